/*
 * Draws each booster twice: as a 128-pixel board bubble built on the body, shadow and gloss of
 * BubbleArt, and as a 96-pixel icon. Bomb, Bolt and Sight are emblem painters that take position
 * and size as arguments, so both versions call them; the rainbow has a separate drawing for each.
 * Everything is layered back to front, and the Atop steps shade only pixels that are already
 * painted, so a body must be drawn before its shading. Every public method paints on a canvas of
 * its own and returns it as a sprite.
 */
namespace Zingaro.Game.Presentation.Art;

using static BubbleArt;

/// <summary>The four booster bubbles and their HUD icons, which share their emblems.</summary>
internal static class BoosterArt
{
    // ---- bomb ------------------------------------------------------------------------------

    /// <summary>A round bomb with its fuse and a spark; (cx, cy, r) is the ball.</summary>
    static void Bomb(Canvas cv, float cx, float cy, float r, bool outline, float fuseLength, float sparkSize)
    {
        // Pixel y grows downwards, so -45 degrees points to the upper right, where the neck, fuse
        // and spark go.
        float a = -45f * MathF.PI / 180f;
        float nx = cx + MathF.Cos(a) * r * 0.90f, ny = cy + MathF.Sin(a) * r * 0.90f;
        var neck = Sdf.Place((u, v) => Sdf.RoundBox(u, v, 0.34f, 0.24f, 0.08f), nx, ny, r * 0.55f, 45f);
        float fx0 = cx + MathF.Cos(a) * r * 1.02f, fy0 = cy + MathF.Sin(a) * r * 1.02f;
        float k = fuseLength * r;
        // Four points as x, y pairs; fuse[6] and fuse[7] are the tip, reused below for the
        // gradient's end and the spark. The start at 1.02 r is covered by the neck, which is
        // painted later.
        float[] fuse = { fx0, fy0, fx0 + k * 0.25f, fy0 - k * 0.55f, fx0 + k * 0.65f, fy0 - k * 0.85f, fx0 + k, fy0 - k * 0.85f };
        var ball = Sdf.Circle(cx, cy, r);
        var fuseShape = Sdf.Stroke(fuse, r * 0.06f);
        var all = Sdf.Union(ball, neck, fuseShape);
        if (outline)
        {
            // The silhouette of all parts is grown by 3 px and painted first; the parts then cover
            // its middle and leave an even dark border.
            cv.Draw(Sdf.Shift(Sdf.Grow(all, 3f), 0, 3f), Col.Black.WithA(0.35f), 4f);
            cv.Draw(Sdf.Grow(all, 3f), Col.Rgb(20, 18, 30));
        }
        else cv.Draw(Sdf.Circle(cx, cy + 2.5f, r - 1), Col.Black.WithA(0.35f), 6f);

        cv.Draw(fuseShape, Paints.Linear(fx0, fy0, fuse[6], fuse[7], Ramp.Of(Col.Rgb(170, 120, 70), Col.Rgb(230, 190, 130))));
        cv.Draw(ball, Paints.Radial(cx - 0.35f * r, cy - 0.40f * r, 1.6f * r, new Ramp(
            (0f, Col.Rgb(120, 126, 150)), (0.35f, Col.Rgb(58, 62, 82)), (0.75f, Col.Rgb(28, 30, 44)), (1f, Col.Rgb(10, 10, 18)))));
        // warm light from the spark on the upper right, cool bounce below
        cv.Draw(ball, Paints.Radial(cx + 0.75f * r, cy - 0.75f * r, 1.15f * r, new Ramp((0f, Col.Rgb(255, 150, 60, 0.55f)), (1f, Col.Clear))), 1f, Blend.Atop);
        // The second circle, shifted up, cuts the first down to a crescent at the bottom. Its
        // thickness there is (r - 4 + 1.5) - (r - 1 - 8) = 6.5 px for any r, so bubble and icon
        // get the same band before softening.
        cv.Draw(Sdf.Cut(Sdf.Circle(cx, cy + 1.5f, r - 4f), Sdf.Circle(cx, cy - 8f, r - 1f)), Col.Rgb(140, 150, 200, 0.45f), 6f, Blend.Atop);
        cv.Draw(Sdf.Inner(ball, 2.2f), Col.Rgb(6, 6, 12, 0.9f), 1.5f, Blend.Atop);
        cv.Draw(neck, Paints.Linear(nx - r * 0.2f, ny, nx + r * 0.2f, ny, new Ramp((0f, Col.Rgb(110, 116, 130)), (0.4f, Col.Rgb(214, 218, 228)), (1f, Col.Rgb(80, 84, 98)))));
        cv.Draw(Sdf.Inner(neck, 1.6f), Col.Rgb(30, 30, 40, 0.9f), 1.2f, Blend.Atop);
        // gloss
        float gx = cx - 0.32f * r, gy = cy - 0.42f * r;
        cv.Draw(Sdf.Ellipse(gx, gy, 0.42f * r, 0.24f * r, -35f),
            Paints.Linear(gx, gy - 0.25f * r, gx, gy + 0.25f * r, Ramp.Of(Col.White.WithA(0.6f), Col.White.WithA(0f))), 4f);
        cv.Draw(Sdf.Ellipse(cx - 0.50f * r, cy - 0.48f * r, 0.11f * r, 0.07f * r, -40f), Col.White.WithA(0.9f), 2f);
        Spark(cv, fuse[6] + 1f, fuse[7] - 1f, sparkSize);
    }

