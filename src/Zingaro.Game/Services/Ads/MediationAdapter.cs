/*
 * Bridges the game's advert manager to the ad network, from loading a unit to reporting how a show
 * ended. AdsManager creates the adapter and calls Init, which subscribes to the network's events;
 * the ready event then sets mInited, which lets the manager start the loader. DownloadAd sends
 * each load request, and the loaded or failed event is matched back to its unit by id. A
 * full-screen show stores its callback and unit, starts a time-out and only then calls the
 * network; the displayed event stops that time-out, and the end handlers clear the shared state
 * before calling back. AdsDriver calls Tick every frame to pump the network and step the base
 * adapter.
 */
using System.Collections;
using Zingaro.Engine;

namespace Zingaro.Game.Services;

/// <summary>Asks the network whether its unit is ready; a banner answers from its own load results.</summary>
public sealed class MediationAdStatusHandler : AdStatusHandler
{
    readonly IDesktopAdSdk _sdk;

    public MediationAdStatusHandler(AdsType type, string id, IDesktopAdSdk sdk, Func<float> now) : base(type, id, now) => _sdk = sdk;

    public override bool BannerAdAvailable() => _Available;
    public override bool InterstitialAdAvailable() => _sdk != null && _sdk.IsInterstitialReady(_Id);
    public override bool RewardAdAvailable() => _sdk != null && _sdk.IsRewardedAdReady(_Id);
    public override bool OfferWallAvailable() => false;
}

/// <summary>
/// The advert adapter over our ad network (<see cref="IDesktopAdSdk"/>): starts it, turns the
/// loader's requests into loads, shows banners, interstitials and rewarded videos, and turns the
/// network's answers into availability and the callers' results. Two safety nets of its own: a
/// full-screen advert that never appears is failed after 7 seconds and 90 frames, and a reward
/// that the network reports just after the advert closed still counts within one second.
/// The game is silent while a full-screen advert covers it.
/// </summary>
public sealed class MediationAdapter : BaseAdsAdapter
{
    public const int DisplayTimeoutSteps = 14;
    public const float DisplayTimeoutStep = 0.5f;
    public const int DisplayTimeoutFrames = 90;
    public const float RewardWaitStep = 0.03f;
    public const float RewardWaitTotal = 1f;

    public readonly IDesktopAdSdk Sdk;
    public BaseAdapterConfig Config;
    public bool mIsMuted;
    /// <summary>
    /// Set by the network's reward event and read once in FinishReward. It is cleared on request,
    /// on display and at the end, so a reward cannot carry over to the next show.
    /// </summary>
    public bool mHaveRewarded;
    bool _sdkReady;
    /// <summary>
    /// True from ShowAdsReward until FinishReward or RewardFailed. It therefore stays true through
    /// the short wait after the advert closes, which is what lets a late reward count.
    /// </summary>
    bool _rewardPending;

    Slot _interstitialTimeout, _rewardTimeout, _rewardWait;

    public MediationAdapter(IDesktopAdSdk sdk) => Sdk = sdk;

    /// <summary>
    /// A type other than Interstitial reads the rewarded slot. An empty slot fails the pattern and
    /// so counts as not running.
    /// </summary>
    public bool IsDisplayTimeoutRunning(AdsType type) => (type == AdsType.Interstitial ? _interstitialTimeout : _rewardTimeout) is { IsDone: false };
    public bool IsRewardWaitRunning => _rewardWait is { IsDone: false };

    public override void Tick(float dt)
    {
        // An exception from the pump is caught here so that the base step still runs in the same
        // frame.
        try { Sdk?.Pump(); }
        catch (Exception e) { Log.Error("advert network pump failed: " + e.Message); }
        base.Tick(dt);
    }

