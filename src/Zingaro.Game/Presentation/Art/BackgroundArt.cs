/*
 * Paints one full play-field scene per index: Make creates its own canvas, hands it to one of
 * three scene methods, darkens the corners and converts the result to a sprite. A scene first
 * fills the canvas with a gradient, then layers translucent shapes from far to near, so the order
 * of the calls is the order of depth. The scatter of lights comes from hashing an item's index
 * with a seed, so the scenes share no random state.
 */
namespace Zingaro.Game.Presentation.Art;

/// <summary>
/// The three play-field backgrounds, 540 × 960: calm vertical gradients with soft shapes, kept
/// low in contrast so that the bubbles stay the brightest things on screen.
/// </summary>
internal static class BackgroundArt
{
    /// <summary>
    /// Bokeh and Twinkles scale with these, but the hills, waves, clouds and sun sit at fixed pixel
    /// positions and would have to be moved by hand if the size changed.
    /// </summary>
    public const int W = 540, H = 960;

    public static SpriteImage Make(int index)
    {
        var cv = new Canvas(W, H);
        // An index other than 0 or 1 paints Sunset, while the sprite keeps the index it was asked
        // for: 2 gives "bg/2".
        switch (index)
        {
            case 0: Twilight(cv); break;
            case 1: Meadow(cv); break;
            default: Sunset(cv); break;
        }
        Vignette(cv);
        return cv.ToSprite("bg/" + index, dither: true);
    }

    /// <summary>Deep blue to soft violet with drifting bokeh lights.</summary>
    static void Twilight(Canvas cv)
    {
        cv.FillVertical(new Ramp((0f, Col.Rgb(40, 56, 128)), (0.55f, Col.Rgb(76, 84, 168)), (1f, Col.Rgb(132, 106, 190))));
        // a gentle diagonal light
        cv.Draw((x, y) => MathF.Abs(x * 0.8f + y * 0.6f - 380f) - 260f, (x, y) =>
        {
            // (0.8, 0.6) has length 1, so d is the pixel distance from the band's centre line over
            // 260, from -1 to 1. At the edges the alpha is 0.10 * exp(-4), about 0.002, so the
            // band ends without a visible line.
            float d = (x * 0.8f + y * 0.6f - 380f) / 260f;
            return Col.Rgb(170, 190, 255, 0.10f * MathF.Exp(-4f * d * d));
        });
        Bokeh(cv, 24, 7, Col.Rgb(200, 210, 255), 0.075f);
        Bokeh(cv, 10, 8, Col.Rgb(255, 200, 240), 0.06f);
        Twinkles(cv, 40, 9, 0.5f);
    }

    /// <summary>Teal sky over rolling green hills.</summary>
    static void Meadow(Canvas cv)
    {
        cv.FillVertical(new Ramp((0f, Col.Rgb(30, 104, 142)), (0.6f, Col.Rgb(70, 160, 170)), (1f, Col.Rgb(140, 210, 180))));
        Bokeh(cv, 18, 13, Col.Rgb(220, 255, 245), 0.08f);
        // soft clouds high up
        Cloud(cv, 110, 150, 1.0f);
        Cloud(cv, 420, 250, 0.8f);
        Cloud(cv, 260, 90, 0.6f);
        Hills(cv, 700, 34f, 0.011f, 1.3f, Col.Rgb(74, 160, 130, 0.55f), 3);
        Hills(cv, 790, 26f, 0.015f, 4.1f, Col.Rgb(54, 140, 104, 0.75f), 5);
        Hills(cv, 870, 20f, 0.019f, 2.2f, Col.Rgb(40, 118, 86, 0.9f), 7);
    }

    /// <summary>Plum to peach with a low sun and rolling waves.</summary>
    static void Sunset(Canvas cv)
    {
        cv.FillVertical(new Ramp((0f, Col.Rgb(92, 54, 128)), (0.45f, Col.Rgb(170, 90, 146)), (0.8f, Col.Rgb(232, 140, 140)), (1f, Col.Rgb(248, 182, 146))));
        // With softness 220 the glow reaches 110 px past the radius of 90, so it fades out 200 px
        // from the centre, at y = 560, inside the box that starts at 500.
        cv.Draw(Sdf.Circle(270, 760, 90), Col.Rgb(255, 220, 170, 0.35f), 220f, Blend.Over, 0, 500, W, H);
        cv.Draw(Sdf.Circle(270, 760, 70), Col.Rgb(255, 226, 176, 0.55f), 6f, Blend.Over, 150, 640, 390, 880);
        Bokeh(cv, 20, 17, Col.Rgb(255, 220, 235), 0.08f);
        Twinkles(cv, 24, 19, 0.35f);
        Waves(cv, 790, 14f, 0.020f, 0.0f, Col.Rgb(200, 96, 140, 0.65f));
        Waves(cv, 850, 12f, 0.026f, 1.7f, Col.Rgb(150, 70, 130, 0.78f));
        Waves(cv, 910, 10f, 0.032f, 3.1f, Col.Rgb(108, 52, 112, 0.9f));
    }

