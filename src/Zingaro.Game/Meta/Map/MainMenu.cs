using System.Collections;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Meta;

/// <summary>
/// The level map ("MainMenu"): a scrolling strip of the 2000 levels, twelve to a screen-tall page,
/// with the coin bar and settings on top and the feature buttons below. Only a few pages are
/// built; they take new page indices as the strip scrolls. Every entry refreshes the map and
/// decides which feature popups to offer; returning from a level ([1]) may add a lucky spin or
/// free coins.
/// </summary>
public sealed class MainMenu : BaseUIMenu
{
    public const int LevelCount = GameDataSave.LevelCount;
    /// <summary>Level index 19 (level 20) unlocks the lucky spin.</summary>
    public const int CasinoLevelIndex = 19;
    public const int FreeCoinAdsPerDay = 5;
    public const float FastScrollSpeed = 500f;
    public const float BarsWaitSeconds = 0.12f;
    public const float FocusSeconds = 0.3f;
    /// <summary>The Focus button shows once the current level is this far (vertically) from the screen's centre.</summary>
    public const float FocusDistance = 1200f;
    public const string LuckySpinReadyText = "Lucky Spin!";
    public static readonly Color4 CasinoLockedTint = new(0.6f, 0.6f, 0.6f, 1f);

    // ---- shared state (a new world resets it) ---------------------------------------------------

    public static MainMenu I { get; private set; }
    /// <summary>Stars or unlocks changed since the map last drew them: the next entry refreshes the pages.</summary>
    public static bool NeedUpdate;
    /// <summary>Index of the highest unlocked level, as the map found it.</summary>
    public static int MaxLevelPlayed;

    static MainMenu() => Scene.OnNewWorld += _ => { I = null; NeedUpdate = false; MaxLevelPlayed = 0; };

    // ---- instance state -------------------------------------------------------------------------

    public float BottomOffset = MapLayout.BottomOffset;
    public int maxPage = 5;
    public readonly List<PageController> PageControllers = new();
    public readonly List<UIImage> PageLines = new();
    public bool IsCasinoReady;
    public bool IsMenuShowed = true;
    public bool CanCheckScroll;
    public float WaitTime;

    public MapScroller Scroller;
    public Node Content;
    public Node Indicator;
    public Node TopBar, BottomBar;
    public CoinBar CoinBar;
    public UIButton ButtonQuest, ButtonChallenge, ButtonSetting, ButtonFreeCoin, ButtonCasino, ButtonFocus, ButtonQuickPlay;
    public UILabel TextQuestTime, TextChallengeTime, TextCasinoTime, TextTotalStars, TextQuickPlay;
    public UIImage CasinoIcon, FocusArrow;

    /// <summary>The item of the level the map centres on (LastLevelPlayed), when its page is built.</summary>
    public LevelItem CentreTarget;
    Routine _entry, _questCountdown, _challengeCountdown;
    Tween _focusTween;

    // ---- creation -------------------------------------------------------------------------------

    protected override void Build()
    {
        _UILayer = eUILayer.Menu;
        I = this;

        ViewKit.Backdrop(Node, new Color4(0.16f, 0.2f, 0.42f));
        // the press catcher under the pages: drags, flings and taps on level stones
        var catcher = ViewKit.Backdrop(Node, new Color4(0, 0, 0, 0), "ScrollView");
        Scroller = catcher.Node.AddComponent<MapScroller>();
        Scroller.OnScrolled += OnScrollChanged;
        Scroller.OnTap += OnTap;
        Scroller.OnGrab += () => { _focusTween?.Kill(); _focusTween = null; CanCheckScroll = true; };

        Content = ViewKit.Group(Node, "Content");
        // backgrounds, then the cloud bands over their seams, then the pages' paths and stones
        var backs = ViewKit.Group(Content, "Backgrounds");
        var lines = ViewKit.Group(Content, "Lines");
        for (int k = 0; k < maxPage; k++)
        {
            var page = BaseUIComp.Create<PageController>(Content, "Page" + k);
            page.Menu = this;
            page.RectPage.Node.SetParent(backs, false);
            PageControllers.Add(page);
        }
        for (int k = 0; k < maxPage; k++)
        {
            // a band of clouds hides the seam between two pages' backgrounds
            var line = ViewKit.Icon(lines, "map/cloud", Vector2.Zero, new Vector2(1080, 240));
            line.Color = new Color4(1f, 1f, 1f, 0.82f);
            line.Node.Name = "PageLine" + k;
            line.PreserveAspect = false;
            PageLines.Add(line);
        }
        BuildIndicator();
        BuildTopBar();
        BuildBottomBar();
        // a promotion of another of our games, once one is downloaded
        PromoSlot = Services.CrossPromoPlayer.Create(Node, PromoLocation, PromoSlotAt + new Vector2(0, BannerLiftBottom), new Vector2(189, 336));
        UpdateMap();
        AdsManager.EventOnBannerAdsChanged += OnBannerChanged;
    }

