namespace Zingaro.Game.Presentation.Art;

/// <summary>
/// The lucky-spin wheel: a face of eight coloured sectors in a studded gold rim (it turns), and
/// the red pointer that stands above it (it does not). Sector 0 is centred at the top of the
/// face; the sectors follow one another every 45 degrees.
/// </summary>
internal static class WheelArt
{
    public const int FaceSize = 720;
    const float C = FaceSize / 2f;
    const float RimRadius = 350f;
    const float FaceRadius = 318f;

    /// <summary>Sector colours, alternating warm and cool so that neighbours never look alike.</summary>
    public static readonly Col[] SectorColours =
    {
        Col.Rgb(236, 64, 72),    // red
        Col.Rgb(64, 150, 246),   // blue
        Col.Rgb(255, 176, 40),   // amber
        Col.Rgb(150, 102, 236),  // plum
        Col.Rgb(78, 196, 92),    // leaf
        Col.Rgb(40, 190, 200),   // lagoon
        Col.Rgb(236, 84, 150),   // berry
        Col.Rgb(90, 110, 230),   // indigo
    };

    /// <summary>Which sector a pixel of the face lies in (0 at the top, counting counter-clockwise).</summary>
    static int SectorAt(float x, float y)
    {
        // angle from "up", counter-clockwise on screen (image y grows downward)
        float a = MathF.Atan2(-(x - C), -(y - C));
        float deg = a * 180f / MathF.PI;
        if (deg < 0) deg += 360f;
        return (int)MathF.Floor((deg + 22.5f) / 45f) % SectorColours.Length;
    }

    /// <summary>The wheel's face, 720 × 720.</summary>
    public static SpriteImage Face()
    {
        var cv = new Canvas(FaceSize, FaceSize);
        var rim = Sdf.Circle(C, C, RimRadius);
        var face = Sdf.Circle(C, C, FaceRadius);
        cv.Draw(Sdf.Shift(rim, 0, 8f), Col.Black.WithA(0.35f), 10f);
        cv.Draw(rim, Paints.Vertical(C - RimRadius, C + RimRadius,
            new Ramp((0f, Col.Rgb(255, 236, 130)), (0.5f, Col.Rgb(246, 176, 30)), (1f, Col.Rgb(176, 92, 10)))));
        cv.Draw(Sdf.Inner(rim, 4f), Col.Rgb(255, 250, 210, 0.7f), 2f, Blend.Atop);

        cv.Draw(face, (x, y) =>
        {
            var col = SectorColours[SectorAt(x, y)];
            // lighter towards the rim, a touch deeper near the hub
            float r = Sdf.Len(x - C, y - C) / FaceRadius;
            return Col.Lerp(col.Deepen(0.18f), col.Lighten(0.22f), Sdf.Clamp01(r));
        });
        // cream spokes on the sector borders
        for (int i = 0; i < 8; i++)
        {
            float a = (i * 45f + 22.5f) * MathF.PI / 180f;
            float ex = C - MathF.Sin(a) * FaceRadius, ey = C - MathF.Cos(a) * FaceRadius;
            cv.Draw(Sdf.Capsule(C, C, ex, ey, 4f), Col.Rgb(255, 248, 228), 1.5f, Blend.Atop);
        }
        cv.Draw(Sdf.Inner(face, 10f), Col.Rgb(120, 60, 10, 0.45f), 8f, Blend.Atop);
        // studs round the rim, one on each border and one in each sector
        for (int i = 0; i < 16; i++)
        {
            float a = (i * 22.5f + 22.5f) * MathF.PI / 180f;
            float sx = C - MathF.Sin(a) * 334f, sy = C - MathF.Cos(a) * 334f;
            cv.Draw(Sdf.Circle(sx, sy + 2f, 9f), Col.Rgb(120, 60, 0, 0.5f), 2f);
            cv.Draw(Sdf.Circle(sx, sy, 8f), Paints.Vertical(sy - 8, sy + 8, Ramp.Of(Col.White, Col.Rgb(255, 214, 120))));
        }
        // the hub
        cv.Draw(Sdf.Circle(C, C + 4f, 54f), Col.Black.WithA(0.3f), 6f);
        cv.Draw(Sdf.Circle(C, C, 52f), Paints.Vertical(C - 52, C + 52, Ramp.Of(Col.Rgb(255, 240, 150), Col.Rgb(200, 110, 10))));
        cv.Draw(Sdf.Circle(C, C, 34f), Paints.Vertical(C - 34, C + 34, Ramp.Of(Col.Rgb(220, 130, 20), Col.Rgb(255, 230, 130))));
        cv.Draw(Sdf.Ellipse(C - 12, C - 24, 20f, 9f, -20), Col.White.WithA(0.6f), 3f, Blend.Atop);
        // a broad gloss over the upper left
        cv.Draw(Sdf.Both(face, Sdf.Ellipse(C - 90, C - 150, 200f, 110f, -25)), Col.White.WithA(0.12f), 30f, Blend.Atop);
        return cv.ToSprite("wheel/face");
    }

    /// <summary>The pointer above the wheel: a red drop pointing down with a gold stud, 120 × 160.</summary>
    public static SpriteImage Pointer()
    {
        const int w = 120, h = 160;
        var cv = new Canvas(w, h);
        float[] tip = { 16, 48, 104, 48, 60, 152 };
        var body = Sdf.Blob(10f, Sdf.Circle(60, 52, 44f), Sdf.Polygon(tip));
        cv.Draw(Sdf.Shift(body, 0, 5f), Col.Black.WithA(0.35f), 8f);
        cv.Draw(Sdf.Grow(body, 5f), Col.Rgb(255, 236, 160));
        cv.Draw(body, Paints.Vertical(8, 152, new Ramp((0f, Col.Rgb(255, 110, 110)), (0.6f, Col.Rgb(226, 40, 52)), (1f, Col.Rgb(150, 16, 30)))));
        cv.Draw(Sdf.Circle(60, 52, 18f), Paints.Vertical(34, 70, Ramp.Of(Col.Rgb(255, 244, 170), Col.Rgb(210, 120, 10))));
        cv.Draw(Sdf.Ellipse(44, 30, 16f, 7f, -25), Col.White.WithA(0.55f), 3f, Blend.Atop);
        return cv.ToSprite("wheel/pointer");
    }
}
