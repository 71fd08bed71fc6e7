/*
 * Takes levels from the load through the first scroll and the intro to a win, a loss, a challenge
 * ending or a teardown, and checks board states, score, coins, popups and the player's record on
 * the way. The usual path is to write a level file, call Start and then RunToPlay, since the board
 * takes no shot before that. CheatComplete brings on the win and RunOutOfMoves the loss; the
 * popups that follow are found through the canvas manager and clicked like a player would. The
 * recording helpers count only from the moment they are called, so the place of that call in a
 * test matters.
 */
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Meta;
using Zingaro.Game.Presentation;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Progress;

namespace Zingaro.Tests.Gameplay;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests change static state such
/// as the playing mode, the score and the view registry, which tests running in parallel would see.
/// </summary>
[Collection("Statics")]
public class LevelFlowTests
{
    /// <summary>
    /// One row of colour 0. The text has eleven entries, but odd rows hold ten bubbles, so three
    /// such rows make 11 + 10 + 11 = 32 and not 33.
    /// </summary>
    static readonly string Full = string.Join(' ', Enumerable.Repeat("0", 11));
    static readonly string FullBlue = string.Join(' ', Enumerable.Repeat("2", 11));

    // ---- helpers ----------------------------------------------------------------------------

    /// <summary>A world with the player record and level <paramref name="file"/> loaded (not yet playable).</summary>
    static (LevelManager lm, GameData gd) Start(BoardFixture f, int file, int coins = 500, bool hud = false)
    {
        var lm = f.Build();
        var gd = GameData.Create();
        gd.SetData("{}"); // a new player's record: 2000 levels, all first plays
        // Set after SetData, which puts the new record in place; the loss tests depend on this
        // amount.
        gd.Data.Coin = coins;
        if (hud)
        {
            // the HUD and the tutorial overlay over the level, as the game has them
            InGameMenu.Create(f.Host.Scene.UiRoot);
            InGameTutorial.Create(f.Host.Scene.UiRoot);
        }
        // Files count from 1 and level indexes from 0, so file 7 is index 6. The call returns with
        // the first scroll still to come, which leaves a test time to subscribe to events.
        GameplayScene.StartLevel(lm, file - 1);
        return (lm, gd);
    }

    /// <summary>Runs the level through its first scroll and intro until the player may shoot.</summary>
    static void RunToPlay(BoardFixture f)
    {
        // Both conditions are needed. After a later CheckMoveBoard the board state is what tells
        // that the scroll has ended, while at the start CanPlay comes only after the intro. The
        // limit is 900 frames, 15 seconds of play.
        Assert.True(f.Host.RunUntil(() => f.LM.CanPlay && f.LM.BoardState == BoardState.None, 900), "the level never became playable");
    }

    /// <summary>
    /// The tutorial the overlay has started: its gesture ("tap", "bounce") or its button tutorial
    /// ("Rainbow", "Thunder", "swap"), shown or skipped for want of its button; null for none.
    /// </summary>
    static string StartedTutorial(InGameTutorial t)
    {
        // A gesture tutorial runs with Showing null, so only its text tells which one it is. An
        // unknown text gives "?", which matches no expected name and fails the test.
        if (t.IsTutorial && t.Showing == null)
            return t.TextTutorialInfo.Text == InGameTutorial.TapText ? "tap" : t.TextTutorialInfo.Text == InGameTutorial.BounceText ? "bounce" : "?";
        // A button tutorial whose button is missing leaves only a line in the log. That log
        // outlives a test, so it has to be cleared before the tutorial is asked for, or an old
        // line would count as a start.
        foreach (var (state, name) in new[] { (TutorialState.BoosterRainbow, "Rainbow"), (TutorialState.BoosterThunder, "Thunder"), (TutorialState.SwapBall, "swap") })
            if (t.Showing == state || Log.Recent.Any(l => l.Contains($"tutorial {state} skipped"))) return name;
        return null;
    }

    static BaseUIMenu Shown(string identifier) => CanvasManager.IsSpecificUIShown(identifier);

    /// <summary>Every identifier pushed from now on, in order.</summary>
    static List<string> RecordPushes()
    {
        var pushed = new List<string>();
        CanvasManager.EventOnMenuPushed += v => pushed.Add(v.UIIdentifier);
        return pushed;
    }

    /// <summary>Every change of the score from now on.</summary>
    static List<int> RecordScoreDeltas()
    {
        var deltas = new List<int>();
        // The event carries no amount, so the last score is kept and the difference recorded: from
        // 1000 to 1500 adds 500 to the list. Points made before the call are left out.
        int last = LevelManager.Score;
        LevelManager.OnScoreChanged += () => { deltas.Add(LevelManager.Score - last); last = LevelManager.Score; };
        return deltas;
    }

    /// <summary>Runs until the view of <paramref name="identifier"/> is shown; returns it.</summary>
    static BaseUIMenu RunUntilShown(BoardFixture f, string identifier, int maxFrames = 900)
    {
        Assert.True(f.Host.RunUntil(() => Shown(identifier) != null, maxFrames), $"{identifier} never showed");
        return Shown(identifier);
    }

