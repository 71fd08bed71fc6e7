namespace Zingaro.Game.Presentation.Art;

/// <summary>
/// Signed distance shapes (pixel space, y down) and the operations that combine them.
/// "Unit" shapes are written y-up around the origin and placed with <see cref="Place"/>.
/// </summary>
internal static class Sdf
{
    public static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Smooth(float e0, float e1, float v)
    {
        float t = Clamp01((v - e0) / (e1 - e0));
        return t * t * (3 - 2 * t);
    }

    // ---- primitives -------------------------------------------------------------------------

    public static Shape Circle(float cx, float cy, float r) => (x, y) => Len(x - cx, y - cy) - r;

    /// <summary>An ellipse, optionally turned by <paramref name="deg"/> degrees (clockwise on screen).</summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry, float deg = 0)
    {
        float c = MathF.Cos(deg * MathF.PI / 180f), s = MathF.Sin(deg * MathF.PI / 180f);
        float m = MathF.Min(rx, ry);
        return (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float u = dx * c + dy * s, v = -dx * s + dy * c;
            return (Len(u / rx, v / ry) - 1f) * m;
        };
    }

    public static Shape RoundRect(float cx, float cy, float hw, float hh, float r) => (x, y) => RoundBox(x - cx, y - cy, hw, hh, r);

    public static float RoundBox(float x, float y, float hw, float hh, float r)
    {
        float qx = MathF.Abs(x) - hw + r, qy = MathF.Abs(y) - hh + r;
        return Len(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    public static Shape Capsule(float ax, float ay, float bx, float by, float r) => (x, y) => Segment(x, y, ax, ay, bx, by) - r;

    public static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        float px = x - ax, py = y - ay, ex = bx - ax, ey = by - ay;
        float h = Clamp01((px * ex + py * ey) / (ex * ex + ey * ey));
        return Len(px - ex * h, py - ey * h);
    }

    /// <summary>A polyline drawn as a stroke of half-width r.</summary>
    public static Shape Stroke(float[] xy, float r) => (x, y) =>
    {
        float d = float.MaxValue;
        for (int i = 0; i + 3 < xy.Length; i += 2)
            d = MathF.Min(d, Segment(x, y, xy[i], xy[i + 1], xy[i + 2], xy[i + 3]));
        return d - r;
    };

    public static Shape Ring(float cx, float cy, float r, float halfWidth) => (x, y) => MathF.Abs(Len(x - cx, y - cy) - r) - halfWidth;

    public static Shape Polygon(float[] xy) => (x, y) => Poly(xy, x, y);

    /// <summary>Exact signed distance to a closed polygon given as x, y pairs.</summary>
    public static float Poly(float[] v, float px, float py)
    {
        int n = v.Length / 2;
        float d = (px - v[0]) * (px - v[0]) + (py - v[1]) * (py - v[1]);
        float s = 1f;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float ix = v[2 * i], iy = v[2 * i + 1], jx = v[2 * j], jy = v[2 * j + 1];
            float ex = jx - ix, ey = jy - iy, wx = px - ix, wy = py - iy;
            float h = Clamp01((wx * ex + wy * ey) / (ex * ex + ey * ey));
            float bx = wx - ex * h, by = wy - ey * h;
            d = MathF.Min(d, bx * bx + by * by);
            bool c1 = py >= iy, c2 = py < jy, c3 = ex * wy > ey * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>Points of an n-pointed star, first point straight up (y-up unit space).</summary>
    public static float[] StarPoints(int n, float outer, float inner, float turnDeg = 0)
    {
        var v = new float[n * 4];
        for (int i = 0; i < n * 2; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / n + turnDeg * MathF.PI / 180f;
            float r = (i & 1) == 0 ? outer : inner;
            v[2 * i] = MathF.Cos(a) * r;
            v[2 * i + 1] = MathF.Sin(a) * r;
        }
        return v;
    }

    /// <summary>A circular arc stroke (y-up, angles in degrees counter-clockwise, a0 &lt; a1).</summary>
    public static float Arc(float x, float y, float cx, float cy, float r, float a0, float a1, float halfWidth)
    {
        float dx = x - cx, dy = y - cy;
        float ang = MathF.Atan2(dy, dx) * 180f / MathF.PI;
        while (ang < a0) ang += 360f;
        if (ang <= a1) return MathF.Abs(Len(dx, dy) - r) - halfWidth;
        float e0x = cx + r * MathF.Cos(a0 * MathF.PI / 180f), e0y = cy + r * MathF.Sin(a0 * MathF.PI / 180f);
        float e1x = cx + r * MathF.Cos(a1 * MathF.PI / 180f), e1y = cy + r * MathF.Sin(a1 * MathF.PI / 180f);
        return MathF.Min(Len(x - e0x, y - e0y), Len(x - e1x, y - e1y)) - halfWidth;
    }

    /// <summary>A heart, y-up, point at the bottom, fitting roughly the unit circle.</summary>
    public static float Heart(float x, float y)
    {
        const float k = 0.62f;
        x = MathF.Abs(x) * k; y = y * k + 0.56f;
        float d;
        if (y + x > 1f) d = Len(x - 0.25f, y - 0.75f) - 0.35355f;
        else
        {
            float a = (x) * (x) + (y - 1f) * (y - 1f);
            float m = 0.5f * MathF.Max(x + y, 0f);
            float b = (x - m) * (x - m) + (y - m) * (y - m);
            d = MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(x - y);
        }
        return d / k;
    }

    /// <summary>A pointed leaf (two crossing circles), long axis along y.</summary>
    public static float Vesica(float x, float y, float r, float d)
    {
        x = MathF.Abs(x); y = MathF.Abs(y);
        float b = MathF.Sqrt(r * r - d * d);
        return (y - b) * d > x * b ? Len(x, y - b) : Len(x + d, y) - r;
    }

    /// <summary>A drop: round bottom of radius r1 at the origin narrowing to r2 at height h (y-up).</summary>
    public static float Drop(float x, float y, float r1, float r2, float h)
    {
        x = MathF.Abs(x);
        float b = (r1 - r2) / h, a = MathF.Sqrt(1 - b * b);
        float k = -b * x + a * y;
        if (k < 0) return Len(x, y) - r1;
        if (k > a * h) return Len(x, y - h) - r2;
        return a * x + b * y - r1;
    }

    // ---- combination ------------------------------------------------------------------------

    public static Shape Union(params Shape[] s) => (x, y) =>
    {
        float d = s[0](x, y);
        for (int i = 1; i < s.Length; i++) d = MathF.Min(d, s[i](x, y));
        return d;
    };

    /// <summary>A union that melts the shapes together over <paramref name="k"/> pixels.</summary>
    public static Shape Blob(float k, params Shape[] s) => (x, y) =>
    {
        float d = s[0](x, y);
        for (int i = 1; i < s.Length; i++)
        {
            float e = s[i](x, y);
            float h = Clamp01(0.5f + 0.5f * (e - d) / k);
            d = e + (d - e) * h - k * h * (1 - h);
        }
        return d;
    };

    public static Shape Cut(Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), -b(x, y));
    public static Shape Both(Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), b(x, y));
    public static Shape Grow(Shape a, float d) => (x, y) => a(x, y) - d;
    public static Shape Shift(Shape a, float dx, float dy) => (x, y) => a(x - dx, y - dy);
    public static Shape Edge(Shape a, float halfWidth) => (x, y) => MathF.Abs(a(x, y)) - halfWidth;
    /// <summary>A band just inside the outline of a shape, <paramref name="width"/> pixels wide.</summary>
    public static Shape Inner(Shape a, float width) => (x, y) => { float d = a(x, y); return MathF.Max(d, -d - width); };

