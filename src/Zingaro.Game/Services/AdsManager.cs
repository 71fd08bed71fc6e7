using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Progress;

namespace Zingaro.Game.Services;

/// <summary>
/// The one place game code asks for adverts. It owns the advert record ("ads" in the mandatory
/// save file, after the player record) and hands the work to an <see cref="AdsAdapter"/> over the installed
/// <see cref="Provider"/>. Without a provider there is no adapter: nothing is ever available and
/// every request answers "not shown".
/// </summary>
public static class AdsManager
{
    public const string SaveName = "ads";
    /// <summary>Prefs key: 0 turns the desktop stand-in adverts off.</summary>
    public const string StandInPrefsKey = "StandInAdverts";

    // ---- settings ------------------------------------------------------------------------------

    public static bool AutoStartAdThread = true;
    public static bool[] SupportAdsType = { true, true, true, true, true };
    public static string[] OfferwallCreditNames = { "Credits" };
    public static BannerPosition _DefaultBannerPosition = BannerPosition.Bottom;
    public static bool _ShowSimpleLoadingScreen;
    public static bool _UseInterstitialForRewardAd;

    /// <summary>Where adverts come from (the stand-in in a running game; tests put their own). Null: no adverts.</summary>
    public static IAdProvider Provider;
    /// <summary>The advert units; the stand-in's when none is set.</summary>
    public static AdsConfig Config;

    // ---- state ---------------------------------------------------------------------------------

    public static bool mInited { get; private set; }
    public static AdsAdapter Adapter { get; private set; }
    public static SaveData mSaveData { get; private set; }
    public static bool DataChanged { get => Participant.DataChanged; set => Participant.DataChanged = value; }
    public static readonly Dictionary<string, string> BannerPlacements = new(), InterstitialPlacements = new(),
        RewardPlacements = new(), OfferWallPlacements = new();

    public static event Action EventOnFullScreenAdsShown;
    public static event Action<bool> EventOnBannerAdsChanged;

    /// <summary>Answers reward availability instead of the adapter when set (tests).</summary>
    public static Func<string, bool> RewardAvailableHandler;

    static SaveParticipant _participant = new();
    public static ISaveData Participant => _participant;

    static AdsManager() => Scene.OnNewWorld += _ => Reset();

    /// <summary>Forgets the adapter, the record and the provider (each new world starts without adverts).</summary>
    public static void Reset()
    {
        RewardAvailableHandler = null;
        Provider = null; Config = null;
        Adapter = null; mInited = false; mSaveData = null;
        AutoStartAdThread = true;
        SupportAdsType = new[] { true, true, true, true, true };
        _ShowSimpleLoadingScreen = false; _UseInterstitialForRewardAd = false;
        _participant = new SaveParticipant();
        BannerPlacements.Clear(); InterstitialPlacements.Clear(); RewardPlacements.Clear(); OfferWallPlacements.Clear();
        EventOnFullScreenAdsShown = null; EventOnBannerAdsChanged = null;
    }

    /// <summary>Whether the desktop stand-in is switched on (Prefs "StandInAdverts", on unless 0).</summary>
    public static bool StandInEnabled() => Zingaro.Engine.Storage.Prefs.GetInt(StandInPrefsKey, 1) != 0;

    /// <summary>Reports to the analytics hub when there is one; a failing report is only logged.</summary>
    internal static void Track(Action<TrackingManager> report)
    {
        var hub = TrackingManager.I;
        if (hub == null) return;
        try { report(hub); }
        catch (Exception e) { Log.Error("advert analytics failed: " + e.Message); }
    }

    internal static void RaiseFullScreenAdsShown()
    {
        try { EventOnFullScreenAdsShown?.Invoke(); }
        catch (Exception e) { Log.Error("full-screen advert listener failed: " + e); }
    }

    // ---- the record ----------------------------------------------------------------------------

    /// <summary>The advert record as it is saved.</summary>
    public sealed class SaveData
    {
        public int RewardAdsViewed;
        public bool UseInterstitialForReward;
        public CreditMap TotalOfferwallCreditRewarded = new();
        public int AdsDownloadTimeout = -1;
    }

    /// <summary>Credit name → amount, written as parallel "_keys"/"_values" arrays.</summary>
    public sealed class CreditMap
    {
        public List<string> _keys = new();
        public List<int> _values = new();