    /// <summary>A burning spark: a warm glow with a bright star in it.</summary>
    static void Spark(Canvas cv, float x, float y, float size)
    {
        cv.Draw(Sdf.Circle(x, y, size * 0.35f), Col.Rgb(255, 170, 40, 0.9f), size * 1.2f);
        var star = Sdf.Place((u, v) => Sdf.Poly(SparkUnit, u, v), x, y, size);
        cv.Draw(star, Col.Rgb(255, 230, 90), 1.2f);
        cv.Draw(Sdf.Circle(x, y, size * 0.22f), Col.Rgb(255, 255, 230), 2f);
    }

    /// <summary>
    /// Unit-sized and scaled by Spark through Sdf.Place. ArtBook draws sprites in parallel, so this
    /// shared array must only be read.
    /// </summary>
    static readonly float[] SparkUnit = Sdf.StarPoints(8, 1f, 0.38f, 11f);

    public static SpriteImage BombBubble()
    {
        var cv = New();
        // Centre and radius move by the same 5 px, so the ball still touches the left and bottom
        // limits of a normal body (59 - 55 = 4, 69 + 55 = 124) and frees the upper right corner
        // for the fuse.
        Bomb(cv, C - 5f, C + 5f, R - 5f, false, 0.36f, 13f);
        return cv.ToSprite("bubble/bomb");
    }

    public static SpriteImage BombIcon()
    {
        var cv = new Canvas(96, 96);
        Bomb(cv, 42f, 56f, 30f, true, 0.5f, 12f);
        return cv.ToSprite("ui/icon_bomb");
    }

    // ---- rainbow ---------------------------------------------------------------------------

    public static SpriteImage RainbowBubble()
    {
        var cv = New();
        Shadow(cv);
        cv.Draw(Body, (x, y) =>
        {
            float dx = x - C, dy = y - C, r = Sdf.Len(dx, dy) / R;
            // Atan2 over a full turn gives -0.5 to 0.5, and the radius term twists the colours
            // into a spiral. On the left the angle jumps by exactly one turn, which stays
            // invisible as long as Col.Hsv wraps the hue. Straight right at half radius the hue is
            // 0.175.
            float hue = MathF.Atan2(dy, dx) / (2 * MathF.PI) + 0.35f * r;
            Col c = Col.Hsv(hue, 0.72f, 1f);
            // Fades to white towards the centre, where all hues would otherwise meet in one point.
            return Col.Lerp(Col.White, c, Sdf.Smooth(0.0f, 0.75f, r));
        });
        cv.Draw(Body, Paints.Radial(C - 0.36f * R, C - 0.42f * R, 1.62f * R, new Ramp(
            (0f, Col.White.WithA(0.35f)), (0.5f, Col.Clear), (1f, Col.Rgb(60, 20, 90, 0.5f)))), 1f, Blend.Atop);
        cv.Draw(Sdf.Inner(Body, 2.6f), Col.Rgb(90, 60, 140, 0.8f), 1.6f, Blend.Atop);
        KindArt.Glint(cv, C + 1, C + 2, 0.42f * R);
        Gloss(cv);
        return cv.ToSprite("bubble/rainbow");
    }

