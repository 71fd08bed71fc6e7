/*
 * Plays levels without a mouse: turning the aim, shooting, swapping, arming boosters and pausing
 * by keyboard and gamepad. Input set on the scene takes effect only when the host runs a frame, so
 * the helpers step the host after they change a key, and a test reads the result from the level
 * manager, the aim line or the HUD. Aiming is tested on small AimWorld boards, boosters and pause
 * on a HudWorld with its buttons. Where a key repeats what the mouse or a button does, the test
 * compares the two or checks the same rules. The classes share static game state and therefore one
 * test collection.
 */
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Presentation;
using Zingaro.Game.Progress;
using Zingaro.Tests.Presentation;

namespace Zingaro.Tests.Gameplay;

/// <summary>Keyboard and gamepad play, driven through the input layer as the window feeds it.</summary>
[Collection("Statics")]
public class KeyPlayTests
{
    /// <summary>
    /// Rows alternate between 11 and 10 cells, as on the hexagonal board. The fourth row is empty,
    /// so the single bubble of the fifth hangs free of the rest.
    /// </summary>
    static readonly string[] Rows = { "rgbrgbrgbrg", "gbrgbrgbrg", "brgbrgbrgbr", "..........", "...r......." };

    static void Tap(AimWorld w, Key key, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            w.Host.Scene.Input.TapKey(key);
            w.Host.Frame();
            w.Host.Frame(); // let go between taps
        }
    }

    /// <summary>
    /// The modifiers go down before the key and come up after it, so no frame sees the key without
    /// them. The last frame lets the releases through; the next hold then starts as a new press.
    /// </summary>
    static void Hold(AimWorld w, Key key, float seconds, params Key[] with)
    {
        var input = w.Host.Scene.Input;
        foreach (var k in with) input.SetKey(k, true);
        input.SetKey(key, true);
        w.Host.RunSeconds(seconds);
        input.SetKey(key, false);
        foreach (var k in with) input.SetKey(k, false);
        w.Host.Frame();
    }

    /// <summary>
    /// The aim starts at 90 degrees and a turn to the left adds. Five taps left give 95, three
    /// right 87, and with Shift a tap is a quarter of a degree: 90 - 3 × 0.25 = 89.25. Two hundred
    /// taps left would reach 290, so that case stops at the limit.
    /// </summary>
    [Theory]
    // turn key, taps, with Shift: the aim's angle after them
    [InlineData(Key.Left, 5, false, 95f)]
    [InlineData(Key.A, 5, false, 95f)]
    [InlineData(Key.Right, 3, false, 87f)]
    [InlineData(Key.D, 3, true, 89.25f)]
    [InlineData(Key.Left, 200, false, LevelManager.KeyAimMax)]
    [InlineData(Key.PadRight, 4, false, 86f)]
    public void Each_tap_of_a_turn_key_turns_the_aim_one_small_step_and_Shift_a_finer_one(Key key, int taps, bool shift, float angle)
    {
        using var w = AimWorld.Board(11, 20, "rb", Rows);
        if (shift) w.Host.Scene.Input.SetKey(Key.LeftShift, true);
        Tap(w, key, taps);
        Assert.Equal(angle, w.Lm.KeyAimAngle, 3);
        Assert.True(w.Lm.IsKeyAiming);
        Assert.True(w.Line.IsShowLine);
        Assert.True(w.Line.HasTarget);
    }

    [Fact]
    public void A_held_turn_key_turns_faster_the_longer_it_is_held_and_Shift_slows_it()
    {
        using var w = AimWorld.Board(11, 20, "rb", Rows);
        Hold(w, Key.Right, 0.5f);
        float half = 90f - w.Lm.KeyAimAngle;
        // Back to the start angle, so that each hold is measured from 90 and not from where the
        // last one ended.
        w.Lm.KeyAimAngle = 90f;
        Hold(w, Key.Right, 1f);
        float whole = 90f - w.Lm.KeyAimAngle;
        w.Lm.KeyAimAngle = 90f;
        Hold(w, Key.Right, 1f, Key.LeftShift);
        float fine = 90f - w.Lm.KeyAimAngle;
        Assert.True(half > 3f, $"half a second turned {half}");
        // A steady speed would make the second hold exactly twice the first; asking for more than
        // 2.5 times proves that the turn speeds up.
        Assert.True(whole > 2.5f * half, $"a second turned {whole}, half a second {half}");
        Assert.True(fine < whole / 3f, $"with Shift {fine}, without {whole}");
    }

    [Theory]
    // stick x: the aim turns right (negative) or left; inside the dead zone it stays
    [InlineData(1f, -1)]
    [InlineData(-0.6f, 1)]
    [InlineData(0.2f, 0)]
    public void The_stick_turns_the_aim_as_far_as_it_is_pushed(float x, int sign)
    {
        using var w = AimWorld.Board(11, 20, "rb", Rows);
        var input = w.Host.Scene.Input;
        input.SetPadStick(x, 0f);
        w.Host.RunSeconds(0.5f);
        input.SetPadStick(0f, 0f);
        w.Host.Frame();
        float turned = w.Lm.KeyAimAngle - 90f;
        // Rounded to three digits first, so that a float error inside the dead zone counts as no
        // turn.
        Assert.Equal(sign, Math.Sign(MathF.Round(turned, 3)));
        // Half a second at full speed, scaled by the push, with room for the start. For -0.6 the
        // middle is 0.3 × KeyAimMaxSpeed and 0.24 to 0.33 of it passes.
        if (sign != 0) Assert.InRange(MathF.Abs(turned), 0.5f * LevelManager.KeyAimMaxSpeed * MathF.Abs(x) * 0.8f, 0.5f * LevelManager.KeyAimMaxSpeed * MathF.Abs(x) * 1.1f);
    }

    [Fact]
    public void The_aim_line_of_the_keys_is_the_line_a_drag_along_that_direction_shows()
    {
        using var w = AimWorld.Board(11, 20, "bg", Rows);
        Tap(w, Key.Right, 20);
        // The path is copied and the ring read before AimAt runs, so the comparison holds what the
        // keys drew even if AimAt redraws the line.
        var keyPath = new List<Vector2>(w.Line.Path);
        var ring = w.Line.TempBall.Position;
        var preview = w.Lm.AimAt(w.Lm.KeyAimDirection);
        Assert.Equal(preview.Path, keyPath);
        Assert.Equal(preview.Landing, ring);
    }

    [Theory]
    [InlineData(Key.Space, -25f)]
    [InlineData(Key.Enter, 31f)]
    [InlineData(Key.PadA, -70f)]
    public void A_key_shot_lands_where_the_mouse_shot_with_the_same_direction_lands(Key fire, float turn)
    {
        using var byKeys = AimWorld.Board(11, 20, "bg", Rows);
        byKeys.Lm.TurnKeyAim(turn);
        var direction = byKeys.Lm.KeyAimDirection;
        // Taken before the shot, because the slot gets another bubble once this one has left.
        var keyShot = byKeys.Lm.Ball1;
        Tap(byKeys, fire);
        Assert.Equal(BoardState.BallMoving, byKeys.Lm.BoardState);
        Assert.True(byKeys.Lm.RunUntilIdle(byKeys.Host, 600));

        // An equal board, built only after the key shot has come to rest. From here on both
        // results are read through their own level managers.
        using var byMouse = AimWorld.Board(11, 20, "bg", Rows);
        byMouse.ShootAndTrack(direction, out var mouseShot);

        TrajectoryTests.Near(mouseShot.BallTrans.Position, keyShot.BallTrans.Position);
        Assert.Equal(byMouse.Lm.MoveLeft, byKeys.Lm.MoveLeft);
        Assert.Equal(byMouse.Lm.BoundHits, byKeys.Lm.BoundHits);
        // the aim comes back at the same angle for the next shot
        Assert.True(byKeys.Line.IsShowLine);
        Assert.Equal(direction, byKeys.Lm.KeyAimDirection);
    }

    [Theory]
    [InlineData(Key.Tab)]
    [InlineData(Key.S)]
    [InlineData(Key.PadX)]
    public void The_swap_key_swaps_the_waiting_bubbles_and_shoots_nothing(Key key)
    {
        using var w = AimWorld.Board(11, 20, "rb", Rows);
        var b1 = w.Lm.Ball1;
        var b2 = w.Lm.Ball2;
        int moves = w.Lm.MoveLeft;
        Tap(w, key);
        Assert.Same(b2, w.Lm.Ball1);
        Assert.Same(b1, w.Lm.Ball2);
        Assert.Equal(moves, w.Lm.MoveLeft);
        Assert.Equal(1, w.Played("bubble_switch"));
        // during the swap's 0.22 s a fire key does nothing, as a release does nothing
        Tap(w, Key.Space);
        // The swap and this tap take two frames each, about 0.07 s in all, so the fire key surely
        // falls within the swap.
        Assert.Equal(moves, w.Lm.MoveLeft);
    }

    [Fact]
    public void Keys_do_nothing_while_the_mouse_button_is_held_and_a_press_of_the_mouse_ends_the_key_aim()
    {
        using var w = AimWorld.Board(11, 20, "rb", Rows);
        Tap(w, Key.Left, 3);
        Assert.True(w.Lm.IsKeyAiming);
        // The button goes down above the shooter, as at the start of a drag, and stays down while
        // Space is tapped below.
        w.Pointer(w.Shooter + new Vector2(1, 5), true);
        w.Host.Frame();
        Assert.False(w.Lm.IsKeyAiming);
        int moves = w.Lm.MoveLeft;
        Tap(w, Key.Space);
        Assert.Equal(moves, w.Lm.MoveLeft);
    }

    [Fact]
    public void Aiming_with_a_held_key_allocates_nothing()
    {
        using var w = AimWorld.Board(11, 20, "rb", Rows);
        var input = w.Host.Scene.Input;
        input.SetKey(Key.Left, true);
        // Thirty frames first, so that what the first press sets up is not counted against steady
        // aiming.
        w.Host.Frames(30);
        Assert.Equal(0, AllocationProbe.Least(() => w.Host.Frames(60)));
        input.SetKey(Key.Left, false);
    }
}

