using Zingaro.Engine;
using Zingaro.Game.Gameplay;

namespace Zingaro.Tests.Gameplay;

/// <summary>The shooter queue: where its kinds come from and how it moves on after a shot.</summary>
[Collection("Statics")]
public class QueueTests
{
    const int Red = 0, Green = 1, Blue = 2;

    [Fact]
    public void The_preset_queue_comes_first_then_colours_are_drawn()
    {
        using var f = ShotBoard.Of(new[] { "R B G" }, preset: "R B 7:0");
        Assert.Equal(Red, f.Lm.Ball1.C);
        Assert.Equal(Blue, f.Lm.Ball2.C);
        f.Lm.LevelRandom = new Rng.Scripted(2); // the third of the colours in view, first met first: red, blue, green
        f.Lm.SpawnNewBall();
        Assert.Equal(Blue, f.Lm.Ball1.C);
        Assert.Equal(Green, f.Lm.Ball2.C);
        Assert.Empty(f.Lm.StartBall);
    }

    [Fact]
    public void A_waiting_bubble_whose_colour_left_the_board_is_replaced()
    {
        using var f = ShotBoard.Of(new[] { "B B G G" }, preset: "B B");
        var waiting = f.Lm.Ball2;
        Assert.Equal(Blue, waiting.C);
        f.Shoot(1, 0); // Ball1 (blue) pops the last blue bubbles
        Assert.Equal(0, f.Lm.GetColorCount(Blue));
        // (the pool may hand the same object out again, so the colour tells)
        Assert.Equal(Green, f.Lm.Ball1.C); // the only colour left in view
        Assert.Equal(Green, f.Lm.Ball2.C);
    }

    [Fact]
    public void Only_colours_inside_the_view_area_are_drawn()
    {
        // 20 rows: after the first scroll rows 0..4 lie above the view area
        var rows = Enumerable.Range(0, 20).Select(r => r < 5 ? "R R R R R R R R R R R" : "G G G G G G G G G G G").ToArray();
        using var f = ShotBoard.Of(rows);
        Assert.Equal(new[] { Green }, f.Lm.GetListIds());
        for (int i = 0; i < 20; i++)
        {
            var b = f.Lm.GetNewBall(false);
            Assert.Equal(Green, b.C);
            f.Lm.Pool.Despawn(b.BallTrans);
        }
    }

    [Fact]
    public void Without_colours_in_view_the_pool_is_the_counted_codes_one_to_six()
    {
        using var f = ShotBoard.Of(new[] { "R B G R" });
        f.Lm.ViewArea.Node.Position = new System.Numerics.Vector2(0, 500); // nothing in view
        Assert.Equal(new[] { Green, Blue }, f.Lm.GetListIds()); // code 0 is not in the fallback
    }

    [Fact]
    public void The_last_move_leaves_the_next_slot_empty_then_the_loss_starts()
    {
        using var f = ShotBoard.Of(new[] { "R R G G" }, moves: 2, preset: "B B");
        Assert.NotNull(f.Lm.Ball2);
        f.Shoot(1, 1); // a miss: one move left
        Assert.Equal(1, f.Lm.MoveLeft);
        Assert.NotNull(f.Lm.Ball1);
        Assert.Null(f.Lm.Ball2);
        var last = f.Lm.Ball1;
        f.Shoot(1, 2); // the last shot
        Assert.False(f.Lm.IsPlaying);
        Assert.Same(last, f.Lm.Ball1); // the queue did not move on
    }

    [Fact]
    public void After_a_booster_both_waiting_bubbles_of_a_gone_colour_are_replaced_without_a_move()
    {
        using var f = ShotBoard.Of(new[] { "R R G G" }, preset: "R R");
        Assert.Equal(Red, f.Lm.Ball1.C);
        Assert.Equal(Red, f.Lm.Ball2.C);
        int moves = f.Lm.MoveLeft;
        // what a booster clear leaves behind: the reds are gone, the queue's turn comes
        foreach (var red in f.Lm.Balls.Where(b => b.C == Red).ToArray())
        {
            f.Lm.Balls.Remove(red);
            f.Lm.RootBalls.Remove(red);
            f.Lm.Pool.Despawn(red.BallTrans);
        }
        f.Lm.AddColorCount(Red, -2);
        f.Lm.IsUseBooster = true;
        f.Lm.StartRoutine(f.Lm.DelaySpawnNewBall());
        f.Host.Frame();
        Assert.False(f.Lm.IsUseBooster);
        Assert.Equal(Green, f.Lm.Ball1.C);
        Assert.Equal(Green, f.Lm.Ball2.C);
        Assert.Equal(moves, f.Lm.MoveLeft);
    }

    [Fact]
    public void Question_bubbles_take_independent_draws()
    {
        using var f = ShotBoard.Of(new[] { "R G B Q Q Q" });
        var questions = new[] { f.At(0, 3), f.At(0, 4), f.At(0, 5) };
        Assert.All(questions, q => Assert.True(q.IsQuestion));
        f.Lm.LevelRandom = new Rng.Scripted(0, 1, 2); // the pool, first met first: red, green, blue
        f.Lm.RandomColor();
        Assert.Equal(new[] { Red, Green, Blue }, questions.Select(q => q.C));
        Assert.All(questions, q => Assert.Equal(0, q.T));
        Assert.Equal(2, f.Lm.GetColorCount(Red));
        Assert.Equal(2, f.Lm.GetColorCount(Green));
        Assert.Equal(2, f.Lm.GetColorCount(Blue));
    }
}
