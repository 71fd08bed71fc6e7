using System.Collections;
using Zingaro.Engine;
using Zingaro.Game.Framework;

namespace Zingaro.Game.Services;

/// <summary>
/// The network-independent half of an advert adapter: it keeps the advert units loaded, one load
/// at a time with time-outs and growing retry delays, and answers whether a unit can be shown.
/// Everything runs in routines stepped by <see cref="Tick"/> (one call per frame with the real
/// frame time), so the adapter runs while the game is paused and a test can step it frame by frame.
/// </summary>
public class BaseAdsAdapter
{
    public static readonly float[] sAdsErrorDelayTime = { 0f, 2f, 4f, 6f };
    protected static readonly AdsType[] TypeOrder = { AdsType.RewardedVideo, AdsType.OfferWall, AdsType.Interstitial, AdsType.Banner };

    public BaseAdapterConfig mConfig;
    public bool mInited;
    public BannerPosition mBannerPosition = BannerPosition.Bottom;
    public bool mBannerAdVisibility;
    public bool mFullScreenAdShowing;
    public AdsLoadState mAdLoadState = AdsLoadState.Idle;
    public AdStatusHandler mCurrentDownload;
    public AdStatusHandler mCurrentFullscreenAd;
    public readonly Dictionary<string, AdStatusHandler> mAdDownloadHandler = new();
    public readonly List<AdStatusHandler> mAdHighPriorityList = new();
    public readonly List<AdStatusHandler> mAdLowPriorityList = new();
    public readonly Dictionary<AdsType, List<AdStatusHandler>> DefaultLists = new();
    /// <summary>Which kinds are enabled, by <see cref="AdsType"/> value.</summary>
    public bool[] SupportAdsType = { true, true, true, true, true };
    /// <summary>The saved load time-out override (used when 31 or more); −1 for none.</summary>
    public Func<int> TimeoutOverride = () => -1;
    /// <summary>Whether the device is online (the 3-second cached answer by default).</summary>
    public Func<bool> HasNetwork = Utility.DelayHasInternet;

    protected Action<bool> mInterstitialAdCallback, mRewardAdCallback;
    /// <summary>Offer-wall credits reported by the network (our desktop networks have no wall).</summary>
    public Action<string> mOfferWallCallback;

    /// <summary>Availability of a kind changed: true when some unit of it became ready, false when none is.</summary>
    public event Action<bool> OnInterstitialAdsChanged, OnRewardAdsChanged, OnOfferWallChanged;

    IEnumerator _request;
    readonly List<Slot> _routines = new();
    float _clock, _dt;
    int _frames;

    /// <summary>Seconds of real time since the adapter was made.</summary>
    public float Now => _clock;
    /// <summary>Frames run since the adapter was made.</summary>
    public int FrameCount => _frames;
    /// <summary>The frame time of the frame being run.</summary>
    protected float DeltaTime => _dt;
    public bool IsThreadRunning => _request != null;

    public BaseAdsAdapter()
    {
        foreach (AdsType t in TypeOrder) DefaultLists[t] = new List<AdStatusHandler>();
        StartRoutine(UserIdRoutine());
    }

    public List<AdStatusHandler> DefaultList(AdsType type) =>
        DefaultLists.TryGetValue(type, out var l) ? l : new List<AdStatusHandler>();

    protected PlatformConfig Platform => mConfig?.Android;

    bool Enabled(AdsType t) => (int)t < SupportAdsType.Length && SupportAdsType[(int)t];

    static string[] Split(string s) => (s ?? "").Split(';');

    // ---- routines ---------------------------------------------------------------------------------

    /// <summary>A routine of this adapter; stop it with <see cref="StopRoutine"/>.</summary>
    public sealed class Slot
    {
        internal IEnumerator Body;
        public bool IsDone => Body == null;
    }

    protected Slot StartRoutine(IEnumerator body)
    {
        var slot = new Slot { Body = body };
        _routines.Add(slot);
        return slot;
    }

    protected static void StopRoutine(ref Slot slot)
    {
        if (slot != null) slot.Body = null;
        slot = null;
    }

    /// <summary>Waits <paramref name="seconds"/> of real time (use with yield return from a routine body, stepping it).</summary>
    protected IEnumerable<object> WaitReal(float seconds)
    {
        for (float t = 0f; t < seconds - 1e-5f; t += _dt) yield return null;
    }

    /// <summary>One frame of every routine of the adapter: the loader and the others.</summary>
    public virtual void Tick(float dt)
    {
        _dt = Math.Max(0f, dt);
        _clock += _dt;
        _frames++;
        if (_request != null)
        {
            try { if (!_request.MoveNext()) _request = null; }
            catch (Exception e) { Log.Error("advert loader stopped: " + e); _request = null; }
        }
        for (int i = 0; i < _routines.Count; i++)
        {
            var slot = _routines[i];
            if (slot.Body == null) continue;
            try { if (!slot.Body.MoveNext()) slot.Body = null; }
            catch (Exception e) { Log.Error("advert routine stopped: " + e); slot.Body = null; }
        }
        _routines.RemoveAll(s => s.Body == null);
    }

