using System.Collections;
using System.Globalization;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Meta;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Presentation.Views;

/// <summary>
/// The level is won. On opening it records the result (best stars, the next level's unlock with
/// its booster gifts and the gift bar, best score), then shows the level, the score and the stars
/// one by one, fills the gift bar and offers Next, Replay and Quit, plus 25 coins for an advert.
/// When the gift bar is full the gift box opens on top. The back key does nothing here.
/// </summary>
public sealed class CompletePopup : BaseUIMenu
{
    public const string TextLevelPrefix = "LEVEL ";
    public static readonly Vector2 PanelSize = new(900, 1300);
    public const float FirstStarDelay = 0.3f;
    public const float StarInterval = 0.4f;
    public const float BarFillSeconds = 0.3f;
    /// <summary>Booster gift for clearing a booster's unlock level for the first time.</summary>
    public const int BoosterGiftAmount = 2;

    public Node Content;
    public UIImage ImgProgressBar;
    public UIButton ButtonQuit, ButtonReplay, ButtonNext, ButtonNext2, ButtonWatchAds;
    public UILabel TextLevelName, TextScore;
    public readonly List<UIImage> Stars = new();
    /// <summary>Each star's "Star On" / "Star Off" animations (with its glow).</summary>
    readonly List<ClipPlayer> _starClips = new();
    public Node ObjNewHighScore, Progress, Group1, Group2, Box;

    /// <summary>This win unlocked the next level (the first clear).</summary>
    public bool isNewUnlock;
    /// <summary>Next shows no interstitial (after the coin advert); reset on every opening.</summary>
    public bool noFullAdsAds;
    /// <summary>The notification-permission popup was already pushed from this popup object.</summary>
    public bool isShowed;

    /// <summary>A button already acted and waits for its advert or the next level; further presses do nothing.</summary>
    bool _busy;
    Routine _sequence;
    Tween _barTween;

    int LevelIndex => LevelManager.I?.LevelIndex ?? 0;
    int LevelNumber => LevelIndex + 1;

    protected override void Build()
    {
        _UILayer = eUILayer.Popup;
        ViewKit.Dimmer(Node);
        (Content, TextLevelName) = LevelEndKit.Frame(Node, PanelSize, TextLevelPrefix + "1", 96f);
        TextLevelName.Node.Name = "TextLevelName";

        var stars = ViewKit.Group(Content, "Stars", new Vector2(0, 330));
        var row = LevelEndKit.StarRow(240, 30, 190, 240);
        for (int i = 0; i < row.Length; i++) AddStar(stars, row[i].position, row[i].size, "Star" + (i + 1));

        LevelEndKit.Subtitle(Content, "SCORE", 140, 46f);
        TextScore = ViewKit.Label(Content, "0", new Vector2(0, 65), 92f, ViewKit.TitleColor);
        TextScore.Node.Name = "TextScore";
        TextScore.Outline = ViewKit.TitleOutline;
        TextScore.OutlineWidth = 6f;

        ObjNewHighScore = ViewKit.Group(Content, "ObjNewHighScore", new Vector2(265, 150));
        ObjNewHighScore.LocalRotation = 12f;
        var badge = ViewKit.Label(ObjNewHighScore, "NEW BEST!", Vector2.Zero, 44f, new Color4(1f, 0.86f, 0.25f), TextAlign.Center, 300f);
        badge.Outline = new Color4(0.55f, 0.12f, 0.08f);
        badge.OutlineWidth = 5f;

        Progress = ViewKit.Group(Content, "Progress", new Vector2(0, -120));
        ImgProgressBar = LevelEndKit.Bar(Progress, new Vector2(-70, 0), new Vector2(580, 64));
        ImgProgressBar.Node.Name = "ImgProgressBar";
        Box = ViewKit.Group(Progress, "Box", new Vector2(300, 8));
        ViewKit.Icon(Box, "ui/gift", Vector2.Zero, new Vector2(150, 150));

        var buttonSize = new Vector2(380, 150);
        Group1 = ViewKit.Group(Content, "Group1", new Vector2(0, -330));
        ButtonWatchAds = LevelEndKit.CoinButton(Group1, "ButtonWatchAds", "+" + LevelEndRules.WatchAdvertCoins,
            new Vector2(-200, 0), OnWatchAds, ButtonSkin.Blue, buttonSize);
        ButtonNext = ViewKit.Button(Group1, "Next", new Vector2(200, 0), OnNext, ButtonSkin.Green, buttonSize);
        ButtonNext.Node.Name = "ButtonNext";
        Group2 = ViewKit.Group(Content, "Group2", new Vector2(0, -330));
        ButtonNext2 = ViewKit.Button(Group2, "Next", Vector2.Zero, OnNext, ButtonSkin.Green, new Vector2(560, 150));
        ButtonNext2.Node.Name = "ButtonNext2";

        var small = new Vector2(300, 120);
        ButtonReplay = ViewKit.Button(Content, "Replay", new Vector2(-170, -510), OnReplay, ButtonSkin.Blue, small, 52f);
        ButtonReplay.Node.Name = "ButtonReplay";
        ButtonQuit = ViewKit.Button(Content, "Quit", new Vector2(170, -510), OnQuit, ButtonSkin.Red, small, 52f);
        ButtonQuit.Node.Name = "ButtonQuit";
    }

