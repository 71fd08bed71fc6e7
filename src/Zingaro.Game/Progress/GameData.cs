using System.Globalization;
using System.Text.Json;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Services;

namespace Zingaro.Game.Progress;

/// <summary>
/// Owns the player's progress record for the whole run. Other code reads <see cref="Data"/> freely
/// and changes coins, boosters and levels through the operations here, which raise the change
/// events and mark the record for the next save.
/// </summary>
/// <remarks>
/// Placed in the scene; the first one created becomes <see cref="I"/> (the manual-singleton rule),
/// and a new game world forgets it. When the shared singleton bases land this takes
/// ManualSingletonMono&lt;GameData&gt; as its base and drops the few lines that do it by hand here.
/// </remarks>
public sealed class GameData : Behaviour, ISaveData, ISaveDataCheck
{
    public const string SAVE_NAME = "GameDataSave";

    /// <summary>Short-date text of the daily-bonus and free-coin dates; invariant, so every machine writes the same.</summary>
    public const string DateTextFormat = "MM/dd/yyyy";

    /// <summary>General date-time text of the next free lucky spin (UTC); invariant.</summary>
    public const string DateTimeTextFormat = "MM/dd/yyyy HH:mm:ss";

    public static GameData I { get; private set; }

    /// <summary>After every change of the coin total through <see cref="CoinEarn"/> / <see cref="CoinSpend"/>.</summary>
    public static event Action OnCoinChanged;

    /// <summary>After <see cref="AddBooster"/> changed the stock of that booster.</summary>
    public static event Action<BoosterType> OnBoosterChanged;

    /// <summary>The four booster kinds, in the booster catalogue's order; every kind gets a stock entry at load.</summary>
    public static readonly BoosterType[] DefaultBoosterKinds =
        { BoosterType.Bomb, BoosterType.Rainbow, BoosterType.Thunder, BoosterType.Laser };

    static GameData()
    {
        Scene.OnNewWorld += _ =>
        {
            I = null;
            OnCoinChanged = null;
            OnBoosterChanged = null;
        };
    }

    public GameData()
    {
        I ??= this;
    }

    protected override void OnDestroy()
    {
        if (I == this) I = null;
    }

    /// <summary>A node named "GameData" carrying a new instance, under <paramref name="parent"/> or in the current scene.</summary>
    public static GameData Create(Node parent = null) => new Node("GameData", parent).AddComponent<GameData>();

    /// <summary>The record; replaced as a whole by <see cref="SetData"/>.</summary>
    public GameDataSave Data = NewRecord();

    public bool DataChanged { get; set; }

    /// <summary>When the next free lucky spin is ready (UTC); the parsed copy of Data.NextCasinoTime.</summary>
    public DateTime NextCasinoTime { get; set; }

    // ---- save participant ----

    public void RegisterSaveData() => SaveGameManager.I.RegisterMandatoryData(SAVE_NAME, this);

    public object GetData() => Data;

    public void OnAllDataLoaded() { }

    /// <summary>Null when the stored text is a player's record (the level list and the keys every record has); otherwise why not.</summary>
    public string CheckRecord(string data) => GameDataReader.Distrust(data);

    /// <summary>Most repairs logged one by one at a load; the rest are counted.</summary>
    const int RepairLogLimit = 20;

