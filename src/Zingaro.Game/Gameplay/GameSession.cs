using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// Starting and stopping a level, for the popups and endings that do it. The application root
/// (GameManager.StartGame / StopGame) takes these over when it exists; until then they work on
/// the controller directly. A new world puts the defaults back.
/// </summary>
public static class GameSession
{
    /// <summary>Clears the level and deactivates the controller.</summary>
    public static Action StopGame;
    /// <summary>Activates the controller and loads the level whose index (or challenge record) is set on it.</summary>
    public static Action StartGame;

    static GameSession()
    {
        Reset();
        Scene.OnNewWorld += _ => Reset();
    }

    public static void Reset()
    {
        StopGame = DefaultStop;
        StartGame = DefaultStart;
    }

    static void DefaultStop()
    {
        var lm = LevelManager.I;
        if (lm == null) { Log.Warn("StopGame: no level controller"); return; }
        lm.ClearLevel();
        lm.Node.SetActive(false);
    }

    static void DefaultStart()
    {
        var lm = LevelManager.I;
        if (lm == null) { Log.Warn("StartGame: no level controller"); return; }
        lm.Node.SetActive(true);
        lm.LoadLevel();
    }

    /// <summary>Runs a start or stop; a failure is logged and the caller goes on.</summary>
    public static void Run(Action call, string what)
    {
        try { call?.Invoke(); }
        catch (Exception e) { Log.Error($"{what} failed: {e}"); }
    }
}
