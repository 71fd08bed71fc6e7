/*
 * Builds lists of advert units from the configuration, loads them through an IAdProvider and shows
 * one full-screen advert at a time. Init has to fill the lists before the routine made by
 * StartAdsThread takes its first step; that routine runs inside Tick on the caller's thread. Each
 * round picks a unit that is not available, DownloadAd requests it, and the provider's answer or a
 * time-out reaches AdDownloadCallback, which sets the mAdLoadState the routine is polling. Show
 * reserves a unit in mCurrentFullscreenAd, which holds back new loads until the advert ends; the
 * unit is then marked unavailable, so the loader can pick it again.
 */
using System.Collections;
using Zingaro.Engine;
using Zingaro.Game.Framework;

namespace Zingaro.Game.Services;

/// <summary>
/// Keeps the advert units loaded, one load at a time, and shows them. The loader is a routine
/// driven by <see cref="Tick"/> (one call per frame with the frame time), so it runs on the
/// game's own clock and can be stepped frame by frame.
/// </summary>
public sealed class AdsAdapter
{
    /// <summary>
    /// Extra seconds added to the retry wait, indexed by failures in a row; RequestRoutine caps the
    /// index at 3, so a shorter table needs a change there too.
    /// </summary>
    public static readonly float[] sAdsErrorDelayTime = { 0f, 2f, 4f, 6f };
    /// <summary>
    /// Every pass of UpdateDownloadList visits the kinds in this order, so it also sets the loading
    /// priority within the lists.
    /// </summary>
    static readonly AdsType[] TypeOrder = { AdsType.RewardedVideo, AdsType.OfferWall, AdsType.Interstitial, AdsType.Banner };

    public readonly AdsConfig mConfig;
    public readonly IAdProvider Provider;
    public bool mInited;
    public bool mFullScreenAdShowing;
    public AdsLoadState mAdLoadState = AdsLoadState.Idle;
    /// <summary>
    /// Set from DownloadAd until AdDownloadCallback accepts a result; null means a late answer has
    /// no load to finish.
    /// </summary>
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

    Action<bool> mInterstitialAdCallback, mRewardAdCallback;
    IEnumerator _routine;
    float _clock, _dt;

    /// <summary>Seconds of loader time since the adapter was made.</summary>
    public float Now => _clock;
    public bool IsThreadRunning => _routine != null;

    public AdsAdapter(IAdProvider provider, AdsConfig config)
    {
        Provider = provider; mConfig = config;
        foreach (AdsType t in TypeOrder) DefaultLists[t] = new List<AdStatusHandler>();
    }

    public void Init()
    {
        UpdateDownloadList();
        mInited = true;
    }

    public List<AdStatusHandler> DefaultList(AdsType type) =>
        DefaultLists.TryGetValue(type, out var l) ? l : new List<AdStatusHandler>();

    bool Enabled(AdsType t) => (int)t < SupportAdsType.Length && SupportAdsType[(int)t];

    static string[] Split(string s) => (s ?? "").Split(';');

    /// <summary>
    /// The handler gets a delegate rather than a number, so it reads the loader clock as it stands
    /// at each call.
    /// </summary>
    AdStatusHandler CreateAdHandler(AdsType type, string id) => new(type, id, Provider, () => _clock);