    /// <summary>The moves run out: what the queue does after the last shot.</summary>
    static void RunOutOfMoves(BoardFixture f)
    {
        // No shot is fired. With the counter at zero SpawnNewBall leads to the loss instead of a
        // new bubble, and the one frame is enough for the first popup to come up.
        f.LM.MoveLeft = 0;
        f.LM.SpawnNewBall();
        f.Host.Frame();
    }

    // ---- the board states and the scroll -----------------------------------------------------

    [Fact]
    public void Board_states_run_from_the_load_through_the_first_scroll_and_each_new_height()
    {
        using var f = new BoardFixture();
        f.WriteLevel(1, new[] { Full, Full, Full });
        var (lm, _) = Start(f, 1);
        Assert.Equal(BoardState.BallSwap, lm.BoardState);

        var seen = new List<BoardState> { lm.BoardState };
        void Track() { if (seen[^1] != lm.BoardState) seen.Add(lm.BoardState); }
        // Records a state only when it differs from the last, so the list shows the order and not
        // the frames. IsFirst is checked as well, so a None from before the first scroll would not
        // end the loop. A state passed within one frame would not be seen.
        for (int i = 0; i < 600 && !(lm.BoardState == BoardState.None && !lm.IsFirst); i++) { f.Host.Frame(); Track(); }
        Assert.Equal(new[] { BoardState.BallSwap, BoardState.BoardNeedMoving, BoardState.BoardMoving, BoardState.None }, seen);

        // a landing that needs a new height: requested, started on the next step, ended
        lm.BoardState = BoardState.WaitToCheckMatch;
        lm.CheckMoveBoard();
        Assert.Equal(BoardState.BoardNeedMoving, lm.BoardState);
        RunToPlay(f);
        f.Host.Frame();
        Assert.Equal(BoardState.None, lm.BoardState);

        // with play stopped the step does nothing: the request waits
        lm.IsPlaying = false;
        lm.CheckMoveBoard();
        f.Host.Frames(10);
        Assert.Equal(BoardState.BoardNeedMoving, lm.BoardState);
        lm.IsPlaying = true;
        f.Host.Frame();
        Assert.Equal(BoardState.None, lm.BoardState); // already at its height: the scroll ends at once
    }

    [Fact]
    public void The_first_scroll_comes_up_from_six_below_with_physics_paused_and_then_starts_play()
    {
        using var f = new BoardFixture();
        // Twenty rows make the board tall enough to climb well above its start, which gives many
        // full steps to measure.
        var rows = Enumerable.Repeat(Full, 20).ToArray();
        f.WriteLevel(1, rows);
        var (lm, _) = Start(f, 1);
        int ready = 0;
        LevelManager.OnReady += () => ready++;
        var physics = f.Host.Scene.Physics;
        Assert.Equal(-6f, lm.Content.Position.Y, 4);

        Assert.True(f.Host.RunUntil(() => lm.BoardState == BoardState.BoardMoving, 60));
        float startY = lm.Content.Position.Y;
        bool alwaysPaused = true;
        float maxStep = 0;
        while (lm.BoardState == BoardState.BoardMoving)
        {
            // Read before each frame and combined, so a single frame with physics running is
            // enough to fail the test.
            alwaysPaused &= physics.Paused;
            float y = lm.Content.Position.Y;
            f.Host.Frame();
            // The largest step is kept because the last one can be cut short at the target height;
            // the smallest would not show the speed.
            maxStep = MathF.Max(maxStep, lm.Content.Position.Y - y);
        }
        Assert.True(alwaysPaused);
        Assert.InRange(startY, -6f, -6f + 9f / 60f + 1e-4f); // the first step is already taken
        Assert.Equal(9f / 60f, maxStep, 3); // 9 units per second
        Assert.False(physics.Paused);
        Assert.False(lm.IsFirst);
        Assert.Equal(1, ready);
        // a tall board: Bottom + cellHeight × rows
        Assert.Equal(GameplayLayout.Bottom.Y + lm.cellHeight * 20, lm.Content.Position.Y, 3);
        Assert.Same(lm.Node, lm.StartBalls.Parent);
        Assert.False(lm.CanPlay); // the intro runs 1.8 s
        // The two waits close in on the intro's end from both sides: at 1.7 s play is still shut,
        // at 1.9 s it is open.
        f.Host.RunSeconds(1.7f);
        Assert.False(lm.CanPlay);
        f.Host.RunSeconds(0.2f);
        Assert.True(lm.CanPlay);
        Assert.True(lm.IsPlaying);
    }

