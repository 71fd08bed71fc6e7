using System.Collections;
using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

// Seams of the boosters: calls into work that is not on this branch yet (the aim line, the clear
// routine, analytics). Each does the least that keeps a booster usable; delete each one when
// its real version lands.
public partial class LevelManager
{
    /// <summary>GameTracking.TrackingUseBooster (analytics): no back end yet.</summary>
    static void TrackingUseBooster(int levelView, BoosterType type, LevelTrackingInfo record) { }

    /// <summary>Flood by colour and type code (the matching work brings the real one).</summary>
    public void GetAllNeighbors2(Ball ball, int c, int type, List<Ball> lst)
    {
        if (ball == null || lst == null) return;
        foreach (var n in ball.Neighbors)
        {
            if (n == null || n.C != c || n.T != type || lst.Contains(n)) continue;
            lst.Add(n);
            GetAllNeighbors2(n, c, type, lst);
        }
    }

    /// <summary>The clear routine (the matching work brings the real one): pops the list and waits for the pops.</summary>
    public IEnumerator ClearBalls(Ball originBall, Vector2 start, float scaleTime)
    {
        int count = BallsWillBeClear.Count;
        for (int i = 0; i < count; i++)
        {
            var b = BallsWillBeClear[i];
            CountDestroy += 1;
            if (b.IsActiveAndEnabled) b.StartDestroy(originBall, Vector2.Distance(start, b.BallTrans.Position) * 0.11f * scaleTime, i, i == count - 1);
            else CountDestroy -= 1;
            if (b.IsRoot) RootBalls.Remove(b);
        }
        yield return null;
        while (CountDestroy > 0) yield return null;
        IsUseBooster = false;
        BoardState = BoardState.None;
    }
}
