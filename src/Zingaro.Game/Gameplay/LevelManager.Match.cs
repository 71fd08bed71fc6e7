using System.Collections;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Presentation;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Gameplay;

// What happens to the board when a shot has landed: the neighbour relation, the match and cloud
// rules, the black hole, the wave of pops and the fall of every bubble that lost its hold, with
// the combo counters and their compliments. The same clear routine serves the boosters.
//
// Board resolution runs once per shot and reuses its work lists; nothing here allocates per
// frame while the board waits for its pops.
public partial class LevelManager
{
    /// <summary>Seconds of pop delay per unit of distance when GameConfig is not around.</summary>
    public const float DefaultClearOnMatchSpeed = 0.11f;

    // work lists, reused shot after shot
    readonly List<Ball> _clouds = new();
    readonly List<Ball> _supportGroup = new();
    readonly HashSet<Ball> _supportPending = new();
    readonly List<Collider2D> _underShot = new();
    readonly List<Ball> _refresh = new();
    Predicate<Ball> _isSupported;

    Physics2D BoardPhysics => Scene?.Physics ?? Engine.Scene.Current?.Physics;

    // ---- neighbours -------------------------------------------------------------------------

    /// <summary>
    /// Recomputes ball.Neighbors: a point probe at each of the six points one unit away
    /// (mask BallNeighborLayer, so hidden ghosts count); the bubble whose shape holds the point
    /// is a neighbour. With one-unit cells the points are the centres of the six cells around.
    /// </summary>
    public void GetNeighbor(Ball ball)
    {
        if (ball == null) return;
        ball.Neighbors.Clear();
        var physics = BoardPhysics;
        if (physics == null) return;
        var centre = ball.BallTrans.Position;
        for (int i = 0; i < Directs.Length; i++)
        {
            var hit = physics.OverlapPoint(centre + Directs[i], BallNeighborLayer);
            var other = hit?.Node.GetComponent<Ball>();
            if (other != null && other != ball && !ball.Neighbors.Contains(other)) ball.Neighbors.Add(other);
        }
    }

    /// <summary>
    /// Every bubble in <see cref="Balls"/> recomputes its neighbours, with the same answers as
    /// <see cref="GetNeighbor"/> gives one by one. The probes of a whole board (six per bubble
    /// against every shape) are answered from a one-unit grid of the circle shapes on
    /// BallNeighborLayer, filled once for the pass; should another kind of shape sit on those
    /// layers, the pass asks the physics world probe by probe instead.
    /// </summary>
    public void UpdateAllNeighbors()
    {
        var physics = BoardPhysics;
        if (physics == null || !_probeGrid.Fill(physics, BallNeighborLayer))
        {
            for (int i = 0; i < Balls.Count; i++) GetNeighbor(Balls[i]);
            return;
        }
        for (int i = 0; i < Balls.Count; i++)
        {
            var ball = Balls[i];
            ball.Neighbors.Clear();
            var centre = ball.BallTrans.Position;
            for (int k = 0; k < Directs.Length; k++)
            {
                var other = _probeGrid.At(centre + Directs[k])?.Node.GetComponent<Ball>();
                if (other != null && other != ball && !ball.Neighbors.Contains(other)) ball.Neighbors.Add(other);
            }
        }
        _probeGrid.Clear();
    }

    readonly ProbeGrid _probeGrid = new();

    /// <summary>
    /// Circle shapes bucketed by the one-unit cell of their centre, in the order they joined the
    /// physics world, so that a point probe meets the same first shape a world query would.
    /// </summary>
    sealed class ProbeGrid
    {
        readonly List<Collider2D> _all = new();
        readonly Dictionary<(int, int), List<(int order, CircleCollider2D shape, Vector2 centre, float r2)>> _cells = new();
        float _reach;

