using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Progress;

namespace Zingaro.Game.Services;

/// <summary>
/// The one place game code asks for adverts. It owns the advert record ("ads" in the mandatory
/// save file, after the player record) and hands the work to a <see cref="MediationAdapter"/>
/// over the installed ad network <see cref="Sdk"/>. Without a network there is no adapter:
/// nothing is ever available and every request answers "not shown".
/// </summary>
public static class AdsManager
{
    public const string SaveName = "ads";
    /// <summary>Prefs key: 1 plays the local stand-in network, 0 the house network over HTTP (see <see cref="StandInEnabled"/>).</summary>
    public const string StandInPrefsKey = "StandInAdverts";
    public const string TextBadConfig = "AdsManager does not have correct Ads Config";

    // ---- settings ------------------------------------------------------------------------------

    /// <summary>Start when the manager's object starts rather than when the save files are read.</summary>
    public static bool AutoInit;
    public static bool AutoStartAdThread = true;
    public static bool[] SupportAdsType = { true, true, true, true, true };
    public static string[] OfferwallCreditNames = { "Credits" };
    public static BannerPosition _DefaultBannerPosition = BannerPosition.Bottom;
    public static bool _ShowSimpleLoadingScreen;
    public static bool _UseInterstitialForRewardAd;

    /// <summary>The ad network (chosen by the bootstrap; tests put their own). Null: no adverts.</summary>
    public static IDesktopAdSdk Sdk;
    /// <summary>The advert units and loader settings; null or without a platform entry means no adverts.</summary>
    public static BaseAdapterConfig Config = BaseAdapterConfig.Desktop();

    // ---- state ---------------------------------------------------------------------------------

    public static bool mInited { get; private set; }
    public static BaseAdsAdapter Adapter { get; private set; }
    public static SaveData mSaveData { get; private set; }
    public static bool DataChanged { get => Participant.DataChanged; set => Participant.DataChanged = value; }
    public static readonly Dictionary<string, string> BannerPlacements = new(), InterstitialPlacements = new(),
        RewardPlacements = new(), OfferWallPlacements = new();

    public static event Action EventOnFullScreenAdsShown;
    /// <summary>The banner was shown (true) or hidden (false).</summary>
    public static event Action<bool> EventOnBannerAdsChanged;
    /// <summary>Re-raised availability of the adapter: some unit of the kind is ready (true) or none is.</summary>
    public static event Action<bool> EventOnInterstitialAdsChanged, EventOnRewardAdsChanged, EventOnOfferWallChanged;

    static SaveParticipant _participant = new();
    public static ISaveData Participant => _participant;

    static AdsManager() => Scene.OnNewWorld += _ => Reset();

    /// <summary>Forgets the adapter, the record and the provider (each new world starts without adverts).</summary>
    public static void Reset()
    {
        Sdk = null; Config = BaseAdapterConfig.Desktop();
        Adapter = null; mInited = false; mSaveData = null;
        AutoInit = false; AutoStartAdThread = true;
        _bannerShown = false; _startWhenReady = false;
        SupportAdsType = new[] { true, true, true, true, true };
        _ShowSimpleLoadingScreen = false; _UseInterstitialForRewardAd = false;
        _participant = new SaveParticipant();
        BannerPlacements.Clear(); InterstitialPlacements.Clear(); RewardPlacements.Clear(); OfferWallPlacements.Clear();
        EventOnFullScreenAdsShown = null; EventOnBannerAdsChanged = null;
        EventOnInterstitialAdsChanged = null; EventOnRewardAdsChanged = null; EventOnOfferWallChanged = null;
    }

    /// <summary>
    /// Whether the local stand-in network plays instead of the house network: Prefs
    /// "StandInAdverts" 1 says yes and 0 no; without the key, yes exactly when no ad network
    /// address is set (<paramref name="networkAddress"/>), so a game with no server still has adverts.
    /// </summary>
    public static bool StandInEnabled(string networkAddress = null)
    {
        int stored = Zingaro.Engine.Storage.Prefs.GetInt(StandInPrefsKey, -1);
        if (stored == 0) return false;
        if (stored > 0) return true;
        return string.IsNullOrWhiteSpace(networkAddress);
    }