    public override void Init(object[] parameters)
    {
        // An absent or wrongly typed first parameter leaves both config fields null, which the key
        // lookup below tolerates.
        mConfig = Config = parameters != null && parameters.Length > 0 ? parameters[0] as BaseAdapterConfig : null;
        if (Sdk == null) { Log.Error("advert adapter: no ad network"); return; }
        // The handlers are added before Initialize, so an event raised inside that call is not
        // missed. They are added without a check, so Init must run once per adapter;
        // AdsManager.InitWith ensures this with its own mInited flag.
        Sdk.OnBannerLoaded += id => OnLoaded(AdsType.Banner, id);
        Sdk.OnBannerLoadFailed += (id, code) => OnLoadFailed(AdsType.Banner, id, code);
        Sdk.OnBannerClicked += _ => AdsManager.Track(t => t.TrackAdsClick(AdsType.Banner));
        Sdk.OnInterstitialLoaded += id => OnLoaded(AdsType.Interstitial, id);
        Sdk.OnInterstitialLoadFailed += (id, code) => OnLoadFailed(AdsType.Interstitial, id, code);
        Sdk.OnInterstitialDisplayFailed += (_, _) => InterstitialFailed();
        Sdk.OnInterstitialHidden += _ => InterstitialHidden();
        Sdk.OnInterstitialDisplayed += _ => InterstitialDisplayed();
        Sdk.OnInterstitialClicked += _ => AdsManager.Track(t => t.TrackAdsClick(AdsType.Interstitial));
        Sdk.OnRewardedLoaded += id => OnLoaded(AdsType.RewardedVideo, id);
        Sdk.OnRewardedLoadFailed += (id, code) => OnLoadFailed(AdsType.RewardedVideo, id, code);
        Sdk.OnRewardedDisplayFailed += (_, _) => RewardFailed();
        Sdk.OnRewardedDisplayed += _ => RewardDisplayed();
        Sdk.OnRewardedClicked += _ => AdsManager.Track(t => t.TrackAdsClick(AdsType.RewardedVideo));
        Sdk.OnRewardedHidden += _ => RewardHidden();
        // a reward after the show is over (the caller heard false) is ignored
        Sdk.OnRewardedReceivedReward += _ => { if (_rewardPending) mHaveRewarded = true; };
        Sdk.OnSdkInitialized += OnSdkInitialized;
        Sdk.SetSdkKey(Config?.Android?.SdkKey ?? "");
        Sdk.Initialize();
    }

    /// <summary>
    /// Hands over a mute choice made before the network was ready. mInited comes last because
    /// AdsManager.StartThreadIfReady starts the loader as soon as it sees the flag, and the
    /// download list must be built by then.
    /// </summary>
    void OnSdkInitialized()
    {
        _sdkReady = true;
        Sdk.SetMuted(mIsMuted);
        UpdateDownloadList();
        mInited = true;
    }

    /// <summary>Whether the network's own sound is off (handed over when it is ready).</summary>
    public void SetMute(bool muted)
    {
        mIsMuted = muted;
        if (_sdkReady) Sdk.SetMuted(muted);
    }

    public override void SetCustomUserId(string id) => Sdk?.SetUserId(id);

    protected override AdStatusHandler CreateAdHandler(AdsType type, string id) => new MediationAdStatusHandler(type, id, Sdk, () => Now);

    public static SdkBannerPosition MapPosition(BannerPosition position) => position switch
    {
        BannerPosition.Top => SdkBannerPosition.TopCenter,
        BannerPosition.Bottom => SdkBannerPosition.BottomCenter,
        BannerPosition.TopLeft => SdkBannerPosition.TopLeft,
        BannerPosition.TopRight => SdkBannerPosition.TopRight,
        BannerPosition.BottomLeft => SdkBannerPosition.BottomLeft,
        BannerPosition.BottomRight => SdkBannerPosition.BottomRight,
        _ => SdkBannerPosition.BottomCenter,
    };

    // ---- loading ----------------------------------------------------------------------------------

    public override void DownloadAd(AdStatusHandler handler)
    {
        base.DownloadAd(handler);
        switch (handler._Type)
        {
            case AdsType.RewardedVideo: Sdk.LoadRewardedAd(handler._Id); break;
            case AdsType.Interstitial: Sdk.LoadInterstitial(handler._Id); break;
            case AdsType.Banner: Sdk.CreateBanner(handler._Id, MapPosition(mBannerPosition)); break;
            // an offer wall: nothing to load here; the loader's time-out ends the request
        }
    }

    /// <summary>
    /// An answer for the unit now being loaded goes to AdDownloadCallback. An answer for another
    /// known unit, such as one arriving late, only updates that unit's own handler, so it cannot
    /// end the wrong request.
    /// </summary>
    void OnLoaded(AdsType type, string id)
    {
        if (mCurrentDownload != null && mCurrentDownload._Id == id) AdDownloadCallback(type, true, null);
        else if (id != null && mAdDownloadHandler.TryGetValue(id, out var h)) h.OnAdAvailabilityUpdate(true);
        if (type == AdsType.Banner)
        {
            // Applies the last show or hide request to the fresh banner. If ShowAdsBanner ran
            // before a banner was loaded, it only set the flag and returned; this second call is
            // what puts the banner on screen.
            if (mBannerAdVisibility) ShowAdsBanner();
            else HideAdsBanner();
        }
    }

