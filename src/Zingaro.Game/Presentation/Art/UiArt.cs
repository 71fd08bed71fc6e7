/*
 * Draws the interface pictures in code, with no image files. A picture starts as a blank Canvas,
 * is painted from back to front (typically shadow, dark outline, lip, face, then gloss) and leaves
 * through ToSprite under its name, so the order of the Draw calls decides what covers what. Icons
 * share a 96-pixel square centred on IC, and the round buttons share RoundButton for the disc and
 * Glyph for the white sign. Stretchable pieces have an inset constant that has to agree with the
 * margins and corner radii in their drawing method. Nothing is carried from one picture to the
 * next, so the methods can run in any order.
 */
namespace Zingaro.Game.Presentation.Art;

/// <summary>Buttons, panels, bars and the small HUD pictures.</summary>
internal static class UiArt
{
    /// <summary>
    /// The 6-pixel margin plus the 40-pixel corner radius used in Button: the straight edge runs
    /// from x = 46 to 146 of 192. A larger margin or radius there needs a larger inset, or part of
    /// the curve would be stretched.
    /// </summary>
    public const int ButtonInset = 46;
    /// <summary>
    /// Clears both corner curves of Panel: the outer one ends at 8 + 40 = 48 pixels and the inner
    /// one at 17 + 32 = 49.
    /// </summary>
    public const int PanelInset = 56;
    /// <summary>
    /// Clears the corner of the Focus box, which starts 16 pixels in and has a radius of 30, so its
    /// curve ends at 46.
    /// </summary>
    public const int FocusInset = 48;
    public const int BarInset = 18;

    /// <summary>
    /// IC is half of Icon and has to change with it. Radii and offsets are plain pixels, and Arrow
    /// mixes in absolute rows, so a new Icon value moves the drawings without scaling them.
    /// </summary>
    const int Icon = 96;
    const float IC = 48f;

    // ---- stars, coin, lock -----------------------------------------------------------------

    static readonly float[] StarUnit = Sdf.StarPoints(5, 1f, 0.5f);

    /// <summary>
    /// Subtracting 0.09 in unit space pushes the outline outwards and rounds the points. At size 38
    /// that is 3.4 pixels, so a tip reaches 38 × 1.09 = 41.4 pixels from the centre. Place scales
    /// the result back to pixels, which lets callers use Grow and Inner on the star with pixel
    /// widths.
    /// </summary>
    static Shape StarShape(float cx, float cy, float size) =>
        Sdf.Place((x, y) => Sdf.Poly(StarUnit, x, y) - 0.09f, cx, cy, size);

    public static SpriteImage StarOn()
    {
        var cv = new Canvas(Icon, Icon);
        // The centre sits 3 pixels low because a five-pointed star reaches further up than down:
        // 41.4 pixels against about 34.2. From row 51 it covers rows 9.6 to 85.2, close to the
        // middle of the icon.
        var star = StarShape(IC, IC + 3, 38f);
        cv.Draw(Sdf.Shift(Sdf.Grow(star, 2f), 0, 3f), Col.Black.WithA(0.35f), 5f);
        cv.Draw(Sdf.Grow(star, 2.5f), Col.Rgb(170, 78, 8));
        cv.Draw(star, Paints.Vertical(IC - 36, IC + 36, new Ramp((0f, Col.Rgb(255, 246, 150)), (0.45f, Col.Rgb(255, 208, 40)), (1f, Col.Rgb(246, 140, 14)))));
        // raised centre facets
        var inner = StarShape(IC, IC + 4, 22f);
        cv.Draw(inner, Paints.Vertical(IC - 20, IC + 24, Ramp.Of(Col.Rgb(255, 250, 200, 0.7f), Col.Rgb(255, 190, 30, 0.0f))), 3f, Blend.Atop);
        // The lambda is a half-plane: y - IC is negative above row 48. Both takes the larger
        // distance, so only the part of the inner band in the upper half is lit.
        cv.Draw(Sdf.Both(Sdf.Inner(star, 3f), (x, y) => y - IC), Col.White.WithA(0.55f), 1.5f, Blend.Atop);
        cv.Draw(Sdf.Ellipse(IC - 12, IC - 8, 7, 4, -30), Col.White.WithA(0.85f), 2f, Blend.Atop);
        return cv.ToSprite("ui/star_on");
    }

