using System.Collections;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Gameplay;

// Neighbours, colour draws and the first scroll: written now so that a loaded level can be seen
// and tested; the matching, queue and level-flow work take these over and extend them.
public partial class LevelManager
{
    // ---- neighbours -------------------------------------------------------------------------

    /// <summary>Recomputes ball.Neighbors: the board bubbles whose shapes hold the six points one unit away.</summary>
    public void GetNeighbor(Ball ball)
    {
        if (ball == null) return;
        ball.Neighbors.Clear();
        var physics = Scene?.Physics ?? Engine.Scene.Current?.Physics;
        if (physics == null) return;
        var centre = ball.BallTrans.Position;
        for (int i = 0; i < Directs.Length; i++)
        {
            var hit = physics.OverlapPoint(centre + Directs[i], BallNeighborLayer);
            var other = hit?.Node.GetComponent<Ball>();
            if (other != null && other != ball && !ball.Neighbors.Contains(other)) ball.Neighbors.Add(other);
        }
    }

    /// <summary>After loading: wait for the end of four frames, then every bubble finds its neighbours and the first scroll is asked for.</summary>
    public IEnumerator DelayUpdateNeighbors()
    {
        for (int i = 0; i < 4; i++) yield return Wait.EndOfFrame;
        foreach (var b in Balls.ToArray()) b.UpdateNeighbor();
        BoardState = BoardState.BoardNeedMoving;
    }

    // ---- colour draws (stand-ins until the shooter-queue work) ------------------------------

    /// <summary>
    /// The colour pool. Stand-in: the colour codes 0..6 counted on the board, ascending (the
    /// queue work replaces this with the census of the view area).
    /// </summary>
    public List<int> GetListIds()
    {
        var ids = new List<int>();
        for (int c = 0; c <= 6; c++) if (GetColorCount(c) > 0) ids.Add(c);
        return ids;
    }

    /// <summary>A plain kind of a colour from the level's Colors (for colour code 99).</summary>
    public BallConfigItem GetRandomBall()
    {
        var colors = Level?.Colors;
        int c;
        if (colors == null || colors.Count == 0)
        {
            Log.Error($"level {LevelView}: a colour-99 bubble but no Colors; drawing from codes 1..6");
            c = Rng.Range(1, 7);
        }
        else c = colors[Rng.Range(0, colors.Count)];
        var kind = BallConfig?.FindPlain(c);
        if (kind == null) Log.Error($"no plain bubble kind for colour {c}");
        return kind;
    }

    /// <summary>
    /// A new queue bubble attached to StartBalls (the caller places it). The preset queue comes
    /// first; an entry above colour 6, and every bubble after the queue, draws from
    /// <see cref="GetListIds"/>. With isRandom (the finishing throw) the kind is catalogue entry 1..6.
    /// </summary>
    public Ball GetNewBall(bool isRandom)
    {
        if (BallConfig == null || BallConfig.Balls.Count == 0) { Log.Error("GetNewBall: no bubble catalogue"); return null; }
        var pool = GetListIds();
        int Draw() => pool.Count > 0 ? pool[Rng.Range(0, pool.Count)] : 0;
        BallConfigItem kind;
        if (isRandom)
            kind = BallConfig.Balls[Math.Min(Rng.Range(1, 7), BallConfig.Balls.Count - 1)];
        else if (StartBall == null || StartBall.Count == 0)
            kind = BallConfig.FindByColor(Draw());
        else
        {
            var first = StartBall[0];
            StartBall.RemoveAt(0);
            kind = BallConfig.Find(first.C, first.T);
            if (kind == null) Log.Error($"level {LevelView}: preset queue entry {first} has no bubble kind; drawing a colour");
            if (kind == null || kind.C > 6) kind = BallConfig.FindByColor(Draw());
        }
        kind ??= BallConfig.Balls[0];
        var template = BallConfig.FindByColor(kind.C)?.Template ?? kind.Template;
        var ball = Pool.Spawn<Ball>(template, StartBalls?.Position ?? Vector2.Zero, StartBalls);
        if (ball == null) return null;
        ball.BallTrans.Layer = GameConfig.BallLayer;
        ball.State = BallState.None;
        if (ball.Render != null) Scene?.Tweens.Kill(ball.Render);
        ball.Init(kind);
        if (ball.Render != null) ball.Render.Color = Color4.White;
        ball.BallTrans.Layer = GameConfig.BallLayer;
        if (StartBalls != null && ball.BallTrans.Parent != StartBalls) ball.BallTrans.SetParent(StartBalls, true);
        return ball;
    }

    /// <summary>Gives every question bubble below TopPositionY a new colour from the pool.</summary>
    public void RandomColor()
    {
        if (!CanRandomBallColor) return;
        var pool = GetListIds();
        foreach (var b in Balls.ToArray())
        {
            if (!b.IsQuestion || b.BallTrans.Position.Y >= TopPositionY || pool.Count == 0) continue;
            int id = pool[Rng.Range(0, pool.Count)];
            var kind = BallConfig?.Find(id, 0);
            if (kind == null) { Log.Error("null"); continue; }
            b.RandomColor(kind, true);
        }
    }
}
