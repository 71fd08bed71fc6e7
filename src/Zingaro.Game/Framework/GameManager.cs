using System.Collections;
using System.Diagnostics;
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.DevTools;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Meta;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Framework;

/// <summary>
/// The application root, alive from launch to exit. When created it fixes the frame rate and the
/// region flag; on its first frame it registers and loads the save data, starts the advert
/// loader, refreshes the quests, opens the loading screen (after which a first-time player goes
/// straight into level 1 and everyone else gets the main menu) and starts the autosave. While the
/// game runs it shows queued popups one at a time, saves when the app is paused, loses focus or
/// quits (once per interruption), shows the "interrupt" interstitial after a long absence, and
/// starts and stops levels.
/// </summary>
public sealed class GameManager : Behaviour
{
    public const int FrameRate = 60;
    public const float AutosaveSeconds = 5f;
    /// <summary>Away for longer than this (real seconds), the player gets the "interrupt" interstitial on return.</summary>
    public const float InterruptSeconds = 30f;
    public const string InterruptLocation = "interrupt";
    /// <summary>How long a pause or a loss of focus waits for its save to reach the disk.</summary>
    public static readonly TimeSpan InterruptSaveWait = TimeSpan.FromSeconds(2);
    /// <summary>How long quitting waits for the last save to reach the disk (the process itself waits for the writer after that).</summary>
    public static readonly TimeSpan QuitSaveWait = TimeSpan.FromSeconds(5);

    // ---- statics (a new world resets them) -----------------------------------------------------

    public static GameManager I { get; private set; }
    /// <summary>Popups waiting to be shown; the first is next.</summary>
    public static List<PopupInfo> ListPopup = new();
    /// <summary>The popup most recently shown from the queue.</summary>
    public static BaseUIMenu CurrentUI;
    /// <summary>Set just before the game itself sends the player away (rewarded video, store page): the return shows no interstitial.</summary>
    public static bool PauseAds;
    public static bool IsChina;
    /// <summary>From the start of the very first launch's first level until the level-complete popup reports the tutorial done.</summary>
    public static bool IsFirstPlay;
    public static List<string> RestrictLanguages = DefaultRestrictLanguages();
    public static List<string> RestrictRegions = DefaultRestrictRegions();

    /// <summary>
    /// Real seconds since launch. A clock of its own rather than the frame clock, which counts at
    /// most a tenth of a second per frame and so would miss time the machine spent asleep.
    /// </summary>
    public static Func<float> RealTimeSinceStartup = DefaultRealTime;

    static readonly Stopwatch Launch = Stopwatch.StartNew();
    static float DefaultRealTime() => (float)Launch.Elapsed.TotalSeconds;
    static List<string> DefaultRestrictLanguages() => new() { "Chinese", "ChineseSimplified", "ChineseTraditional" };
    static List<string> DefaultRestrictRegions() => new() { "cn", "zh" };

    static GameManager() => Scene.OnNewWorld += _ => ResetStatics();

    static void ResetStatics()
    {
        I = null;
        ListPopup = new List<PopupInfo>();
        CurrentUI = null;
        PauseAds = false;
        IsChina = false;
        IsFirstPlay = false;
        RestrictLanguages = DefaultRestrictLanguages();
        RestrictRegions = DefaultRestrictRegions();
        RealTimeSinceStartup = DefaultRealTime;
    }

    // ---- instance state ------------------------------------------------------------------------

    /// <summary>Real time when the app was last paused or last came back from an interstitial.</summary>
    public float lastTime;
    /// <summary>Start-up finished.</summary>
    public bool mInited;
    /// <summary>The current interruption has already saved.</summary>
    public bool mSaveInInterrupt;
    /// <summary><see cref="Utility.GetCurrentTimeSecond"/> at the last pause.</summary>
    public double mLastInterruptTime = -1;

    /// <summary>Store page and console settings (assets/AppSettings.json or the defaults).</summary>
    public AppSettings Settings = AppSettings.Defaults;
    /// <summary>0-based level to start at once instead of showing the loading screen (the --level option); −1 for none.</summary>
    public int StartLevelIndex = -1;

    Node _logConsole;
    Routine _autosave;
    Action<bool> _testModeListener;

    // ---- creation and start-up -----------------------------------------------------------------

    protected override void Awake()
    {
        Application.TargetFrameRate = FrameRate;
        if (I != null && I != this && I.Node != null && !I.Node.IsDestroyed)
            Log.Warn($"GameManager: a second root on '{Node.Name}' takes over");
        I = this;
        IsChina = MaybeChina();
        Settings = AppSettings.Load();
    }

    protected override void OnDestroy()
    {
        if (_testModeListener != null) SettingPopup.OnTestModeChanged -= _testModeListener;
        if (I == this) I = null;
    }

