using System.Globalization;
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Progress;

namespace Zingaro.Game.Meta;

/// <summary>What the challenge popup is opened for.</summary>
public enum CHALLENGE_TYPE
{
    PLAY = 0,
    CONTINUE = 1,
    RETRY = 2,
}

/// <summary>What the challenge popup hands back to its caller.</summary>
public enum CHALLENGE_RESULT
{
    PLAY = 0,
    CONTINUE = 1,
    RETRY = 2,
    CLOSE = 3,
}

/// <summary>What the challenge alert shows.</summary>
public enum CHALLENGE_ALERT_TYPE
{
    COMPLETE = 0,
    START = 1,
}

/// <summary>State of one level of the week's chain.</summary>
public enum CHALLENGELEVEL_STATE
{
    LOCK = 0,
    UNLOCK = 1,
    CLEAR = 2,
}

/// <summary>What clearing the week's fifth level pays.</summary>
public readonly record struct ChallengeReward(int Coins, int BallType, BoosterType Booster, string Icon);

/// <summary>
/// The weekday challenge: open from Tuesday 06:00 to the end of Friday (local time) for players
/// past level 60. Each week draws five distinct, already reached levels by difficulty grade; the
/// chain and its states live in one stored text ("WEEKDAYS_QUEST_REWARD") of ten "/" fields.
/// Everything is static and main-thread only; nothing here throws to callers.
/// </summary>
public static class ChallengeHelper
{
    /// <summary>Level state LOCK.</summary>
    public const int LOCK = 0;
    /// <summary>Level state UNLOCK (the level to play next).</summary>
    public const int UNLOCK = 1;
    /// <summary>Level state CLEAR.</summary>
    public const int CLEAR = 2;

    public const string KeyReward = "WEEKDAYS_QUEST_REWARD";
    public const string KeyFailCount = "WEEKDAYS_QUEST_FAILCOUNT";
    public const string KeyFirst = "FIRST_WEEKDAYS_QUEST";
    public const string DefaultReward = "0/0/0/0/0/0,0,0/0,0,0/0,0,0/0,0,0/0,0,0";
    public const int LevelCount = 5;
    public const int MinMaxLevelPlayed = 60;

    /// <summary>The latest Saturday on or before today (local).</summary>
    public static DateTime saturday;
    /// <summary>Day of the year of <see cref="saturday"/> divided by 7.</summary>
    public static int weeks;
    public static bool isShowWeekdaysQuest;
    public static bool isNewWeekdaysQuest;
    /// <summary>The five levels in drawing order with their states.</summary>
    public static List<KeyValuePair<LevelConfig, int>> weekdaysLevels = new();
    /// <summary>Candidate levels per difficulty grade 1..5; built once per run.</summary>
    public static Dictionary<int, List<LevelConfig>> levelsForDifficulty;
    public static readonly IReadOnlyDictionary<int, int[]> difficulties = new Dictionary<int, int[]>
    {
        [0] = new[] { 1, 1, 2, 2, 3 },
        [1] = new[] { 1, 2, 3, 2, 4 },
        [2] = new[] { 1, 2, 4, 3, 5 },
    };
    public static int weekdaysQuestFailCount;

    static ChallengeHelper()
    {
        Scene.OnNewWorld += _ => ResetMemory();
    }

    /// <summary>Forgets everything held in memory, as a new run of the app starts.</summary>
    public static void ResetMemory()
    {
        saturday = default;
        weeks = 0;
        isShowWeekdaysQuest = false;
        isNewWeekdaysQuest = false;
        weekdaysLevels = new();
        levelsForDifficulty = null;
        weekdaysQuestFailCount = 0;
    }

    // ---- schedule -----------------------------------------------------------------------------

    static DateTime LatestSaturday(DateTime now)
    {
        var today = now.Date;
        int back = ((int)today.DayOfWeek - (int)DayOfWeek.Saturday + 7) % 7;
        return today.AddDays(-back);
    }

    static void UpdateSaturday() => saturday = LatestSaturday(Clock.Now);

    public static DateTime GetWeekdaysStartDate() { UpdateSaturday(); return saturday.AddDays(3).AddHours(6); }
    public static DateTime GetWeekdaysEndDate() { UpdateSaturday(); return saturday.AddDays(8); }

