using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Gameplay;

namespace Zingaro.Bench;

/// <summary>
/// One shot's resolution on a full board (11 × 20 rows, 210 bubbles): a red shot lands under
/// the only two red bubbles, CheckClear runs, and frames run until the board waits for input
/// again. The board is reloaded before each shot (untimed).
/// </summary>
static class BoardBench
{
    internal const int Rows = 20, Cols = 11;

    public static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zingaro-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Device.DataDirectory = dir;
        Prefs.Open(Path.Combine(dir, "prefs.json"));
        try { Measure(); }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    static void Measure()
    {
        Rng.Seed(42);
        var host = new HeadlessHost();
        var lm = GameplayScene.Build(host.Scene);
        var level = FullBoard();
        Ball shot = null;
        int frames = 0;

        void Load()
        {
            lm.ClearLevel();
            LevelManager.PlayingMode = PlayingMode.Challenge;
            lm.Level = level.Clone();
            lm.Node.SetActive(true);
            lm.LoadLevel();
            host.RunUntil(() => lm.BoardState == BoardState.None, 2000);
            host.Frames(120); // past the intro and the queue tweens
        }

        void Resolve()
        {
            shot = Land(lm, Rows, 1);
            frames = 0;
            while (lm.BoardState != BoardState.None && frames < 600) { host.Frame(); frames++; }
        }

        Zingaro.Bench.Measure.Run("gameplay: one shot's resolution, 11 × 20 board", 5, 100, Load, Resolve, "shot");
        Console.WriteLine($"{"  (frames until idle)",-48} {frames,10}");
        Load();
        Zingaro.Bench.Measure.Run("gameplay: idle frame, 11 × 20 board", 60, 2000, () => host.Frame(), "frame");
        Load();
        Zingaro.Bench.Measure.Run("gameplay: neighbours of the whole board", 5, 200, () => lm.UpdateAllNeighbors());
        Load();
        Resolve();
        Zingaro.Bench.Measure.Run("gameplay: CheckClear of a miss (no frames)", 5, 50, Load, () => Land(lm, Rows, 5), "shot");
    }

    /// <summary>Codes 1..4 in a pattern without groups; the last row starts with the only two reds.</summary>
    internal static LevelConfig FullBoard()
    {
        var level = new LevelConfig { NumRow = Rows, NumColl = Cols, MoveLeft = 1000, StartBalls = new() { new BallInfo(0, 0), new BallInfo(0, 0) } };
        for (int r = 0; r < Rows; r++)
        {
            var row = new LevelRowInfo();
            for (int c = 0; c < Cols - r % 2; c++) row.Cells.Add(new BallInfo((r + 2 * c) % 4 + 1, 0));
            level.LevelRowInfo.Add(row);
        }
        level.LevelRowInfo[Rows - 1].Cells[0].C = 0;
        level.LevelRowInfo[Rows - 1].Cells[1].C = 0;
        return level;
    }

    /// <summary>The end of a flight without the flight: Ball1 sits in the cell, joins the board, it and its neighbours find their neighbours, CheckClear.</summary>
    internal static Ball Land(LevelManager lm, int row, int col)
    {
        lm.MoveLeft -= 1;
        var shot = lm.Ball1;
        shot.BallTrans.KillTweens();
        shot.BallTrans.LocalScale = Vector2.One;
        shot.IsRoot = false;
        shot.BallTrans.Position = lm.Content.TransformPoint(lm.GetPositionByRowCol(row, col));
        shot.SetOnBoard();
        lm.BoardState = BoardState.WaitToCheckMatch;
        lm.GetNeighbor(shot);
        foreach (var n in shot.Neighbors) lm.GetNeighbor(n);
        lm.CheckClear(shot);
        return shot;
    }
}
