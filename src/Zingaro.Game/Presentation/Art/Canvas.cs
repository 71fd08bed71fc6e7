namespace Zingaro.Game.Presentation.Art;

/// <summary>Signed distance in pixels at a pixel-space point: negative inside, positive outside.</summary>
internal delegate float Shape(float x, float y);

/// <summary>Colour at a pixel-space point.</summary>
internal delegate Col Paint(float x, float y);

internal enum Blend
{
    /// <summary>Ordinary painting over what is there.</summary>
    Over,
    /// <summary>Paints only where something is already drawn and keeps its alpha (shading, texture).</summary>
    Atop,
    /// <summary>Light added to what is there (glows).</summary>
    Add,
    /// <summary>Light added only inside what is already drawn.</summary>
    AddAtop,
    /// <summary>Cuts away what is there by the shape's coverage.</summary>
    Erase,
}

/// <summary>
/// A float RGBA surface, premultiplied inside. Shapes are given as signed distance functions,
/// so every edge gets analytic anti-aliasing from its distance; a large softness blurs the edge
/// (soft shadows and glows without a blur pass).
/// </summary>
internal sealed class Canvas
{
    public readonly int W, H;
    readonly float[] _p;

    public Canvas(int w, int h) { W = w; H = h; _p = new float[w * h * 4]; }

    /// <summary>Coverage of a pixel whose centre is at distance d from the edge.</summary>
    static float Coverage(float d, float soft)
    {
        if (soft <= 1f)
        {
            float c = 0.5f - d;
            return c <= 0 ? 0 : c >= 1 ? 1 : c;
        }
        float t = 0.5f - d / soft;
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        return t * t * (3 - 2 * t);
    }

    public void Fill(Paint paint, Blend blend = Blend.Over) => Draw(null, paint, 1f, blend);

    public void Draw(Shape shape, Col colour, float soft = 1f, Blend blend = Blend.Over,
        float x0 = 0, float y0 = 0, float x1 = float.MaxValue, float y1 = float.MaxValue) =>
        Draw(shape, (_, _) => colour, soft, blend, x0, y0, x1, y1);

