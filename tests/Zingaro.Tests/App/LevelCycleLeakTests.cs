using Xunit.Abstractions;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;

namespace Zingaro.Tests.App;

/// <summary>
/// Reliability: a few hundred level starts and stops in one headless run must leave nothing
/// behind: every pool is empty after a stop and makes no new copies once warmed up, and the
/// scene's behaviour and routine counts come back to the same numbers.
///
/// Still to come with the level flow: the same cycles ended by a win (LevelManager.CheatComplete)
/// and by running out of moves, each played to its end popup before StopGame. Add them as cases
/// of <see cref="Cycle"/> (an ending to run between start and stop) when that work lands.
/// </summary>
[Collection("Statics")]
public class LevelCycleLeakTests
{
    readonly ITestOutputHelper _out;
    public LevelCycleLeakTests(ITestOutputHelper output) => _out = output;

    public readonly record struct Snapshot(int Behaviours, int Routines, int PoolActive, int PoolTotal, string Pools)
    {
        public override string ToString() => $"behaviours {Behaviours}, routines {Routines}, pooled out {PoolActive}, pooled total {PoolTotal} [{Pools}]";
    }

    public static Snapshot Take(Scene scene)
    {
        var pools = new List<Pool>();
        scene.FindObjectsOfType(pools, includeInactive: true);
        return new Snapshot(scene.BehaviourCount, scene.RoutineCount,
            pools.Sum(p => p.CountActive), pools.Sum(p => p.CountTotal),
            string.Join(", ", pools.Select(p => $"{p.Node?.Name}: {p.CountActive}/{p.CountTotal}")));
    }

    /// <summary>One level: start, some frames of it, stop, a frame for the stop to settle.</summary>
    static void Cycle(AppWorld w, int levelIndex, int frames)
    {
        LevelManager.I.LevelIndex = levelIndex;
        w.Manager.StartGame();
        w.Host.Frames(frames);
        w.Manager.StopGame();
        w.Host.Frame();
    }

    [Fact]
    public void Hundreds_of_level_starts_and_stops_leak_no_bubble_effect_or_routine()
    {
        using var w = new AppWorld(new BootOptions { StartLevel = 1, Seed = 7 });
        w.Started();
        w.Host.Frames(30);
        w.Manager.StopGame();
        w.Host.Frame();

        const int Levels = 12, Warmup = 24, Cycles = 300, Frames = 20;
        for (int i = 0; i < Warmup; i++) Cycle(w, i % Levels, Frames);
        var baseline = Take(w.Host.Scene);
        _out.WriteLine($"after {Warmup} warm-up cycles: {baseline}");
        Assert.Equal(0, baseline.PoolActive);

        for (int i = 0; i < Cycles; i++)
        {
            Cycle(w, i % Levels, Frames);
            var now = Take(w.Host.Scene);
            if ((i + 1) % 50 == 0) _out.WriteLine($"after {Warmup + i + 1} cycles: {now}");
            Assert.True(now.PoolActive == 0, $"cycle {i}: copies still out after StopGame: {now}");
            Assert.True(now.PoolTotal <= baseline.PoolTotal, $"cycle {i}: pools keep growing: {now} (was {baseline})");
            Assert.True(now.Behaviours <= baseline.Behaviours, $"cycle {i}: behaviours keep growing: {now} (was {baseline})");
            Assert.True(now.Routines <= baseline.Routines, $"cycle {i}: routines keep growing: {now} (was {baseline})");
        }
    }
}
