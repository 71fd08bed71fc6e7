using Zingaro.Engine;

namespace Zingaro.Game.Presentation;

/// <summary>
/// The in-level tutorials the level flow starts. The tutorial overlay sets these when it is
/// built; until then they do nothing. A new world puts the no-ops back.
/// </summary>
public static class TutorialSeams
{
    /// <summary>The tap gesture tutorial (first level).</summary>
    public static Action ShowTutorialTap;
    /// <summary>The bounce gesture tutorial (fourth level).</summary>
    public static Action ShowTutorialBounce;
    /// <summary>Sets IsTutorial and points at the swap control (UI tutorial SwapBall).</summary>
    public static Action ShowSwapBallTutorial;
    /// <summary>Sets IsTutorial and points at the Rainbow button (UI tutorial BoosterRainbow).</summary>
    public static Action ShowRainbowTutorial;
    /// <summary>Sets IsTutorial and points at the Thunder button (UI tutorial BoosterThunder).</summary>
    public static Action ShowRemoveTutorial;
    /// <summary>Whether a tutorial is showing (InGameTutorial.IsTutorial).</summary>
    public static Func<bool> IsTutorial;
    /// <summary>Hides the tutorial that is showing (InGameTutorial.HideTutorial).</summary>
    public static Action HideTutorial;
    /// <summary>Points at the charged Bomb button (the 10th charge on the Bomb's unlock level).</summary>
    public static Action ShowBombTutorial;
    /// <summary>Points at the charged Laser button (the first charge on the Laser's unlock level).</summary>
    public static Action ShowLaserTutorial;

    static TutorialSeams()
    {
        Reset();
        Scene.OnNewWorld += _ => Reset();
    }

    public static void Reset()
    {
        ShowTutorialTap = () => { };
        ShowTutorialBounce = () => { };
        ShowSwapBallTutorial = () => { };
        ShowRainbowTutorial = () => { };
        ShowRemoveTutorial = () => { };
        IsTutorial = () => false;
        HideTutorial = () => { };
        ShowBombTutorial = () => { };
        ShowLaserTutorial = () => { };
    }
}