    /// <summary>Reports to the analytics hub when there is one; a failing report is only logged.</summary>
    /// <summary>
    /// "ready" with its location. Its own method: a lambda capturing the caller's parameter would
    /// make the caller allocate its closure on every call, tracked or not (the offer-wall poll
    /// asks once a second).
    /// </summary>
    static void TrackReady(AdsType type, string location) =>
        Track(t => t.TrackAdsReady(type, new() { ["location"] = location }));

    internal static void Track(Action<TrackingManager> report)
    {
        var hub = TrackingManager.I;
        if (hub == null) return;
        try { report(hub); }
        catch (Exception e) { Log.Error("advert analytics failed: " + e.Message); }
    }

    internal static void RaiseFullScreenAdsShown() => Raise(EventOnFullScreenAdsShown, "full-screen advert");

    static bool _bannerShown;

    /// <summary>The adapter shows (true) or hides (false) the banner; a banner that turns visible counts one impression.</summary>
    internal static void RaiseBannerChanged(bool shown)
    {
        if (shown && !_bannerShown) Track(t => t.TrackAdsView(AdsType.Banner, new()));
        _bannerShown = shown;
        Raise(EventOnBannerAdsChanged, shown, "banner");
    }

    static void Raise(Action e, string what)
    {
        if (e == null) return;
        foreach (Action one in e.GetInvocationList())
        {
            try { one(); } catch (Exception ex) { Log.Error($"{what} listener failed: " + ex); }
        }
    }

    static void Raise(Action<bool> e, bool value, string what)
    {
        if (e == null) return;
        foreach (Action<bool> one in e.GetInvocationList())
        {
            try { one(value); } catch (Exception ex) { Log.Error($"{what} listener failed: " + ex); }
        }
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
        public void OnAllDataLoaded()
        {
            Init();
            StartOfferWallRoutine();
        }
        // older versions kept it in the optional file; the load still finds it there
        public void RegisterSaveData() => SaveGameManager.I.RegisterMandatoryDataMovedFromOptional(SaveName, this);
    }

    static SaveData Fresh() => new() { UseInterstitialForReward = _UseInterstitialForRewardAd };

