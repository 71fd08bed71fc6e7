using System.Globalization;
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.DevTools;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Progress;

namespace Zingaro.Game.Meta;

/// <summary>What the weekend-quest alert shows: a finished quest's rewards, or the warning that collected items will be lost.</summary>
public enum WEEKEND_QUEST_ALERT_TYPE
{
    QUEST_COMPLETE = 0,
    QUEST_ALERT = 1,
}

/// <summary>What the quest overview shows: the current quest alone, or the whole chain.</summary>
public enum WEEKEND_QUEST_TYPE
{
    UNIT = 0,
    ALL = 1,
}

/// <summary>
/// Weekend quests: from Saturday 07:00 to Monday 19:00 local time, players past level 23 get a
/// chain of quests that count bubbles of one kind collected in levels they clear. Progress of the
/// level being played sits in <see cref="count"/> and joins the stored total only when the level
/// is won. Everything is static; <see cref="Init"/> refreshes it from the clock and the store.
/// </summary>
public static class QuestHelper
{
    public const string KeyQuest = "WEEKEND_QUEST", KeyReward = "WEEKEND_QUEST_REWARD", KeyFirst = "FIRST_WEEKEND_QUEST";
    public const string DefaultQuestText = "0,0,0,0";

    /// <summary>A quest item was collected in play: the target icon and the running count of this level.</summary>
    public static event Action<string, int> OnCollect;
    public static event Action OnResetCount;
    public static event Action OnCompleteWeekendQuest;

    public static bool isShowWeekendQuest;
    public static bool isNewWeekendQuest;
    public static DateTime saturday;
    public static int weeks;
    public static WeekendQuest[] weekendQuests;
    public static WeekendQuest todayQuest;
    public static int questNumber;
    public static int collectCount;
    /// <summary>Quest items collected in the level being played, not yet counted.</summary>
    public static int count;
    public static int rewardIndex = -1;
    public static string QuestSprite = "";

    /// <summary>The weekend window is open for this player (the event may be finished already).</summary>
    static bool _inWeekend;

    static QuestHelper() => Scene.OnNewWorld += _ => Clear();

    static void Clear()
    {
        OnCollect = null; OnResetCount = null; OnCompleteWeekendQuest = null;
        isShowWeekendQuest = false; isNewWeekendQuest = false; _inWeekend = false;
        saturday = default; weeks = 0; weekendQuests = null; todayQuest = null;
        questNumber = 0; collectCount = 0; count = 0; rewardIndex = -1; QuestSprite = "";
    }

    static void Raise(Action e, string what)
    {
        if (e == null) return;
        foreach (Action h in e.GetInvocationList())
        {
            try { h(); }
            catch (Exception ex) { Log.Error($"QuestHelper.{what} listener failed: {ex}"); }
        }
    }

    /// <summary>Tells the listeners that a quest item was collected.</summary>
    public static void RaiseCollect(string picture, int count)
    {
        var e = OnCollect;
        if (e == null) return;
        foreach (Action<string, int> h in e.GetInvocationList())
        {
            try { h(picture, count); }
            catch (Exception ex) { Log.Error($"QuestHelper.OnCollect listener failed: {ex}"); }
        }
    }

    // ---- schedule ----------------------------------------------------------------------------

    /// <summary>The latest Saturday on or before today (local), at midnight.</summary>
    public static DateTime GetThisSaturday()
    {
        var today = Clock.Now.Date;
        return today.AddDays(-(((int)today.DayOfWeek + 1) % 7));
    }

    public static DateTime GetWeekendStartDate() => GetThisSaturday().AddHours(7);
    public static DateTime GetWeekendEndDate() => GetThisSaturday().AddDays(2).AddHours(19);

    static int HighestUnlockedLevel() => MainMenu.FindMaxLevelPlayed(GameData.I?.Data, MainMenu.MaxLevelPlayed);