        public bool Fill(Physics2D physics, int mask)
        {
            Clear();
            physics.GetColliders(_all);
            _reach = 0;
            for (int i = 0; i < _all.Count; i++)
            {
                var c = _all[i];
                int layer = c.Node.Layer;
                if ((uint)layer >= 32 || (mask & (1 << layer)) == 0 || (physics.IgnoreTriggers && c.IsTrigger)) continue;
                if (c is not CircleCollider2D circle) { Clear(); return false; }
                var centre = circle.WorldCenter;
                float r = circle.WorldRadius;
                _reach = MathF.Max(_reach, r);
                var key = ((int)MathF.Floor(centre.X), (int)MathF.Floor(centre.Y));
                if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new();
                list.Add((i, circle, centre, r * r));
            }
            _all.Clear();
            return true;
        }

        /// <summary>The first shape (in joining order) that holds the point, or null.</summary>
        public Collider2D At(Vector2 p)
        {
            int x0 = (int)MathF.Floor(p.X - _reach), x1 = (int)MathF.Floor(p.X + _reach);
            int y0 = (int)MathF.Floor(p.Y - _reach), y1 = (int)MathF.Floor(p.Y + _reach);
            Collider2D best = null;
            int bestOrder = int.MaxValue;
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                {
                    if (!_cells.TryGetValue((x, y), out var list)) continue;
                    foreach (var (order, shape, centre, r2) in list)
                        if (order < bestOrder && Vector2.DistanceSquared(p, centre) <= r2) { best = shape; bestOrder = order; }
                }
            return best;
        }

        public void Clear()
        {
            foreach (var list in _cells.Values) list.Clear();
        }
    }

    /// <summary>After loading: wait for the end of four frames, then every bubble finds its neighbours and the first scroll is asked for.</summary>
    public IEnumerator DelayUpdateNeighbors()
    {
        for (int i = 0; i < 4; i++) yield return Wait.EndOfFrame;
        UpdateAllNeighbors();
        BoardState = BoardState.BoardNeedMoving;
    }

    /// <summary>The neighbours of ball that pop when a shot lands next to them (clouds and the like).</summary>
    public List<Ball> GetCloudNeighbors(Ball ball)
    {
        var list = new List<Ball>();
        GetCloudNeighbors(ball, list);
        return list;
    }

    void GetCloudNeighbors(Ball ball, List<Ball> into)
    {
        into.Clear();
        if (ball == null) return;
        foreach (var n in ball.Neighbors)
            if (n?.Config != null && n.Config.IsShootCanDestroy) into.Add(n);
    }

    /// <summary>
    /// The match group: floods from ball into <see cref="BallsWillBeClear"/> through shown colour
    /// bubbles of colour code c. The shot itself enters only when reached back from a neighbour,
    /// so a shot with one lonely same-colour neighbour gives a list of two.
    /// </summary>
    public void GetAllNeighbors(Ball ball, int c)
    {
        if (ball == null) return;
        var ns = ball.Neighbors;
        for (int i = 0; i < ns.Count; i++)
        {
            var n = ns[i];
            if (n == null || !n.IsShow || n.C != c || !n.IsColorBall || BallsWillBeClear.Contains(n)) continue;
            BallsWillBeClear.Add(n);
            GetAllNeighbors(n, c);
        }
    }

    /// <summary>Flood by kind: every bubble reachable from ball through bubbles of colour code c and type code type (shown or not).</summary>
    public void GetAllNeighbors2(Ball ball, int c, int type, List<Ball> lst)
    {
        if (ball == null || lst == null) return;
        var ns = ball.Neighbors;
        for (int i = 0; i < ns.Count; i++)
        {
            var n = ns[i];
            if (n == null || n.C != c || n.T != type || lst.Contains(n)) continue;
            lst.Add(n);
            GetAllNeighbors2(n, c, type, lst);
        }
    }

