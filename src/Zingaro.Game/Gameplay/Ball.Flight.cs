using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Gameplay;

// The flight of a shot: along the aim line's path in straight segments at BallMoveSpeed, stepped
// with the physics update, then exactly onto the landing cell. The path was made by circle sweeps
// that stop at the first thing they meet, so following it can never pass through a bubble,
// however long a step is.
public partial class Ball
{
    Vector2[] _flightPath = Array.Empty<Vector2>();
    int _flightNext;
    Vector2 _flightTarget;
    bool _flightHasTarget;
    bool _flightStepping;

    void StartFlight(Vector2[] path, Vector2 targetPoint, bool hasTarget, bool isRoot)
    {
        var lm = LM;
        SoundExt.PlaySound(SoundController.I.bubble_shoot);
        AttachTrail(lm);
        IsRoot = isRoot;
        if (isRoot && lm != null && !lm.RootBalls.Contains(this)) lm.RootBalls.Add(this);
        if (lm != null)
        {
            lm.BoardState = BoardState.BallMoving;
            lm.BallInFlight = this;
        }
        isMoving = true;
        isMoveCompleted = false;
        BallTrans.KillTweens();
        BallTrans.LocalScale = Vector2.One;
        _flightPath = path ?? Array.Empty<Vector2>();
        _flightTarget = targetPoint;
        _flightHasTarget = hasTarget;
        _flightNext = 1;
        if (_flightPath.Length > 0) BallTrans.Position = _flightPath[0];
        _flightStepping = true;
        if (_flightPath.Length <= 1) EndFlight();
    }

    /// <summary>Forgets any flight in progress, and gives back the trail it may still carry (the reset as a kind calls it).</summary>
    void ResetFlight()
    {
        ReturnTrail(LM);
        _flightStepping = false;
        _flightPath = Array.Empty<Vector2>();
        _flightNext = 0;
        _flightHasTarget = false;
    }

    protected override void FixedUpdate()
    {
        if (_flightStepping) StepFlight(Time.fixedDeltaTime);
    }

    /// <summary>Moves the shot dt seconds further along its path; passing a wall contact plays the bounce.</summary>
    void StepFlight(float dt)
    {
        float left = (Settings?.BallMoveSpeed ?? 30f) * dt;
        var pos = BallTrans.Position;
        while (left > 0 && _flightNext < _flightPath.Length)
        {
            var target = _flightPath[_flightNext];
            float d = Vector2.Distance(pos, target);
            if (d <= left)
            {
                pos = target;
                left -= d;
                PassPoint(_flightNext);
                _flightNext++;
            }
            else
            {
                pos += (target - pos) * (left / d);
                left = 0;
            }
        }
        BallTrans.Position = pos;
        var lm = LM;
        if (lm != null && pos.Y > lm.TopPositionY)
        {
            // left the play field at the top: lost now, before it could land up there
            CheckFlight();
            return;
        }
        if (_flightNext >= _flightPath.Length) EndFlight();
    }

    void PassPoint(int i)
    {
        var hits = LM?.BoundHits;
        if (hits != null && i < hits.Count && hits[i]) SoundExt.PlaySound(SoundController.I.bubble_bounce);
    }

    /// <summary>The end of the path: onto the landing cell, join the board and hand over to the match check.</summary>
    void EndFlight()
    {
        _flightStepping = false;
        isMoveCompleted = true;
        if (!_flightHasTarget)
        {
            SetOnBoard(); // the per-frame check finishes the landing
            return;
        }
        var lm = LM;
        BallTrans.Position = _flightTarget;
        if (Rigid != null) Rigid.Velocity = Vector2.Zero;
        SetOnBoard();
        ReturnTrail(lm);
        isMoving = false;
        if (lm == null) return;
        if (lm.BallInFlight == this) lm.BallInFlight = null;
        lm.BoardState = BoardState.WaitToCheckMatch;
        UpdateNeighbor();
        for (int i = 0; i < Neighbors.Count; i++) Neighbors[i]?.UpdateNeighbor();
        if (BoosterType != BoosterType.None) lm.CheckClearForBooster(this);
        else lm.CheckClear(this);
        isMoveCompleted = false;
    }