    /// <summary>Builds the handler lists: the preferred units first, then placement units, then the rest.</summary>
    public void UpdateDownloadList()
    {
        mAdDownloadHandler.Clear(); mAdHighPriorityList.Clear(); mAdLowPriorityList.Clear();
        foreach (var l in DefaultLists.Values) l.Clear();
        if (mConfig == null) return;
        var ids = TypeOrder.ToDictionary(t => t, t => Split(mConfig.IdsOf(t)));
        var placements = TypeOrder.ToDictionary(t => t, t => Split(mConfig.PlacementsOf(t)));
        foreach (var t in TypeOrder)
        {
            // Split yields at least one element, even for null, so index 0 exists; an empty first
            // id leaves the kind without a preferred unit. An id already taken by an earlier kind
            // or pass is skipped, which keeps one handler per id.
            if (!Enabled(t) || string.IsNullOrEmpty(ids[t][0]) || mAdDownloadHandler.ContainsKey(ids[t][0])) continue;
            var h = CreateAdHandler(t, ids[t][0]);
            mAdDownloadHandler[h._Id] = h; mAdHighPriorityList.Add(h); DefaultLists[t].Add(h);
        }
        // Only the odd positions of a placement string are unit ids: "a;x;b;y" has length 4,
        // giving two passes that read x at 1 and y at 3. These units stay out of DefaultLists, so
        // they are shown only when asked for by id.
        int n = placements.Values.Max(p => p.Length / 2);
        for (int pass = 0, k = 1; pass < n; pass++, k += 2)
            foreach (var t in TypeOrder)
            {
                var p = placements[t];
                if (!Enabled(t) || k >= p.Length || string.IsNullOrEmpty(p[k]) || mAdDownloadHandler.ContainsKey(p[k])) continue;
                var h = CreateAdHandler(t, p[k]);
                mAdDownloadHandler[h._Id] = h; mAdLowPriorityList.Add(h);
            }
        int m = ids.Values.Max(l => l.Length);
        // Starts at 1 because the first id of each kind was handled as the preferred unit. Going
        // by position before kind interleaves the kinds: all second ids come before any third id.
        for (int i = 1; i < m; i++)
            foreach (var t in TypeOrder)
            {
                var l = ids[t];
                if (!Enabled(t) || i >= l.Length || string.IsNullOrEmpty(l[i]) || mAdDownloadHandler.ContainsKey(l[i])) continue;
                var h = CreateAdHandler(t, l[i]);
                mAdDownloadHandler[h._Id] = h; mAdLowPriorityList.Add(h); DefaultLists[t].Add(h);
            }
    }

    /// <summary>Starts the loader once; a second start keeps the running one.</summary>
    public void StartAdsThread()
    {
        if (mConfig == null || _routine != null) return;
        _routine = RequestRoutine();
    }

    /// <summary>One frame of the loader.</summary>
    public void Tick(float dt)
    {
        _dt = Math.Max(0f, dt);
        // The clock advances even without a running loader, because the handlers read it too.
        _clock += _dt;
        if (_routine == null) return;
        // A finished or failed routine is cleared, so StartAdsThread can start a new one.
        try { if (!_routine.MoveNext()) _routine = null; }
        catch (Exception e) { Log.Error("advert loader stopped: " + e); _routine = null; }
    }

