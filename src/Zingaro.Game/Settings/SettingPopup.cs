using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Framework;
using Zingaro.Game.Presentation.Views;

namespace Zingaro.Game.Settings;

/// <summary>
/// The settings screen: music, sound and vibration switches, rate and contact buttons, and a
/// close button. A secret run of switch presses (<see cref="CheatRule"/>) turns the developer
/// test mode on or off.
/// </summary>
public sealed class SettingPopup : BaseUIMenu
{
    public const string KeyTestMode = "IsTestMode";
    public const string KeyHints = "IsHintOn";

    public const string TextTitle = "Settings";
    public const string TextMusic = "Music";
    public const string TextSound = "Sound";
    public const string TextVibration = "Vibration";
    public const string TextRate = "Rate Us";
    public const string TextContact = "Contact Us";
    public const string TextHints = "Hints";
    public const string TextControls = "Controls";

    public static readonly Vector2 PanelSize = new(860, 1500);
    static readonly Vector2 SwitchSize = new(280, 130);

    // ---- test mode ------------------------------------------------------------------------------

    /// <summary>Raised when test mode changes; the application shows or hides its debug console.</summary>
    public static event Action<bool> OnTestModeChanged;

    static SettingPopup() => Scene.OnNewWorld += _ => OnTestModeChanged = null;

    /// <summary>The developer test mode, kept in the store under "IsTestMode" (1 = on, default off).</summary>
    public static bool IsTestMode
    {
        get => Prefs.GetInt(KeyTestMode, 0) == 1;
        set
        {
            bool was = IsTestMode;
            Prefs.SetInt(KeyTestMode, value ? 1 : 0);
            if (was == value) return;
            Log.Info("test mode " + (value ? "on" : "off"));
            try { OnTestModeChanged?.Invoke(value); }
            catch (Exception e) { Log.Error($"test mode listener failed: {e}"); }
        }
    }

    /// <summary>Hints in play (the best next shot after a while without one), kept under "IsHintOn"; off by default.</summary>
    public static bool IsHintOn
    {
        get => Prefs.GetInt(KeyHints, 0) == 1;
        set => Prefs.SetInt(KeyHints, value ? 1 : 0);
    }

    // ---- the view -------------------------------------------------------------------------------

    public ButtonToggle ButtonMusic, ButtonSound, ButtonVibration, ButtonHints;
    public UIButton ButtonQuit, ButtonRate, ButtonContact, ButtonControls;
    /// <summary>The secret sequence: which switch must be pressed at each step.</summary>
    public List<object> CheatRule = new();
    /// <summary>How many presses of <see cref="CheatRule"/> have been matched so far.</summary>
    public int index;

    public Node Content;
    bool _closing;

    protected override void Build()
    {
        _UILayer = eUILayer.Popup;
        ViewKit.Dimmer(Node);
        Content = ViewKit.Group(Node, "Content");
        ViewKit.Panel(Content, PanelSize);
        ViewKit.Title(Content, TextTitle, new Vector2(0, PanelSize.Y / 2 - 120));

        ButtonMusic = Switch("ButtonMusic", TextMusic, 420, OnMusicPressed);
        ButtonSound = Switch("ButtonSound", TextSound, 260, OnSoundPressed);
        ButtonVibration = Switch("ButtonVibration", TextVibration, 100, OnVibrationPressed);
        ButtonHints = Switch("ButtonHints", TextHints, -60, OnHintsPressed);

        ButtonRate = ViewKit.Button(Content, TextRate, new Vector2(0, -240), OnRate, ButtonSkin.Blue, new Vector2(560, 130));
        ButtonRate.Node.Name = "ButtonRate";
        ButtonContact = ViewKit.Button(Content, TextContact, new Vector2(0, -400), OnContact, ButtonSkin.Blue, new Vector2(560, 130));
        ButtonContact.Node.Name = "ButtonContact";
        ButtonControls = ViewKit.Button(Content, TextControls, new Vector2(0, -560), OnControls, ButtonSkin.Blue, new Vector2(560, 130));
        ButtonControls.Node.Name = "ButtonControls";
        ButtonQuit = ViewKit.CloseButton(Content, ViewKit.CornerOf(PanelSize, 20f), OnQuit);
        ButtonQuit.Node.Name = "ButtonQuit";

        // there and back again: every setting ends where it started
        CheatRule = new List<object> { ButtonMusic, ButtonSound, ButtonVibration, ButtonVibration, ButtonSound, ButtonMusic };
    }