    /// <summary>An event is on for this player now; the first one ever needs 15 hours left.</summary>
    public static bool IsShowWeekendQuest()
    {
        if (HighestUnlockedLevel() <= 22) return false;
        saturday = GetThisSaturday();
        var now = Clock.Now;
        var start = saturday.AddHours(7);
        var end = saturday.AddDays(2).AddHours(19);
        if (now < start || now >= end) return false;
        if (Prefs.GetInt(KeyFirst, 1) != 1) return true;
        var left = end - now;
        if (left.Days * 24 + left.Hours < 15) return false;
        Prefs.SetInt(KeyFirst, 0);
        return true;
    }

    // ---- refresh -----------------------------------------------------------------------------

    public static void Init()
    {
        try { Refresh(); }
        catch (Exception e)
        {
            Log.Error($"weekend quests: refresh failed, no event is shown: {e}");
            isShowWeekendQuest = false; _inWeekend = false;
        }
    }

    static void Refresh()
    {
        isNewWeekendQuest = false;
        isShowWeekendQuest = _inWeekend = IsShowWeekendQuest();
        if (!isShowWeekendQuest) return;
        weeks = saturday.DayOfYear / 7;

        if (TryParse(Prefs.GetString(KeyQuest, DefaultQuestText), out int year, out int w, out int qn, out int cc))
        {
            if (year == saturday.Year && w == weeks)
            {
                questNumber = qn; collectCount = cc;
                rewardIndex = Prefs.GetInt(KeyReward, -1);
            }
            else NewWeekend();
        }
        else
        {
            Log.Error($"weekend quests: stored '{KeyQuest}' = '{Prefs.GetString(KeyQuest)}' is not four integers; it is reset");
            Prefs.SetString(KeyQuest, DefaultQuestText);
            NewWeekend();
        }

        weekendQuests ??= WeekendQuestConfig.Current.Items.ToArray();
        todayQuest = GetEvent();
        if (todayQuest == null) { isShowWeekendQuest = _inWeekend = false; return; }

        // values from the store are trusted only within their ranges
        int total = todayQuest.quests.Count;
        if (questNumber < 0 || questNumber > total || collectCount < 0 || rewardIndex < -1 || rewardIndex > questNumber - 1)
        {
            Log.Error($"weekend quests: stored progress {questNumber},{collectCount} reward {rewardIndex} out of range; it is clamped");
            questNumber = Math.Clamp(questNumber, 0, total);
            collectCount = Math.Max(0, collectCount);
            rewardIndex = Math.Clamp(rewardIndex, -1, questNumber - 1);
            Store();
            Prefs.SetInt(KeyReward, rewardIndex);
        }
        if (questNumber >= total) isShowWeekendQuest = false;
    }


    static void NewWeekend()
    {
        questNumber = 0; collectCount = 0; rewardIndex = -1;
        isNewWeekendQuest = true;
    }

    public static bool TryParse(string text, out int year, out int w, out int qn, out int cc)
    {
        year = w = qn = cc = 0;
        var parts = (text ?? "").Split(',');
        if (parts.Length != 4) return false;
        var inv = CultureInfo.InvariantCulture;
        return int.TryParse(parts[0].Trim(), NumberStyles.Integer, inv, out year)
            && int.TryParse(parts[1].Trim(), NumberStyles.Integer, inv, out w)
            && int.TryParse(parts[2].Trim(), NumberStyles.Integer, inv, out qn)
            && int.TryParse(parts[3].Trim(), NumberStyles.Integer, inv, out cc);
    }

    static void Store() => Prefs.SetString(KeyQuest, $"{saturday.Year},{weeks},{questNumber},{collectCount}");

    /// <summary>This weekend's event: position 2 on the weekend of 14 February, else by week number.</summary>
    public static WeekendQuest GetEvent()
    {
        var list = weekendQuests ?? WeekendQuestConfig.Current.Items.ToArray();
        if (list.Length == 0) return null;
        var sat = saturday == default ? GetThisSaturday() : saturday;
        var valentine = new DateTime(Clock.Now.Year, 2, 14);
        double days = (valentine - sat).TotalDays;
        if (days >= 0 && days < 7 && list.Length > 2) return list[2];
        return list[(sat.DayOfYear / 7) % list.Length];
    }

    public static bool GetIsShowWeekendQuest() => isShowWeekendQuest;
    public static int GetQuestNumber() => questNumber;
    public static int GetCollectCount() => collectCount;
    public static int GetCount() => count;
    public static int GetWeeks() => weeks;

