namespace Zingaro.Game.Presentation.Art;

/// <summary>Effect sprites. All are white with soft alpha so the renderer can tint them.</summary>
internal static class FxArt
{
    /// <summary>
    /// A soft glow ring for booster bubbles: 192 pixels, meant to be drawn 1.5 times the bubble's
    /// size around it (its brightest ring lies just outside the bubble's edge).
    /// </summary>
    public static SpriteImage Glow()
    {
        const int n = 192; const float c = 96f;
        var cv = new Canvas(n, n);
        cv.Fill((x, y) =>
        {
            float r = Sdf.Len(x - c, y - c) / c; // 1 at the sprite's edge
            float ring = MathF.Exp(-MathF.Pow((r - 0.66f) / 0.13f, 2));
            float halo = MathF.Exp(-MathF.Pow((r - 0.6f) / 0.32f, 2)) * 0.35f;
            float a = MathF.Min(1, ring * 0.85f + halo) * (1 - Sdf.Smooth(0.9f, 1f, r));
            return Col.White.WithA(a);
        });
        return cv.ToSprite("fx/glow");
    }

    /// <summary>The marker of a bubble inside a booster's blast area: a bright ring and a faint fill.</summary>
    public static SpriteImage Notify()
    {
        const int n = 128; const float c = 64f;
        var cv = new Canvas(n, n);
        cv.Fill((x, y) =>
        {
            float d = Sdf.Len(x - c, y - c);
            float ring = 1 - Sdf.Smooth(2.2f, 3.6f, MathF.Abs(d - 56f));
            float glow = MathF.Exp(-MathF.Pow((d - 56f) / 6f, 2)) * 0.5f;
            float fill = d < 56f ? 0.18f + 0.14f * (d / 56f) : 0f;
            float a = MathF.Min(1, ring + glow + fill) * (1 - Sdf.Smooth(62f, 64f, d));
            return Col.White.WithA(a);
        });
        return cv.ToSprite("fx/notify");
    }

    public static SpriteImage Spark()
    {
        const int n = 32; const float c = 16f;
        var cv = new Canvas(n, n);
        cv.Fill((x, y) =>
        {
            float dx = x - c, dy = y - c, d = Sdf.Len(dx, dy) / c;
            float core = MathF.Exp(-d * d * 18f);
            float halo = MathF.Exp(-d * d * 4f) * 0.45f;
            float rays = MathF.Exp(-MathF.Abs(dx) * 0.9f) * MathF.Exp(-MathF.Abs(dy) * 0.12f) + MathF.Exp(-MathF.Abs(dy) * 0.9f) * MathF.Exp(-MathF.Abs(dx) * 0.12f);
            float a = MathF.Min(1, core + halo + rays * 0.5f) * (1 - Sdf.Smooth(0.85f, 1f, d));
            return Col.White.WithA(a);
        });
        return cv.ToSprite("fx/spark");
    }

    public static SpriteImage Star()
    {
        const int n = 48; const float c = 24f;
        var cv = new Canvas(n, n);
        cv.Draw(Sdf.Circle(c, c, 10f), Col.White.WithA(0.45f), 22f, Blend.Add);
        var star = Sdf.Place((x, y) => Sdf.Poly(StarUnit, x, y) - 0.06f, c, c + 1f, 19f);
        cv.Draw(star, Col.White);
        return cv.ToSprite("fx/star");
    }

    static readonly float[] StarUnit = Sdf.StarPoints(5, 0.95f, 0.44f);

    /// <summary>An aim dot: a white disc with a faint dark edge so it shows on light backgrounds too.</summary>
    public static SpriteImage Dot()
    {
        const int n = 32; const float c = 16f;
        var cv = new Canvas(n, n);
        cv.Draw(Sdf.Circle(c, c + 0.5f, 12f), Col.Black.WithA(0.28f), 5f);
        cv.Draw(Sdf.Circle(c, c, 11f), Col.White, 1.2f);
        return cv.ToSprite("fx/dot");
    }

    /// <summary>
    /// A trail strip: 64 × 32, the length along x (even, so it can be stretched), the width along y
    /// with a bright core and soft sides.
    /// </summary>
    public static SpriteImage Trail()
    {
        const int w = 64, h = 32;
        var cv = new Canvas(w, h);
        cv.Fill((x, y) =>
        {
            float v = (y - h / 2f) / (h / 2f);
            float a = MathF.Exp(-v * v * 5f) * 0.8f + MathF.Exp(-v * v * 30f) * 0.2f;
            return Col.White.WithA(MathF.Min(1, a) * (1 - Sdf.Smooth(0.92f, 1f, MathF.Abs(v))));
        });
        return cv.ToSprite("fx/trail");
    }
}
