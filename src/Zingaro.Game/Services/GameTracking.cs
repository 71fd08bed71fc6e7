namespace Zingaro.Game.Services;

/// <summary>The game's analytics. Only the seams the other subsystems already call live here for now.</summary>
public class GameTracking
{
    /// <summary>How long a full-screen menu was shown, reported when it closes (no back end yet).</summary>
    public static void TrackActiveTime(string menuName, float time, Dictionary<string, object> additionalParams) { }

    /// <summary>A first launch went straight into level 1 ("tutorial_begin"; no back end yet).</summary>
    public static void TrackingBeginTutorial() { }
}