    // ---- the banner -----------------------------------------------------------------------------

    /// <summary>How far the bottom bar sits up (and the top bar down) to make room for a banner strip.</summary>
    public float BannerLiftBottom, BannerLiftTop;

    void OnBannerChanged(bool shown)
    {
        bool top = AdsManager.IsBannerAtTop;
        BannerLiftBottom = shown && !top ? AdBannerStrip.Height : 0f;
        BannerLiftTop = shown && top ? AdBannerStrip.Height : 0f;
        if (TopBar != null && BottomBar != null) ShowBars(IsMenuShowed, animate: false);
        // the promotion sits just above the bottom bar's Free coin button: it goes up with the bar
        if (PromoSlot != null) PromoSlot.Node.LocalPosition = PromoSlotAt + new Vector2(0, BannerLiftBottom);
    }

    /// <summary>Where the promotion slot sits while no banner lifts the bottom bar.</summary>
    public static readonly Vector2 PromoSlotAt = new(-410, -520);

    public const string PromoLocation = "main_menu";
    public const string LevelEndPromoLocation = "level_end";
    public Services.CrossPromoPlayer PromoSlot;

    void BuildIndicator()
    {
        Indicator = ViewKit.Group(Content, "Indicator");
        var glow = ViewKit.Icon(Indicator, "fx/glow", Vector2.Zero, new Vector2(300, 300));
        glow.Color = new Color4(1f, 0.9f, 0.45f, 0.9f);
        glow.Node.TweenScale(1.12f, 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutQuad).SetUpdate(true);
        var ring = ViewKit.Icon(Indicator, "ui/ring", Vector2.Zero, new Vector2(196, 196));
        ring.Color = new Color4(1f, 0.95f, 0.6f);
    }

    static readonly Color4 BarColor = new(0.09f, 0.10f, 0.26f, 1f);

    void BuildTopBar()
    {
        TopBar = ViewKit.Group(Node, "TopBar", new Vector2(0, 0));
        var strip = new Node("Strip", TopBar) { LocalPosition = new Vector2(0, 890) }.AddComponent<UIRect>();
        strip.Size = new Vector2(1080, 150);
        // opaque: the level stones scroll under the bars and must not show through
        strip.Color = BarColor;
        CoinBar = BaseUIComp.Create<CoinBar>(TopBar, "CoinBar", new Vector2(-270, 884));
        CoinBar.UsePlus = true;

        var stars = ViewKit.Group(TopBar, "TotalStars", new Vector2(150, 884));
        var bg = new Node("Background", stars).AddComponent<UIImage>();
        bg.Sprite = "ui/bar_bg"; bg.SliceBorder = 28f; bg.Size = new Vector2(250, 96); bg.RaycastTarget = false;
        ViewKit.Icon(stars, "ui/star_on", new Vector2(-110, 2), new Vector2(104, 104));
        TextTotalStars = ViewKit.Label(stars, "0", new Vector2(18, 2), 54f, CoinBar.ValueColor, TextAlign.Center, 160f);
        TextTotalStars.Outline = new Color4(0.25f, 0.14f, 0.05f, 0.9f);
        TextTotalStars.OutlineWidth = 4f;

        ButtonSetting = ViewKit.IconButton(TopBar, "ui/setting", new Vector2(450, 884), new Vector2(124, 124), OnSetting);
        ButtonSetting.Node.Name = "ButtonSetting";

        ButtonQuest = ViewKit.Button(TopBar, "Quest", new Vector2(-400, 720), OnQuest, ButtonSkin.Blue, new Vector2(230, 110), 46f);
        TextQuestTime = ViewKit.Label(ButtonQuest.Node, "00:00:00", new Vector2(0, -78), 36f, Color4.White, TextAlign.Center, 230f);
        TextQuestTime.Outline = ViewKit.ButtonTextOutline; TextQuestTime.OutlineWidth = 3f;
        ButtonQuest.Node.SetActive(false);
        ButtonChallenge = ViewKit.Button(TopBar, "Challenge", new Vector2(400, 720), OnChallenge, ButtonSkin.Red, new Vector2(260, 110), 44f);
        TextChallengeTime = ViewKit.Label(ButtonChallenge.Node, "00:00:00", new Vector2(0, -78), 36f, Color4.White, TextAlign.Center, 260f);
        TextChallengeTime.Outline = ViewKit.ButtonTextOutline; TextChallengeTime.OutlineWidth = 3f;
        ButtonChallenge.Node.SetActive(false);
    }

