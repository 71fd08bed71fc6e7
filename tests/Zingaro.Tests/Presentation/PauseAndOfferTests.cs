/*
 * Plays through the popups around a level: pausing, the pre-play card and the offer of a booster
 * pack. Each test boots the whole game into a numbered level with InLevel, then clicks buttons on
 * the static InGameMenu and finds the resulting popup by its id through CanvasManager. The effects
 * are read from LevelManager, GameData and Prefs, which the tests also write to directly to set up
 * a case. A level has to be playable before anything is clicked, so InLevel waits for that.
 */
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Meta;
using Zingaro.Game.Presentation;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Progress;
using Zingaro.Game.Settings;
using Zingaro.Tests.App;
using Zingaro.Tests.Services;

namespace Zingaro.Tests.Presentation;

[Collection("Statics")]
public class PauseAndOfferTests
{
    /// <summary>Stands in for a popup these popups open, keeping what it was given.</summary>
    sealed class ProbePopup : BaseUIMenu
    {
        /// <summary>
        /// Kept so that a test can check the alert type at index 0 and invoke the callbacks at 1
        /// (quit) and 2 (play on) itself, as the alert's buttons would.
        /// </summary>
        public object[] Params;
        protected override void Build() => _UILayer = eUILayer.Popup;
        public override void Init(object[] initParams) => Params = initParams;
    }

    /// <summary>
    /// The whole game started straight into a level, run until the level can be played. The pause
    /// cases use level 2, which has no tutorial (a showing tutorial keeps the pause button shut).
    /// </summary>
    static AppWorld InLevel(int number)
    {
        var w = new AppWorld(new BootOptions { StartLevel = number });
        w.Started();
        // RunUntil gives up at its limit and returns false, so a level that never gets ready fails
        // here with a message instead of in a later assertion.
        Assert.True(w.Host.RunUntil(() => LevelManager.I.CanPlay && LevelManager.I.IsPlaying, 600), "the level never became playable");
        return w;
    }

    /// <summary>
    /// Gives null both when nothing is shown under the id and when the popup there has another
    /// type.
    /// </summary>
    static T Shown<T>(string id) where T : BaseUIMenu => CanvasManager.IsSpecificUIShown(id) as T;
    static bool IsShown(string id) => CanvasManager.IsSpecificUIShown(id) != null;

    /// <summary>
    /// Works only while the pause button reacts; if the click opens nothing, IsType fails on the
    /// null.
    /// </summary>
    static PausePopup PressPause()
    {
        InGameMenu.Instance.ButtonPause.Click();
        return Assert.IsType<PausePopup>(CanvasManager.IsSpecificUIShown(GlobalInfo.UIPausePopup));
    }

    // ---- pause ---------------------------------------------------------------------------------

    [Fact]
    public void The_pause_button_does_nothing_once_the_level_has_been_won()
    {
        using var w = InLevel(2);
        var lm = LevelManager.I;
        lm.CheatComplete();
        // Winning is not immediate: the test steps on until play has stopped, so the click below
        // lands inside the win sequence.
        Assert.True(w.Host.RunUntil(() => !lm.IsPlaying, 120), "the win sequence did not start");
        InGameMenu.Instance.ButtonPause.Click();
        Assert.False(IsShown(GlobalInfo.UIPausePopup));
        Assert.False(lm.IsPlaying);
    }

    [Fact]
    public void The_three_moves_offer_is_gone_before_the_complete_popup_comes()
    {
        using var w = InLevel(2);
        var lm = LevelManager.I;
        var hud = InGameMenu.Instance;
        hud.ShowGet3Move(); // the moves fell to 4
        lm.CheatComplete();
        Assert.True(w.Host.RunUntil(() => IsShown(GlobalInfo.UICompletePopup), 1200), "the complete popup never came");
        // ActiveInHierarchy is also false when a parent is hidden, so this asks whether the offer
        // can be seen, not how it was put away.
        Assert.False(hud.ButtonGet3Move.Node.ActiveInHierarchy);
    }

