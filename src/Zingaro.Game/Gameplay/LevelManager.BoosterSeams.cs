using System.Collections;
using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

// Seams of the boosters: calls into work that is not on this branch yet (the aim line, the clear
// routine, analytics). Each does the least that keeps a booster usable; delete each one when
// its real version lands.
public partial class LevelManager
{
    /// <summary>Points the aim's booster hooks at this controller (the aiming work brings the hooks).</summary>
    void HookBoosterAim() { }

    /// <summary>Where the aimed booster would land: the aimed cell's centre (the aiming work brings the landing preview).</summary>
    Vector2 AimedLandingPosition()
        => Content != null && CurRow >= 0 ? Content.Position + GetPositionByRowCol(CurRow, CurCol) : Vector2.Zero;

    /// <summary>The flight of a booster along direct (the aiming work brings the trajectory): none yet.</summary>
    bool BoosterFlightPath(Vector2 direct, out Vector2[] path, out Vector2 target, out bool hitTop)
    {
        path = null;
        target = default;
        hitTop = false;
        return false;
    }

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