    /// <summary>Each frame while the shot flies: lost above the play field, or the end of a landing without a target.</summary>
    void CheckFlight()
    {
        if (!isMoving) return;
        var lm = LM;
        bool lost = false;
        if (lm != null && BallTrans.Position.Y > lm.TopPositionY)
        {
            lost = true;
            LoseShot(lm);
        }
        if (!isMoveCompleted) return;
        ReturnTrail(lm);
        isMoving = false;
        if (lm == null) return;
        if (lm.BallInFlight == this) lm.BallInFlight = null;
        lm.BoardState = BoardState.WaitToCheckMatch;
        if (BoosterType != BoosterType.None || lost) lm.BoardState = BoardState.None;
        else
        {
            UpdateNeighbor();
            lm.CheckClear(this);
        }
    }

    void LoseShot(LevelManager lm)
    {
        _flightStepping = false;
        if (IsGhost) lm.GhostBalls.Remove(this);
        ReturnTrail(lm); // before the bubble goes back to the pool with the trail on it
        lm.Balls.Remove(this);
        lm.RootBalls.Remove(this);
        isMoveCompleted = true;
        StopTweens();
        lm.Pool?.Despawn(BallTrans);
        lm.CountMatchCombo = lm.CountDropCombo = 0;
        if (BoosterType != BoosterType.None) lm.IsUseBooster = false;
        else
        {
            lm.SpawnNewBall();
            lm.RandomColor();
        }
    }

    void AttachTrail(LevelManager lm)
    {
        var trail = lm?.Trail;
        if (trail == null) return;
        trail.SetParent(BallTrans, false);
        trail.LocalPosition = Vector2.Zero;
        trail.GetComponent<ShotTrail>()?.Clear();
    }

    void ReturnTrail(LevelManager lm)
    {
        var trail = lm?.Trail;
        if (trail == null || trail.Parent != BallTrans) return;
        trail.SetParent(lm.Node, true);
        trail.GetComponent<ShotTrail>()?.Clear();
    }
}

/// <summary>
/// The shot's trail: a few fading dots left behind the flying bubble. Its points are a fixed ring,
/// so it allocates nothing while the shot flies.
/// </summary>
public class ShotTrail : Behaviour
{
    public int Count = 10;
    public float Spacing = 0.22f;
    readonly List<SpriteRenderer> _dots = new();
    readonly Vector2[] _points = new Vector2[32];
    int _head, _filled;
    Vector2 _last;

    protected override void Awake()
    {
        for (int i = 0; i < Count && i < _points.Length; i++)
        {
            var s = Node.CreateChild("t" + i).AddComponent<SpriteRenderer>();
            s.Sprite = "fx/dot";
            s.SortingLayerName = "Ball";
            s.SortingOrder = -1;
            float k = 1f - i / (float)Count;
            s.Size = new Vector2(0.7f * k + 0.1f);
            s.Color = new Color4(1, 1, 1, 0.35f * k);
            _dots.Add(s);
        }
        Clear();
    }

    public void Clear()
    {
        _head = 0;
        _filled = 0;
        _last = Node?.Position ?? Vector2.Zero;
        foreach (var d in _dots) d.Node.Position = MyLine.Parked;
    }

    protected override void LateUpdate()
    {
        var p = Node.Position;
        if (Node.Parent == null || Node.Parent.GetComponent<Ball>() == null)
        {
            if (_filled > 0) Clear();
            return;
        }
        if (Vector2.Distance(p, _last) >= Spacing || _filled == 0)
        {
            _head = (_head + 1) % _points.Length;
            _points[_head] = p;
            _last = p;
            if (_filled < _points.Length) _filled++;
        }
        for (int i = 0; i < _dots.Count; i++)
        {
            if (i + 1 >= _filled) { _dots[i].Node.Position = MyLine.Parked; continue; }
            int idx = (_head - 1 - i + _points.Length * 2) % _points.Length;
            _dots[i].Node.Position = _points[idx];
        }
    }
}
