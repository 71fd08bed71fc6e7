/*
 * Plays shipped levels without a window and checks which tutorial or new-item popup appears, what
 * ends it, what follows and what it blocks meanwhile. TutorialWorld sets up the board, an empty
 * player record, the UI stack, the HUD and the tutorial overlay in that order, then runs the level
 * until play begins. Tests act through Tap, button clicks and booster charges, and read the
 * overlay, the level manager and the list of pushed menus. The playing mode, the record and the
 * canvas are static, so each test creates and disposes its own world.
 */
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Presentation;
using Zingaro.Game.Presentation.Art;
using Zingaro.Game.Progress;
using Zingaro.Tests.Gameplay;

namespace Zingaro.Tests.Presentation;

/// <summary>
/// A shipped level played up to the start of play with the HUD, the tutorial overlay and the UI
/// stack, on the game's own assets and a new player's record.
/// </summary>
sealed class TutorialWorld : IDisposable
{
    /// <summary>
    /// Owns the headless host and the scene. Disposing the world disposes just this fixture.
    /// </summary>
    public readonly BoardFixture F = new();
    public readonly LevelManager LM;
    public readonly InGameMenu Hud;
    public readonly InGameTutorial T;
    /// <summary>
    /// Keeps the menus in the order they were pushed. The second value is the item name for a
    /// new-item popup and null for other menus.
    /// </summary>
    public readonly List<(string id, object arg)> Pushed = new();

    public TutorialWorld(int level, PlayingMode mode = PlayingMode.Normal)
    {
        // The order counts: the assets are chosen before the board is built, and the record and
        // the UI stack are in place before the HUD and the overlay are created. The empty JSON
        // object stands for a new player, as missing keys keep their starting values.
        F.UseRepoAssets();
        LM = F.Build();
        GameData.Create().SetData("{}");
        CanvasManager.Install(F.Host.Scene);
        Hud = InGameMenu.Create();
        T = InGameTutorial.Create();
        // Subscribed before Start, so popups pushed while the level begins are recorded too. The
        // item name is read at the moment of the push and does not follow later changes of the
        // popup.
        CanvasManager.EventOnMenuPushed += v => Pushed.Add((v.UIIdentifier, (v as NewItemPopup)?.Current?.Name));
        // The mode is static and Start reads it, so it has to be set first.
        LevelManager.PlayingMode = mode;
        Start(level);
    }

    public HeadlessHost Host => F.Host;

    /// <summary>Loads the level and runs until play begins (the board has scrolled in and the ready banner has gone).</summary>
    public void Start(int level)
    {
        // A challenge level is handed over as a clone, so play does not work on the very object
        // the loader returned. This comes before StartLevel, which needs the level in place in
        // this mode.
        if (LevelManager.PlayingMode == PlayingMode.Challenge) LM.Level = LevelLoader.Load(level).Clone();
        // Tests count levels from 1 while StartLevel takes an index from 0, so level 12 is passed
        // as 11.
        GameplayScene.StartLevel(LM, level - 1);
        Assert.True(Host.RunUntil(() => LM.CanPlay && LM.IsPlaying, 1200), $"level {level} never began");
        Host.Frame();
    }

    /// <summary>A touch on the board at a world point: down for one frame, then up a few frames later.</summary>
    public void Tap(Vector2 world, int holdFrames = 2)
    {
        // The pointer is down for one frame plus holdFrames: three frames by default, one when 0
        // is passed. The release then gets a frame of its own.
        var input = Host.Scene.Input;
        input.SetPointer(Host.Scene.Camera.WorldToScreen(world, input), true);
        Host.Frame();
        for (int i = 0; i < holdFrames; i++) Host.Frame();
        // The screen point is worked out again, so the release falls on the same world point even
        // if the camera moved during the hold.
        input.SetPointer(Host.Scene.Camera.WorldToScreen(world, input), false);
        Host.Frame();
    }

    /// <summary>
    /// Null when the popup is not shown, which lets tests write NewItem?.Current.
    /// </summary>
    public NewItemPopup NewItem => CanvasManager.IsSpecificUIShown(GlobalInfo.UINewItemPopup) as NewItemPopup;
    /// <summary>
    /// Counts pushes since the world was created, including those made while the level started. A
    /// popup that has closed again still counts.
    /// </summary>
    public int PushCount(string id) => Pushed.Count(p => p.id == id);
    public void Dispose() => F.Dispose();
}