    static void Bokeh(Canvas cv, int count, int seed, Col colour, float alpha)
    {
        for (int i = 0; i < count; i++)
        {
            float x = Noise.Hash01(i, 1, seed) * W;
            float y = Noise.Hash01(i, 2, seed) * H * 0.92f;
            // Squaring the hash favours small discs: 0.5 gives 16 + 70 * 0.25 = 33.5 px, not 51.
            float r = 16f + 70f * MathF.Pow(Noise.Hash01(i, 3, seed), 2f);
            float a = alpha * (0.5f + Noise.Hash01(i, 4, seed));
            var disc = Sdf.Circle(x, y, r);
            cv.Draw(disc, (px, py) =>
            {
                float d = Sdf.Len(px - x, py - y) / r;
                return colour.WithA(a * (0.55f + 0.45f * d * d));
            }, 3f, Blend.Over, x - r - 3, y - r - 3, x + r + 3, y + r + 3);
        }
    }

    static void Twinkles(Canvas cv, int count, int seed, float alpha)
    {
        for (int i = 0; i < count; i++)
        {
            float x = Noise.Hash01(i, 5, seed) * W, y = Noise.Hash01(i, 6, seed) * H * 0.7f;
            float r = 0.8f + 1.4f * Noise.Hash01(i, 7, seed);
            cv.Draw(Sdf.Circle(x, y, r), Col.White.WithA(alpha * (0.4f + 0.6f * Noise.Hash01(i, 8, seed))), 2f, Blend.Over, x - 6, y - 6, x + 6, y + 6);
        }
    }

    static void Cloud(Canvas cv, float x, float y, float k)
    {
        // The puffs are merged into one shape and painted once; separate translucent draws would
        // show brighter patches where they overlap.
        var c = Sdf.Blob(18f * k,
            Sdf.Circle(x - 50 * k, y + 8 * k, 30 * k), Sdf.Circle(x, y - 10 * k, 42 * k),
            Sdf.Circle(x + 50 * k, y + 6 * k, 32 * k), Sdf.RoundRect(x, y + 20 * k, 80 * k, 16 * k, 16 * k));
        cv.Draw(c, Col.White.WithA(0.16f), 10f, Blend.Over, x - 140 * k, y - 80 * k, x + 140 * k, y + 70 * k);
    }

    static void Hills(Canvas cv, float baseY, float amp, float freq, float phase, Col colour, int seed)
    {
        cv.Draw((x, y) =>
        {
            // The two sines add up to at most 1.5 * amp, so the box below, starting 1.6 * amp + 2
            // above baseY, does not clip a crest. The result is negative below the ridge, which
            // fills everything down to the bottom.
            float top = baseY + amp * MathF.Sin(x * freq + phase) + amp * 0.5f * MathF.Sin(x * freq * 2.3f + phase * 1.7f);
            return top - y;
        }, (x, y) => colour.Lighten(MathF.Max(0, 0.15f - (y - baseY) * 0.001f)), 2f, Blend.Over, 0, baseY - amp * 1.6f - 2, W, H);
    }

    static void Waves(Canvas cv, float baseY, float amp, float freq, float phase, Col colour)
    {
        // The crest line repeats this curve, so both formulas must change together. Its extra 2 px
        // puts the line just under the wave's edge.
        cv.Draw((x, y) => baseY + amp * MathF.Sin(x * freq + phase) + amp * 0.4f * MathF.Sin(x * freq * 2.7f + phase) - y,
            colour, 2f, Blend.Over, 0, baseY - amp * 1.5f - 2, W, H);
        // a light crest on each wave
        cv.Draw((x, y) => MathF.Abs(baseY + amp * MathF.Sin(x * freq + phase) + amp * 0.4f * MathF.Sin(x * freq * 2.7f + phase) + 2f - y) - 1.2f,
            Col.Rgb(255, 220, 220, 0.25f), 2f, Blend.Over, 0, baseY - amp * 1.5f - 4, W, baseY + amp * 1.5f + 4);
    }

    static void Vignette(Canvas cv) => cv.Vignette(Col.Rgb(10, 6, 30), 0.35f);
}
