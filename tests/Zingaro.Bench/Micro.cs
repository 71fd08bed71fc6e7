using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Gameplay;

namespace Zingaro.Bench;

/// <summary>
/// The hot paths under BenchmarkDotNet with its memory diagnoser (bytes allocated per operation):
///   dotnet run -c Release --project tests/Zingaro.Bench -- --micro [BenchmarkDotNet options]
/// </summary>
static class Micro
{
    public static void Run(string[] args)
    {
        var config = DefaultConfig.Instance
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
            .WithOptions(ConfigOptions.DisableOptimizationsValidator);
        BenchmarkSwitcher.FromTypes(new[] { typeof(TrajectoryMicro), typeof(ShotMicro), typeof(FrameMicro) }).Run(args, config);
    }

    /// <summary>A throwaway data directory and store, as the game has at run time.</summary>
    public static string OpenStore()
    {
        Log.ToConsole = false;
        string dir = Path.Combine(Path.GetTempPath(), "zingaro-micro-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Device.DataDirectory = dir;
        Prefs.Open(Path.Combine(dir, "prefs.json"));
        return dir;
    }

    public static void Drop(string dir)
    {
        try { Directory.Delete(dir, true); } catch { }
    }
}

/// <summary>The aim line along a shallow shot with about twenty wall contacts.</summary>
[MemoryDiagnoser]
public class TrajectoryMicro
{
    string _dir;
    LevelManager _lm;
    Vector2 _start, _aim = new(0.995f, 0.1001f);

    [GlobalSetup]
    public void Setup()
    {
        _dir = Micro.OpenStore();
        (_, _lm) = AimBench.Board(1, full: false);
        _lm.Content.Position += new Vector2(0, 24);
        _start = _lm.Ball1Position.Position;
    }

    [GlobalCleanup] public void Cleanup() => Micro.Drop(_dir);

    [Benchmark] public void Trajectory() => _lm.Line.UpdateLine(_start, _aim);
}

/// <summary>One shot's resolution on a full 11 × 20 board: landing, matching, the falls, until the board is idle.</summary>
[MemoryDiagnoser, IterationCount(15)]
public class ShotMicro
{
    string _dir;
    HeadlessHost _host;
    LevelManager _lm;
    LevelConfig _level;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Micro.OpenStore();
        Rng.Seed(42);
        _host = new HeadlessHost();
        _lm = GameplayScene.Build(_host.Scene);
        _level = BoardBench.FullBoard();
    }

    [IterationSetup]
    public void Load()
    {
        _lm.ClearLevel();
        LevelManager.PlayingMode = PlayingMode.Challenge;
        _lm.Level = _level.Clone();
        _lm.Node.SetActive(true);
        _lm.LoadLevel();
        _host.RunUntil(() => _lm.BoardState == BoardState.None, 2000);
        _host.Frames(120);
    }

    [GlobalCleanup] public void Cleanup() => Micro.Drop(_dir);

    [Benchmark, InvocationCount(1)]
    public int Resolution()
    {
        BoardBench.Land(_lm, BoardBench.Rows, 1);
        int frames = 0;
        while (_lm.BoardState != BoardState.None && frames < 600) { _host.Frame(); frames++; }
        return frames;
    }
}

/// <summary>A frame of a level at rest (11 × 20 board) with its draw list, and of 240 sprites on their own.</summary>
[MemoryDiagnoser]
public class FrameMicro
{
    string _dir;
    HeadlessHost _level, _sprites;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Micro.OpenStore();
        Rng.Seed(42);
        _level = new HeadlessHost { BuildDrawList = true };
        var lm = GameplayScene.Build(_level.Scene);
        LevelManager.PlayingMode = PlayingMode.Challenge;
        lm.Level = BoardBench.FullBoard();
        lm.Node.SetActive(true);
        lm.LoadLevel();
        _level.RunUntil(() => lm.BoardState == BoardState.None, 2000);
        _level.Frames(120);

        _sprites = new HeadlessHost { BuildDrawList = true };
        var content = new Node("Content");
        for (int i = 0; i < 240; i++)
        {
            var n = new Node("b" + i, content) { LocalPosition = new Vector2(i % 11, -(i / 11) * 0.866f) };
            var sr = n.AddComponent<SpriteRenderer>();
            sr.Sprite = "bubble/red";
            sr.SortingLayerName = "Ball";
        }
        _sprites.Frames(10);
    }

    [GlobalCleanup] public void Cleanup() => Micro.Drop(_dir);

    [Benchmark] public void LevelFrame() => _level.Frame();
    [Benchmark] public void SpritesFrame() => _sprites.Frame();
}
