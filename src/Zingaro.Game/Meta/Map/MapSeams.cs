using Zingaro.Engine;

namespace Zingaro.Game.Meta;

/// <summary>
/// What the level map asks of the weekend quests, the challenges and the adverts, which are
/// written elsewhere. The weekend hooks point at <see cref="QuestHelper"/>; the others say "no
/// event now" until their feature sets them. Tests may replace any hook; a new world puts the
/// defaults back.
/// </summary>
public static class MapSeams
{
    // ---- weekend quests ----
    /// <summary>A weekend event is shown now.</summary>
    public static Func<bool> IsWeekendShown;
    /// <summary>How many of the weekend's quests are finished.</summary>
    public static Func<int> FinishedQuests;
    /// <summary>A finished quest's reward waits to be collected.</summary>
    public static Func<bool> IsQuestRewardWaiting;
    /// <summary>A new weekend has begun that the player has not been shown.</summary>
    public static Func<bool> IsNewWeekendUnseen;
    /// <summary>Marks the current weekend as shown.</summary>
    public static Action MarkWeekendShown;
    /// <summary>Local end of the current weekend.</summary>
    public static Func<DateTime> WeekendEnd;

    // ---- challenges ----
    /// <summary>Challenges are open for this player now (IsShowWeekdaysQuest).</summary>
    public static Func<bool> IsChallengeOpen;
    /// <summary>The refreshed challenge state still shows them (the week's reward not claimed).</summary>
    public static Func<bool> IsChallengeShown;
    /// <summary>This challenge week is new to the player.</summary>
    public static Func<bool> IsNewChallengeWeek;
    /// <summary>Marks the current challenge week as shown.</summary>
    public static Action MarkChallengeWeekShown;
    /// <summary>Local end of the current challenge period.</summary>
    public static Func<DateTime> ChallengeEnd;

    static MapSeams()
    {
        Reset();
        Scene.OnNewWorld += _ => Reset();
    }

    public static void Reset()
    {
        IsWeekendShown = QuestHelper.IsWeekendShownOnMap;
        FinishedQuests = QuestHelper.GetQuestNumber;
        IsQuestRewardWaiting = QuestHelper.HasReward;
        IsNewWeekendUnseen = QuestHelper.IsNewWeekendQuest;
        MarkWeekendShown = QuestHelper.ShownNewWeekendQuest;
        WeekendEnd = QuestHelper.GetWeekendEndDate;
        IsChallengeOpen = () => false;
        IsChallengeShown = () => false;
        IsNewChallengeWeek = () => false;
        MarkChallengeWeekShown = () => { };
        ChallengeEnd = () => Clock.Now;
    }

    /// <summary>Runs a hook; a failing one is logged and answers the fallback.</summary>
    public static T Ask<T>(Func<T> hook, T fallback, string what)
    {
        try { return hook != null ? hook() : fallback; }
        catch (Exception e) { Log.Error($"level map: asking {what} failed: {e.Message}"); return fallback; }
    }

    public static void Run(Action hook, string what)
    {
        try { hook?.Invoke(); }
        catch (Exception e) { Log.Error($"level map: {what} failed: {e.Message}"); }
    }
}
