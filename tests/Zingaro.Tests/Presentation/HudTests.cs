/*
 * Tests the in-game HUD and tutorial overlay: star bar, score label, booster slots, floating texts
 * and small UI effects. HudWorld writes simple level files, builds the level manager, a fresh
 * player record, the HUD and the tutorial, then starts the level, so a test begins on a loaded
 * board. Tests set the static score or drive a booster slot, run the headless host for some frames
 * or seconds, and check what the HUD holds. Score, playing mode and player record are static, so
 * the tests sit in the "Statics" collection, whose tests xUnit does not run in parallel with each
 * other.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Zingaro.Engine;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Presentation;
using Zingaro.Game.Progress;
using Zingaro.Game.Settings;
using Zingaro.Tests.Gameplay;

namespace Zingaro.Tests.Presentation;

/// <summary>A level loaded with the HUD and the tutorial overlay built over it, on the game's catalogues.</summary>
sealed class HudWorld : IDisposable
{
    public readonly BoardFixture F = new();
    public LevelManager LM;
    public InGameMenu Hud;
    public InGameTutorial T;

    public HudWorld(int level, int star1 = 100, int star2 = 200, int star3 = 400, PlayingMode mode = PlayingMode.Normal)
    {
        // Level files count from 1 and level indexes from 0, so level 5 is file 5 with LevelNumber
        // 4, started at index 4. The files below it are written too, and file 1 exists whatever
        // level is asked for.
        for (int file = 1; file <= Math.Max(level, 1); file++) WriteLevel(file, star1, star2, star3);
        LM = F.Build();
        GameData.Create().SetData(""); // a fresh record with a stock entry per booster
        Hud = InGameMenu.Create(F.Host.Scene.UiRoot);
        T = InGameTutorial.Create(F.Host.Scene.UiRoot);
        // The mode has to be set before StartLevel. A challenge also gets its level placed in
        // LM.Level first, as a clone, where a normal level needs just the index.
        LevelManager.PlayingMode = mode;
        if (mode == PlayingMode.Challenge) LM.Level = LevelLoader.Load(level).Clone();
        GameplayScene.StartLevel(LM, level - 1);
        F.Host.Frame();
    }

    void WriteLevel(int file, int s1, int s2, int s3)
    {
        var level = new LevelConfig
        {
            LevelNumber = file - 1, MoveLeft = 30, NumColl = 11, NumRow = 2,
            NumStar1 = s1, NumStar2 = s2, NumStar3 = s3, Colors = new() { 0, 1, 2 },
        };
        // Eleven cells and then ten, for a NumColl of 11, with values taken from the 0 to 2 listed
        // in Colors.
        foreach (var row in new[] { "0 0 1 1 2 2 0 0 1 1 2", "1 1 2 2 0 0 1 1 2 2" })
            level.LevelRowInfo.Add(new LevelRowInfo { Cells = row.Split(' ').Select(c => new BallInfo(int.Parse(c), 0)).ToList() });
        F.WriteLevelText(file, JsonSerializer.Serialize(level, Zingaro.Game.Framework.GameJson.Assets));
    }

    public BoosterUi Slot(BoosterType t) => Hud.BoosterOf(t);
    /// <summary>The button tutorial showing, a frame after whatever started it.</summary>
    public TutorialState? TutorialShown() { F.Host.Frame(); return T.Showing; }
    /// <summary>The booster armed in the shooter, if any.</summary>
    public BoosterType? Armed => LM.BoosterBall?.BoosterType;
    /// <summary>
    /// Starts the current index again and runs one frame, as the constructor does, but keeps the
    /// player record and the HUD objects.
    /// </summary>
    public void Reload() { GameplayScene.StartLevel(LM, LM.LevelIndex); F.Host.Frame(); }
    public int Played(SoundInfo s) => F.Played(s.Clip);
    public void Dispose() => F.Dispose();
}

[Collection("Statics")]
public class HudTests
{
    // ---- the star bar and the score -------------------------------------------------------------

    [Fact]
    public void One_score_change_past_two_thresholds_earns_both_stars_each_with_its_flight_and_sound()
    {
        using var w = new HudWorld(1);
        // With thresholds 100, 200 and 400 the bar ends at the third, so the stars sit at 100/400
        // = 0.25, 200/400 = 0.5 and 1.
        Assert.Equal(new[] { 0.25f, 0.5f, 1f }, w.Hud.StarFillAmount);
        Assert.Equal(new Vector2(0.5f * InGameMenu.BarWidth, 0), w.Hud.Stars[1].Node.LocalPosition);

        // 250 passes both 100 and 200 in one step. The setter does its work at once: both stars
        // are counted and their flights begun before another frame runs.
        LevelManager.Score = 250;

        Assert.Equal(2, w.LM.NumStars);
        Assert.Equal(new[] { true, true, false }, w.Hud.StarState);
        Assert.Equal(2, w.LM.NumOfStarMoving);
        Assert.Equal(2, w.Played(SoundController.I.play_star1));
        Assert.Equal("250", w.Hud.TextScore.Text);

        // Time enough for both flights to land, for the two earned stars to change sprite and for
        // the bar to come to rest at 250/400 = 0.625.
        w.F.Host.RunSeconds(1.5f);
        Assert.Equal(0, w.LM.NumOfStarMoving);
        Assert.Equal(new[] { "ui/star_on", "ui/star_on", "ui/star_off" }, w.Hud.Stars.Select(s => s.Sprite));
        Assert.Equal(1, w.Played(SoundController.I.clear_star1));
        Assert.Equal(1, w.Played(SoundController.I.clear_star2));
        Assert.Equal(0.625f, w.Hud.StarProgress.FillAmount, 2);

        // the same stars are not earned twice; the third comes at the end of the bar
        LevelManager.Score = 300;
        Assert.Equal(2, w.LM.NumStars);
        LevelManager.Score = 400;
        Assert.Equal(3, w.LM.NumStars);
    }

    [Fact]
    public void A_score_of_zero_empties_the_bar_but_leaves_the_label_and_a_new_load_resets_stars()
    {
        using var w = new HudWorld(1);
        // 150 of 400 fills 0.375, so the bar is well up before it is emptied.
        LevelManager.Score = 150;
        w.F.Host.RunSeconds(1.5f);
        Assert.True(w.Hud.StarProgress.FillAmount > 0.3f);

        // Zero is a case of its own: the bar drops without a frame and its animation stops, while
        // the label goes on reading 150 until a level load writes 0.
        LevelManager.Score = 0;
        Assert.Equal(0f, w.Hud.StarProgress.FillAmount);
        Assert.False(w.Hud._isStarProgressRunning);
        Assert.Equal("150", w.Hud.TextScore.Text);

        w.Reload();
        Assert.Equal("0", w.Hud.TextScore.Text);
        Assert.Equal(new[] { false, false, false }, w.Hud.StarState);
        Assert.All(w.Hud.Stars, s => Assert.Equal("ui/star_off", s.Sprite));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(999, "999")]
    [InlineData(12345, "12,345")]
    [InlineData(1234567, "1,234,567")]
    public void The_score_has_comma_thousands_in_any_culture(int score, string shown)
    {
        var old = CultureInfo.CurrentCulture;
        try
        {
            // German groups thousands with a point, so 12345 would read 12.345 if FormatScore took
            // the current culture. The finally block puts the old culture back for whatever runs
            // next on this thread.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(shown, InGameMenu.FormatScore(score));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    // ---- the booster bar ----------------------------------------------------------------------

    [Theory]
    [InlineData(BoosterType.Rainbow, 12, true)]
    [InlineData(BoosterType.Thunder, 19, true)]
    [InlineData(BoosterType.Rainbow, 13, false)]
    [InlineData(BoosterType.Bomb, 5, false)]
    public void Rainbow_and_Thunder_are_free_with_a_full_meter_on_their_unlock_level_only(BoosterType type, int level, bool free)
    {
        // Rainbow is free on level 12 and Thunder on 19. One level later, or for Bomb on its own
        // unlock level 5, the slot is open but its meter starts empty.
        using var w = new HudWorld(level);
        var b = w.Slot(type);
        Assert.True(b.IsUnlocked);
        Assert.Equal(free, b.CanUseFree);
        Assert.Equal(free, b.Infinite.ActiveSelf);
        Assert.Equal(free ? 1f : 0f, b.Progress.FillAmount);
        if (!free) return;
        b.UseFree(); // a free use refreshes the button, which makes it free again on this level
        Assert.True(b.CanUseFree);
        Assert.True(b.Infinite.ActiveSelf);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void A_booster_is_locked_below_its_unlock_level_and_every_one_is_open_in_a_challenge(int level, bool bombOpen)
    {
        using (var w = new HudWorld(level))
        {
            var bomb = w.Slot(BoosterType.Bomb);
            Assert.Equal(bombOpen, bomb.IsUnlocked);
            Assert.Equal(!bombOpen, bomb.LockIcon.ActiveSelf);
            Assert.Equal(bombOpen ? "ui/icon_bomb" : "ui/lock", bomb.Icon.Sprite);
            bomb.AddValue(5); // a locked meter does not charge
            Assert.Equal(bombOpen ? 5 : 0, bomb.Count);
        }
        // Level 2 is below Bomb's unlock level 5, so an open Bomb here is owed to the mode and not
        // to the level.
        using var c = new HudWorld(2, mode: PlayingMode.Challenge);
        Assert.All(c.Hud.Boosters, b => Assert.True(b.IsUnlocked));
    }

    [Theory]
    [InlineData(BoosterType.Bomb, 5, PlayingMode.Normal, 10, 1, 0)]
    [InlineData(BoosterType.Bomb, 5, PlayingMode.Normal, 9, 0, 0)]
    [InlineData(BoosterType.Bomb, 6, PlayingMode.Normal, 10, 0, 0)]
    [InlineData(BoosterType.Laser, 8, PlayingMode.Normal, 1, 0, 1)]
    [InlineData(BoosterType.Laser, 8, PlayingMode.Challenge, 1, 0, 0)]
    [InlineData(BoosterType.Bomb, 5, PlayingMode.Challenge, 10, 0, 0)]
    public void Booster_tutorials_come_at_the_tenth_Bomb_and_first_Laser_charge_on_the_unlock_level(
        BoosterType type, int level, PlayingMode mode, int charges, int bombTutorials, int laserTutorials)
    {
        using var w = new HudWorld(level, mode: mode);
        var b = w.Slot(type);
        // Charges go in one at a time because the count decides: on level 5 nine Bomb charges show
        // nothing and the tenth brings the tutorial, while on level 8 a single Laser charge is
        // enough.
        for (int i = 0; i < charges; i++) b.AddValue(1);
        var shown = w.TutorialShown();
        Assert.Equal(bombTutorials, shown == TutorialState.BoosterBomb ? 1 : 0);
        Assert.Equal(laserTutorials, shown == TutorialState.BoosterLaser ? 1 : 0);
    }

    [Fact]
    public void Only_one_booster_tutorial_per_level_load()
    {
        using var w = new HudWorld(5);
        var bomb = w.Slot(BoosterType.Bomb);
        for (int i = 0; i < 10; i++) bomb.AddValue(1);
        Assert.Equal(TutorialState.BoosterBomb, w.TutorialShown());
        // Hiding the overlay and emptying the meter do not make a new load, so ten more charges
        // show nothing. Starting the level again in Reload is what lets the tutorial come back.
        w.T.HideQuietly();
        bomb.ResetItem();
        for (int i = 0; i < 10; i++) bomb.AddValue(1);
        Assert.Null(w.TutorialShown());
        w.Reload();
        for (int i = 0; i < 10; i++) w.Slot(BoosterType.Bomb).AddValue(1);
        Assert.Equal(TutorialState.BoosterBomb, w.TutorialShown());
    }

    [Fact]
    public void A_full_meter_makes_the_next_use_free_and_a_free_use_empties_it()
    {
        using var w = new HudWorld(8);
        var laser = w.Slot(BoosterType.Laser);
        // Charging up to Max makes the slot free at once, but the fill of its meter is animated
        // and gets half a second to arrive.
        for (int i = 0; i < laser.Max; i++) laser.AddValue(1);
        Assert.True(laser.CanUseFree);
        Assert.True(laser.ActiveParticle.ActiveSelf);
        Assert.True(w.Hud.BeamShotText.ActiveSelf);
        w.F.Host.RunSeconds(0.5f);
        Assert.Equal(1f, laser.Progress.FillAmount);
        // A free use undoes all of it within the call: count and fill are zero with no frame in
        // between. Laser does not become free again on its unlock level 8, unlike Rainbow and
        // Thunder on theirs.
        laser.UseFree();
        Assert.False(laser.CanUseFree);
        Assert.Equal(0, laser.Count);
        Assert.Equal(0f, laser.Progress.FillAmount);
        Assert.False(laser.ActiveParticle.ActiveSelf);
    }

    [Theory]
    [InlineData(2, false, false)]
    [InlineData(3, false, true)]
    [InlineData(3, true, false)]
    public void The_pointing_arrow_shows_from_level_3_until_the_first_free_use(int level, bool usedBefore, bool arrow)
    {
        using var w = new HudWorld(level);
        // The saved flag must be in place before SetUseFree, which decides on the arrow. On level
        // 3 with the flag clear the arrow shows, and UseFree hides it and sets the flag; on level
        // 2 no arrow shows and the free use leaves the flag clear.
        GameData.I.Data.IsFirstUseBombBooster = usedBefore;
        var bomb = w.Slot(BoosterType.Bomb);
        bomb.SetUseFree();
        Assert.Equal(arrow, bomb.ArrowBooster.ActiveSelf);
        bomb.UseFree();
        Assert.False(bomb.ArrowBooster.ActiveSelf);
        Assert.Equal(usedBefore || level >= 3, GameData.I.Data.IsFirstUseBombBooster);
        bomb.SetUseFree(); // after the first free use the arrow stays away
        Assert.False(bomb.ArrowBooster.ActiveSelf);
    }

    [Fact]
    public void A_booster_press_arms_only_on_an_idle_playable_board_and_cancel_brings_the_bar_back()
    {
        using var w = new HudWorld(5);
        // Two Bombs in stock and an uncharged meter make the press below a paid use, the kind that
        // can be cancelled.
        GameData.I.AddBooster(BoosterType.Bomb, 2);
        var bomb = w.Slot(BoosterType.Bomb);
        Assert.True(bomb.CanUse);
        Assert.Equal("2", bomb.TextNumber.Text);

        // CanPlay switched off is enough to have the press ignored. Further down, CanPlay together
        // with board state None lets the same press arm the Bomb.
        w.LM.CanPlay = false;
        bomb.Button.Click();
        Assert.Null(w.Armed);

        w.LM.CanPlay = true;
        w.LM.BoardState = BoardState.None;
        bomb.Button.Click();
        Assert.Equal(BoosterType.Bomb, w.Armed);
        Assert.False(w.Hud.BoosterGroup.ActiveSelf);
        Assert.True(w.Hud.ButtonCancel.Node.ActiveSelf); // a paid use can be cancelled

        w.Hud.OnButtonCancelClicked();
        Assert.True(w.Hud.BoosterGroup.ActiveSelf);
        Assert.False(w.Hud.ButtonCancel.Node.ActiveSelf);
        Assert.Null(w.Armed);

        // a locked booster ignores the press
        w.Slot(BoosterType.Thunder).Button.Click();
        Assert.Null(w.Armed);
    }

    [Fact]
    public void The_HUD_shows_with_a_loaded_level_and_hides_when_the_level_stops()
    {
        using var w = new HudWorld(1);
        Assert.True(w.Hud.Node.ActiveSelf);
        // HUD and level manager hold the same label object, so a move count written through the
        // manager shows on the HUD. The 30 is the MoveLeft of the written level.
        Assert.Same(w.Hud.TextMoveLeft, w.LM.TextMoveLeft);
        Assert.Equal("30", w.Hud.TextMoveLeft.Text);
        GameSession.StopGame();
        w.F.Host.Frame();
        Assert.False(w.Hud.Node.ActiveSelf);
    }

    // ---- feedback effects ---------------------------------------------------------------------

    [Theory]
    [InlineData(0, 1f, "Good!", 1f)]
    [InlineData(2, -2f, "Super!", -2f)]
    [InlineData(99, 5f, "Unbelievable!", 3.71f)]
    [InlineData(-1, -6f, "Good!", -3.71f)]
    public void A_compliment_clamps_its_word_to_the_list_and_its_x_to_the_walls_and_credits_its_bonus(int index, float x, string word, float shownX)
    {
        using var w = new HudWorld(1);
        int before = LevelManager.Score;
        var c = w.LM.ScorePool.Spawn<ComplimentText>(w.LM.ComplimentText, Vector2.Zero, w.LM.EffectRoot);
        // Init clamps both inputs: index 99 takes the last word and -1 the first, and x is held
        // between -3.71 and 3.71, so 5 becomes 3.71 while -2 stays. The 60 reaches the score
        // within the call, not when the text goes away.
        c.Init(index, new Vector2(x, 1f), 60);
        Assert.Equal("60\n" + word, c.Text.Text);
        Assert.Equal(shownX, c.Node.Position.X, 3);
        Assert.Equal(before + 60, LevelManager.Score);
        w.F.Host.RunSeconds(2.2f);
        Assert.False(w.LM.ScorePool.IsSpawned(c.Node));
    }

    [Fact]
    public void A_floating_score_rises_and_goes_back_to_the_score_pool_after_a_second()
    {
        using var w = new HudWorld(1);
        var s = w.LM.ScorePool.Spawn<ScoreUp>(w.LM.ScoreUp, Vector2.Zero, w.LM.EffectRoot);
        // Starts at y 2, has risen past 2.3 after half a second and is back in the pool by 1.1 s.
        s.Init("40", new Vector2(1, 2));
        w.F.Host.RunSeconds(0.5f);
        Assert.True(s.Node.Position.Y > 2.3f);
        w.F.Host.RunSeconds(0.6f);
        Assert.False(w.LM.ScorePool.IsSpawned(s.Node));
    }

    [Fact]
    public void A_pulse_badge_shown_again_restarts_from_ScaleFrom()
    {
        var host = new HeadlessHost();
        var badge = new Node("Badge", host.Scene.UiRoot);
        var pulse = badge.AddComponent<NotificationEffect>();
        pulse.ScaleFrom = new Vector3(0.9f, 0.9f, 1f);
        // ScaleFrom is set after the component was added, so the badge is switched off and on
        // again to start its pulse from the new value.
        badge.SetActive(false);
        badge.SetActive(true);
        Assert.Equal(new Vector2(0.9f), badge.LocalScale);
        host.RunSeconds(0.6f);
        Assert.True(badge.LocalScale.X > 1f);
        // Switched off in mid-pulse at a scale above 1, the badge must start over and not resume
        // from there.
        badge.SetActive(false);
        badge.SetActive(true);
        Assert.Equal(new Vector2(0.9f), badge.LocalScale);
        host.RunSeconds(1.6f); // one full breath later it is back where it began
        Assert.Equal(0.9f, badge.LocalScale.X, 2);
    }

    [Theory]
    [InlineData(true, 1.15f)]
    [InlineData(false, 1f)]
    public void A_held_button_grows_only_when_it_is_interactable(bool interactable, float scale)
    {
        var host = new HeadlessHost();
        var n = new Node("Button", host.Scene.UiRoot);
        var button = n.AddComponent<UIButton>();
        n.AddComponent<UIButtonScaleOnTouch>();
        host.Frame();
        button.Interactable = interactable;
        // With Interactable off the press leaves the scale at 1. With it on the button reaches
        // 1.15 within 0.2 s, and is back at 1 as soon after the release.
        button.OnPointerDown(Vector2.Zero);
        host.RunSeconds(0.2f);
        Assert.Equal(scale, n.LocalScale.X, 3);
        button.OnPointerUp(Vector2.Zero, false);
        host.RunSeconds(0.2f);
        Assert.Equal(1f, n.LocalScale.X, 3);
    }

    [Fact]
    public void A_clip_player_restarts_a_state_and_runs_its_end_event_once()
    {
        var host = new HeadlessHost();
        var n = new Node("Banner", host.Scene.UiRoot);
        var hide = n.AddComponent<AutoDisableWhenFinishAnim>();
        var clip = n.AddComponent<ClipPlayer>();
        // The state lasts 0.5 s and ends by hiding the node. Played at 0 and again at 0.25 s, its
        // end moves to 0.75 s, so the node is hidden when the checks come at 0.85 s.
        clip.Add("Show", 0.5f, t => { t.LocalScale = Vector2.Zero; t.TweenScaleTo(1f, 0.3f); }, hide.HideObj);
        clip.Play("Show");
        host.RunSeconds(0.25f);
        Assert.InRange(clip.NormalizedTime, 0.4f, 0.6f);
        clip.Play("Show");
        Assert.Equal(0f, clip.NormalizedTime);
        Assert.True(n.ActiveSelf);
        host.RunSeconds(0.6f);
        Assert.False(n.ActiveSelf);
        clip.Play("Missing"); // logged, nothing changes
        Assert.Equal("Show", clip.CurrentState);
    }
}

static class TweenTestExtensions
{
    /// <summary>
    /// Lets the clip test above write the scale tween as a call on the node, and hands straight on
    /// to the engine's TweenScale.
    /// </summary>
    public static void TweenScaleTo(this Node n, float to, float s) => Zingaro.Engine.Tweening.NodeTweens.TweenScale(n, to, s);
}
