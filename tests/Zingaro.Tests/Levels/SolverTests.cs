using System.Diagnostics;
using Xunit.Abstractions;
using Zingaro.Game.DevTools;
using Zingaro.Tests.Gameplay;

namespace Zingaro.Tests.Levels;

/// <summary>
/// The shipped levels stay winnable: the solver plays a sample through the game's own aim, shot,
/// matching and level flow, with a seed the level report shows winning, and must win each one.
/// A gameplay change that breaks the levels (or the calibrated moves) fails here.
/// </summary>
[Collection("Statics")]
public class SolverTests
{
    readonly ITestOutputHelper _out;
    public SolverTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Every level that introduces a kind (metal 11, frozen 31, black hole 71, ghosts 221, clouds
    /// 281, wood 341, ghost black holes 401), the teaching levels 1, 3 and 4, and a spread of
    /// grades 1 to 5 across the run; each with a seed that wins in docs/levels/report.csv.
    /// </summary>
    public static TheoryData<int, int> Sample => new()
    {
        { 1, 1 }, { 3, 1 }, { 4, 1 }, { 11, 1 }, { 25, 1 }, { 31, 1 }, { 48, 1 }, { 60, 1 }, { 71, 1 },
        { 120, 1 }, { 139, 3 }, { 180, 1 }, { 221, 2 }, { 281, 1 }, { 299, 1 }, { 300, 1 }, { 341, 1 },
        { 401, 1 }, { 450, 1 },
    };

    static SolverResult Play(int level, int seed, bool keepLog = false)
    {
        using var sandbox = new BoardFixture(copyCatalogues: false);
        sandbox.UseRepoAssets();
        return SolverRun.Play(level, seed, keepLog);
    }

    [Theory]
    [MemberData(nameof(Sample))]
    public void Sample_level_is_won_by_the_solver(int level, int seed)
    {
        var clock = Stopwatch.StartNew();
        var r = Play(level, seed);
        _out.WriteLine($"{r.Line()} ({clock.Elapsed.TotalSeconds:0.00} s)");
        Assert.True(r.Result == SolverOutcome.Win, $"level {level}, seed {seed}: {r.Line()} {r.Reason}");
        Assert.InRange(r.Shots, 1, r.StartMoves);
        Assert.Equal(r.StartMoves - r.Shots, r.MovesLeft);
        // a win earns at least one star on the calibrated scores, and every move left scored its 500
        Assert.True(r.Stars >= 1, $"level {level}: a win with {r.Score} points earns no star (thresholds {string.Join('/', r.StarScores)})");
        Assert.True(r.Score >= r.MovesLeft * 500, $"level {level}: {r.Score} points for {r.MovesLeft} moves left");
    }

    [Fact]
    public void Solver_plays_a_seed_the_same_way_twice()
    {
        // level 60 has question bubbles and drawn colours: the game's random stream matters
        var a = Play(60, 3, keepLog: true);
        var b = Play(60, 3, keepLog: true);
        Assert.NotEmpty(a.Log);
        Assert.Equal(a.Log, b.Log);
        Assert.Equal(a.Line(), b.Line());
        // another seed plays another game
        var c = Play(60, 4, keepLog: true);
        Assert.NotEqual(a.Log, c.Log);
    }
}
