using Zingaro.Engine;

namespace Zingaro.Game.Services;

/// <summary>
/// The advert manager as the rest of the game calls it. Adverts are not built yet: these calls
/// are the places where the real manager plugs in, and until then nothing is shown or stored.
/// </summary>
public static class AdsManager
{
    /// <summary>Registers the advert record ("ads") with the save files; there is no record yet.</summary>
    public static void RegisterSaveData() { }

    /// <summary>Starts the routine that keeps adverts loaded; nothing to load yet.</summary>
    public static void UpdateAdThread() { }

    /// <summary>Whether a full-screen advert covers the game right now.</summary>
    public static bool IsFullscreenAdShowing() => false;

    /// <summary>Answers whether a rewarded advert is ready (tests and the advert work replace it); none is yet.</summary>
    public static Func<string, bool> RewardAvailableHandler = _ => false;

    static AdsManager() => Scene.OnNewWorld += _ => RewardAvailableHandler = _ => false;

    /// <summary>An interstitial for <paramref name="reason"/>; the callback comes once, shown or not.</summary>
    public static bool ShowInterstitial(Action<bool> callback, string reason, string placement)
    {
        GameAds.ShowInterAds(callback, reason);
        return true;
    }

    /// <summary>Whether a rewarded advert could be shown at <paramref name="location"/> now.</summary>
    public static bool IsRewardAvailable(string location, string placement = null, bool rewardAdOnly = false)
    {
        try { return RewardAvailableHandler?.Invoke(location) ?? false; }
        catch (Exception e)
        {
            Log.Error($"reward availability '{location}' failed: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// The two advert requests every screen makes. Each callback is called exactly once with
/// whether an advert was shown to its end; with no adverts yet that is at once and false.
/// </summary>
public static class GameAds
{
    /// <summary>Where interstitial requests go (tests and the advert work replace it).</summary>
    public static Action<Action<bool>, string> InterstitialHandler = (callback, location) => Answer(callback, false, "interstitial " + location);

    /// <summary>Where rewarded-video requests go (tests and the advert work replace it): (callback, location, item type, notify).</summary>
    public static Action<Action<bool>, string, string, bool> RewardHandler = DefaultReward;

    static GameAds() => Scene.OnNewWorld += _ =>
    {
        InterstitialHandler = (callback, location) => Answer(callback, false, "interstitial " + location);
        RewardHandler = DefaultReward;
    };

    static void DefaultReward(Action<bool> callback, string location, string itemType, bool isShowNotify)
        => Answer(callback, false, "reward " + location);

    /// <summary>An interstitial at <paramref name="location"/> ("interrupt", "complete", "retry", …).</summary>
    public static void ShowInterAds(Action<bool> callback, string location)
    {
        try { InterstitialHandler(callback, location); }
        catch (Exception e)
        {
            Log.Error($"interstitial '{location}' failed: {e.Message}");
        }
    }

    /// <summary>A rewarded video; no video can be shown yet, so by default the reward is refused.</summary>
    public static void ShowReward(Action<bool> callback, string location, string itemType, bool isShowNotify)
    {
        try { RewardHandler(callback, location, itemType, isShowNotify); }
        catch (Exception e)
        {
            Log.Error($"rewarded video '{location}' failed: {e.Message}");
        }
    }

    static void Answer(Action<bool> callback, bool result, string what)
    {
        if (callback == null) return;
        try { callback(result); }
        catch (Exception e) { Log.Error($"advert callback ({what}) failed: {e}"); }
    }
}