    void BuildBottomBar()
    {
        BottomBar = ViewKit.Group(Node, "BottomBar");
        var strip = new Node("Strip", BottomBar) { LocalPosition = new Vector2(0, -880) }.AddComponent<UIRect>();
        strip.Size = new Vector2(1080, 170);
        strip.Color = BarColor;

        ButtonFreeCoin = ViewKit.IconButton(BottomBar, "ui/coin", new Vector2(-430, -860), new Vector2(130, 130), OnFreeCoin);
        ButtonFreeCoin.Node.Name = "ButtonFreeCoin";
        var free = ViewKit.Label(ButtonFreeCoin.Node, "Free", new Vector2(0, -62), 38f, Color4.White, TextAlign.Center, 160f);
        free.Outline = ViewKit.ButtonTextOutline; free.OutlineWidth = 4f;

        ButtonCasino = ViewKit.IconButton(BottomBar, "map/wheel", new Vector2(-250, -860), new Vector2(136, 136), OnCasino);
        ButtonCasino.Node.Name = "ButtonCasino";
        CasinoIcon = ButtonCasino.Node.GetComponent<UIImage>();
        TextCasinoTime = ViewKit.Label(ButtonCasino.Node, LuckySpinReadyText, new Vector2(0, -64), 34f, Color4.White, TextAlign.Center, 220f);
        TextCasinoTime.Outline = ViewKit.ButtonTextOutline; TextCasinoTime.OutlineWidth = 4f;

        ButtonQuickPlay = ViewKit.Button(BottomBar, "Level 1", new Vector2(210, -866), OnQuickPlay, ButtonSkin.Green, new Vector2(480, 150), 66f);
        ButtonQuickPlay.Node.Name = "ButtonQuickPlay";
        TextQuickPlay = ViewKit.LabelOf(ButtonQuickPlay);

        ButtonFocus = ViewKit.IconButton(BottomBar, "ui/circle", new Vector2(440, -680), new Vector2(110, 110), OnFocus);
        ButtonFocus.Node.Name = "ButtonFocus";
        ButtonFocus.Node.GetComponent<UIImage>().Color = new Color4(0.25f, 0.55f, 0.95f);
        FocusArrow = ViewKit.Icon(ButtonFocus.Node, "ui/arrow", Vector2.Zero, new Vector2(76, 76));
        ButtonFocus.Node.SetActive(false);
    }

    // ---- entry ----------------------------------------------------------------------------------

    public override void Init(object[] initParams)
    {
        I = this;
        CanCheckScroll = false;
        if (NeedUpdate)
        {
            NeedUpdate = false;
            UpdateLevel();
        }
        _entry?.Stop();
        _entry = StartRoutine(DelayedEntry());
        UpdateMap();
        AdsManager.ShowBanner();
        UpdateFreeCoinButton();
        OnCasinoRotate();
        if (initParams != null && initParams.Length > 0 && initParams[0] is int i && i == 1)
        {
            ShowRandomPopup();
            // back from a level with nothing else to show: a promotion over the whole screen, once a run
            if (GameManager.ListPopup.Count == 0) Services.CrossPromoManager.Instance?.PlayFullscreenOncePerRun(LevelEndPromoLocation);
        }
        Safe(QuestHelper.Init, "refreshing the quests");
        SetQuest();
        SetChallengePopup();
        ShowBars(true, animate: false);
    }

