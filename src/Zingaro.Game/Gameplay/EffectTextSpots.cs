using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Presentation;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// Where the floating texts of a level (scores, compliments) land: inside the playfield, below
/// the HUD's top panel and above its booster bar for the whole of their rise, and not on a text
/// that landed on the same spot a moment ago: such a text moves to just above it (or below,
/// where above leaves the playfield).
/// </summary>
public sealed class EffectTextSpots
{
    /// <summary>Seconds a landed text keeps its spot from others.</summary>
    public const float Window = 0.5f;
    /// <summary>Steps a crowded text may take before it settles anyway.</summary>
    public const int MaxSteps = 8;
    /// <summary>Space kept between a text and the playfield's edge, world units.</summary>
    public const float Margin = 0.1f;

    /// <summary>The playfield in world units: left, right, bottom and top edges.</summary>
    public readonly record struct Field(float Left, float Right, float Bottom, float Top);

    readonly record struct Spot(Vector2 At, Vector2 Half, float Time);
    readonly List<Spot> _recent = new();

    /// <summary>
    /// The playfield a camera shows: the view's width, and its height between the top panel's
    /// lower edge and the top of the booster buttons.
    /// </summary>
    public static Field FieldOf(Camera cam)
    {
        float top = cam.CanvasToWorld(new Vector2(0, InGameMenu.TopPanelY - InGameMenu.TopPanelHeight / 2)).Y;
        float bottom = cam.CanvasToWorld(new Vector2(0, InGameMenu.BoosterRowY + BoosterUi.Diameter / 2)).Y;
        return new Field(cam.Position.X - cam.HalfWidth, cam.Position.X + cam.HalfWidth, bottom, top);
    }

    /// <summary>Half the size of a text's block: a rough width per letter, lines at 1.12 of the size.</summary>
    public static Vector2 HalfSizeOf(string text, float fontSize, float outlineWidth)
    {
        var lines = (text ?? "").Split('\n');
        int longest = lines.Max(l => l.Length);
        return new Vector2(longest * fontSize * 0.3f + outlineWidth, (fontSize + fontSize * 1.12f * (lines.Length - 1)) / 2f + outlineWidth);
    }

    /// <summary>Forgets every spot (a new level).</summary>
    public void Clear() => _recent.Clear();

    /// <summary>
    /// The spot for a text of half size <paramref name="half"/> wanted at <paramref name="at"/> that
    /// then rises by <paramref name="rise"/>; it is remembered for <see cref="Window"/> seconds.
    /// </summary>
    public Vector2 Place(Vector2 at, Vector2 half, float rise, Field field, float now)
    {
        _recent.RemoveAll(s => now - s.Time > Window || now < s.Time);
        float minY = field.Bottom + half.Y + Margin, maxY = field.Top - half.Y - Margin - MathF.Max(0f, rise);
        float minX = field.Left + half.X + Margin, maxX = field.Right - half.X - Margin;
        var p = new Vector2(minX <= maxX ? Math.Clamp(at.X, minX, maxX) : (field.Left + field.Right) / 2,
                            minY <= maxY ? Math.Clamp(at.Y, minY, maxY) : (field.Bottom + field.Top) / 2);

        for (int step = 0; step < MaxSteps; step++)
        {
            int hit = _recent.FindIndex(s => MathF.Abs(p.X - s.At.X) < (half.X + s.Half.X) * 0.8f
                                           && MathF.Abs(p.Y - s.At.Y) < half.Y + s.Half.Y);
            if (hit < 0) break;
            var other = _recent[hit];
            float above = other.At.Y + other.Half.Y + half.Y, below = other.At.Y - other.Half.Y - half.Y;
            if (above <= maxY) p.Y = above;
            else if (below >= minY) p.Y = below;
            else break;
        }
        _recent.Add(new Spot(p, half, now));
        return p;
    }
}