    /// <summary>
    /// Places a unit shape (y-up, about the origin) at a pixel centre with a pixel scale and a
    /// turn in degrees (counter-clockwise as seen on screen).
    /// </summary>
    public static Shape Place(Func<float, float, float> unit, float cx, float cy, float scale, float deg = 0)
    {
        float c = MathF.Cos(deg * MathF.PI / 180f), s = MathF.Sin(deg * MathF.PI / 180f);
        float inv = 1f / scale;
        return (x, y) =>
        {
            float ux = (x - cx) * inv, uy = (cy - y) * inv;
            float rx = ux * c + uy * s, ry = -ux * s + uy * c;
            return unit(rx, ry) * scale;
        };
    }

    /// <summary>Converts y-up unit points into pixel points around a centre.</summary>
    public static float[] ToPixels(float[] unit, float cx, float cy, float scale, float deg = 0)
    {
        float c = MathF.Cos(deg * MathF.PI / 180f), s = MathF.Sin(deg * MathF.PI / 180f);
        var o = new float[unit.Length];
        for (int i = 0; i < unit.Length; i += 2)
        {
            float ux = unit[i], uy = unit[i + 1];
            float rx = ux * c - uy * s, ry = ux * s + uy * c;
            o[i] = cx + rx * scale;
            o[i + 1] = cy - ry * scale;
        }
        return o;
    }
}

internal static class Paints
{
    public static Paint Solid(Col c) => (_, _) => c;

    public static Paint Linear(float x0, float y0, float x1, float y1, Ramp r)
    {
        float dx = x1 - x0, dy = y1 - y0, l2 = dx * dx + dy * dy;
        return (x, y) => r.At(((x - x0) * dx + (y - y0) * dy) / l2);
    }

    public static Paint Vertical(float y0, float y1, Ramp r) => (_, y) => r.At((y - y0) / (y1 - y0));

    public static Paint Radial(float cx, float cy, float radius, Ramp r) => (x, y) => r.At(Sdf.Len(x - cx, y - cy) / radius);
}

/// <summary>Deterministic value noise for grain, brushing and frost.</summary>
internal static class Noise
{
    static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    public static float Hash01(int x, int y, int seed) => Hash(x, y, seed);

    /// <summary>Smooth value noise in 0..1.</summary>
    public static float Value(float x, float y, int seed = 0)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed), c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal sum of value noise, in 0..1.</summary>
    public static float Fbm(float x, float y, int octaves, int seed = 0)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(x, y, seed + i * 17) * amp;
            norm += amp;
            x *= 2.03f; y *= 2.03f; amp *= 0.5f;
        }
        return sum / norm;
    }
}
