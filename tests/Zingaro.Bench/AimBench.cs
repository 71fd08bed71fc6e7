/*
 * Times aiming on headless boards, in two parts. Run points the data directory and preferences at
 * a new temporary folder, then measures the bare trajectory update on a nearly empty board and
 * whole dragging frames on a full one. Both parts get a started level from Board and hand their
 * work to Measure.Run.
 */
using System.Numerics;
using Zingaro.Bench;
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Gameplay;

/// <summary>The aim line: one long trajectory, and whole frames of dragging over a full board.</summary>
static class AimBench
{
    public static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zingaro-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Device.DataDirectory = dir;
        Prefs.Open(Path.Combine(dir, "prefs.json"));
        try
        {
            Bounces();
            Dragging();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    /// <summary>
    /// With full false, only row 0, column 0 gets a ball code and the other cells get -1. A board
    /// that is not idle within the limit is still returned, after a printed note.
    /// </summary>
    internal static (HeadlessHost, LevelManager) Board(int rows, bool full)
    {
        var host = new HeadlessHost();
        var lm = GameplayScene.Build(host.Scene);
        var level = new LevelConfig { NumColl = 11, NumRow = rows, MoveLeft = 1000, StartBalls = new() };
        for (int r = 0; r < rows; r++)
        {
            var row = new LevelRowInfo();
            // The codes shift by one every two rows, so neighbours in a row differ: row 3, column
            // 4 gives (1 + 4) % 3 = 2.
            for (int c = 0; c < 11; c++) row.Cells.Add(new BallInfo(full || (r == 0 && c == 0) ? (r / 2 + c) % 3 : -1, 0));
            level.LevelRowInfo.Add(row);
        }
        LevelManager.PlayingMode = PlayingMode.Challenge;
        lm.Level = level;
        GameplayScene.StartLevel(lm, 50);
        if (!lm.RunUntilIdle(host, 2000)) Console.WriteLine("  (the board never became playable)");
        return (host, lm);
    }

    static void Bounces()
    {
        var (_, lm) = Board(1, full: false);
        lm.Content.Position += new Vector2(0, 24); // the ceiling far away: only the walls for 20 contacts
        var start = lm.Ball1Position.Position;
        var shallow = new Vector2(0.995f, 0.1001f);
        // Run once up front so that BoundHits is filled before the label counts the contacts.
        lm.Line.UpdateLine(start, shallow);
        int bounces = lm.Line.BoundHits.Count(b => b);
        Measure.Run($"aim: trajectory with {bounces} wall contacts", 200, 20000, () => lm.Line.UpdateLine(start, shallow));
    }

    static void Dragging()
    {
        var (host, lm) = Board(20, full: true);
        var input = host.Scene.Input;
        var cam = host.Scene.Camera;
        var shooter = lm.Ball1Position.Position;
        int frame = 0;
        void Drag()
        {
            frame++;
            // The target swings 4.5 units to either side of the shooter, a full cycle taking about
            // 126 frames (2π / 0.05), so the aim keeps changing.
            var world = shooter + new Vector2(MathF.Sin(frame * 0.05f) * 4.5f, 5f);
            input.SetPointer(cam.WorldToScreen(world, input), true);
            host.Frame();
        }
        // Measured before the first Drag, because Drag leaves the pointer pressed and nothing here
        // releases it.
        Measure.Run("aim: idle frame on the same board (baseline)", 300, 3000, () => host.Frame(), "frame");
        Drag();
        Measure.Run($"aim: frame dragging over {lm.Balls.Count} bubbles", 300, 3000, Drag, "frame");
        Measure.Run("aim: MouseMove alone (trajectory + preview)", 300, 20000,
            () => lm.MouseMove(shooter + new Vector2(MathF.Sin(++frame * 0.05f) * 4.5f, 5f)));
    }
}