    [Fact]
    public void The_pause_button_stops_play_and_the_back_key_resumes_it()
    {
        using var w = InLevel(2);
        var lm = LevelManager.I;
        var pause = PressPause();
        Assert.False(lm.IsPlaying);
        w.Host.Frames(30);
        Assert.False(lm.IsPlaying); // nothing else starts it again while the popup is open

        // Goes through the current menu, as the back key would, so it also shows that the pause
        // popup is the one on top.
        CanvasManager.GetCurrentMenu().HandleSafeChoice();
        Assert.False(pause.IsOpen);
        Assert.True(lm.IsPlaying);
    }

    [Fact]
    public void Toggling_music_in_the_pause_popup_stops_and_starts_it_at_once_and_is_remembered()
    {
        using var w = InLevel(2);
        var audio = (NullAudio)w.Host.Scene.Audio;
        Assert.NotNull(audio.Music);
        var pause = PressPause();
        Assert.Equal(ButtonToggle.TextOn, pause.ButtonMusic.textState.Text);

        pause.ButtonMusic.Click();
        Assert.Null(audio.Music);
        Assert.Equal(ButtonToggle.TextOff, pause.ButtonMusic.textState.Text);
        Assert.True(pause.ButtonMusic.Image.Grey);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt(SoundController.KeyMusic, -1));

