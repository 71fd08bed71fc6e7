using System.Collections.Concurrent;
using Zingaro.Engine;

namespace Zingaro.Game.Services;

/// <summary>Where the ad network puts a banner on the screen.</summary>
public enum SdkBannerPosition { TopCenter, BottomCenter, TopLeft, TopRight, BottomLeft, BottomRight }

/// <summary>
/// The advert network as <see cref="MediationAdapter"/> drives it: start with a key, load per unit,
/// ask whether a unit is ready, show it. Every answer comes back as one of the events below, raised
/// on the main thread (from <see cref="Pump"/>) with the unit id it is about.
/// </summary>
public interface IDesktopAdSdk
{
    event Action OnSdkInitialized;

    event Action<string> OnBannerLoaded;
    event Action<string, string> OnBannerLoadFailed;
    event Action<string> OnBannerClicked;

    event Action<string> OnInterstitialLoaded;
    event Action<string, string> OnInterstitialLoadFailed;
    event Action<string, string> OnInterstitialDisplayFailed;
    event Action<string> OnInterstitialDisplayed;
    event Action<string> OnInterstitialHidden;
    event Action<string> OnInterstitialClicked;

    event Action<string> OnRewardedLoaded;
    event Action<string, string> OnRewardedLoadFailed;
    event Action<string, string> OnRewardedDisplayFailed;
    event Action<string> OnRewardedDisplayed;
    event Action<string> OnRewardedHidden;
    event Action<string> OnRewardedClicked;
    event Action<string> OnRewardedReceivedReward;

    void SetSdkKey(string key);
    void Initialize();
    void SetMuted(bool muted);
    void SetUserId(string id);

    void LoadInterstitial(string unitId);
    void LoadRewardedAd(string unitId);
    /// <summary>Makes the unit's banner at a position; making it also loads it.</summary>
    void CreateBanner(string unitId, SdkBannerPosition position);

    bool IsInterstitialReady(string unitId);
    bool IsRewardedAdReady(string unitId);

    void ShowInterstitial(string unitId);
    void ShowRewardedAd(string unitId);
    void ShowBanner(string unitId);
    void HideBanner(string unitId);

    /// <summary>Delivers the answers that arrived since the last call (once per frame, on the main thread).</summary>
    void Pump();
}

/// <summary>
/// The shared half of our desktop networks: the events, and a queue that carries answers from
/// background work to the main thread, where <see cref="Pump"/> raises them. A listener that throws
/// is logged and the others still hear.
/// </summary>
public abstract class DesktopAdSdk : IDesktopAdSdk
{
    public event Action OnSdkInitialized;
    public event Action<string> OnBannerLoaded;
    public event Action<string, string> OnBannerLoadFailed;
    public event Action<string> OnBannerClicked;
    public event Action<string> OnInterstitialLoaded;
    public event Action<string, string> OnInterstitialLoadFailed;
    public event Action<string, string> OnInterstitialDisplayFailed;
    public event Action<string> OnInterstitialDisplayed;
    public event Action<string> OnInterstitialHidden;
    public event Action<string> OnInterstitialClicked;
    public event Action<string> OnRewardedLoaded;
    public event Action<string, string> OnRewardedLoadFailed;
    public event Action<string, string> OnRewardedDisplayFailed;
    public event Action<string> OnRewardedDisplayed;
    public event Action<string> OnRewardedHidden;
    public event Action<string> OnRewardedClicked;
    public event Action<string> OnRewardedReceivedReward;

    readonly ConcurrentQueue<Action> _mainThread = new();

    public string SdkKey { get; private set; } = "";
    public bool IsInitialized { get; private set; }
    public bool Muted { get; private set; }
    public string UserId { get; private set; }

    public virtual void SetSdkKey(string key) => SdkKey = key ?? "";
    public virtual void SetMuted(bool muted) => Muted = muted;
    public virtual void SetUserId(string id) => UserId = id;

    /// <summary>Ready at once; the "initialised" answer comes with the next pump.</summary>
    public virtual void Initialize() => Post(RaiseInitialized);

    /// <summary>Reports the network started (once).</summary>
    protected void RaiseInitialized()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Raise(OnSdkInitialized);
    }

    public abstract void LoadInterstitial(string unitId);
    public abstract void LoadRewardedAd(string unitId);
    public abstract void CreateBanner(string unitId, SdkBannerPosition position);
    public abstract bool IsInterstitialReady(string unitId);
    public abstract bool IsRewardedAdReady(string unitId);
    public abstract void ShowInterstitial(string unitId);
    public abstract void ShowRewardedAd(string unitId);
    public abstract void ShowBanner(string unitId);
    public abstract void HideBanner(string unitId);

    /// <summary>Queues work for the main thread; safe from any thread.</summary>
    protected void Post(Action action) { if (action != null) _mainThread.Enqueue(action); }

    public virtual void Pump()
    {
        // only what is queued now: an answer that queues another waits for the next frame
        for (int n = _mainThread.Count; n > 0 && _mainThread.TryDequeue(out var a); n--)
        {
            try { a(); }
            catch (Exception e) { Log.Error("advert network answer failed: " + e); }
        }
    }

    // ---- raising (main thread only) ----------------------------------------------------------------

    static void Raise(Action e)
    {
        if (e == null) return;
        foreach (Action one in e.GetInvocationList())
        {
            try { one(); } catch (Exception ex) { Log.Error("advert network listener failed: " + ex); }
        }
    }

    static void Raise(Action<string> e, string unit)
    {
        if (e == null) return;
        foreach (Action<string> one in e.GetInvocationList())
        {
            try { one(unit); } catch (Exception ex) { Log.Error("advert network listener failed: " + ex); }
        }
    }

    static void Raise(Action<string, string> e, string unit, string error)
    {
        if (e == null) return;
        foreach (Action<string, string> one in e.GetInvocationList())
        {
            try { one(unit, error); } catch (Exception ex) { Log.Error("advert network listener failed: " + ex); }
        }
    }

    protected void RaiseLoaded(AdsType type, string unit) =>
        Raise(type switch { AdsType.Banner => OnBannerLoaded, AdsType.Interstitial => OnInterstitialLoaded, _ => OnRewardedLoaded }, unit);

    protected void RaiseLoadFailed(AdsType type, string unit, string error) =>
        Raise(type switch { AdsType.Banner => OnBannerLoadFailed, AdsType.Interstitial => OnInterstitialLoadFailed, _ => OnRewardedLoadFailed }, unit, error);

    protected void RaiseDisplayed(AdsType type, string unit) =>
        Raise(type == AdsType.Interstitial ? OnInterstitialDisplayed : OnRewardedDisplayed, unit);

    protected void RaiseDisplayFailed(AdsType type, string unit, string error) =>
        Raise(type == AdsType.Interstitial ? OnInterstitialDisplayFailed : OnRewardedDisplayFailed, unit, error);

    protected void RaiseHidden(AdsType type, string unit) =>
        Raise(type == AdsType.Interstitial ? OnInterstitialHidden : OnRewardedHidden, unit);

    protected void RaiseClicked(AdsType type, string unit) =>
        Raise(type switch { AdsType.Banner => OnBannerClicked, AdsType.Interstitial => OnInterstitialClicked, _ => OnRewardedClicked }, unit);

    protected void RaiseReward(string unit) => Raise(OnRewardedReceivedReward, unit);
}