    // ---- start-up ---------------------------------------------------------------------------------

    public virtual void Init(object[] parameters)
    {
        mConfig = parameters != null && parameters.Length > 0 ? parameters[0] as BaseAdapterConfig : null;
        UpdateDownloadList();
        mInited = true;
    }

    /// <summary>
    /// Hands the cloud installation id to the network once the analytics hub has started and the
    /// cloud services are up.
    /// </summary>
    IEnumerator UserIdRoutine()
    {
        while (TrackingManager.I == null || !TrackingManager.I.IsInited) yield return null;
        while (!CloudServicesReady()) yield return null;
        string id = null;
        bool answered = false;
        RequestInstallationId(v => { id = v; answered = true; });
        while (!answered) yield return null;
        if (!string.IsNullOrEmpty(id)) SetCustomUserId(id);
    }

    /// <summary>Whether the cloud services can be asked.</summary>
    protected virtual bool CloudServicesReady() => CloudServiceBootstrap.HasInstance;

    /// <summary>This installation's id: the desktop has no installations service, so the device id stands for it.</summary>
    protected virtual void RequestInstallationId(Action<string> answer) => answer(Utility.GetUDID());

    public virtual void SetCustomUserId(string id) { }

    protected virtual AdStatusHandler CreateAdHandler(AdsType type, string id) => new(type, id, () => _clock);

    AdStatusHandler MakeHandler(AdsType type, string id)
    {
        var h = CreateAdHandler(type, id);
        h.AvailabilityChanged += OnHandlerAvailability;
        return h;
    }

    /// <summary>Builds the handler lists: the preferred units first, then placement units, then the rest.</summary>
    public virtual void UpdateDownloadList()
    {
        mAdDownloadHandler.Clear(); mAdHighPriorityList.Clear(); mAdLowPriorityList.Clear();
        foreach (var l in DefaultLists.Values) l.Clear();
        var p = Platform;
        if (p == null) return;
        var ids = TypeOrder.ToDictionary(t => t, t => Split(p.IdsOf(t)));
        var placements = TypeOrder.ToDictionary(t => t, t => Split(p.PlacementsOf(t)));
        foreach (var t in TypeOrder)
        {
            if (!Enabled(t) || string.IsNullOrEmpty(ids[t][0]) || mAdDownloadHandler.ContainsKey(ids[t][0])) continue;
            var h = MakeHandler(t, ids[t][0]);
            mAdDownloadHandler[h._Id] = h; mAdHighPriorityList.Add(h); DefaultLists[t].Add(h);
        }
        int n = placements.Values.Max(x => x.Length / 2);
        for (int pass = 0, k = 1; pass < n; pass++, k += 2)
            foreach (var t in TypeOrder)
            {
                var pl = placements[t];
                if (!Enabled(t) || k >= pl.Length || string.IsNullOrEmpty(pl[k]) || mAdDownloadHandler.ContainsKey(pl[k])) continue;
                var h = MakeHandler(t, pl[k]);
                mAdDownloadHandler[h._Id] = h; mAdLowPriorityList.Add(h);
            }
        int m = ids.Values.Max(l => l.Length);
        for (int i = 1; i < m; i++)
            foreach (var t in TypeOrder)
            {
                var l = ids[t];
                if (!Enabled(t) || i >= l.Length || string.IsNullOrEmpty(l[i]) || mAdDownloadHandler.ContainsKey(l[i])) continue;
                var h = MakeHandler(t, l[i]);
                mAdDownloadHandler[h._Id] = h; mAdLowPriorityList.Add(h); DefaultLists[t].Add(h);
            }
    }

    void OnHandlerAvailability(AdStatusHandler h)
    {
        bool any = DefaultList(h._Type).Any(x => x._Available) || h._Available;
        var e = h._Type switch
        {
            AdsType.Interstitial => OnInterstitialAdsChanged,
            AdsType.RewardedVideo => OnRewardAdsChanged,
            AdsType.OfferWall => OnOfferWallChanged,
            _ => null,
        };
        try { e?.Invoke(any); }
        catch (Exception ex) { Log.Error("advert availability listener failed: " + ex); }
    }

    // ---- the loader -------------------------------------------------------------------------------

    /// <summary>Starts the loader once; a second start keeps the running one.</summary>
    public virtual void StartAdsThread()
    {
        if (mConfig == null || _request != null) return;
        _request = RequestRoutine();
    }

    protected bool FullScreenBusy => mFullScreenAdShowing || mCurrentFullscreenAd != null;

    /// <summary>The load time-out in seconds: the saved override when it is 31 or more, else the configured one.</summary>
    public float DownloadTimeout
    {
        get
        {
            int saved = TimeoutOverride?.Invoke() ?? -1;
            return saved >= 31 ? saved : mConfig.AdsDownloadTimeout;
        }
    }

    static void TrackDownload(AdsType type, float seconds) => AdsManager.Track(t => t.TrackAdsDownload(type, seconds));

