using Zingaro.Game.Gameplay;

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

/// <summary>
/// The weekday challenge: its schedule, its five levels and their stored states. Only what the
/// level flow calls is here for now; the challenge work fills in the draw and the storage.
/// </summary>
public static class ChallengeHelper
{
    /// <summary>Level state LOCK.</summary>
    public const int LOCK = 0;
    /// <summary>Level state UNLOCK.</summary>
    public const int UNLOCK = 1;
    /// <summary>Level state CLEAR.</summary>
    public const int CLEAR = 2;

    /// <summary>Refreshes the challenge state from the clock and the key-value store.</summary>
    public static void Init() { }

    /// <summary>Stores the state of the level at position <paramref name="index"/> of the week's chain (challenge work fills it).</summary>
    public static void SaveWeekdaysQuestLevelInfo(int index, int state) { }

    /// <summary>The level record at position <paramref name="index"/> of the chain; none until the draw is written.</summary>
    public static LevelConfig GetLevel(int index) => null;

    /// <summary>A lost challenge level: every level back to LOCK, the fail count up (challenge work fills it).</summary>
    public static void WeekdaysQuestFail() { }

    /// <summary>Forgets the stored challenge keys (developer menu).</summary>
    public static void ResetQuestEditor() { }
}
