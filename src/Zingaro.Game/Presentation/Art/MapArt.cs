namespace Zingaro.Game.Presentation.Art;

/// <summary>
/// The level map's pieces: the round level stones (six colours for played levels, one slate
/// stone for locked ones) and the dots of the path between them.
/// </summary>
internal static class MapArt
{
    const int N = 128;
    const float C = 64f;

    /// <summary>Faces of the six unlocked stones, one per block of 20 levels in a cycle of 120.</summary>
    public static readonly Col[] NodeFaces =
    {
        Col.Rgb(255, 164, 40),   // amber
        Col.Rgb(78, 196, 92),    // leaf
        Col.Rgb(64, 160, 246),   // sky
        Col.Rgb(236, 84, 150),   // berry
        Col.Rgb(150, 102, 236),  // plum
        Col.Rgb(40, 196, 196),   // lagoon
    };

    /// <summary>A glossy, raised stone with a thick rim, 128 × 128.</summary>
    public static SpriteImage Node(string name, Col face, bool locked = false)
    {
        var cv = new Canvas(N, N);
        var disc = Sdf.Circle(C, C - 3, 52f);
        var lip = Sdf.Circle(C, C + 5, 52f);
        cv.Draw(Sdf.Shift(Sdf.Grow(lip, 2f), 0, 4f), Col.Black.WithA(0.4f), 8f);
        Col rim = locked ? Col.Rgb(230, 232, 240) : Col.Rgb(255, 250, 232);
        cv.Draw(Sdf.Grow(Sdf.Union(disc, lip), 5f), rim);
        cv.Draw(Sdf.Grow(Sdf.Union(disc, lip), 5f), Paints.Vertical(C - 60, C + 62, Ramp.Of(Col.White.WithA(0f), Col.Rgb(120, 110, 100, 0.45f))), 1f, Blend.Atop);
        cv.Draw(lip, face.Deepen(0.5f));
        cv.Draw(disc, Paints.Vertical(C - 55, C + 49, new Ramp((0f, face.Lighten(0.45f)), (0.55f, face), (1f, face.Deepen(0.25f)))));
        // a soft inner ring and the gloss of the upper half
        cv.Draw(Sdf.Inner(disc, 5f), face.Deepen(0.35f).WithA(0.45f), 4f, Blend.Atop);
        cv.Draw(Sdf.Ellipse(C, C - 30, 32f, 14f), Paints.Vertical(C - 44, C - 16, Ramp.Of(Col.White.WithA(0.65f), Col.White.WithA(0.08f))), 2f, Blend.Atop);
        cv.Draw(Sdf.Circle(C + 26, C + 14, 4f), Col.White.WithA(0.35f), 2f, Blend.Atop);
        return cv.ToSprite(name);
    }

    public static SpriteImage LockedNode() => Node("map/node_locked", Col.Rgb(128, 136, 160), locked: true);

    /// <summary>A small cream dot with a soft shadow for the path, 32 × 32.</summary>
    public static SpriteImage Dot()
    {
        var cv = new Canvas(32, 32);
        cv.Draw(Sdf.Circle(16, 18, 10f), Col.Black.WithA(0.35f), 4f);
        cv.Draw(Sdf.Circle(16, 15, 10f), Paints.Vertical(5, 25, Ramp.Of(Col.Rgb(255, 252, 236), Col.Rgb(236, 214, 170))));
        cv.Draw(Sdf.Inner(Sdf.Circle(16, 15, 10f), 1.5f), Col.Rgb(160, 120, 70, 0.6f), 1.2f, Blend.Atop);
        cv.Draw(Sdf.Ellipse(13, 11, 4f, 2.5f), Col.White.WithA(0.8f), 1.5f, Blend.Atop);
        return cv.ToSprite("map/dot");
    }