        // the next launch reads it back, and the next pause popup shows it
        w.Launch(new BootOptions { StartLevel = 2 });
        // Launching again replaces the running game, so the pause popup and the audio object are
        // fetched anew below; the earlier references belong to the first run.
        w.Started();
        Assert.False(SoundController.IsMusicOn);
        Assert.True(w.Host.RunUntil(() => LevelManager.I.CanPlay, 600));
        pause = PressPause();
        Assert.Equal(ButtonToggle.TextOff, pause.ButtonMusic.textState.Text);
        pause.ButtonMusic.Click();
        Assert.NotNull(((NullAudio)w.Host.Scene.Audio).Music);
        Assert.False(pause.ButtonMusic.Image.Grey);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Replay_restarts_the_level_and_Menu_stops_it_for_the_main_menu(bool replay)
    {
        using var w = InLevel(2);
        var lm = LevelManager.I;
        // Marks the running level: only loading it again can bring the count above 2, which is how
        // Replay is told from a mere resume.
        lm.MoveLeft = 2;
        var pause = PressPause();
        if (replay) pause.ButtonReplay.Click();
        else pause.ButtonMenu.Click();

        Assert.False(pause.IsOpen);
        Assert.Equal(replay, lm.Node.ActiveSelf);
        if (replay)
        {
            Assert.True(lm.IsPlaying);
            Assert.True(lm.MoveLeft > 2); // a fresh load
            Assert.False(IsShown(GlobalInfo.UIMenuMain));
        }
        else
        {
            Assert.True(IsShown(GlobalInfo.UIMenuMain));
            // Leaving for the menu must also hand every pooled object back, not just hide the
            // level.
            Assert.Equal(0, lm.Pool.CountActive);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_quest_items_collected_Replay_and_Menu_ask_first_and_declining_returns_to_a_pause_popup(bool replay)
    {
        using var w = InLevel(2);
        // Registered before the click, so that the alert opened under this id is the probe, whose
        // parameters can be read.
        ViewRegistry.Register<ProbePopup>(GlobalInfo.WeekendQuestAlertPopup);
        var lm = LevelManager.I;
        // Both values set up the case: the quest is showing and 4 items have been collected, which
        // makes the way out ask first.
        QuestHelper.isShowWeekendQuest = true;
        QuestHelper.count = 4;

        var pause = PressPause();
        if (replay) pause.ButtonReplay.Click();
        else pause.ButtonMenu.Click();
        Assert.False(pause.IsOpen);
        Assert.True(lm.Node.ActiveSelf); // nothing happened yet
        var alert = Shown<ProbePopup>(GlobalInfo.WeekendQuestAlertPopup);
        Assert.NotNull(alert);
        Assert.Equal(WEEKEND_QUEST_ALERT_TYPE.QUEST_ALERT, alert.Params[0]);

        // "Play on": a fresh pause popup, still paused
        alert.Pop();
        ((Action)alert.Params[2])();
        pause = Assert.IsType<PausePopup>(CanvasManager.IsSpecificUIShown(GlobalInfo.UIPausePopup));
        Assert.False(lm.IsPlaying);

        // asked again, and this time "Quit": the way out goes on
        if (replay) pause.ButtonReplay.Click();
        else pause.ButtonMenu.Click();
        // The second request opens its own alert, so its callbacks are read from that one and not
        // from the alert already popped.
        alert = Shown<ProbePopup>(GlobalInfo.WeekendQuestAlertPopup);
        ((Action)alert.Params[1])();
        // The quit callback has run with the alert still open, the reverse of the order used for
        // "Play on", so the way out must cope with a popup above it.
        alert.Pop();
        // For Replay the level must be both active and playing. For Menu the expected value is
        // false, and the next line confirms that the main menu took over.
        Assert.Equal(replay, lm.Node.ActiveSelf && lm.IsPlaying);
        Assert.Equal(!replay, IsShown(GlobalInfo.UIMenuMain));
        Assert.False(IsShown(GlobalInfo.UIPausePopup));
    }

    // ---- pre-play ------------------------------------------------------------------------------

    [Fact]
    public void Pre_play_shows_the_level_its_moves_and_best_stars_and_Play_closes_the_map_and_starts_it()
    {
        using var w = InLevel(1);
        var lm = LevelManager.I;
        // Stops level 1 and opens the map, the state from which a player reaches the pre-play
        // popup.
        w.Manager.StopGame();
        CanvasManager.Push(GlobalInfo.UIMenuMain, null);
        GameData.I.Data.Levels[6].Stars = 2;
        LevelManager.PlayingMode = PlayingMode.Challenge; // left over from a challenge
        // LevelIndex counts from 0 while names count from 1: index 6 is "Level 7", and its stars
        // sit in Levels[6].
        lm.LevelIndex = 6;

        var pre = Assert.IsType<PrePlayPopup>(CanvasManager.Push(GlobalInfo.UIPrePlayPopup, null));
        // The expected moves come from the level data itself, looked up by the number 7 through
        // the mapping, so the test holds when the level is retuned.
        int moves = LevelLoader.Load(GameConfig.GetLevelMappingIndex(7)).MoveLeft;
        Assert.Equal("Level 7", pre.TextLevelName.Text);
        Assert.Equal($"Pop all Bubbles in {moves} moves!", pre.TextLevelContent.Text);
        Assert.Equal(2, pre.StarsShown);

        pre.ButtonPlay.Click();
        Assert.False(pre.IsOpen);
        Assert.False(IsShown(GlobalInfo.UIMenuMain));
        // Play has to reset the mode; otherwise the level would start as the challenge set above.
        Assert.Equal(PlayingMode.Normal, LevelManager.PlayingMode);
        Assert.True(lm.Node.ActiveSelf);
        Assert.Equal(6, lm.LevelIndex);
        Assert.Equal(moves, lm.MoveLeft);
    }

    [Fact]
    public void The_back_key_on_pre_play_quits_and_leaves_the_map_open()
    {
        using var w = InLevel(1);
        w.Manager.StopGame();
        CanvasManager.Push(GlobalInfo.UIMenuMain, null);
        var pre = CanvasManager.Push(GlobalInfo.UIPrePlayPopup, null);
        CanvasManager.GetCurrentMenu().HandleSafeChoice();
        Assert.False(pre.IsOpen);
        Assert.True(IsShown(GlobalInfo.UIMenuMain));
        // Quitting the popup must not start the level: its node stays inactive, as StopGame left
        // it.
        Assert.False(LevelManager.I.Node.ActiveSelf);
    }

    // ---- the booster offer ---------------------------------------------------------------------

    /// <summary>Level 5 (the Bomb is unlocked there) with no Bombs in stock and the given coins.</summary>
    static (AppWorld w, BoosterUi bomb) BombOffer(int coins)
    {
        var w = InLevel(5);
        var data = GameData.I;
        data.GetBoosterDataSave(BoosterType.Bomb).Amount = 0;
        // Earns the difference, so the balance ends at the wanted figure whatever the save began
        // with. From 300 coins, a target of 100 earns -200.
        data.CoinEarn(coins - data.Coin, "test");
        var bomb = InGameMenu.Instance.Boosters.Single(b => b.Type == BoosterType.Bomb);
        // The stock was changed behind the button's back, so it is refreshed before its state is
        // checked and clicked.
        bomb.UpdateUi();
        // Unlocked but not usable means the stock is empty, the one state in which a click should
        // offer a pack.
        Assert.True(bomb.IsUnlocked && !bomb.CanUse);
        bomb.Button.Click();
        Assert.True(IsShown(GlobalInfo.UISellBoosterPopup), "the empty booster did not offer a pack");
        return (w, bomb);
    }

    [Fact]
    public void A_bought_pack_is_paid_added_and_armed_in_the_shooter_at_once()
    {
        var (w, bomb) = BombOffer(1000);
        // A deconstructed tuple cannot be declared with using, so the world gets a second name
        // just to be disposed when the test ends.
        using var _ = w;
        var offer = Shown<SellBoosterPopup>(GlobalInfo.UISellBoosterPopup);
        var cfg = offer.Config;
        Assert.Equal(BoosterType.Bomb, cfg.Type);
        Assert.Equal("X" + cfg.SellAmount, offer.TextRewardAmount.Text);
        // Created after the balance was set and right before buying, so Spent is expected to hold
        // this one purchase.
        var coins = new CoinReports();

        offer.ButtonBuy.Click();
        Assert.False(offer.IsOpen);
        Assert.Equal(1000 - cfg.Cost, GameData.I.Coin);
        Assert.Equal(new[] { "booster_bomb" }, coins.Spent);
        // The stock began at 0 and still equals the full pack, so arming the Bomb has not used one
        // up yet.
        Assert.Equal(cfg.SellAmount, GameData.I.GetBoosterDataSave(BoosterType.Bomb).Amount);
        Assert.True(bomb.CanUse);
        var lm = LevelManager.I;
        Assert.Same(bomb, InGameMenu.Instance.currentBoosterUi);
        Assert.Equal(BoosterType.Bomb, lm.BoosterBall?.BoosterType);
        Assert.True(lm._swapTime > 0f); // the buying tap does not shoot
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Too_few_coins_buy_nothing_and_keep_the_offer_with_free_coins_on_top_only_in_the_restricted_region(bool restricted)
    {
        // The 100 coins must stay below the pack's cost; a cheaper pack would be bought and the
        // case lost.
        var (w, _) = BombOffer(100);
        using var __ = w;
        // Set once the offer is already open, so the Buy click has to take the region into
        // account, not the opening of the popup.
        GameManager.IsChina = restricted;
        var offer = Shown<SellBoosterPopup>(GlobalInfo.UISellBoosterPopup);
        offer.ButtonBuy.Click();
        Assert.True(offer.IsOpen);
        Assert.Equal(100, GameData.I.Coin);
        Assert.Equal(0, GameData.I.GetBoosterDataSave(BoosterType.Bomb).Amount);
        Assert.Equal(restricted, IsShown(GlobalInfo.UIFreeCoinPopup));
        // No purchase, so nothing may be armed in the shooter either.
        Assert.Null(LevelManager.I.BoosterBall);
    }
}
