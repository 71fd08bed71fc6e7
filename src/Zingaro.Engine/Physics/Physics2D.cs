using System.Numerics;

namespace Zingaro.Engine;

/// <summary>
/// The 2D physics world of a scene: the shapes that queries can meet and the bodies that the
/// fixed step moves. Reach it through <see cref="Scene.Physics"/>.
/// <para>
/// Queries take a layer mask (bit n set: layer n is seen; -1: all layers). Casts report shapes
/// that already overlap the cast shape at its origin with distance 0, the origin as centroid and
/// a normal opposite to the direction; a shape that merely touches the origin is hit only when
/// the cast moves into it. A zero direction turns a cast into an overlap test at its origin.
/// The "All" variants clear and fill a list the caller owns, casts sorted by distance (ties in
/// the order the shapes joined the world), overlaps in the order the shapes joined the world.
/// No query allocates.
/// </para>
/// </summary>
public sealed class Physics2D
{
    public const int AllLayers = -1;

    public Scene Scene { get; internal set; }
    /// <summary>While true the fixed steps move no body.</summary>
    public bool Paused;
    /// <summary>Acceleration of dynamic bodies with gravity scale 1, world units per second squared.</summary>
    public Vector2 Gravity = new(0, -9.81f);
    /// <summary>When set, queries pass through trigger shapes (by default they see them).</summary>
    public bool IgnoreTriggers;

    readonly WorldList<Collider2D> _colliders = new();
    readonly WorldList<Rigidbody2D> _bodies = new();
    int _passes; // queries or steps running now; holes are closed only outside them

    static bool _warnedAngle;

    int _holds, _holdStamp;

    /// <summary>
    /// The caller promises that no shape moves, grows or changes its node until
    /// <see cref="ReleaseShapes"/>: casts meanwhile read each shape's place once instead of
    /// working it out from the node chain for every cast (a fan of aims over a still board).
    /// Shapes switched on or off still count at once. Calls nest.
    /// </summary>
    public void HoldShapes()
    {
        if (_holds++ == 0) _holdStamp++;
    }

    public void ReleaseShapes()
    {
        if (_holds > 0) _holds--;
    }

    void ShapeOf(Collider2D c, out WorldShape s)
    {
        if (_holds == 0) { c.GetShape(out s); return; }
        if (c.HeldStamp == _holdStamp) { s = c.HeldShape; return; }
        c.GetShape(out s);
        c.HeldShape = s;
        c.HeldStamp = _holdStamp;
    }

    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;

    internal void AddCollider(Collider2D c) => _colliders.Add(c);
    internal void RemoveCollider(Collider2D c) => _colliders.Remove(c);
    internal void AddBody(Rigidbody2D b) => _bodies.Add(b);
    internal void RemoveBody(Rigidbody2D b) => _bodies.Remove(b);

    /// <summary>Every shape in the world now, in the order they joined.</summary>
    public void GetColliders(List<Collider2D> into)
    {
        into.Clear();
        for (int i = 0; i < _colliders.Span; i++) if (_colliders[i] != null) into.Add(_colliders[i]);
    }

    // ---- step --------------------------------------------------------------------------------

