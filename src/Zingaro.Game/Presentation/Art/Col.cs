/*
 * Does the colour arithmetic for the art code: a small immutable value with blending helpers, and
 * a gradient built on top of it. Lighten, Darken, Deepen and Ramp.At all go through Col.Lerp,
 * which neither clamps its weight nor its result, so channels can leave 0..1.
 */
namespace Zingaro.Game.Presentation.Art;

/// <summary>A straight (not premultiplied) colour with float channels in 0..1.</summary>
internal readonly struct Col
{
    public readonly float R, G, B, A;

    public Col(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Col Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);
    /// <summary>
    /// Unpacks 0xRRGGBB, so 0xFF8000 gives 255, 128, 0; bits above the lowest 24 are masked off and
    /// opacity comes only from a.
    /// </summary>
    public static Col Hex(uint rgb, float a = 1f) => Rgb((int)(rgb >> 16) & 255, (int)(rgb >> 8) & 255, (int)rgb & 255, a);

    public static readonly Col White = new(1, 1, 1);
    public static readonly Col Black = new(0, 0, 0);
    public static readonly Col Clear = new(0, 0, 0, 0);

    public Col WithA(float a) => new(R, G, B, a);
    public Col Fade(float k) => new(R, G, B, A * k);
    /// <summary>
    /// The target takes this colour's own alpha, so blending moves the colour channels and leaves
    /// opacity alone.
    /// </summary>
    public Col Lighten(float t) => Lerp(this, new Col(1, 1, 1, A), t);
    public Col Darken(float t) => Lerp(this, new Col(0, 0, 0, A), t);
    /// <summary>Darkens towards a deeper, slightly more saturated version of itself.</summary>
    public Col Deepen(float t) => Lerp(this, new Col(R * R * 0.8f, G * G * 0.8f, B * B * 0.8f, A), t);

    public float Luma => 0.299f * R + 0.587f * G + 0.114f * B;

    public static Col Lerp(Col a, Col b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Colour from hue (0..1 around the wheel), saturation and value.</summary>
    public static Col Hsv(float h, float s, float v, float a = 1f)
    {
        // Wraps any hue into one turn: 1.25 and -0.75 both become 0.25.
        h -= MathF.Floor(h);
        float f = h * 6f;
        int i = (int)f;
        float p = v * (1 - s), q = v * (1 - s * (f - i)), u = v * (1 - s * (1 - (f - i)));
        // A tiny negative hue can round up to exactly 1 after wrapping, giving i = 6; the
        // remainder sends it back to sector 0, red.
        return (i % 6) switch
        {
            0 => new Col(v, u, p, a),
            1 => new Col(q, v, p, a),
            2 => new Col(p, v, u, a),
            3 => new Col(p, q, v, a),
            4 => new Col(u, p, v, a),
            _ => new Col(v, p, q, a),
        };
    }
}

/// <summary>A colour ramp: stops at positions 0..1, linear between them, clamped outside.</summary>
internal sealed class Ramp
{
    readonly float[] _t;
    readonly Col[] _c;

    /// <summary>
    /// Needs at least one stop, in ascending order, because At searches forward and nothing here
    /// sorts.
    /// </summary>
    public Ramp(params (float T, Col C)[] stops)
    {
        _t = new float[stops.Length];
        _c = new Col[stops.Length];
        for (int i = 0; i < stops.Length; i++) { _t[i] = stops[i].T; _c[i] = stops[i].C; }
    }

    public static Ramp Of(Col a, Col b) => new((0f, a), (1f, b));

    public Col At(float t)
    {
        if (t <= _t[0]) return _c[0];
        int n = _t.Length - 1;
        if (t >= _t[n]) return _c[n];
        // Finds the first stop at or past t. Two stops sharing a position make a hard step: the
        // first colour at that position, the second just beyond it.
        int i = 1;
        while (_t[i] < t) i++;
        float span = _t[i] - _t[i - 1];
        float k = span <= 0 ? 1 : (t - _t[i - 1]) / span;
        return Col.Lerp(_c[i - 1], _c[i], k);
    }
}