/// <summary>The booster keys and the gamepad's shoulders press the HUD's booster buttons, with every rule of a press.</summary>
[Collection("Statics")]
public class BoosterKeyTests
{
    static void Tap(HudWorld w, Key key)
    {
        // Opens the board for input by hand, since a level still in its intro would not take the
        // key.
        w.LM.CanPlay = true;
        w.LM.BoardState = BoardState.None;
        w.F.Host.Scene.Input.TapKey(key);
        w.F.Host.Frame();
        w.F.Host.Frame();
    }

    [Theory]
    // level, booster given, stock: key, armed?
    [InlineData(5, BoosterType.Bomb, 2, Key.Z, true)]       // unlocked, in stock
    [InlineData(5, BoosterType.Bomb, 0, Key.Z, false)]      // unlocked, none in stock: the offer, not the booster
    [InlineData(5, BoosterType.Thunder, 3, Key.C, false)]   // locked on level 5, stock or not
    [InlineData(9, BoosterType.Laser, 1, Key.V, true)]
    [InlineData(9, BoosterType.Rainbow, 1, Key.X, false)]   // Rainbow opens on level 12
    public void A_booster_key_arms_only_what_its_button_would(int level, BoosterType type, int stock, Key key, bool armed)
    {
        using var w = new HudWorld(level);
        if (stock > 0) GameData.I.AddBooster(type, stock);
        Tap(w, key);
        Assert.Equal(armed ? type : null, w.Armed);
        Assert.Equal(stock, GameData.I.GetBoosterDataSave(type).Amount); // arming spends nothing; the shot does
    }

