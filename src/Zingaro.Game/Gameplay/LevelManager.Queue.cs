using System.Collections;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;

namespace Zingaro.Game.Gameplay;

// The shooter queue: Ball1 in the shooter slot, Ball2 in the next slot. Kinds come from the
// level's preset queue first, then from the colours in view; a waiting bubble whose colour has
// left the board is replaced; question bubbles take a new colour after every shot.
public partial class LevelManager
{
    /// <summary>Seconds the queue takes to move on; input waits a little longer (_swapTime).</summary>
    public const float QueueMoveTime = 0.2f;
    /// <summary>Scale of the bubble in the next slot.</summary>
    public const float NextSlotScale = 0.8f;

    readonly List<Collider2D> _census = new();
    readonly List<int> _ids = new();

    // ---- the colour pool --------------------------------------------------------------------

    /// <summary>
    /// The colour pool: the distinct colour codes of the colour bubbles shown inside the view
    /// area, in the order first met; when there are none, every code 1..6 still counted on the
    /// board, ascending. It may be empty.
    /// </summary>
    public List<int> GetListIds()
    {
        var ids = new List<int>();
        FillListIds(ids);
        return ids;
    }

    void FillListIds(List<int> ids)
    {
        ids.Clear();
        var physics = BoardPhysics;
        if (physics != null && ViewArea != null)
        {
            physics.OverlapBoxAll(ViewArea.WorldCenter, ViewArea.WorldSize, BallOnBoardLayer, _census);
            foreach (var c in _census)
            {
                var b = c.Node.GetComponent<Ball>();
                if (b == null || !b.IsColorBall || ids.Contains(b.C)) continue;
                ids.Add(b.C);
            }
            _census.Clear();
        }
        if (ids.Count > 0) return;
        for (int c = 1; c <= 6; c++) if (GetColorCount(c) > 0) ids.Add(c);
    }

    int DrawFrom(List<int> pool) => pool.Count > 0 ? pool[LevelRandom.Range(0, pool.Count)] : 0;

    // ---- new queue bubbles ------------------------------------------------------------------

    /// <summary>
    /// A new queue bubble attached to StartBalls (the caller places it). With isRandom (the
    /// finishing throw) the kind is catalogue entry 1..6; after the preset queue a colour is
    /// drawn from the pool; a preset entry above colour 6 also draws.
    /// </summary>
    public Ball GetNewBall(bool isRandom)
    {
        if (BallConfig == null || BallConfig.Balls.Count == 0) { Log.Error("GetNewBall: no bubble catalogue"); return null; }
        FillListIds(_ids);
        BallConfigItem kind;
        if (isRandom)
        {
            int at = LevelRandom.Range(1, 7);
            kind = at < BallConfig.Balls.Count ? BallConfig.Balls[at] : null;
            if (kind == null) Log.Error($"GetNewBall: the catalogue has no entry {at}");
        }
        else if (StartBall == null || StartBall.Count == 0)
        {
            int id = DrawFrom(_ids);
            kind = BallConfig.FindByColor(id);
            if (kind == null) Log.Error($"GetNewBall: no bubble kind of colour {id}");
        }
        else
        {
            var first = StartBall[0];
            StartBall.RemoveAt(0);
            kind = first == null ? null : BallConfig.Find(first.C, first.T);
            if (kind == null) Log.Error($"level {LevelView}: preset queue entry (C {first?.C}, T {first?.T}) has no bubble kind; drawing a colour");
            if (kind == null || kind.C > 6)
            {
                int id = DrawFrom(_ids);
                kind = BallConfig.FindByColor(id);
                if (kind == null) Log.Error($"GetNewBall: no bubble kind of colour {id}");
            }
        }
        kind ??= BallConfig.Balls[0];
        var template = BallConfig.FindByColor(kind.C)?.Template ?? kind.Template;
        var ball = Pool?.Spawn<Ball>(template, StartBalls?.Position ?? Vector2.Zero, StartBalls);
        if (ball == null) { Log.Error($"GetNewBall: the template of '{kind.Name}' made no bubble"); return null; }
        ball.BallTrans.Layer = GameConfig.BallLayer;
        ball.State = BallState.None;
        if (ball.Render != null) Scene?.Tweens.Kill(ball.Render);
        ball.Init(kind);
        if (ball.Render != null) ball.Render.Color = Color4.White;
        ball.BallTrans.Layer = GameConfig.BallLayer;
        // a copy that was a top-row bubble before is not a root in the queue (the flight decides)
        ball.IsRoot = false;
        if (StartBalls != null && ball.BallTrans.Parent != StartBalls) ball.BallTrans.SetParent(StartBalls, true);
        return ball;
    }

