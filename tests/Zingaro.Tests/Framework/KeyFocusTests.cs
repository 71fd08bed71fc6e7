/*
 * Drives the keyboard and gamepad focus through a fully started game, by key taps only, and reads
 * the result from the static KeyFocus, CanvasManager and LevelManager. The menu tests start from
 * OverTheMap, which clears popups and any running level so that the main menu is on top. The play
 * tests boot straight into a level instead and wait until it is ready to shoot. Because so much
 * state is static, the class belongs to the "Statics" collection, whose tests xunit does not run
 * in parallel with each other.
 */
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Meta;
using Zingaro.Game.Settings;
using Zingaro.Tests.App;

namespace Zingaro.Tests.Framework;

/// <summary>The keyboard and gamepad focus on the top view's buttons, and the level map's path.</summary>
[Collection("Statics")]
public class KeyFocusTests
{
    /// <summary>
    /// Returns a running world that the caller owns and must dispose. The steps are ordered: the
    /// level is stopped before the main menu is looked for, and the loop then pops popups until
    /// none is left, so that the first key of a test reaches the menu.
    /// </summary>
    static AppWorld OverTheMap()
    {
        var w = new AppWorld();
        w.Started();
        w.Host.RunSeconds(6f);
        CanvasManager.IsSpecificUIShown(GlobalInfo.UIPolicyPopup)?.Pop();
        // a first launch goes straight into level 1: back to the map
        if (LevelManager.I != null && LevelManager.I.Node.ActiveSelf) GameSession.StopGame();
        if (CanvasManager.IsSpecificUIShown(GlobalInfo.UIMenuMain) == null) CanvasManager.Push(GlobalInfo.UIMenuMain);
        w.Host.RunSeconds(1f);
        while (CanvasManager.IsPopupShown()) CanvasManager.GetCurrentMenu().Pop();
        w.Host.Frame();
        return w;
    }

    /// <summary>
    /// Runs two frames after the key, so that the asserts that follow read the state after the
    /// press was handled.
    /// </summary>
    static void Tap(AppWorld w, Key key)
    {
        w.Host.Scene.Input.TapKey(key);
        w.Host.Frame();
        w.Host.Frame();
    }

    /// <summary>
    /// Null when nothing is focused, so an assert on a name then fails instead of throwing.
    /// </summary>
    static string FocusedName => KeyFocus.I.Focused?.Node.Name;

