using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Progress;

namespace Zingaro.Game.Settings;

/// <summary>
/// The privacy-policy consent, pushed at every start while the player has not accepted it. It
/// holds the game: play stops while it is open, and Start playing does nothing until the consent
/// switch is on. The answer is kept with the player data. The link opens the policy page in the
/// browser. The back key does nothing here.
/// </summary>
public sealed class PolicyPopup : SmallPopup
{
    public const string TextTitle = "Privacy Policy";
    public const string TextBody = "Welcome to Zingaro!\nPlease read our Privacy Policy\nand accept it to start playing.";
    public const string TextLink = "Read the Privacy Policy";
    public const string TextAccept = "I accept";
    public const string TextStartPlaying = "Start playing";

    static readonly Vector2 Size = new(900, 1120);
    static readonly Color4 CaptionOn = Color4.White;
    static readonly Color4 CaptionOff = new(0.86f, 0.86f, 0.86f, 0.9f);

    public ButtonToggle ButtonAccepted;
    public UIButton ButtonStartPlaying, ButtonLink;
    /// <summary>The start button's caption in its enabled and in its disabled look.</summary>
    public UILabel TexStartPlaying1, TexStartPlaying2;
    /// <summary>Whether the start button wears the grey look.</summary>
    public bool Grey;
    /// <summary>Play was running when the popup opened, and runs again when it closes.</summary>
    public bool old;

    protected override Vector2 PanelSize => Size;
    protected override string TitleText => TextTitle;

    protected override void BuildContent()
    {
        Text(TextBody, new Vector2(0, 260), 50f, 780f);
        ButtonLink = Button("ButtonLink", TextLink, new Vector2(0, 60), OnLink, ButtonSkin.Blue, new Vector2(660, 120), 46f);

        ViewKit.Label(Content, TextAccept, new Vector2(-150, -120), 60f, ViewKit.TextColor, TextAlign.Left, 400f).Node.Name = "LabelAccept";
        var sw = ViewKit.Button(Content, ButtonToggle.TextOff, new Vector2(230, -120), null, ButtonSkin.Green, new Vector2(260, 120), 56f);
        sw.Node.Name = "ButtonAccepted";
        ButtonAccepted = sw.Node.AddComponent<ButtonToggle>();
        ButtonAccepted.textState = ViewKit.LabelOf(sw);
        ButtonAccepted.Image = sw.Node.GetComponent<UIImage>();
        ButtonAccepted.IsUseTextAndColor = true;
        ButtonAccepted.OnClick += OnAcceptPressed;

        ButtonStartPlaying = Button("ButtonStartPlaying", "", new Vector2(0, -340), OnStartPlaying, ButtonSkin.Green, new Vector2(600, 160), 64f);
        TexStartPlaying1 = ViewKit.LabelOf(ButtonStartPlaying);
        TexStartPlaying1.Text = TextStartPlaying;
        TexStartPlaying1.Color = CaptionOn;
        TexStartPlaying1.Node.Name = "TexStartPlaying1";
        TexStartPlaying2 = ViewKit.Label(ButtonStartPlaying.Node, TextStartPlaying, TexStartPlaying1.Node.LocalPosition, 64f, CaptionOff, TextAlign.Center, 560f);
        TexStartPlaying2.Node.Name = "TexStartPlaying2";
    }

    static bool Accepted => GameData.I?.IsPolicyAccepted ?? false;

    /// <summary>No parameters. The start button looks disabled; play stops while the popup is open.</summary>
    public override void Init(object[] initParams)
    {
        Opened(false);
        ButtonAccepted.SetState(Accepted);
        ButtonAccepted.SetGrey(!Accepted);
        ShowStart(Accepted);
        var lm = LevelManager.I;
        old = false;
        if (lm != null && lm.IsPlaying)
        {
            old = true;
            lm.IsPlaying = false;
        }
    }

    /// <summary>The start button: grey with the disabled caption while not accepted.</summary>
    void ShowStart(bool accepted)
    {
        Grey = !accepted;
        var img = ButtonStartPlaying.Node.GetComponent<UIImage>();
        if (img != null) img.Grey = Grey;
        TexStartPlaying1.Node.SetActive(accepted);
        TexStartPlaying2.Node.SetActive(!accepted);
    }

    public override void HandleSafeChoice() { }

    public void OnAcceptPressed()
    {
        if (!IsOpen) return;
        var data = GameData.I;
        if (data == null) { Log.Error("PolicyPopup: there is no player record to keep the answer in"); return; }
        data.IsPolicyAccepted = !data.IsPolicyAccepted;
        data.Save();
        bool on = data.IsPolicyAccepted;
        ButtonAccepted.SetState(on);
        ButtonAccepted.SetGrey(!on);
        ShowStart(on);
    }

    public void OnStartPlaying()
    {
        if (!IsOpen || !Accepted) return;
        Pop();
        if (LevelManager.I != null) LevelManager.I.IsPlaying = old;
    }

    public void OnLink()
    {
        var settings = GameManager.I?.Settings ?? AppSettings.Defaults;
        LinkPopup.OpenOrShow(settings.PrivacyPolicyAddress);
    }
}