    IEnumerator DelayedEntry()
    {
        yield return Wait.EndOfFrame;
        if (GameData.I?.Data?.IsDailyBonusReady == true)
            GameManager.Push(GlobalInfo.UIDailyBonusPopup, null);
        ShowQuestPopup();
    }

    public override void HandleSafeChoice() { }

    void UpdateFreeCoinButton()
    {
        int watched = GameData.I?.Data?.NumCoinAds ?? 0;
        ButtonFreeCoin.Node.SetActive(Utility.HasInternet() && watched < FreeCoinAdsPerDay);
    }

    // ---- the map --------------------------------------------------------------------------------

    /// <summary>Finds the highest level, lays the pages out round the level last played and centres it.</summary>
    public void UpdateMap()
    {
        Scroller.Stop();
        Scroller.SetScroll(0f);
        MaxLevelPlayed = FindMaxLevelPlayed(GameData.I?.Data, MaxLevelPlayed);
        TextQuickPlay.Text = "Level " + (MaxLevelPlayed + 1);
        int last = Math.Clamp(GameData.I?.LastLevelPlayed ?? 0, 0, MapLayout.PageCount * MapLayout.LevelsPerPage - 1);

        UpdateLevel();
        float scroll = MapLayout.ScrollToCentre(MapLayout.ItemPosition(last).Y);
        LayoutPages(scroll, force: true);
        CentreTarget = FindItem(last);
        Scroller.SetScroll(scroll);
        Scroller.Stop();
        PlaceContent();
        UpdateButtonCasinoState();
    }

    /// <summary>The highest unlocked index, scanning from the end; <paramref name="fallback"/> when none is unlocked.</summary>
    public static int FindMaxLevelPlayed(GameDataSave data, int fallback)
    {
        var levels = data?.Levels;
        if (levels == null) return fallback;
        for (int i = levels.Count - 1; i >= 0; i--)
            if (levels[i] != null && levels[i].IsUnlocked) return i;
        return fallback;
    }

    /// <summary>Total stars on the top bar; every built page redraws its items.</summary>
    public void UpdateLevel()
    {
        TextTotalStars.Text = GetTotalStars().ToString();
        foreach (var p in PageControllers) if (p.PageIndex >= 0) p.UpdatePage();
        PlaceIndicator();
    }

    public static int GetTotalStars()
    {
        var levels = GameData.I?.Data?.Levels;
        if (levels == null) return 0;
        int sum = 0;
        foreach (var l in levels) if (l != null) sum += Math.Clamp(l.Stars, 0, 3);
        return sum;
    }

    /// <summary>A page took an item: remember the centring target and keep the indicator on the highest level.</summary>
    internal void OnItemPlaced(LevelItem item)
    {
        if (item.LevelIndex == (GameData.I?.LastLevelPlayed ?? 0)) CentreTarget = item;
    }

    /// <summary>The indicator lives on the page of the highest level, under its stones; hidden while that page is not built.</summary>
    void PlaceIndicator()
    {
        if (Indicator == null) return;
        var page = PageControllers.Find(p => p.PageIndex == MapLayout.PageOf(MaxLevelPlayed));
        if (page == null) { Indicator.SetActive(false); return; }
        if (Indicator.Parent != page.Under) Indicator.SetParent(page.Under, false);
        Indicator.LocalPosition = MapLayout.ItemLocal(MaxLevelPlayed);
        Indicator.SetActive(true);
    }

    /// <summary>Page objects take the pages round the scroll; a page only redraws when its index changes.</summary>
    void LayoutPages(float scroll, bool force)
    {
        int first = MapLayout.FirstBuiltPage(scroll, maxPage);
        bool moved = false;
        for (int k = 0; k < PageControllers.Count; k++)
        {
            var page = PageControllers[k];
            int want = MapLayout.PageForSlot(k, first, maxPage);
            if (force || page.PageIndex != want) { page.InitPage(want); moved = true; }
            PageLines[k].Node.LocalPosition = new Vector2(0, MapLayout.PageBottom(want));
        }
        if (moved) PlaceIndicator();
    }

    LevelItem FindItem(int levelIndex)
    {
        foreach (var p in PageControllers)
        {
            var it = p.ItemOf(levelIndex);
            if (it != null) return it;
        }
        return null;
    }

    void OnScrollChanged()
    {
        LayoutPages(Scroller.Scroll, force: false);
        PlaceContent();
    }

