/*
 * Lays out text samples down the canvas, from a large title to a tilted label, and adds one label
 * in world space. Build makes everything in one pass; y is a running cursor that each group
 * lowers, so changing one group's size or spacing moves all the canvas groups after it.
 */
using System.Numerics;
using Zingaro.Engine;

namespace Zingaro;

/// <summary>The typeface at work: sizes, outlines, shadows, alignment in a box, several lines, grey.</summary>
static class TextShowcase
{
    public static void Build(Scene scene, LaunchOptions options)
    {
        scene.Camera.Background = new Color4(0.12f, 0.16f, 0.27f);
        var ui = scene.UiRoot;

        var title = Showcase.Label(ui, "Zingaro", new Vector2(0, 800), 160, new Color4(1f, 0.83f, 0.25f));
        title.Outline = new Color4(0.35f, 0.12f, 0.02f); title.OutlineWidth = 7;
        title.Shadow = new Color4(0, 0, 0, 0.5f);

        float y = 620;
        foreach (int size in new[] { 24, 32, 48, 64, 96 })
        {
            Showcase.Label(ui, size < 96 ? $"Size {size}: Pop the bubbles!" : $"Size {size}: Pop!", new Vector2(0, y), size, Showcase.Ink);
            // The step grows with the font: size 24 moves down 44 and size 96 moves down 134,
            // which brings y from 620 to 220 after the five rows.
            y -= size * 1.25f + 14;
        }

        y -= 30;
        foreach (var (align, name) in new[] { (TextAlign.Left, "Left"), (TextAlign.Center, "Centre"), (TextAlign.Right, "Right") })
        {
            Showcase.Panel(ui, new Vector2(0, y), new Vector2(900, 96), new Color4(1, 1, 1, 0.10f), 18);
            // The text box is 860 wide inside a 900 panel, which leaves 20 on each side so that
            // left and right text keeps off the edges.
            Showcase.Label(ui, name + " aligned", new Vector2(0, y), 52, Showcase.Ink, align, 860);
            y -= 116;
        }

        y -= 40;
        var outlined = Showcase.Label(ui, "LEVEL 12", new Vector2(-250, y), 96, Color4.White);
        outlined.Outline = new Color4(0.1f, 0.45f, 0.85f); outlined.OutlineWidth = 8;
        var warm = Showcase.Label(ui, "+250", new Vector2(250, y), 96, new Color4(1f, 0.95f, 0.55f));
        warm.Outline = new Color4(0.75f, 0.22f, 0.05f); warm.OutlineWidth = 6;
        warm.Shadow = new Color4(0, 0, 0, 0.6f);

        y -= 170;
        // Showcase.Label sizes its box for one line (48 * 1.3 = 62.4) whatever the text, so the
        // steps of 170 and 190 around this label have to leave the room.
        Showcase.Label(ui, "Three lines of text\nstay centred on their node\nwhatever their widths", new Vector2(0, y), 48, new Color4(0.8f, 0.92f, 1f));

        y -= 190;
        var grey = Showcase.Label(ui, "Locked (grey)", new Vector2(-230, y), 56, new Color4(0.3f, 0.9f, 0.4f));
        grey.Grey = true;
        var tilted = Showcase.Label(ui, "Tilted!", new Vector2(260, y), 64, new Color4(1f, 0.5f, 0.7f));
        tilted.Node.LocalRotation = 10;
        tilted.Outline = new Color4(0.3f, 0, 0.15f); tilted.OutlineWidth = 4;

        // a world-space label, as floating scores use
        var score = Showcase.World<TextRenderer>("Score", new Vector2(0, -8.4f));
        score.Text = "world text 0.9 units"; score.FontSize = 0.9f; score.Color = new Color4(1f, 0.9f, 0.4f);
        score.OutlineWidth = 0.05f;
    }
}
