/*
 * Paints the special board bubbles and their overlays procedurally, one sprite per call. Each
 * sprite method takes a new canvas, lays shapes on it in order from back to front, and returns the
 * result under a fixed sprite name, to which Wood adds its hit points. Shapes are distance
 * functions, negative inside, so growing, shifting or merging them is plain arithmetic on
 * distances. The order of the draws matters, since shadows and base coats come first and the Atop
 * layers need that coverage beneath them. Frozen and IceOverlay share one set of facet points, so
 * their seams line up.
 */
namespace Zingaro.Game.Presentation.Art;

using static BubbleArt;

/// <summary>The special board bubbles: frozen, black hole, cloud, ghost, metal and wood.</summary>
internal static class KindArt
{
    // ---- frozen ----------------------------------------------------------------------------

    static readonly (float X, float Y)[] Facets = MakeFacets();

    /// <summary>
    /// Uses no random source, so the pattern is the same on every run. It is built once, when the
    /// class initialises, and Facet reads it for each pixel.
    /// </summary>
    static (float, float)[] MakeFacets()
    {
        var pts = new List<(float, float)>();
        for (int i = 0; i < 9; i++)
        {
            // Each point turns 2.39996 radians, about 137.5 degrees, past the last, so neighbours
            // in the list land far apart instead of lining up in spokes.
            float a = i * 2.39996f + 0.4f;
            // The square root evens out the density by area; without it the points would crowd the
            // middle. The distance runs from about 0.37 R for i = 0 to 0.93 R for i = 8.
            float r = (0.2f + 0.8f * MathF.Sqrt((i + 0.5f) / 9f)) * R * 0.95f;
            pts.Add((C + MathF.Cos(a) * r, C + MathF.Sin(a) * r));
        }
        return pts.ToArray();
    }

    /// <summary>Crystal facets: (cell index, distance to the nearest facet border in pixels).</summary>
    static (int Cell, float Border) Facet(float x, float y)
    {
        float d1 = float.MaxValue, d2 = float.MaxValue;
        int c1 = 0;
        for (int i = 0; i < Facets.Length; i++)
        {
            float d = Sdf.Len(x - Facets[i].X, y - Facets[i].Y);
            // The old nearest must move to second place before it is overwritten, or the border
            // distance would be lost.
            if (d < d1) { d2 = d1; d1 = d; c1 = i; }
            else if (d < d2) d2 = d;
        }
        // Zero where two cells meet, growing inwards: distances 10 and 14 give 2. This is exact on
        // the line joining the two points and an underestimate elsewhere, so seams widen a little
        // away from it.
        return (c1, (d2 - d1) * 0.5f);
    }