    /// <summary>Moves the strip to the scroll and switches off the pages that are out of view.</summary>
    void PlaceContent()
    {
        float scroll = Scroller.Scroll;
        Content.LocalPosition = new Vector2(0, -MapLayout.ViewHeight / 2f - scroll);
        const float margin = 160f;
        for (int k = 0; k < PageControllers.Count; k++)
        {
            var page = PageControllers[k];
            float bottom = MapLayout.PageBottom(page.PageIndex);
            bool seen = bottom < scroll + MapLayout.ViewHeight + margin && bottom + MapLayout.PageHeight > scroll - margin;
            if (page.Node.ActiveSelf != seen) page.Node.SetActive(seen);
            if (page.RectPage.Node.ActiveSelf != seen) page.RectPage.Node.SetActive(seen);
            PageLines[k].Node.SetActive(seen && page.PageIndex > 0);
        }
    }

    /// <summary>Where the current level's indicator is on the canvas (y).</summary>
    public float IndicatorCanvasY => MapLayout.CanvasY(MapLayout.ItemPosition(MaxLevelPlayed).Y, Scroller.Scroll);

    // ---- every frame ----------------------------------------------------------------------------

    protected override void Update()
    {
        if (Scroller == null) return;
        float dt = Time.unscaledDeltaTime;
        bool onTop = !CanvasManager.IsPopupShown();
        float wheel = onTop ? Scene?.Input.Wheel ?? 0f : 0f;
        if (wheel != 0f) { _focusTween?.Kill(); _focusTween = null; CanCheckScroll = true; }
        if (_focusTween == null) Scroller.Step(dt, wheel);

        if (IsCasinoReady) UpdateCasinoLabel();
        UpdateFocusButton();
        UpdateKeyLevelFrame();
        UpdateBars(dt);
    }

    void UpdateCasinoLabel()
    {
        var data = GameData.I;
        if (data == null) return;
        double remaining = (data.NextCasinoTime - Utility.GetCurrentTime()).TotalSeconds;
        if (remaining < 0)
        {
            TextCasinoTime.Text = LuckySpinReadyText;
            IsCasinoReady = false;
            return;
        }
        // the text changes once a second: format it only then
        long whole = (long)Math.Ceiling((double)(float)remaining);
        if (whole == _casinoSecondsShown && TextCasinoTime.Text != LuckySpinReadyText) return;
        _casinoSecondsShown = whole;
        TextCasinoTime.Text = Utility.TimeFormat((float)remaining);
    }

    long _casinoSecondsShown = -1;

    void UpdateFocusButton()
    {
        float y = IndicatorCanvasY;
        bool far = MathF.Abs(y - Node.Position.Y) >= FocusDistance;
        if (ButtonFocus.Node.ActiveSelf != far) ButtonFocus.Node.SetActive(far);
        // the arrow points down at rest: turned round when the current level is above
        if (far) FocusArrow.Node.LocalRotation = y < Node.Position.Y ? 0f : 180f;
    }

    void UpdateBars(float dt)
    {
        if (MathF.Abs(Scroller.Velocity) > FastScrollSpeed)
        {
            if (IsMenuShowed && CanCheckScroll) ShowBars(false, animate: true);
            WaitTime = BarsWaitSeconds;
        }
        else
        {
            WaitTime -= dt;
            if (WaitTime <= 0f && !IsMenuShowed) ShowBars(true, animate: true);
        }
    }

    /// <summary>The "Show" and "Hide" of the bars: they slide off the top and bottom edges.</summary>
    void ShowBars(bool show, bool animate)
    {
        IsMenuShowed = show;
        float off = show ? 0f : 260f;
        TopBar.KillTweens();
        BottomBar.KillTweens();
        if (!animate)
        {
            TopBar.LocalPosition = new Vector2(0, off - BannerLiftTop);
            BottomBar.LocalPosition = new Vector2(0, -off + BannerLiftBottom);
            return;
        }
        TopBar.TweenLocalMoveY(off - BannerLiftTop, 0.2f).SetEase(show ? Ease.OutBack : Ease.InQuad).SetUpdate(true);
        BottomBar.TweenLocalMoveY(-off + BannerLiftBottom, 0.2f).SetEase(show ? Ease.OutBack : Ease.InQuad).SetUpdate(true);
    }

    // ---- levels ---------------------------------------------------------------------------------