    [Theory]
    [InlineData(15)] // the lowest row left (14) comes down onto the bottom line
    [InlineData(3)]  // a short board stops at its scene place
    public void Clearing_the_lowest_rows_lowers_the_board_but_never_below_its_scene_place(int rowsLeft)
    {
        using var f = new BoardFixture();
        f.WriteLevel(1, Enumerable.Repeat(Full, 20).ToArray());
        var (lm, _) = Start(f, 1);
        RunToPlay(f);
        float before = lm.Content.Position.Y;
        // Takes the rows away directly, without a match, from the list and from the pool alike. An
        // odd row has 10 cells and an even one 11, hence 11 - row % 2.
        for (int row = rowsLeft; row < 20; row++)
            for (int col = 0; col < 11 - row % 2; col++)
            {
                var b = f.At(row, col);
                lm.Balls.Remove(b);
                lm.Pool.Despawn(b.BallTrans);
            }

        lm.CheckMoveBoard();
        RunToPlay(f);
        float lowest = lm.Balls.Min(b => b.BallTrans.Position.Y);
        Assert.True(lm.Content.Position.Y < before);
        // Two heights compete and the higher one holds. The first puts the lowest bubble half a
        // unit above the bottom line. The second is where that row lies with the board at its
        // scene place: row 14 with 15 rows left, row 2 with 3 left. The short board's row lies
        // higher there, so the board stops.
        float expected = MathF.Max(GameplayLayout.Bottom.Y + 0.5f, GameplayLayout.Content.Y - 0.5f - lm.cellHeight * (rowsLeft - 1));
        Assert.Equal(expected, lowest, 3);
        Assert.True(lm.Content.Position.Y >= GameplayLayout.Content.Y - 1e-3f);

        // an empty board leaves the height as it is
        float y = lm.Content.Position.Y;
        // Loops over a copy, since removing from the list while going through it would throw.
        foreach (var b in lm.Balls.ToArray()) { lm.Balls.Remove(b); lm.Pool.Despawn(b.BallTrans); }
        lm.CheckMoveBoard();
        RunToPlay(f);
        Assert.Equal(y, lm.Content.Position.Y, 4);
    }

    // ---- introductions ------------------------------------------------------------------------

    [Theory]
    [InlineData(0, "tap")]
    [InlineData(3, "bounce")]
    [InlineData(11, "Rainbow")]
    [InlineData(18, "Thunder")]
    [InlineData(10, "MetalBubble")]
    [InlineData(30, "Frozen")]
    [InlineData(70, "BlackHold")]
    [InlineData(220, "Ghost Ball")]
    [InlineData(280, "Cloud Ball")]
    [InlineData(340, "Wood Ball")]
    [InlineData(400, "BlackHold2")]
    [InlineData(5, null)]
    [InlineData(2, null)] // the swap tutorial comes from the end of the intro, not from here
    public void Each_introduction_belongs_to_its_level_and_only_in_normal_mode(int levelIndex, string expected)
    {
        using var f = new BoardFixture();
        var lm = f.Build();
        var tutorial = InGameTutorial.Create(f.Host.Scene.UiRoot);
        var pushed = RecordPushes();
        // StartedTutorial also reads the log, so lines from earlier tests have to go first.
        Log.ClearRecent();

        lm.LevelIndex = levelIndex;
        // The same level index is tried in challenge mode first and then in normal mode, in one
        // world, so the mode alone makes the difference.
        LevelManager.PlayingMode = PlayingMode.Challenge;
        lm.CheckTutorial();
        f.Host.Frame();
        Assert.Null(StartedTutorial(tutorial));
        Assert.Empty(pushed);

        LevelManager.PlayingMode = PlayingMode.Normal;
        lm.CheckTutorial();
        var started = StartedTutorial(tutorial);
        if (started == null)
        {
            f.Host.Frame(); // a button tutorial comes up in its own routine
            started = StartedTutorial(tutorial);
        }
        var popup = Shown(GlobalInfo.UINewItemPopup);
        // The popup's presence is all that is looked at, so it adds the expected name itself.
        // Where nothing is expected, a popup still adds an entry and Assert.Empty fails. A
        // tutorial and a popup together give two entries and fail as well.
        var all = (started != null ? new[] { started } : Array.Empty<string>())
            .Concat(popup != null ? new[] { expected } : Array.Empty<string>()).ToList();
        if (expected == null) Assert.Empty(all);
        else Assert.Equal(new[] { expected }, all);
        // The pushed list catches a popup that comes twice, or another popup beside it, which the
        // lookup by identifier above would miss.
        bool isItem = levelIndex is 10 or 30 or 70 or 220 or 280 or 340 or 400;
        Assert.Equal(isItem ? new[] { GlobalInfo.UINewItemPopup } : Array.Empty<string>(), pushed);
    }

    [Fact]
    public void The_twelfth_level_starts_the_Rainbow_tutorial_on_every_play()
    {
        using var f = new BoardFixture();
        f.WriteLevel(12, new[] { Full });
        var (lm, gd) = Start(f, 12, hud: true);
        var tutorial = InGameTutorial.I;
        RunToPlay(f);
        f.Host.Frame();
        Assert.Equal(TutorialState.BoosterRainbow, tutorial.Showing);
        // The first play is already used up and the record marked as changed, so the second
        // showing after Retry cannot come from a first-play flag.
        Assert.False(gd.Data.Levels[11].IsFirstPlay);
        Assert.True(gd.DataChanged);

        // Put away before the retry, and checked to be gone after it, so that the tutorial seen at
        // the end is a new one and not the first left standing.
        tutorial.HideQuietly();
        LevelEndActions.Retry();
        Assert.False(tutorial.IsTutorial);
        RunToPlay(f);
        f.Host.Frame();
        Assert.Equal(TutorialState.BoosterRainbow, tutorial.Showing);
    }