    IEnumerator RequestRoutine()
    {
        var high = mAdHighPriorityList.ToList();
        var low = mAdLowPriorityList.ToList();
        if (high.Count == 0) yield break;
        int offset = 0, errors = 0;
        AdStatusHandler last = null;
        while (true)
        {
            if (!HasNetwork()) { yield return null; continue; }
            // plain loops and no lambda here: this runs every frame while nothing needs loading
            AdStatusHandler choice = null;
            for (int i = 0; i < high.Count; i++)
            {
                var h = high[i];
                if (h != last && !h.IsAvailable(0)) { choice = h; break; }
            }
            if (choice == null && low.Count > 0)
            {
                for (int i = 0; i < low.Count; i++)
                {
                    var h = low[(offset + i) % low.Count];
                    if (h != last && !h.IsAvailable(0)) { choice = h; break; }
                }
                offset++;
            }
            last = choice;
            if (choice == null) { yield return null; continue; }
            while (FullScreenBusy) yield return null;

            try { DownloadAd(choice); }
            catch (Exception e)
            {
                Log.Error($"loading advert unit '{choice._Id}' failed: {e.Message}");
                AdDownloadCallback(choice._Type, false, e.Message);
            }
            float downloadTime = 0f;
            while (mAdLoadState == AdsLoadState.Downloading)
            {
                yield return null;
                downloadTime += _dt;
                if (mAdLoadState == AdsLoadState.Downloading && downloadTime >= DownloadTimeout)
                {
                    mAdLoadState = AdsLoadState.Error;
                    AdDownloadCallback(choice._Type, false, "timeout");
                }
            }
            if (mAdLoadState == AdsLoadState.Error)
            {
                float wait = mConfig.AdsErrorRetryInterval + sAdsErrorDelayTime[Math.Min(errors, 3)];
                for (float t = 0; t < wait; t += _dt) yield return null;
                errors++;
                yield return null;
                continue;
            }
            errors = 0;
            TrackDownload(choice._Type, downloadTime);
            yield return null;
        }
    }

    /// <summary>Starts loading one unit; the network's answer comes through <see cref="AdDownloadCallback"/>.</summary>
    public virtual void DownloadAd(AdStatusHandler handler)
    {
        mAdLoadState = AdsLoadState.Downloading;
        mCurrentDownload = handler;
    }

    public virtual void AdDownloadCallback(AdsType type, bool result, string message)
    {
        var h = mCurrentDownload;
        if (h == null || h._Type != type) return;
        if (!result)
        {
            mAdLoadState = AdsLoadState.Error;
            AdsManager.Track(t => t.TrackAdsDownloadFail(type, message));
        }
        else mAdLoadState = AdsLoadState.Loaded;
        h.OnAdAvailabilityUpdate(result);
        mCurrentDownload = null;
    }

    // ---- availability -----------------------------------------------------------------------------

    protected AdStatusHandler Pick(AdsType type, string adId)
    {
        if (!string.IsNullOrEmpty(adId))
            return mAdDownloadHandler.TryGetValue(adId, out var h) && h._Type == type ? h : null;
        return DefaultList(type).FirstOrDefault(x => x.IsAvailable(AdStatusHandler.AdsAvailableSafeTime));
    }

    bool Available(AdsType type, string adId)
    {
        if (!string.IsNullOrEmpty(adId))
            return mAdDownloadHandler.TryGetValue(adId, out var h) && h.IsAvailable(AdStatusHandler.AdsAvailableSafeTime);
        return DefaultList(type).Any(x => x.IsAvailable(AdStatusHandler.AdsAvailableSafeTime));
    }

    public virtual bool IsInterstitialAdAvailable(string adId) => Available(AdsType.Interstitial, adId);
    public virtual bool IsRewardAdAvailable(string adId) => Available(AdsType.RewardedVideo, adId);
    public virtual bool IsOfferWallAvailable(string adId) => false;

    // ---- showing ----------------------------------------------------------------------------------

    public virtual void SetBannerPosition(BannerPosition position) => mBannerPosition = position;
    public virtual void ShowAdsBanner() => mBannerAdVisibility = true;
    public virtual void HideAdsBanner() => mBannerAdVisibility = false;
    public virtual bool ShowAdsInterstitial(Action<bool> callback, string adId) => false;
    public virtual bool ShowAdsReward(Action<bool> callback, string adId) => false;
    public virtual bool ShowOfferWall(string placementName) => false;
    public virtual void CheckOfferwallReward() { }

    /// <summary>Adds a listener to the pending result of the full-screen advert of that kind.</summary>
    public void AddResultListener(AdsType type, Action<bool> listener)
    {
        if (type == AdsType.RewardedVideo) mRewardAdCallback += listener;
        else mInterstitialAdCallback += listener;
    }

    /// <summary>Calls every listener of a result once; one that throws is logged and the rest still hear.</summary>
    protected static void CallBack(Action<bool> callback, bool result)
    {
        if (callback == null) return;
        foreach (Action<bool> one in callback.GetInvocationList())
        {
            try { one(result); }
            catch (Exception e) { Log.Error($"advert result listener failed: {e}"); }
        }
    }
}
