/*
 * Fills a scene with samples of the shape and image renderers, world shapes first and canvas
 * images after. Build sets the background, then BuildWorld places nodes in world units and BuildUi
 * hangs labels, panels and meters under the scene's UI root in canvas units. Nothing is updated
 * from here: movement comes from the Spin, Pulse and FillSweep components added to single nodes,
 * each running on the scene's clock. Both halves take colours from Palette by index.
 */
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.RaylibBackend;

namespace Zingaro;

/// <summary>
/// Shapes in both spaces: world rects, circles, lines and additive glows in the upper half;
/// UI panels, bars and meters with animated fills (horizontal, vertical, radial) in the lower half.
/// </summary>
static class ShapesShowcase
{
    /// <summary>
    /// The circle row grows with this array, but other code uses fixed indices up to 5 (the
    /// rectangles take 3 to 5), so fewer than six entries would throw.
    /// </summary>
    static readonly Color4[] Palette =
    {
        new(0.93f, 0.27f, 0.3f), new(0.3f, 0.8f, 0.4f), new(0.25f, 0.55f, 0.95f),
        new(1f, 0.6f, 0.15f), new(0.95f, 0.45f, 0.8f), new(0.35f, 0.85f, 0.95f),
    };

    public static void Build(Scene scene, LaunchOptions options)
    {
        scene.Camera.Background = new Color4(0.1f, 0.13f, 0.22f);
        BuildWorld();
        BuildUi(scene.UiRoot);
    }

