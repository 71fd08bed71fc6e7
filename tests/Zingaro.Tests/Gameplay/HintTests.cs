/*
 * Plays built-in levels until the idle hint comes up and checks when it appears, that the board
 * takes its shot, and what hides it. Waiting builds the level, sets the static hint switch and
 * runs frames until the board is ready, so the idle wait is measured from there. The hint then
 * passes from waiting through Computing to Showing, and input sends it back to the start.
 */
using Zingaro.Engine;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Settings;

namespace Zingaro.Tests.Gameplay;

[Collection("Statics")]
public class HintTests
{
    static AimWorld Waiting(int levelIndex, bool hintsOn)
    {
        var w = AimWorld.Level(levelIndex);
        SettingPopup.IsHintOn = hintsOn;
        w.Host.RunUntil(() => w.Lm.IsPlaying && w.Lm.CanPlay && w.Lm.IsReadyToShoot, 600);
        return w;
    }

    [Theory]
    [InlineData(4)]
    [InlineData(15)]
    [InlineData(59)]
    [InlineData(140)]
    public void After_eight_idle_seconds_the_hint_shows_a_shot_the_level_accepts(int levelIndex)
    {
        using var w = Waiting(levelIndex, true);
        var hint = w.Lm.Hint;
        // Stops half a second short of the wait; the 120 frames allowed after it cover that rest
        // and the search, which itself takes several frames.
        w.Host.RunSeconds(HintGuide.IdleSeconds - 0.5f);
        Assert.False(hint.Showing);
        Assert.True(w.Host.RunUntil(() => hint.Showing, 120), "no hint after the wait");
        var dir = hint.Choice.Direction;
        Assert.True(dir.Y > 0.1f);
        var preview = w.Lm.AimAt(dir);
        Assert.True(preview.Lands, $"the hint's shot {dir} lands nowhere");
        int moves = w.Lm.MoveLeft;
        Assert.True(w.Lm.ReplayShot(dir), "the board refuses the hint's shot");
        Assert.Equal(moves - 1, w.Lm.MoveLeft);
        w.Host.Frame();
        Assert.False(hint.Showing); // the shot took it away
    }

    [Fact]
    public void The_hint_is_found_over_several_frames_and_never_shows_the_solver_at_work()
    {
        using var w = Waiting(15, true);
        var hint = w.Lm.Hint;
        Assert.True(w.Host.RunUntil(() => hint.Computing, 900));
        int frames = 0;
        while (hint.Computing && frames < 100)
        {
            w.Host.Frame();
            frames++;
            Assert.False(w.Line.IsShowLine); // the aim line the solver uses is put away before each frame is drawn
        }
        // The search tries AnglesPerFrame angles a frame. At 8 a frame, say, 120 / 8 - 1 asks for
        // at least 14 frames, so a search done in one go fails here.
        Assert.True(frames >= 120 / HintGuide.AnglesPerFrame - 1, $"found in {frames} frames");
        Assert.True(hint.Showing);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("pointer")]
    [InlineData("pad")]
    public void Any_input_hides_the_hint_and_starts_the_wait_again(string how)
    {
        using var w = Waiting(4, true);
        var hint = w.Lm.Hint;
        Assert.True(w.Host.RunUntil(() => hint.Showing, 900));
        var input = w.Host.Scene.Input;
        if (how == "key") input.TapKey(Key.Tab);
        else if (how == "pointer") input.SetPointer(new System.Numerics.Vector2(50, 60), false);
        else input.SetPadStick(0f, 0.9f);
        w.Host.Frame();
        Assert.False(hint.Showing);
        Assert.Equal(0f, hint.Idle);
        // Centres the stick, so that the pad case also spends the next two seconds without input.
        input.SetPadStick(0f, 0f);
        w.Host.RunSeconds(2f);
        Assert.False(hint.Showing);
    }

    [Fact]
    public void With_hints_off_none_shows_and_a_shown_hint_pulses_without_allocating()
    {
        // This world is disposed before the next one is built, as both use the same static hint
        // switch.
        using (var off = Waiting(4, false))
        {
            off.Host.RunSeconds(12f);
            Assert.False(off.Lm.Hint.Showing);
            Assert.False(off.Lm.Hint.Computing);
        }
        using var w = Waiting(4, true);
        Assert.True(w.Host.RunUntil(() => w.Lm.Hint.Showing, 900));
        w.Host.Frames(10);
        Assert.Equal(0, AllocationProbe.Least(() => w.Host.Frames(30)));
    }
}