    void OnLoadFailed(AdsType type, string id, string code)
    {
        if (mCurrentDownload != null && mCurrentDownload._Id == id) AdDownloadCallback(type, false, code);
        else if (id != null && mAdDownloadHandler.TryGetValue(id, out var h)) h.OnAdAvailabilityUpdate(false);
    }

    // ---- banner -----------------------------------------------------------------------------------

    AdStatusHandler FirstBanner => DefaultList(AdsType.Banner).FirstOrDefault();

    /// <summary>
    /// Only stores the position. It reaches the network when DownloadAd next creates a banner.
    /// </summary>
    public override void SetBannerPosition(BannerPosition position) => mBannerPosition = position;

    public override void ShowAdsBanner()
    {
        // The wish is recorded before the availability check so that a later load can still fulfil
        // it. Listeners hear true only when a banner is really ready to show.
        mBannerAdVisibility = true;
        var b = FirstBanner;
        if (b == null || !b.IsAvailable(0)) return;
        Sdk.ShowBanner(b._Id);
        AdsManager.RaiseBannerChanged(true);
    }

    public override void HideAdsBanner()
    {
        mBannerAdVisibility = false;
        // Raised whether or not a banner is loaded, so listeners and AdsManager's shown flag agree
        // with the request even when the network has nothing to hide.
        AdsManager.RaiseBannerChanged(false);
        var b = FirstBanner;
        if (b != null && b.IsAvailable(0)) Sdk.HideBanner(b._Id);
    }

    // ---- full screen ------------------------------------------------------------------------------

    public override bool ShowAdsInterstitial(Action<bool> callback, string adId)
    {
        // A refusal returns false without touching the callback; AdsManager.ShowInterstitial then
        // answers its caller itself.
        if (FullScreenBusy || !IsInterstitialAdAvailable(adId)) return false;
        var handler = Pick(AdsType.Interstitial, adId);
        if (handler == null) return false;
        // Callback, current unit and time-out are all in place before the network call, because
        // its events may arrive during that call. If the show fails there, InterstitialFailed has
        // already cleared the state and this method still returns true; AdsManager detects that by
        // finding mCurrentFullscreenAd null.
        mInterstitialAdCallback = callback;
        mCurrentFullscreenAd = handler;
        StopRoutine(ref _interstitialTimeout);
        _interstitialTimeout = StartRoutine(DisplayTimeout(InterstitialFailed));
        Sdk.ShowInterstitial(handler._Id);
        return true;
    }

    public override bool ShowAdsReward(Action<bool> callback, string adId)
    {
        if (FullScreenBusy || !IsRewardAdAvailable(adId)) return false;
        var handler = Pick(AdsType.RewardedVideo, adId);
        if (handler == null) return false;
        mRewardAdCallback = callback;
        mCurrentFullscreenAd = handler;
        StopRoutine(ref _rewardTimeout);
        _rewardTimeout = StartRoutine(DisplayTimeout(RewardFailed));
        mHaveRewarded = false;
        // Opened before the network call, so that a reward event raised from here on is accepted.
        _rewardPending = true;
        Sdk.ShowRewardedAd(handler._Id);
        return true;
    }

    /// <summary>Fails a show that never appeared: 14 half-seconds of real time, then more than 90 frames.</summary>
    IEnumerator DisplayTimeout(Action failed)
    {
        // Frames are counted from the start, alongside the seconds and not after them. At 60
        // frames a second the 7 seconds already span about 420 frames, so the second loop ends at
        // once; at 10 they span about 70, and the wait goes on to frame 91, about 9.1 seconds. A
        // few very long frames therefore cannot fail a show alone.
        int start = FrameCount;
        for (int i = 0; i < DisplayTimeoutSteps; i++)
            foreach (var w in WaitReal(DisplayTimeoutStep)) yield return w;
        while (FrameCount - start <= DisplayTimeoutFrames) yield return null;
        Log.Warn("a full-screen advert did not appear in time; counted as not shown");
        failed();
    }