    void OnTap(Vector2 canvasPoint)
    {
        int index = MapLayout.ItemAt(canvasPoint, Scroller.Scroll);
        if (index < 0) return;
        SoundExt.PlaySound(SoundController.I.common_button);
        OnLevelItemClick(index);
    }

    public void OnLevelItemClick(LevelItem item)
    {
        if (item != null) OnLevelItemClick(item.LevelIndex);
    }

    /// <summary>An unlocked level opens the pre-play popup; a locked one asks to finish the one before; past the last, "coming soon".</summary>
    public void OnLevelItemClick(int levelIndex)
    {
        LevelManager.PlayingMode = PlayingMode.Normal;
        var data = GameData.I;
        if (data != null) data.LastLevelPlayed = levelIndex;
        if (levelIndex >= 0 && levelIndex < LevelCount)
        {
            var levels = data?.Data?.Levels;
            bool unlocked = levels != null && levelIndex < levels.Count && levels[levelIndex] != null && levels[levelIndex].IsUnlocked;
            if (unlocked)
            {
                var lm = LevelManager.I;
                if (lm != null) lm.LevelIndex = levelIndex;
                else Log.Warn("level map: no level controller to take the level");
                CanvasManager.Push(GlobalInfo.UIPrePlayPopup);
            }
            else CanvasManager.Push(GlobalInfo.UIUnlockPreviousLevelPopup);
        }
        else CanvasManager.Push(GlobalInfo.UIComingSoonPopup);
    }

    // ---- random popup on return from a level ----------------------------------------------------

    /// <summary>Lucky spin 80 % of the time when it is ready and unlocked; else, online, free coins half the time.</summary>
    public void ShowRandomPopup()
    {
        var data = GameData.I;
        if (data == null) return;
        bool spinReady = data.NextCasinoTime <= Utility.GetCurrentTime();
        if (spinReady && CanUseCasino() && Rng.Range(0, 100) < 80)
        {
            GameManager.Push(GlobalInfo.UICasinoPopup, null);
            return;
        }
        if (!Utility.HasInternet()) return;
        if (data.Data.NumCoinAds <= 4 && Rng.Range(0, 100) < 50)
            GameManager.Push(GlobalInfo.UIFreeCoinPopup, new object[] { 1 });
    }

    // ---- lucky spin -----------------------------------------------------------------------------

    public static bool CanUseCasino()
    {
        var levels = GameData.I?.Data?.Levels;
        return levels != null && levels.Count > CasinoLevelIndex && levels[CasinoLevelIndex] != null && levels[CasinoLevelIndex].IsUnlocked;
    }

    public void UpdateButtonCasinoState()
    {
        bool can = CanUseCasino();
        CasinoIcon.Color = can ? Color4.White : CasinoLockedTint;
        IsCasinoReady = can;
    }

    public void OnCasinoRotate()
    {
        var data = GameData.I;
        bool future = data != null && data.NextCasinoTime > Utility.GetCurrentTime();
        if (future || !CanUseCasino())
        {
            IsCasinoReady = true;
            TextCasinoTime.Node.SetActive(true);
            UpdateCasinoLabel();
        }
        else
        {
            IsCasinoReady = false;
            TextCasinoTime.Text = LuckySpinReadyText;
        }
    }

    // ---- weekend quests and challenges ----------------------------------------------------------

    public void ShowQuestPopup()
    {
        Safe(QuestHelper.Init, "refreshing the quests");
        if (!QuestHelper.IsWeekendShownOnMap())
        {
            ButtonQuest.Node.SetActive(false);
            return;
        }
        SetQuest();
        _questCountdown?.Stop();
        _questCountdown = StartRoutine(Countdown(QuestHelper.GetWeekendEndDate, TextQuestTime, ButtonQuest));

        int finished = QuestHelper.GetQuestNumber();
        bool reward = QuestHelper.HasReward();
        if (finished >= 3)
        {
            if (reward) GameManager.Push(GlobalInfo.WeekendQuestAlertPopup, new object[] { QuestAlertComplete });
            return;
        }
        if (QuestHelper.IsNewWeekendQuest())
        {
            Safe(QuestHelper.ShownNewWeekendQuest, "marking the weekend shown");
            GameManager.Push(GlobalInfo.UIQuestPopup, new object[] { QuestTypeUnit });
        }
        else if (reward)
        {
            bool unfinished = finished < 3;
            Action after = () =>
            {
                SetQuest();
                if (unfinished) GameManager.Push(GlobalInfo.UIQuestPopup, new object[] { QuestTypeUnit, true });
            };
            GameManager.Push(GlobalInfo.WeekendQuestAlertPopup, new object[] { QuestAlertComplete, after, after });
        }
    }

