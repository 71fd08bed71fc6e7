using Zingaro.Engine;

namespace Zingaro.Game.Services;

public enum AdsLoadState { Idle = 0, Downloading = 1, Loaded = 2, Error = 3 }

public enum BannerPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>
/// Where adverts come from: the advert network as the loader sees it. Each call answers through
/// its callback at most once; the answers come on the main thread.
/// </summary>
public interface IAdProvider
{
    /// <summary>Loads one advert of <paramref name="unitId"/>; <paramref name="done"/> gets (success, error text).</summary>
    void Load(AdsType type, string unitId, Action<bool, string> done);

    /// <summary>Whether an advert of the unit is loaded and ready to show now.</summary>
    bool IsReady(AdsType type, string unitId);

    /// <summary>
    /// Shows the unit's advert: <paramref name="displayed"/> when it covers the screen, then
    /// <paramref name="closed"/> once with true when it was watched to its end (for an
    /// interstitial: shown and closed), false when it failed or was cut short.
    /// </summary>
    void Show(AdsType type, string unitId, Action displayed, Action<bool> closed);
}

/// <summary>Loader settings and the advert units (";"-separated id lists, placement configs as name;id;name;id…).</summary>
public sealed class AdsConfig
{
    public float AdsErrorRetryInterval = 3f;
    public float AdsDownloadTimeout = 30f;
    public string BannerlId = "";
    public string InterstitialId = "";
    public string RewardedVideoId = "";
    public string OfferWallId = "";
    public string BannerAdPlacementConfig = "";
    public string InterstitialAdPlacementConfig = "";
    public string RewardAdPlacementConfig = "";
    public string OfferWallPlacementConfig = "";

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

    /// <summary>The desktop stand-in's units: one interstitial and one rewarded video.</summary>
    public static AdsConfig StandIn() => new() { InterstitialId = "desk-inter", RewardedVideoId = "desk-reward" };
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
    readonly IAdProvider _provider;

    public AdStatusHandler(AdsType type, string id, IAdProvider provider, Func<float> now)
    {
        _Type = type; _Id = id; _provider = provider; _now = now;
    }

    public bool IsAvailable(float safeTime)
    {
        float now = _now();
        float interval = _Available ? 5f : 1f;
        if (now > mLastCheckTime + interval && _Type != AdsType.InterstitialRewardedVideo)
        {
            bool answer = AskNetwork();
            if (answer == _Available) mLastCheckTime = now;
            else OnAdAvailabilityUpdate(answer);
        }
        return _Available && mAdAvailableTime + safeTime <= now;
    }

    bool AskNetwork()
    {
        if (_provider == null || _Type == AdsType.OfferWall) return false;
        try { return _provider.IsReady(_Type, _Id); }
        catch (Exception e) { Log.Error($"advert unit '{_Id}' readiness failed: {e.Message}"); return false; }
    }

    public void OnAdAvailabilityUpdate(bool result)
    {
        float now = _now();
        mLastCheckTime = now;
        _Available = result;
        mAdAvailableTime = result ? now : float.MaxValue;
    }
}
