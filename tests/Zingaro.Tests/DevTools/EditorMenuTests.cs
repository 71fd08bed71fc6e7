/*
 * Operates the developer menu inside a headless app, the way a tester would use it. Game starts a
 * world with test mode on or off, OpenMenu opens the menu through its button, and the tests then
 * fill fields or click buttons. Results are read from shared statics such as GameConfig.Instance,
 * GameData.I, QuestHelper and LevelManager.I, not just from the menu itself. Changes that the app
 * handles in its update need a Host.Frame before they can be checked. The last two tests call
 * static helpers and need no world.
 */
using Zingaro.Engine;
using Zingaro.Game.DevTools;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Meta;
using Zingaro.Game.Progress;
using Zingaro.Game.Settings;
using Zingaro.Tests.App;

namespace Zingaro.Tests.DevTools;

/// <summary>
/// xUnit runs the tests of one collection one after another. That is needed here because the worlds
/// share static managers, and two at once would overwrite each other's state.
/// </summary>
[Collection("Statics")]
public class EditorMenuTests
{
    /// <summary>
    /// Test mode is set after the world is built but before Started, so that start-up already runs
    /// in the wanted mode. Without a start level the world gets null instead of options. The caller
    /// owns the world and must dispose it.
    /// </summary>
    static AppWorld Game(bool testMode = true, int? startLevel = null)
    {
        var w = new AppWorld(startLevel == null ? null : new BootOptions { StartLevel = startLevel });
        SettingPopup.IsTestMode = testMode;
        w.Started();
        return w;
    }

    /// <summary>
    /// Calls Open on the button directly, so this works only in test mode, where the button exists.
    /// The cast yields null if another kind of screen is found under that name, and the assertion
    /// then fails here and not later in the test.
    /// </summary>
    static GameEditorMenu OpenMenu(AppWorld w)
    {
        var button = w.Host.Scene.FindObjectOfType<ButtonShowEditorMenu>();
        Assert.NotNull(button);
        button.Open();
        var menu = CanvasManager.IsSpecificUIShown(GlobalInfo.UIGameEditorMenu) as GameEditorMenu;
        Assert.NotNull(menu);
        return menu;
    }

    // ---- reaching the menu -------------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_opening_button_exists_only_in_test_mode(bool testMode)
    {
        using var w = Game(testMode);
        w.Host.Frame();
        // The search includes inactive objects, so outside test mode the button must be absent and
        // not merely hidden.
        var button = w.Host.Scene.FindObjectOfType<ButtonShowEditorMenu>(true);
        Assert.Equal(testMode, button != null);
        Assert.Equal(testMode, GameManager.I.InGameLogConsole.ActiveSelf);
        // With test mode off there is no button, so the rest of the test has nothing to open.
        if (!testMode) return;

        var menu = OpenMenu(w);
        button.Open(); // a second press while it is open does not stack another menu
        Assert.Single(CanvasManager.GetAllOpenedUI(), m => m is GameEditorMenu);
        menu.HandleSafeChoice(); // the back key does nothing
        Assert.True(menu.IsOpen);
        menu.ButtonQuit.Click();
        Assert.False(menu.IsOpen);

        // switching test mode off takes the button away
        SettingPopup.IsTestMode = false;
        // The setting is only a flag; the button disappears when the next frame reacts to it.
        w.Host.Frame();
        Assert.Null(w.Host.Scene.FindObjectOfType<ButtonShowEditorMenu>(true));
    }

    // ---- tuning values -----------------------------------------------------------------------------

    [Fact]
    public void Opening_shows_the_config_values_with_a_point_and_apply_stores_them()
    {
        using var w = Game();
        var config = GameConfig.Instance;
        // 0.125 is exact in binary, so the field shows it without rounding digits. The expected
        // text has a point whatever the machine's culture.
        config.ClearOnMatchSpeed = 0.125f;
        var menu = OpenMenu(w);
        Assert.Equal("0.125", menu.ClearOnMatchSpeedInputField.Text);
        Assert.Equal("30", menu.SpeedMoveOnShotInputField.Text);

        menu.SpeedMoveOnShotInputField.Text = "42.5";
        // Spaces around a number must be accepted. The field for ClearOnMatchSpeed is left alone,
        // so Apply has to write its shown value back unchanged.
        menu.DragSpeedInputField.Text = " 7 ";
        menu.ButtonApplyGameConfig.Click();
        Assert.Equal(42.5f, config.BallMoveSpeed);
        Assert.Equal(7f, config.DragSpeed);
        Assert.Equal(0.125f, config.ClearOnMatchSpeed);
    }

