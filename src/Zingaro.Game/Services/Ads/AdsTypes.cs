/*
 * Holds the advert units' settings and tracks whether each unit can be shown. The adapter splits
 * the id lists from PlatformConfig and makes one AdStatusHandler per distinct id. Its loader and
 * its show checks then call IsAvailable, which polls the network now and then, while a finished
 * load reports straight to OnAdAvailabilityUpdate. Both paths end in that method, which keeps the
 * flag and its timestamps in step and raises AvailabilityChanged.
 */
using Zingaro.Engine;

namespace Zingaro.Game.Services;

public enum AdsLoadState { Idle = 0, Downloading = 1, Loaded = 2, Error = 3 }

public enum BannerPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>The advert units of one platform (";"-separated id lists, placement configs as name;id;name;id…).</summary>
public sealed class PlatformConfig
{
    public string AppId = "";
    /// <summary>The key the ad network knows this game by.</summary>
    public string SdkKey = "";
    public string BannerlId = "";
    public string InterstitialId = "";
    public string RewardedVideoId = "";
    public string OfferWallId = "";
    public string BannerAdPlacementConfig = "";
    public string InterstitialAdPlacementConfig = "";
    public string RewardAdPlacementConfig = "";
    public string OfferWallPlacementConfig = "";

    /// <summary>
    /// A null field or an unlisted kind gives "", which splits into one empty id that the list
    /// builder skips. The first id of a list is loaded with high priority, the others with low.
    /// </summary>
    public string IdsOf(AdsType type) => type switch
    {
        AdsType.Banner => BannerlId,
        AdsType.Interstitial => InterstitialId,
        AdsType.RewardedVideo => RewardedVideoId,
        AdsType.OfferWall => OfferWallId,
        _ => "",
    } ?? "";

    public string PlacementsOf(AdsType type) => type switch
    {
        AdsType.Banner => BannerAdPlacementConfig,
        AdsType.Interstitial => InterstitialAdPlacementConfig,
        AdsType.RewardedVideo => RewardAdPlacementConfig,
        AdsType.OfferWall => OfferWallPlacementConfig,
        _ => "",
    } ?? "";
}

/// <summary>Loader settings and the units of the platform we run on (the mobile layout keeps its name, <see cref="Android"/>).</summary>
public sealed class BaseAdapterConfig
{
    /// <summary>
    /// Base wait after a failed load; the loader adds 0, 2, 4, then 6 seconds, so failures in a row
    /// wait 3, 5, 7, then 9.
    /// </summary>
    public float AdsErrorRetryInterval = 3f;
    public float AdsDownloadTimeout = 30f;
    public PlatformConfig Android;

    /// <summary>The desktop units: one banner, one interstitial and one rewarded video.</summary>
    public static BaseAdapterConfig Desktop() => new()
    {
        Android = new PlatformConfig
        {
            AppId = "zingaro-desktop", SdkKey = "zingaro-desktop-key",
            BannerlId = "desk-banner", InterstitialId = "desk-inter", RewardedVideoId = "desk-reward",
        },
    };
}

/// <summary>One advert unit: whether it is loaded, and since when.</summary>
public class AdStatusHandler
{
    public const float AdsAvailableSafeTime = 1.0f;

    public readonly AdsType _Type;
    public readonly string _Id;
    public bool _Available;
    public float mLastCheckTime = -1f;
    public float mAdAvailableTime = float.MaxValue;

    readonly Func<float> _now;

    /// <summary>Raised when <see cref="_Available"/> changes (the adapter turns it into its availability notices).</summary>
    public event Action<AdStatusHandler> AvailabilityChanged;

    public AdStatusHandler(AdsType type, string id, Func<float> now)
    {
        // With no clock the time stays 0, and 0 > -1 + 1 is false, so the network is never polled.
        _Type = type; _Id = id; _now = now ?? (() => 0f);
    }

    public virtual bool IsAvailable(float safeTime)
    {
        float now = _now();
        float interval = _Available ? 5f : 1f;
        if (now > mLastCheckTime + interval && _Type != AdsType.InterstitialRewardedVideo)
        {
            bool answer = AskNetwork();
            // An unchanged answer moves only the check time; mAdAvailableTime must stay, or each
            // poll would restart the safe time.
            if (answer == _Available) mLastCheckTime = now;
            else OnAdAvailabilityUpdate(answer);
        }
        // A unit ready at 10 s passes a safe time of 1 from 11 s on; the loader asks with 0.
        return _Available && mAdAvailableTime + safeTime <= now;
    }

    bool AskNetwork()
    {
        // A check that throws counts as not ready, since an exception escaping here would end the
        // loader's routine.
        try
        {
            return _Type switch
            {
                AdsType.Banner => BannerAdAvailable(),
                AdsType.Interstitial => InterstitialAdAvailable(),
                AdsType.RewardedVideo => RewardAdAvailable(),
                AdsType.OfferWall => OfferWallAvailable(),
                _ => _Available,
            };
        }
        catch (Exception e) { Log.Error($"advert unit '{_Id}' readiness failed: {e.Message}"); return false; }
    }

    /// <summary>
    /// Networks override the check for their kind; with this default, a loaded unit turns
    /// unavailable at its next poll.
    /// </summary>
    public virtual bool BannerAdAvailable() => false;
    public virtual bool InterstitialAdAvailable() => false;
    public virtual bool RewardAdAvailable() => false;
    public virtual bool OfferWallAvailable() => false;

    public virtual void OnAdAvailabilityUpdate(bool result)
    {
        float now = _now();
        bool was = _Available;
        mLastCheckTime = now;
        _Available = result;
        mAdAvailableTime = result ? now : float.MaxValue;
        // Listeners hear real changes only, after the fields are set, so they read the new state.
        if (was != result)
        {
            try { AvailabilityChanged?.Invoke(this); }
            catch (Exception e) { Log.Error("advert availability listener failed: " + e); }
        }
    }
}
