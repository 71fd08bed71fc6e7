namespace Zingaro.Game.Meta;

/// <summary>
/// Weekend quests. Gameplay reports every popped or fallen bubble here; the quest logic itself
/// is not written yet, so these calls do nothing for now.
/// </summary>
public static class QuestHelper
{
    /// <summary>
    /// A quest item was collected in play: its picture and the running count of this level (the
    /// HUD's collect notice listens).
    /// </summary>
    public static event Action<string, int> OnCollect;

    static QuestHelper() => Zingaro.Engine.Scene.OnNewWorld += _ => OnCollect = null;

    /// <summary>Tells the listeners that a quest item was collected (the quest work calls it).</summary>
    public static void RaiseCollect(string picture, int count)
    {
        var e = OnCollect;
        if (e == null) return;
        foreach (Action<string, int> h in e.GetInvocationList())
        {
            try { h(picture, count); }
            catch (Exception ex) { Zingaro.Engine.Log.Error($"QuestHelper.OnCollect listener failed: {ex}"); }
        }
    }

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
