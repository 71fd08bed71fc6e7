using Zingaro.Game.Gameplay;

namespace Zingaro.Game.Services;

/// <summary>The game's analytics. Only the seams the other subsystems already call live here for now.</summary>
public class GameTracking
{
    /// <summary>How long a full-screen menu was shown, reported when it closes (no back end yet).</summary>
    public static void TrackActiveTime(string menuName, float time, Dictionary<string, object> additionalParams) { }

    /// <summary>
    /// The end of a level: <paramref name="result"/> is "win", "lose" or "quit" and
    /// <paramref name="info"/> the level's record (the analytics work sends the END event).
    /// </summary>
    public static void TrackingEnd(string result, LevelTrackingInfo info) { }

    /// <summary>A first launch went straight into level 1 ("tutorial_begin"; no back end yet).</summary>
    public static void TrackingBeginTutorial() { }

    /// <summary>The first level of a first launch was won ("tutorial_complete"; no back end yet).</summary>
    public static void TrackingCompleteTutorial() { }

    /// <summary>A booster's charge meter filled in play (level number, booster, the level's record; no back end yet).</summary>
    public static void TrackingChargeBooster(int level, BoosterType type, LevelTrackingInfo info) { }

    /// <summary>A booster pack was bought with coins (no back end yet).</summary>
    public static void TrackBuyBooster(BoosterType type) { }

    // ---- adverts (no back end yet) -------------------------------------------------------------

    /// <summary>A named event with its parameters.</summary>
    public static void TrackEvent(string name, Dictionary<string, object> parameters) { }

    /// <summary>An advert of <paramref name="type"/> could be offered at a location.</summary>
    public static void TrackAdsReady(AdsType type, Dictionary<string, object> parameters) { }

    /// <summary>An advert of <paramref name="type"/> began to show.</summary>
    public static void TrackAdsView(AdsType type, Dictionary<string, object> parameters) { }

    /// <summary>An advert load failed (or timed out).</summary>
    public static void TrackAdsDownloadFail(AdsType type, string message) { }

    /// <summary>A rewarded advert was closed before its end.</summary>
    public static void TrackAdsRewardSkip() { }
}
