using Zingaro.Engine;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Progress;

namespace Zingaro.Game.Presentation.Views;

/// <summary>
/// The numbers behind the level-end popups: the gift bar, which levels skip the interstitial,
/// when the gift box offers its advert claim, where the game runs out of levels. Pure rules
/// over level numbers (1-based, as the player sees them) or indexes (0-based), kept apart from
/// the widgets so they can be read and tested on their own.
/// </summary>
public static class LevelEndRules
{
    /// <summary>Up to this level number no interstitial is shown from the level-end popups.</summary>
    public const int LastLevelWithoutInterstitial = 6;
    /// <summary>Coins of the gift box; three times that with the advert claim.</summary>
    public const int GiftCoins = 5;
    public const int GiftAdvertMultiplier = 3;
    /// <summary>Coins of the complete popup's advert.</summary>
    public const int WatchAdvertCoins = 25;
    /// <summary>The first gift cycle is four levels long (a quarter per level), every later one eight.</summary>
    public const int FirstCycleLevels = 4;
    public const int CycleLevels = 8;
    /// <summary>From this level number on, closing the gift box may offer the rating popup.</summary>
    public const int FirstRatingLevel = 12;
    /// <summary>The advert claim of the gift box is offered only above this level index.</summary>
    public const int LastIndexWithoutAdvertClaim = 15;
    /// <summary>Above this level number every fourth level shows the second group of bottom buttons.</summary>
    public const int LastLevelWithFirstGroupOnly = 12;

    /// <summary>One step of the gift bar at this level index: a quarter in the first cycle, an eighth later.</summary>
    public static float ExpStep(int levelIndex) => levelIndex < FirstCycleLevels ? 1f / FirstCycleLevels : 1f / CycleLevels;

    /// <summary>The gift bar after the first clear of this level index (1 on a gift level).</summary>
    public static float ExpAfterFirstClear(int levelIndex)
    {
        if (levelIndex < 0) return 0f;
        if (levelIndex < FirstCycleLevels) return (levelIndex % FirstCycleLevels + 1) * ExpStep(levelIndex);
        return ((levelIndex - FirstCycleLevels) % CycleLevels + 1) * ExpStep(levelIndex);
    }

    /// <summary>Whether the first clear of this level number fills the gift bar (4, 12, 20, 28, …).</summary>
    public static bool IsGiftLevel(int levelNumber) => ExpAfterFirstClear(levelNumber - 1) >= 1f;

    /// <summary>Whether Next goes on without an interstitial.</summary>
    public static bool NextSkipsInterstitial(int levelNumber, bool noFullAdsAds)
        => noFullAdsAds || levelNumber <= LastLevelWithoutInterstitial
           || (GameConfig.LevelIgnoreAds?.Contains(levelNumber) ?? false);

    /// <summary>Whether Quit, Replay and Retry first ask for an interstitial.</summary>
    public static bool AsksInterstitial(int levelNumber) => levelNumber > LastLevelWithoutInterstitial;

    /// <summary>Whether Next has no level to go to after this index (the last two levels).</summary>
    public static bool IsPastLastLevel(int levelIndex) => levelIndex + 1 > GameConfig.MaxLevel - 2;

    /// <summary>Whether the gift box offers the claim with an advert (three times the coins).</summary>
    public static bool UsesAdvertClaim(int levelIndex, bool advertReady) => levelIndex > LastIndexWithoutAdvertClaim && advertReady;

    /// <summary>Whether the bottom buttons are the second group (levels 13, 17, 21, …) when no gift is due.</summary>
    public static bool UsesSecondGroup(int levelIndex) => levelIndex + 1 > LastLevelWithFirstGroupOnly && levelIndex % 4 == 0;

    /// <summary>Whether closing the gift box of this level offers the rating popup (once per level).</summary>
    public static bool OffersRating(int levelNumber, LevelUnlock entry)
        => levelNumber >= FirstRatingLevel && entry != null && !entry.IsPopupRateShowed;

    /// <summary>The saved best stars of a level index (0 for a level never cleared or out of range).</summary>
    public static int SavedStars(GameData data, int levelIndex)
    {
        var levels = data?.Data?.Levels;
        if (levels == null || levelIndex < 0 || levelIndex >= levels.Count || levels[levelIndex] == null) return 0;
        return Math.Clamp(levels[levelIndex].Stars, 0, 3);
    }
}
