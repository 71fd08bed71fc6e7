namespace Zingaro.Game.Presentation.Art;

/// <summary>
/// The game's own icon: three glossy bubbles, red, orange and green, clustered on a rounded tile of
/// evening blue. Drawn at two sizes from one 256-unit layout: "app_icon_large" (256 px, the
/// window and the picture of a notification) and "app_icon_small" (64 px, the notification's
/// app icon). The small one is drawn at its own size, not scaled down, so its edges stay crisp.
/// </summary>
internal static class AppIconArt
{
    public const string Small = "app_icon_small", Large = "app_icon_large";
    public const int SmallSize = 64, LargeSize = 256;

    public static SpriteImage MakeSmall() => Make(Small, SmallSize);
    public static SpriteImage MakeLarge() => Make(Large, LargeSize);

    static SpriteImage Make(string name, int size)
    {
        var cv = new Canvas(size, size);
        float k = size / 256f;

        // the tile
        var tile = Sdf.RoundRect(128 * k, 128 * k, 120 * k, 120 * k, 50 * k);
        cv.Draw(Sdf.Shift(tile, 0, 3 * k), Col.Black.WithA(0.35f), 6 * k);
        cv.Draw(tile, Paints.Linear(60 * k, 0, 196 * k, 256 * k,
            new Ramp((0f, Col.Rgb(92, 168, 255)), (0.55f, Col.Rgb(54, 92, 222)), (1f, Col.Rgb(70, 46, 168)))));
        cv.Draw(Sdf.Inner(tile, 5 * k), Col.White.WithA(0.22f), 2f * k, Blend.Atop);
        // a soft light behind the cluster
        cv.Draw(tile, Paints.Radial(128 * k, 120 * k, 120 * k, new Ramp((0f, Col.White.WithA(0.28f)), (1f, Col.Clear))), 1f, Blend.Atop);

        // two small loose bubbles rising, then the cluster
        Bubble(cv, 204 * k, 62 * k, 15 * k, BubbleArt.Colours[5], k);
        Bubble(cv, 56 * k, 56 * k, 10 * k, BubbleArt.Colours[4], k);
        Bubble(cv, 132 * k, 92 * k, 46 * k, BubbleArt.Colours[1], k);
        Bubble(cv, 176 * k, 164 * k, 48 * k, BubbleArt.Colours[3], k);
        Bubble(cv, 88 * k, 166 * k, 52 * k, BubbleArt.Colours[0], k);
        return cv.ToSprite(name);
    }

    /// <summary>One glossy sphere at any place and size, lit from the upper left like the board's bubbles.</summary>
    static void Bubble(Canvas cv, float cx, float cy, float r, Col col, float k)
    {
        var body = Sdf.Circle(cx, cy, r);
        cv.Draw(Sdf.Circle(cx, cy + 3 * k, r), Col.Black.WithA(0.35f), Math.Max(1f, 7 * k));
        cv.Draw(body, Paints.Radial(cx - 0.36f * r, cy - 0.42f * r, 1.62f * r, new Ramp(
            (0.00f, col.Lighten(0.55f)), (0.30f, col.Lighten(0.18f)), (0.62f, col), (1.00f, col.Deepen(0.55f)))));
        cv.Draw(Sdf.Inner(body, Math.Max(1f, 2.4f * k)), col.Deepen(0.8f).WithA(0.8f), 1.2f);
        float gx = cx - 0.30f * r, gy = cy - 0.47f * r;
        cv.Draw(Sdf.Ellipse(gx, gy, 0.50f * r, 0.29f * r, -32f),
            Paints.Linear(gx, gy - 0.30f * r, gx, gy + 0.32f * r, new Ramp((0f, Col.White.WithA(0.85f)), (1f, Col.White.WithA(0f)))),
            Math.Max(1f, 4f * k));
        cv.Draw(Sdf.Circle(cx - 0.50f * r, cy - 0.50f * r, 0.09f * r), Col.White.WithA(0.95f), Math.Max(1f, 1.6f * k));
    }
}