    /// <summary>Challenges are open for this player now.</summary>
    public static bool IsShowWeekdaysQuest()
    {
        try
        {
            var data = GameData.I;
            if (data == null || data.MaxLevelPlayed <= MinMaxLevelPlayed) return false;
            var now = Clock.Now;
            var start = GetWeekdaysStartDate();
            var end = GetWeekdaysEndDate();
            if (now < start || now >= end) return false;
            if (Prefs.GetInt(KeyFirst, 1) != 1) return true;
            if ((int)(end - now).TotalHours < 15) return false;
            Prefs.SetInt(KeyFirst, 0);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"challenges: schedule check failed: {e.Message}");
            return false;
        }
    }

    public static bool GetIsShowWeekdaysQuest() => isShowWeekdaysQuest;
    public static bool IsNewWeekdaysQuest() => IsShowWeekdaysQuest() && isNewWeekdaysQuest;
    public static void ShownNewWeekdaysQuest() => isNewWeekdaysQuest = false;

    // ---- refresh ------------------------------------------------------------------------------

    /// <summary>Refreshes the challenge state from the clock and the key-value store.</summary>
    public static void Init()
    {
        try
        {
            isNewWeekdaysQuest = false;
            isShowWeekdaysQuest = IsShowWeekdaysQuest();
            if (!isShowWeekdaysQuest) return;
            UpdateSaturday();
            weeks = saturday.DayOfYear / 7;
            BuildPools();
            var fields = StoredFields();
            if (weekdaysLevels == null || weekdaysLevels.Count < LevelCount || !IsThisWeek(fields))
                SetLevels();
            if (weekdaysLevels.Count < LevelCount) isShowWeekdaysQuest = false; // nothing could be drawn
            if (StoredFields() is { } f && f[2] == "1") isShowWeekdaysQuest = false;
        }
        catch (Exception e)
        {
            Log.Error($"challenges: refresh failed: {e}");
            isShowWeekdaysQuest = false;
        }
    }

    static IReadOnlyList<LevelConfig> AllLevels()
    {
        try
        {
            // the level controller's list, or the level files when it has none
            var lm = LevelManager.I;
            if (lm != null && lm.AllLevels != null && lm.AllLevels.Count > 0) return lm.AllLevels;
            return LevelLoader.Shelf();
        }
        catch (Exception e)
        {
            Log.Error($"challenges: the level list cannot be read: {e.Message}");
            return Array.Empty<LevelConfig>();
        }
    }

    /// <summary>Pools of the levels the player has reached, once per run.</summary>
    public static void BuildPools()
    {
        if (levelsForDifficulty != null) return;
        levelsForDifficulty = new Dictionary<int, List<LevelConfig>>();
        for (int d = 1; d <= 5; d++) levelsForDifficulty[d] = new List<LevelConfig>();
        var all = AllLevels();
        int max = GameData.I?.MaxLevelPlayed ?? 0;
        int n = Math.Min(max - 1, all.Count);
        for (int i = 0; i < n; i++)
        {
            var l = all[i];
            if (l != null && l.d >= 1 && l.d <= 5) levelsForDifficulty[l.d].Add(l);
        }
    }

    static string[] StoredFields()
    {
        var parts = Prefs.GetString(KeyReward, DefaultReward).Split('/');
        return parts.Length == 10 ? parts : null;
    }

    static bool IsThisWeek(string[] f)
        => f != null && f[0] == saturday.Year.ToString(CultureInfo.InvariantCulture)
                     && f[1] == weeks.ToString(CultureInfo.InvariantCulture);

    // ---- setting the levels ---------------------------------------------------------------------

    static void SetLevels()
    {
        var f = StoredFields();
        if (IsThisWeek(f) && TryLoad(f)) return;
        // a text of this week that cannot be read is drawn again, but a claimed reward stays claimed
        bool claimed = IsThisWeek(f) && f[2] == "1";
        Draw(claimed);
    }

    static bool TryLoad(string[] f)
    {
        if (!int.TryParse(f[3], NumberStyles.None, CultureInfo.InvariantCulture, out int set) || !difficulties.ContainsKey(set))
        { Log.Error($"challenges: stored difficulty set '{f[3]}' is unknown; drawing a new week"); return false; }
        if (!int.TryParse(f[4], NumberStyles.None, CultureInfo.InvariantCulture, out int ball) || ball is not (5 or 7 or 8 or 12))
        { Log.Error($"challenges: stored reward booster '{f[4]}' is unknown; drawing a new week"); return false; }
        var loaded = new List<KeyValuePair<LevelConfig, int>>();
        var seen = new HashSet<int>();
        for (int i = 0; i < LevelCount; i++)
        {
            var p = f[5 + i].Split(',');
            if (p.Length != 3
                || !int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int number)
                || !int.TryParse(p[2], NumberStyles.None, CultureInfo.InvariantCulture, out int state)
                || number < 1 || state < LOCK || state > CLEAR || !seen.Add(number))
            { Log.Error($"challenges: stored level '{f[5 + i]}' is broken; drawing a new week"); return false; }
            var level = ReadLevel(number);
            if (level == null) { Log.Error($"challenges: level {number} cannot be read; drawing a new week"); return false; }
            loaded.Add(new(level, state));
        }
        weekdaysLevels = loaded;
        weekdaysQuestFailCount = Math.Max(0, Prefs.GetInt(KeyFailCount, 0));
        return true;
    }

    static LevelConfig ReadLevel(int number)
    {
        try
        {
            var all = AllLevels();
            // the game's shelf parses on demand: read that one file rather than the others before it
            if (all is LevelShelf) return LevelLoader.Read(LevelLoader.PathOf(number));
            var known = all.FirstOrDefault(l => l != null && l.LevelNumber == number);
            return known ?? LevelLoader.Read(LevelLoader.PathOf(number));
        }
        catch (Exception e)
        {
            Log.Error($"challenges: reading level {number} failed: {e.Message}");
            return null;
        }
    }

    static void Draw(bool claimed)
    {
        BuildPools();
        int max = GameData.I?.MaxLevelPlayed ?? 0;
        int set = max <= 120 ? 0 : max <= 180 ? Rng.Range(0, 2) : Rng.Range(0, 3);
        int r = Rng.Range(0, 100);
        int ball = r < 33 ? 8 : r < 58 ? 7 : r < 83 ? 5 : 12;
        var chosen = new List<KeyValuePair<LevelConfig, int>>();
        foreach (int d in difficulties[set])
        {
            var level = Pick(d, chosen.Select(c => c.Key).ToList());
            if (level == null) { Log.Warn("challenges: no level can be drawn; challenges stay closed this week"); weekdaysLevels = new(); return; }
            chosen.Add(new(level, LOCK));
        }
        weekdaysLevels = chosen;
        weekdaysQuestFailCount = 0;
        Prefs.SetInt(KeyFailCount, 0);
        Write(saturday.Year, weeks, claimed, set, ball);
        isNewWeekdaysQuest = true;
    }

    /// <summary>
    /// A level of grade <paramref name="d"/> not drawn yet. An exhausted or empty pool lends from
    /// the nearest grades, easier first; with nothing left anywhere there is no level.
    /// </summary>
    static LevelConfig Pick(int d, List<LevelConfig> taken)
    {
        foreach (int g in GradesNear(d))
        {
            var free = levelsForDifficulty.TryGetValue(g, out var pool) ? pool.Where(l => !taken.Contains(l) && taken.All(t => t.LevelNumber != l.LevelNumber)).ToList() : null;
            if (free == null || free.Count == 0) continue;
            if (g != d) Log.Info($"challenges: grade {d} has no free level; taking one of grade {g}");
            return free[Rng.Range(0, free.Count)];
        }
        return null;
    }

    static IEnumerable<int> GradesNear(int d)
    {
        yield return d;
        for (int k = 1; k <= 4; k++)
        {
            if (d - k >= 1) yield return d - k;
            if (d + k <= 5) yield return d + k;
        }
    }

    // ---- stored text ----------------------------------------------------------------------------

    static void Write(int year, int week, bool claimed, int set, int ball)
    {
        var parts = new List<string>
        {
            year.ToString(CultureInfo.InvariantCulture), week.ToString(CultureInfo.InvariantCulture),
            claimed ? "1" : "0", set.ToString(CultureInfo.InvariantCulture), ball.ToString(CultureInfo.InvariantCulture),
        };
        foreach (var (level, state) in weekdaysLevels)
            parts.Add(string.Join(",", (level.LevelNumber / 20).ToString(CultureInfo.InvariantCulture),
                level.LevelNumber.ToString(CultureInfo.InvariantCulture), state.ToString(CultureInfo.InvariantCulture)));
        Prefs.SetString(KeyReward, string.Join("/", parts));
        Prefs.Save();
    }

    /// <summary>Writes the in-memory chain over the stored text, keeping its first five fields.</summary>
    static void WriteLevels()
    {
        var f = StoredFields();
        if (f == null) { Log.Error("challenges: stored text is broken; the chain is not saved"); return; }
        int.TryParse(f[0], out int year);
        int.TryParse(f[1], out int week);
        int.TryParse(f[3], out int set);
        int.TryParse(f[4], out int ball);
        Write(year, week, f[2] == "1", set, ball);
    }

    static string Field(int index, string fallback)
    {
        var f = StoredFields();
        return f != null ? f[index] : fallback;
    }

    // ---- the chain ------------------------------------------------------------------------------

    /// <summary>The week's five levels with their states, loaded or drawn first when fewer than five.</summary>
    public static IReadOnlyList<KeyValuePair<LevelConfig, int>> GetWeekdaysLevels()
    {
        try
        {
            if (weekdaysLevels == null || weekdaysLevels.Count < LevelCount)
            {
                UpdateSaturday();
                weeks = saturday.DayOfYear / 7;
                BuildPools();
                SetLevels();
            }
        }
        catch (Exception e) { Log.Error($"challenges: the week's levels cannot be set: {e}"); }
        return weekdaysLevels ?? new();
    }

    /// <summary>The level record at position <paramref name="index"/> of the chain, or null.</summary>
    public static LevelConfig GetLevel(int index)
    {
        var levels = GetWeekdaysLevels();
        return index >= 0 && index < levels.Count ? levels[index].Key : null;
    }

    /// <summary>The state of the level at <paramref name="index"/> (LOCK when there is none).</summary>
    public static int GetLevelState(int index)
    {
        var levels = GetWeekdaysLevels();
        return index >= 0 && index < levels.Count ? levels[index].Value : LOCK;
    }

    /// <summary>Stores the state of the level at position <paramref name="index"/> of the week's chain.</summary>
    public static void SaveWeekdaysQuestLevelInfo(int index, int state)
    {
        try
        {
            var levels = GetWeekdaysLevels();
            if (index < 0 || index >= levels.Count) return; // past the fifth level there is nothing to unlock
            weekdaysLevels[index] = new(weekdaysLevels[index].Key, Math.Clamp(state, LOCK, CLEAR));
            WriteLevels();
        }
        catch (Exception e) { Log.Error($"challenges: saving level {index} failed: {e.Message}"); }
    }

    /// <summary>A lost challenge level: every level back to LOCK, the fail count up.</summary>
    public static void WeekdaysQuestFail()
    {
        try
        {
            GetWeekdaysLevels();
            for (int i = 0; i < weekdaysLevels.Count; i++) weekdaysLevels[i] = new(weekdaysLevels[i].Key, LOCK);
            WriteLevels();
            weekdaysQuestFailCount++;
            Prefs.SetInt(KeyFailCount, weekdaysQuestFailCount);
            Prefs.Save();
        }
        catch (Exception e) { Log.Error($"challenges: recording the failure failed: {e.Message}"); }
    }

    public static int GetWeekdaysQuestFailCount() => weekdaysQuestFailCount;

    /// <summary>Stored difficulty set index (0 when unreadable).</summary>
    public static int GetDifficultyIndex()
        => int.TryParse(Field(3, "0"), out int v) && difficulties.ContainsKey(v) ? v : 0;

    public static int GetWeeks() => weeks;

    /// <summary>The numbers of the five levels joined by "/".</summary>
    public static string GetLevelIndices()
        => string.Join("/", GetWeekdaysLevels().Select(l => l.Key.LevelNumber.ToString(CultureInfo.InvariantCulture)));

    // ---- reward ---------------------------------------------------------------------------------

    /// <summary>Coins by the difficulty set and one booster of the stored ball type.</summary>
    public static ChallengeReward GetWeekdaysReward()
    {
        int coins = GetDifficultyIndex() * 10 + 20;
        int ball = int.TryParse(Field(4, "7"), out int b) ? b : 7;
        return ball switch
        {
            5 => new ChallengeReward(coins, ball, BoosterType.Thunder, "lightning"),
            8 => new ChallengeReward(coins, ball, BoosterType.Rainbow, "rainbow"),
            12 => new ChallengeReward(coins, ball, BoosterType.Laser, "beam"),
            _ => new ChallengeReward(coins, ball, BoosterType.Bomb, "fire"),
        };
    }

    /// <summary>Marks this week's reward as claimed (stored field 2 = "1").</summary>
    public static void SaveWeekdaysQuestGetReward()
    {
        var f = StoredFields();
        if (f == null) { Log.Error("challenges: stored text is broken; the claim is not saved"); return; }
        f[2] = "1";
        Prefs.SetString(KeyReward, string.Join("/", f));
        Prefs.Save();
        isShowWeekdaysQuest = false;
    }

    public static bool IsGetWeekdaysQuestReward() => Field(2, "0") == "1";

    /// <summary>Forgets the stored challenge keys (developer menu).</summary>
    public static void ResetQuestEditor()
    {
        Prefs.DeleteKey(KeyReward);
        Prefs.DeleteKey(KeyFailCount);
        Prefs.DeleteKey(KeyFirst);
        weekdaysLevels = new();
        weekdaysQuestFailCount = 0;
        isNewWeekdaysQuest = false;
    }
}