    /// <summary>The quest being worked on, or null when none is left.</summary>
    public static WeekendQuestConfigItem CurrentQuest
        => todayQuest != null && questNumber >= 0 && questNumber < todayQuest.quests.Count ? todayQuest.quests[questNumber] : null;

    static CollectBlock FirstBlock => todayQuest?.collectBlocks.FirstOrDefault();

    // ---- collecting --------------------------------------------------------------------------

    public static bool Collect(int blockNumber, int color) => Collect(blockNumber, color, 1);

    public static bool Collect(int blockNumber, int color, int amount)
    {
        if (!isShowWeekendQuest || todayQuest == null) return false;
        foreach (var b in todayQuest.collectBlocks)
        {
            if (!b.Counts(blockNumber, color)) continue;
            count += amount;
            RaiseCollect(QuestSprite, count);
            return true;
        }
        return false;
    }

    /// <summary>Level start: early quests start from 0 and show their target icon.</summary>
    public static void OnLevelLoaded()
    {
        if (!isShowWeekendQuest || questNumber > 2 || FirstBlock == null) return;
        ResetCount();
        GetSpriteName(FirstBlock.blockNumber, FirstBlock.color);
    }

    /// <summary>A level was won: its count joins the current quest; a reached target finishes it.</summary>
    public static void SaveCollect()
    {
        if (!isShowWeekendQuest || count <= 0) return;
        var quest = CurrentQuest;
        if (quest == null) return;
        collectCount += count;
        if (collectCount >= quest.quantity)
        {
            Raise(OnCompleteWeekendQuest, nameof(OnCompleteWeekendQuest));
            questNumber++;
            collectCount = 0;
        }
        Store();
    }

    public static void ResetCount()
    {
        count = 0;
        Raise(OnResetCount, nameof(OnResetCount));
    }

    // ---- announcing and rewards --------------------------------------------------------------

    public static bool IsNewWeekendQuest() => isShowWeekendQuest && isNewWeekendQuest;

    public static void ShownNewWeekendQuest()
    {
        if (saturday == default) saturday = GetThisSaturday();
        weeks = saturday.DayOfYear / 7;
        questNumber = 0; collectCount = 0; rewardIndex = -1;
        Store();
        Prefs.SetInt(KeyReward, -1);
        isNewWeekendQuest = false;
    }

    public static bool HasReward() => questNumber > 0 && rewardIndex < questNumber - 1;

    public static bool IsGetWeekendQuestAllReward() => todayQuest != null && questNumber >= todayQuest.quests.Count;

    public static void SetRewardValue()
    {
        rewardIndex++;
        Prefs.SetInt(KeyReward, rewardIndex);
    }

    /// <summary>The quest whose reward is claimed next (the one after the last claimed), or null.</summary>
    public static WeekendQuestConfigItem RewardQuest
    {
        get
        {
            int i = rewardIndex + 1;
            return todayQuest != null && HasReward() && i < todayQuest.quests.Count ? todayQuest.quests[i] : null;
        }
    }

    /// <summary>Pays every reward of that quest: coins with their sound, boosters into the stock.</summary>
    public static void PayRewards(WeekendQuestConfigItem quest)
    {
        var data = GameData.I;
        if (quest == null || data == null) { Log.Error("weekend quests: no quest or no player record to pay"); return; }
        foreach (var r in quest.rewardItems)
        {
            if (r.id == "coin")
            {
                data.CoinEarn(r.count, "quest");
                try { Zingaro.Game.Settings.SoundExt.PlaySound(Zingaro.Game.Settings.SoundController.I?.common_getcoin); }
                catch (Exception e) { Log.Warn("weekend quests: coin sound failed: " + e.Message); }
                continue;
            }
            var type = GetItemId(BlockOf(r.id)) == r.id && r.id != "" ? GetItemId2(BlockOf(r.id)) : BoosterType.None;
            if (type != BoosterType.None) data.AddBooster(type, r.count);
        }
    }

    static int BlockOf(string id) => id switch { "lightning" => 5, "fire" => 7, "rainbow" => 8, "beam" => 12, _ => -1 };

