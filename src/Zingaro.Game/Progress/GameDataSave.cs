using Zingaro.Game.Gameplay;

namespace Zingaro.Game.Progress;

/// <summary>
/// The player's progress record as it is stored. The fields are written in this order, so the
/// order of declaration is the order of the keys in the save text: keep it.
/// </summary>
public class GameDataSave
{
    /// <summary>Number of levels in the game (the same as the game settings' MaxLevel).</summary>
    public const int LevelCount = 2000;

    public List<BoosterDataSave> Boosters = new();
    public List<LevelUnlock> Levels = new();
    public int Coin;
    public float Exp;
    public int LastLevelPlayed;
    public int MaxLevelPlayed;
    public int DayPlayed = -1;
    public int DayPlayInYear = -1;
    public int DailyBonusIndex;
    public bool IsDailyBonusReady;
    public string DailyBonusTime = "";
    public bool IsFirstDaily;
    public int NumCoinAds;
    public string CoinAdsTime = "";
    public bool IsFirstPlay = true;
    public bool IsRated;
    public bool IsLevel2Played;
    public bool IsLevel6Played;
    public bool IsLevel18Played;
    public string NextCasinoTime = "";
    public int IsPolicyAccepted;
    public bool IsFirstUseBombBooster;
    public bool IsFirstUseLaserBooster;
}

/// <summary>One level's progress; the list index is the level index.</summary>
public class LevelUnlock
{
    public bool IsUnlocked;
    public int Stars;
    public int Score;
    public bool IsRewarded;
    public bool IsClear;
    public bool IsFirstPlay = true;
    public bool IsPopupRateShowed;
    public short MoveBuyLost;
}

/// <summary>How many of one booster kind the player holds.</summary>
public class BoosterDataSave
{
    public BoosterType Type;
    public int Amount;
}