/// <summary>
/// Shares the collection with the other tests that use static game state, so that xUnit does not
/// run them at the same time.
/// </summary>
[Collection("Statics")]
public class TutorialTests
{
    // ---- which tutorial on which level ----------------------------------------------------------

    [Theory]
    [InlineData(1, "tap", null)]
    [InlineData(4, "bounce", null)]
    [InlineData(3, "SwapBall", null)]
    [InlineData(12, "BoosterRainbow", null)]
    [InlineData(19, "BoosterThunder", null)]
    [InlineData(11, null, "MetalBubble")]
    [InlineData(31, null, "Frozen")]
    [InlineData(2, null, null)]
    public void Each_level_begins_with_its_own_tutorial_or_introduction(int level, string tutorial, string newItem)
    {
        using var w = new TutorialWorld(level);
        var t = w.T;
        Assert.Equal(tutorial != null, t.IsTutorial);
        Assert.Equal(tutorial != null, t.Popup.ActiveSelf);
        // On levels with a tutorial the expected name is null, so an introduction must not be open
        // together with the tutorial.
        Assert.Equal(newItem, w.NewItem?.Current?.Name);
        if (tutorial == null) return;

        // The two gesture tutorials are recognised by their text constants. The others are named
        // after a TutorialState value and have an entry in the tutorial configuration.
        bool gesture = tutorial is "tap" or "bounce";
        Assert.Equal(gesture, t.Hand.ActiveSelf);
        Assert.Equal(!gesture, t.Arrow.ActiveSelf);
        Assert.Equal(!gesture, t.Masked.ActiveSelf);
        if (gesture)
        {
            Assert.Equal(tutorial == "tap" ? InGameTutorial.TapText : InGameTutorial.BounceText, t.TextTutorialInfo.Text);
            Assert.Equal(InGameTutorial.GestureBoxPosition, t.PopupContent.LocalPosition);
            // The test has not touched the screen, so it is the tutorial that keeps the board in
            // its aiming state.
            Assert.True(w.LM.IsMouseDown);
            return;
        }
        // Enum.Parse throws on an unknown name, so the strings in the rows above have to match the
        // TutorialState values exactly.
        var config = t.TutorialConfig.Get(Enum.Parse<TutorialState>(tutorial));
        Assert.Equal(Enum.Parse<TutorialState>(tutorial), t.Showing);
        Assert.Equal(TutorialConfig.TextOf(config.Description), t.TextTutorialInfo.Text);
        // Looks for a backslash followed by the letter n, two characters, and not for a line
        // break. TextOf has to have converted them before the text reaches the label.
        Assert.DoesNotContain("\\n", t.TextTutorialInfo.Text);
        Assert.Equal(config.AnchorPositionY, t.PopupContent.LocalPosition.Y);
        // the spotlight is on the target and the arrow stands two units above it
        var target = t.FindTarget(config.ButtonName);
        Assert.True(Vector2.Distance(target.Node.Position, t.Masked.Position) < 0.5f);
        var cam = w.Host.Scene.Camera;
        // Node positions are canvas coordinates, so both are converted to world units before the
        // distance of 2 is measured, to two decimals.
        Assert.Equal(2f, cam.CanvasToWorld(t.Arrow.Position).Y - cam.CanvasToWorld(target.Node.Position).Y, 2);
    }

    [Fact]
    public void Tutorials_are_shown_only_in_the_normal_mode_except_the_swap_which_goes_by_the_index_alone()
    {
        using (var w = new TutorialWorld(1, PlayingMode.Challenge))
            Assert.False(w.T.IsTutorial);
        using (var w = new TutorialWorld(2, PlayingMode.Challenge))
        {
            // a challenge level takes its record's number as the index: record 2 has number 2
            Assert.Equal(2, w.LM.LevelIndex);
            // In the normal mode index 2 belongs to level 3, which shows the swap, and level 2 has
            // index 1 and shows nothing. Here record 2 gets index 2 and so shows the swap.
            Assert.Equal(TutorialState.SwapBall, w.T.Showing);
        }
    }

    // ---- the gesture tutorials ----------------------------------------------------------------

