using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// What aiming and shooting ask of the HUD, the tutorials and the boosters. Each of those parts
/// sets its hooks when it is created; the defaults let a level be aimed and shot alone (headless,
/// in tests, in the showcase scenes). A new world puts the defaults back.
/// </summary>
public static class AimBridge
{
    /// <summary>Whether a tutorial is showing now.</summary>
    public static Func<bool> IsTutorialShowing;
    /// <summary>The HUD's top panel plays an animation by state name ("Hide" while aiming, "Show" after).</summary>
    public static Action<string> PlayTopPanel;
    /// <summary>Presses the HUD's booster button of this slot for the player (0 Bomb, 1 Rainbow, 2 Thunder, 3 Laser).</summary>
    public static Action<int> PressBoosterButton;
    /// <summary>Shows the HUD's three-extra-moves button (ButtonGet3Move).</summary>
    public static Action ShowGet3Move;
    /// <summary>
    /// The area preview of an aimed booster for the aimed cell and direction (it highlights the
    /// bubbles it would take and stores them in ListBallsOnNotification).
    /// </summary>
    public static Action<Ball, RowCol, Vector2> PreviewBoosterArea;
    /// <summary>The booster shot: fires the aimed booster along the direction (no move is used).</summary>
    public static Action<Ball, Vector2> ShotBooster;

    static AimBridge()
    {
        Reset();
        Scene.OnNewWorld += _ => Reset();
    }

    public static void Reset()
    {
        IsTutorialShowing = () => false;
        PlayTopPanel = _ => { };
        PressBoosterButton = _ => { };
        ShowGet3Move = () => { };
        PreviewBoosterArea = (_, _, _) => { };
        ShotBooster = (_, _) => Log.Warn("booster shot: boosters are not available yet");
    }

    internal static bool TutorialShowing()
    {
        try { return IsTutorialShowing?.Invoke() ?? false; }
        catch (Exception e) { Log.Error("AimBridge.IsTutorialShowing failed: " + e.Message); return false; }
    }

    internal static void Call(Action a, string what)
    {
        try { a?.Invoke(); }
        catch (Exception e) { Log.Error($"AimBridge.{what} failed: {e.Message}"); }
    }

    internal static void Call<T>(Action<T> a, T arg, string what)
    {
        try { a?.Invoke(arg); }
        catch (Exception e) { Log.Error($"AimBridge.{what} failed: {e.Message}"); }
    }
}
