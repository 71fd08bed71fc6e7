using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Meta;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Presentation.Views;

/// <summary>
/// The pause popup, opened by the HUD's pause button (which has already stopped play): the music,
/// sound and vibration switches, Resume, Replay and Menu. Every way out either starts play again
/// (Resume, Replay) or stops the level (Menu). With weekend-quest items collected in this level,
/// Replay and Menu ask first; declining brings back a fresh pause popup. In the challenge mode
/// Replay and Menu hand over to the challenge popups. The back key resumes.
/// </summary>
public sealed class PausePopup : SmallPopup
{
    public const string TextTitle = "Paused";
    public const string TextResume = "Resume";
    public const string TextReplay = "Replay";
    public const string TextMenu = "Menu";

    static readonly Vector2 Size = new(860, 1240);
    static readonly Vector2 SwitchSize = new(280, 130);

    public UIButton ButtonMenu, ButtonResume, ButtonReplay;
    public ButtonToggle ButtonMusic, ButtonSound, ButtonVibration;

    protected override Vector2 PanelSize => Size;
    protected override string TitleText => TextTitle;

    protected override void BuildContent()
    {
        ButtonMusic = Switch("ButtonMusic", SettingPopup.TextMusic, 330, OnMusicPressed);
        ButtonSound = Switch("ButtonSound", SettingPopup.TextSound, 170, OnSoundPressed);
        ButtonVibration = Switch("ButtonVibration", SettingPopup.TextVibration, 10, OnVibrationPressed);

        ButtonResume = Button("ButtonResume", TextResume, new Vector2(0, -190), OnResume, ButtonSkin.Green, new Vector2(600, 160), 68f);
        ButtonReplay = Button("ButtonReplay", TextReplay, new Vector2(-165, -400), OnReplay, ButtonSkin.Blue, new Vector2(320, 140), 56f);
        ButtonMenu = Button("ButtonMenu", TextMenu, new Vector2(165, -400), OnMenu, ButtonSkin.Red, new Vector2(320, 140), 56f);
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

    /// <summary>No parameters. Each switch shows its setting, greyed while off.</summary>
    public override void Init(object[] initParams)
    {
        Opened(true);
        Show(ButtonMusic, SoundController.IsMusicOn);
        Show(ButtonSound, SoundController.IsSoundOn);
        Show(ButtonVibration, SoundController.IsVibration);
    }

    static void Show(ButtonToggle t, bool on) => t?.ShowSwitch(on);

    public override void HandleSafeChoice() => OnResume();

    // ---- switches ---------------------------------------------------------------------------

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

    static void AfterSwitch(ButtonToggle t, bool on)
    {
        ClickSound();
        Show(t, on);
    }

    // ---- leaving ----------------------------------------------------------------------------

    static LevelManager LM => LevelManager.I;

    static void SetPlaying(bool on)
    {
        if (LM != null) LM.IsPlaying = on;
    }

    public void OnResume()
    {
        if (!IsOpen) return;
        ClickSound();
        Pop();
        SetPlaying(true);
        Sound(SoundController.I.popup_out);
    }

    public void OnReplay()
    {
        if (!IsOpen) return;
        if (LevelManager.PlayingMode == PlayingMode.Challenge) { ChallengeProcess("retry"); return; }
        ClickSound();
        if (!AskAboutQuestItems(Replay)) Replay();
    }

    public void OnMenu()
    {
        if (!IsOpen) return;
        if (LevelManager.PlayingMode == PlayingMode.Challenge) { ChallengeProcess("quit"); return; }
        ClickSound();
        if (!AskAboutQuestItems(BackToMenu)) BackToMenu();
    }

    /// <summary>
    /// With weekend-quest items collected in this level: closes this popup and asks whether to go
    /// on (<paramref name="yes"/>) and lose them, or to come back to a new pause popup. False when
    /// there is nothing to lose.
    /// </summary>
    bool AskAboutQuestItems(Action yes)
    {
        if (!QuestHelper.isShowWeekendQuest || QuestHelper.count <= 0) return false;
        Pop();
        Action no = () => CanvasManager.Push(GlobalInfo.UIPausePopup, null);
        CanvasManager.Push(GlobalInfo.WeekendQuestAlertPopup, new object[] { WEEKEND_QUEST_ALERT_TYPE.QUEST_ALERT, yes, no });
        return true;
    }

    void Replay()
    {
        Run(() => LM?.OnUserQuit(), "reporting the quit");
        GameSession.StopGame();
        GameSession.StartGame();
        if (IsOpen) Pop();
        SetPlaying(true);
        Sound(SoundController.I.popup_out);
    }

    void BackToMenu()
    {
        // the level is simply left: no quit goes to analytics on this way out
        GameSession.StopGame();
        if (IsOpen) Pop();
        CanvasManager.Push(GlobalInfo.UIMenuMain, new object[] { 1 });
        Sound(SoundController.I.popup_out);
    }

    /// <summary>Replay ("retry") and Menu ("quit") of a challenge level.</summary>
    public void ChallengeProcess(string action)
    {
        var lm = LM;
        Pop();
        lm?.Line?.HideLine();
        SetPlaying(true);
        int levelIndex = lm?.LevelIndex ?? 0;
        if (levelIndex == 0 && action == "retry")
        {
            Replay();
            return;
        }
        if (levelIndex != 0)
        {
            var map = new Dictionary<string, object>
            {
                ["type"] = CHALLENGE_TYPE.CONTINUE,
                ["level"] = lm?.Level,
                ["levelIndex"] = lm?.ChallengeLevelIndex ?? 0,
            };
            Action<CHALLENGE_RESULT> onResult = result =>
            {
                if (result != CHALLENGE_RESULT.CLOSE) return;
                LevelManager.I?.OnUserQuit();
                ChallengeHelper.WeekdaysQuestFail();
                GameSession.StopGame();
                CanvasManager.Push(GlobalInfo.ChallengeMenu, new object[] { true });
            };
            CanvasManager.Push(GlobalInfo.ChallengePopup, new object[] { map, onResult });
            return;
        }
        // level index 0 and "quit"
        Run(() => lm?.OnUserQuit(), "reporting the quit");
        GameSession.StopGame();
        CanvasManager.Push(GlobalInfo.ChallengeMenu, new object[] { false });
    }
}
