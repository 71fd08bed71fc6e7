namespace Zingaro.Game.Meta;

/// <summary>
/// Weekday challenges. The challenge work is not written yet; these are the calls the rest of
/// the game already makes, and they do nothing for now.
/// </summary>
public static class ChallengeHelper
{
    /// <summary>Refreshes the challenge state from the clock and the key-value store.</summary>
    public static void Init() { }

    /// <summary>Forgets the stored challenge keys (developer menu).</summary>
    public static void ResetQuestEditor() { }
}