        public bool ContainsKey(string key) => _keys.Contains(key);
        public int Get(string key) { int i = _keys.IndexOf(key); return i >= 0 && i < _values.Count ? _values[i] : 0; }
        public void Set(string key, int value)
        {
            int i = _keys.IndexOf(key);
            if (i < 0) { _keys.Add(key); _values.Add(value); return; }
            while (_values.Count <= i) _values.Add(0);
            _values[i] = value;
        }
    }

    sealed class SaveParticipant : ISaveData
    {
        public bool DataChanged { get; set; }
        public object GetData() => mSaveData ?? Fresh();
        public void SetData(string data) => Load(data);
        public void OnAllDataLoaded() => Init();
        // older versions kept it in the optional file; the load still finds it there
        public void RegisterSaveData() => SaveGameManager.I.RegisterMandatoryDataMovedFromOptional(SaveName, this);
    }

    static SaveData Fresh() => new() { UseInterstitialForReward = _UseInterstitialForRewardAd };

    static void Load(string data)
    {
        SaveData record = null;
        if (!string.IsNullOrEmpty(data))
        {
            try { record = System.Text.Json.JsonSerializer.Deserialize<SaveData>(data, SaveGameManager.JsonOptions); }
            catch (Exception e) { Log.Error("the advert record is broken; starting a fresh one: " + e.Message); }
        }
        if (record == null)
        {
            record = Fresh();
            Participant.DataChanged = true;
        }
        else _UseInterstitialForRewardAd = record.UseInterstitialForReward;
        record.TotalOfferwallCreditRewarded ??= new CreditMap();
        record.TotalOfferwallCreditRewarded._keys ??= new();
        record.TotalOfferwallCreditRewarded._values ??= new();
        foreach (var name in OfferwallCreditNames)
            if (!record.TotalOfferwallCreditRewarded.ContainsKey(name)) record.TotalOfferwallCreditRewarded.Set(name, 0);
        mSaveData = record;
    }

    /// <summary>Registers the advert record ("ads") with the mandatory save file.</summary>
    public static void RegisterSaveData() => Participant.RegisterSaveData();

    // ---- start-up ------------------------------------------------------------------------------

    /// <summary>Makes the adapter over the provider (once); runs when the save files have been read.</summary>
    public static void Init()
    {
        if (mInited) return;
        mInited = true;
        if (Provider == null) { Log.Info("adverts are off: no advert provider"); return; }
        var config = Config ?? AdsConfig.StandIn();
        Adapter = new AdsAdapter(Provider, config)
        {
            SupportAdsType = SupportAdsType,
            TimeoutOverride = GetAdsDownloadTimeout,
        };
        Adapter.Init();
        Parse(config.BannerAdPlacementConfig, BannerPlacements);
        Parse(config.InterstitialAdPlacementConfig, InterstitialPlacements);
        Parse(config.RewardAdPlacementConfig, RewardPlacements);
        Parse(config.OfferWallPlacementConfig, OfferWallPlacements);
        if (AutoStartAdThread) UpdateAdThread();
    }

    /// <summary>name;id;name;id… into the map; a later duplicate replaces an earlier one.</summary>
    public static void Parse(string text, Dictionary<string, string> map)
    {
        map.Clear();
        var parts = (text ?? "").Split(';');
        for (int i = 1; i < parts.Length; i += 2) map[parts[i - 1]] = parts[i];
    }

    static string UnitFor(Dictionary<string, string> map, string placement) =>
        placement != null && map.TryGetValue(placement, out var id) ? id : null;

    /// <summary>Starts the routine that keeps adverts loaded; a second call keeps the one running.</summary>
    public static void UpdateAdThread()
    {
        if (Adapter == null)
        {
            if (Provider != null) Log.Warn("AdsManager is not inited correctly!");
            return;
        }
        Adapter.StartAdsThread();
        var scene = Scene.Current;
        if (scene != null && AdsDriver.Instance == null)
            new Node("AdsAdapter").AddComponent<AdsDriver>();
    }

    // ---- questions -----------------------------------------------------------------------------

    /// <summary>Whether a full-screen advert covers the game right now.</summary>
    public static bool IsFullscreenAdShowing() => Adapter != null && (Adapter.mFullScreenAdShowing || Adapter.mCurrentFullscreenAd != null);