    /// <summary>
    /// A comma is refused as a decimal sign. "NaN" and "1e999" are here because .NET's float
    /// parsing accepts them, giving NaN and infinity, so a successful parse alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(0, "abc")]
    [InlineData(1, "")]
    [InlineData(2, "1,5")]
    [InlineData(3, "NaN")]
    [InlineData(4, "1e999")]
    public void Apply_stops_at_the_first_field_that_is_not_a_number(int bad, string text)
    {
        using var w = Game();
        var config = GameConfig.Instance;
        var menu = OpenMenu(w);
        // Follows the order in which Apply reads the fields, and Read lists the config values in
        // the same order. The expectation below depends on both.
        var fields = new[] { menu.SpeedMoveOnShotInputField, menu.ClearOnMatchSpeedInputField, menu.DropGravityInputField, menu.PushOnHitInputField, menu.DragSpeedInputField };
        // Builds a new array on each call, so the first result stays a snapshot when the config
        // changes.
        float[] Read() => new[] { config.BallMoveSpeed, config.ClearOnMatchSpeed, config.DropGravity, config.PushOnHit, config.DragSpeed };
        var before = Read();
        for (int i = 0; i < fields.Length; i++) fields[i].Text = (i + 1).ToString() + ".5";
        fields[bad].Text = text;

        Assert.False(menu.ApplyGameConfig());

        var after = Read();
        // Fields before the bad one are already stored and are not rolled back. With bad = 2 the
        // config holds 1.5 and 2.5 in the first two places and its earlier values in the other
        // three; with bad = 0 nothing changes.
        for (int i = 0; i < fields.Length; i++)
            Assert.Equal(i < bad ? i + 1.5f : before[i], after[i]);
        Assert.StartsWith("Not a number", menu.TextStatus.Text);
    }

    // ---- levels ------------------------------------------------------------------------------------

    [Theory]
    [InlineData(4, 5)]
    [InlineData(1998, 1999)]
    [InlineData(1999, 1999)]
    public void Unlock_next_level_rewards_the_last_level_and_never_passes_the_end(int last, int expected)
    {
        using var w = Game();
        // Level indexes start at 0, so 1999 is the last of the 2000 levels. From 4 the click
        // rewards 4, unlocks 5 and moves there; from 1999 it rewards 1999 and stays.
        var data = GameData.I;
        data.LastLevelPlayed = last;
        // Cleared first, so that the flag checked at the end must have been set by the click.
        data.DataChanged = false;
        OpenMenu(w).ButtonUnlockNextLevel.Click();
        Assert.Equal(expected, data.LastLevelPlayed);
        Assert.True(data.Data.Levels[last].IsRewarded);
        Assert.Equal(expected > last, data.Data.Levels[expected].IsUnlocked); // past the end there is nothing to unlock
        Assert.True(data.DataChanged);
    }

    [Fact]
    public void Unlock_all_levels_unlocks_and_rewards_every_level_and_marks_the_map()
    {
        using var w = Game();
        OpenMenu(w).ButtonUnlockAllLevel.Click();
        Assert.All(GameData.I.Data.Levels, l => Assert.True(l.IsUnlocked && l.IsRewarded));
        // Also keeps the check above from passing on an empty list.
        Assert.Equal(2000, GameData.I.Data.Levels.Count);
        Assert.True(GameData.I.DataChanged);
        // Asks the map to redraw its nodes; the saved data alone would not update a map that is
        // already built.
        Assert.True(MainMenu.NeedUpdate);
    }

    /// <summary>
    /// Typed numbers count from 1, so 0 and 2001 lie just outside the valid range. The last case is
    /// too large for an int and must be refused like the others, not throw or wrap.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("0")]
    [InlineData("2001")]
    [InlineData("-3")]
    [InlineData("99999999999")]
    public void A_bad_level_number_is_refused_with_a_message(string text)
    {
        using var w = Game();
        var menu = OpenMenu(w);
        menu.LevelInputField.Text = text;
        Assert.False(menu.JumpToLevel());
        // A refused number must leave the record as a new game has it: last level 0 and the second
        // level still locked.
        Assert.Equal(0, GameData.I.LastLevelPlayed);
        Assert.False(GameData.I.Data.Levels[1].IsUnlocked);
        Assert.StartsWith("Level must be", menu.TextStatus.Text);
    }