    static void Load(string data)
    {
        SaveData record = null;
        if (!string.IsNullOrEmpty(data))
        {
            try { record = System.Text.Json.JsonSerializer.Deserialize(data, SaveGameManager.JsonOptions.Info<SaveData>()); }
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

    /// <summary>Makes the adapter over the ad network (once); runs when the save files have been read, or at start with <see cref="AutoInit"/>.</summary>
    public static void Init()
    {
        if (mInited) return;
        if (Sdk == null)
        {
            mInited = true;
            Log.Info("adverts are off: no ad network");
            return;
        }
        InitWith(new MediationAdapter(Sdk));
    }

    /// <summary>Init over the given adapter (another network's, or a test's).</summary>
    public static void InitWith(BaseAdsAdapter adapter)
    {
        if (mInited) return;
        mInited = true;
        var config = Config;
        if (config?.Android == null || adapter == null)
        {
            Log.Error(TextBadConfig);
            return;
        }
        adapter.SupportAdsType = SupportAdsType;
        adapter.TimeoutOverride = GetAdsDownloadTimeout;
        Adapter = adapter;
        try
        {
            adapter.Init(new object[] { config });
            adapter.SetBannerPosition(_DefaultBannerPosition);
        }
        catch (Exception e) { Log.Error("the advert adapter failed to start: " + e); }
        adapter.OnInterstitialAdsChanged += v => Raise(EventOnInterstitialAdsChanged, v, "interstitial availability");
        adapter.OnRewardAdsChanged += v => Raise(EventOnRewardAdsChanged, v, "reward availability");
        adapter.OnOfferWallChanged += v => Raise(EventOnOfferWallChanged, v, "offer wall availability");
        adapter.mOfferWallCallback = onOfferwallRewardCallback;
        var p = config.Android;
        Parse(p.BannerAdPlacementConfig, BannerPlacements);
        Parse(p.InterstitialAdPlacementConfig, InterstitialPlacements);
        Parse(p.RewardAdPlacementConfig, RewardPlacements);
        Parse(p.OfferWallPlacementConfig, OfferWallPlacements);
        EnsureDriver();
        if (AutoStartAdThread) UpdateAdThread();
    }

    /// <summary>The manager's object in the scene (it steps the adapter), made once per world.</summary>
    public static void EnsureDriver()
    {
        if (Scene.Current != null && AdsDriver.Instance == null)
            new Node("AdsAdapter").AddComponent<AdsDriver>();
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

    /// <summary>
    /// Starts the routine that keeps adverts loaded once the network has started; a second call
    /// keeps the one running.
    /// </summary>
    public static void UpdateAdThread()
    {
        if (Adapter == null)
        {
            if (Sdk != null) Log.Warn("AdsManager is not inited correctly!");
            return;
        }
        EnsureDriver();
        _startWhenReady = true;
        StartThreadIfReady();
    }

    static bool _startWhenReady;

    /// <summary>Called every frame by the driver: the loader starts as soon as the network reports it is ready.</summary>
    internal static void StartThreadIfReady()
    {
        if (!_startWhenReady || !mInited || Adapter == null || !Adapter.mInited) return;
        _startWhenReady = false;
        Adapter.StartAdsThread();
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
            if (Adapter == null || !Online()) return false;
            if (!string.IsNullOrEmpty(location) && !IsFullscreenAdShowing())
                TrackReady(AdsType.RewardedVideo, location);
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

    // ---- banner --------------------------------------------------------------------------------

    /// <summary>Whether the banner strip shows now.</summary>
    public static bool IsBannerShown => _bannerShown;
    /// <summary>Whether the banner sits at the top edge (else the bottom, where it goes by default).</summary>
    public static bool IsBannerAtTop => Adapter != null && Adapter.mBannerPosition is BannerPosition.Top or BannerPosition.TopLeft or BannerPosition.TopRight;

    public static void ShowBanner() => Guard(() => Adapter?.ShowAdsBanner(), "showing the banner");
    public static void HideBanner() => Guard(() => Adapter?.HideAdsBanner(), "hiding the banner");
    public static void SetBannerPosition(BannerPosition position) => Guard(() => Adapter?.SetBannerPosition(position), "placing the banner");

    static void Guard(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"advert: {what} failed: {e.Message}"); }
    }

    // ---- offer wall ----------------------------------------------------------------------------

    public static bool IsOfferWallAvailable(string location, string placement = null)
    {
        try
        {
            if (Adapter == null || !Online()) return false;
            if (!string.IsNullOrEmpty(location) && !IsFullscreenAdShowing())
                TrackReady(AdsType.OfferWall, location);
            return Adapter.IsOfferWallAvailable(UnitFor(OfferWallPlacements, placement));
        }
        catch (Exception e) { Log.Error($"offer wall availability '{location}' failed: {e.Message}"); return false; }
    }

    public static void ShowOfferWall(string location, string placement = null)
    {
        try
        {
            if (Adapter == null || IsFullscreenAdShowing()) return;
            if (Adapter.ShowOfferWall(placement))
                Track(t => t.TrackAdsView(AdsType.OfferWall, new() { ["location"] = location }));
        }
        catch (Exception e) { Log.Error($"offer wall '{location}' failed: {e.Message}"); }
    }

    public static void CheckOfferwallReward()
    {
        if (Adapter == null || IsFullscreenAdShowing()) return;
        Guard(Adapter.CheckOfferwallReward, "asking for offer-wall credits");
    }

    public const float OfferWallStartDelay = 3f;
    public const int OfferWallCheckCountdown = 300;

    static void StartOfferWallRoutine()
    {
        if (!IsAdEnabled(AdsType.OfferWall)) return;
        EnsureDriver();
        AdsDriver.Instance?.StartOfferWall();
    }

    /// <summary>
    /// Waits 3 seconds, polls once a second until the wall is there, asks for credits at once and
    /// then whenever 300 online, safe seconds have passed.
    /// </summary>
    internal static System.Collections.IEnumerator OfferWallRoutine()
    {
        for (int i = 0; i < OfferWallStartDelay; i++) yield return Wait.RealSeconds(1f);
        while (!IsOfferWallAvailable(null)) yield return Wait.RealSeconds(1f);
        CheckOfferwallReward();
        int countdown = OfferWallCheckCountdown;
        while (true)
        {
            yield return Wait.RealSeconds(1f);
            if (Utility.HasInternet() && IsSafeState()) countdown--;
            if (countdown < 0)
            {
                countdown = OfferWallCheckCountdown;
                CheckOfferwallReward();
            }
        }
    }

    /// <summary>The network reported offer-wall credits.</summary>
    public static void onOfferwallRewardCallback(string data)
    {
        Log.Error("onOfferwallRewardCallback unhandle");
        var totals = mSaveData?.TotalOfferwallCreditRewarded;
        if (totals != null && totals._values.Any(v => v > 0)) HandleOfferwallReward();
    }

    /// <summary>Hands out every credit total: one "ADS_OFFERWALL_CLAIM" per positive credit, then all to 0.</summary>
    public static void onConsumeAllOfferwallReward()
    {
        var totals = mSaveData?.TotalOfferwallCreditRewarded;
        if (totals == null) return;
        foreach (var name in totals._keys.ToList())
        {
            int value = totals.Get(name);
            if (value > 0) Track(t => t.TrackOfferWallClaim(name, value));
        }
        foreach (var name in totals._keys.ToList()) totals.Set(name, 0);
        DataChanged = true;
    }

    public static void HandleOfferwallReward() => Log.Warn("Need to override and implement for each game!!!");
}

/// <summary>
/// The advert manager's object in the scene: steps the adapter once per frame (real time, so a
/// paused game still loads), starts the manager with <see cref="AdsManager.AutoInit"/> and runs
/// the offer-wall routine.
/// </summary>
public sealed class AdsDriver : Behaviour
{
    static AdsDriver _instance;
    /// <summary>The driver of the current world, or null.</summary>
    public static AdsDriver Instance =>
        _instance != null && _instance.Node != null && !_instance.Node.IsDestroyed && _instance.Scene == Scene.Current ? _instance : null;
    Routine _offerWall;

    protected override void Awake() => _instance = this;
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    protected override void Start()
    {
        if (AdsManager.AutoInit) AdsManager.Init();
    }

    protected override void Update()
    {
        AdsManager.Adapter?.Tick(Time.unscaledDeltaTime);
        AdsManager.StartThreadIfReady();
    }

    internal void StartOfferWall()
    {
        if (_offerWall != null && !_offerWall.IsDone) return;
        _offerWall = StartRoutine(AdsManager.OfferWallRoutine());
    }
}

/// <summary>
/// The two advert requests every screen makes. Each callback is called at most once with
/// whether an advert was shown to its end.
/// </summary>
public static class GameAds
{
    /// <summary>A rewarded video; the callback says whether its reward was earned.</summary>
    public static void ShowReward(Action<bool> callback, string location, string itemType, bool isShowNotify)
    {
        try { Reward(callback, location, itemType, isShowNotify); }
        catch (Exception e) { Log.Error($"rewarded video '{location}' failed: {e.Message}"); }
    }

    static void Reward(Action<bool> callback, string location, string itemType, bool isShowNotify)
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
        try { AdsManager.ShowInterstitial(callback, location, null); }
        catch (Exception e) { Log.Error($"interstitial '{location}' failed: {e.Message}"); }
    }
}
