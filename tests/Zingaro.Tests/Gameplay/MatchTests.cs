using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Gameplay;

namespace Zingaro.Tests.Gameplay;

/// <summary>
/// What a landed shot does to the board: neighbours, the match rule, clouds, ghosts, black
/// holes, the wave of pops, the fall, and the combo compliments. Each case is a tiny board
/// (see <see cref="ShotBoard"/> for the tokens); row 1 sits half a cell right of row 0, so a
/// shot in cell (1, c) touches (0, c) and (0, c + 1).
/// </summary>
[Collection("Statics")]
public class MatchTests
{
    const int Red = 0, Green = 1, Blue = 2;

    [Theory]
    [InlineData(1, 1, "1,0 1,2 0,1 0,2 2,1 2,2")] // odd row: the rows above and below reach one cell right
    [InlineData(2, 2, "2,1 2,3 1,1 1,2")]         // even row: one cell left; nothing below the last row
    [InlineData(0, 0, "0,1 1,0")]                 // corner
    public void Neighbours_follow_row_parity(int row, int col, string expected)
    {
        using var f = ShotBoard.Of(new[] { "R G B O P", "S R G B", "O P S R G" });
        var ball = f.At(row, col);
        f.Lm.GetNeighbor(ball);
        var want = expected.Split(' ').Select(s => s.Split(',')).Select(p => f.At(int.Parse(p[0]), int.Parse(p[1]))).ToHashSet();
        Assert.Equal(want, ball.Neighbors.ToHashSet());
    }

    [Fact]
    public void A_pair_does_not_pop()
    {
        using var f = ShotBoard.Of(new[] { "R B B" });
        var shot = f.Land(1, 0, Red);
        Assert.Equal(2, f.Lm.BallsWillBeClear.Count);
        Assert.Contains(shot, f.Lm.BallsWillBeClear);
        f.Settle();
        Assert.Contains(shot, f.Lm.Balls);
        Assert.NotNull(f.At(0, 0));
        Assert.Equal(2, f.Lm.GetColorCount(Red));
        Assert.Equal(0, f.Lm.CountMatchCombo);
    }

    [Fact]
    public void A_match_pops_as_a_wave_from_the_shot()
    {
        using var f = ShotBoard.Of(new[] { "R R R B" });
        var near1 = f.At(0, 0);
        var near2 = f.At(0, 1);
        var far = f.At(0, 2); // √3 units from the shot
        var shot = f.Land(1, 0, Red);
        float t0 = f.Host.Scene.Time.Time; // the frame of the landing
        Assert.Equal(4, f.Lm.BallsWillBeClear.Count);
        Assert.DoesNotContain(shot, f.Lm.Balls); // no delay at the shot itself
        var popped = new Dictionary<Ball, float>();
        f.Host.RunUntil(() =>
        {
            foreach (var b in new[] { near1, near2, far })
                if (!popped.ContainsKey(b) && !f.Lm.Balls.Contains(b)) popped[b] = f.Host.Scene.Time.Time - t0;
            return popped.Count == 3;
        }, 120);
        float step = f.Host.Step; // game time is counted in frames: within one frame of the delay
        Assert.InRange(popped[near1], 0.11f - step, 0.11f + step);
        Assert.InRange(popped[near2], 0.11f - step, 0.11f + step);
        Assert.InRange(popped[far], 0.11f * MathF.Sqrt(3) - step, 0.11f * MathF.Sqrt(3) + step);
        Assert.True(popped[far] > popped[near1]);
        f.Settle();
        Assert.Equal(0, f.Lm.GetColorCount(Red));
        Assert.Equal(0, f.Lm.CountDestroy);
    }

    [Fact]
    public void A_cloud_hit_without_a_match_pops_the_shot_and_the_cloud()
    {
        using var f = ShotBoard.Of(new[] { "C B B" });
        var cloud = f.At(0, 0);
        var shot = f.Land(1, 0, Red);
        Assert.Equal(new[] { shot, cloud }, f.Lm.BallsWillBeClear);
        f.Settle();
        Assert.DoesNotContain(shot, f.Lm.Balls);
        Assert.DoesNotContain(cloud, f.Lm.Balls);
        Assert.DoesNotContain(cloud, f.Lm.CloudBalls);
        Assert.DoesNotContain(cloud, f.Lm.RootBalls);
        Assert.Equal(2, f.Lm.Balls.Count);
        Assert.Equal(0, f.Lm.GetColorCount(Red));
        Assert.Equal(1, f.Lm.CountMatchCombo); // a cloud hit counts as a match
    }

