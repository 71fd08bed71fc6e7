using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

// Stand-in for the booster check, so that a booster shot can land before the boosters' work
// lands. Delete it when its real version exists (the boosters' file).
public partial class LevelManager
{
    /// <summary>Stand-in: a booster that landed does nothing yet.</summary>
    public void CheckClearForBooster(Ball ball)
    {
        IsUseBooster = false;
        BoardState = BoardState.None;
    }
}