    /// <summary>Builds the record from the stored text ("" for a new player) and repairs it.</summary>
    public void SetData(string data)
    {
        GameDataSave record = null;
        if (!string.IsNullOrEmpty(data))
        {
            var repairs = new List<string>();
            record = GameDataReader.Read(data, repairs, out string problem);
            if (record == null)
                Log.Error($"player record does not parse ({problem}); the player starts fresh");
            for (int i = 0; i < Math.Min(repairs.Count, RepairLogLimit); i++)
                Log.Warn("player record repaired: " + repairs[i]);
            if (repairs.Count > RepairLogLimit)
                Log.Warn($"player record repaired: {repairs.Count - RepairLogLimit} more values");
            if (repairs.Count > 0) DataChanged = true; // the repaired record replaces the stored one
        }
        Data = record ?? NewRecord();
        RepairNulls(Data);

        CheckDay();

        // every catalogue booster has a stock entry; entries of other kinds stay
        foreach (var kind in DefaultBoosterKinds)
            if (!Data.Boosters.Exists(b => b.Type == kind))
                Data.Boosters.Add(new BoosterDataSave { Type = kind, Amount = 0 });

        // counted before the list is padded
        Data.MaxLevelPlayed = Data.Levels.Count(l => l.IsUnlocked);

        while (Data.Levels.Count < GameDataSave.LevelCount) Data.Levels.Add(new LevelUnlock());
        Data.Levels[0].IsUnlocked = true;

        string today = TodayText();
        if (string.IsNullOrEmpty(Data.DailyBonusTime))
        {
            Data.DailyBonusTime = today;
            Data.IsFirstDaily = true;
            DataChanged = true;
        }
        else if (Data.DailyBonusTime != today)
        {
            Data.IsDailyBonusReady = true;
        }

        if (string.IsNullOrEmpty(Data.CoinAdsTime) || Data.CoinAdsTime != today)
        {
            Data.CoinAdsTime = today;
            Data.NumCoinAds = 0;
        }

        if (TryParseDateTimeText(Data.NextCasinoTime, out var next))
        {
            NextCasinoTime = next;
        }
        else
        {
            NextCasinoTime = Utility.GetCurrentTime().AddYears(-1);
            Data.NextCasinoTime = DateTimeText(NextCasinoTime);
        }
    }

    static GameDataSave NewRecord() => new();

    /// <summary>Explicit nulls in stored text stand for "nothing": give them the new-record value.</summary>
    static void RepairNulls(GameDataSave d)
    {
        d.Boosters ??= new List<BoosterDataSave>();
        d.Boosters.RemoveAll(b => b == null);
        d.Levels ??= new List<LevelUnlock>();
        for (int i = 0; i < d.Levels.Count; i++) d.Levels[i] ??= new LevelUnlock();
        d.DailyBonusTime ??= "";
        d.CoinAdsTime ??= "";
        d.NextCasinoTime ??= "";
    }

    // ---- progress operations ----

    /// <summary>Marks the record for the next save (autosave, pause, focus loss or quit write it).</summary>
    public void Save() => DataChanged = true;

    public int Coin => Data.Coin;

    public void CoinEarn(int amount, string reason)
    {
        int old = Data.Coin;
        Data.Coin = Saturate((long)old + amount);
        DataChanged = true;
        OnCoinChanged?.Invoke();
        GameTracking.CoinEarn(amount, reason, old);
    }

    /// <summary>Takes coins without checking the balance: callers look at <see cref="Coin"/> first.</summary>
    public void CoinSpend(int amount, string reason)
    {
        int old = Data.Coin;
        Data.Coin = Saturate((long)old - amount);
        DataChanged = true;
        OnCoinChanged?.Invoke();
        GameTracking.CoinSpend(amount, reason, old);
    }

