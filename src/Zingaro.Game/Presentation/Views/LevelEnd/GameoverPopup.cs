using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Presentation.Views;

/// <summary>
/// The level is lost. It shows the level with the best stars saved for it before this attempt,
/// and offers Retry (the same level again) and Quit (back to the map). Above level 6 both ask
/// for an interstitial first and go on when it answers, whatever the answer. The back key does
/// nothing here.
/// </summary>
public sealed class GameoverPopup : BaseUIMenu
{
    public const string TextLevelPrefix = "LEVEL ";
    public static readonly Vector2 PanelSize = new(880, 980);

    public Node Content;
    public UIButton ButtonQuit, ButtonRetry;
    public UILabel TextTitle;
    public readonly List<UIImage> Stars = new();
    bool _busy, _shown;

    int LevelIndex => LevelManager.I?.LevelIndex ?? 0;
    int LevelNumber => LevelIndex + 1;

    static string StarOn => NonEmpty(GameConfig.Instance?.LevelItemStarOn, PopupClips.StarOnSprite);
    static string StarBg => NonEmpty(GameConfig.Instance?.LevelItemStarBg, PopupClips.StarOffSprite);
    static string NonEmpty(string s, string fallback) => string.IsNullOrEmpty(s) ? fallback : s;

    protected override void Build()
    {
        _UILayer = eUILayer.Popup;
        ViewKit.Dimmer(Node);
        (Content, TextTitle) = LevelEndKit.Frame(Node, PanelSize, TextLevelPrefix + "1", 96f);
        TextTitle.Node.Name = "TextTitle";
        LevelEndKit.Subtitle(Content, "Out of moves", 250, 54f);

        var stars = ViewKit.Group(Content, "Stars", new Vector2(0, 70));
        foreach (var (at, size) in LevelEndKit.StarRow(210, 20, 170, 210))
            Stars.Add(ViewKit.Icon(stars, StarBg, at, new Vector2(size)));

        ButtonRetry = ViewKit.Button(Content, "Retry", new Vector2(0, -180), OnRetry, ButtonSkin.Green, new Vector2(560, 160), 66f);
        ButtonRetry.Node.Name = "ButtonRetry";
        ButtonQuit = ViewKit.Button(Content, "Quit", new Vector2(0, -360), OnQuit, ButtonSkin.Red, new Vector2(400, 130), 54f);
        ButtonQuit.Node.Name = "ButtonQuit";
    }

    public override void Init(object[] initParams)
    {
        _busy = false;
        _shown = initParams != null;
        if (!_shown) return; // the warm-up at start-up
        LevelEndKit.Open(Content, SoundController.I.play_fail);
        TextTitle.Text = TextLevelPrefix + LevelNumber;
        // the best saved before this attempt: a lost attempt records nothing
        int saved = LevelEndRules.SavedStars(GameData.I, LevelIndex);
        for (int i = 0; i < Stars.Count; i++) Stars[i].Sprite = i < saved ? StarOn : StarBg;
    }

    /// <summary>How many stars the popup shows lit.</summary>
    public int StarsShown => Stars.Count(s => s.Sprite == StarOn);

    public override void HandleSafeChoice() { }

    public void OnRetry()
    {
        if (_busy) return;
        _busy = true;
        SoundExt.PlaySound(SoundController.I.common_button);
        if (LevelEndRules.AsksInterstitial(LevelNumber)) GameAds.ShowInterAds(Once(Retry), "retry");
        else Retry();
    }

    void Retry()
    {
        GameSession.StopGame();
        GameSession.StartGame();
        Pop();
        if (LevelManager.I != null) LevelManager.I.IsPlaying = true;
    }

    public void OnQuit()
    {
        if (_busy) return;
        _busy = true;
        SoundExt.PlaySound(SoundController.I.common_button);
        if (LevelEndRules.AsksInterstitial(LevelNumber)) GameAds.ShowInterAds(Once(Leave), "quit");
        else Leave();
    }

    void Leave()
    {
        GameSession.StopGame();
        Pop();
        CanvasManager.Push(GlobalInfo.UIMenuMain, new object[] { 1 });
    }

    static Action<bool> Once(Action then)
    {
        bool called = false;
        return _ =>
        {
            if (called) return;
            called = true;
            then();
        };
    }

    public override void Pop()
    {
        // the warm-up close at start-up is silent: nobody saw the popup open
        if (_shown) SoundExt.PlaySound(SoundController.I.popup_out);
        _shown = false;
        ViewKit.StopShowHide(Content);
        base.Pop();
    }
}