    // ---- icons and texts ---------------------------------------------------------------------

    static readonly string[] ColourKeys = { "bbl_red", "bbl_green", "bbl_blue", "bbl_orange", "bbl_pink", "bbl_sky" };
    static readonly string[] ColourNames = { "Red", "Green", "Blue", "Orange", "Pink", "Sky" };

    /// <summary>Sets and returns the icon of a target: its ball type's icon for boosters, else its colour's bubble.</summary>
    public static string GetSpriteName(int blockNumber, int color)
    {
        string key = GetItemId(blockNumber);
        if (key == "") key = color >= 0 && color < ColourKeys.Length ? ColourKeys[color] : ColourKeys[0];
        QuestSprite = GetRewardSpriteName(key);
        return QuestSprite;
    }

    public static string GetSpriteName() => QuestSprite;

    public static string GetRewardSpriteName(string id)
    {
        var icons = GameConfig.Instance?.QuestIcons;
        if (icons == null || icons.Count == 0) { _ = WeekendQuestConfig.Current; icons = GameConfig.Instance?.QuestIcons; }
        if (icons != null && id != null && icons.TryGetValue(id, out var s)) return s;
        var fallback = WeekendQuestConfig.Builtin().IconConfigs.FirstOrDefault(i => i.Key == id);
        return fallback?.Icon ?? "";
    }

    public static (float x, float y, float z) GetRewardSpriteScale(string id) => id == "coin" ? (1.3f, 1.3f, 1f) : (1f, 1f, 1f);

    public static string GetItemId(int blockNumber) => blockNumber switch
    {
        5 => "lightning", 7 => "fire", 8 => "rainbow", 12 => "beam", _ => "",
    };

    public static BoosterType GetItemId2(int blockNumber) => blockNumber switch
    {
        5 => BoosterType.Thunder, 8 => BoosterType.Rainbow, 12 => BoosterType.Laser, _ => BoosterType.Bomb,
    };

    static string ColourName(int c) => c >= 0 && c < ColourNames.Length ? ColourNames[c] : "Red";

    public static string GetQuestDescription()
    {
        var b = FirstBlock;
        switch (b?.blockNumber)
        {
            case 0: return "Pop " + ColourName(b.color) + " Bubbles from\nany levels you clear\nand get a reward!";
            case 7: return "Use Bombs from\nany levels you clear\nand get a reward!";
            case 12: return "Use Beam Shots from\nany levels you clear\nand get a reward!";
            default:
                Log.Error($"weekend quests: no description for ball type {b?.blockNumber.ToString() ?? "(none)"}");
                return "Pop Red Bubbles from\nany levels you clear\nand get a reward!";
        }
    }

    public static string GetDescription()
    {
        var b = FirstBlock;
        switch (b?.blockNumber)
        {
            case 0: return "Are you sure?\nIf you don't clear the level,\nYou will lose the\n" + ColourName(b.color) + " Bubbles!";
            case 7: return "Are you sure?\nIf you don't clear the level,\nYou will lose the Bombs!";
            case 12: return "Are you sure?\nIf you don't clear the level,\nYou will lose the Beam Shots!";
            default:
                Log.Error($"weekend quests: no warning text for ball type {b?.blockNumber.ToString() ?? "(none)"}");
                return "Are you sure?\nIf you don't clear the level,\nYou will lose the\n+++ Bubbles!";
        }
    }

    // ---- developer menu and level map --------------------------------------------------------

    public static void ResetQuestEditor()
    {
        Prefs.DeleteKey(KeyQuest);
        Prefs.DeleteKey(KeyReward);
        Prefs.DeleteKey(KeyFirst);
    }

    // ---- what the level map and the developer menu ask -------------------------------------

    /// <summary>The map keeps the event up while a finished weekend's last reward still waits.</summary>
    public static bool IsWeekendShownOnMap() => isShowWeekendQuest || (_inWeekend && HasReward());

    public static (int blockNumber, int color)? EditorFirstCollectBlock()
        => isShowWeekendQuest && FirstBlock is CollectBlock b ? (b.blockNumber, b.color) : null;
}