    /// <summary>
    /// Support search: adds to balls every bubble reachable from ball through its neighbours,
    /// never passing through a root and only through bubbles still waiting in the support pass's
    /// work set (<see cref="_tempBalls"/>, as <see cref="ClearBalls"/> prepares it). A bubble
    /// taken into balls leaves the work set at once, so "already in balls" and "no longer in
    /// _tempBalls" are one test.
    /// </summary>
    public void GetAllBallHasConnect(Ball ball, List<Ball> balls)
    {
        if (ball == null || balls == null) return;
        var ns = ball.Neighbors;
        for (int i = 0; i < ns.Count; i++)
        {
            var n = ns[i];
            if (n == null || n.IsRoot || !_supportPending.Remove(n)) continue;
            balls.Add(n);
            GetAllBallHasConnect(n, balls);
        }
    }

    // ---- a shot has landed --------------------------------------------------------------------

    /// <summary>Resolves a normal shot that has just landed (its neighbours are computed).</summary>
    public void CheckClear(Ball ball)
    {
        if (ball == null) { Log.Error("CheckClear without a shot"); return; }
        // 1
        BallsWillBeClear.Clear();
        GetCloudNeighbors(ball, _clouds);
        // 2
        GetAllNeighbors(ball, ball.C);
        // 3: bubbles of another colour wobble away from the shot
        var centre = ball.BallTrans.Position;
        foreach (var n in ball.Neighbors)
        {
            if (n == null || n.C == ball.C) continue;
            var d = n.BallTrans.Position - centre;
            n.ShakeBall(d.LengthSquared() > 0 ? Vector2.Normalize(d) : Vector2.Zero);
        }
        // 4: ghosts in a match are taken out of the switch
        bool match = BallsWillBeClear.Count > 2;
        if (match) foreach (var b in BallsWillBeClear) GhostBalls.Remove(b);
        // 5: every other ghost switches
        foreach (var g in GhostBalls)
        {
            g.IsShow = !g.IsShow;
            g.UpdateGhost(true);
        }
        // 6: a match of three or more, or clouds hit
        if (_clouds.Count > 0 || match)
        {
            if (_clouds.Count > 0)
            {
                if (!match) { BallsWillBeClear.Clear(); BallsWillBeClear.Add(ball); }
                BallsWillBeClear.AddRange(_clouds);
            }
            Haptics.LightImpact();
            BoardState = BoardState.BoardClear;
            foreach (var b in BallsWillBeClear)
                if (b.IsColorBall) AddColorCount(b.C, -1);
            StartRoutine(ClearBalls(ball, centre, 1f));
            int m = CountMatchCombo;
            CountMatchCombo = m + 1;
            var laser = LaserSlot;
            if (m >= 1 && m <= 6 && IsCharging(laser)) InGameMenu.Instance.ShowCombo(CountMatchCombo);
            laser?.AddValue(1);
            return;
        }
        // 7: a miss
        CountMatchCombo = 0;
        var slot = LaserSlot;
        if (IsCharging(slot)) slot.ResetItem();
        Haptics.Failure();
        // the black hole is chosen now, after the ghosts switched: the nearest, the first on ties
        Ball hole = null;
        float best = float.MaxValue;
        foreach (var n in ball.Neighbors)
        {
            if (n == null || !n.IsBlackHold()) continue;
            float dist = Vector2.DistanceSquared(n.BallTrans.Position, centre);
            if (dist < best) { best = dist; hole = n; }
        }
        bool ghostRemoved = RemoveGhostsUnder(ball);
        if (hole != null) SwallowShot(ball, hole);
        else
        {
            if (ghostRemoved) RefreshAround(ball, true);
            CheckMoveBoard();
        }
        SpawnNewBall();
        RandomColor();
    }