    public static SpriteImage StarOff()
    {
        var cv = new Canvas(Icon, Icon);
        var star = StarShape(IC, IC + 3, 38f);
        cv.Draw(Sdf.Grow(star, 2.5f), Col.Rgb(50, 54, 80, 0.9f));
        // The ramp goes from dark to light, the reverse of StarOn, so the star reads as a hollow.
        // It has the same centre and size as StarOn, so either picture can take the other's place
        // without a jump.
        cv.Draw(star, Paints.Vertical(IC - 36, IC + 36, Ramp.Of(Col.Rgb(86, 92, 126), Col.Rgb(124, 132, 168))));
        // pressed in: shadow along the top edge, light along the bottom
        cv.Draw(Sdf.Shift(Sdf.Inner(star, 4f), 0, 2f), Col.Black.WithA(0.35f), 3f, Blend.Atop);
        // The half-plane is turned round here: IC + 10 - y is negative below row 58, so only the
        // lower edges catch the light.
        cv.Draw(Sdf.Both(Sdf.Inner(star, 2f), (x, y) => IC + 10 - y), Col.White.WithA(0.25f), 1.5f, Blend.Atop);
        return cv.ToSprite("ui/star_off");
    }

    public static SpriteImage Coin()
    {
        var cv = new Canvas(Icon, Icon);
        var coin = Sdf.Circle(IC, IC, 40f);
        cv.Draw(Sdf.Circle(IC, IC + 4, 40f), Col.Rgb(150, 80, 6));
        cv.Draw(Sdf.Circle(IC, IC + 5, 41f), Col.Black.WithA(0.3f), 5f);
        // Painted after the shadow so that the blur shows only outside the coin's edge. The face
        // that follows sits 4 pixels higher and leaves a crescent of this brown as the coin's
        // thickness.
        cv.Draw(Sdf.Circle(IC, IC + 4, 40f), Col.Rgb(170, 90, 8));
        cv.Draw(coin, Paints.Linear(IC - 30, IC - 30, IC + 30, IC + 30, new Ramp((0f, Col.Rgb(255, 240, 140)), (0.5f, Col.Rgb(255, 198, 40)), (1f, Col.Rgb(232, 140, 14)))));
        cv.Draw(Sdf.Ring(IC, IC, 31f, 2.2f), Col.Rgb(200, 110, 10, 0.8f), 1.5f, Blend.Atop);
        // A thinner light ring, moved 0.8 pixels right and down over the dark one, makes the line
        // look engraved. The star below gets the same effect from a light copy drawn under the
        // dark one.
        cv.Draw(Sdf.Ring(IC + 0.8f, IC + 0.8f, 31f, 1.2f), Col.Rgb(255, 250, 200, 0.6f), 1.5f, Blend.Atop);
        var star = StarShape(IC, IC + 2, 18f);
        cv.Draw(Sdf.Shift(star, 1.2f, 1.5f), Col.Rgb(255, 250, 210, 0.8f), 1.2f, Blend.Atop);
        cv.Draw(star, Col.Rgb(214, 128, 10), 1.2f, Blend.Atop);
        cv.Draw(Sdf.Inner(coin, 2f), Col.Rgb(140, 70, 0, 0.8f), 1.2f, Blend.Atop);
        cv.Draw(Sdf.Ellipse(IC - 16, IC - 18, 10, 5, -40), Col.White.WithA(0.75f), 3f, Blend.Atop);
        return cv.ToSprite("ui/coin");
    }

