using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

// Stand-ins for the match check, so that a shot can land and the next bubble come up before the
// matching work lands. Delete each one when its real version exists (LevelManager.Match.cs and
// the boosters' file).
public partial class LevelManager
{
    static bool _warnedClear;

    /// <summary>Stand-in: every landing is a miss: the board settles and the next bubble comes up.</summary>
    public void CheckClear(Ball ball)
    {
        if (!_warnedClear) { _warnedClear = true; Log.Warn("matching is not available yet: every shot is a miss"); }
        CountMatchCombo = 0;
        CheckMoveBoard();
        SpawnNewBall();
        RandomColor();
    }
}