    [Fact]
    public void The_third_level_starts_the_swap_tutorial_when_play_begins()
    {
        using var f = new BoardFixture();
        f.WriteLevel(3, new[] { Full });
        var (lm, _) = Start(f, 3, hud: true);
        var tutorial = InGameTutorial.I;
        // Stops at whichever comes first, play or tutorial. As both are then required without
        // another frame, they must have come in the same one. Its Showing state needs one frame
        // more, because a button tutorial comes up in its own routine.
        Assert.True(f.Host.RunUntil(() => lm.CanPlay || tutorial.IsTutorial, 900), "the level never became playable");
        Assert.True(tutorial.IsTutorial); // it comes with the frame in which play begins, not later
        Assert.True(lm.CanPlay);
        f.Host.Frame();
        Assert.Equal(TutorialState.SwapBall, tutorial.Showing);
    }

    // ---- moves --------------------------------------------------------------------------------

    [Fact]
    public void Three_extra_moves_fill_an_empty_next_slot_and_are_counted_as_bought()
    {
        using var f = new BoardFixture();
        // With a single move the first slot takes it and the second stays empty, which is the case
        // to be filled.
        f.WriteLevel(1, new[] { Full }, moves: 1);
        var (lm, _) = Start(f, 1);
        RunToPlay(f);
        Assert.Null(lm.Ball2);
        // There is no HUD in this test, so the level gets a label of its own to write the counter
        // to.
        lm.TextMoveLeft = new Node("TextMoveLeft").AddComponent<UILabel>();

        lm.Add3Move();
        Assert.Equal(4, lm.MoveLeft);
        Assert.Equal("4", lm.TextMoveLeft.Text);
        Assert.NotNull(lm.Ball2);
        Assert.True(Vector2.Distance(lm.Ball2Position.Position, lm.Ball2.BallTrans.Position) < 1e-4f);
        Assert.Equal(3, lm.currentTrackingInfo.move_buy);
        Assert.Equal(4, lm.currentTrackingInfo.move_left);

        var ball2 = lm.Ball2;
        lm.Add3Move();
        Assert.Same(ball2, lm.Ball2); // a filled slot stays
        // Purchases add up in the record: 3 and 3 make 6, although the second one placed no
        // bubble.
        Assert.Equal(6, lm.currentTrackingInfo.move_buy);

        // quitting after buying moves counts as a loss after bought moves
        lm.OnUserQuit();
        Assert.Equal(11, lm.currentTrackingInfo.bubble_left);
        Assert.Equal(1, lm.currentTrackingInfo.row_left);
        Assert.Equal(1, GameData.I.Data.Levels[0].MoveBuyLost);
    }

    // ---- the win ------------------------------------------------------------------------------