    public static SpriteImage RainbowIcon()
    {
        var cv = new Canvas(96, 96);
        Col[] bands = { Col.Rgb(240, 60, 60), Col.Rgb(255, 150, 40), Col.Rgb(255, 225, 60), Col.Rgb(80, 200, 80), Col.Rgb(60, 150, 240), Col.Rgb(150, 90, 220) };
        float cx = 48f, cy = 64f, outer = 40f, bw = 5.2f;
        // 40 - 5.2 * 6 = 8.8, so the arch is a ring of middle radius 24.4 and half width 15.6, cut
        // to its upper half by y - cy.
        float inner = outer - bw * bands.Length;
        Shape arch = Sdf.Both((x, y) => MathF.Abs(Sdf.Len(x - cx, y - cy) - (outer + inner) / 2) - (outer - inner) / 2, (x, y) => y - cy);
        cv.Draw(Sdf.Shift(Sdf.Grow(arch, 3f), 0, 3f), Col.Black.WithA(0.35f), 4f);
        cv.Draw(Sdf.Grow(arch, 3f), Col.Rgb(40, 30, 70));
        for (int i = 0; i < bands.Length; i++)
        {
            float ro = outer - i * bw, ri = ro - bw;
            // The extra 0.3 px widens each band on both sides, so neighbours overlap and no dark
            // seam shows between their smoothed edges.
            var band = Sdf.Both((x, y) => MathF.Abs(Sdf.Len(x - cx, y - cy) - (ro + ri) / 2) - (ro - ri) / 2 - 0.3f, (x, y) => y - cy);
            cv.Draw(band, bands[i]);
        }
        cv.Draw(Sdf.Both(Sdf.Ring(cx, cy, outer - 4f, 2f), (x, y) => y - (cy - 18f)), Col.White.WithA(0.45f), 2f, Blend.Atop);
        // little clouds where it lands
        foreach (float ex in new[] { cx - (outer + inner) / 2, cx + (outer + inner) / 2 })
        {
            var puff = Sdf.Blob(3f, Sdf.Circle(ex - 8, cy + 2, 8), Sdf.Circle(ex + 1, cy - 4, 10), Sdf.Circle(ex + 9, cy + 3, 7), Sdf.RoundRect(ex, cy + 5, 15, 5, 5));
            cv.Draw(Sdf.Grow(puff, 2.5f), Col.Rgb(40, 30, 70));
            cv.Draw(puff, Paints.Vertical(cy - 14, cy + 10, Ramp.Of(Col.White, Col.Rgb(200, 214, 240))));
        }
        return cv.ToSprite("ui/icon_rainbow");
    }

    // ---- thunder ---------------------------------------------------------------------------

    static readonly float[] BoltUnit = { -0.12f, 1.0f, 0.48f, 1.0f, 0.10f, 0.24f, 0.52f, 0.24f, -0.34f, -1.0f, -0.06f, -0.10f, -0.50f, -0.10f };

    /// <summary>
    /// The scale applies to the unit polygon, while the 1.5 px growth and the outline are fixed
    /// pixels. In the bubble, one unit is 31.2 px and the dark border reaches 1.5 + 3.5 = 5 px
    /// beyond the polygon.
    /// </summary>
    static void Bolt(Canvas cv, float cx, float cy, float scale, float outline)
    {
        var bolt = Sdf.Grow(Sdf.Polygon(Sdf.ToPixels(BoltUnit, cx, cy, scale, -6f)), 1.5f);
        cv.Draw(Sdf.Shift(Sdf.Grow(bolt, outline), 0, 3f), Col.Black.WithA(0.35f), 4f);
        cv.Draw(Sdf.Grow(bolt, outline), Col.Rgb(120, 50, 10));
        cv.Draw(bolt, Paints.Vertical(cy - scale, cy + scale, new Ramp((0f, Col.Rgb(255, 250, 170)), (0.45f, Col.Rgb(255, 220, 50)), (1f, Col.Rgb(250, 150, 20)))));
        cv.Draw(Sdf.Shift(Sdf.Inner(bolt, 2.5f), -1.5f, -1.5f), Col.White.WithA(0.5f), 1.5f, Blend.Atop);
    }

    public static SpriteImage ThunderBubble()
    {
        var cv = New();
        Col blue = Col.Rgb(70, 78, 230);
        Sphere(cv, blue);
        // a few sparks of lightning running out to the glass
        for (int i = 0; i < 6; i++)
        {
            float ang = i * MathF.PI / 3 + 0.5f;
            var pts = new List<float>();
            for (int j = 0; j <= 5; j++)
            {
                // Each arc runs from 0.30 to 0.98 of the radius. For a hash between 0 and 1 the
                // angle strays by up to 0.175 radians, about 10 px at the outer end.
                float t = 0.30f + 0.68f * j / 5f;
                float jit = (Noise.Hash01(i, j, 71) - 0.5f) * 0.35f;
                pts.Add(C + MathF.Cos(ang + jit) * t * R);
                pts.Add(C + MathF.Sin(ang + jit) * t * R);
            }
            var arc = Sdf.Stroke(pts.ToArray(), 0.6f);
            cv.Draw(arc, Col.Rgb(120, 190, 255, 0.5f), 6f, Blend.AddAtop);
            cv.Draw(arc, Col.Rgb(220, 240, 255, 0.8f), 1.2f, Blend.Atop);
        }
        Bolt(cv, C, C + 1, 0.52f * R, 3.5f);
        Gloss(cv);
        return cv.ToSprite("bubble/thunder");
    }

    public static SpriteImage ThunderIcon()
    {
        var cv = new Canvas(96, 96);
        Bolt(cv, 48f, 46f, 40f, 4f);
        return cv.ToSprite("ui/icon_thunder");
    }