    /// <summary>Start-up, on the first frame after creation, every step in this one frame.</summary>
    protected override void Start()
    {
        // 1. save participants
        Step("registering the save data", () =>
        {
            if (GameData.I != null) GameData.I.RegisterSaveData();
            else Log.Error("start-up: there is no GameData to register");
            AdsManager.RegisterSaveData();
        });

        // 2. the one load of the run; if it breaks, the rest of the start-up does not run
        SaveGameManager.I.DiskFull += OnSaveDiskFull;
        try { SaveGameManager.I.Load(true, true, true); }
        catch (Exception e)
        {
            Log.Error("start-up stopped: loading the save files failed: " + e);
            return;
        }

        // 3. – 5.
        Step("starting the advert loader", AdsManager.UpdateAdThread);
        Step("refreshing the quests", () => { QuestHelper.Init(); QuestHelper.ResetCount(); });
        Step("setting up the log console", () =>
        {
            ShowLogConsole(SettingPopup.IsTestMode);
            DevTools.ButtonShowEditorMenu.Install(Scene); // removes itself without test mode
            _testModeListener = on =>
            {
                ShowLogConsole(on);
                if (on) DevTools.ButtonShowEditorMenu.Install(Scene);
            };
            SettingPopup.OnTestModeChanged += _testModeListener;
        });

        // 6. – 7. the loading screen: cached once, then opened with its callback (or skipped for a direct start)
        Step("opening the loading screen", () =>
        {
            CanvasManager.Init(GlobalInfo.UIDefaultPath, GlobalInfo.UILoading)?.Pop();
            if (StartLevelIndex >= 0) StartDirect(StartLevelIndex);
            else if (CanvasManager.Push(GlobalInfo.UILoading, new object[] { (Action)OnLoadingFinished }) == null)
                OnLoadingFinished(); // without a loading screen the game still has to begin
        });

        // 8. the level-end popups are loaded now so the first level end does not wait for them
        Step("preloading the level-end popups", () =>
        {
            CanvasManager.Push(GlobalInfo.UICompletePopup, null)?.Pop();
            CanvasManager.Push(GlobalInfo.UIGameoverPopup, null)?.Pop();
        });

        // 9. the screen-wide loading overlay, installed hidden
        Step("installing the loading overlay", InstallSystemLoadingOverlay);

        // 10. – 11.
        mInited = true;
        _autosave = StartRoutine(AutoSave());
    }

    static void Step(string what, Action step)
    {
        try { step(); }
        catch (Exception e) { Log.Error($"start-up: {what} failed: {e}"); }
    }

    void InstallSystemLoadingOverlay()
    {
        var canvas = CanvasManager.UICanvas;
        if (canvas == null) { Log.Warn("start-up: no UI canvas for the loading overlay"); return; }
        string path = CanvasManager.DefaultDataPath + GlobalInfo.UIAdsLoading;
        if (Assets.LoadRegistered(path) is not Prefab template)
        {
            Log.Warn($"start-up: no '{path}'; the loading overlay is made when first needed");
            return;
        }
        var node = template.Instantiate(canvas);
        if (node.GetComponent<UIArea>() == null) node.AddComponent<UIArea>().Stretch();
        CanvasManager.sSystemLoadingPopup = node;
        node.SetActive(false);
    }

    /// <summary>The loading bar has ended: the first level for a first-time player, the main menu for the others.</summary>
    void OnLoadingFinished()
    {
        var data = GameData.I;
        if (data == null)
        {
            Log.Error("loading finished without a player record; showing the main menu");
            CanvasManager.Push(GlobalInfo.UIMenuMain, null);
            return;
        }
        if (data.Data.IsFirstPlay)
        {
            IsFirstPlay = true;
            data.Data.IsFirstPlay = false;
            data.Save();
            var lm = LevelManager.I;
            if (lm != null) lm.LevelIndex = 0;
            GameTracking.TrackingBeginTutorial();
            StartGame();
        }
        else
        {
            CanvasManager.Push(GlobalInfo.UIMenuMain, null);
        }
        if (!data.IsPolicyAccepted) CanvasManager.Push(GlobalInfo.UIPolicyPopup, null);
        StartMenuMusic();
    }

    /// <summary>A tester's start straight into a level: no loading screen, menu or policy popup in the way.</summary>
    void StartDirect(int levelIndex)
    {
        var lm = LevelManager.I;
        if (lm == null) { Log.Error("--level: there is no level controller"); return; }
        lm.LevelIndex = Math.Clamp(levelIndex, 0, GameDataSave.LevelCount - 1);
        Log.Info($"starting level {lm.LevelIndex + 1} directly");
        StartGame();
        StartMenuMusic();
    }