    /// <summary>The game's own sound: silent (0) while an advert covers it, full (1) after.</summary>
    static void GameAudio(bool on)
    {
        var audio = Scene.Current?.Audio;
        if (audio == null) return;
        // The end handlers call this first, so an exception escaping here would skip their
        // clean-up and leave the caller without an answer.
        try { audio.MasterVolume = on ? 1f : 0f; }
        catch (Exception e) { Log.Error("advert: cannot set the game's volume: " + e.Message); }
    }

    void EndFullScreen()
    {
        // The unit is marked unavailable whether it was seen or failed. With no current unit this
        // does nothing, so an end event that follows a time-out is harmless here.
        mCurrentFullscreenAd?.OnAdAvailabilityUpdate(false);
        mCurrentFullscreenAd = null;
    }

    void InterstitialDisplayed()
    {
        GameAudio(false);
        StopRoutine(ref _interstitialTimeout);
        mFullScreenAdShowing = true;
        AdsManager.RaiseFullScreenAdsShown();
    }

    void InterstitialHidden() => InterstitialEnded(true);

    void InterstitialFailed() => InterstitialEnded(false);

    /// <summary>The interstitial is over, seen (true) or failed: sound back, and its callback once.</summary>
    void InterstitialEnded(bool shown)
    {
        GameAudio(true);
        StopRoutine(ref _interstitialTimeout);
        // The callback is taken out of the field and the busy state cleared before it is called.
        // It can then request another advert without its new callback being wiped, and a second
        // end event finds no old callback to repeat.
        var cb = mInterstitialAdCallback;
        mInterstitialAdCallback = null;
        EndFullScreen();
        mFullScreenAdShowing = false;
        CallBack(cb, shown);
    }

    void RewardDisplayed()
    {
        GameAudio(false);
        mFullScreenAdShowing = true;
        mHaveRewarded = false;
        StopRoutine(ref _rewardTimeout);
        AdsManager.RaiseFullScreenAdsShown();
    }

    /// <summary>
    /// EndFullScreen clears the current unit, but mFullScreenAdShowing stays true until
    /// FinishReward. AdsManager thus still reports a full-screen advert during the reward wait and
    /// refuses a new one.
    /// </summary>
    void RewardHidden()
    {
        GameAudio(true);
        StopRoutine(ref _rewardTimeout);
        EndFullScreen();
        if (mHaveRewarded)
        {
            FinishReward();
            return;
        }
        StopRoutine(ref _rewardWait);
        _rewardWait = StartRoutine(RewardWait());
    }

    /// <summary>Some networks tell of the reward just after the advert closed: look every 0.03 s for up to a second.</summary>
    IEnumerator RewardWait()
    {
        float waited = 0f;
        while (!mHaveRewarded && waited < RewardWaitTotal - 1e-5f)
        {
            float step = 0f;
            // Sums whole frames until a step is reached, then the outer loop looks for the reward
            // again. With frames of 0.016 s a step takes two frames, 0.032 s, and the wait ends
            // after 32 steps, at 1.024 s. The small 1e-5 margin keeps float rounding from adding
            // an extra frame or step.
            while (step < RewardWaitStep - 1e-5f) { yield return null; step += DeltaTime; }
            waited += step;
        }
        // Cleared before finishing, so IsRewardWaitRunning is already false when the caller's
        // callback runs.
        _rewardWait = null;
        FinishReward();
    }

    void FinishReward()
    {
        _rewardPending = false;
        mFullScreenAdShowing = false;
        // The result is copied before the flag is reset, and the reset comes before the callback,
        // which may begin another show.
        bool result = mHaveRewarded;
        var cb = mRewardAdCallback;
        mRewardAdCallback = null;
        mHaveRewarded = false;
        CallBack(cb, result);
    }

    /// <summary>
    /// Reached from the network's display failure or from the time-out. It closes the reward window
    /// and answers false even if a reward had been noted.
    /// </summary>
    void RewardFailed()
    {
        GameAudio(true);
        StopRoutine(ref _rewardTimeout);
        StopRoutine(ref _rewardWait);
        _rewardPending = false;
        mHaveRewarded = false;
        var cb = mRewardAdCallback;
        mRewardAdCallback = null;
        EndFullScreen();
        mFullScreenAdShowing = false;
        CallBack(cb, false);
    }
}
