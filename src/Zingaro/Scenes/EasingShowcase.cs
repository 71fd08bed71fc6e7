using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.RaylibBackend;
using Zingaro.Engine.Tweening;

namespace Zingaro;

/// <summary>
/// Every easing curve of the tween engine: its graph, and a dot that runs it on a yoyo loop
/// forever, so a curve and its feel can be compared side by side.
/// </summary>
static class EasingShowcase
{
    public static void Build(Scene scene, LaunchOptions options)
    {
        scene.Camera.Background = new Color4(0.09f, 0.11f, 0.2f);
        var root = scene.UiRoot;
        Showcase.Label(root, "Easing", new Vector2(0, 880), 72, Showcase.Ink);

        var eases = Enum.GetValues<Ease>();
        const int columns = 3;
        const float cellW = 340, cellH = 262, graphW = 200, graphH = 120;
        for (int i = 0; i < eases.Length; i++)
        {
            var ease = eases[i];
            int col = i % columns, row = i / columns;
            var centre = new Vector2((col - 1) * cellW, 760 - row * cellH - cellH / 2);
            Showcase.Panel(root, centre, new Vector2(cellW - 20, cellH - 20), Showcase.Shade, 24);
            Showcase.Label(root, ease.ToString(), centre + new Vector2(0, cellH / 2 - 48), 34, Showcase.Ink);

            // the graph: 40 dots from t = 0 to 1 (Back and Elastic overshoot the box)
            var origin = centre + new Vector2(-graphW / 2 - 20, -graphH / 2 - 30);
            Showcase.Panel(root, origin + new Vector2(graphW / 2, 0), new Vector2(graphW, 2), new Color4(1, 1, 1, 0.25f));
            Showcase.Panel(root, origin + new Vector2(graphW / 2, graphH), new Vector2(graphW, 2), new Color4(1, 1, 1, 0.25f));
            for (int k = 0; k <= 40; k++)
            {
                float t = k / 40f;
                var p = origin + new Vector2(t * graphW, Easing.Evaluate(ease, t) * graphH);
                Showcase.Panel(root, p, new Vector2(7, 7), new Color4(0.55f, 0.8f, 1f), 3.5f);
            }

            // the runner: climbs the right-hand rail with this ease, back and forth
            var rail = origin + new Vector2(graphW + 40, 0);
            Showcase.Panel(root, rail + new Vector2(0, graphH / 2), new Vector2(4, graphH), new Color4(1, 1, 1, 0.2f));
            var dot = Showcase.Image(root, "ui/circle", rail, new Vector2(30, 30), new Color4(1f, 0.75f, 0.3f));
            dot.Node.TweenLocalMoveY(rail.Y + graphH, 1.2f).SetEase(ease).SetLoops(-1, LoopType.Yoyo).SetDelay(0.3f);
        }
    }
}