    static void StartMenuMusic()
    {
        try { SoundExt.PlayMusicLoop(SoundController.I.menu); }
        catch (Exception e) { Log.Error("menu music failed: " + e.Message); }
    }

    IEnumerator AutoSave()
    {
        while (true)
        {
            yield return Wait.Seconds(AutosaveSeconds);
            try { AutoSaveStep(); }
            catch (Exception e) { Log.Error("autosave failed: " + e); }
        }
    }

    /// <summary>
    /// What the autosave does every 5 seconds: counts the day, then hands the changed files to the
    /// save writer (the frame only pays for the snapshot of the records; the writer does the rest).
    /// </summary>
    public static void AutoSaveStep()
    {
        AutosaveSteps++;
        GameData.I?.CheckDay();
        SaveGameManager.I.QueueSave(true, true, true);
    }

    /// <summary>Autosave steps taken in this process (the --perf frame notes mark the frames they ran in).</summary>
    public static int AutosaveSteps { get; private set; }

    /// <summary>Whether the autosave routine is running.</summary>
    public bool IsAutosaving => _autosave != null && !_autosave.IsDone;

    // ---- the region flag -----------------------------------------------------------------------

    /// <summary>The device's language is a restricted one, or its region code contains a restricted code.</summary>
    public static bool MaybeChina()
    {
        try
        {
            string language = Device.Language ?? "";
            foreach (var l in RestrictLanguages)
                if (string.Equals(language, l, StringComparison.OrdinalIgnoreCase)) return true;
        }
        catch (Exception e) { Log.Warn("cannot read the system language: " + e.Message); }
        try
        {
            string region = (Device.Region ?? "").ToLowerInvariant();
            foreach (var r in RestrictRegions)
                if (!string.IsNullOrEmpty(r) && region.Contains(r, StringComparison.Ordinal)) return true;
        }
        catch (Exception e) { Log.Warn("cannot read the region: " + e.Message); }
        return false;
    }

    // ---- the popup queue -----------------------------------------------------------------------

    /// <summary>Queues a popup: at the front with <paramref name="isFirst"/>, else at the back.</summary>
    public static void Push(string identifier, object[] initParams, bool isFirst = false)
    {
        var info = new PopupInfo(identifier, initParams);
        if (isFirst) ListPopup.Insert(0, info);
        else ListPopup.Add(info);
    }

    protected override void Update()
    {
        SaveGameManager.I.Pump(); // what the save writer found, reported on this thread
        ShowDiskFullNotice();
        if (ListPopup.Count == 0) return;
        if (CurrentUI != null && CurrentUI.Node != null && !CurrentUI.Node.IsDestroyed && CurrentUI.Node.ActiveInHierarchy) return;
        var next = ListPopup[0];
        ListPopup.RemoveAt(0);
        CurrentUI = CanvasManager.Push(next.identifier, next.initParams);
    }

    // ---- a save that found the disk full --------------------------------------------------------

    /// <summary>Set when a save found the disk full (reported on the main thread); the next frame tells the player.</summary>
    volatile bool _diskFullPending;

    /// <summary>The player has been told this session that saving failed for lack of room.</summary>
    public bool DiskFullShown { get; private set; }

    void OnSaveDiskFull(string path) => _diskFullPending = true;

    void ShowDiskFullNotice()
    {
        if (!_diskFullPending) return;
        _diskFullPending = false;
        if (DiskFullShown) return; // once a session; the autosave keeps trying quietly
        DiskFullShown = true;
        Log.Warn("telling the player that progress could not be saved: the disk is full");
        try { CanvasManager.Push(GlobalInfo.UIDiskFullPopup); }
        catch (Exception e) { Log.Error("cannot show the disk-full notice: " + e.Message); }
    }

    // ---- pause, focus and quit -----------------------------------------------------------------