    public static bool IsAdEnabled(AdsType type) => type != AdsType.InterstitialRewardedVideo
        && (int)type < SupportAdsType.Length && (int)type >= 0 && SupportAdsType[(int)type];

    public static int GetRewardAdsViewNumber() => mSaveData?.RewardAdsViewed ?? 0;

    public static void SetUseInterstitialForReward(bool use)
    {
        _UseInterstitialForRewardAd = use;
        if (mSaveData != null) { mSaveData.UseInterstitialForReward = use; DataChanged = true; }
    }

    public static int GetAdsDownloadTimeout() => mSaveData?.AdsDownloadTimeout ?? -1;

    public static void SetAdsDownloadTimeout(int seconds)
    {
        if (mSaveData == null) return;
        mSaveData.AdsDownloadTimeout = seconds;
        DataChanged = true;
    }

    public static bool IsSafeState() => true;

    static bool Online() => Utility.HasInternet();

    public static bool IsInterstitialAvailabie(string placement)
    {
        if (Adapter == null || !Online()) return false;
        return Adapter.IsInterstitialAdAvailable(UnitFor(InterstitialPlacements, placement));
    }

    /// <summary>Whether a rewarded advert could be shown at <paramref name="location"/> now.</summary>
    public static bool IsRewardAvailable(string location, string placement = null, bool rewardAdOnly = false)
    {
        try
        {
            if (RewardAvailableHandler != null) return RewardAvailableHandler(location);
            if (Adapter == null || !Online()) return false;
            if (!string.IsNullOrEmpty(location) && !IsFullscreenAdShowing())
                Track(t => t.TrackAdsReady(AdsType.RewardedVideo, new() { ["location"] = location }));
            if (Adapter.IsRewardAdAvailable(UnitFor(RewardPlacements, placement))) return true;
            return !rewardAdOnly && _UseInterstitialForRewardAd && Adapter.IsInterstitialAdAvailable(null);
        }
        catch (Exception e)
        {
            Log.Error($"reward availability '{location}' failed: {e.Message}");
            return false;
        }
    }

    // ---- showing -------------------------------------------------------------------------------

    /// <summary>A callback that runs at most once and never throws out.</summary>
    internal static Action<bool> Once(Action<bool> callback, string what)
    {
        if (callback == null) return null;
        bool called = false;
        return result =>
        {
            if (called) return;
            called = true;
            try { callback(result); }
            catch (Exception e) { Log.Error($"advert callback ({what}) failed: {e}"); }
        };
    }

    /// <summary>An interstitial for <paramref name="reason"/>; the callback comes once, shown or not.</summary>
    public static bool ShowInterstitial(Action<bool> callback, string reason, string placement)
    {
        if (!GameAds.UsesDefaultInterstitial)
        {
            GameAds.ShowInterAds(callback, reason);
            return true;
        }
        return ShowInterstitialNow(callback, reason, placement);
    }

    internal static bool ShowInterstitialNow(Action<bool> callback, string reason, string placement)
    {
        callback = Once(callback, "interstitial " + reason);
        try
        {
            if (Online())
            {
                if (!IsFullscreenAdShowing())
                    Track(t => t.TrackAdsReady(AdsType.Interstitial, new() { ["location"] = reason }));
                if (Adapter != null && !IsFullscreenAdShowing()
                    && Adapter.ShowAdsInterstitial(callback, UnitFor(InterstitialPlacements, placement)))
                {
                    if (Adapter.mCurrentFullscreenAd != null)
                        Track(t => t.TrackAdsView(AdsType.Interstitial, new() { ["location"] = reason }));
                    return true;
                }
            }
        }
        catch (Exception e) { Log.Error($"interstitial '{reason}' failed: {e.Message}"); }
        callback?.Invoke(false);
        return false;
    }