    [Fact]
    public void The_key_of_the_armed_booster_cancels_it_and_another_booster_key_does_nothing_meanwhile()
    {
        using var w = new HudWorld(9);
        GameData.I.AddBooster(BoosterType.Bomb, 1);
        // Laser is in stock and unlocked, so V would arm it by itself; only the armed Bomb stands
        // in its way.
        GameData.I.AddBooster(BoosterType.Laser, 1);
        Tap(w, Key.Z);
        // The booster group is off while a booster is armed and comes back on cancelling, so it
        // shows the state apart from Armed.
        Assert.False(w.Hud.BoosterGroup.ActiveSelf);
        Tap(w, Key.V);
        Assert.Equal(BoosterType.Bomb, w.Armed);
        Tap(w, Key.Z);
        Assert.True(w.Hud.BoosterGroup.ActiveSelf);
        Assert.False(w.Hud.ButtonCancel.Node.ActiveSelf);
        Assert.Null(w.Armed);
    }

    [Fact]
    public void The_shoulders_step_over_locked_and_empty_boosters_and_past_the_end_put_the_booster_away()
    {
        using var w = new HudWorld(9);
        GameData.I.AddBooster(BoosterType.Laser, 1); // Bomb unlocked but empty, Rainbow and Thunder locked
        // Laser is the only one that can be armed. The first step right skips the others and
        // reaches it, the next runs past the end to none, and a step left from none comes in at
        // the far end, at Laser again.
        Tap(w, Key.PadRightShoulder);
        Assert.Equal(BoosterType.Laser, w.Armed);
        Tap(w, Key.PadRightShoulder);
        Assert.True(w.Hud.BoosterGroup.ActiveSelf);
        Assert.Null(w.Armed);
        Tap(w, Key.PadLeftShoulder);
        Assert.Equal(BoosterType.Laser, w.Armed); // armed again
        Assert.Null(CanvasManager.IsSpecificUIShown(GlobalInfo.UISellBoosterPopup)); // no offer from the shoulders
    }

    [Theory]
    [InlineData(Key.P)]
    [InlineData(Key.PadStart)]
    [InlineData(Key.Escape)]
    [InlineData(Key.PadB)]
    public void The_pause_key_stops_play_as_the_pause_button_does(Key key)
    {
        using var w = new HudWorld(3);
        CanvasManager.Install(w.F.Host.Scene);
        w.F.Host.Frame();
        w.LM.CanPlay = true;
        Assert.True(w.LM.IsPlaying);
        var input = w.F.Host.Scene.Input;
        input.SetKey(key, true);
        w.F.Host.RunSeconds(0.5f); // held: the press that paused does not resume at once
        input.SetKey(key, false);
        w.F.Host.Frame();
        Assert.False(w.LM.IsPlaying);
        Assert.NotNull(CanvasManager.IsSpecificUIShown(GlobalInfo.UIPausePopup));
        // P and Start are checked for pausing only. Escape and B also serve as the back key of a
        // popup, so they go on to close it.
        if (key is not (Key.Escape or Key.PadB)) return;
        // the next press is the pause popup's back key: Resume
        Tap(w, key);
        // Time for the popup to finish closing before it is looked for.
        w.F.Host.RunSeconds(0.5f);
        Assert.Null(CanvasManager.IsSpecificUIShown(GlobalInfo.UIPausePopup));
    }
}