    [Fact]
    public void A_cloud_left_without_neighbours_vanishes_without_score()
    {
        using var f = ShotBoard.Of(new[] { "R R C . B" });
        var cloud = f.At(0, 2);
        int earned = f.Shoot(1, 0, Red);
        Assert.Equal(3 * f.Lm.BallConfig.FindPlain(Red).Score, earned);
        Assert.DoesNotContain(cloud, f.Lm.Balls);
        Assert.DoesNotContain(cloud, f.Lm.CloudBalls);
        Assert.DoesNotContain(cloud, f.Lm.RootBalls);
        Assert.NotEqual(GameConfig.BallOnBoardLayer, cloud.BallTrans.Layer); // its burst is off the board layers
        Assert.NotNull(f.At(0, 4));
    }

    [Theory]
    [InlineData(false)] // as loaded: the top row holds the rest up
    [InlineData(true)]  // the developer's Drop All (W) took every anchor away
    public void What_is_left_after_a_match_stays_up_only_while_it_hangs_from_an_anchor(bool anchorsCleared)
    {
        using var f = ShotBoard.Of(new[] { "R R B G B", ". B G B" });
        var rest = f.Lm.Balls.Where(b => b.C != Red).ToList();
        if (anchorsCleared) foreach (var r in f.Lm.RootBalls) r.IsRoot = false;
        f.Shoot(1, 0, Red);
        foreach (var b in rest) Assert.Equal(!anchorsCleared, f.Lm.Balls.Contains(b));
    }

    [Fact]
    public void A_shown_ghost_joins_the_match_and_a_hidden_one_does_not()
    {
        using var f = ShotBoard.Of(new[] { "R R gR hR B" });
        var shown = f.At(0, 2);
        var hidden = f.At(0, 3);
        Assert.False(hidden.IsShow);
        f.Land(1, 0, Red);
        Assert.Equal(4, f.Lm.BallsWillBeClear.Count);
        Assert.Contains(shown, f.Lm.BallsWillBeClear);
        Assert.DoesNotContain(hidden, f.Lm.BallsWillBeClear);
        Assert.True(shown.IsShow); // taken out of the switch by its match
        Assert.True(hidden.IsShow); // every other ghost switches
        f.Settle();
        Assert.DoesNotContain(shown, f.Lm.Balls);
        Assert.DoesNotContain(shown, f.Lm.GhostBalls);
        Assert.Contains(hidden, f.Lm.Balls);
        Assert.Equal(GameConfig.BallOnBoardLayer, hidden.BallTrans.Layer);
        Assert.Equal(1, f.Lm.GetColorCount(Red));
    }

    [Theory]
    [InlineData("H", true)]  // a black hole
    [InlineData("X", true)]  // shown at the landing: the ghosts switch first, then it swallows
    [InlineData("x", false)] // hidden at the landing: it is shown by the switch and lets the shot be
    public void A_black_hole_next_to_a_miss_swallows_the_shot(string hole, bool swallows)
    {
        using var f = ShotBoard.Of(new[] { hole + " B" });
        var h = f.At(0, 0);
        var shot = f.Land(1, 0, Red);
        if (h.IsGhost) Assert.Equal(!swallows, h.IsShow);
        f.Settle();
        Assert.Equal(BoardState.None, f.Lm.BoardState);
        Assert.Equal(!swallows, f.Lm.Balls.Contains(shot));
        Assert.Equal(!swallows, shot.BallTrans.Parent == f.Lm.Content);
        Assert.Equal(swallows ? 0 : 1, f.Lm.GetColorCount(Red));
        Assert.All(f.Lm.Balls, b => Assert.DoesNotContain(shot, b.Neighbors.Where(_ => swallows)));
    }

    [Fact]
    public void A_shot_into_a_hidden_ghost_cell_takes_its_place()
    {
        using var f = ShotBoard.Of(new[] { "B B", "hR" });
        var ghost = f.At(1, 0);
        var shot = f.Land(1, 0, Red);
        f.Settle();
        Assert.DoesNotContain(ghost, f.Lm.Balls);
        Assert.DoesNotContain(ghost, f.Lm.GhostBalls);
        Assert.NotEqual(f.Lm.Content, ghost.BallTrans.Parent); // back in the pool (or reused by the queue)
        Assert.Contains(shot, f.Lm.Balls);
        Assert.Equal(1, f.Lm.GetColorCount(Red));
        var above = f.At(0, 0);
        Assert.Contains(shot, above.Neighbors);
        Assert.DoesNotContain(ghost, above.Neighbors);
    }

