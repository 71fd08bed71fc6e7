/*
 * Holds a colour as four floats, with the arithmetic and text forms for it. Lerp and the product
 * treat alpha like the other channels, and only ToHex clamps, so a result may leave 0..1. FromHex
 * and ToHex go through 8-bit channels, which loses finer steps.
 */
namespace Zingaro.Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public struct Color4 : IEquatable<Color4>
{
    public float R, G, B, A;
    public Color4(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static readonly Color4 White = new(1, 1, 1, 1);
    public static readonly Color4 Black = new(0, 0, 0, 1);
    public static readonly Color4 Clear = new(0, 0, 0, 0);
    public static readonly Color4 Grey = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Color4 Red = new(1, 0, 0, 1);
    public static readonly Color4 Green = new(0, 1, 0, 1);
    public static readonly Color4 Yellow = new(1, 0.92f, 0.016f, 1);

    public Color4 WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// The weight is not clamped: 0 gives a, 1 gives b, and 1.5 runs half the distance past b.
    /// </summary>
    public static Color4 Lerp(Color4 a, Color4 b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color4 operator *(Color4 a, Color4 b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA"; white when the text is not a colour.</summary>
    public static Color4 FromHex(string hex)
    {
        if (string.IsNullOrEmpty(hex)) return White;
        var h = hex.TrimStart('#');
        if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out uint v)) return White;
        // Six digits carry no alpha, so they move up one byte and get a full one: FF8000 becomes
        // FF8000FF.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        return new Color4(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>
    /// The cast cuts the fraction off, so a channel of 0.5 (127.5 of 255) is written as 7F.
    /// </summary>
    public string ToHex() => $"#{(int)(Math.Clamp(R, 0, 1) * 255):X2}{(int)(Math.Clamp(G, 0, 1) * 255):X2}{(int)(Math.Clamp(B, 0, 1) * 255):X2}{(int)(Math.Clamp(A, 0, 1) * 255):X2}";

    /// <summary>
    /// Channels compare exactly, so colours one rounding step apart are different.
    /// </summary>
    public bool Equals(Color4 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object obj) => obj is Color4 c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color4 a, Color4 b) => a.Equals(b);
    public static bool operator !=(Color4 a, Color4 b) => !a.Equals(b);
    public override string ToString() => $"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