    public static SpriteImage Lock()
    {
        var cv = new Canvas(Icon, Icon);
        // Arc works with y up, so the row and the centre's row are both negated, and 0 to 180
        // degrees becomes the upper half. For pixel (48, 16) the offset from the centre is -16 +
        // 34 = 18 upwards, which is on the radius, so the distance is -5.5: inside the bar. The
        // two capsules carry the legs down to row 54, behind the body whose top is at row 42.
        var shackle = Sdf.Union(
            (x, y) => Sdf.Arc(x, -y, IC, -(IC - 14), 18f, 0f, 180f, 5.5f),
            Sdf.Capsule(IC - 18, IC - 14, IC - 18, IC + 6, 5.5f),
            Sdf.Capsule(IC + 18, IC - 14, IC + 18, IC + 6, 5.5f));
        var body = Sdf.RoundRect(IC, IC + 18, 30, 24, 8);
        // Shadow and outline are taken from one union, so the dark edge follows the outer
        // silhouette and does not run between shackle and body.
        var all = Sdf.Union(shackle, body);
        cv.Draw(Sdf.Shift(Sdf.Grow(all, 2.5f), 0, 3f), Col.Black.WithA(0.35f), 5f);
        cv.Draw(Sdf.Grow(all, 2.5f), Col.Rgb(40, 36, 54));
        cv.Draw(shackle, Paints.Linear(IC - 22, 0, IC + 22, 0, new Ramp((0f, Col.Rgb(150, 156, 172)), (0.3f, Col.Rgb(236, 240, 248)), (1f, Col.Rgb(110, 116, 132)))));
        // Has to follow the shackle, since it hides the lower ends of the legs.
        cv.Draw(body, Paints.Vertical(IC - 6, IC + 42, new Ramp((0f, Col.Rgb(255, 226, 110)), (0.5f, Col.Rgb(246, 180, 30)), (1f, Col.Rgb(206, 120, 10)))));
        cv.Draw(Sdf.Both(Sdf.Inner(body, 3f), (x, y) => y - (IC + 4)), Col.White.WithA(0.5f), 1.5f, Blend.Atop);
        var hole = Sdf.Union(Sdf.Circle(IC, IC + 14, 5.5f), Sdf.Capsule(IC, IC + 16, IC, IC + 27, 2.6f));
        // The white copy lies 1 pixel lower and is then covered by the dark hole, leaving a thin
        // light edge beneath it that makes the hole look cut in.
        cv.Draw(Sdf.Shift(hole, 0, 1f), Col.White.WithA(0.5f), 1.2f, Blend.Atop);
        cv.Draw(hole, Col.Rgb(70, 40, 10), 1f, Blend.Atop);
        return cv.ToSprite("ui/lock");
    }

    // ---- buttons and panels ----------------------------------------------------------------

    /// <summary>
    /// A pill button, 192 × 96: a darker lip below the face gives it depth. The caps are
    /// <see cref="ButtonInset"/> pixels, so it stretches sideways without changing shape.
    /// </summary>
    public static SpriteImage Button(string name, Col face)
    {
        const int w = 192, h = 96;
        var cv = new Canvas(w, h);
        // The radius is one more than half the face height (39), so the ends are almost full half
        // circles. RoundBox still keeps the straight edges 39 pixels from the centre line.
        float cx = w / 2f, r = 40f, hw = w / 2f - 6f;
        float top = 6f, faceH = 78f;
        float cy = top + faceH / 2f;
        var faceShape = Sdf.RoundRect(cx, cy, hw, faceH / 2f, r);
        // The same pill 7 pixels lower. The face covers rows 6 to 84, so the lip shows as a strip
        // down to row 91, and the 2.5-pixel outline ends at 93.5, inside the 96 rows.
        var lip = Sdf.RoundRect(cx, cy + 7f, hw, faceH / 2f, r);
        cv.Draw(Sdf.Shift(lip, 0, 3f), Col.Black.WithA(0.35f), 6f);
        cv.Draw(Sdf.Grow(Sdf.Union(faceShape, lip), 2.5f), face.Deepen(0.8f).Darken(0.2f));
        cv.Draw(lip, face.Deepen(0.45f));
        cv.Draw(faceShape, Paints.Vertical(top, top + faceH, new Ramp((0f, face.Lighten(0.35f)), (0.5f, face), (1f, face.Deepen(0.2f)))));
        // glossy band on the upper half
        var band = Sdf.RoundRect(cx, top + 18f, hw - 16f, 11f, 11f);
        // The band spans rows 13 to 35, which the ramp matches. Its rounded ends finish at x = 33,
        // inside the unstretched cap, so widening the button lengthens only the straight part.
        cv.Draw(band, Paints.Vertical(top + 7, top + 29, Ramp.Of(Col.White.WithA(0.55f), Col.White.WithA(0.12f))), 2f, Blend.Atop);
        cv.Draw(Sdf.Inner(faceShape, 2f), face.Lighten(0.5f).WithA(0.6f), 1.5f, Blend.Atop);
        return cv.ToSprite(name);
    }

