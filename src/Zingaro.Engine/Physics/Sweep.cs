using System.Numerics;

namespace Zingaro.Engine;

/// <summary>A collider's shape in world space at the moment of a query.</summary>
internal struct WorldShape
{
    public bool IsBox;
    public Vector2 Center;
    /// <summary>Circle radius (circles only).</summary>
    public float Radius;
    /// <summary>Half of the box size (boxes only).</summary>
    public Vector2 Half;
}

/// <summary>
/// Exact sweep tests. Every cast is reduced to a point moving along a ray against a Minkowski sum:
/// a circle (circle vs circle), a rounded box (circle vs box, box vs circle) or a box (box vs box).
/// </summary>
internal static class Sweep
{
    /// <summary>
    /// Shapes closer than this at the start of a cast count as touching rather than overlapping:
    /// a touching shape is hit only when the cast moves into it, so a trace restarted from a
    /// contact point does not find the surface it just left.
    /// </summary>
    internal const float Slop = 1e-4f;

    internal enum Result { Miss, Sweep, Touch, Overlap }

    /// <summary>
    /// Point o moving along unit (or zero) direction d for at most max, against the disc (c, r).
    /// On a hit, t is the distance travelled and n the outward normal of the disc at the point
    /// reached (for <see cref="Result.Overlap"/>: the direction from the disc to o).
    /// </summary>
    internal static Result PointVsCircle(Vector2 o, Vector2 d, float max, Vector2 c, float r, out float t, out Vector2 n)
    {
        t = 0;
        var m = o - c;
        float dist = m.Length();
        float s = dist - r;
        n = dist > 0 ? m / dist : Vector2.UnitY;
        if (s < -Slop) return Result.Overlap;
        bool still = d == Vector2.Zero;
        if (s <= Slop) return still || Vector2.Dot(d, n) < 0 ? Result.Touch : Result.Miss;
        if (still) return Result.Miss;

        float b = Vector2.Dot(m, d);
        if (b >= 0) return Result.Miss;
        float cc = Vector2.Dot(m, m) - r * r;
        float disc = b * b - cc;
        if (disc < 0) return Result.Miss;
        t = -b - MathF.Sqrt(disc);
        if (t < 0) t = 0;
        if (t > max) return Result.Miss;
        var at = o + d * t - c;
        float len = at.Length();
        n = len > 0 ? at / len : -d;
        return Result.Sweep;
    }

    /// <summary>
    /// Point o moving along unit (or zero) direction d for at most max, against the box of centre
    /// c and half size h grown by radius r with rounded corners (r = 0: the box itself).
    /// Normals as in <see cref="PointVsCircle"/>.
    /// </summary>
    internal static Result PointVsRoundedBox(Vector2 o, Vector2 d, float max, Vector2 c, Vector2 h, float r, out float t, out Vector2 n)
    {
        t = 0;
        var rel = o - c;
        var q = Vector2.Clamp(rel, -h, h);
        var delta = rel - q;
        float s;
        if (delta == Vector2.Zero)
        {
            // inside the core box: the nearest face gives the way out
            float mx = h.X - MathF.Abs(rel.X), my = h.Y - MathF.Abs(rel.Y);
            n = mx <= my ? new Vector2(rel.X < 0 ? -1 : 1, 0) : new Vector2(0, rel.Y < 0 ? -1 : 1);
            s = -MathF.Min(mx, my) - r;
        }
        else
        {
            float len = delta.Length();
            n = delta / len;
            s = len - r;
        }
        if (s < -Slop) return Result.Overlap;
        bool still = d == Vector2.Zero;
        if (s <= Slop) return still || Vector2.Dot(d, n) < 0 ? Result.Touch : Result.Miss;
        if (still) return Result.Miss;

        // slab test against the box grown by r on every side
        var H = h + new Vector2(r, r);
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int axis = -1;
        for (int a = 0; a < 2; a++)
        {
            float p = a == 0 ? rel.X : rel.Y, v = a == 0 ? d.X : d.Y, e = a == 0 ? H.X : H.Y;
            if (MathF.Abs(v) < 1e-12f)
            {
                if (MathF.Abs(p) > e) return Result.Miss;
                continue;
            }
            float t1 = (-e - p) / v, t2 = (e - p) / v;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tEnter) { tEnter = t1; axis = a; }
            if (t2 < tExit) tExit = t2;
        }
        if (tEnter > tExit || tExit < 0) return Result.Miss;
        if (tEnter < 0) tEnter = 0; // starts in a corner square, outside the rounding
        if (tEnter > max) return Result.Miss;

        var at = rel + d * tEnter;
        if (r > 0 && MathF.Abs(at.X) > h.X && MathF.Abs(at.Y) > h.Y)
        {
            // entered through a corner square: the surface there is the corner's circle
            var k = new Vector2(at.X < 0 ? -h.X : h.X, at.Y < 0 ? -h.Y : h.Y);
            var res = PointVsCircle(rel, d, max, k, r, out t, out n);
            return res == Result.Sweep ? res : Result.Miss;
        }
        t = tEnter;
        n = axis == 0 ? new Vector2(d.X < 0 ? 1 : -1, 0) : new Vector2(0, d.Y < 0 ? 1 : -1);
        return Result.Sweep;
    }

    internal static bool CircleOverlapsBox(Vector2 p, float r, Vector2 c, Vector2 h)
    {
        var q = Vector2.Clamp(p, c - h, c + h);
        return Vector2.DistanceSquared(p, q) <= r * r;
    }

    internal static bool Contains(in WorldShape s, Vector2 p)
    {
        if (s.IsBox)
            return MathF.Abs(p.X - s.Center.X) <= s.Half.X && MathF.Abs(p.Y - s.Center.Y) <= s.Half.Y;
        return Vector2.DistanceSquared(p, s.Center) <= s.Radius * s.Radius;
    }

    internal static Vector2 ClosestPoint(in WorldShape s, Vector2 p)
    {
        if (s.IsBox) return Vector2.Clamp(p, s.Center - s.Half, s.Center + s.Half);
        var m = p - s.Center;
        float len = m.Length();
        return len <= s.Radius ? p : s.Center + m * (s.Radius / len);
    }
}
