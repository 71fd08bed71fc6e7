/*
 * Plays real boards frame by frame through shots, swaps and a restart, checking that LevelManager
 * reports readiness only when Ball1 is a bubble that can be shot. ShotBoard.Of returns a board
 * already settled, RunUntilIdle then confirms that it rests, and ShootAt starts the flight. From
 * there the tests step frames themselves, because the states of interest last only a few frames.
 */
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Gameplay;

namespace Zingaro.Tests.Gameplay;

/// <summary>
/// The shooter slot and the readiness to shoot must agree on every frame: a shot or a swap in
/// the frame after a match may never fire the popped bubble, and a restart starts clean.
/// </summary>
[Collection("Statics")]
public class ShooterSlotTests
{
    /// <summary>
    /// Five reds sit above the gap in row 1, so a red shot straight up reaches them and makes a
    /// match.
    /// </summary>
    static readonly string[] Board = { "G G G R R R R R G G G", "G G . . . . . . G G" };

    /// <summary>
    /// A popped or landed bubble fails at least one of these conditions; the Balls check rules out
    /// one that has already joined the board.
    /// </summary>
    static bool Waiting(LevelManager lm, Ball b)
        => b != null && b.IsActiveAndEnabled && b.State == BallState.None && !b.isMoving && !lm.Balls.Contains(b);

    [Theory]
    [InlineData("shoot", 30)]
    [InlineData("swap", 30)]
    [InlineData("shoot", 1)] // the last move: nothing comes after the shot bubble
    public void After_a_match_the_slot_is_never_ready_with_a_popped_bubble(string act, int moves)
    {
        using var f = ShotBoard.Of(Board, moves, preset: "R R R R R");
        var lm = f.Lm;
        Assert.True(lm.RunUntilIdle(f.Host));
        Assert.True(lm.ShootAt(new Vector2(0, 1)));
        bool acted = false;
        for (int frame = 0; frame < 600 && !acted; frame++)
        {
            f.Host.Frames(1);
            // Acting on the first ready frame is the point: settling first would skip the frames
            // where the slot could still hold the popped bubble.
            if (!lm.IsReadyToShoot) continue;
            Assert.True(Waiting(lm, lm.Ball1), $"frame {frame}: ready to shoot while the slot holds a bubble that is not waiting");
            acted = act == "shoot" ? lm.ShootAt(new Vector2(0.3f, 1)) : lm.SwapQueue();
        }
        if (moves == 1)
        {
            Assert.False(acted, "no shot or swap after the last move");
            Assert.NotEqual(BoardState.BallMoving, lm.BoardState);
            return;
        }
        Assert.True(acted, "the board came back to rest");
        f.Settle();
        Assert.True(lm.RunUntilIdle(f.Host), $"the board is stuck in {lm.BoardState}");
    }

    [Fact]
    public void ShootAt_refuses_when_play_has_stopped_or_no_move_is_left()
    {
        using var f = ShotBoard.Of(Board, preset: "R R R R R");
        var lm = f.Lm;
        Assert.True(lm.RunUntilIdle(f.Host));
        int moves = lm.MoveLeft;
        // The count is restored before IsPlaying is cleared, so each refusal has a single cause.
        lm.MoveLeft = 0;
        Assert.False(lm.ShootAt(new Vector2(0, 1)));
        lm.MoveLeft = moves;
        lm.IsPlaying = false;
        Assert.False(lm.ShootAt(new Vector2(0, 1)));
        Assert.Equal(moves, lm.MoveLeft);
    }

    [Fact]
    public void A_restart_forgets_the_bubble_in_flight()
    {
        using var f = ShotBoard.Of(Board, preset: "R R R R R");
        var lm = f.Lm;
        Assert.True(lm.RunUntilIdle(f.Host));
        Assert.True(lm.ShootAt(new Vector2(0, 1)));
        f.Host.Frames(2); // still flying
        Assert.NotNull(lm.BallInFlight);
        f.Restart();
        Assert.Null(lm.BallInFlight);
        Assert.True(lm.RunUntilIdle(f.Host), $"the restarted board is stuck in {lm.BoardState}");
        Assert.True(lm.ShootAt(new Vector2(0, 1)));
    }
}