    ButtonToggle Switch(string name, string caption, float y, Action onPress)
    {
        ViewKit.Label(Content, caption, new Vector2(-170, y), 64f, ViewKit.TextColor, TextAlign.Left, 400f).Node.Name = "Label" + name[6..];
        var button = ViewKit.Button(Content, ButtonToggle.TextOn, new Vector2(220, y), null, ButtonSkin.Green, SwitchSize, 60f);
        button.Node.Name = name;
        var toggle = button.Node.AddComponent<ButtonToggle>();
        toggle.textState = ViewKit.LabelOf(button);
        toggle.Image = button.Node.GetComponent<UIImage>();
        toggle.IsUseTextAndColor = true;
        toggle.OnClick += onPress;
        return toggle;
    }

    /// <summary>Opening: every switch shows its setting, greyed while off. No parameters.</summary>
    public override void Init(object[] initParams)
    {
        _closing = false;
        ShowSwitch(ButtonMusic, SoundController.IsMusicOn);
        ShowSwitch(ButtonSound, SoundController.IsSoundOn);
        ShowSwitch(ButtonVibration, SoundController.IsVibration);
        ShowSwitch(ButtonHints, IsHintOn);
        ViewKit.PlayShow(Content);
    }

    static void ShowSwitch(ButtonToggle t, bool on) => t?.ShowSwitch(on);

    /// <summary>The back key closes the screen.</summary>
    public override void HandleSafeChoice() => OnQuit();

    // ---- switches -------------------------------------------------------------------------------

    public void OnMusicPressed()
    {
        SoundController.IsMusicOn = !SoundController.IsMusicOn;
        AfterSwitch(ButtonMusic, SoundController.IsMusicOn);
    }

    public void OnSoundPressed()
    {
        SoundController.IsSoundOn = !SoundController.IsSoundOn;
        AfterSwitch(ButtonSound, SoundController.IsSoundOn);
    }

    public void OnVibrationPressed()
    {
        SoundController.IsVibration = !SoundController.IsVibration;
        AfterSwitch(ButtonVibration, SoundController.IsVibration);
    }

    public void OnHintsPressed()
    {
        IsHintOn = !IsHintOn;
        AfterSwitch(ButtonHints, IsHintOn);
    }

    void AfterSwitch(ButtonToggle t, bool on)
    {
        SoundExt.PlaySound(SoundController.I.common_button);
        t?.SetState(on);
        CheckRule(t);
        t?.SetGrey(!on);
    }

    /// <summary>
    /// One press of the secret sequence: the expected switch advances it, anything else starts it
    /// over (that press does not count as a first step). The whole sequence flips test mode.
    /// </summary>
    public void CheckRule(object pressed)
    {
        if (CheatRule == null || CheatRule.Count == 0) return;
        if (index >= 0 && index < CheatRule.Count && ReferenceEquals(CheatRule[index], pressed))
        {
            index++;
            if (index >= CheatRule.Count)
            {
                IsTestMode = !IsTestMode;
                index = 0;
            }
        }
        else index = 0;
    }

    // ---- buttons --------------------------------------------------------------------------------

    public void OnQuit()
    {
        if (_closing || !IsOpen) return;
        SoundExt.PlaySound(SoundController.I.common_button);
        Close(null);
    }

    public void OnRate()
    {
        if (_closing || !IsOpen) return;
        SoundExt.PlaySound(SoundController.I.common_button);
        Close(() => CanvasManager.Push(GlobalInfo.UIRateUsPopup,
            new object[] { (Action)(() => CanvasManager.Push(GlobalInfo.UISettingPopup, null)) }));
    }

    public void OnContact()
    {
        if (_closing || !IsOpen) return;
        SoundExt.PlaySound(SoundController.I.common_button);
        Close(() => CanvasManager.Push(GlobalInfo.UIFeedBackPopup, null));
    }

    public void OnControls()
    {
        if (_closing || !IsOpen) return;
        SoundExt.PlaySound(SoundController.I.common_button);
        Close(() => CanvasManager.Push(GlobalInfo.UIControlsPopup, null));
    }

    /// <summary>Shrinks away, leaves the stack, then runs <paramref name="then"/>.</summary>
    void Close(Action then)
    {
        _closing = true;
        ViewKit.PlayHide(Content, () =>
        {
            Pop();
            then?.Invoke();
        });
    }

    public override void Pop()
    {
        _closing = false;
        ViewKit.StopShowHide(Content);
        base.Pop();
    }
}