    /// <summary>A rounded popup panel, 192 × 192, nine-slice with <see cref="PanelInset"/>.</summary>
    public static SpriteImage Panel()
    {
        const int n = 192;
        var cv = new Canvas(n, n);
        float c = n / 2f, hw = n / 2f - 8f;
        var outer = Sdf.RoundRect(c, c - 2, hw, hw, 40f);
        // Nine pixels smaller on each side than the outer shape, which leaves the blue rim. The
        // radius drops by about as much, from 40 to 32, to keep the rim nearly even round the
        // corners.
        var inner = Sdf.RoundRect(c, c - 2, hw - 9f, hw - 9f, 32f);
        cv.Draw(Sdf.Shift(outer, 0, 5f), Col.Black.WithA(0.35f), 9f);
        cv.Draw(outer, Paints.Vertical(6, n - 6, Ramp.Of(Col.Rgb(112, 150, 236), Col.Rgb(64, 86, 184))));
        cv.Draw(Sdf.Inner(outer, 2f), Col.Rgb(36, 46, 110), 1.5f, Blend.Atop);
        // The light stops at row 40, inside the 56-pixel top slice, so stretching the panel does
        // not pull it down the sides.
        cv.Draw(Sdf.Both(Sdf.Inner(outer, 4f), (x, y) => y - 40), Col.White.WithA(0.35f), 2f, Blend.Atop);
        cv.Draw(Sdf.Grow(inner, 1.5f), Col.Rgb(40, 56, 140, 0.8f), 1.5f);
        cv.Draw(inner, Paints.Vertical(16, n - 16, new Ramp((0f, Col.Rgb(255, 252, 244)), (1f, Col.Rgb(240, 234, 220)))));
        cv.Draw(Sdf.Shift(Sdf.Inner(inner, 3f), 0, 2f), Col.Rgb(150, 130, 100, 0.22f), 3f, Blend.Atop);
        return cv.ToSprite("ui/panel");
    }

    /// <summary>The trough of a progress bar, 128 × 40.</summary>
    public static SpriteImage BarBackground()
    {
        var cv = new Canvas(128, 40);
        var pill = Sdf.RoundRect(64, 20, 62, 18, 18);
        cv.Draw(pill, Col.Rgb(26, 24, 58, 0.78f));
        // Moving the inner band 2 pixels down thickens the shade under the top edge and thins it
        // at the bottom, so the trough looks sunken.
        cv.Draw(Sdf.Shift(Sdf.Inner(pill, 5f), 0, 2f), Col.Black.WithA(0.4f), 4f, Blend.Atop);
        cv.Draw(Sdf.Inner(pill, 1.8f), Col.Rgb(255, 255, 255, 0.35f), 1.2f, Blend.Atop);
        return cv.ToSprite("ui/bar_bg");
    }

    /// <summary>
    /// The fill of a progress bar, 128 × 40, drawn 4 pixels inside its edges so that it sits in the
    /// trough's rim when both are drawn over the same rectangle.
    /// </summary>
    public static SpriteImage BarFill()
    {
        var cv = new Canvas(128, 40);
        var pill = Sdf.RoundRect(64, 20, 58, 14, 14);
        cv.Draw(pill, Paints.Vertical(6, 34, new Ramp((0f, Col.Rgb(255, 240, 130)), (0.5f, Col.Rgb(255, 196, 30)), (1f, Col.Rgb(240, 130, 16)))));
        cv.Draw(Sdf.RoundRect(64, 13, 50, 4, 4), Col.White.WithA(0.6f), 2f, Blend.Atop);
        cv.Draw(Sdf.Inner(pill, 1.5f), Col.Rgb(170, 80, 0, 0.7f), 1.2f, Blend.Atop);
        return cv.ToSprite("ui/bar_fill");
    }

    /// <summary>A plain white disc for tinting (badges, button backs, fades).</summary>
    public static SpriteImage Circle()
    {
        var cv = new Canvas(64, 64);
        // A radius of 31 in a half-size of 32 leaves one pixel for the smoothed edge. White takes
        // on the tint's colour unchanged.
        cv.Draw(Sdf.Circle(32, 32, 31f), Col.White);
        return cv.ToSprite("ui/circle");
    }

    /// <summary>A thin white ring for tinting (the booster charge meters, filled radially).</summary>
    /// <summary>The keyboard focus frame: a white rounded outline with a soft halo, 128 × 128, nine-slice with <see cref="FocusInset"/>.</summary>
    public static SpriteImage Focus()
    {
        const int n = 128;
        var cv = new Canvas(n, n);
        float c = n / 2f;
        var box = Sdf.RoundRect(c, c, c - 16f, c - 16f, 30f);
        cv.Draw(Sdf.Edge(box, 7f), Col.White.WithA(0.4f), 9f);
        cv.Draw(Sdf.Edge(box, 4f), Col.White, 1.5f);
        return cv.ToSprite("ui/focus");
    }

