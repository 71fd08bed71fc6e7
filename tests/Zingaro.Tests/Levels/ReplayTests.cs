using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.DevTools;
using Zingaro.Game.Gameplay;
using Zingaro.Tests.Gameplay;

namespace Zingaro.Tests.Levels;

/// <summary>A level recorded while it is played replays to the same end, headless, from its record alone.</summary>
[Collection("Statics")]
public class ReplayTests
{
    /// <summary>
    /// Plays a level headless through the player's entry points (the mouse's release path, the
    /// queue tap, a booster armed, the continue) and returns its record and result line. "solver"
    /// plays the solver's shots with a Bomb at the third shot; "poor" fires a fixed fan of
    /// directions with a swap now and then, takes the continue when the moves run out, and then
    /// plays on to the loss.
    /// </summary>
    static (ReplayRecord record, string line) Record(int level, int seed, string style)
    {
        var scene = new Scene();
        Rng.Seed(seed + 1000); // the shared stream differs from the replay's: only the level's stream counts
        LevelManager.NextLevelSeed = seed;
        var host = new HeadlessHost(scene);
        var lm = GameplayScene.Build(scene, level - 1);
        var result = new SolverResult { Level = level, Seed = seed, StartMoves = lm.MoveLeft };
        for (int i = 0; i < 3; i++) result.StarScores[i] = lm.StarScore[i];
        using var ending = new LevelEndWatch(lm);
        var solver = new LevelSolver(seed);
        bool Ready() => lm.IsReadyToShoot || ending.Ended;
        Assert.True(host.RunUntil(Ready, 3600));
        bool continued = false;
        float[] fan = { 65f, 118f, 80f, 100f, 58f, 125f };
        for (int shot = 0; shot < 400; shot++)
        {
            if (ending.Lost && !continued)
            {
                ending.Continue(5);
                continued = true;
                Assert.True(host.RunUntil(Ready, 3600));
            }
            if (ending.Ended) break;
            Vector2 dir;
            if (style == "solver")
            {
                if (shot == 2 && lm.BoosterBall == null)
                {
                    lm.SpawnBooster(LevelManager.BoosterConfigOf(BoosterType.Bomb));
                    lm.DevFreeBooster = true;
                }
                var choice = solver.Choose(lm);
                Assert.NotNull(choice);
                if (choice.Swap && lm.BoosterBall == null && lm.SwapQueue()) Assert.True(host.RunUntil(Ready, 3600));
                dir = choice.Direction;
            }
            else
            {
                if (shot % 4 == 3 && lm.SwapQueue()) Assert.True(host.RunUntil(Ready, 3600));
                float deg = fan[shot % fan.Length];
                dir = new Vector2(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f));
            }
            if (ending.Ended) break;
            if (lm.ShootAt(dir)) result.Shots++;
            result.MovesLeft = lm.MoveLeft; // the moves left when the last shot went, as the solver's line counts them
            Assert.True(host.RunUntil(Ready, 3600), "the board never settled");
        }
        Assert.True(ending.Ended, "the level never ended");
        if (ending.Won)
        {
            Assert.True(host.RunUntil(() => ending.Complete, 6000));
            result.Result = SolverOutcome.Win;
        }
        else
        {
            ending.Decline();
            result.Result = SolverOutcome.Lose;
            result.MovesLeft = 0;
        }
        result.Score = LevelManager.Score;
        result.Stars = SolverRun.StarsFor(result.Score, result.StarScores);
        return (lm.Recording, result.Line());
    }

    [Theory]
    [InlineData(5, 3, "solver")]
    [InlineData(12, 8, "solver")]
    [InlineData(60, 2, "solver")]
    [InlineData(31, 5, "poor")]
    [InlineData(71, 1, "poor")]
    [InlineData(150, 9, "poor")]
    public void A_recorded_level_replays_headless_to_the_identical_result(int level, int seed, string style)
    {
        using var sandbox = new BoardFixture(copyCatalogues: false);
        sandbox.UseRepoAssets();
        var (record, line) = Record(level, seed, style);
        Assert.Equal(level, record.Level);
        Assert.Equal(seed, record.Seed);
        if (style == "solver") Assert.Contains(record.Events, e => e.Type == ReplayEvent.Booster);
        else
        {
            Assert.Contains(record.Events, e => e.Type == ReplayEvent.Continue);
            Assert.Contains(record.Events, e => e.Type == ReplayEvent.Swap);
        }

        // through its file text, as --replay reads it
        var read = ReplayRecord.FromJson(record.ToJson(), out string error);
        Assert.Null(error);
        var replayed = ReplayRun.Play(read);
        Assert.True(replayed.Result != SolverOutcome.Stuck, replayed.Reason);
        Assert.Equal(line, replayed.Line());
    }

    [Theory]
    // what is wrong with the file: the start of the message
    [InlineData("this is not json", "not JSON")]
    [InlineData("{\"format\":1,\"level\":5,\"seed\":1,\"events\":[{\"t\":\"jump\"}]}", "event 1: unknown event 'jump'")]
    [InlineData("{\"format\":1,\"level\":5,\"seed\":1,\"events\":[{\"t\":\"shot\",\"x\":1,\"y\":0}]}", "event 1: a shot along (1, 0) cannot be fired")]
    [InlineData("{\"format\":7,\"level\":5,\"seed\":1,\"events\":[]}", "replay format 7")]
    [InlineData("{\"format\":1,\"level\":0,\"seed\":1,\"events\":[]}", "level 0 is not a level")]
    public void A_file_that_is_not_a_replay_is_refused_with_a_clear_reason(string text, string reason)
    {
        Assert.Null(ReplayRecord.FromJson(text, out string error));
        Assert.StartsWith(reason, error);
    }

    [Fact]
    public void A_replay_of_another_level_version_or_with_a_shot_the_board_refuses_ends_with_a_reason()
    {
        using var sandbox = new BoardFixture(copyCatalogues: false);
        sandbox.UseRepoAssets();
        var (record, _) = Record(5, 3, "solver");

        record.LevelVersion = "0123456789abcdef";
        var other = ReplayRun.Play(record);
        Assert.Equal(SolverOutcome.Stuck, other.Result);
        Assert.Contains("another version of level 5", other.Reason);

        // a swap asked for while a booster is armed: the queue refuses it
        var (again, _) = Record(5, 3, "solver");
        int armed = again.Events.FindIndex(e => e.Type == ReplayEvent.Booster);
        again.Events.Insert(armed + 1, new ReplayEvent { Type = ReplayEvent.Swap });
        var refused = ReplayRun.Play(again);
        Assert.Equal(SolverOutcome.Stuck, refused.Result);
        Assert.Contains($"event {armed + 2} (swap)", refused.Reason);

        // a shot after the level has ended
        var (late, _) = Record(5, 3, "solver");
        late.Events.Add(new ReplayEvent { Type = ReplayEvent.Shot, X = 0f, Y = 1f });
        var after = ReplayRun.Play(late);
        Assert.Equal(SolverOutcome.Stuck, after.Result);
        Assert.Contains($"event {late.Events.Count} (shot (0, 1)): the level has already ended", after.Reason);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // written on a worker, in order, as the game does at a level's end
    public void Only_the_last_fifty_replays_are_kept_and_each_reads_back(bool background)
    {
        string dir = Path.Combine(Path.GetTempPath(), "zingaro-replays-" + Guid.NewGuid().ToString("N"));
        string old = Device.DataDirectory;
        Device.DataDirectory = dir;
        try
        {
            var start = new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);
            for (int i = 0; i < ReplayStore.Keep + 7; i++)
            {
                var r = new ReplayRecord { Level = 3, Seed = i, Recorded = start.AddMinutes(i), LevelVersion = "v" };
                r.Events.Add(new ReplayEvent { Type = ReplayEvent.Shot, X = 0.2f, Y = 0.9f });
                Assert.NotNull(background ? ReplayStore.SaveInBackground(r) : ReplayStore.Save(r));
            }
            Assert.True(ReplayStore.WaitForWrites(TimeSpan.FromSeconds(30)));
            var files = ReplayStore.Files();
            Assert.Equal(ReplayStore.Keep, files.Count);
            var first = ReplayRecord.FromJson(File.ReadAllText(files[0]), out string error);
            Assert.Null(error);
            Assert.Equal(7, first.Seed); // the seven oldest went
            Assert.Equal(new Vector2(0.2f, 0.9f), first.Events[0].Direction);
        }
        finally
        {
            Device.DataDirectory = old;
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