    /// <summary>A rewarded advert; true when one began (the callback then follows once it closes).</summary>
    public static bool ShowRewardVideo(Action<bool> callback, string location, string item_type, string placement, bool rewardAdOnly)
    {
        if (Adapter == null || IsFullscreenAdShowing()) return false;
        callback = Once(callback, "reward " + location);
        AdsType kind;
        if (Adapter.ShowAdsReward(callback, UnitFor(RewardPlacements, placement)))
        {
            if (Adapter.mCurrentFullscreenAd == null) return false;
            kind = AdsType.RewardedVideo;
        }
        else
        {
            if (rewardAdOnly || !_UseInterstitialForRewardAd || !Adapter.ShowAdsInterstitial(callback, null)) return false;
            if (Adapter.mCurrentFullscreenAd == null) return false;
            kind = AdsType.InterstitialRewardedVideo;
        }
        Adapter.AddResultListener(kind == AdsType.RewardedVideo ? AdsType.RewardedVideo : AdsType.Interstitial, OnRewardAdsViewed);
        if (_ShowSimpleLoadingScreen) CanvasManager.ShowSystemLoadingPopup(true);
        Track(t => t.TrackAdsView(kind, new() { ["location"] = location, ["type"] = item_type }));
        return true;
    }

    static void OnRewardAdsViewed(bool result)
    {
        if (result)
        {
            if (mSaveData != null) { mSaveData.RewardAdsViewed++; DataChanged = true; }
        }
        else Track(t => t.TrackAdsRewardSkip(new()));
        if (_ShowSimpleLoadingScreen) CanvasManager.ShowSystemLoadingPopup(false);
    }

    public static void ShowBanner() { }
    public static void HideBanner() { }

    public static void HandleOfferwallReward() => Log.Warn("Need to override and implement for each game!!!");
}

/// <summary>Steps the advert loader once per frame (real time, so a paused game still loads).</summary>
public sealed class AdsDriver : Behaviour
{
    public static AdsDriver Instance { get; private set; }
    // a new world has its own driver: the old one's scene no longer runs
    static AdsDriver() => Scene.OnNewWorld += _ => Instance = null;
    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (Instance == this) Instance = null; }
    protected override void Update() => AdsManager.Adapter?.Tick(Time.unscaledDeltaTime);
}

/// <summary>
/// The two advert requests every screen makes. Each callback is called at most once with
/// whether an advert was shown to its end.
/// </summary>
public static class GameAds
{
    static readonly Action<Action<bool>, string> DefaultInterstitial =
        (callback, location) => AdsManager.ShowInterstitialNow(callback, location, null);

    /// <summary>Where interstitial requests go (tests replace it).</summary>
    public static Action<Action<bool>, string> InterstitialHandler = DefaultInterstitial;

    /// <summary>Where rewarded-video requests go (tests replace it): (callback, location, item type, notify).</summary>
    public static Action<Action<bool>, string, string, bool> RewardHandler = DefaultReward;

    internal static bool UsesDefaultInterstitial => InterstitialHandler == DefaultInterstitial;

    static GameAds() => Scene.OnNewWorld += _ =>
    {
        InterstitialHandler = DefaultInterstitial;
        RewardHandler = DefaultReward;
    };

    static void DefaultReward(Action<bool> callback, string location, string itemType, bool isShowNotify)
    {
        callback = AdsManager.Once(callback, "reward " + location);
        // with adverts off nothing is ever ready: the player hears so as when none has loaded
        if (!Utility.HasInternet())
        {
            CanvasManager.Push(GlobalInfo.UINoNetworkPopup);
            callback?.Invoke(false);
            return;
        }
        if (AdsManager.IsRewardAvailable(location, null, false))
        {
            GameManager.PauseAds = true;
            AdsManager.ShowRewardVideo(callback, location, itemType, null, false);
        }
        else if (isShowNotify) CanvasManager.Push(GlobalInfo.UINotifyAdsPopup);
    }

    /// <summary>An interstitial at <paramref name="location"/> ("interrupt", "complete", "retry", …).</summary>
    public static void ShowInterAds(Action<bool> callback, string location)
    {
        try { InterstitialHandler(callback, location); }
        catch (Exception e) { Log.Error($"interstitial '{location}' failed: {e.Message}"); }
    }

    /// <summary>A rewarded video; the callback says whether its reward was earned.</summary>
    public static void ShowReward(Action<bool> callback, string location, string itemType, bool isShowNotify)
    {
        try { RewardHandler(callback, location, itemType, isShowNotify); }
        catch (Exception e) { Log.Error($"rewarded video '{location}' failed: {e.Message}"); }
    }
}
