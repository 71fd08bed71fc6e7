using Zingaro.Game.DevTools;
using Zingaro.Game.Gameplay;
using Zingaro.Tests.Gameplay;

namespace Zingaro.Tests.Levels;

/// <summary>
/// The player model plays through the game's own aim and shot code: every shot it picks is one
/// the aim line accepts and the game takes, its swaps are real swaps, and a seed plays a level
/// the same way every time.
/// </summary>
[Collection("Statics")]
public class PlayerModelTests
{
    /// <summary>Checks every pick of the model against the game before the shot is taken.</summary>
    sealed class Watched : IShotPicker
    {
        readonly PlayerModel _inner;
        public readonly List<string> Faults = new();
        public int Picks, OffTarget;

        public Watched(PlayerModel inner) => _inner = inner;

        public ShotChoice Choose(LevelManager lm)
        {
            var c = _inner.Choose(lm);
            if (c == null) return null;
            Picks++;
            var s = _inner.Settings;
            if (c.AngleDegrees < s.MinDegrees || c.AngleDegrees > s.MaxDegrees) Faults.Add($"pick {Picks}: angle {c.AngleDegrees} outside the fan");
            if (c.Swap && (lm.Ball2 == null || lm.Ball2.C == lm.Ball1.C)) Faults.Add($"pick {Picks}: a swap with nothing to swap to");
            if (c.Colour != (c.Swap ? lm.Ball2?.C : lm.Ball1.C)) Faults.Add($"pick {Picks}: planned colour {c.Colour} is not the bubble it shoots");
            var p = lm.AimAt(c.Direction);
            if (!p.Lands) Faults.Add($"pick {Picks}: {c} finds no landing cell");
            else if (p.Row != c.Row || p.Col != c.Col) OffTarget++;
            return c;
        }
    }

    static SolverResult Play(int level, int seed, IShotPicker player, bool keepLog = false)
    {
        using var sandbox = new BoardFixture(copyCatalogues: false);
        sandbox.UseRepoAssets();
        return SolverRun.Play(level, seed, keepLog, moves: null, player: player);
    }

    /// <summary>The teaching levels, a kind's first level each, and later boards with questions, ghosts and clouds.</summary>
    public static TheoryData<int, int> Levels => new()
    {
        { 1, 1 }, { 4, 2 }, { 11, 3 }, { 60, 1 }, { 71, 2 }, { 221, 1 }, { 281, 4 }, { 401, 5 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_shot_the_model_picks_is_one_the_game_takes(int level, int seed)
    {
        var watched = new Watched(new PlayerModel(seed));
        var r = Play(level, seed, watched);
        Assert.True(watched.Faults.Count == 0, string.Join("\n", watched.Faults));
        Assert.True(r.Result != SolverOutcome.Stuck, $"level {level}: {r.Reason}");
        Assert.True(r.Shots >= 1);
        // each pick led to one shot, and every shot used a move
        Assert.Equal(watched.Picks, r.Shots);
        if (r.Result == SolverOutcome.Win) Assert.Equal(r.StartMoves - r.Shots, r.MovesLeft);
        else Assert.Equal(r.StartMoves, r.Shots);
    }

    [Theory]
    [InlineData(60, 3)]
    [InlineData(221, 2)]
    public void A_seed_plays_a_level_the_same_way_twice_and_another_seed_differently(int level, int seed)
    {
        var a = Play(level, seed, new PlayerModel(seed), keepLog: true);
        var b = Play(level, seed, new PlayerModel(seed), keepLog: true);
        Assert.NotEmpty(a.Log);
        Assert.Equal(a.Log, b.Log);
        Assert.Equal(a.Line(), b.Line());
        var c = Play(level, seed + 1, new PlayerModel(seed + 1), keepLog: true);
        Assert.NotEqual(a.Log, c.Log);
    }

    [Fact]
    public void A_steady_hand_lands_where_it_aims_and_a_noisy_one_sometimes_does_not()
    {
        var steady = new Watched(new PlayerModel(1, new PlayerModelSettings { AimSigmaDegrees = 0, BankSigmaPerUnit = 0 }));
        Play(120, 1, steady);
        Assert.Empty(steady.Faults);
        Assert.Equal(0, steady.OffTarget);

        var noisy = new Watched(new PlayerModel(1, new PlayerModelSettings { AimSigmaDegrees = 3 }));
        Play(120, 1, noisy);
        Assert.Empty(noisy.Faults);
        Assert.InRange(noisy.OffTarget, 1, noisy.Picks);
    }

    [Fact]
    public void The_model_is_weaker_than_the_solver_on_a_hard_level()
    {
        // the same level and seeds: the solver wins more plays (or keeps more moves) than the model
        int solverScore = 0, modelScore = 0;
        foreach (int seed in new[] { 1, 2, 3 })
        {
            var s = Play(139, seed, null);
            var m = Play(139, seed, new PlayerModel(seed));
            solverScore += s.Result == SolverOutcome.Win ? 1000 + s.MovesLeft : 0;
            modelScore += m.Result == SolverOutcome.Win ? 1000 + m.MovesLeft : 0;
        }
        Assert.True(solverScore > modelScore, $"solver {solverScore}, model {modelScore}");
    }
}
