using System.Numerics;
using Zingaro.Bench;
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Presentation;
using Zingaro.Game.Progress;

/// <summary>
/// Whole frames (update and the draw list) of a full board with the HUD over it: idle, and
/// dragging the aim while the HUD's pulses, glows and the star bar run.
/// </summary>
static class HudBench
{
    public static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zingaro-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Device.DataDirectory = dir;
        Prefs.Open(Path.Combine(dir, "prefs.json"));
        try { Frames(); }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    static void Frames()
    {
        var host = new HeadlessHost { BuildDrawList = true };
        var lm = GameplayScene.Build(host.Scene);
        GameData.Create().SetData("");
        var hud = InGameMenu.Create(host.Scene.UiRoot);
        var level = new LevelConfig { NumColl = 11, NumRow = 20, MoveLeft = 1000, NumStar1 = 1000, NumStar2 = 3000, NumStar3 = 6000, StartBalls = new() };
        for (int r = 0; r < 20; r++)
        {
            var row = new LevelRowInfo();
            for (int c = 0; c < 11; c++) row.Cells.Add(new BallInfo((r / 2 + c) % 3, 0));
            level.LevelRowInfo.Add(row);
        }
        LevelManager.PlayingMode = PlayingMode.Challenge; // every booster unlocked
        lm.Level = level;
        GameplayScene.StartLevel(lm, 50);
        if (!lm.RunUntilIdle(host, 2000)) Console.WriteLine("  (the board never became playable)");

        // what keeps running on the HUD while the player aims: a full meter's glow pulse, the
        // extra-moves offer's pulse, a star bar still easing
        hud.BoosterOf(BoosterType.Laser).SetUseFree();
        hud.ShowGet3Move();
        host.Frames(120);
        Measure.Run("hud: idle frame, full board + HUD + draw list", 300, 3000, () => host.Frame(), "frame");

        var input = host.Scene.Input;
        var cam = host.Scene.Camera;
        var shooter = lm.Ball1Position.Position;
        int frame = 0;
        void Drag()
        {
            frame++;
            var world = shooter + new Vector2(MathF.Sin(frame * 0.05f) * 4.5f, 5f);
            input.SetPointer(cam.WorldToScreen(world, input), true);
            host.Frame();
        }
        Drag();
        Measure.Run($"hud: frame aiming over {lm.Balls.Count} bubbles + HUD", 300, 3000, Drag, "frame");
        Console.WriteLine($"  (draw list: {host.DrawList?.WorldCount} world, {host.DrawList?.UiCount} UI commands)");
    }
}