    /// <summary>
    /// A shot that landed in the cell of a hidden ghost takes its place: every ghost whose shape
    /// holds the shot's centre leaves the board and goes back to the pool. True when one went.
    /// </summary>
    bool RemoveGhostsUnder(Ball ball)
    {
        var physics = BoardPhysics;
        if (physics == null) return false;
        if (physics.OverlapPointAll(ball.BallTrans.Position, BallNeighborLayer, _underShot) <= 1) return false;
        bool removed = false;
        foreach (var c in _underShot)
        {
            var g = c.Node.GetComponent<Ball>();
            if (g == null || g == ball || !g.IsGhost) continue;
            Balls.Remove(g);
            GhostBalls.Remove(g);
            RootBalls.Remove(g);
            // the count follows the bubble that leaves (a ghost of a colour is a colour bubble)
            if (g.IsColorBall) AddColorCount(g.C, -1);
            Pool?.Despawn(g.BallTrans);
            removed = true;
        }
        return removed;
    }

    /// <summary>The black hole swallows the shot: it shrinks into the hole over 0.3 s and leaves the board.</summary>
    void SwallowShot(Ball ball, Ball hole)
    {
        if (ball.Render != null) ball.Render.SortingOrder = 1;
        ball.BallTrans.KillTweens();
        ball.BallTrans.TweenScale(0f, 0.3f);
        ball.BallTrans.TweenMove(hole.BallTrans.Position, 0.3f).OnComplete(() =>
        {
            if (ball.IsColorBall) AddColorCount(ball.C, -1);
            Balls.Remove(ball);
            RootBalls.Remove(ball);
            GhostBalls.Remove(ball);
            RefreshAround(ball, false);
            Pool?.Despawn(ball.BallTrans);
            BoardState = BoardState.None;
        });
    }

    /// <summary>
    /// The bubbles around a shot find their neighbours again, so that none keeps a bubble that
    /// has just gone back to the pool (a ghost under the shot, or the swallowed shot itself).
    /// </summary>
    void RefreshAround(Ball ball, bool includeSelf)
    {
        _refresh.Clear();
        _refresh.AddRange(ball.Neighbors);
        if (includeSelf) GetNeighbor(ball);
        else ball.Neighbors.Clear();
        foreach (var n in _refresh)
        {
            GetNeighbor(n);
            // the swallowed shot is still in its cell until it goes back to the pool
            if (!includeSelf) n.Neighbors.Remove(ball);
        }
        if (includeSelf)
            foreach (var n in ball.Neighbors) if (!_refresh.Contains(n)) GetNeighbor(n);
    }

    // ---- the clear ----------------------------------------------------------------------------