    /// <summary>QUEST_COMPLETE of the weekend-quest alert; UNIT and ALL of the quest popup.</summary>
    public const int QuestAlertComplete = 0, QuestTypeUnit = 0, QuestTypeAll = 1;
    /// <summary>START of the challenge alert.</summary>
    public const int ChallengeAlertStart = 1;

    /// <summary>The Quest button shows while fewer than 3 of the weekend's quests are finished.</summary>
    public void SetQuest()
    {
        bool on = QuestHelper.IsWeekendShownOnMap() && QuestHelper.GetQuestNumber() < 3;
        ButtonQuest.Node.SetActive(on);
    }

    public void SetChallengePopup()
    {
        Safe(ChallengeHelper.Init, "refreshing the challenges");
        ButtonChallenge.Node.SetActive(false);
        if (!ChallengeHelper.IsShowWeekdaysQuest()) return;
        if (!ChallengeHelper.GetIsShowWeekdaysQuest()) return;
        if (ChallengeHelper.IsNewWeekdaysQuest())
        {
            ChallengeHelper.ShownNewWeekdaysQuest();
            Action unused = () => { };
            CanvasManager.Push(GlobalInfo.ChallengeAlertPopup, new object[] { ChallengeAlertStart, unused });
        }
        ButtonChallenge.Node.SetActive(true);
        _challengeCountdown?.Stop();
        _challengeCountdown = StartRoutine(Countdown(ChallengeHelper.GetWeekdaysEndDate, TextChallengeTime, null));
    }

    /// <summary>"hh:mm:ss" with the days folded into the hours; negative or zero shows as zeros.</summary>
    public static string CountdownText(TimeSpan remaining)
    {
        int h = remaining.Days * 24 + remaining.Hours, m = remaining.Minutes, s = remaining.Seconds;
        if (h <= 0 && m <= 0 && s <= 0) return "00:00:00";
        return string.Format("{0:D2}:{1:D2}:{2:D2}", h, m, s);
    }

    IEnumerator Countdown(Func<DateTime> end, UILabel label, UIButton hideAtEnd)
    {
        while (true)
        {
            var remaining = end() - Clock.Now;
            label.Text = CountdownText(remaining);
            if (label.Text == "00:00:00")
            {
                hideAtEnd?.Node.SetActive(false);
                yield break;
            }
            yield return Wait.RealSeconds(1f);
        }
    }

    // ---- buttons --------------------------------------------------------------------------------

    void OnChallenge()
    {
        SoundExt.PlaySound(SoundController.I.common_button);
        Pop();
        CanvasManager.Push(GlobalInfo.ChallengeMenu);
    }

    void OnQuest()
    {
        SoundExt.PlaySound(SoundController.I.common_button);
        CanvasManager.Push(GlobalInfo.UIQuestPopup, new object[] { QuestTypeAll });
    }

    void OnSetting()
    {
        SoundExt.PlaySound(SoundController.I.common_button);
        CanvasManager.Push(GlobalInfo.UISettingPopup);
    }

    void OnFreeCoin()
    {
        Action closed = () =>
        {
            SoundExt.PlaySound(SoundController.I.common_button);
            UpdateFreeCoinButton();
        };
        CanvasManager.Push(GlobalInfo.UIFreeCoinPopup, new object[] { closed });
    }

    void OnCasino()
    {
        SoundExt.PlaySound(SoundController.I.common_button);
        CanvasManager.Push(CanUseCasino() ? GlobalInfo.UICasinoPopup : GlobalInfo.UICasinoUnlockPopup);
    }

    void OnQuickPlay() => OnLevelItemClick(MaxLevelPlayed);