    [Fact]
    public void A_typed_level_number_becomes_the_last_level_with_every_level_below_unlocked()
    {
        using var w = Game();
        var menu = OpenMenu(w);
        // typed through the keyboard: letters are refused by the field, Enter confirms
        menu.LevelInputField.Focus();
        // Text and key are only queued here. The next frame delivers them to the focused field,
        // which drops the "x" and then confirms "25".
        w.Host.Scene.Input.AddText("2x5");
        w.Host.Scene.Input.TapKey(Key.Enter);
        w.Host.Frame();
        Assert.Equal("25", menu.LevelInputField.Text);
        Assert.False(menu.LevelInputField.IsFocused);
        // The typed number counts from 1 and the record from 0, so 25 is stored as 24. Indexes 0
        // to 24 become unlocked and 25 stays locked.
        Assert.Equal(24, GameData.I.LastLevelPlayed);
        Assert.True(GameData.I.Data.Levels.Take(25).All(l => l.IsUnlocked));
        Assert.False(GameData.I.Data.Levels[25].IsUnlocked);
    }

    // ---- coins, bonus, quests ----------------------------------------------------------------------

    [Fact]
    public void Coins_bonus_and_quest_buttons_change_the_record_or_refuse_without_a_quest()
    {
        using var w = Game();
        var menu = OpenMenu(w);
        var data = GameData.I;
        // Adding is checked against the current amount, so the test does not depend on how many
        // coins a new game gives.
        int coins = data.Coin;
        menu.ButtonAdd1000Coins.Click();
        Assert.Equal(coins + 1000, data.Coin);
        menu.ButtonSetCoin0.Click();
        Assert.Equal(0, data.Coin);

        menu.ButtonEnableDailyBonus.Click();
        // The bonus date is set back to yesterday, so that today's bonus counts as not yet taken.
        Assert.Equal(GameData.DateText(Clock.Now.Date.AddDays(-1)), data.Data.DailyBonusTime);

        // no weekend quest: nothing is collected
        var collected = new List<int>();
        // The handler keeps the running total passed with each event, not the amount of a single
        // click.
        QuestHelper.OnCollect += (_, total) => collected.Add(total);
        Assert.False(QuestHelper.isShowWeekendQuest);
        Assert.False(menu.AddQuest(1));
        Assert.Empty(collected);
        // a weekend quest runs whose first collect block is type 2 in colour 4
        QuestHelper.todayQuest = new WeekendQuest
        {
            name = "Test",
            collectBlocks = new() { new CollectBlock { blockNumber = 2, color = 4 } },
            quests = new() { new WeekendQuestConfigItem { index = 0, quantity = 500 } },
        };
        QuestHelper.isShowWeekendQuest = true;
        // The totals below start from zero: 0 + 1 = 1, 1 + 5 = 6 and 6 + 50 = 56. These sums, not
        // the button names, tell what each click adds.
        QuestHelper.count = 0;
        menu.ButtonAdd10Quest.Click();
        menu.ButtonAdd20Quest.Click();
        menu.ButtonAdd50Quest.Click();
        Assert.Equal(new[] { 1, 6, 56 }, collected); // 1, 5 and 50 counted into the level's running total
        Assert.Equal(56, QuestHelper.count);
    }

    // ---- the running level -------------------------------------------------------------------------