    public static SpriteImage Ring()
    {
        var cv = new Canvas(Icon, Icon);
        // The outer edge is at 43 + 4.5 = 47.5 pixels, half a pixel short of the picture's side,
        // so a wider or larger ring would be cut off.
        cv.Draw(Sdf.Ring(IC, IC, 43f, 4.5f), Col.White);
        return cv.ToSprite("ui/ring");
    }

    // ---- round buttons with a white glyph --------------------------------------------------

    static Canvas RoundButton(Col face)
    {
        var cv = new Canvas(Icon, Icon);
        // The face is centred on row IC - 2, not IC, to leave room for the lip beneath. Glyphs
        // have to use the same centre to look balanced.
        var disc = Sdf.Circle(IC, IC - 2, 40f);
        var lip = Sdf.Circle(IC, IC + 3, 40f);
        cv.Draw(Sdf.Shift(lip, 0, 2f), Col.Black.WithA(0.35f), 5f);
        cv.Draw(Sdf.Grow(Sdf.Union(disc, lip), 2.2f), face.Deepen(0.8f).Darken(0.2f));
        cv.Draw(lip, face.Deepen(0.45f));
        cv.Draw(disc, Paints.Vertical(IC - 42, IC + 38, new Ramp((0f, face.Lighten(0.4f)), (0.55f, face), (1f, face.Deepen(0.2f)))));
        cv.Draw(Sdf.Ellipse(IC, IC - 24, 24f, 11f), Paints.Vertical(IC - 35, IC - 13, Ramp.Of(Col.White.WithA(0.55f), Col.White.WithA(0.08f))), 2f, Blend.Atop);
        // Returned as an open canvas so that callers can add a glyph before naming the sprite;
        // BoosterSlot names it as it is.
        return cv;
    }

    /// <summary>The round face of a booster slot: bright when the booster can be used, slate while locked.</summary>
    public static SpriteImage BoosterSlot(string name, bool unlocked)
        => RoundButton(unlocked ? Col.Rgb(120, 92, 220) : Col.Rgb(96, 102, 122)).ToSprite(name);

    /// <summary>
    /// Expects a shape that stays within the 40-pixel disc, since neither layer is drawn with
    /// Blend.Atop. The shadow goes first, 2.5 pixels lower.
    /// </summary>
    static void Glyph(Canvas cv, Shape glyph)
    {
        cv.Draw(Sdf.Shift(glyph, 0, 2.5f), Col.Black.WithA(0.3f), 3f);
        cv.Draw(glyph, Col.White);
    }

    public static SpriteImage Pause()
    {
        var cv = RoundButton(Col.Rgb(60, 140, 236));
        Glyph(cv, Sdf.Union(Sdf.RoundRect(IC - 9, IC - 2, 5.5f, 17f, 4f), Sdf.RoundRect(IC + 9, IC - 2, 5.5f, 17f, 4f)));
        return cv.ToSprite("ui/pause");
    }

    public static SpriteImage Close()
    {
        var cv = RoundButton(Col.Rgb(236, 62, 70));
        float d = 13f;
        // Two crossed strokes; their ends reach 13 × 1.41 + 6 = 24.4 pixels from the disc's
        // centre.
        Glyph(cv, Sdf.Union(Sdf.Capsule(IC - d, IC - 2 - d, IC + d, IC - 2 + d, 6f), Sdf.Capsule(IC - d, IC - 2 + d, IC + d, IC - 2 - d, 6f)));
        return cv.ToSprite("ui/close");
    }

    public static SpriteImage Plus()
    {
        var cv = RoundButton(Col.Rgb(70, 190, 60));
        Glyph(cv, Sdf.Union(Sdf.RoundRect(IC, IC - 2, 19f, 6.5f, 4f), Sdf.RoundRect(IC, IC - 2, 6.5f, 19f, 4f)));
        return cv.ToSprite("ui/plus");
    }