    /// <summary>
    /// Pops the clear list in a wave from start (distance × ClearOnMatchSpeed × scaleTime), waits
    /// for every pop, then drops what no root holds up and brings up the next bubble. scaleTime
    /// is 1 for a match, 0.1 for the Bomb, Rainbow and Thunder, 0 for the Laser.
    /// </summary>
    public IEnumerator ClearBalls(Ball originBall, Vector2 start, float scaleTime)
    {
        // 1.1: the match compliment (the counter still holds the earlier consecutive matches)
        if (CountMatchCombo > 0)
            SpawnCompliment(start + new Vector2(0, -2), CountMatchCombo - 1, BallsWillBeClear.Count * CountMatchCombo * 10);
        // 1.2: the wave
        float speed = GameConfig.Instance?.ClearOnMatchSpeed ?? DefaultClearOnMatchSpeed;
        int count = BallsWillBeClear.Count;
        for (int i = 0; i < count; i++)
        {
            var b = BallsWillBeClear[i];
            bool wasLive = b.IsLive;
            CountDestroy += 1;
            float delay = Vector2.Distance(start, b.BallTrans.Position) * speed * scaleTime;
            if (b.IsActiveAndEnabled) b.StartDestroy(originBall, delay, i, i == count - 1);
            else { Log.Error($"ClearBalls: {b} is not in play; its pop is skipped"); CountDestroy -= 1; }
            if (b.IsRoot && LeavesBoard(b, wasLive)) RootBalls.Remove(b);
        }
        // 1.3
        yield return null;
        // 2
        while (CountDestroy > 0) yield return null;
        // 3
        BoardState = BoardState.WaitToCheckMatch;
        UpdateAllNeighbors();
        _tempBalls.Clear();
        _tempBalls.AddRange(Balls);
        // a cloud with nothing left around it vanishes, without score
        for (int i = CloudBalls.Count - 1; i >= 0; i--)
        {
            var cloud = CloudBalls[i];
            if (cloud.Neighbors.Count > 0) continue;
            CloudBalls.RemoveAt(i);
            RootBalls.Remove(cloud);
            // out of the support pass too: left in it, no root would reach it and the vanished
            // cloud would be counted as a dropped bubble (drop combo and compliment)
            _tempBalls.Remove(cloud);
            // off the board layers at once, as a pop is: the burst shows for another 0.1 s and
            // must not be met by the probes, the census or the search for the lowest bubble
            cloud.BallTrans.Layer = GameConfig.BallPoppingLayer;
            cloud.DestroyBall();
        }
        // support: what the roots hold up, never through another root
        _supportPending.Clear();
        foreach (var b in _tempBalls) _supportPending.Add(b);
        foreach (var r in RootBalls)
        {
            if (!r.IsRoot) continue; // its anchor was taken away (the developer's Drop All): it holds nothing up
            _supportGroup.Clear();
            _supportGroup.Add(r);
            _supportPending.Remove(r);
            GetAllBallHasConnect(r, _supportGroup);
        }
        _isSupported ??= b => !_supportPending.Contains(b);
        _tempBalls.RemoveAll(_isSupported);
        _supportPending.Clear();
        _supportGroup.Clear();
        // what is left falls
        if (_tempBalls.Count > 0)
        {
            CountDropCombo += 1;
            var at = (StartBalls?.Position ?? Vector2.Zero) + new Vector2(0, 2);
            SpawnCompliment(at, CountDropCombo - 1, _tempBalls.Count * CountDropCombo * 40);
            bool collect = originBall == null || originBall.BoosterType != BoosterType.Thunder;
            foreach (var b in _tempBalls)
            {
                if (b.IsColorBall) AddColorCount(b.C, -1);
                if (b.IsGhost) GhostBalls.Remove(b);
                Balls.Remove(b);
                b.SetDropWhenLoseConnect(collect);
            }
        }
        else CountDropCombo = 0;
        yield return Wait.EndOfFrame;
        // 4
        yield return Wait.EndOfFrame;
        // 5
        StartRoutine(DelaySpawnNewBall());
        CheckMoveBoard();
        RandomColor();
    }

    /// <summary>
    /// Whether a bubble whose pop was just started really leaves the board. A wood bubble that
    /// only lost a hit point stays (and stays a root), and so does a bubble that could not pop
    /// because it was never live (a frozen bubble before its thaw).
    /// </summary>
    static bool LeavesBoard(Ball b, bool wasLive) => wasLive ? !b.IsLive : b is not BallDiamond;

    /// <summary>A compliment from the score pool at the given place; it credits its bonus to the score.</summary>
    public void SpawnCompliment(Vector2 at, int index, int score)
    {
        Gameplay.ComplimentText text = null;
        if (ScorePool != null && ComplimentText != null)
            text = ScorePool.Spawn<Gameplay.ComplimentText>(ComplimentText, at, EffectRoot);
        if (text != null) text.Init(index, at, score);
        else
        {
            // no text to show: the bonus is still the player's
            Score += score;
        }
    }

    /// <summary>The HUD's Laser button, or null when the level runs without a HUD.</summary>
    static BoosterUi LaserSlot => InGameMenu.Instance?.BoosterOf(BoosterType.Laser);

    /// <summary>Whether the Laser button is unlocked and its meter not yet full.</summary>
    static bool IsCharging(BoosterUi slot) => slot != null && slot.IsUnlocked && !slot.CanUseFree;
}