    /// <summary>A plain kind of a colour drawn from the level's Colors (for colour code 99).</summary>
    public BallConfigItem GetRandomBall()
    {
        var colors = Level?.Colors;
        int c;
        if (colors == null || colors.Count == 0)
        {
            Log.Error($"level {LevelView}: a colour-99 bubble but no Colors; drawing from codes 1..6");
            c = LevelRandom.Range(1, 7);
        }
        else c = colors[LevelRandom.Range(0, colors.Count)];
        var kind = BallConfig?.FindPlain(c);
        if (kind == null) Log.Error($"no plain bubble kind for colour {c}");
        return kind;
    }

    // ---- moving on ----------------------------------------------------------------------------

    /// <summary>
    /// After a shot: the next bubble moves into the shooter slot (replaced when its colour has
    /// left the board) and a new one fills the next slot; with no move left the loss starts.
    /// </summary>
    public void SpawnNewBall()
    {
        // 1
        if (MoveLeft <= 0)
        {
            if (IsActiveAndEnabled) StartRoutine(SequenceGameover());
            return;
        }
        // 2
        Ball1 = Ball2;
        Ball2 = null;
        if (Ball1 == null || GetColorCount(Ball1.C) <= 0)
        {
            if (Ball1 != null) Pool?.Despawn(Ball1.BallTrans);
            Ball1 = GetNewBall(false);
            if (Ball1 != null && Ball2Position != null) Ball1.BallTrans.Position = Ball2Position.Position;
        }
        // 3, 4
        if (Ball1 != null)
        {
            var from = Ball2Position?.Position ?? Ball1.BallTrans.Position;
            var to = Ball1Position?.Position ?? from;
            Ball1.BallTrans.KillTweens();
            Ball1.BallTrans.Position = from;
            Ball1.BallTrans.TweenPath(GetPath(from, to, 1), QueueMoveTime, PathType.CatmullRom);
            Ball1.BallTrans.TweenScale(1f, QueueMoveTime);
            Line?.SetColor(Ball1.Config.MainColor, Ball1.Config.Color);
        }
        // 5: MoveLeft counts the bubble in the shooter slot
        if (MoveLeft >= 2)
        {
            Ball2 = GetNewBall(false);
            if (Ball2 != null)
            {
                if (Ball2Position != null) Ball2.BallTrans.Position = Ball2Position.Position;
                Ball2.BallTrans.LocalScale = Vector2.Zero;
                Ball2.BallTrans.TweenScale(NextSlotScale, QueueMoveTime);
            }
        }
        // 6: the landing preview is parked out of sight
        if (Line?.TempBall != null) Line.TempBall.Position = new Vector2(1000, 1000);
        _swapTime = 0.22f;
    }

    /// <summary>At the end of a clear: the win, or the queue after a booster, or the next bubble.</summary>
    public IEnumerator DelaySpawnNewBall()
    {
        yield return Wait.EndOfFrame;
        if (CheckLevelComplete()) finish = StartRoutine(SequenceComplete());
        else if (IsUseBooster)
        {
            IsUseBooster = false;
            CheckSpawnBallAfterUseBooster();
        }
        else SpawnNewBall();
    }

    /// <summary>After a booster (no move used): a waiting bubble whose colour is gone is replaced in its slot.</summary>
    public void CheckSpawnBallAfterUseBooster()
    {
        if (Ball1 != null && GetColorCount(Ball1.C) <= 0)
        {
            Pool?.Despawn(Ball1.BallTrans);
            Ball1 = GetNewBall(false);
            if (Ball1 != null)
            {
                if (Ball1Position != null) Ball1.BallTrans.Position = Ball1Position.Position;
                Line?.SetColor(Ball1.Config.MainColor, Ball1.Config.Color);
            }
        }
        if (Ball2 != null && GetColorCount(Ball2.C) <= 0)
        {
            Pool?.Despawn(Ball2.BallTrans);
            Ball2 = GetNewBall(false);
            if (Ball2 != null)
            {
                if (Ball2Position != null) Ball2.BallTrans.Position = Ball2Position.Position;
                Ball2.BallTrans.LocalScale = new Vector2(NextSlotScale);
            }
        }
    }

    // ---- question bubbles -------------------------------------------------------------------

    /// <summary>Every question bubble below TopPositionY takes a colour drawn from the pool (one draw each).</summary>
    public void RandomColor()
    {
        if (!CanRandomBallColor) return;
        FillListIds(_ids);
        for (int i = 0; i < Balls.Count; i++)
        {
            var b = Balls[i];
            if (!b.IsQuestion || b.BallTrans.Position.Y >= TopPositionY) continue;
            if (_ids.Count == 0) continue; // nothing to draw from: it keeps its kind
            int id = DrawFrom(_ids);
            var kind = BallConfig?.Find(id, 0);
            if (kind == null) { Log.Error("null"); continue; }
            b.RandomColor(kind, true);
        }
    }
}