    /// <summary>The lucky-spin button: a wheel of eight coloured sectors in a gold rim, 128 × 128.</summary>
    public static SpriteImage Wheel()
    {
        var cv = new Canvas(N, N);
        float cy = C - 2;
        var rim = Sdf.Circle(C, cy, 56f);
        var face = Sdf.Circle(C, cy, 46f);
        cv.Draw(Sdf.Shift(rim, 0, 4f), Col.Black.WithA(0.4f), 7f);
        cv.Draw(rim, Paints.Vertical(cy - 56, cy + 56, new Ramp((0f, Col.Rgb(255, 236, 130)), (0.5f, Col.Rgb(246, 176, 30)), (1f, Col.Rgb(190, 100, 10)))));
        Col[] sectors = { Col.Rgb(236, 64, 72), Col.Rgb(255, 248, 236), Col.Rgb(64, 150, 246), Col.Rgb(255, 248, 236),
                          Col.Rgb(78, 196, 92), Col.Rgb(255, 248, 236), Col.Rgb(150, 102, 236), Col.Rgb(255, 248, 236) };
        cv.Draw(face, (x, y) =>
        {
            float a = MathF.Atan2(y - cy, x - C) + MathF.PI;
            int k = Math.Clamp((int)(a / MathF.Tau * sectors.Length), 0, sectors.Length - 1);
            return sectors[k];
        });
        cv.Draw(Sdf.Inner(face, 3f), Col.Rgb(150, 80, 10, 0.7f), 1.5f, Blend.Atop);
        // studs round the rim
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12f;
            cv.Draw(Sdf.Circle(C + MathF.Cos(a) * 51f, cy + MathF.Sin(a) * 51f, 2.6f), Col.Rgb(255, 252, 220));
        }
        cv.Draw(Sdf.Circle(C, cy, 11f), Paints.Vertical(cy - 11, cy + 11, Ramp.Of(Col.Rgb(255, 240, 150), Col.Rgb(210, 120, 10))));
        // the pointer at the top
        float[] tip = { C - 12, 2, C + 12, 2, C, 22 };
        cv.Draw(Sdf.Grow(Sdf.Polygon(tip), 2f), Col.Rgb(120, 20, 30));
        cv.Draw(Sdf.Polygon(tip), Col.Rgb(236, 64, 72));
        cv.Draw(Sdf.Ellipse(C - 18, cy - 26, 16f, 7f, -25), Col.White.WithA(0.45f), 3f, Blend.Atop);
        return cv.ToSprite("map/wheel");
    }

    /// <summary>
    /// A band of soft clouds, 540 × 160, laid over the seam where two map pages meet. The ends
    /// match, so the band can run edge to edge.
    /// </summary>
    public static SpriteImage CloudBand()
    {
        const int w = 540, h = 160;
        var cv = new Canvas(w, h);
        var puffs = new List<Shape>();
        for (int i = -1; i <= 10; i++)
        {
            float x = i * 54f + 27f;
            float r = 34f + 14f * Noise.Hash01(i + 20, 3, 11);
            float y = 80f + (Noise.Hash01(i + 20, 5, 7) - 0.5f) * 40f;
            puffs.Add(Sdf.Circle(x, y, r));
        }
        puffs.Add(Sdf.RoundRect(w / 2f, 80f, w / 2f + 40f, 26f, 26f));
        var cloud = Sdf.Blob(18f, puffs.ToArray());
        cv.Draw(Sdf.Shift(cloud, 0, 8f), Col.Rgb(40, 30, 90, 0.28f), 14f);
        cv.Draw(cloud, Paints.Vertical(20, 140, new Ramp((0f, Col.White), (0.6f, Col.Rgb(240, 238, 255)), (1f, Col.Rgb(200, 196, 236)))), 3f);
        cv.Draw(Sdf.Shift(Sdf.Inner(cloud, 10f), 0, -4f), Col.White.WithA(0.6f), 8f, Blend.Atop);
        return cv.ToSprite("map/cloud");
    }
}
