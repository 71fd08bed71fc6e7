namespace Zingaro.Game.Presentation.Art;

/// <summary>
/// The board bubbles: a glossy sphere of radius <see cref="R"/> in a 128-pixel square, with a
/// small soft shadow below it. Every kind shares the same body recipe so they sit together well.
/// </summary>
internal static class BubbleArt
{
    public const int S = 128;
    public const float C = 64f;
    /// <summary>Body radius in pixels; the sphere is 120 of the 128 pixels across.</summary>
    public const float R = 60f;

    public static Canvas New() => new(S, S);

    public static readonly Shape Body = Sdf.Circle(C, C, R);

    /// <summary>Soft contact shadow, a little below the body.</summary>
    public static void Shadow(Canvas cv, float strength = 1f) =>
        cv.Draw(Sdf.Circle(C, C + 2.5f, R - 1f), Col.Black.WithA(0.32f * strength), 6f);

    /// <summary>The shaded sphere: light from the upper left, darker rim, soft bounce light below.</summary>
    public static void Sphere(Canvas cv, Col baseCol, float lightness = 1f)
    {
        Shadow(cv);
        var ramp = new Ramp(
            (0.00f, baseCol.Lighten(0.55f * lightness)),
            (0.30f, baseCol.Lighten(0.18f * lightness)),
            (0.62f, baseCol),
            (1.00f, baseCol.Deepen(0.55f)));
        cv.Draw(Body, Paints.Radial(C - 0.36f * R, C - 0.42f * R, 1.62f * R, ramp));
        Rim(cv, baseCol);
    }

    /// <summary>Edge darkening, bounce light and a soft outline; call after filling the body.</summary>
    public static void Rim(Canvas cv, Col baseCol, float bounce = 1f)
    {
        // a rim that turns away from the light
        cv.Draw(Body, Paints.Radial(C, C, R, new Ramp((0.72f, Col.Clear), (1f, baseCol.Deepen(0.85f).WithA(0.55f)))), 1f, Blend.Atop);
        // light bouncing back from below
        var bounceShape = Sdf.Cut(Sdf.Circle(C, C + 1.5f, R - 4.5f), Sdf.Circle(C, C - 9f, R - 1f));
        cv.Draw(bounceShape, baseCol.Lighten(0.6f).WithA(0.55f * bounce), 7f, Blend.Atop);
        // soft outline
        cv.Draw(Sdf.Inner(Body, 2.6f), baseCol.Deepen(0.75f).WithA(0.75f), 1.6f, Blend.Atop);
    }

    /// <summary>The gloss: a broad soft window highlight and a small hot spot.</summary>
    public static void Gloss(Canvas cv, float strength = 1f)
    {
        float gx = C - 0.30f * R, gy = C - 0.47f * R;
        cv.Draw(Sdf.Ellipse(gx, gy, 0.50f * R, 0.29f * R, -32f),
            Paints.Linear(gx - 0.12f * R, gy - 0.30f * R, gx + 0.10f * R, gy + 0.32f * R,
                new Ramp((0f, Col.White.WithA(0.80f * strength)), (0.55f, Col.White.WithA(0.30f * strength)), (1f, Col.White.WithA(0.0f)))),
            5f);
        cv.Draw(Sdf.Ellipse(C - 0.50f * R, C - 0.50f * R, 0.12f * R, 0.075f * R, -40f), Col.White.WithA(0.95f * strength), 2.2f);
        cv.Draw(Sdf.Circle(C + 0.50f * R, C + 0.50f * R, 0.055f * R), Col.White.WithA(0.35f * strength), 3f);
    }

    // ---- the seven colours -----------------------------------------------------------------

    /// <summary>Colour codes 0..6: red, green, blue, orange, pink, sky, purple.</summary>
    public static readonly string[] ColourNames = { "red", "green", "blue", "orange", "pink", "sky", "purple" };

    // chosen so that their lightness also steps apart (for players who see colour poorly)
    public static readonly Col[] Colours =
    {
        Col.Rgb(222, 32, 46),    // red
        Col.Rgb(60, 182, 50),    // green
        Col.Rgb(32, 74, 206),    // blue
        Col.Rgb(247, 126, 16),   // orange
        Col.Rgb(250, 138, 214),  // pink
        Col.Rgb(116, 218, 252),  // sky
        Col.Rgb(148, 74, 224),   // purple
    };

    /// <summary>The shape mark of each colour, y-up unit space (about the unit circle).</summary>
    static float MarkShape(int code, float x, float y)
    {
        switch (code)
        {
            case 0: return Sdf.Heart(x, y);
            case 1:
            {
                // leaf with a thin vein, leaning right
                float c = MathF.Cos(-0.7f), s = MathF.Sin(-0.7f);
                float u = x * c + y * s, v = -x * s + y * c;
                float leaf = Sdf.Vesica(u, v, 1.0f, 0.42f);
                float vein = Sdf.Segment(u, v, 0, -0.62f, 0, 0.5f) - 0.06f;
                return MathF.Max(leaf, -vein);
            }
            case 2: return Sdf.Drop(x, y + 0.40f, 0.58f, 0.02f, 1.32f);
            case 3: return Sdf.Poly(StarUnit, x, y * 1.0f + 0.06f) - 0.10f;
            case 4: return Sdf.Poly(DiamondUnit, x, y) - 0.08f;
            case 5:
            {
                float a = Sdf.Len(x + 0.12f, y) - 0.92f;
                float b = Sdf.Len(x - 0.30f, y - 0.28f) - 0.76f;
                return MathF.Max(a, -b);
            }
            default:
            {
                float h = Sdf.RoundBox(x, y, 0.88f, 0.30f, 0.14f);
                float v = Sdf.RoundBox(x, y, 0.30f, 0.88f, 0.14f);
                return MathF.Min(h, v);
            }
        }
    }

    static readonly float[] StarUnit = Sdf.StarPoints(5, 0.92f, 0.42f);
    static readonly float[] DiamondUnit = { 0, 0.96f, 0.66f, 0, 0, -0.96f, -0.66f, 0 };

    /// <summary>A white-ish engraved mark so that colours can also be told apart by shape.</summary>
    public static void Mark(Canvas cv, int code, Col baseCol)
    {
        float scale = 0.30f * R;
        int c = code;
        Shape mark = Sdf.Place((x, y) => MarkShape(c, x, y), C, C + 1f, scale);
        // a soft dark line below and a light body: reads as slightly pressed into the glass
        cv.Draw(Sdf.Shift(mark, 0, 1.6f), baseCol.Deepen(0.9f).WithA(0.35f), 2.2f, Blend.Atop);
        cv.Draw(mark, Paints.Vertical(C - scale, C + scale, Ramp.Of(Col.White.WithA(0.80f), Col.White.WithA(0.55f))), 1.3f, Blend.Atop);
    }

    public static SpriteImage Colour(int code)
    {
        var cv = New();
        Col col = Colours[code];
        Sphere(cv, col);
        Mark(cv, code, col);
        Gloss(cv);
        return cv.ToSprite("bubble/" + ColourNames[code]);
    }
}