    [Fact]
    public void The_tap_tutorial_aims_after_the_sweeping_hand_and_a_touch_shoots_at_once_and_a_replay_shows_it_again()
    {
        using var w = new TutorialWorld(1);
        var t = w.T;
        Assert.True(Vector2.Distance(InGameTutorial.TapHandStart, t.HandPosition) < 0.1f); // a frame or two on its way
        w.Host.RunSeconds(1.5f);
        // half way across after half the sweep, and the aim follows the hand
        Assert.Equal(0f, t.HandPosition.X, 0);
        Assert.Equal(-1f, t.HandPosition.Y, 3);
        Assert.True(Vector2.Distance(w.LM.OldMousePosition, t.HandPosition) < 0.5f, $"aim {w.LM.OldMousePosition} hand {t.HandPosition}");
        Assert.True(w.LM.Line.IsShowLine);
        w.Host.RunSeconds(2f); // it turns at the end and comes back
        // Half the sweep takes 1.5 seconds, so the hand turns at about 3. At 3.5 seconds it is on
        // its way back, still right of the middle.
        Assert.InRange(t.HandPosition.X, 1f, 3.4f);

        // Read before the touch, so the difference shows that the touch which closes the tutorial
        // also fires a bubble, with no second tap.
        int moves = w.LM.MoveLeft;
        w.Tap(w.LM.Ball1Position.Position + new Vector2(1f, 6f), holdFrames: 0);
        Assert.False(t.IsTutorial);
        Assert.False(t.Hand.ActiveSelf);
        Assert.False(t.Popup.ActiveSelf);
        Assert.Equal(moves - 1, w.LM.MoveLeft);

        // Reloads the level in the same world. The tutorial returns, so having seen it once does
        // not suppress it.
        w.Start(1);
        Assert.True(t.IsTutorial);
        Assert.True(t.Hand.ActiveSelf);
        Assert.Equal(InGameTutorial.TapText, t.TextTutorialInfo.Text);
    }

    [Fact]
    public void The_bounce_hand_moves_up_and_down_at_the_left_wall()
    {
        using var w = new TutorialWorld(4);
        var t = w.T;
        Assert.True(Vector2.Distance(InGameTutorial.BounceHandStart, t.HandPosition) < 0.1f);
        w.Host.RunSeconds(0.5f);
        // X stays on the wall while Y goes from about -1 to about -2 in the next half second. Y is
        // compared as a whole number because the exact frame varies a little.
        Assert.Equal(-4f, t.HandPosition.X, 3);
        Assert.Equal(-1f, t.HandPosition.Y, 0);
        w.Host.RunSeconds(0.5f);
        Assert.Equal(-2f, t.HandPosition.Y, 0);
    }

    [Fact]
    public void On_level_3_a_tap_on_the_waiting_bubble_ends_the_swap_tutorial_with_a_swap()
    {
        using var w = new TutorialWorld(3);
        // Both references are taken before the tap. Assert.Same then proves that the two bubbles
        // changed places and that no new ones were made.
        var ball1 = w.LM.Ball1;
        var ball2 = w.LM.Ball2;
        w.Tap(w.LM.Ball2Position.Position, holdFrames: 0);
        Assert.False(w.T.IsTutorial);
        Assert.Same(ball2, w.LM.Ball1);
        Assert.Same(ball1, w.LM.Ball2);
    }

    // ---- the booster tutorials ----------------------------------------------------------------

    [Fact]
    public void On_level_12_the_first_touch_ends_the_Rainbow_tutorial_arms_the_free_Rainbow_and_introduces_it_once()
    {
        using var w = new TutorialWorld(12);
        w.Tap(w.LM.Ball1Position.Position + new Vector2(0f, 5f));
        Assert.False(w.T.IsTutorial);
        Assert.Equal(BoosterType.Rainbow, w.LM.BoosterBall?.BoosterType);
        Assert.Equal("Colorus", w.NewItem?.Current?.Name);
        Assert.Equal(1, w.PushCount(GlobalInfo.UINewItemPopup));
        // The touch closes the tutorial without leaving the board aiming, so the introduction does
        // not open over a half-made shot.
        Assert.False(w.LM.IsMouseDown);

        // a hide with nothing showing has no follow-up
        w.T.HideTutorial();
        Assert.Equal(1, w.PushCount(GlobalInfo.UINewItemPopup));
        w.NewItem.ButtonPlay.Click();
        // Gives the popup half a second to close before it is looked up again.
        w.Host.RunSeconds(0.5f);
        Assert.Null(w.NewItem);
    }