    static void BuildWorld()
    {
        // a row of bubbles-to-be, one unit across each, as the board uses
        for (int i = 0; i < Palette.Length; i++)
        {
            // Six circles 1.8 apart run from x = -4.5 to 4.5, centred on 0; a seventh colour would
            // land at 6.3 and unbalance the row.
            var c = Showcase.World<ShapeRenderer>("Circle", new Vector2(-4.5f + i * 1.8f, 7.6f));
            c.Shape = ShapeRenderer.Kind.Circle; c.Size = new Vector2(1.5f); c.Color = Palette[i];
        }

        // spinning rectangles at several sizes
        for (int i = 0; i < 3; i++)
        {
            var r = Showcase.World<ShapeRenderer>("Rect", new Vector2(-3.5f + i * 3.5f, 5.0f));
            // Sizes come out as 1.2 x 0.8, 1.7 x 1.1 and 2.2 x 1.4, and the speeds below as 30, 70
            // and 110 degrees a second.
            r.Shape = ShapeRenderer.Kind.Rect; r.Size = new Vector2(1.2f + i * 0.5f, 0.8f + i * 0.3f); r.Color = Palette[i + 3];
            r.Node.AddComponent<Spin>().DegreesPerSecond = 30 + 40 * i;
        }

        // a fan of lines of growing thickness, like an aim guide
        var fan = new Node("Fan") { LocalPosition = new Vector2(-3.2f, 1.3f) };
        for (int i = 0; i < 7; i++)
        {
            // Dividing by 6, one less than the line count, makes both ends exact: 27 degrees at i
            // = 0, 90 at i = 3 and 153 at i = 6, a fan symmetric about the vertical.
            float a = MathF.PI * (0.15f + 0.7f * i / 6f);
            var l = new Node("Line", fan).AddComponent<ShapeRenderer>();
            // LineEnd holds only direction times length; the fan node supplies the common starting
            // point.
            l.Shape = ShapeRenderer.Kind.Line; l.LineEnd = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 2.4f;
            l.Thickness = 0.03f + i * 0.03f; l.Color = Color4.Lerp(new Color4(1, 1, 1), Palette[2], i / 6f);
        }

        // additive glows overlap into white
        for (int i = 0; i < 3; i++)
        {
            // Angles of 90, 210 and 330 degrees put the centres on a ring of radius 0.55, about
            // 0.95 apart, which is less than the size of 1.7, so all three overlap.
            float a = i * MathF.Tau / 3 + MathF.PI / 2;
            var g = Showcase.World<ShapeRenderer>("Glow", new Vector2(3.2f, 2.5f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.55f);
            g.Shape = ShapeRenderer.Kind.Circle; g.Size = new Vector2(1.7f); g.Blend = BlendMode.Additive;
            g.Color = new[] { new Color4(0.9f, 0.15f, 0.15f, 0.9f), new Color4(0.15f, 0.9f, 0.15f, 0.9f), new Color4(0.15f, 0.25f, 0.95f, 0.9f) }[i];
            // Pulse reads the shape's colour in its Start and scales that alpha, so the colour is
            // set first. Periods of 2, 2.5 and 3 seconds keep the glows out of step.
            g.Node.AddComponent<Pulse>().Period = 2f + i * 0.5f;
        }

        // a world sprite from the backend's own pictures, tinted
        var disc = Showcase.World<SpriteRenderer>("Disc", new Vector2(0, 2.2f));
        disc.Sprite = SpriteAtlas.Disc; disc.Size = new Vector2(1.4f); disc.Color = new Color4(1f, 0.85f, 0.3f);
    }

    static void BuildUi(Node ui)
    {
        var ink = Showcase.Ink;
        Showcase.Label(ui, "Shapes", new Vector2(0, 890), 72, ink).Shadow = new Color4(0, 0, 0, 0.5f);

        // a rounded panel with a 9-sliced pill button on it
        Showcase.Panel(ui, new Vector2(0, -410), new Vector2(980, 980), new Color4(0.94f, 0.92f, 0.86f, 0.96f), 48);
        Showcase.Label(ui, "UI panel, rounded 48", new Vector2(0, 10), 46, new Color4(0.2f, 0.22f, 0.3f));

        var pill = Showcase.Image(ui, SpriteAtlas.Disc, new Vector2(-230, -110), new Vector2(380, 110), new Color4(0.3f, 0.75f, 0.35f));
        // Half the height of 110, so the disc's two halves become the round ends and only the
        // middle stretches. The bars use 28 for a height of 56 in the same way.
        pill.SliceBorder = 55;
        Showcase.Label(pill.Node, "9-slice", Vector2.Zero, 50, Color4.White).Outline = new Color4(0, 0.3f, 0, 0.6f);
        var greyPill = Showcase.Image(ui, SpriteAtlas.Disc, new Vector2(230, -110), new Vector2(380, 110), new Color4(0.3f, 0.75f, 0.35f));
        greyPill.SliceBorder = 55; greyPill.Grey = true;
        Showcase.Label(greyPill.Node, "grey", Vector2.Zero, 50, Color4.White);

        // horizontal bar: rounded track, sliced fill sweeping from the left
        Showcase.Label(ui, "horizontal", new Vector2(-300, -240), 36, new Color4(0.25f, 0.27f, 0.35f));
        var track = Showcase.Image(ui, SpriteAtlas.Disc, new Vector2(80, -240), new Vector2(560, 56), new Color4(0.25f, 0.27f, 0.35f, 0.35f));
        track.SliceBorder = 28;
        // Same place and size as the track, so the track shows wherever the fill has not reached.
        var bar = Showcase.Image(ui, SpriteAtlas.Disc, new Vector2(80, -240), new Vector2(560, 56), new Color4(1f, 0.7f, 0.15f));
        bar.SliceBorder = 28; bar.Fill = FillMethod.Horizontal;
        bar.Node.AddComponent<FillSweep>().Period = 4f;

        var plain = Showcase.Image(ui, SpriteAtlas.White, new Vector2(80, -315), new Vector2(560, 30), new Color4(0.2f, 0.6f, 0.95f));
        plain.Fill = FillMethod.Horizontal;
        // FillSweep drives the UIImage on its own node, so it must be added there. Phase is a
        // fraction of the period: this one starts half full.
        plain.Node.AddComponent<FillSweep>().Phase = 0.5f;

        // vertical and radial meters
        var column = Showcase.Image(ui, SpriteAtlas.White, new Vector2(-340, -590), new Vector2(80, 360), new Color4(0.9f, 0.3f, 0.45f));
        column.Fill = FillMethod.Vertical;
        column.Node.AddComponent<FillSweep>().Phase = 0.3f;
        Showcase.Label(ui, "vertical", new Vector2(-340, -810), 36, new Color4(0.25f, 0.27f, 0.35f));

        float[] phases = { 0.2f, 0.45f, 0.7f, 0.95f };
        for (int i = 0; i < phases.Length; i++)
        {
            // The remainder picks the column and the whole division the row: i = 2 gives (-100,
            // -720) and i = 3 gives (160, -720).
            var at = new Vector2(-100 + (i % 2) * 260, -480 - (i / 2) * 240);
            Showcase.Image(ui, SpriteAtlas.Disc, at, new Vector2(200), new Color4(0.25f, 0.27f, 0.35f, 0.25f));
            var meter = Showcase.Image(ui, i % 2 == 0 ? SpriteAtlas.Disc : SpriteAtlas.White, at, new Vector2(200), Palette[i]);
            meter.Fill = FillMethod.Radial360;
            var sweep = meter.Node.AddComponent<FillSweep>();
            // Phases 0.25 apart over 5 seconds keep each meter 1.25 seconds ahead of the one
            // before.
            sweep.Phase = phases[i]; sweep.Period = 5f;
        }
        Showcase.Label(ui, "radial 360", new Vector2(30, -850), 36, new Color4(0.25f, 0.27f, 0.35f));
    }
}