    /// <summary>The settings button: a white cog on a blue disc.</summary>
    public static SpriteImage Setting()
    {
        var cv = RoundButton(Col.Rgb(60, 140, 236));
        const float cy = IC - 2;
        Shape cog = (x, y) =>
        {
            float dx = x - IC, dy = y - cy;
            float r = Sdf.Len(dx, dy);
            // eight teeth: the outline swings between 16 and 22 pixels round the centre
            float a = MathF.Atan2(dy, dx) * 8f;
            // Multiplying the angle by eight makes the cosine peak eight times a turn, and a whole
            // number keeps the outline closed where Atan2 jumps from π to -π. Scaling by 2.2 and
            // clamping flattens peaks and valleys into square teeth: the radius is 19 + 3.6 = 22.6
            // on a tooth and 15.4 in a gap.
            float tooth = 19f + 3.6f * Math.Clamp(MathF.Cos(a) * 2.2f, -1f, 1f);
            // The second term cuts the centre hole: at r = 5 it gives 7.5 - 5 = 2.5, which is
            // positive and so outside. The distance is measured along the radius, so it is only
            // approximate on the flanks of the teeth.
            return MathF.Max(r - tooth, 7.5f - r);
        };
        Glyph(cv, cog);
        return cv.ToSprite("ui/setting");
    }

    public static SpriteImage Gift()
    {
        var cv = new Canvas(Icon, Icon);
        var box = Sdf.RoundRect(IC, IC + 16, 30, 24, 5);
        var lid = Sdf.RoundRect(IC, IC - 10, 35, 9, 5);
        var bowL = Sdf.Ellipse(IC - 13, IC - 27, 13, 8, 25);
        var bowR = Sdf.Ellipse(IC + 13, IC - 27, 13, 8, -25);
        var all = Sdf.Union(box, lid, bowL, bowR);
        cv.Draw(Sdf.Shift(Sdf.Grow(all, 2.5f), 0, 3f), Col.Black.WithA(0.35f), 5f);
        cv.Draw(Sdf.Grow(all, 2.5f), Col.Rgb(90, 16, 40));
        Col red = Col.Rgb(236, 56, 84), gold = Col.Rgb(255, 206, 50);
        cv.Draw(box, Paints.Vertical(IC - 8, IC + 40, Ramp.Of(red, red.Deepen(0.35f))));
        // The lid covers rows 29 to 47 and the box starts at row 40, so the lid has to come second
        // to hide the overlap.
        cv.Draw(lid, Paints.Vertical(IC - 19, IC - 1, Ramp.Of(red.Lighten(0.3f), red)));
        cv.Draw(Sdf.RoundRect(IC, IC - 2, 35, 1.5f, 1.5f), Col.Black.WithA(0.25f), 2f, Blend.Atop);
        // One strip from row 23 to 89 crosses lid and box together, so it is painted after both.
        // The bows and the knot come later and cover its upper end.
        var ribbon = Sdf.Union(Sdf.RoundRect(IC, IC + 8, 6.5f, 33, 2));
        cv.Draw(ribbon, Paints.Vertical(IC - 19, IC + 40, Ramp.Of(gold.Lighten(0.3f), gold.Deepen(0.3f))), 1f, Blend.Atop);
        foreach (var bow in new[] { bowL, bowR })
        {
            cv.Draw(bow, Paints.Vertical(IC - 36, IC - 18, Ramp.Of(gold.Lighten(0.35f), gold.Deepen(0.2f))));
            cv.Draw(Sdf.Inner(bow, 3.5f), gold.Deepen(0.45f).WithA(0.7f), 2f, Blend.Atop);
        }
        cv.Draw(Sdf.Circle(IC, IC - 22, 6f), gold.Deepen(0.1f));
        cv.Draw(Sdf.Ellipse(IC - 18, IC + 2, 5, 9), Col.White.WithA(0.35f), 3f, Blend.Atop);
        return cv.ToSprite("ui/gift");
    }

    /// <summary>
    /// Clears the corners of DayTile, whose outer curve ends at 7 + 26 = 33 pixels and inner one at
    /// 14 + 20 = 34, and also the gloss that stops at row 34.
    /// </summary>
    public const int DayInset = 40;

