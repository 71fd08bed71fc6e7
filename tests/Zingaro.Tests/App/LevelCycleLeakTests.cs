using Xunit.Abstractions;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;

namespace Zingaro.Tests.App;

/// <summary>
/// Reliability: a few hundred level starts and stops in one headless run must leave nothing
/// behind: every pool is empty after a stop and makes no new copies once warmed up, and the
/// scene's behaviour and routine counts come back to the same numbers.
/// The same holds for levels that end: won by the developer's instant win (finishing throw and
/// all) and lost by running out of moves, each played to its end popup before the stop.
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

    public enum Ending { Win, Loss }

    // sound players are made on demand up to the most sounds that ever played at once
    static int SoundPlayers(Scene scene)
    {
        var all = new List<Zingaro.Game.Settings.AudioPlayer>();
        scene.FindObjectsOfType(all, includeInactive: true);
        return all.Count;
    }

    static Dictionary<string, int> Types(Scene scene)
    {
        var all = new List<Behaviour>();
        scene.FindObjectsOfType(all, includeInactive: true);
        return all.GroupBy(b => b.GetType().Name + "@" + (b.Node?.Parent?.Name ?? "-")).ToDictionary(g => g.Key, g => g.Count());
    }

    static string Diff(Dictionary<string, int> a, Dictionary<string, int> b)
        => string.Join(", ", b.Where(kv => !a.TryGetValue(kv.Key, out var n) || n != kv.Value).Select(kv => $"{kv.Key}: {(a.TryGetValue(kv.Key, out var n) ? n : 0)} -> {kv.Value}"));

    /// <summary>Start, play until the level can be played, end it one way, wait for its popup, stop.</summary>
    static void PlayToEnd(AppWorld w, int levelIndex, Ending ending)
    {
        var lm = LevelManager.I;
        lm.LevelIndex = levelIndex;
        w.Manager.StartGame();
        Assert.True(w.Host.RunUntil(() => lm.IsReadyToShoot, 900), $"level {levelIndex + 1} never became playable");
        string popup;
        if (ending == Ending.Win)
        {
            lm.MoveLeft = 2; // a short finishing throw: two bonus bubbles plus the queue
            lm.CheatComplete();
            popup = GlobalInfo.UICompletePopup;
        }
        else
        {
            lm.MoveLeft = 1;
            Assert.True(lm.ShootAt(new System.Numerics.Vector2(0.05f, 1f)), "the last shot did not leave");
            // the offer comes as the out-of-bubbles popup, or first the free-coin one for a poor player
            Assert.True(w.Host.RunUntil(() => CanvasManager.IsPopupShown() && !lm.IsPlaying, 900),
                "no continue offer after the last move");
            CanvasManager.PopAllLayer(eUILayer.Popup);
            lm.ShowGameover(); // the player declines the offer
            popup = GlobalInfo.UIGameoverPopup;
        }
        Assert.True(w.Host.RunUntil(() => CanvasManager.IsSpecificUIShown(popup) != null, 1800), $"level {levelIndex + 1}: no {popup}");
        CanvasManager.PopAllLayer(eUILayer.Popup);
        w.Manager.StopGame();
        w.Host.Frames(60); // fallen bubbles and effects finish and go home
    }

    [Theory]
    [InlineData(Ending.Win)]
    [InlineData(Ending.Loss)]
    public void Levels_played_to_their_end_leak_nothing(Ending ending)
    {
        using var w = new AppWorld(new BootOptions { StartLevel = 1, Seed = 11 });
        w.Started();
        w.Host.Frames(30);
        w.Manager.StopGame();
        w.Host.Frame();

        // A won board falls with random speeds, so the most fade effects and score texts alive at
        // once differ from play to play and the pools rightly grow until they have met that peak
        // (with calibrated stars a win of these levels earns no star, and the peak of the biggest
        // board keeps creeping up by a copy or two). The warm-up plays every level eight times
        // and the pools (and the behaviours of their copies) may then exceed it by 5 %; a leak of a
        // copy every eight levels, or of a behaviour every level, breaks that.
        const int Levels = 8, Warmup = 8 * Levels, Cycles = 100;
        for (int i = 0; i < Warmup; i++) PlayToEnd(w, i % Levels, ending);
        var baseline = Take(w.Host.Scene);
        var types0 = Types(w.Host.Scene);
        int players0 = SoundPlayers(w.Host.Scene);
        _out.WriteLine($"{ending}: after {Warmup} warm-up levels: {baseline}");
        Assert.Equal(0, baseline.PoolActive);
        for (int i = 0; i < Cycles; i++)
        {
            PlayToEnd(w, i % Levels, ending);
            var now = Take(w.Host.Scene);
            Assert.True(now.PoolActive == 0, $"{ending} {i}: copies still out after StopGame: {now}");
            Assert.True(now.PoolTotal <= baseline.PoolTotal * 1.05, $"{ending} {i}: pools keep growing: {now} (was {baseline})");
            int extraPlayers = SoundPlayers(w.Host.Scene) - players0;
            Assert.True(now.Behaviours - extraPlayers <= baseline.Behaviours * 1.05, $"{ending} {i}: behaviours keep growing: {now} (was {baseline}) " + Diff(types0, Types(w.Host.Scene)));
            Assert.True(SoundPlayers(w.Host.Scene) <= 32, $"{ending} {i}: {SoundPlayers(w.Host.Scene)} sound players");
            Assert.True(now.Routines <= baseline.Routines, $"{ending} {i}: routines keep growing: {now} (was {baseline})");
        }
        _out.WriteLine($"{ending}: after {Warmup + Cycles} levels: {Take(w.Host.Scene)}");
    }
}