    [Fact]
    public void Remove_all_bubbles_acts_only_while_the_level_is_playing_and_two_moves_left_shows_2()
    {
        using var w = Game(startLevel: 1);
        var lm = LevelManager.I;
        // Start-up takes many frames, so the test waits for a playable level but gives up after
        // 900.
        Assert.True(w.Host.RunUntil(() => lm.IsPlaying && lm.CanPlay, 900), "level 1 did not start");
        // Without bubbles the checks on all of them below would pass without proving anything.
        Assert.NotEmpty(lm.RootBalls);

        // Forced off by hand to reach the refusal; it must be set back before the key press, which
        // obeys the same condition.
        lm.IsPlaying = false;
        Assert.False(GameEditorMenu.RemoveAllBall());
        Assert.All(lm.RootBalls, b => Assert.True(b.IsRoot));

        lm.IsPlaying = true;
        // The W key runs the removal without the menu being open. Detached bubbles lose IsRoot,
        // which is what the next check looks at.
        w.Host.Scene.Input.TapKey(Key.W);
        w.Host.Frame();
        Assert.All(lm.RootBalls, b => Assert.False(b.IsRoot));

        var menu = OpenMenu(w);
        // The button sets two moves despite its name, and the label must change at once, with no
        // frame in between.
        menu.Button1MoveLeft.Click();
        Assert.Equal(2, lm.MoveLeft);
        Assert.Equal("2", lm.TextMoveLeft.Text);
    }

    // ---- overlays ----------------------------------------------------------------------------------

    [Fact]
    public void The_fps_counter_and_the_log_console_toggle_and_the_console_shows_the_newest_lines()
    {
        using var w = Game();
        var menu = OpenMenu(w);
        menu.ShowHideFPS.Click();
        Assert.NotNull(w.Host.Scene.FindObjectOfType<HUDFPS>());
        menu.ShowHideFPS.Click();
        // The counter is still findable until a frame has passed, so its removal is checked only
        // afterwards.
        w.Host.Frame();
        Assert.Null(w.Host.Scene.FindObjectOfType<HUDFPS>(true));

        var console = GameManager.I.InGameLogConsole;
        Assert.True(console.ActiveSelf);
        Log.Info("console probe line");
        w.Host.Frame();
        // The newest line is the last one shown. Only its end is compared, which leaves room for a
        // prefix before the message.
        Assert.EndsWith("console probe line", console.GetComponent<InGameLogConsole>().Shown[^1]);
        menu.OnOffLockViewer.Click();
        Assert.False(console.ActiveSelf);
        menu.OnOffLockViewer.Click();
        Assert.True(console.ActiveSelf);
    }

    /// <summary>
    /// The colour comes from the exact rate, not from the rounded text: 29.96 reads "30.0" and is
    /// still red. 30 is already green, 10 is yellow. Decimals are held between 0 and 10, so 20
    /// gives ten digits and -2 gives none.
    /// </summary>
    [Theory]
    [InlineData(60f, 1, "60.0", "green")]
    [InlineData(30f, 0, "30", "green")]
    [InlineData(29.96f, 1, "30.0", "red")]
    [InlineData(10.5f, 20, "10.5000000000", "red")]
    [InlineData(10f, -2, "10", "yellow")]
    public void The_fps_counter_colours_and_rounds_its_rate(float fps, int decimals, string text, string colour)
    {
        Assert.Equal(text, HUDFPS.Format(fps, decimals));
        var c = HUDFPS.ColorFor(fps);
        // Sorts the colour by its strong and weak channels, so the exact shade may change.
        // Anything neither clearly green nor clearly red is called yellow.
        string seen = c.G > 0.8f && c.R < 0.5f ? "green" : c.R > 0.8f && c.G < 0.5f ? "red" : "yellow";
        Assert.Equal(colour, seen);
    }

    /// <summary>
    /// Each character is judged against the text already in the field: a second point is refused,
    /// and a minus is accepted only while the field is empty. Decimal fields refuse "e", so an
    /// exponent cannot be typed.
    /// </summary>
    [Theory]
    [InlineData(TextFieldContent.Decimal, "1.5", '.', false)]
    [InlineData(TextFieldContent.Decimal, "15", '.', true)]
    [InlineData(TextFieldContent.Decimal, "", '-', true)]
    [InlineData(TextFieldContent.Decimal, "1", '-', false)]
    [InlineData(TextFieldContent.Decimal, "1", 'e', false)]
    [InlineData(TextFieldContent.Integer, "1", '.', false)]
    [InlineData(TextFieldContent.Integer, "1", '7', true)]
    [InlineData(TextFieldContent.Any, "ab", 'W', true)]
    public void Text_fields_take_only_what_their_kind_allows(TextFieldContent kind, string current, char c, bool accepted)
        => Assert.Equal(accepted, UITextField.Accepts(kind, current, c));
}
