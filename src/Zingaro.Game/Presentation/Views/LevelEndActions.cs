using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;

namespace Zingaro.Game.Presentation.Views;

/// <summary>What the buttons of the level-end placeholders do: play again, go on, or leave to the map.</summary>
public static class LevelEndActions
{
    /// <summary>Plays the same level again.</summary>
    public static void Retry()
    {
        GameSession.StopGame();
        GameSession.StartGame();
    }

    /// <summary>Goes on to the next level (the last level is played again instead).</summary>
    public static void Next()
    {
        var lm = LevelManager.I;
        if (lm == null) { Log.Warn("Next: no level controller"); return; }
        if (lm.LevelIndex + 1 > GameConfig.MaxLevel - 2)
        {
            Log.Info("Next: this is the last level; playing it again");
            Retry();
            return;
        }
        lm.LevelIndex += 1;
        Retry();
    }

    /// <summary>Stops the level and returns to the level map (with the after-a-level parameter 1).</summary>
    public static void Quit()
    {
        GameSession.StopGame();
        CanvasManager.Push(GlobalInfo.UIMenuMain, new object[] { 1 });
    }
}