    /// <summary>
    /// Advances every simulated body by dt (semi-implicit Euler: velocity first, then position).
    /// The scene calls this once per fixed step unless <see cref="Paused"/>.
    /// </summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        BeginPass(_bodies);
        try
        {
            int n = _bodies.Span;
            for (int i = 0; i < n; i++)
            {
                var b = _bodies[i];
                if (b == null || !b.IsActiveAndEnabled) continue;
                b.Integrate(Gravity, dt);
            }
        }
        finally { _passes--; }
    }

    // ---- overlaps ----------------------------------------------------------------------------

    enum Probe { Point, Circle, Box }

    /// <summary>The first shape that contains the point (edges count), or null.</summary>
    public Collider2D OverlapPoint(Vector2 point, int layerMask = AllLayers)
        => Overlap(Probe.Point, point, 0, default, layerMask, null);

    public int OverlapPointAll(Vector2 point, int layerMask, List<Collider2D> results)
    {
        Overlap(Probe.Point, point, 0, default, layerMask, results);
        return results.Count;
    }

    /// <summary>The first shape that meets the circle (touching counts), or null.</summary>
    public Collider2D OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers)
        => Overlap(Probe.Circle, point, MathF.Max(0, radius), default, layerMask, null);

    public int OverlapCircleAll(Vector2 point, float radius, int layerMask, List<Collider2D> results)
    {
        Overlap(Probe.Circle, point, MathF.Max(0, radius), default, layerMask, results);
        return results.Count;
    }

    /// <summary>The first shape that meets the axis-aligned box (touching counts), or null.</summary>
    public Collider2D OverlapBox(Vector2 center, Vector2 size, int layerMask = AllLayers)
        => Overlap(Probe.Box, center, 0, Vector2.Abs(size) * 0.5f, layerMask, null);

    public int OverlapBoxAll(Vector2 center, Vector2 size, int layerMask, List<Collider2D> results)
    {
        Overlap(Probe.Box, center, 0, Vector2.Abs(size) * 0.5f, layerMask, results);
        return results.Count;
    }

    Collider2D Overlap(Probe probe, Vector2 p, float radius, Vector2 half, int mask, List<Collider2D> all)
    {
        all?.Clear();
        BeginPass(_colliders);
        try
        {
            int n = _colliders.Span;
            for (int i = 0; i < n; i++)
            {
                var c = _colliders[i];
                if (c == null || !Accepts(c, mask)) continue;
                ShapeOf(c, out var s);
                bool hit = probe switch
                {
                    Probe.Point => Sweep.Contains(s, p),
                    Probe.Circle => s.IsBox
                        ? Sweep.CircleOverlapsBox(p, radius, s.Center, s.Half)
                        : Vector2.DistanceSquared(p, s.Center) <= (radius + s.Radius) * (radius + s.Radius),
                    _ => s.IsBox
                        ? MathF.Abs(p.X - s.Center.X) <= half.X + s.Half.X && MathF.Abs(p.Y - s.Center.Y) <= half.Y + s.Half.Y
                        : Sweep.CircleOverlapsBox(s.Center, s.Radius, p, half),
                };
                if (!hit) continue;
                if (all == null) return c;
                all.Add(c);
            }
            return null;
        }
        finally { _passes--; }
    }

    // ---- casts -------------------------------------------------------------------------------

    /// <summary>The nearest shape along the ray. A zero direction finds a shape containing the origin.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        Cast(Probe.Point, origin, 0, default, direction, distance, layerMask, null, out var hit);
        return hit;
    }

    public int RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask, List<RaycastHit2D> results)
        => Cast(Probe.Point, origin, 0, default, direction, distance, layerMask, results, out _);

    /// <summary>The nearest shape on the segment from start to end.</summary>
    public RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = AllLayers)
        => Raycast(start, end - start, Vector2.Distance(start, end), layerMask);

    /// <summary>The nearest shape met by a circle swept from origin along direction.</summary>
    public RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        Cast(Probe.Circle, origin, MathF.Max(0, radius), default, direction, distance, layerMask, null, out var hit);
        return hit;
    }

    public int CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask, List<RaycastHit2D> results)
        => Cast(Probe.Circle, origin, MathF.Max(0, radius), default, direction, distance, layerMask, results, out _);

    /// <summary>
    /// The nearest shape met by an axis-aligned box swept from origin (its centre) along direction.
    /// Boxes do not turn: the angle must be 0.
    /// </summary>
    public RaycastHit2D BoxCast(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        CheckAngle(angle);
        Cast(Probe.Box, origin, 0, Vector2.Abs(size) * 0.5f, direction, distance, layerMask, null, out var hit);
        return hit;
    }

    public int BoxCastAll(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance, int layerMask, List<RaycastHit2D> results)
    {
        CheckAngle(angle);
        return Cast(Probe.Box, origin, 0, Vector2.Abs(size) * 0.5f, direction, distance, layerMask, results, out _);
    }

    static void CheckAngle(float angle)
    {
        if (angle == 0 || _warnedAngle) return;
        _warnedAngle = true;
        Log.Warn($"box casts are axis-aligned; angle {angle} is ignored");
    }

    int Cast(Probe probe, Vector2 o, float radius, Vector2 half, Vector2 direction, float distance,
             int mask, List<RaycastHit2D> all, out RaycastHit2D closest)
    {
        closest = default;
        all?.Clear();
        float len = direction.Length();
        var d = len > 1e-12f && float.IsFinite(len) ? direction / len : Vector2.Zero;
        float max = float.IsNaN(distance) || distance < 0 ? 0 : distance;
        int count = 0;

        BeginPass(_colliders);
        try
        {
            int n = _colliders.Span;
            for (int i = 0; i < n; i++)
            {
                var c = _colliders[i];
                if (c == null || !Accepts(c, mask)) continue;
                ShapeOf(c, out var s);
                if (!CastOne(probe, o, radius, half, d, max, in s, out var hit)) continue;
                hit.Collider = c;
                hit.Fraction = float.IsFinite(max) && max > 0 ? hit.Distance / max : 0;
                count++;
                if (all != null) InsertByDistance(all, hit);
                else if (closest.Collider == null || hit.Distance < closest.Distance) closest = hit;
            }
        }
        finally { _passes--; }
        return count;
    }

    static bool CastOne(Probe probe, Vector2 o, float radius, Vector2 half, Vector2 d, float max, in WorldShape s, out RaycastHit2D hit)
    {
        hit = default;
        Sweep.Result res;
        float t;
        Vector2 n;
        switch (probe)
        {
            case Probe.Point:
                res = s.IsBox
                    ? Sweep.PointVsRoundedBox(o, d, max, s.Center, s.Half, 0, out t, out n)
                    : Sweep.PointVsCircle(o, d, max, s.Center, s.Radius, out t, out n);
                break;
            case Probe.Circle:
                res = s.IsBox
                    ? Sweep.PointVsRoundedBox(o, d, max, s.Center, s.Half, radius, out t, out n)
                    : Sweep.PointVsCircle(o, d, max, s.Center, s.Radius + radius, out t, out n);
                break;
            default:
                res = s.IsBox
                    ? Sweep.PointVsRoundedBox(o, d, max, s.Center, s.Half + half, 0, out t, out n)
                    : Sweep.PointVsRoundedBox(o, d, max, s.Center, half, s.Radius, out t, out n);
                break;
        }
        if (res == Sweep.Result.Miss) return false;

        bool overlap = res == Sweep.Result.Overlap;
        var centroid = overlap ? o : o + d * t;
        hit.Distance = overlap ? 0 : t;
        hit.Centroid = centroid;
        hit.Normal = overlap && d != Vector2.Zero ? -d : n;

        if (probe == Probe.Point) hit.Point = centroid;
        else if (probe == Probe.Box && s.IsBox)
        {
            // middle of the region the two boxes share: the contact segment, or the overlap
            var lo = Vector2.Max(centroid - half, s.Center - s.Half);
            var hi = Vector2.Min(centroid + half, s.Center + s.Half);
            hit.Point = (lo + hi) * 0.5f;
        }
        else if (overlap) hit.Point = Sweep.ClosestPoint(s, o);
        else if (s.IsBox) hit.Point = Vector2.Clamp(centroid, s.Center - s.Half, s.Center + s.Half);
        else hit.Point = s.Center + n * s.Radius;
        return true;
    }

    static void InsertByDistance(List<RaycastHit2D> list, RaycastHit2D hit)
    {
        list.Add(hit);
        int i = list.Count - 1;
        while (i > 0 && list[i - 1].Distance > hit.Distance)
        {
            list[i] = list[i - 1];
            i--;
        }
        list[i] = hit;
    }

    bool Accepts(Collider2D c, int mask)
    {
        if (IgnoreTriggers && c.IsTrigger) return false;
        int layer = c.Node.Layer;
        return (uint)layer < 32 && (mask & (1 << layer)) != 0;
    }

    void BeginPass<T>(WorldList<T> list) where T : class, IWorldSlot
    {
        if (_passes == 0) list.Compact();
        _passes++;
    }
}