    // ---- laser -----------------------------------------------------------------------------

    /// <summary>A sight ring with a beam through it; (cx, cy) is the centre, r the ring radius.</summary>
    static void Sight(Canvas cv, float cx, float cy, float r, float beamTop, float beamBottom, bool outline)
    {
        // The order matters: the additive glow goes down first, then the ring and ticks, then the
        // solid beam and its paler core, so the beam passes in front of the ring.
        Col hot = Col.Rgb(255, 60, 120);
        var ring = Sdf.Ring(cx, cy, r, r * (outline ? 0.14f : 0.10f));
        var ticks = Sdf.Union(
            Sdf.Capsule(cx - r * 1.35f, cy, cx - r * 0.75f, cy, r * 0.08f),
            Sdf.Capsule(cx + r * 0.75f, cy, cx + r * 1.35f, cy, r * 0.08f));
        var sight = Sdf.Union(ring, ticks);
        if (outline)
        {
            cv.Draw(Sdf.Grow(sight, 3f), Col.Rgb(40, 10, 40));
            cv.Draw(Sdf.Grow(Sdf.Capsule(cx, beamTop, cx, beamBottom, r * 0.16f), 3f), Col.Rgb(40, 10, 40));
        }
        // beam glow, then a white-hot core
        cv.Draw(Sdf.Capsule(cx, beamTop, cx, beamBottom, r * 0.08f), hot.WithA(0.9f), r * 0.7f, Blend.Add);
        cv.Draw(sight, Col.Rgb(255, 210, 230));
        cv.Draw(Sdf.Inner(sight, 1.5f), hot, 1.2f, Blend.Atop);
        cv.Draw(Sdf.Capsule(cx, beamTop, cx, beamBottom, r * 0.16f), hot);
        cv.Draw(Sdf.Capsule(cx, beamTop + 2, cx, beamBottom - 2, r * 0.07f), Col.Rgb(255, 245, 250));
        cv.Draw(Sdf.Circle(cx, cy, r * 0.30f), Col.White.WithA(0.9f), r * 0.35f, Blend.Add);
    }

    public static SpriteImage LaserBubble()
    {
        var cv = New();
        Col deep = Col.Rgb(40, 36, 92);
        Sphere(cv, deep, 0.8f);
        // Sight paints with Over and Add, which also write alpha outside the sphere, and its beam
        // has round ends that pass C - R and C + R. It is therefore drawn on an empty canvas and
        // clipped when stamped.
        var scratch = new Canvas(S, S);
        Sight(scratch, C, C, 0.40f * R, C - R, C + R, false);
        StampAtop(cv, scratch);
        Gloss(cv, 0.9f);
        return cv.ToSprite("bubble/laser");
    }

    /// <summary>Draws src over dst only where dst is already drawn (keeps the bubble round).</summary>
    static void StampAtop(Canvas dst, Canvas src)
    {
        // The copy has the size of dst, so its bytes can be indexed with dst.W. ToRgba8 also
        // undoes the premultiplication, which is needed because Draw multiplies the colour by
        // alpha again.
        var tmp = new Canvas(dst.W, dst.H);
        tmp.Stamp(src, 0, 0);
        byte[] s = tmp.ToRgba8();
        dst.Draw(Sdf.Circle(C, C, R - 1.5f), (x, y) =>
        {
            // Draw passes pixel centres, so the cast recovers the pixel: (10.5, 2.5) on a 128-wide
            // canvas gives (2 * 128 + 10) * 4 = 1064.
            int i = ((int)y * dst.W + (int)x) * 4;
            return Col.Rgb(s[i], s[i + 1], s[i + 2], s[i + 3] / 255f);
        }, 1.5f, Blend.Atop);
    }

    public static SpriteImage LaserIcon()
    {
        var cv = new Canvas(96, 96);
        var orb = Sdf.Circle(48f, 50f, 30f);
        cv.Draw(Sdf.Shift(Sdf.Grow(orb, 3f), 0, 3f), Col.Black.WithA(0.35f), 4f);
        cv.Draw(Sdf.Grow(orb, 3f), Col.Rgb(20, 14, 40));
        cv.Draw(orb, Paints.Radial(38f, 38f, 50f, new Ramp((0f, Col.Rgb(110, 100, 190)), (0.5f, Col.Rgb(48, 42, 108)), (1f, Col.Rgb(16, 12, 40)))));
        // Drawn straight onto the icon, without clipping: the beam from 6 to 90 sticks out of the
        // orb, which spans 20 to 80.
        Sight(cv, 48f, 50f, 17f, 6f, 90f, true);
        cv.Draw(Sdf.Ellipse(36f, 34f, 11f, 6f, -35f), Col.White.WithA(0.45f), 4f);
        return cv.ToSprite("ui/icon_laser");
    }
}
