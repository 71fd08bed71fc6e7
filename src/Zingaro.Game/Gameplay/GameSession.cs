using Zingaro.Engine;
using Zingaro.Game.Framework;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// Starting and stopping a level, for the popups and endings that do it: through the application
/// root (GameManager.StartGame / StopGame) when there is one, otherwise on the controller
/// directly (a gameplay world without the root: tests, the board showcase).
/// </summary>
public static class GameSession
{
    /// <summary>Clears the level and deactivates the controller.</summary>
    public static void StopGame()
    {
        if (Alive(GameManager.I)) { GameManager.I.StopGame(); return; }
        var lm = LevelManager.I;
        if (lm == null) { Log.Warn("StopGame: no level controller"); return; }
        try { lm.ClearLevel(); }
        catch (Exception e) { Log.Error($"clearing level {lm.LevelView} failed: {e}"); }
        lm.Node.SetActive(false);
    }

    /// <summary>Activates the controller and loads the level whose index (or challenge record) is set on it.</summary>
    public static void StartGame()
    {
        if (Alive(GameManager.I)) { GameManager.I.StartGame(); return; }
        var lm = LevelManager.I;
        if (lm == null) { Log.Warn("StartGame: no level controller"); return; }
        lm.Node.SetActive(true);
        try { lm.LoadLevel(); }
        catch (Exception e) { Log.Error($"loading level {lm.LevelView} failed: {e}"); }
    }

    static bool Alive(Behaviour b) => b != null && b.Node != null && !b.Node.IsDestroyed;
}