    /// <summary>
    /// Paints <paramref name="paint"/> through <paramref name="shape"/> (everywhere when null).
    /// The optional box (x0, y0, x1, y1 in pixels) limits the work for small shapes on big canvases.
    /// </summary>
    public void Draw(Shape shape, Paint paint, float soft = 1f, Blend blend = Blend.Over,
        float x0 = 0, float y0 = 0, float x1 = float.MaxValue, float y1 = float.MaxValue)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0)), iy0 = Math.Max(0, (int)MathF.Floor(y0));
        int ix1 = Math.Min(W, x1 >= W ? W : (int)MathF.Ceiling(x1));
        int iy1 = Math.Min(H, y1 >= H ? H : (int)MathF.Ceiling(y1));
        float[] p = _p;
        for (int y = iy0; y < iy1; y++)
        {
            float fy = y + 0.5f;
            for (int x = ix0; x < ix1; x++)
            {
                float fx = x + 0.5f;
                float cov = shape == null ? 1f : Coverage(shape(fx, fy), soft);
                if (cov <= 0f) continue;
                int i = (y * W + x) * 4;
                if (blend is Blend.Atop or Blend.AddAtop && p[i + 3] <= 0f) continue;
                Col c = paint(fx, fy);
                float a = c.A * cov;
                if (a <= 0f) continue;
                if (a > 1f) a = 1f;
                switch (blend)
                {
                    case Blend.Over:
                    {
                        float k = 1 - a;
                        p[i] = c.R * a + p[i] * k;
                        p[i + 1] = c.G * a + p[i + 1] * k;
                        p[i + 2] = c.B * a + p[i + 2] * k;
                        p[i + 3] = a + p[i + 3] * k;
                        break;
                    }
                    case Blend.Atop:
                    {
                        float da = p[i + 3];
                        float k = 1 - a;
                        p[i] = c.R * a * da + p[i] * k;
                        p[i + 1] = c.G * a * da + p[i + 1] * k;
                        p[i + 2] = c.B * a * da + p[i + 2] * k;
                        break;
                    }
                    case Blend.Add:
                        p[i] = MathF.Min(1, p[i] + c.R * a);
                        p[i + 1] = MathF.Min(1, p[i + 1] + c.G * a);
                        p[i + 2] = MathF.Min(1, p[i + 2] + c.B * a);
                        p[i + 3] = MathF.Min(1, p[i + 3] + a);
                        break;
                    case Blend.AddAtop:
                    {
                        float da = p[i + 3];
                        p[i] = MathF.Min(da, p[i] + c.R * a * da);
                        p[i + 1] = MathF.Min(da, p[i + 1] + c.G * a * da);
                        p[i + 2] = MathF.Min(da, p[i + 2] + c.B * a * da);
                        break;
                    }
                    case Blend.Erase:
                    {
                        float k = 1 - a;
                        p[i] *= k; p[i + 1] *= k; p[i + 2] *= k; p[i + 3] *= k;
                        break;
                    }
                }
            }
        }
    }

    /// <summary>Fills the whole canvas with a top-to-bottom ramp (one colour per row, fast).</summary>
    public void FillVertical(Ramp ramp)
    {
        for (int y = 0; y < H; y++)
        {
            Col c = ramp.At((y + 0.5f) / H);
            float a = c.A;
            for (int x = 0; x < W; x++)
            {
                int i = (y * W + x) * 4;
                _p[i] = c.R * a; _p[i + 1] = c.G * a; _p[i + 2] = c.B * a; _p[i + 3] = a;
            }
        }
    }

    /// <summary>Darkens towards the corners by up to <paramref name="strength"/>, towards a colour.</summary>
    public void Vignette(Col towards, float strength)
    {
        for (int y = 0; y < H; y++)
        {
            float dy = (y + 0.5f - H / 2f) / (H * 0.75f);
            for (int x = 0; x < W; x++)
            {
                float dx = (x + 0.5f - W / 2f) / (W * 0.75f);
                float k = strength * Sdf.Smooth(0.25f, 0.9f, dx * dx + dy * dy);
                if (k <= 0) continue;
                int i = (y * W + x) * 4;
                float a = _p[i + 3];
                _p[i] += (towards.R * a - _p[i]) * k;
                _p[i + 1] += (towards.G * a - _p[i + 1]) * k;
                _p[i + 2] += (towards.B * a - _p[i + 2]) * k;
            }
        }
    }

    /// <summary>Multiplies the alpha of every pixel by a factor (a whole-picture opacity).</summary>
    public void Opacity(float k)
    {
        for (int i = 0; i < _p.Length; i++) _p[i] *= k;
    }

    /// <summary>Draws another canvas over this one at an offset (whole pixels), with an opacity.</summary>
    public void Stamp(Canvas src, int dx, int dy, float opacity = 1f)
    {
        for (int y = 0; y < src.H; y++)
        {
            int ty = y + dy;
            if (ty < 0 || ty >= H) continue;
            for (int x = 0; x < src.W; x++)
            {
                int tx = x + dx;
                if (tx < 0 || tx >= W) continue;
                int s = (y * src.W + x) * 4, d = (ty * W + tx) * 4;
                float a = src._p[s + 3] * opacity;
                if (a <= 0) continue;
                float k = 1 - a;
                _p[d] = src._p[s] * opacity + _p[d] * k;
                _p[d + 1] = src._p[s + 1] * opacity + _p[d + 1] * k;
                _p[d + 2] = src._p[s + 2] * opacity + _p[d + 2] * k;
                _p[d + 3] = a + _p[d + 3] * k;
            }
        }
    }

    /// <summary>Straight RGBA8 with a tiny ordered dither so that soft gradients do not band.</summary>
    public byte[] ToRgba8(bool dither = false)
    {
        var o = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
        {
            int i = (y * W + x) * 4;
            float a = _p[i + 3];
            if (a <= 0.5f / 255f) continue;
            if (a > 1) a = 1;
            float inv = 1f / a;
            float n = dither ? (Bayer[(y & 3) * 4 + (x & 3)] - 7.5f) / 16f : 0f;
            o[i] = Byte(_p[i] * inv * 255f + n);
            o[i + 1] = Byte(_p[i + 1] * inv * 255f + n);
            o[i + 2] = Byte(_p[i + 2] * inv * 255f + n);
            o[i + 3] = Byte(a * 255f);
        }
        return o;
    }

    static readonly float[] Bayer = { 0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5 };

    static byte Byte(float v) => v <= 0 ? (byte)0 : v >= 255 ? (byte)255 : (byte)(v + 0.5f);

    public SpriteImage ToSprite(string name, float pivotX = 0.5f, float pivotY = 0.5f, bool dither = false) =>
        new(name, W, H, ToRgba8(dither), pivotX, pivotY);
}