    [Fact]
    public void A_win_with_seven_moves_and_both_slots_throws_nine_and_pays_500_per_burst_while_the_counter_is_above_zero()
    {
        using var f = new BoardFixture();
        // Seven moves and two slot bubbles make nine throws. The counter goes up for the seven
        // move throws only but down at all nine bursts, so it ends at 7 - 9 = -2. A burst pays
        // only while the counter is above zero, which gives seven payments, 3500 points.
        f.WriteLevel(7, new[] { Full, Full }, moves: 7);
        var (lm, _) = Start(f, 7, hud: true);
        RunToPlay(f);
        Assert.NotNull(lm.Ball1);
        Assert.NotNull(lm.Ball2);
        var deltas = RecordScoreDeltas();
        var slots = new[] { lm.Ball1, lm.Ball2 };
        // the HUD's skip button, each time it comes or goes
        var tapToSkip = InGameMenu.Instance.TapToSkip;
        var skip = new List<bool>();
        // Notes the button only when it differs from the last note, with an empty list standing
        // for hidden. One appearance and one disappearance therefore read true, false.
        void Watch() { if (tapToSkip.ActiveSelf != (skip.Count > 0 && skip[^1])) skip.Add(tapToSkip.ActiveSelf); }
        Assert.False(tapToSkip.ActiveSelf);
        int minCounter = int.MaxValue;

        lm.CheatComplete();
        Watch();
        f.Host.Frame();
        Watch();
        Assert.All(slots, b => Assert.Equal(BallState.SequenceDrop, b.State));
        Assert.Equal(0, lm.CountSequenceDestroy); // the slot bubbles are not counted
        for (int i = 0; i < 900 && Shown(GlobalInfo.UICompletePopup) == null; i++)
        {
            f.Host.Frame();
            Watch();
            minCounter = Math.Min(minCounter, lm.CountSequenceDestroy);
        }
        Assert.True(minCounter <= 0);
        Assert.NotNull(Shown(GlobalInfo.UICompletePopup));
        // The popup can come while the last bubbles are still in the air, so the final counts are
        // read only after they have burst.
        f.Host.RunSeconds(3f); // the last bubbles burst

        Assert.Equal(0, lm.MoveLeft); // seven thrown for the moves
        Assert.Equal(0, f.LM.Pool.CountActive); // nothing left in the air or on the board
        Assert.False(lm.IsPlaying);
        Assert.Empty(lm.Balls);
        // The counter is allowed to go below zero; a wait for exactly zero could miss its moment,
        // so the end is tested with zero or less.
        Assert.Equal(7 - 9, lm.CountSequenceDestroy); // nine bursts against seven counted throws
        // the two slot bubbles burst while thrown moves are counted; the last two find it at 0 or less
        Assert.Equal(7, deltas.Count(d => d == 500));
        Assert.Equal(new[] { true, false }, skip);
        Assert.False(lm.Firework.ActiveSelf);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Skipping_the_throw_pays_500_for_every_move_left_and_every_bubble_in_the_air_once(float after)
    {
        using var f = new BoardFixture();
        f.WriteLevel(7, new[] { Full }, moves: 7);
        var (lm, _) = Start(f, 7);
        RunToPlay(f);
        var pushed = RecordPushes();
        lm.CheatComplete();
        f.Host.Frame();
        Assert.NotNull(lm.finish);
        f.Host.RunSeconds(after);
        // Starts here, so that bubbles which burst during the wait, and were paid then, do not mix
        // with what the skip pays.
        var deltas = RecordScoreDeltas();

        // Worked out before the skip, which sets the counter to zero. A move thrown goes from one
        // number to the other, so 4 moves left with 3 bubbles in the air still make 7 × 500 =
        // 3500. Right after the start nothing has been thrown and the sum is the seven moves
        // alone.
        int expected = (lm.MoveLeft + lm.CountSequenceDestroy) * 500;
        if (after == 0f) Assert.Equal(7 * 500, expected);
        else Assert.True(lm.CountSequenceDestroy > 0, "some thrown bubbles should still be in the air");
        lm.OnSkipFinish();
        // One change with the whole sum, not one for each bubble.
        Assert.Equal(new[] { expected }, deltas);
        Assert.True(lm.finish.IsDone);
        Assert.Equal(0, lm.CountSequenceDestroy);
        Assert.NotNull(Shown(GlobalInfo.UICompletePopup));

        lm.OnSkipFinish(); // a second press finds nothing to skip
        f.Host.RunSeconds(3f);
        Assert.Equal(new[] { expected }, deltas.Where(d => d >= 500)); // bubbles in the air burst without score
        // Both the throwing routine and the skip can lead to the popup; a second push would show
        // that the routine went on after the skip.
        Assert.Equal(1, pushed.Count(p => p == GlobalInfo.UICompletePopup));
    }

    [Theory]
    [InlineData(6, false)]
    [InlineData(7, true)]
    public void Only_levels_above_six_show_the_skip_button(int levelNumber, bool skip)
    {
        using var f = new BoardFixture();
        f.WriteLevel(levelNumber, new[] { Full }, moves: 3);
        Start(f, levelNumber, hud: true);
        RunToPlay(f);
        var tapToSkip = InGameMenu.Instance.TapToSkip;
        f.LM.CheatComplete();
        // The button goes away again when the throw ends, so its state is gathered over the
        // frames; a look at the end alone would find it hidden at level 7 too.
        bool shown = tapToSkip.ActiveSelf;
        Assert.True(f.Host.RunUntil(() => { shown |= tapToSkip.ActiveSelf; return Shown(GlobalInfo.UICompletePopup) != null; }, 900));
        Assert.Equal(skip, shown);
    }

    [Fact]
    public void The_instant_win_reaches_the_complete_popup_whose_Next_plays_the_next_level()
    {
        using var f = new BoardFixture();
        f.WriteLevel(1, new[] { Full, "1 1 3:3 1" }, moves: 2);
        // A different colour from level 1, so the bubbles themselves prove that Next loaded the
        // other board.
        f.WriteLevel(2, new[] { FullBlue });
        var (lm, gd) = Start(f, 1, hud: true);
        RunToPlay(f);
        // a charged booster slot: the win empties its meter and ends its free use
        var slot = InGameMenu.Instance.Boosters[0];
        slot.Count = 3;
        slot.CanUseFree = true;

        lm.CheatComplete();
        // The colour counts are zero as soon as the win is called, before the bubbles have
        // finished falling.
        Assert.All(lm.ColorCount.Values, n => Assert.Equal(0, n));
        var popup = (CompletePopup)RunUntilShown(f, GlobalInfo.UICompletePopup);
        Assert.Equal(0, slot.Count);
        Assert.False(slot.CanUseFree);
        Assert.False(lm.IsPlaying);
        Assert.Empty(lm.Balls); // the whole board fell, the black hole too
        Assert.True(gd.Data.Levels[1].IsUnlocked);

        popup.ButtonNext.Click();
        Assert.Equal(1, lm.LevelIndex);
        RunToPlay(f);
        Assert.All(lm.Balls, b => Assert.Equal(2, b.C));
        Assert.Equal(11, lm.Balls.Count);
        Assert.Null(Shown(GlobalInfo.UICompletePopup));
    }

    [Fact]
    public void In_the_whole_game_Next_and_Quit_go_through_the_application_root()
    {
        // StartLevel counts from 1: level 7 is index 6, and after Next the index is 7. Unlike the
        // tests on the fixture, this one runs the application root, which handles both buttons.
        using var w = new Zingaro.Tests.App.AppWorld(new BootOptions { StartLevel = 7 });
        w.Started();
        // The check for errors at the end then covers only what happens from here on, not the
        // start of the application.
        Log.ClearRecent();
        var lm = LevelManager.I;
        Assert.True(w.Host.RunUntil(() => lm.CanPlay, 900));
        lm.CheatComplete();
        Assert.True(w.Host.RunUntil(() => Shown(GlobalInfo.UICompletePopup) != null, 900));
        Assert.True(GameData.I.Data.Levels[7].IsUnlocked);

        ((CompletePopup)Shown(GlobalInfo.UICompletePopup)).ButtonNext.Click();
        Assert.Equal(7, lm.LevelIndex);
        Assert.True(w.Host.RunUntil(() => lm.CanPlay && Shown(GlobalInfo.UICompletePopup) == null, 900));
        Assert.True(lm.IsPlaying);

        lm.CheatComplete();
        Assert.True(w.Host.RunUntil(() => Shown(GlobalInfo.UICompletePopup) != null, 900));
        ((CompletePopup)Shown(GlobalInfo.UICompletePopup)).ButtonQuit.Click();
        // Quit switches the level off and gives its bubbles back to the pool, but the manager
        // itself remains and can be asked for both.
        Assert.False(lm.Node.ActiveSelf);
        Assert.Equal(0, lm.Pool.CountActive);
        Assert.NotNull(Shown(GlobalInfo.UIMenuMain));
        Assert.False(Log.Saw("[ERROR]"));
    }

    // ---- the loss -----------------------------------------------------------------------------

    [Fact]
    public void The_first_loss_offers_more_moves_and_the_second_goes_to_game_over()
    {
        using var f = new BoardFixture();
        f.WriteLevel(1, new[] { Full, Full, Full }, moves: 5);
        var (lm, gd) = Start(f, 1, coins: 500);
        RunToPlay(f);
        var pushed = RecordPushes();

        RunOutOfMoves(f);
        Assert.False(lm.IsPlaying);
        // Used up by the first offer, which is why the second loss below goes straight to game
        // over.
        Assert.False(lm.CanAddMoveLeft);
        var offer = (OutOfBubblesPopup)Shown(GlobalInfo.UIOutOfBubblesPopup);
        Assert.NotNull(offer);
        Assert.Null(Shown(GlobalInfo.UIGameoverPopup));
        // a second start while play is stopped does nothing
        lm.StartRoutine(lm.SequenceGameover());
        f.Host.Frame();
        Assert.Equal(new[] { GlobalInfo.UIOutOfBubblesPopup }, pushed);

        offer.ButtonPlayOn.Click();
        // The offer costs 150 coins, 500 - 150 = 350, and gives five moves.
        Assert.Equal(350, gd.Coin);
        Assert.Equal(5, lm.MoveLeft);
        Assert.True(lm.IsPlaying);
        Assert.NotNull(lm.Ball1);
        Assert.NotNull(lm.Ball2);
        // The pool counts board and slot bubbles together. Taking off the board leaves two, so no
        // bubble from before the loss has stayed behind.
        Assert.Equal(2, lm.Pool.CountActive - lm.Balls.Count); // only the two slots wait
        Assert.Equal(5, lm.currentTrackingInfo.move_buy);
        Assert.True(f.Host.RunUntil(() => Shown(GlobalInfo.UIOutOfBubblesPopup) == null, 120));

        RunOutOfMoves(f);
        // Only five frames are allowed, and the pushed list below must hold no second offer.
        var over = RunUntilShown(f, GlobalInfo.UIGameoverPopup, 5);
        Assert.NotNull(over);
        Assert.Equal(new[] { GlobalInfo.UIOutOfBubblesPopup, GlobalInfo.UIGameoverPopup }, pushed);
        // the loss is recorded: what is left, and one loss after bought moves
        Assert.Equal(32, lm.currentTrackingInfo.bubble_left);
        Assert.Equal(3, lm.currentTrackingInfo.row_left);
        Assert.Equal(1, gd.Data.Levels[0].MoveBuyLost);
    }

    [Theory]
    [InlineData(99, true)]
    [InlineData(100, false)]
    public void Under_100_coins_the_free_coin_popup_comes_before_the_offer(int coins, bool freeCoinFirst)
    {
        // The limit itself belongs to the richer side: 99 coins bring the free coin popup first,
        // 100 go straight to the offer. Closing the free coin popup brings the offer after it, so
        // the player gets both.
        using var f = new BoardFixture();
        f.WriteLevel(1, new[] { Full }, moves: 5);
        Start(f, 1, coins);
        RunToPlay(f);
        var pushed = RecordPushes();

        RunOutOfMoves(f);
        if (!freeCoinFirst)
        {
            Assert.Equal(new[] { GlobalInfo.UIOutOfBubblesPopup }, pushed);
            return;
        }
        Assert.Equal(new[] { GlobalInfo.UIFreeCoinPopup }, pushed);
        var free = (FreeCoinPopup)Shown(GlobalInfo.UIFreeCoinPopup);
        free.Close();
        Assert.True(f.Host.RunUntil(() => Shown(GlobalInfo.UIOutOfBubblesPopup) != null, 120));
        Assert.Equal(new[] { GlobalInfo.UIFreeCoinPopup, GlobalInfo.UIOutOfBubblesPopup }, pushed);
        Assert.Null(Shown(GlobalInfo.UIFreeCoinPopup));
    }

    [Fact]
    public void The_pilots_take_the_free_coin_popup_for_the_continue_only_at_a_loss()
    {
        using var f = new BoardFixture();
        f.WriteLevel(1, new[] { Full }, moves: 5);
        // Ten coins are under the limit of 100, so the loss brings the free coin popup and not the
        // offer at once. The same identifier is then asked about before, during and after play,
        // and the state of the game alone changes the answer.
        Start(f, 1, coins: 10);
        // before and during play it is the map's or the coin bar's offer: a notice, not a defeat
        Assert.False(Zingaro.Game.DevTools.PilotOffers.IsContinueOffer(GlobalInfo.UIFreeCoinPopup));
        RunToPlay(f);
        Assert.False(Zingaro.Game.DevTools.PilotOffers.IsContinueOffer(GlobalInfo.UIFreeCoinPopup));
        Assert.True(Zingaro.Game.DevTools.PilotOffers.IsNotice(GlobalInfo.UIFreeCoinPopup));

        RunOutOfMoves(f);
        Assert.NotNull(Shown(GlobalInfo.UIFreeCoinPopup));
        Assert.True(Zingaro.Game.DevTools.PilotOffers.IsContinueOffer(GlobalInfo.UIFreeCoinPopup));
        Assert.True(Zingaro.Game.DevTools.PilotOffers.IsContinueOffer(GlobalInfo.UIOutOfBubblesPopup));
        Assert.False(Zingaro.Game.DevTools.PilotOffers.IsContinueOffer(GlobalInfo.UIGameoverPopup));
    }

    [Fact]
    public void Giving_up_shows_game_over_and_Retry_plays_the_same_level_again()
    {
        using var f = new BoardFixture();
        f.WriteLevel(1, new[] { Full }, moves: 5);
        // With so few coins the free coin popup stands before the offer and has to be closed to
        // reach it.
        var (lm, gd) = Start(f, 1, coins: 10);
        RunToPlay(f);
        RunOutOfMoves(f);
        ((FreeCoinPopup)Shown(GlobalInfo.UIFreeCoinPopup)).Close();
        var offer = (OutOfBubblesPopup)RunUntilShown(f, GlobalInfo.UIOutOfBubblesPopup, 120);

        offer.ButtonQuit.Click();
        var over = (GameoverPopup)Shown(GlobalInfo.UIGameoverPopup);
        Assert.NotNull(over);
        Assert.Equal(10, gd.Coin);
        Assert.Equal(0, gd.Data.Levels[0].MoveBuyLost); // no moves were bought

        over.ButtonRetry.Click();
        Assert.Equal(0, lm.LevelIndex);
        // Retry starts the level afresh: the offer for more moves is open again, the moves are
        // back at 5 and the row has its 11 bubbles.
        Assert.True(lm.CanAddMoveLeft);
        Assert.Equal(5, lm.MoveLeft);
        RunToPlay(f);
        Assert.Equal(11, lm.Balls.Count);
    }

    // ---- challenge endings ----------------------------------------------------------------------

    sealed class RecordingView : BaseUIMenu
    {
        /// <summary>
        /// Static, because the registry creates the views and the test never holds one. The list
        /// outlives a test case and is cleared at the start of each. Init only stores what it was
        /// given, so the test can read the arguments and call the callbacks itself.
        /// </summary>
        public static readonly List<(string id, object[] args)> Seen = new();
        protected override void Build() => _UILayer = GlobalInfo.LayerOf(UIIdentifier);
        public override void Init(object[] initParams) => Seen.Add((UIIdentifier, initParams));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(1)]
    [InlineData(-1)] // lost
    public void A_cleared_challenge_level_offers_the_next_or_after_the_fifth_ends_the_week(int challengeIndex)
    {
        using var f = new BoardFixture();
        f.WriteLevel(1, new[] { Full });
        var lm = f.Build();
        RecordingView.Seen.Clear();
        ViewRegistry.Register<RecordingView>(GlobalInfo.ChallengeAlertPopup);
        ViewRegistry.Register<RecordingView>(GlobalInfo.ChallengePopup);
        try
        {
            if (challengeIndex < 0)
            {
                // The loss hands the loaded level on to the popup, so this case needs a started
                // level; the clear cases below do without one.
                GameplayScene.StartLevel(lm, 0);
                LevelManager.PlayingMode = PlayingMode.Challenge;
                lm.ChallengeLevelIndex = 3;
                lm.ShowGameover();
                var (lostId, lostArgs) = Assert.Single(RecordingView.Seen);
                Assert.Equal(GlobalInfo.ChallengePopup, lostId);
                var lost = (Dictionary<string, object>)lostArgs[0];
                Assert.Equal(CHALLENGE_TYPE.RETRY, lost["type"]);
                Assert.Same(lm.Level, lost["level"]);
                Assert.Equal(3, lost["levelIndex"]);
                Assert.False(lm.Node.ActiveSelf); // the game stopped
                Assert.Equal(0, lm.Pool.CountActive);
                ((Action<CHALLENGE_RESULT>)lostArgs[1])(CHALLENGE_RESULT.RETRY);
                // The callback was called with RETRY: a lost challenge goes back to the challenge
                // menu and never shows the normal game over.
                Assert.NotNull(Shown(GlobalInfo.ChallengeMenu));
                Assert.Null(Shown(GlobalInfo.UIGameoverPopup));
                return;
            }
            LevelManager.PlayingMode = PlayingMode.Challenge;
            lm.ChallengeLevelIndex = challengeIndex;
            lm.ShowChallengeClear();
            var (id, args) = Assert.Single(RecordingView.Seen);
            // The index counts from 0, so 4 is the fifth and last level: the index stays at 4 and
            // the alert's callback leads to the main menu. With 1 the index moves on to 2 and the
            // popup offers that level.
            if (challengeIndex >= 4)
            {
                Assert.Equal(GlobalInfo.ChallengeAlertPopup, id);
                Assert.Equal(CHALLENGE_ALERT_TYPE.COMPLETE, args[0]);
                ((Action)args[1])();
                Assert.NotNull(Shown(GlobalInfo.UIMenuMain));
                Assert.Equal(4, lm.ChallengeLevelIndex);
            }
            else
            {
                Assert.Equal(GlobalInfo.ChallengePopup, id);
                var map = (Dictionary<string, object>)args[0];
                Assert.Equal(CHALLENGE_TYPE.PLAY, map["type"]);
                Assert.Equal(2, map["levelIndex"]);
                Assert.Equal(2, lm.ChallengeLevelIndex);
                Assert.IsType<Action<CHALLENGE_RESULT>>(args[1]);
            }
        }
        finally
        {
            // The registry is static. The real views go back in even when an assertion fails, or
            // later tests would get the recording view.
            ViewRegistry.Register<ChallengeAlertPopup>(GlobalInfo.ChallengeAlertPopup);
            ViewRegistry.Register<ChallengePopup>(GlobalInfo.ChallengePopup);
        }
    }

    // ---- video mode -----------------------------------------------------------------------------

    [Fact]
    public void Video_mode_darkens_the_background_hides_the_particles_and_fades_the_panels_and_back()
    {
        using var f = new BoardFixture();
        var lm = f.Build();
        // The fixture builds no particles or panels, so the test hands the level its own nodes to
        // hide and fade.
        lm.InGameParticle = new Node("InGameParticle");
        lm.TopPanel = new Node("TopPanel");
        var part = lm.TopPanel.CreateChild("Bar").AddComponent<SpriteRenderer>();
        // Half transparent on purpose: a fade back to a fixed 1 would pass with an opaque part but
        // fails with this one.
        part.Color = new Color4(1, 1, 1, 0.5f);
        int raised = 0;
        LevelManager.OnVideoModeOnOff += () => raised++;

        lm.OnOfVideoMode();
        Assert.True(LevelManager.IsVideoMode);
        Assert.Equal(Color4.Black, lm.InGameBackground.Color);
        Assert.False(lm.InGameParticle.ActiveSelf);
        // No frame has run since the call, so the change is made at once and not by a routine.
        Assert.Equal(0f, part.Color.A);

        lm.OnOfVideoMode();
        Assert.False(LevelManager.IsVideoMode);
        Assert.Equal(Color4.White, lm.InGameBackground.Color);
        Assert.True(lm.InGameParticle.ActiveSelf);
        Assert.Equal(0.5f, part.Color.A, 4); // the part's own alpha comes back
        Assert.Equal(2, raised);
    }

    // ---- teardown -----------------------------------------------------------------------------

    [Theory]
    [InlineData("first scroll")]
    [InlineData("finishing throw")]
    public void Clearing_the_level_returns_every_bubble_and_stops_every_routine(string moment)
    {
        using var f = new BoardFixture();
        f.WriteLevel(7, new[] { Full, Full }, moves: 9);
        var (lm, _) = Start(f, 7);
        // Two moments at which a routine is in the middle of its work: the scroll, which keeps
        // physics paused, and the throw, with bubbles in the air that are no longer on the board.
        if (moment == "first scroll")
            Assert.True(f.Host.RunUntil(() => lm.BoardState == BoardState.BoardMoving, 60));
        else
        {
            RunToPlay(f);
            lm.CheatComplete();
            f.Host.RunSeconds(0.6f);
            Assert.True(lm.CountSequenceDestroy > 0);
        }
        Assert.True(lm.Pool.CountActive > 0);

        lm.ClearLevel();
        Assert.Equal(0, lm.Pool.CountActive);
        // The scroll pauses physics and resumes it at its end. Stopped halfway it never gets
        // there, so clearing the level has to resume it.
        Assert.False(f.Host.Scene.Physics.Paused);
        Assert.Empty(lm.Balls);
        Assert.Null(lm.Ball1);
        var content = lm.Content.Position;
        // Time for a routine that was not stopped to give itself away, by moving the board,
        // showing the complete popup or lighting the firework.
        f.Host.RunSeconds(3f);
        Assert.Equal(0, f.Host.Scene.RoutineCount);
        Assert.Equal(content, lm.Content.Position);
        Assert.Null(Shown(GlobalInfo.UICompletePopup));
        Assert.False(lm.Firework.ActiveSelf);
    }
}