    /// <summary>Back to the current level: jump close by when it is far, then glide the last stretch.</summary>
    public void OnFocus()
    {
        var data = GameData.I;
        if (data != null) data.LastLevelPlayed = MaxLevelPlayed;
        float target = MapLayout.ClampScroll(MapLayout.ItemPosition(MaxLevelPlayed).Y - 650f);
        float near = 0.01f * MapLayout.ContentHeight;
        float was = Scroller.Scroll;
        if (MathF.Abs(was - target) > near)
        {
            UpdateMap();
            Scroller.SetScroll(target + MathF.Sign(was - target) * near);
        }
        Scroller.Stop();
        _focusTween?.Kill();
        _focusTween = Tweens.To(() => Scroller.Scroll, Scroller.SetScroll, target, FocusSeconds)
            .SetEase(Ease.OutQuad).SetUpdate(true).SetTarget(this)
            .OnComplete(() => _focusTween = null);
    }

    // ---- keys and the gamepad on the map --------------------------------------------------------

    /// <summary>The level the keys point at on the map, or −1 (the focus is on the buttons, or the mouse is in use).</summary>
    public int KeyLevel = -1;
    public UIImage KeyLevelFrame;
    const float KeyScrollSeconds = 0.25f;

    /// <summary>The keys start on the Play button.</summary>
    public override UIButton DefaultFocus => ButtonQuickPlay;

    /// <summary>
    /// Up and down (arrows, d-pad) walk the path of levels, starting at the current one and
    /// scrolling with it; Enter or A then opens that level as a tap does. Left and right leave the
    /// path for the buttons.
    /// </summary>
    public override bool HandleFocusKey(Key key)
    {
        switch (key)
        {
            case Key.Up or Key.PadUp: return StepKeyLevel(1);
            case Key.Down or Key.PadDown: return StepKeyLevel(-1);
            case Key.Enter or Key.Space or Key.PadA:
                if (KeyLevel < 0) return false;
                SoundExt.PlaySound(SoundController.I.common_button);
                OnLevelItemClick(KeyLevel);
                return true;
            default:
                KeyLevel = -1; // off the path, onto the buttons
                return false;
        }
    }

    /// <summary>Moves the key focus along the path (the first press lands on the current level) and scrolls to it.</summary>
    public bool StepKeyLevel(int step)
    {
        KeyLevel = KeyLevel < 0 ? MaxLevelPlayed : Math.Clamp(KeyLevel + step, 0, Math.Max(0, MaxLevelPlayed));
        Framework.KeyFocus.I?.Clear();
        ScrollToLevel(KeyLevel);
        return true;
    }

    void ScrollToLevel(int levelIndex)
    {
        if (Scroller == null) return;
        float target = MapLayout.ScrollToCentre(MapLayout.ItemPosition(levelIndex).Y);
        Scroller.Stop();
        _focusTween?.Kill();
        _focusTween = Tweens.To(() => Scroller.Scroll, Scroller.SetScroll, target, KeyScrollSeconds)
            .SetEase(Ease.OutQuad).SetUpdate(true).SetTarget(this)
            .OnComplete(() => _focusTween = null);
    }

    void UpdateKeyLevelFrame()
    {
        var focus = Framework.KeyFocus.I;
        bool show = KeyLevel >= 0 && focus != null && focus.KeysInUse && !CanvasManager.IsPopupShown();
        if (!show && focus != null && !focus.KeysInUse) KeyLevel = -1;
        if (KeyLevelFrame == null)
        {
            if (!show) return;
            var n = new Node("KeyLevelFrame", Node);
            KeyLevelFrame = n.AddComponent<UIImage>();
            KeyLevelFrame.Sprite = "ui/ring";
            KeyLevelFrame.Color = new Color4(1f, 0.93f, 0.45f, 1f);
            KeyLevelFrame.Size = LevelItem.NodeSize * 1.45f;
            KeyLevelFrame.RaycastTarget = false;
        }
        if (KeyLevelFrame.Node.ActiveSelf != show) KeyLevelFrame.Node.SetActive(show);
        if (!show) return;
        var item = MapLayout.ItemPosition(KeyLevel);
        KeyLevelFrame.Node.Position = new Vector2(item.X, MapLayout.CanvasY(item.Y, Scroller.Scroll)) + Node.Position;
    }

    static void Safe(Action a, string what)
    {
        try { a?.Invoke(); }
        catch (Exception e) { Log.Error($"level map: {what} failed: {e}"); }
    }

    protected override void OnDestroy()
    {
        AdsManager.EventOnBannerAdsChanged -= OnBannerChanged;
        if (I == this) I = null;
    }
}
