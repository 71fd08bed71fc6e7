namespace Zingaro.Game.Meta;

/// <summary>
/// Weekend quests. Gameplay reports every popped or fallen bubble here; the quest logic itself
/// is not written yet, so these calls do nothing for now.
/// </summary>
public static class QuestHelper
{
    /// <summary>Refreshes the quest state from the clock and the key-value store (quest work fills it).</summary>
    public static void Init() { }

    /// <summary>Level start: resets the shown quest's count when its quest number is at most 2 (quest work fills it).</summary>
    public static void OnLevelLoaded() { }

    /// <summary>A bubble of type code t and colour code c was popped or fell (quest work counts it).</summary>
    public static void Collect(int t, int c) { }

    /// <summary>A level was won: the running count joins the quest's stored total (quest work fills it).</summary>
    public static void SaveCollect() { }

    /// <summary>Sets the shown quest's running count back to 0 (start-up, level load; quest work fills it).</summary>
    public static void ResetCount() { }

    /// <summary>Forgets the three stored quest keys (developer menu; quest work fills it).</summary>
    public static void ResetQuestEditor() { }
}
