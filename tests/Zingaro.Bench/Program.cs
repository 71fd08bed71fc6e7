using System.Numerics;
using Zingaro.Bench;
using Zingaro.Engine;

// Prints time and allocation figures of the hot paths. Run with:
//   dotnet run -c Release --project tests/Zingaro.Bench
Log.ToConsole = false;
Console.WriteLine("Zingaro benchmarks (" + Environment.ProcessorCount + " cores)");

// "save" runs only the autosave cases; "save-cold" only the game's first autosaves in a fresh process
if (args.Contains("save") || args.Contains("save-cold")) { AutosaveBench.Run(coldOnly: args.Contains("save-cold")); return; }
EngineBench.Run();
AimBench.Run();
BoardBench.Run();
HudBench.Run();
AppBench.Run();
AutosaveBench.Run();

static class EngineBench
{
    public static void Run()
    {
        var host = new HeadlessHost { BuildDrawList = true };
        var content = new Node("Content");
        for (int i = 0; i < 240; i++)
        {
            var n = new Node("b" + i, content) { LocalPosition = new Vector2(i % 11, -(i / 11) * 0.866f) };
            var sr = n.AddComponent<SpriteRenderer>();
            sr.Sprite = "bubble/red";
            sr.SortingLayerName = "Ball";
            n.AddComponent<CircleCollider2D>().Radius = 0.45f;
        }
        var hits = new List<RaycastHit2D>();
        Measure.Run("engine: frame with 240 sprites + draw list", 120, 2000, () => host.Frame(), "frame");
        Measure.Run("engine: circle cast across 240 colliders", 100, 20000,
            () => host.Scene.Physics.CircleCast(new Vector2(5, -30), 0.3f, new Vector2(0.1f, 1f), 30f));
        Measure.Run("engine: circle cast all (sorted)", 100, 20000,
            () => host.Scene.Physics.CircleCastAll(new Vector2(5, -30), 0.3f, new Vector2(0.1f, 1f), 30f, -1, hits));
    }
}