    float Now => RealTimeSinceStartup();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Presentation.InGameMenu.Instance?.PauseForInterruption();
            lastTime = Now;
            if (!mInited) return;
            SaveOncePerInterruption();
            mLastInterruptTime = Utility.GetCurrentTimeSecond();
            return;
        }

        if (PauseAds)
        {
            // the game sent the player away itself
            PauseAds = false;
            lastTime = Now;
            return;
        }
        if (Now - lastTime > InterruptSeconds && !AdsManager.IsFullscreenAdShowing())
            GameAds.ShowInterAds(_ => lastTime = Now, InterruptLocation);
        mSaveInInterrupt = false;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) { mSaveInInterrupt = false; return; }
        // a level in play waits in the pause popup until the player comes back
        Presentation.InGameMenu.Instance?.PauseForInterruption();
        if (mInited) SaveOncePerInterruption();
    }

    protected override void OnApplicationQuit()
    {
        LevelManager.I?.SaveRecording();
        // the replays are written on a worker: the last level's must be on disk before the process ends
        if (!ReplayStore.WaitForWrites(TimeSpan.FromSeconds(10))) Log.Warn("replay: the last replay was not written within 10 s");
        // before the load the record in memory is not the player's: never write it over the file
        if (mInited) SaveOncePerInterruption(quitting: true);
        else WaitForSaves(quitting: true);
    }

    /// <summary>
    /// The interruption's save (once per interruption), then a bounded wait until every save asked
    /// for so far is on disk: the player may never come back, or the process may end.
    /// </summary>
    void SaveOncePerInterruption(bool quitting = false)
    {
        if (!mSaveInInterrupt)
        {
            mSaveInInterrupt = true;
            try { SaveGameManager.I.QueueSave(true, false, false); }
            catch (Exception e) { Log.Error("saving on interruption failed: " + e); }
        }
        WaitForSaves(quitting);
    }

    static void WaitForSaves(bool quitting)
    {
        try { SaveGameManager.I.WaitForWrites(quitting ? QuitSaveWait : InterruptSaveWait, quitting ? "quitting" : "pausing"); }
        catch (Exception e) { Log.Error("waiting for the saves failed: " + e); }
    }

    // ---- levels --------------------------------------------------------------------------------

    /// <summary>Activates the level controller and loads the level whose index is set on it.</summary>
    public void StartGame()
    {
        var lm = LevelManager.I;
        if (lm == null || lm.Node == null || lm.Node.IsDestroyed) { Log.Error("StartGame: there is no level controller"); return; }
        // the banner strip would cover the booster bar and the shooter: it waits for the map
        AdsManager.HideBanner();
        lm.Node.SetActive(true);
        try { lm.LoadLevel(); }
        catch (Exception e) { Log.Error($"loading level {lm.LevelIndex + 1} failed: {e}"); }
    }

    /// <summary>Clears the level (every bubble back to its pool) and deactivates the level controller.</summary>
    public void StopGame()
    {
        var lm = LevelManager.I;
        if (lm == null || lm.Node == null || lm.Node.IsDestroyed) { Log.Error("StopGame: there is no level controller"); return; }
        try { lm.ClearLevel(); }
        catch (Exception e) { Log.Error($"clearing level {lm.LevelIndex + 1} failed: {e}"); }
        lm.Node.SetActive(false);
    }

    // ---- other entry points --------------------------------------------------------------------

    /// <summary>Runs <paramref name="callBack"/> when the device is online; otherwise opens the no-network popup instead.</summary>
    public static void CheckNetwork(Action callBack)
    {
        if (!Utility.HasInternet())
        {
            CanvasManager.Push(GlobalInfo.UINoNetworkPopup, null);
            return;
        }
        try { callBack?.Invoke(); }
        catch (Exception e) { Log.Error("CheckNetwork: the action failed: " + e); }
    }

    /// <summary>Opens the game's store page; the return from it shows no interstitial.</summary>
    public void RateGame()
    {
        bool was = PauseAds;
        PauseAds = true; // before opening: the browser takes the focus at once
        if (!Zingaro.Game.Settings.LinkPopup.OpenOrShow(Settings.StorePageAddress)) PauseAds = was;
    }

    /// <summary>Deletes every key of the key-value store (developer menu).</summary>
    public void ResetData() => Prefs.DeleteAll();

    public void ResetQuestData() => QuestHelper.ResetQuestEditor();

    public void ResetChallengeData() => ChallengeHelper.ResetQuestEditor();

    /// <summary>Spends the whole coin balance (reason "cheat") and marks the record changed.</summary>
    public void SetCoin0()
    {
        var data = GameData.I;
        if (data == null) { Log.Error("SetCoin0: there is no player record"); return; }
        data.CoinSpend(data.Coin, "cheat");
        data.Save();
    }

    // ---- the log console -----------------------------------------------------------------------

    /// <summary>The testers' log console, made (hidden) on first use.</summary>
    public Node InGameLogConsole
    {
        get
        {
            if (_logConsole == null || _logConsole.IsDestroyed)
            {
                var parent = CanvasManager.UICanvas ?? Scene?.UiRoot;
                _logConsole = DevTools.InGameLogConsole.Create(parent, Settings.LogConsoleAsset);
                _logConsole.SetActive(false);
            }
            return _logConsole;
        }
    }

    /// <summary>Shows or hides the log console; nothing is made just to be hidden.</summary>
    public void ShowLogConsole(bool show)
    {
        if (!show && (_logConsole == null || _logConsole.IsDestroyed)) return;
        InGameLogConsole.SetActive(show);
    }
}