    /// <summary>
    /// Builds six arms 60 degrees apart, the first along negative y, each with two barbs, and
    /// merges them into one shape so a translucent fill does not double up where they overlap.
    /// </summary>
    static Shape Snowflake(float cx, float cy, float size, float halfWidth)
    {
        var parts = new List<Shape>();
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.PI / 3 - MathF.PI / 2;
            float ca = MathF.Cos(a), sa = MathF.Sin(a);
            parts.Add(Sdf.Capsule(cx, cy, cx + ca * size, cy + sa * size, halfWidth));
            // Barbs leave the arm at 55% of its length and lean 0.75 radians to either side. They
            // reach about 0.79 of the arm, so its tip stays bare.
            float bx = cx + ca * size * 0.55f, by = cy + sa * size * 0.55f;
            for (int side = -1; side <= 1; side += 2)
            {
                float b = a + side * 0.75f;
                parts.Add(Sdf.Capsule(bx, by, bx + MathF.Cos(b) * size * 0.33f, by + MathF.Sin(b) * size * 0.33f, halfWidth * 0.8f));
            }
        }
        return Sdf.Union(parts.ToArray());
    }

    public static SpriteImage Frozen()
    {
        var cv = New();
        Col ice = Col.Rgb(150, 212, 240);
        Sphere(cv, ice, 1.3f);
        // facets: each cell a slightly different shade, light seams between them
        cv.Draw(Body, (x, y) =>
        {
            var (cell, border) = Facet(x, y);
            // The hash depends only on the cell, so a facet has one flat shade. Above 0.5 it
            // whitens and below it darkens: 0.9 gives white at alpha 0.18, 0.1 gives blue at 0.14.
            // Both fade to nothing at 0.5.
            float shade = Noise.Hash01(cell, 3, 11);
            Col c = shade > 0.5f ? Col.White.WithA((shade - 0.5f) * 0.45f) : Col.Rgb(40, 110, 170, (0.5f - shade) * 0.35f);
            return c;
        }, 1f, Blend.Atop);
        cv.Draw(Body, (x, y) =>
        {
            float b = Facet(x, y).Border;
            // Full strength within 0.4 pixels of a border and gone by 1.8, which gives a thin,
            // antialiased seam.
            return Col.White.WithA(0.55f * (1 - Sdf.Smooth(0.4f, 1.8f, b)));
        }, 1f, Blend.Atop);
        // frost creeping in from the rim
        cv.Draw(Body, (x, y) =>
        {
            float r = Sdf.Len(x - C, y - C) / R;
            float n = Noise.Fbm(x * 0.09f, y * 0.09f, 3, 5);
            // Noise shifts the threshold so the frost has a ragged edge: it starts at 0.62 of R
            // where n is 0.5, but already at 0.445 where n is 1.
            float f = Sdf.Smooth(0.62f, 1.0f, r + (n - 0.5f) * 0.35f);
            return Col.White.WithA(f * 0.6f);
        }, 1f, Blend.Atop);
        var flake = Snowflake(C, C + 1, 0.34f * R, 2.4f);
        // The blurred blue copy sits 1.5 pixels lower and goes down before the white flake, so
        // only its fringe shows as a shadow.
        cv.Draw(Sdf.Shift(flake, 0, 1.5f), Col.Rgb(30, 90, 150, 0.35f), 2f, Blend.Atop);
        cv.Draw(flake, Col.White.WithA(0.9f), 1f, Blend.Atop);
        cv.Draw(Sdf.Inner(Body, 2.4f), Col.Rgb(70, 140, 190, 0.8f), 1.5f, Blend.Atop);
        Gloss(cv, 1.1f);
        return cv.ToSprite("bubble/frozen");
    }

    /// <summary>A clear ice shell, drawn over a bubble: frosted rim, seams and a couple of glints.</summary>
    public static SpriteImage IceOverlay()
    {
        var cv = New();
        var shell = Sdf.Circle(C, C, R + 1.5f);
        // This coat supplies the coverage that the Atop layers after it build on. It stays at
        // alpha 0.16 where there is no frost, so the bubble beneath shows through, and rises to
        // 0.72 at the rim.
        cv.Draw(shell, (x, y) =>
        {
            float r = Sdf.Len(x - C, y - C) / R;
            float n = Noise.Fbm(x * 0.08f, y * 0.08f, 3, 9);
            float frost = Sdf.Smooth(0.66f, 1.04f, r + (n - 0.5f) * 0.4f);
            return Col.Lerp(Col.Rgb(200, 240, 255, 0.16f), Col.Rgb(240, 252, 255, 0.72f), frost);
        });
        cv.Draw(shell, (x, y) =>
        {
            float b = Facet(x, y).Border;
            return Col.White.WithA(0.7f * (1 - Sdf.Smooth(0.3f, 1.6f, b)));
        }, 1f, Blend.Atop);
        cv.Draw(Sdf.Inner(shell, 3f), Col.Rgb(120, 190, 230, 0.9f), 1.5f, Blend.Atop);
        // chunky highlight along the upper left of the shell
        cv.Draw(Sdf.Both(Sdf.Ring(C, C, R - 7f, 3.5f), Sdf.Circle(C - 0.7f * R, C - 0.7f * R, 0.75f * R)), Col.White.WithA(0.9f), 2f);
        Glint(cv, C + 0.42f * R, C - 0.48f * R, 11f);
        Glint(cv, C - 0.46f * R, C + 0.44f * R, 7f);
        return cv.ToSprite("fx/ice");
    }

    /// <summary>A four-pointed twinkle.</summary>
    public static void Glint(Canvas cv, float x, float y, float size, Col? colour = null)
    {
        // Only the star keeps the alpha of a given colour; the halo replaces it with 0.35, so a
        // faint colour still gets a full halo.
        Col c = colour ?? Col.White;
        cv.Draw(Sdf.Circle(x, y, size * 0.5f), c.WithA(0.35f), size * 0.8f, Blend.Add);
        var star = Sdf.Place((u, v) => Sdf.Poly(TwinkleUnit, u, v), x, y, size);
        cv.Draw(star, c, 1.2f);
    }

    /// <summary>
    /// Tips at radius 1 and notches at 0.16, so the size passed to Glint is the reach of its points
    /// in pixels.
    /// </summary>
    static readonly float[] TwinkleUnit = Sdf.StarPoints(4, 1f, 0.16f);

    // ---- black hole ------------------------------------------------------------------------

    public static SpriteImage BlackHole()
    {
        var cv = New();
        Shadow(cv, 1.2f);
        cv.Draw(Body, Paints.Radial(C, C, R, new Ramp(
            (0.00f, Col.Rgb(2, 0, 8)),
            (0.42f, Col.Rgb(12, 4, 30)),
            (0.78f, Col.Rgb(52, 18, 110)),
            (0.93f, Col.Rgb(120, 60, 220)),
            (1.00f, Col.Rgb(170, 120, 255)))));
        // faint stars
        for (int i = 0; i < 14; i++)
        {
            // Stars lie between 0.35 R and 0.85 R, short of the bright rim. Position and size are
            // hashed from the index, so the sky never changes between runs.
            float a = i * 2.39996f, r = (0.35f + 0.5f * Noise.Hash01(i, 1, 4)) * R;
            float sx = C + MathF.Cos(a) * r, sy = C + MathF.Sin(a) * r;
            cv.Draw(Sdf.Circle(sx, sy, 0.6f + Noise.Hash01(i, 2, 4)), Col.White.WithA(0.55f), 1.3f, Blend.Atop);
        }
        cv.Draw(Sdf.Inner(Body, 2.5f), Col.Rgb(20, 5, 45, 0.9f), 1.6f, Blend.Atop);
        Gloss(cv, 0.55f);
        return cv.ToSprite("bubble/blackhole");
    }

    /// <summary>The turning swirl drawn over the black hole; clear outside the bubble.</summary>
    public static SpriteImage BlackHoleSwirl()
    {
        var cv = New();
        cv.Draw(Sdf.Circle(C, C, R - 2f), (x, y) =>
        {
            float dx = x - C, dy = y - C;
            float rn = Sdf.Len(dx, dy) / R;
            float th = MathF.Atan2(dy, dx);
            // Three arms on a logarithmic spiral. The factor of th must stay a whole number, or a
            // seam would show where Atan2 jumps from pi to -pi. The 0.04 keeps the logarithm
            // finite at the centre.
            float arm = 0.5f + 0.5f * MathF.Cos(3f * th + 5.5f * MathF.Log(rn + 0.04f));
            // Sharpens the arms by pushing middle values down: 0.5 becomes about 0.16 while 1
            // stays 1.
            arm = MathF.Pow(arm, 2.6f);
            // Confines the arms to a band: nothing inside 0.16 or beyond 0.98, full strength from
            // 0.42 to 0.70, so they fade before the edge.
            float env = Sdf.Smooth(0.16f, 0.42f, rn) * (1 - Sdf.Smooth(0.70f, 0.98f, rn));
            float v = arm * env;
            // thin bright ring at the edge of the core
            float ring = MathF.Exp(-MathF.Pow((rn - 0.27f) / 0.045f, 2));
            Col c = Col.Lerp(Col.Rgb(170, 110, 255), Col.Rgb(255, 235, 255), MathF.Min(1, v * 1.3f + ring * 0.6f));
            // Arm and ring overlap and their sum can pass 1, hence the clamp.
            return c.WithA(MathF.Min(1, v * 0.95f + ring * 0.75f));
        }, 3f);
        return cv.ToSprite("bubble/blackhole_swirl");
    }

    // ---- question mark ---------------------------------------------------------------------

    static float Question(float x, float y)
    {
        const float w = 0.17f;
        // Works in unit space with y up. The arc ends at -62 degrees, which is (0.19, 0.01), just
        // where the stem starts, so the two join without a gap.
        float arc = Sdf.Arc(x, y, 0f, 0.36f, 0.40f, -62f, 168f, w);
        float stem = Sdf.Segment(x, y, 0.19f, 0.01f, 0.0f, -0.17f);
        // Segment gives the distance to a bare line, so w is taken off once for both pieces to
        // match the half width that Arc receives as an argument.
        stem = MathF.Min(stem, Sdf.Segment(x, y, 0.0f, -0.17f, 0.0f, -0.30f)) - w;
        float dot = Sdf.Len(x, y + 0.66f) - 0.175f;
        return MathF.Min(MathF.Min(arc, stem), dot);
    }

    public static SpriteImage QuestionOverlay()
    {
        var cv = New();
        var q = Sdf.Place(Question, C, C + 2f, 0.78f * R);
        cv.Draw(Sdf.Shift(Sdf.Grow(q, 5f), 0, 3f), Col.Black.WithA(0.35f), 5f);
        // The same glyph grown by 5 pixels forms a dark backing that keeps the white mark readable
        // on any bubble colour; the glyph has to be drawn after it.
        cv.Draw(Sdf.Grow(q, 5f), Col.Rgb(60, 30, 110));
        cv.Draw(q, Paints.Vertical(C - 0.8f * R, C + 0.8f * R, new Ramp((0f, Col.White), (0.6f, Col.Rgb(250, 246, 255)), (1f, Col.Rgb(215, 205, 240)))));
        // Darkens only the outermost 1.5 pixels of the backing, leaving about 3.5 pixels of
        // lighter purple between this line and the glyph.
        cv.Draw(Sdf.Inner(Sdf.Grow(q, 5f), 1.5f), Col.Rgb(30, 10, 60), 1.2f);
        return cv.ToSprite("overlay/question");
    }

    // ---- cloud -----------------------------------------------------------------------------

    public static SpriteImage Cloud()
    {
        var cv = New();
        // Five overlapping circles merged with a 7 pixel blend, so the puffs flow together instead
        // of meeting in sharp creases. Shadow, fill and outline all derive from this one shape and
        // follow any change to it.
        var cloud = Sdf.Blob(7f,
            Sdf.Circle(C - 0.50f * R, C + 0.22f * R, 0.40f * R),
            Sdf.Circle(C + 0.52f * R, C + 0.20f * R, 0.42f * R),
            Sdf.Circle(C - 0.16f * R, C - 0.22f * R, 0.50f * R),
            Sdf.Circle(C + 0.30f * R, C - 0.14f * R, 0.44f * R),
            Sdf.Circle(C + 0.02f * R, C + 0.34f * R, 0.46f * R));
        cv.Draw(Sdf.Shift(cloud, 0, 3f), Col.Rgb(20, 40, 80, 0.35f), 7f);
        cv.Draw(cloud, Paints.Vertical(C - 0.75f * R, C + 0.85f * R, new Ramp(
            (0f, Col.White), (0.5f, Col.Rgb(244, 248, 255)), (1f, Col.Rgb(178, 198, 236)))));
        // puffs lit from above: a brighter cap on each, a soft shade where they meet
        cv.Draw(Sdf.Circle(C - 0.20f * R, C - 0.32f * R, 0.30f * R), Col.White.WithA(0.9f), 14f, Blend.Atop);
        cv.Draw(Sdf.Circle(C + 0.32f * R, C - 0.22f * R, 0.24f * R), Col.White.WithA(0.8f), 12f, Blend.Atop);
        cv.Draw(Sdf.Circle(C - 0.52f * R, C + 0.16f * R, 0.20f * R), Col.White.WithA(0.7f), 10f, Blend.Atop);
        // Comes after the white caps, which would otherwise wash over the outline.
        cv.Draw(Sdf.Inner(cloud, 2.5f), Col.Rgb(120, 146, 200, 0.9f), 1.6f, Blend.Atop);
        // a friendly little face keeps it from looking like a smudge at small sizes
        cv.Draw(Sdf.Ellipse(C - 0.18f * R, C + 0.10f * R, 0.06f * R, 0.09f * R), Col.Rgb(70, 90, 140, 0.85f), 1.2f, Blend.Atop);
        cv.Draw(Sdf.Ellipse(C + 0.18f * R, C + 0.10f * R, 0.06f * R, 0.09f * R), Col.Rgb(70, 90, 140, 0.85f), 1.2f, Blend.Atop);
        // Negating y and the centre's y turns the canvas into y-up space, where 200 to 340 degrees
        // is the lower half of the circle: a smile, lowest at 0.31 R below the middle.
        cv.Draw((x, y) => Sdf.Arc(x, -y, C, -(C + 0.18f * R), 0.13f * R, 200f, 340f, 1.6f), Col.Rgb(70, 90, 140, 0.85f), 1.2f, Blend.Atop);
        cv.Draw(Sdf.Ellipse(C - 0.34f * R, C + 0.28f * R, 0.09f * R, 0.05f * R), Col.Rgb(255, 150, 170, 0.5f), 3f, Blend.Atop);
        cv.Draw(Sdf.Ellipse(C + 0.34f * R, C + 0.28f * R, 0.09f * R, 0.05f * R), Col.Rgb(255, 150, 170, 0.5f), 3f, Blend.Atop);
        return cv.ToSprite("bubble/cloud");
    }

    // ---- ghost -----------------------------------------------------------------------------

    static float GhostFigure(float x, float y)
    {
        // Unit space, y up: a round head of radius 0.56 centred at height 0.18.
        float head = Sdf.Len(x, y - 0.18f) - 0.56f;
        // The hem swings between -0.52 and -0.72. It is highest at x = 0 and lowest near x = 0.37
        // on either side.
        float wave = -0.62f + 0.10f * MathF.Cos(x * MathF.PI * 2.7f);
        // The maximum intersects three limits: the sides, the hem below and a flat top. The top
        // sits at the head's centre, where the circle is also 0.56 wide, so the sides run into the
        // head without a step.
        float body = MathF.Max(MathF.Max(MathF.Abs(x) - 0.56f, wave - y), y - 0.18f);
        return MathF.Min(head, body);
    }

    public static SpriteImage Ghost()
    {
        var cv = New();
        Col pale = Col.Rgb(196, 190, 236);
        Sphere(cv, pale, 1.4f);
        // misty inside
        cv.Draw(Body, (x, y) => Col.White.WithA(0.35f * Noise.Fbm(x * 0.05f, y * 0.05f, 3, 21)), 1f, Blend.Atop);
        // At this scale the figure reaches about 0.49 R above its origin and 0.48 R below, which
        // leaves room for the rim.
        var g = Sdf.Place(GhostFigure, C, C + 3f, 0.66f * R);
        cv.Draw(Sdf.Shift(g, 0, 2f), Col.Rgb(70, 50, 130, 0.35f), 4f, Blend.Atop);
        cv.Draw(g, Paints.Vertical(C - 0.4f * R, C + 0.4f * R, Ramp.Of(Col.White, Col.Rgb(232, 228, 250))), 1f, Blend.Atop);
        cv.Draw(Sdf.Inner(g, 1.8f), Col.Rgb(120, 105, 190, 0.8f), 1.2f, Blend.Atop);
        // Eyes and their highlights hang from this height, so the two move together.
        float ey = C - 0.06f * R;
        cv.Draw(Sdf.Ellipse(C - 0.16f * R, ey, 0.075f * R, 0.115f * R), Col.Rgb(50, 35, 90), 1f, Blend.Atop);
        cv.Draw(Sdf.Ellipse(C + 0.16f * R, ey, 0.075f * R, 0.115f * R), Col.Rgb(50, 35, 90), 1f, Blend.Atop);
        // Both highlights sit 0.02 R to the right of their eye's centre (-0.16 to -0.14, 0.16 to
        // 0.18) rather than mirrored, so the light seems to come from one side.
        cv.Draw(Sdf.Circle(C - 0.14f * R, ey - 0.05f * R, 0.025f * R), Col.White.WithA(0.9f), 1f, Blend.Atop);
        cv.Draw(Sdf.Circle(C + 0.18f * R, ey - 0.05f * R, 0.025f * R), Col.White.WithA(0.9f), 1f, Blend.Atop);
        cv.Draw(Sdf.Ellipse(C, C + 0.16f * R, 0.055f * R, 0.075f * R), Col.Rgb(50, 35, 90, 0.85f), 1f, Blend.Atop);
        cv.Draw(Sdf.Inner(Body, 2.4f), Col.Rgb(130, 115, 200, 0.7f), 1.5f, Blend.Atop);
        Gloss(cv, 0.9f);
        return cv.ToSprite("bubble/ghost");
    }

    // ---- metal -----------------------------------------------------------------------------

    public static SpriteImage Metal()
    {
        var cv = New();
        Shadow(cv);
        // brushed steel: concentric streaks over a cool grey sphere
        cv.Draw(Body, (x, y) =>
        {
            float dx = x - C, dy = y - C, r = Sdf.Len(dx, dy);
            float th = MathF.Atan2(dy, dx);
            // Noise that changes fast with radius and slowly with angle stretches into arcs, like
            // brushing marks. The weights add up to 1, so the mix keeps the range of its parts.
            float streak = Noise.Value(r * 1.1f, th * 2.0f, 31) * 0.6f + Noise.Value(r * 3.1f, th * 1.0f, 37) * 0.4f;
            // Runs from about 1 at the upper left rim to 0 at the lower right, since dx + dy
            // reaches roughly 1.41 R on that diagonal.
            float light = 0.5f + 0.5f * (-(dx + dy) / (1.42f * R));
            float v = 0.38f + 0.42f * light + (streak - 0.5f) * 0.16f;
            // Gives two opposite bright wedges, centred at -0.3 radians and half a turn from it.
            // Without the Max, the even power would turn the negative lobes positive and make
            // four.
            v += 0.16f * MathF.Pow(MathF.Max(0, MathF.Cos(th * 2f + 0.6f)), 6f); // anisotropic sheen
            return new Col(v * 0.94f, v * 0.97f, v * 1.04f);
        });
        // raised inner plate
        var plate = Sdf.Circle(C, C, 0.66f * R);
        // A dark edge pushed down and right, then a light one pushed up and left, make the plate
        // look raised; swapping the offsets would make it look sunken.
        cv.Draw(Sdf.Shift(Sdf.Edge(plate, 1.2f), 1.2f, 1.2f), Col.Black.WithA(0.45f), 2.5f, Blend.Atop);
        cv.Draw(Sdf.Shift(Sdf.Edge(plate, 1.0f), -1.0f, -1.0f), Col.White.WithA(0.55f), 2f, Blend.Atop);
        // rivets
        for (int i = 0; i < 6; i++)
        {
            // Starts at 30 degrees and steps by 60. A rivet covers 0.745 R to 0.915 R, which keeps
            // it between the plate's edge at 0.66 R and the rim.
            float a = i * MathF.PI / 3 + MathF.PI / 6;
            float rx = C + MathF.Cos(a) * 0.83f * R, ry = C + MathF.Sin(a) * 0.83f * R;
            Rivet(cv, rx, ry, 0.085f * R);
        }
        // screw slot in the middle plate
        Rivet(cv, C, C, 0.17f * R);
        cv.Draw(Sdf.Capsule(C - 0.11f * R, C + 0.11f * R, C + 0.11f * R, C - 0.11f * R, 0.028f * R), Col.Rgb(40, 44, 52, 0.9f), 1.2f, Blend.Atop);
        // The ramp clamps below its first stop, so everything within 0.78 R stays untouched; from
        // there the shade deepens to alpha 0.6 at the edge.
        cv.Draw(Body, Paints.Radial(C, C, R, new Ramp((0.78f, Col.Clear), (1f, Col.Rgb(20, 24, 32, 0.6f)))), 1f, Blend.Atop);
        cv.Draw(Sdf.Inner(Body, 2.6f), Col.Rgb(40, 44, 54, 0.9f), 1.6f, Blend.Atop);
        Gloss(cv, 0.7f);
        return cv.ToSprite("bubble/metal");
    }

    static void Rivet(Canvas cv, float x, float y, float r)
    {
        cv.Draw(Sdf.Circle(x + 0.25f * r, y + 0.35f * r, r), Col.Black.WithA(0.45f), 2.5f, Blend.Atop);
        // The highlight's centre is moved up and left by about 0.6 r, so the farthest point of the
        // rivet lies 1.6 r away, just where the ramp reaches its darkest colour.
        cv.Draw(Sdf.Circle(x, y, r), Paints.Radial(x - 0.4f * r, y - 0.45f * r, 1.6f * r,
            new Ramp((0f, Col.Rgb(250, 252, 255)), (0.45f, Col.Rgb(168, 174, 186)), (1f, Col.Rgb(80, 86, 98)))), 1f, Blend.Atop);
    }

    // ---- wood ------------------------------------------------------------------------------

    /// <summary>Wood by remaining hit points: 2 is a sound disc, 1 cracked, 0 split and chipped.</summary>
    public static SpriteImage Wood(int hp)
    {
        var cv = New();
        Shadow(cv);
        Col light = Col.Rgb(222, 164, 96), dark = Col.Rgb(160, 96, 46);
        // end grain: warped growth rings
        cv.Draw(Body, (x, y) =>
        {
            float dx = x - C, dy = y - C;
            // Stretching dx makes the rings slightly oval, and the noise bends them by up to 5.5
            // pixels either way when it spans 0 to 1.
            float r = Sdf.Len(dx * 1.04f, dy) + 5.5f * (Noise.Fbm(x * 0.035f, y * 0.035f, 3, 41) - 0.5f) * 2f;
            float ring = r / 7.2f;
            // Position within one ring, each 7.2 pixels wide: r = 20 is 2.78 rings out, so f is
            // 0.78.
            float f = ring - MathF.Floor(ring);
            // Darkens slowly from 0.55 to 0.95, then drops back quickly. It is zero at both ends
            // of the ring, so there is no jump where f wraps.
            float band = Sdf.Smooth(0.55f, 0.95f, f) * (1 - Sdf.Smooth(0.95f, 1.0f, f));
            float grain = Noise.Value(x * 0.9f, y * 0.15f, 43) * 0.12f;
            Col c = Col.Lerp(light, dark, band * 0.7f + grain);
            // Brightness falls from 1.08 at the upper left to 0.86 at the lower right.
            float lit = 1.08f - 0.22f * ((dx + dy) / (1.42f * R) + 1) * 0.5f;
            return new Col(c.R * lit, c.G * lit, c.B * lit);
        });
        // bark rim
        cv.Draw(Sdf.Inner(Body, 0.13f * R), (x, y) =>
        {
            // Sampled by angle alone, so the bark's streaks run straight across the rim.
            float n = Noise.Value(MathF.Atan2(y - C, x - C) * 14f, 0.5f, 47);
            return Col.Lerp(Col.Rgb(118, 70, 34), Col.Rgb(86, 50, 24), n);
        }, 1.5f, Blend.Atop);
        // The bark is 0.13 R wide, so this light line at 0.87 R traces its inner border.
        cv.Draw(Sdf.Edge(Sdf.Circle(C, C, 0.87f * R - 0.5f), 0.8f), Col.Rgb(255, 220, 170, 0.5f), 1.4f, Blend.Atop);
        cv.Draw(Sdf.Inner(Body, 2.6f), Col.Rgb(60, 32, 12, 0.9f), 1.6f, Blend.Atop);
        // soft spherical shading so it still reads as a bubble
        cv.Draw(Body, Paints.Radial(C - 0.3f * R, C - 0.35f * R, 1.7f * R, new Ramp((0f, Col.White.WithA(0.18f)), (0.5f, Col.Clear), (1f, Col.Black.WithA(0.35f)))), 1f, Blend.Atop);

        // Damage adds up: 1 draws this crack, and 0 draws it wider along with the cracks and chip
        // below. The points are x, y pairs running from the rim inwards.
        if (hp <= 1)
        {
            Crack(cv, new[] { 0.95f, -0.20f, 0.62f, -0.10f, 0.45f, 0.06f, 0.22f, 0.02f, 0.05f, 0.14f }, hp == 0 ? 2.1f : 1.7f);
        }
        if (hp <= 0)
        {
            Crack(cv, new[] { -0.30f, -0.95f, -0.24f, -0.62f, -0.36f, -0.40f, -0.22f, -0.12f, -0.02f, 0.10f }, 2.1f);
            Crack(cv, new[] { -0.88f, 0.46f, -0.58f, 0.34f, -0.46f, 0.52f, -0.20f, 0.44f }, 1.8f);
            // Ends at (0.05, 0.14), the same point as the first crack, so the two meet and the
            // disc reads as split.
            Crack(cv, new[] { 0.24f, 0.92f, 0.30f, 0.60f, 0.16f, 0.40f, 0.05f, 0.14f }, 1.8f);
            // a chip missing from the rim
            var chip = Sdf.Polygon(Sdf.ToPixels(new[] { 0.28f, -1.08f, 0.82f, -0.80f, 0.66f, -0.62f, 0.52f, -0.70f, 0.40f, -0.80f }, C, C, R));
            // The outline reaches past the rim, so erasing it opens a notch in the silhouette. The
            // brown layer after it must be Atop: it then colours only the 3.5 pixel border around
            // the notch and does not fill the hole.
            cv.Draw(chip, Col.Black, 1f, Blend.Erase);
            cv.Draw(Sdf.Grow(chip, 3.5f), Col.Rgb(84, 48, 20, 0.95f), 1.5f, Blend.Atop);
        }
        Gloss(cv, 0.35f);
        // The hit points go into the name unclamped: 3 would paint the same disc as 2 but be
        // called bubble/wood3.
        return cv.ToSprite("bubble/wood" + hp);
    }

    /// <summary>A jagged crack along unit-space points (y-up), dark with a light lower lip.</summary>
    static void Crack(Canvas cv, float[] unitPts, float width)
    {
        var px = Sdf.ToPixels(unitPts, C, C, R);
        // The light line is thinner, offset down and right, and drawn first; the dark crack then
        // covers most of it and leaves a sliver as the lip.
        cv.Draw(Sdf.Shift(Sdf.Stroke(px, width * 0.6f), 0.8f, 1.2f), Col.Rgb(255, 214, 160, 0.6f), 1.2f, Blend.Atop);
        cv.Draw(Sdf.Stroke(px, width), Col.Rgb(50, 24, 8, 0.95f), 1.2f, Blend.Atop);
    }
}
