using System.Numerics;
using System.Text.Json;
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Gameplay;

namespace Zingaro.Tests.Gameplay;

/// <summary>
/// A gameplay world on a temporary assets directory: the game's own catalogues, plus whatever
/// level files a test writes. Levels are given as rows of cell codes ("0" red, "-1" empty,
/// "2:7" for C 2, T 7 …).
/// </summary>
public sealed class BoardFixture : IDisposable
{
    public readonly string Dir;
    readonly string _oldAssets, _oldData;
    readonly Rng.ISource _oldRng;
    public HeadlessHost Host;
    public LevelManager LM;
    public NullAudio Audio => (NullAudio)Host.Scene.Audio;

    public static string RepoAssets
    {
        get
        {
            string dir = AppContext.BaseDirectory;
            for (int i = 0; i < 8 && dir != null; i++)
            {
                string c = Path.Combine(dir, "assets");
                if (File.Exists(Path.Combine(c, "Balls.json"))) return c;
                dir = Path.GetDirectoryName(dir);
            }
            throw new InvalidOperationException("assets/ not found above the test binaries");
        }
    }

    /// <summary>Plays on the game's own assets (the shipped levels) with the store still sandboxed.</summary>
    public void UseRepoAssets() => Device.AssetsDirectory = RepoAssets;

    public BoardFixture(bool copyCatalogues = true)
    {
        Log.ToConsole = false;
        Log.ClearRecent();
        _oldAssets = Device.AssetsDirectory;
        _oldData = Device.DataDirectory;
        _oldRng = Rng.Source;
        Rng.Seed(1234);
        Dir = Path.Combine(Path.GetTempPath(), "zingaro-board-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Dir, "Levels"));
        // the sound settings write to the key-value store: keep it in the sandbox
        Device.DataDirectory = Dir;
        Prefs.Open(Path.Combine(Dir, "prefs.json"));
        Directory.CreateDirectory(Path.Combine(Dir, "Sounds"));
        File.Copy(Path.Combine(RepoAssets, "Sounds", "catalogue.json"), Path.Combine(Dir, "Sounds", "catalogue.json"));
        if (copyCatalogues)
        {
            File.Copy(Path.Combine(RepoAssets, "Balls.json"), Path.Combine(Dir, "Balls.json"));
            File.Copy(Path.Combine(RepoAssets, "Boosters.json"), Path.Combine(Dir, "Boosters.json"));
            File.Copy(Path.Combine(RepoAssets, "Tutorials.json"), Path.Combine(Dir, "Tutorials.json"));
            File.Copy(Path.Combine(RepoAssets, "NewItems.json"), Path.Combine(Dir, "NewItems.json"));
        }
        Device.AssetsDirectory = Dir;
    }

    public void WriteLevelText(int file, string text) => File.WriteAllText(Path.Combine(Dir, "Levels", $"Level{file}.json"), text);

    /// <summary>Writes a level from rows of cell codes: "c" or "c:t"; "-1" is empty.</summary>
    public void WriteLevel(int file, string[] rows, int moves = 30, int numColl = 11, int? numRow = null,
        int star3 = 400, string startBalls = null, string colors = "0,1,2")
    {
        var level = new LevelConfig
        {
            LevelNumber = file - 1, MoveLeft = moves, NumColl = numColl, NumRow = numRow ?? rows.Length,
            NumStar3 = star3, Colors = colors.Split(',').Select(int.Parse).ToList(),
            StartBalls = startBalls == null ? new() : startBalls.Split(' ').Select(Cell).ToList(),
        };
        foreach (var r in rows)
            level.LevelRowInfo.Add(new LevelRowInfo { Cells = r.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Cell).ToList() });
        WriteLevelText(file, JsonSerializer.Serialize(level, Zingaro.Game.Framework.GameJson.Assets));
    }

    static BallInfo Cell(string code)
    {
        var p = code.Split(':');
        return new BallInfo(int.Parse(p[0]), p.Length > 1 ? int.Parse(p[1]) : 0);
    }

    /// <summary>A new world with the gameplay objects (the controller inactive, as at start-up).</summary>
    public LevelManager Build()
    {
        Host = new HeadlessHost();
        LM = GameplayScene.Build(Host.Scene);
        return LM;
    }

    /// <summary>A new world with level <paramref name="file"/> loaded (0-based index file − 1).</summary>
    public LevelManager Load(int file)
    {
        Build();
        GameplayScene.StartLevel(LM, file - 1);
        return LM;
    }

    /// <summary>The board bubble at a cell, or null.</summary>
    public Ball At(int row, int col)
    {
        var p = LM.Content.TransformPoint(LM.GetPositionByRowCol(row, col));
        return LM.Balls.FirstOrDefault(b => Vector2.Distance(b.BallTrans.Position, p) < 0.01f);
    }

    public int Played(string clip) => Audio.Played.Count(p => p.clip == clip);

    public void Dispose()
    {
        Device.AssetsDirectory = _oldAssets;
        Device.DataDirectory = _oldData;
        Prefs.Open();
        Rng.Source = _oldRng;
        try { Directory.Delete(Dir, true); } catch { }
    }
}