    // the total is not clamped, but it must not wrap round either
    static int Saturate(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    /// <summary>Adds <paramref name="amount"/> (negative to use some) to the stock of that booster.</summary>
    public void AddBooster(BoosterType type, int amount)
    {
        var entry = FindBooster(type);
        if (entry == null)
        {
            Log.Error("Booster does not exist");
            return;
        }
        entry.Amount = Saturate((long)entry.Amount + amount);
        DataChanged = true;
        OnBoosterChanged?.Invoke(type);
    }

    /// <summary>The stock entry of that booster, or null (logged) when the record has none.</summary>
    public BoosterDataSave GetBoosterDataSave(BoosterType type)
    {
        var entry = FindBooster(type);
        if (entry == null) Log.Error("Booster does not exist");
        return entry;
    }

    BoosterDataSave FindBooster(BoosterType type) => Data.Boosters.Find(b => b != null && b.Type == type);

    LevelUnlock LevelAt(int level, string operation)
    {
        if (level >= 0 && level < Data.Levels.Count) return Data.Levels[level];
        Log.Warn($"{operation}: no level at index {level}");
        return null;
    }

    /// <summary>Keeps the best star rating; true when it rose. Does not mark the record: call <see cref="Save"/>.</summary>
    public bool UpdateLevelStar(int level, int starAmount)
    {
        var entry = LevelAt(level, nameof(UpdateLevelStar));
        if (entry == null || entry.Stars >= starAmount) return false;
        entry.Stars = starAmount;
        return true;
    }

    /// <summary>Keeps the best score; true when it rose. Does not mark the record: call <see cref="Save"/>.</summary>
    public bool UpdateLevelScore(int level, int score)
    {
        var entry = LevelAt(level, nameof(UpdateLevelScore));
        if (entry == null || entry.Score >= score) return false;
        entry.Score = score;
        return true;
    }

    public void SetLevelRewarded(int level)
    {
        var entry = LevelAt(level, nameof(SetLevelRewarded));
        if (entry == null) return;
        entry.IsRewarded = true;
        DataChanged = true;
    }

    /// <summary>
    /// Unlocks the level after <paramref name="currentLevel"/> and every level below it. False when
    /// that level was already unlocked or there is none (index 1999 is the last).
    /// </summary>
    public bool UnlockNextLevel(int currentLevel)
    {
        if (currentLevel > GameDataSave.LevelCount - 2) return false;
        int n = currentLevel + 1;
        var next = LevelAt(n, nameof(UnlockNextLevel));
        if (next == null || next.IsUnlocked) return false;
        next.IsUnlocked = true;
        Data.MaxLevelPlayed = Math.Max(Data.MaxLevelPlayed, n);
        for (int i = 0; i < n; i++) Data.Levels[i].IsUnlocked = true;
        DataChanged = true;
        return true;
    }

    public float Exp
    {
        get => Data.Exp;
        set { Data.Exp = value; DataChanged = true; }
    }

    public int LastLevelPlayed
    {
        get => Data.LastLevelPlayed;
        set { Data.LastLevelPlayed = value; DataChanged = true; }
    }

    public int MaxLevelPlayed
    {
        get => Data.MaxLevelPlayed;
        set { Data.MaxLevelPlayed = value; DataChanged = true; }
    }

    public bool IsPolicyAccepted
    {
        get => Data.IsPolicyAccepted == 1;
        set { Data.IsPolicyAccepted = value ? 1 : 0; DataChanged = true; }
    }

    public int DayPlayed => Data.DayPlayed;

    /// <summary>Starts the lucky-spin cooldown: the next free spin is <paramref name="cooldownTime"/> seconds from now.</summary>
    public void UseFreeCasino(int cooldownTime)
    {
        NextCasinoTime = Utility.GetCurrentTime().AddSeconds(cooldownTime);
        Data.NextCasinoTime = DateTimeText(NextCasinoTime);
        DataChanged = true;
    }

    /// <summary>Counts a new day of play when today's UTC day of the year differs from the last one counted.</summary>
    public void CheckDay()
    {
        int today = Utility.GetCurrentTime().DayOfYear;
        if (today == Data.DayPlayInYear) return;
        Data.DayPlayInYear = today;
        Data.DayPlayed++;
        DataChanged = true;
    }

    // ---- date texts ----

    /// <summary>The short-date text of a calendar date, the same on every machine.</summary>
    public static string DateText(DateTime date) => date.ToString(DateTextFormat, CultureInfo.InvariantCulture);

    /// <summary>Today's local calendar date as short-date text (daily bonus, free coins).</summary>
    public static string TodayText() => DateText(Clock.Now);

    public static string DateTimeText(DateTime utc) => utc.ToString(DateTimeTextFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a date-time text as UTC; also takes the round-trip form.</summary>
    public static bool TryParseDateTimeText(string text, out DateTime utc)
    {
        const DateTimeStyles styles = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;
        if (!string.IsNullOrWhiteSpace(text) &&
            (DateTime.TryParseExact(text, DateTimeTextFormat, CultureInfo.InvariantCulture, styles, out utc) ||
             DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out utc)))
        {
            utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
            return true;
        }
        utc = default;
        return false;
    }
}
