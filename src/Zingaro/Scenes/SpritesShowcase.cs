using System.Numerics;
using Zingaro.Engine;

namespace Zingaro;

/// <summary>Every sprite the art generator makes, in a grid with its name under it.</summary>
static class SpritesShowcase
{
    public static void Build(Scene scene, LaunchOptions options)
    {
        scene.Camera.Background = new Color4(0.2f, 0.23f, 0.3f);
        var ui = scene.UiRoot;
        var sprites = ArtSource.Catalogue();
        string heading = ArtSource.HasGenerator ? $"Sprites ({sprites.Count})" : "Sprites (placeholders: no art yet)";
        Showcase.Label(ui, heading, new Vector2(0, 900), 56, Showcase.Ink).Shadow = new Color4(0, 0, 0, 0.5f);

        // the column count that gives the largest cells inside the area below the heading
        const float areaW = 1040, areaH = 1740, top = 850;
        int n = Math.Max(1, sprites.Count), cols = 1;
        float cell = 0;
        for (int c = 1; c <= n; c++)
        {
            int rows = (n + c - 1) / c;
            float s = MathF.Min(areaW / c, areaH / rows);
            if (s > cell) { cell = s; cols = c; }
        }

        for (int i = 0; i < sprites.Count; i++)
        {
            var sprite = sprites[i];
            string name = sprite.Name;
            int w = sprite.Width, h = sprite.Height;
            int col = i % cols, row = i / cols;
            var centre = new Vector2(-areaW / 2 + cell * (col + 0.5f), top - cell * (row + 0.5f));
            Showcase.Panel(ui, centre, new Vector2(cell - 8), new Color4(1, 1, 1, 0.06f), cell * 0.08f);
            float box = cell * 0.7f;
            float k = box / MathF.Max(1, MathF.Max(w, h));
            // sprites are drawn at their pivot (the tip of an arrow, say): offset it so the picture sits centred
            var size = new Vector2(w * k, h * k);
            var pivot = new Vector2((sprite.PivotX - 0.5f) * size.X, (0.5f - sprite.PivotY) * size.Y);
            Showcase.Image(ui, name, centre + new Vector2(0, cell * 0.08f) + pivot, size, Color4.White);
            float font = MathF.Max(12, MathF.Min(34, cell * 0.11f));
            Showcase.Label(ui, name, centre + new Vector2(0, -cell * 0.39f), font, Showcase.Ink, TextAlign.Center, cell);
        }
    }
}