    [Theory]
    // keys pressed on the settings popup: the button focused after them
    [InlineData("Down", "ButtonRate")]                 // the first key only shows the focus, on the largest button
    [InlineData("Down Down", "ButtonContact")]
    [InlineData("PadDown PadDown PadDown", "ButtonControls")]
    [InlineData("Down Down Down Down Up", "ButtonContact")]
    [InlineData("Down Up", "ButtonHints")]              // up from Rate: the switch just above
    [InlineData("Down Up Up Left", "ButtonVibration")]  // left of a switch there is no button: it stays
    public void The_arrows_and_the_d_pad_move_the_focus_to_the_nearest_button_that_way(string keys, string focused)
    {
        using var w = OverTheMap();
        var settings = (SettingPopup)CanvasManager.Push(GlobalInfo.UISettingPopup);
        w.Host.RunSeconds(0.5f);
        // Each word must be a member name of Key, or Enum.Parse throws. Three Downs reach
        // Controls, and four Downs and an Up end on Contact just above it, so the fourth Down adds
        // no step.
        foreach (var k in keys.Split(' ')) Tap(w, Enum.Parse<Key>(k));
        Assert.Equal(focused, FocusedName);
        Assert.True(KeyFocus.I.Frame.Node.ActiveInHierarchy);
        Assert.True(settings.IsOpen);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.PadA)]
    public void Enter_or_A_presses_the_focused_button_and_the_next_view_starts_focused(Key press)
    {
        using var w = OverTheMap();
        CanvasManager.Push(GlobalInfo.UISettingPopup);
        w.Host.RunSeconds(0.5f);
        Tap(w, Key.Down);
        Tap(w, Key.Down);
        Tap(w, Key.Down); // Controls
        // Kept to show at the end that neither press also reached the music switch.
        bool music = SoundController.IsMusicOn;
        Tap(w, press);
        w.Host.RunSeconds(1f);
        var controls = CanvasManager.IsSpecificUIShown(GlobalInfo.UIControlsPopup);
        Assert.NotNull(controls);
        Assert.Equal("ButtonOk", FocusedName);
        Tap(w, press); // OK: back to the settings
        w.Host.RunSeconds(1f);
        Assert.False(controls.IsOpen);
        Assert.NotNull(CanvasManager.IsSpecificUIShown(GlobalInfo.UISettingPopup));
        Assert.Equal(music, SoundController.IsMusicOn);
    }

    [Fact]
    public void The_mouse_hides_the_focus_and_a_key_press_shows_it_again_without_moving_it()
    {
        using var w = OverTheMap();
        CanvasManager.Push(GlobalInfo.UISettingPopup);
        w.Host.RunSeconds(0.5f);
        Tap(w, Key.Down);
        Tap(w, Key.Down);
        Assert.Equal("ButtonContact", FocusedName);
        // The pointer only moves here, with its button up, and that is enough to hide the frame.
        w.Host.Scene.Input.SetPointer(new System.Numerics.Vector2(10, 10), false);
        w.Host.Frame();
        Assert.False(KeyFocus.I.Frame.Node.ActiveInHierarchy);
        // Up would leave Contact if it moved the focus; the unchanged name shows that this press
        // was spent on showing the frame.
        Tap(w, Key.Up);
        Assert.True(KeyFocus.I.Frame.Node.ActiveInHierarchy);
        Assert.Equal("ButtonContact", FocusedName);
    }

    [Fact]
    public void On_the_map_up_and_down_walk_the_levels_from_the_current_one_and_Enter_opens_it()
    {
        using var w = OverTheMap();
        var menu = Assert.IsType<MainMenu>(CanvasManager.GetCurrentMenu());
        // The first Up must select this level itself, not the one after it.
        int current = MainMenu.MaxLevelPlayed;
        Tap(w, Key.Up);
        Assert.Equal(current, menu.KeyLevel);
        Assert.Null(KeyFocus.I.Focused); // the map shows its own frame, not a button's
        Assert.True(menu.KeyLevelFrame.Node.ActiveInHierarchy);
        Tap(w, Key.Down);
        // The walk stops at index 0: from level index 5 Down gives 4, from 0 it stays at 0.
        Assert.Equal(Math.Max(0, current - 1), menu.KeyLevel);
        Tap(w, Key.Right); // off the path, onto the Play button
        // -1 means that no level on the path is selected, so the key focus is back on buttons.
        Assert.Equal(-1, menu.KeyLevel);
        Assert.Equal("ButtonQuickPlay", FocusedName);
        Tap(w, Key.Up);
        Tap(w, Key.Enter);
        w.Host.RunSeconds(0.5f);
        // Either outcome counts as opened. LevelManager.I is read only when the popup is not
        // shown.
        Assert.True(CanvasManager.IsSpecificUIShown(GlobalInfo.UIPrePlayPopup) != null || LevelManager.I.Node.ActiveSelf);
    }

    [Fact]
    public void In_play_with_no_popup_the_focus_is_off_and_the_keys_belong_to_the_level()
    {
        using var w = new AppWorld(new BootOptions { StartLevel = 7 });
        w.Started();
        var lm = LevelManager.I;
        Assert.True(w.Host.RunUntil(() => lm.IsReadyToShoot && lm.IsPlaying, 600));
        Tap(w, Key.Left);
        Assert.Null(KeyFocus.I.Focused);
        // One tap of Left has turned the aim, so the key reached the level and not a button.
        Assert.Equal(91f, lm.KeyAimAngle, 3);
        Tap(w, Key.P);
        Assert.NotNull(CanvasManager.IsSpecificUIShown(GlobalInfo.UIPausePopup));
        Tap(w, Key.Down);
        Assert.Equal("ButtonResume", FocusedName);
        Tap(w, Key.Enter); // Resume: the press does not also shoot
        Assert.True(lm.IsPlaying);
        int moves = lm.MoveLeft;
        // Five more frames give a leaked Enter time to fire; an unchanged move count and an idle
        // board show that it did not.
        w.Host.Frames(5);
        Assert.Equal(moves, lm.MoveLeft);
        Assert.Equal(BoardState.None, lm.BoardState);
    }

    [Fact]
    public void A_key_answers_the_first_levels_tutorial_as_a_touch_does_and_the_next_shot_is_the_keys()
    {
        using var w = new AppWorld(new BootOptions { StartLevel = 1 });
        w.Started();
        var lm = LevelManager.I;
        var tutorial = Zingaro.Game.Presentation.InGameTutorial.Instance;
        Assert.True(w.Host.RunUntil(() => tutorial.IsTutorial && lm.IsReadyToShoot, 900), "the tap tutorial never showed");
        if (CanvasManager.IsSpecificUIShown(GlobalInfo.UIPolicyPopup) is PolicyPopup policy)
        {
            Zingaro.Game.Progress.GameData.I.IsPolicyAccepted = true;
            policy.OnStartPlaying();
        }
        w.Host.Frame();
        Tap(w, Key.Right);
        Assert.False(tutorial.IsTutorial);
        Assert.True(lm.IsKeyAiming);
        // Read after Right, so a move spent on answering the tutorial is not counted: Space alone
        // must cost exactly one.
        int moves = lm.MoveLeft;
        Assert.True(w.Host.RunUntil(() => lm.IsReadyToShoot, 60));
        Tap(w, Key.Space);
        Assert.Equal(moves - 1, lm.MoveLeft);
    }
}