    /// <summary>
    /// A day's card of the daily bonus, 128 × 128, nine-slice with <see cref="DayInset"/>: a rounded
    /// card with a rim, lit from above. Claimed days are green, today gold, the others soft blue.
    /// </summary>
    public static SpriteImage DayTile(string name, Col face, Col rim)
    {
        const int n = 128;
        var cv = new Canvas(n, n);
        float c = n / 2f, hw = n / 2f - 7f;
        var outer = Sdf.RoundRect(c, c - 2, hw, hw, 26f);
        var inner = Sdf.RoundRect(c, c - 2, hw - 7f, hw - 7f, 20f);
        cv.Draw(Sdf.Shift(outer, 0, 4f), Col.Black.WithA(0.3f), 7f);
        cv.Draw(outer, Paints.Vertical(5, n - 5, Ramp.Of(rim.Lighten(0.25f), rim.Deepen(0.25f))));
        cv.Draw(Sdf.Inner(outer, 1.8f), rim.Deepen(0.6f).Darken(0.2f), 1.2f, Blend.Atop);
        cv.Draw(inner, Paints.Vertical(12, n - 12, new Ramp((0f, face.Lighten(0.45f)), (0.45f, face.Lighten(0.15f)), (1f, face))));
        cv.Draw(Sdf.Both(Sdf.Inner(inner, 3f), (x, y) => y - 34), Col.White.WithA(0.5f), 2f, Blend.Atop);
        // Moved up 2 pixels, the band darkens mainly the lower inside edge, opposite the light at
        // the top.
        cv.Draw(Sdf.Shift(Sdf.Inner(inner, 2.5f), 0, -2f), rim.Deepen(0.4f).WithA(0.35f), 2.5f, Blend.Atop);
        return cv.ToSprite(name);
    }

    /// <summary>A green tick in a white-rimmed disc: a claimed day.</summary>
    public static SpriteImage Check()
    {
        var cv = new Canvas(Icon, Icon);
        var disc = Sdf.Circle(IC, IC, 40f);
        cv.Draw(Sdf.Shift(disc, 0, 3f), Col.Black.WithA(0.35f), 6f);
        cv.Draw(Sdf.Grow(disc, 3f), Col.White);
        Col green = Col.Rgb(64, 186, 60);
        cv.Draw(disc, Paints.Vertical(IC - 40, IC + 40, Ramp.Of(green.Lighten(0.35f), green.Deepen(0.3f))));
        cv.Draw(Sdf.Ellipse(IC, IC - 22, 24f, 10f), Col.White.WithA(0.35f), 3f, Blend.Atop);
        // Three points as x, y pairs: (29, 49), (43, 63) and (68, 34). Stroke takes the nearest of
        // the two segments, which rounds both the ends and the corner.
        var tick = Sdf.Stroke(new[] { IC - 19f, IC + 1f, IC - 5f, IC + 15f, IC + 20f, IC - 14f }, 6.5f);
        cv.Draw(Sdf.Shift(tick, 0, 2.5f), Col.Black.WithA(0.3f), 3f);
        cv.Draw(tick, Col.White);
        return cv.ToSprite("ui/check");
    }

    /// <summary>A pointing arrow, pointing down; its pivot is the tip.</summary>
    public static SpriteImage Arrow()
    {
        var cv = new Canvas(Icon, Icon);
        float[] pts = { IC - 14, 10, IC + 14, 10, IC + 14, 46, IC + 32, 46, IC, 84, IC - 32, 46, IC - 14, 46 };
        // Growing the polygon by 2 rounds its corners and moves the tip from row 84 to 86, which
        // is where the face's ramp ends.
        var arrow = Sdf.Grow(Sdf.Polygon(pts), 2f);
        cv.Draw(Sdf.Shift(Sdf.Grow(arrow, 3f), 0, 3f), Col.Black.WithA(0.35f), 5f);
        cv.Draw(Sdf.Grow(arrow, 3.5f), Col.White);
        cv.Draw(arrow, Paints.Vertical(8, 86, new Ramp((0f, Col.Rgb(255, 236, 110)), (0.6f, Col.Rgb(255, 170, 30)), (1f, Col.Rgb(240, 110, 20)))));
        cv.Draw(Sdf.Shift(Sdf.Inner(arrow, 3f), -1.5f, -1f), Col.White.WithA(0.45f), 1.5f, Blend.Atop);
        cv.Draw(Sdf.Inner(arrow, 1.5f), Col.Rgb(170, 70, 10, 0.9f), 1.2f, Blend.Atop);
        // The pivot is row 88, between the coloured tip at 86 and the end of the white rim at
        // 89.5.
        return cv.ToSprite("ui/arrow", 0.5f, 88f / Icon);
    }