    void AddStar(Node parent, Vector2 position, float size, string name)
    {
        var (star, glow) = LevelEndKit.Star(parent, position, size, name);
        Stars.Add(star);
        _starClips.Add(PopupClips.AddStar(star, glow));
    }

    // ---- recording the win ------------------------------------------------------------------------

    public override void Init(object[] initParams)
    {
        Safe(QuestHelper.SaveCollect, "saving the quest count");
        Safe(QuestHelper.ResetCount, "resetting the quest count");
        noFullAdsAds = false;
        _busy = false;
        if (ButtonWatchAds != null) ButtonWatchAds.Interactable = true;
        if (initParams == null) return; // the warm-up at start-up

        if (GameManager.IsFirstPlay)
        {
            GameManager.IsFirstPlay = false;
            Safe(GameTracking.TrackingCompleteTutorial, "reporting the tutorial");
        }

        var data = GameData.I;
        LevelEndKit.Show(Box, true);
        LevelEndKit.Show(Group1, false);
        LevelEndKit.Show(Group2, false);
        LevelEndKit.Show(ButtonReplay, false);
        LevelEndKit.Show(ButtonQuit, false);
        isNewUnlock = false;
        StopBar();
        ImgProgressBar.FillAmount = data?.Exp ?? 0f;

        var lm = LevelManager.I;
        int index = LevelIndex;
        int stars = Math.Clamp(lm?.NumStars ?? 0, 0, 3);
        int score = LevelManager.Score;
        if (data == null) Log.Warn("complete popup: no player record; the win is not recorded");
        else RecordWin(data, index, stars, score);

        LevelEndKit.Open(Content, SoundController.I.popup_in);
        TextLevelName.Text = TextLevelPrefix + LevelNumber;
        TextScore.Text = FormatScore(score);

        StopBar();
        float exp = data?.Exp ?? 0f;
        ImgProgressBar.FillAmount = exp - LevelEndRules.ExpStep(index);

        foreach (var s in _starClips) s.Play(PopupClips.StarOff);
        _sequence?.Stop();
        _sequence = StartRoutine(StarSequence(stars));
    }

    /// <summary>Stars, the unlock with its gifts and the bar, then the score; saved when anything rose.</summary>
    void RecordWin(GameData data, int index, int stars, int score)
    {
        bool saveDue = false;
        if (data.UpdateLevelStar(index, stars))
        {
            MainMenu.NeedUpdate = true;
            saveDue = true;
        }

        if (data.UnlockNextLevel(index))
        {
            isNewUnlock = true;
            GiveBoosterGifts(data, index + 1);
            LevelEndKit.Show(Progress, true);
            MainMenu.NeedUpdate = true;
            data.LastLevelPlayed = index + 1;
            data.Exp = LevelEndRules.ExpAfterFirstClear(index);
            saveDue = true;
        }
        else LevelEndKit.Show(Progress, true);

        bool best = data.UpdateLevelScore(index, score);
        LevelEndKit.Show(ObjNewHighScore, best);
        if (best || saveDue) data.Save();
    }

    static void GiveBoosterGifts(GameData data, int levelNumber)
    {
        var boosters = GameConfig.Instance?.BoosterConfig?.Boosters;
        if (boosters == null) return;
        foreach (var b in boosters)
            if (b != null && b.LevelUnlock == levelNumber) data.AddBooster(b.Type, BoosterGiftAmount);
    }

    /// <summary>The score with thousands separators ("12,340"); 0 stays "0".</summary>
    public static string FormatScore(int score)
        => score == 0 ? "0" : score.ToString("#,#", CultureInfo.InvariantCulture);

    // ---- the star sequence -------------------------------------------------------------------------

    IEnumerator StarSequence(int stars)
    {
        foreach (var s in _starClips) s.Play(PopupClips.StarOff);
        yield return Wait.Seconds(FirstStarDelay);

        var sc = SoundController.I;
        var sounds = new[] { sc.clear_star1, sc.clear_star2, sc.clear_star3 };
        for (int i = 0; i < stars && i < Stars.Count; i++)
        {
            _starClips[i].Play(PopupClips.StarOn);
            SoundExt.PlaySound(sounds[i]);
            yield return Wait.Seconds(StarInterval);
        }

        var data = GameData.I;
        if (isNewUnlock)
        {
            SoundExt.PlaySound(sc.play_progress);
            StopBar();
            // the buttons wait for the bar, so that a gift box opened there lands above what follows
            _barTween = ImgProgressBar.TweenFill(data?.Exp ?? 0f, BarFillSeconds).SetEase(Ease.OutQuad)
                .OnComplete(() => { _barTween = null; ShowButtons(); });
        }
        else ShowButtons();

        if (LevelNumber > 1 && !NotifyManager.isRequested && !isShowed)
        {
            isShowed = true;
            CanvasManager.Push(GlobalInfo.UINeverMissOutPopup);
        }

        if (LevelNumber > 4 && data != null && data.Data.IsFirstDaily)
        {
            data.Data.IsFirstDaily = false;
            data.Data.IsDailyBonusReady = true;
            data.Save();
        }
    }