    /// <summary>
    /// The second test covers the time between Show's request and the provider's report that the
    /// advert is on screen.
    /// </summary>
    bool FullScreenBusy => mFullScreenAdShowing || mCurrentFullscreenAd != null;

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
        // An iterator body first runs at the first MoveNext, so these copies are taken on the
        // first Tick after the start. A later UpdateDownloadList does not change what the running
        // routine loads.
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
                // The unit tried last is passed over once, so a failing unit cannot block the
                // others. If it is the only one missing, this round finds nothing, last becomes
                // null, and the unit is eligible again on the next frame.
                if (h != last && !h.IsAvailable(0)) { choice = h; break; }
            }
            if (choice == null && low.Count > 0)
            {
                for (int i = 0; i < low.Count; i++)
                {
                    // The starting point moves on by one per scan: with units a, b, c the first
                    // scan looks at a, b, c and the next at b, c, a, so units late in the list get
                    // their turn.
                    var h = low[(offset + i) % low.Count];
                    if (h != last && !h.IsAvailable(0)) { choice = h; break; }
                }
                offset++;
            }
            last = choice;
            if (choice == null) { yield return null; continue; }
            while (FullScreenBusy) yield return null;

            DownloadAd(choice);
            float downloadTime = 0f;
            // Skipped when the provider answered inside Load; the tracked time is then 0.
            while (mAdLoadState == AdsLoadState.Downloading)
            {
                yield return null;
                downloadTime += _dt;
                if (mAdLoadState == AdsLoadState.Downloading && downloadTime >= DownloadTimeout)
                {
                    // Set here as well because AdDownloadCallback returns early when no matching
                    // load is current, and this loop must still end.
                    mAdLoadState = AdsLoadState.Error;
                    AdDownloadCallback(choice._Type, false, "timeout");
                }
            }
            if (mAdLoadState == AdsLoadState.Error)
            {
                // The first failure in a row adds 0 seconds to the configured interval, the second
                // 2, the third 4, and the fourth and later 6. Failures count across all units, and
                // one successful load resets them.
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

    public void DownloadAd(AdStatusHandler handler)
    {
        // Must precede Provider.Load, which may answer before it returns; set afterwards, it would
        // overwrite that answer.
        mAdLoadState = AdsLoadState.Downloading;
        mCurrentDownload = handler;
        if (handler._Type == AdsType.OfferWall || Provider == null) return; // ends by time-out
        string id = handler._Id;
        AdsType type = handler._Type;
        bool answered = false;
        try
        {
            Provider.Load(type, id, (ok, message) =>
            {
                if (answered) return;
                answered = true;
                // An answer arriving after the time-out only updates its own unit's availability
                // and leaves the state of a load running for another unit alone.
                if (mCurrentDownload != null && mCurrentDownload._Id == id) AdDownloadCallback(type, ok, message);
                else if (mAdDownloadHandler.TryGetValue(id, out var h)) h.OnAdAvailabilityUpdate(ok);
            });
        }
        catch (Exception e)
        {
            Log.Error($"loading advert unit '{id}' failed: {e.Message}");
            AdDownloadCallback(type, false, e.Message);
        }
    }

    public void AdDownloadCallback(AdsType type, bool result, string message)
    {
        var h = mCurrentDownload;
        // The first accepted result clears mCurrentDownload, so a second report for the same load
        // ends here.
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

    AdStatusHandler Pick(AdsType type, string adId)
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

    public bool IsInterstitialAdAvailable(string adId) => Available(AdsType.Interstitial, adId);
    public bool IsRewardAdAvailable(string adId) => Available(AdsType.RewardedVideo, adId);
    public bool IsOfferWallAvailable(string adId) => false;

    public bool ShowAdsInterstitial(Action<bool> callback, string adId) => Show(AdsType.Interstitial, callback, adId);
    public bool ShowAdsReward(Action<bool> callback, string adId) => Show(AdsType.RewardedVideo, callback, adId);

    /// <summary>Adds a listener to the pending result of the full-screen advert of that kind.</summary>
    public void AddResultListener(AdsType type, Action<bool> listener)
    {
        // Call this after Show has stored its callback, since Show assigns the field and drops
        // listeners added earlier. Kinds other than RewardedVideo share the interstitial slot.
        if (type == AdsType.RewardedVideo) mRewardAdCallback += listener;
        else mInterstitialAdCallback += listener;
    }

    bool Show(AdsType type, Action<bool> callback, string adId)
    {
        if (FullScreenBusy || !Available(type, adId)) return false;
        var handler = Pick(type, adId);
        // Available looks an id up without comparing kinds, while Pick also requires the kind to
        // match, so an id of another kind is refused here.
        if (handler == null) return false;
        if (type == AdsType.RewardedVideo) mRewardAdCallback = callback; else mInterstitialAdCallback = callback;
        mCurrentFullscreenAd = handler;
        bool finished = false;
        void Finish(bool result)
        {
            // The provider's result and the catch below can both arrive here; only the first one
            // counts.
            if (finished) return;
            finished = true;
            handler.OnAdAvailabilityUpdate(false);
            if (mCurrentFullscreenAd == handler) mCurrentFullscreenAd = null;
            mFullScreenAdShowing = false;
            // The callback is taken out and the busy state cleared before any listener runs, so a
            // listener may call Show again at once without its new callback being wiped.
            var cb = type == AdsType.RewardedVideo ? mRewardAdCallback : mInterstitialAdCallback;
            if (type == AdsType.RewardedVideo) mRewardAdCallback = null; else mInterstitialAdCallback = null;
            if (cb == null) return;
            // Listeners are called one by one because an exception in a combined delegate would
            // keep the remaining ones from hearing the result.
            foreach (Action<bool> one in cb.GetInvocationList())
            {
                try { one(result); }
                catch (Exception e) { Log.Error($"advert result listener failed: {e}"); }
            }
        }
        try
        {
            Provider.Show(type, handler._Id, () =>
            {
                // A report of showing that comes after the end must not set the flag again, or
                // FullScreenBusy would stay true and stop both loading and showing.
                if (finished) return;
                mFullScreenAdShowing = true;
                AdsManager.RaiseFullScreenAdsShown();
            }, Finish);
        }
        catch (Exception e)
        {
            Log.Error($"showing advert unit '{handler._Id}' failed: {e.Message}");
            Finish(false);
        }
        // True means the request was taken up, not that the advert appeared: if the provider
        // threw, the callback has already received false.
        return true;
    }
}