    /// <summary>
    /// The tutorials' pointing hand, 128 × 160: a glove-white cartoon hand with the index finger
    /// raised, on a blue cuff. Its pivot is the fingertip, so the node's position is the point
    /// the finger touches.
    /// </summary>
    public static SpriteImage Hand()
    {
        const int w = 128, h = 160;
        var cv = new Canvas(w, h);
        var finger = Sdf.Capsule(58, 24, 58, 96, 13.5f);
        var palm = Sdf.RoundRect(72, 116, 33, 30, 17);
        // The folded fingers are joined by a plain Union, which keeps sharp notches between them;
        // Blob then melts the group softly into the palm, finger and thumb.
        var knuckles = Sdf.Union(
            Sdf.Capsule(78, 98, 84, 86, 11.5f),
            Sdf.Capsule(96, 102, 100, 90, 11f),
            Sdf.Capsule(110, 110, 112, 100, 9.5f));
        var thumb = Sdf.Capsule(46, 122, 28, 100, 11.5f);
        var hand = Sdf.Blob(4f, finger, palm, knuckles, thumb);
        var cuff = Sdf.RoundRect(74, 150, 30, 11, 6);
        var all = Sdf.Union(hand, cuff);

        cv.Draw(Sdf.Shift(Sdf.Grow(all, 3f), 3f, 5f), Col.Black.WithA(0.35f), 8f);
        cv.Draw(Sdf.Grow(all, 3.5f), Col.Rgb(52, 40, 70));
        Col skin = Col.Rgb(255, 250, 244);
        cv.Draw(hand, Paints.Linear(30, 20, 110, 150, new Ramp((0f, skin), (0.6f, Col.Rgb(244, 236, 228)), (1f, Col.Rgb(214, 204, 198)))));
        // the creases between the folded fingers and along the finger's base
        cv.Draw(Sdf.Edge(Sdf.Capsule(87, 100, 92, 90, 0.5f), 1.2f), Col.Rgb(150, 136, 140, 0.8f), 1.2f, Blend.Atop);
        // Edge round a capsule of radius 0.5 gives a solid line, not two: on the axis the distance
        // is |0 - 0.5| - 1.2 = -0.7. It is 2 × 1.7 = 3.4 pixels wide.
        cv.Draw(Sdf.Edge(Sdf.Capsule(104, 106, 106, 98, 0.5f), 1.2f), Col.Rgb(150, 136, 140, 0.8f), 1.2f, Blend.Atop);
        cv.Draw(Sdf.Edge(Sdf.Capsule(70, 100, 72, 92, 0.5f), 1.2f), Col.Rgb(150, 136, 140, 0.6f), 1.2f, Blend.Atop);
        // shade on the right side of everything, a soft light down the finger
        cv.Draw(Sdf.Shift(Sdf.Inner(hand, 5f), -4f, 0f), Col.Rgb(120, 104, 120, 0.25f), 5f, Blend.Atop);
        cv.Draw(Sdf.Capsule(53, 30, 53, 80, 3.5f), Col.White.WithA(0.9f), 4f, Blend.Atop);
        cv.Draw(Sdf.Ellipse(58, 27, 7, 5), Col.Rgb(255, 214, 214, 0.6f), 2f, Blend.Atop); // the nail
        // Painted over the hand to hide the bottom of the palm, which ends at row 146. The cuff
        // runs to row 161, one past the picture, so no outline shows beneath it.
        cv.Draw(cuff, Paints.Vertical(139, 161, Ramp.Of(Col.Rgb(110, 170, 255), Col.Rgb(46, 92, 210))));
        cv.Draw(Sdf.RoundRect(74, 144, 24, 2, 2), Col.White.WithA(0.5f), 1.5f, Blend.Atop);
        // The finger's top is at row 24 - 13.5 = 10.5, hence the pivot at (58, 11). Moving or
        // resizing the finger means changing these numbers too.
        return cv.ToSprite("ui/hand", 58f / w, 11f / h);
    }

    /// <summary>
    /// The spotlight of a tutorial, 256 × 256, white for tinting: solid, with a round soft-edged
    /// hole in the middle (radius 96, the edge fading over about 26 pixels). Drawn over a button
    /// with dark panels all round it, it dims the screen except for the button.
    /// </summary>
    public static SpriteImage Spotlight()
    {
        var cv = new Canvas(256, 256);
        cv.Fill(Paints.Solid(Col.White));
        // Erases from the white laid down by Fill, so it has to come second. Half the softness is
        // taken off the radius, 96 - 13 = 83, so that a fade centred on the outline runs from 70
        // to 96 pixels.
        cv.Draw(Sdf.Circle(128, 128, 96f - 13f), Col.White, 26f, Blend.Erase);
        return cv.ToSprite("ui/spotlight");
    }
}