    // three red groups of 2, 3 and 4 in row 0; A, B and C complete them to 3, 4 and 5; M misses
    static readonly string[] Groups = { "R R B R R R B R R R R" };
    static readonly Dictionary<char, (int row, int col, int colour, int pops)> GroupShots = new()
    {
        ['A'] = (1, 0, Red, 3),
        ['B'] = (1, 3, Red, 4),
        ['C'] = (1, 7, Red, 5),
        ['M'] = (1, 5, Green, 0),
    };

    [Theory]
    [InlineData("ABC", new[] { 0, 40, 100 })]
    [InlineData("AMB", new[] { 0, 0, 0 })] // a miss starts the streak again
    public void Consecutive_matches_earn_growing_compliments(string shots, int[] bonuses)
    {
        using var f = ShotBoard.Of(Groups);
        int pop = f.Lm.BallConfig.FindPlain(Red).Score;
        for (int i = 0; i < shots.Length; i++)
        {
            var (row, col, colour, pops) = GroupShots[shots[i]];
            int earned = f.Shoot(row, col, colour);
            Assert.Equal(bonuses[i], earned - pops * pop);
        }
    }

    [Fact]
    public void Consecutive_drops_earn_drop_compliments()
    {
        // left: (1,0) (2,0) (2,1) (3,0) hang from the red pair (0,0) (0,1);
        // right: (1,5) (2,6) hang from the red pair (0,5) (0,6)
        using var f = ShotBoard.Of(new[]
        {
            "R R . B . R R",
            "G . . . . G",
            "G G . . . . G",
            "G",
        });
        var kind = f.Lm.BallConfig.FindPlain(Red);
        int pop = kind.Score, drop = f.Lm.BallConfig.FindPlain(Green).DropScore;

        int first = f.Shoot(0, 2, Red);
        Assert.Equal(1, f.Lm.CountDropCombo);
        Assert.Equal(3 * pop + 4 * drop + 160, first); // 4 dropped × combo 1 × 40

        int second = f.Shoot(0, 4, Red);
        Assert.Equal(2, f.Lm.CountDropCombo);
        Assert.Equal(3 * pop + 30 + 2 * drop + 160, second); // match compliment 3 × 1 × 10; 2 dropped × combo 2 × 40
        Assert.Single(f.Lm.Balls); // the blue root
    }

    [Theory]
    [InlineData(BoosterType.Thunder, false)]
    [InlineData(BoosterType.Bomb, true)]
    [InlineData(BoosterType.None, true)] // a normal match
    public void Dropped_bubbles_charge_the_bomb_unless_thunder_cut_them(BoosterType origin, bool charges)
    {
        using var f = ShotBoard.Of(new[] { "R R B", "G .", "G G ." });
        var hanging = new[] { f.At(1, 0), f.At(2, 0), f.At(2, 1) };
        var lm = f.Lm;
        if (origin == BoosterType.None) f.Land(1, 1, Red);
        else
        {
            // the booster bubble as it arrives in the cell; the booster code hands ClearBalls its area
            var kind = lm.BallConfig.Balls.First(k => k.T == BallBooster.TypeCodeOf(origin));
            var booster = lm.Pool.Spawn<Ball>(kind.Template, f.Cell(1, 1), lm.Content);
            booster.Init(kind);
            booster.BallTrans.Layer = GameConfig.BallLayer;
            Assert.Equal(origin, booster.BoosterType);
            lm.IsUseBooster = true;
            lm.BallsWillBeClear.Clear();
            lm.BallsWillBeClear.AddRange(new[] { f.At(0, 0), f.At(0, 1) });
            lm.AddColorCount(Red, -2);
            lm.BoardState = BoardState.BoardClear;
            lm.StartRoutine(lm.ClearBalls(booster, booster.BallTrans.Position, 0.1f));
        }
        Assert.True(f.Host.RunUntil(() => hanging.All(b => b.State == BallState.Drop), 600));
        Assert.All(hanging, b => Assert.Equal(charges, b.CanConvertToBomb));
        f.Settle();
        Assert.Equal(0, lm.GetColorCount(Green));
    }
}