    [Fact]
    public void Pressing_the_free_Thunder_ends_its_tutorial_arms_it_and_introduces_it()
    {
        using var w = new TutorialWorld(19);
        // This one ends by a press on the booster it points at, where the Rainbow test touches the
        // board.
        w.Hud.BoosterOf(BoosterType.Thunder).Button.Click();
        Assert.False(w.T.IsTutorial);
        Assert.Equal(BoosterType.Thunder, w.LM.BoosterBall?.BoosterType);
        Assert.Equal("lightning", w.NewItem?.Current?.Name);
    }

    /// <summary>
    /// The Bomb tutorial needs the tenth charge, so nine show nothing, and it stays away in the
    /// challenge mode. The Laser tutorial comes with the first charge.
    /// </summary>
    [Theory]
    [InlineData(BoosterType.Bomb, 5, PlayingMode.Normal, 10, TutorialState.BoosterBomb)]
    [InlineData(BoosterType.Bomb, 5, PlayingMode.Normal, 9, null)]
    [InlineData(BoosterType.Bomb, 5, PlayingMode.Challenge, 10, null)]
    [InlineData(BoosterType.Laser, 8, PlayingMode.Normal, 1, TutorialState.BoosterLaser)]
    public void A_charge_tutorial_points_at_its_booster_once_per_level_load(BoosterType type, int level, PlayingMode mode, int charges, TutorialState? shown)
    {
        using var w = new TutorialWorld(level, mode);
        var slot = w.Hud.BoosterOf(type);
        // Charges are added one at a time, as the tutorial depends on the step at which the meter
        // reaches its count.
        for (int i = 0; i < charges; i++) slot.AddValue(1);
        Assert.Equal(shown, w.T.Showing);
        if (shown == null) return;
        Assert.True(Vector2.Distance(slot.Node.Position, w.T.Masked.Position) < 0.5f);

        // a press on the charging booster only closes the tutorial
        slot.Button.Click();
        Assert.False(w.T.IsTutorial);
        // The press is used up by closing the tutorial: no booster ball is armed, unlike with the
        // free Thunder above.
        Assert.Null(w.LM.BoosterBall);
        // the meter empties and charges again: no second tutorial in this load
        slot.ResetItem();
        for (int i = 0; i < charges; i++) slot.AddValue(1);
        Assert.False(w.T.IsTutorial);
        // a new load shows it again
        w.Start(level);
        // The slot is looked up again after the load, so the test does not depend on the HUD
        // keeping the same one.
        slot = w.Hud.BoosterOf(type);
        for (int i = 0; i < charges; i++) slot.AddValue(1);
        Assert.Equal(shown, w.T.Showing);
    }

    [Fact]
    public void A_tutorial_whose_target_is_locked_or_hidden_is_skipped_with_a_log_line_and_blocks_nothing()
    {
        using var w = new TutorialWorld(12);
        // Level 12 opens with the Rainbow tutorial, and hiding it pushes the introduction. Both
        // are cleared away, and the log after them, so that the lines found below come from the
        // two calls made here.
        w.T.HideTutorial();
        CanvasManager.PopAllLayer(eUILayer.Popup);
        Log.ClearRecent();

        w.T.ShowRemoveTutorial(); // the Thunder is locked on level 12
        Assert.False(w.T.IsTutorial);
        Assert.False(w.T.Popup.ActiveSelf);
        // The log line shows that ShowRemoveTutorial goes for the Thunder. A locked target ends in
        // a log line with the overlay left hidden, and not in an exception.
        Assert.Contains(Log.Recent, l => l.Contains("BoosterThunder skipped") && l.Contains("locked"));

        w.Hud.BoosterGroup.SetActive(false); // the bar is away while a booster is armed
        w.T.ShowRainbowTutorial();
        Assert.False(w.T.IsTutorial);
        Assert.Contains(Log.Recent, l => l.Contains("BoosterRainbow skipped") && l.Contains("hidden"));
    }

    // ---- what a showing tutorial holds back ---------------------------------------------------