    static void Safe(Action call, string what)
    {
        try { call(); }
        catch (Exception e) { Log.Error($"level end: {what} failed: {e}"); }
    }

    /// <summary>Replay and Quit, then the gift box when the bar is full, else one of the two button groups.</summary>
    public void ShowButtons()
    {
        LevelEndKit.Show(ButtonReplay, true);
        LevelEndKit.Show(ButtonQuit, true);
        var data = GameData.I;
        if (data != null && data.Exp >= 1f)
        {
            LevelEndKit.Show(Box, false);
            CanvasManager.Push(GlobalInfo.UICompleteRewardPopup, new object[] { LevelEndRules.GiftCoins });
            data.SetLevelRewarded(LevelIndex);
            LevelEndKit.Show(Group1, true);
            LevelEndKit.Show(Group2, false);
        }
        else
        {
            bool second = LevelEndRules.UsesSecondGroup(LevelIndex);
            LevelEndKit.Show(Group1, !second);
            LevelEndKit.Show(Group2, second);
        }
    }

    void StopBar()
    {
        _barTween?.Kill();
        _barTween = null;
    }

    // ---- the buttons -------------------------------------------------------------------------------

    /// <summary>Leaves to the level map (an interstitial first above level 6).</summary>
    public void OnQuit()
    {
        if (_busy) return;
        _busy = true;
        SoundExt.PlaySound(SoundController.I.common_button);
        if (LevelEndRules.AsksInterstitial(LevelNumber))
            AdsManager.ShowInterstitial(Once(_ => Leave()), "Quit", "CompletePopup");
        else Leave();
    }

    void Leave()
    {
        GameSession.StopGame();
        Pop();
        CanvasManager.Push(GlobalInfo.UIMenuMain, new object[] { 1 });
    }

    /// <summary>Plays the level again (an interstitial first above level 6).</summary>
    public void OnReplay()
    {
        if (_busy) return;
        _busy = true;
        SoundExt.PlaySound(SoundController.I.common_button);
        if (LevelEndRules.AsksInterstitial(LevelNumber)) GameAds.ShowInterAds(Once(_ => Restart()), "complete");
        else Restart();
    }

    void Restart()
    {
        GameSession.StopGame();
        GameSession.StartGame();
        Pop();
        if (LevelManager.I != null) LevelManager.I.IsPlaying = true;
        SoundExt.PlaySound(SoundController.I.popup_out);
    }

    /// <summary>Goes on to the next level; after the last one, the coming-soon popup instead.</summary>
    public void OnNext()
    {
        if (_busy) return;
        _busy = true;
        SoundExt.PlaySound(SoundController.I.common_button);
        if (LevelEndRules.NextSkipsInterstitial(LevelNumber, noFullAdsAds)) GoOn();
        else GameAds.ShowInterAds(Once(_ => GoOn()), "complete");
    }

    void GoOn()
    {
        var lm = LevelManager.I;
        if (lm == null) { Log.Error("complete popup: Next without a level controller"); _busy = false; return; }
        if (LevelEndRules.IsPastLastLevel(lm.LevelIndex))
        {
            CanvasManager.Push(GlobalInfo.UIComingSoonPopup);
            _busy = false; // this popup stays: Replay and Quit still work
            return;
        }
        lm.LevelIndex += 1;
        Restart();
    }

    /// <summary>25 coins for a rewarded advert; they fly to the bar, then Next follows without an interstitial.</summary>
    public void OnWatchAds()
    {
        if (_busy) return;
        GameAds.ShowReward(Once(ok =>
        {
            if (!ok || !IsOpen || _busy) return;
            noFullAdsAds = true;
            ButtonWatchAds.Interactable = false;
            _busy = true; // nothing else until the coins are home
            var from = ButtonWatchAds.Node.Position;
            CanvasManager.Push(GlobalInfo.UICoinFlyPopup, new object[] { from, (Action)(() =>
            {
                SoundExt.PlaySound(SoundController.I.common_getcoin);
                GameData.I?.CoinEarn(LevelEndRules.WatchAdvertCoins, "ads_win");
                noFullAdsAds = true;
                _busy = false;
                if (IsOpen) OnNext();
            }) });
        }), "CompletePopup", "", true);
    }

    /// <summary>Wraps an advert callback so that a second call does nothing.</summary>
    static Action<bool> Once(Action<bool> then)
    {
        bool called = false;
        return ok =>
        {
            if (called) return;
            called = true;
            then(ok);
        };
    }

    public override void HandleSafeChoice() { }

    public override void Pop()
    {
        StopBar();
        _sequence?.Stop();
        _sequence = null;
        ViewKit.StopShowHide(Content);
        base.Pop();
    }
}