    [Fact]
    public void While_a_tutorial_shows_the_pause_button_does_nothing()
    {
        using var w = new TutorialWorld(1);
        w.Hud.ButtonPause.Click();
        // The press is swallowed whole: no pause popup appears and the level keeps playing. The
        // same press works once the tutorial is hidden.
        Assert.Equal(0, w.PushCount(GlobalInfo.UIPausePopup));
        Assert.True(w.LM.IsPlaying);
        w.T.HideTutorial();
        w.Hud.ButtonPause.Click();
        Assert.Equal(1, w.PushCount(GlobalInfo.UIPausePopup));
    }

    [Fact]
    public void Loading_a_level_hides_the_tutorial_without_its_follow_ups()
    {
        using var w = new TutorialWorld(12);
        Assert.True(w.T.IsTutorial);
        // Index 12 is level 13. StartLevel is called directly, without running on to the start of
        // play, so the asserts see what the load itself did.
        GameplayScene.StartLevel(w.LM, 12);
        Assert.False(w.T.IsTutorial);
        Assert.False(w.T.Popup.ActiveSelf);
        Assert.Equal(0, w.PushCount(GlobalInfo.UINewItemPopup));
        // HideTutorial would arm the free Rainbow and push its introduction, but the load does
        // neither. Otherwise the next level would begin with a booster it never gave.
        Assert.Null(w.LM.BoosterBall);
    }

    // ---- the new-item popup -------------------------------------------------------------------

    public static TheoryData<string> ItemNames => new("MetalBubble", "Frozen", "BlackHold", "Ghost Ball", "Cloud Ball",
        "Wood Ball", "BlackHold2", InGameTutorial.RainbowItem, InGameTutorial.ThunderItem);

    [Theory]
    [MemberData(nameof(ItemNames))]
    public void The_new_item_popup_shows_the_entry_whose_name_is_the_parameter(string name)
    {
        using var w = new TutorialWorld(2);
        var popup = Assert.IsType<NewItemPopup>(CanvasManager.Push(GlobalInfo.UINewItemPopup, new object[] { name }));
        // Assert.Single also proves that the name occurs once in the list, so a lookup by name is
        // unambiguous.
        var entry = Assert.Single(popup.Items, i => i.Name == name);
        Assert.Same(entry, popup.Current);
        Assert.Equal(entry.Title, popup.TextTitle.Text);
        Assert.Equal(TutorialConfig.TextOf(entry.Content), popup.TextContent.Text);
        Assert.Equal(entry.Icon1, popup.ImgIcon1.Sprite);
        Assert.True(ArtBook.Has(entry.Icon1), entry.Icon1);
        // The second icon is optional. When its name is empty the image is hidden, and when it is
        // given the art has to exist.
        Assert.True(string.IsNullOrEmpty(entry.Icon2) || ArtBook.Has(entry.Icon2), entry.Icon2);
        Assert.Equal(!string.IsNullOrEmpty(entry.Icon2), popup.ImgIcon2.Node.ActiveSelf);
        w.Host.RunSeconds(1f);
        // Still open after a second: a known item waits for the player, while an unknown one
        // closes by itself within two frames.
        Assert.True(popup.IsOpen);
        popup.ButtonQuit.Click();
        w.Host.RunSeconds(0.5f);
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public void An_unknown_item_name_is_logged_keeps_the_contents_and_closes_the_popup()
    {
        using var w = new TutorialWorld(2);
        // Shown first so that the popup holds contents, which the unknown name must then leave
        // alone.
        var popup = (NewItemPopup)CanvasManager.Push(GlobalInfo.UINewItemPopup, new object[] { "Frozen" });
        popup.Pop();
        Log.ClearRecent();
        // The second push returns the same popup object, which is why the old contents are still
        // there to be kept.
        Assert.Same(popup, CanvasManager.Push(GlobalInfo.UINewItemPopup, new object[] { "Unicorn" }));
        Assert.Contains(Log.Recent, l => l.Contains("Unicorn"));
        Assert.Equal("Frozen", popup.Current.Name);
        Assert.Equal("Frozen Bubble", popup.TextTitle.Text);
        w.Host.Frames(2);
        Assert.False(popup.IsOpen);
        // The popup that closed itself must not leave the board blocked.
        Assert.True(w.LM.CanPlay);
    }
}
