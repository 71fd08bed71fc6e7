/*
 * Drives the whole game through GameManager in a headless AppWorld: launches and restarts,
 * starting and stopping levels, saving on interruptions and by autosave, the interstitial after an
 * absence, the popup queue and a few direct entry points. A test builds a world, usually calls
 * Started to run the start-up frame, and calls FinishLoading when it needs the screen behind the
 * loading bar. Window events go through the scene, and absences are made by moving RealTime
 * between pause and resume. A second Launch on the same world acts as a restart, because it keeps
 * the data directory.
 */
using System.Diagnostics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;
using Zingaro.Engine.Storage;
using Zingaro.Tests.Services;

namespace Zingaro.Tests.App;

/// <summary>
/// Shares its collection with the other tests that replace statics, so that xUnit never runs them
/// at the same time.
/// </summary>
[Collection("Statics")]
public class GameManagerTests
{
    static bool IsShown(string identifier) => CanvasManager.IsSpecificUIShown(identifier) != null;

    // ---- start-up and the loading screen ---------------------------------------------------------

    [Fact]
    public void First_launch_goes_from_the_loading_screen_into_level_1_with_the_policy_popup_above()
    {
        // The data directory is new and empty, which is what makes this a first launch.
        using var w = new AppWorld();
        var lm = LevelManager.I;
        Assert.NotNull(lm);
        Assert.False(lm.Node.ActiveSelf); // created with the scene, inactive until a level starts

        w.Started();
        var loading = Assert.IsType<LoadingPopup>(CanvasManager.IsSpecificUIShown(GlobalInfo.UILoading));
        Assert.Equal("Zingaro", loading.Logo.Text);
        Assert.Contains(loading.Tip.Text, LoadingPopup.Tips);
        Assert.False(lm.Node.ActiveSelf);
        // the level-end popups were loaded and closed again during start-up
        Assert.NotNull(CanvasManager.GetMenu(GlobalInfo.UICompletePopup, false));
        Assert.NotNull(CanvasManager.GetMenu(GlobalInfo.UIGameoverPopup, false));
        Assert.False(IsShown(GlobalInfo.UICompletePopup) || IsShown(GlobalInfo.UIGameoverPopup));
        // The system loading popup is created during start-up but stays hidden until something
        // asks for it.
        Assert.NotNull(CanvasManager.sSystemLoadingPopup);
        Assert.False(CanvasManager.IsSystemLoadingScreenShowing());

        // the bar runs 0.8 s: still there at 0.7 s, gone by 0.9 s
        w.Host.RunSeconds(0.7f);
        Assert.True(loading.IsOpen);
        // The value behind the bar runs on to 1.5, so at 0.7 s it is about 1.31 while the fill
        // stays capped at 1.
        Assert.InRange(loading.BarFill.FillAmount, 0.99f, 1f); // full after about 0.53 s
        w.Host.RunSeconds(0.2f);
        Assert.False(loading.IsOpen);

        Assert.True(lm.Node.ActiveSelf);
        // LevelIndex counts from 0, so 0 is level 1.
        Assert.Equal(0, lm.LevelIndex);
        // Two flags with different lives: the static one tells this run that it is the first,
        // while the one in the record is already cleared so that the next launch goes to the main
        // menu. DataChanged gets the cleared flag written.
        Assert.True(GameManager.IsFirstPlay);
        Assert.False(GameData.I.Data.IsFirstPlay);
        Assert.True(GameData.I.DataChanged);
        Assert.False(IsShown(GlobalInfo.UIMenuMain));
        Assert.Same(CanvasManager.IsSpecificUIShown(GlobalInfo.UIPolicyPopup), CanvasManager.GetCurrentMenu());
    }

    [Fact]
    public void On_the_first_launch_the_board_gets_into_place_behind_the_policy_popup_and_play_waits_for_it()
    {
        using var w = new AppWorld();
        w.Started();
        w.FinishLoading();
        var lm = LevelManager.I;
        int ready = 0;
        // OnReady is static and outlives the world, so the handler is taken off again in the
        // finally block even when an assertion fails.
        LevelManager.OnReady += CountReady;
        void CountReady() => ready++;
        try
        {
            // no board half-way up the screen behind the popup: it scrolls in, and waits there
            Assert.True(w.Host.RunUntil(() => !lm.IsFirst && lm.BoardState == BoardState.None, 600), "the board never got into place");
            Assert.Equal(lm.Bottom.Position.Y + lm.boardHeight, lm.Content.Position.Y, 3);
            // The board is already in place, so these three seconds show that play is held back by
            // the popup and not by the scrolling.
            w.Host.RunSeconds(3f);
            Assert.Equal(0, ready);
            Assert.False(lm.IsPlaying);
            Assert.False(lm.CanPlay);

            var policy = Assert.IsType<Zingaro.Game.Settings.PolicyPopup>(CanvasManager.IsSpecificUIShown(GlobalInfo.UIPolicyPopup));
            policy.ButtonAccepted.Click();
            policy.ButtonStartPlaying.Click();
            Assert.True(w.Host.RunUntil(() => lm.CanPlay, 600), "play never began after the policy was accepted");
            // Ready is announced a single time, and only once the popup has been answered.
            Assert.Equal(1, ready);
        }
        finally { LevelManager.OnReady -= CountReady; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Second_launch_shows_the_main_menu_and_the_policy_popup_while_it_was_never_accepted(bool accepted)
    {
        using var w = new AppWorld();
        w.Started();
        w.FinishLoading();
        // Set before the quit, because the quit saves the record that the second launch reads.
        if (accepted) GameData.I.IsPolicyAccepted = true;
        w.Quit();

        // The first launch cleared IsFirstPlay in the saved record, so this one takes the way to
        // the main menu instead of level 1.
        w.Launch();
        w.Started();
        w.FinishLoading();
        Assert.True(IsShown(GlobalInfo.UIMenuMain));
        Assert.False(LevelManager.I.Node.ActiveSelf);
        Assert.False(GameManager.IsFirstPlay);
        Assert.Equal(!accepted, IsShown(GlobalInfo.UIPolicyPopup));
    }

    [Fact]
    public void A_direct_level_start_skips_the_loading_screen()
    {
        using var w = new AppWorld(new BootOptions { StartLevel = 7 });
        w.Started();
        Assert.False(IsShown(GlobalInfo.UILoading));
        Assert.True(LevelManager.I.Node.ActiveSelf);
        // StartLevel counts from 1 and LevelIndex from 0, so 7 becomes 6.
        Assert.Equal(6, LevelManager.I.LevelIndex);
        Assert.True(GameData.I.Data.IsFirstPlay); // a tester's shortcut is not the player's first level
    }

    [Fact]
    public void A_level_start_reads_the_maps_highest_level_for_its_background_and_the_player_record_for_its_analytics()
    {
        using var w = new AppWorld(new BootOptions { StartLevel = 1 });
        w.Started();
        var lm = LevelManager.I;
        // The boot option has already started a level. It is stopped so that the StartGame below
        // reads the values prepared here.
        w.Manager.StopGame();
        var data = GameData.I.Data;
        data.MaxLevelPlayed = 60; // the record's value would pick background 1
        // Differs from the record's 60 on purpose: background 2 can then only have been chosen
        // from the map's 45.
        Zingaro.Game.Meta.MainMenu.MaxLevelPlayed = 45;
        // Index 5 matches the LevelIndex set below. A level that is no longer a first play is
        // reported as a retry, and its MoveBuyLost of 2 is passed on as retry_after_movebuy.
        data.Levels[5].IsFirstPlay = false;
        data.Levels[5].MoveBuyLost = 2;
        GameData.I.CoinEarn(70, "test");
        lm.LevelIndex = 5;
        w.Manager.StartGame();
        Assert.Equal("bg/2", lm.InGameBackground.Sprite);
        Assert.True(lm.currentTrackingInfo.is_retry);
        Assert.Equal(2, lm.currentTrackingInfo.retry_after_movebuy);
        // The 70 coins earned above are included, as the tracking info is filled when the level
        // starts.
        Assert.Equal(data.Coin, lm.currentTrackingInfo.coin_before);
    }

    [Fact]
    public void Start_and_stop_switch_the_level_controller_on_and_off()
    {
        using var w = new AppWorld(new BootOptions { StartLevel = 1 });
        w.Started();
        w.Host.Frames(10);
        var lm = LevelManager.I;
        w.Manager.StopGame();
        Assert.False(lm.Node.ActiveSelf);
        // Stopping also has to hand every pooled object back, or pieces of the old board would
        // still be active in the next level.
        Assert.Equal(0, lm.Pool.CountActive);
        // Chosen while the controller is inactive; StartGame keeps the index and plays that level.
        lm.LevelIndex = 2;
        w.Manager.StartGame();
        Assert.True(lm.Node.ActiveSelf);
        Assert.Equal(2, lm.LevelIndex);
    }

    // ---- saving ------------------------------------------------------------------------------------

    [Theory]
    [InlineData("pause pause", 1)]
    [InlineData("pause resume pause", 2)]
    [InlineData("blur pause", 1)]
    [InlineData("pause blur resume focus", 1)]
    [InlineData("blur focus blur", 2)]
    [InlineData("blur pause resume focus pause", 2)]
    [InlineData("quit", 1)]
    [InlineData("pause quit", 1)]
    [InlineData("pause resume quit", 2)]
    public void An_interruption_saves_the_record_once(string events, int writes)
    {
        using var w = new AppWorld();
        w.Started();
        var scene = w.Host.Scene;
        // One absence gives one write, whichever event begins it. In "pause blur resume focus" the
        // blur finds the record already saved, so the count is 1; in "blur focus blur" the return
        // in between allows a second write, so it is 2. A quit counts in the same way: none is
        // added after a pause, one is added after a resume.
        foreach (var e in events.Split(' '))
        {
            switch (e)
            {
                case "pause": scene.SendApplicationPause(true); break;
                case "resume": scene.SendApplicationPause(false); break;
                case "blur": scene.SendApplicationFocus(false); break;
                case "focus": scene.SendApplicationFocus(true); break;
                case "quit": scene.SendApplicationQuit(); break;
            }
        }
        // The probe always reports changed data, so its count is the number of saves and does not
        // depend on what the game altered. It was registered after start-up, whose own writes are
        // left out.
        Assert.Equal(writes, w.Probe.Writes);
    }

    [Fact]
    public void A_pause_saves_the_player_record_to_disk_and_notes_the_time()
    {
        using var w = new AppWorld();
        w.Started();
        GameData.I.CoinEarn(40, "test");
        w.Host.Scene.SendApplicationPause(true);
        Assert.Equal(Utility.GetCurrentTimeSecond(), w.Manager.mLastInterruptTime);

        // Restarted without a quit, so the 40 coins can only come from what the pause wrote to
        // disk.
        w.Launch();
        w.Started();
        Assert.Equal(40, GameData.I.Coin);
    }

    [Fact]
    public void Nothing_is_written_before_the_start_up_has_loaded_the_record()
    {
        using var w = new AppWorld();
        // Registered by hand, because Started would run the very frame that loads the record.
        var probe = new SaveProbe();
        SaveGameManager.I.RegisterMandatoryData("probe", probe);
        var scene = w.Host.Scene;
        // All three events that normally save are sent before the first frame. Writing now would
        // put an empty record over the player's saved one.
        scene.SendApplicationPause(true);
        scene.SendApplicationFocus(false);
        scene.SendApplicationQuit();
        Assert.Equal(0, probe.Writes);
        Assert.False(File.Exists(Path.Combine(w.Dir, SaveGameManager.MANDATORY_SAVE_NAME)));
    }

    [Fact]
    public void Autosave_writes_every_five_seconds_only_what_changed()
    {
        using var w = new AppWorld();
        // A plain frame instead of Started, whose probe always claims to have changed and would
        // make every autosave tick write the file.
        w.Host.Frame();
        string file = Path.Combine(w.Dir, SaveGameManager.MANDATORY_SAVE_NAME);
        Assert.True(w.Manager.IsAutosaving);

        // the autosave hands the files to the save writer; each look waits until it is done
        void Run(float seconds) { w.Host.RunSeconds(seconds); Assert.True(SaveGameManager.I.WaitForWrites(TimeSpan.FromSeconds(10))); }

        Run(5.1f); // the first launch changed the record: written
        Assert.True(File.Exists(file));
        // Deleted so that its return, or its absence, shows whether a later tick wrote.
        File.Delete(file);

        Run(10f); // nothing changed since: nothing written
        Assert.False(File.Exists(file));

        GameData.I.CoinEarn(5, "test");
        // About 15.1 s have run by now, with ticks at 5, 10 and 15 s. Four more seconds reach 19.1
        // s, short of the tick at 20 s; the 1.2 s after that pass it.
        Run(4f);
        Assert.False(File.Exists(file)); // not before the next tick
        Run(1.2f);
        Assert.True(File.Exists(file));
    }

    // ---- the "interrupt" interstitial ------------------------------------------------------------

    [Theory]
    [InlineData(31f, true)]
    [InlineData(29f, false)]
    public void Coming_back_after_more_than_30_seconds_asks_for_an_interstitial(float away, bool asked)
    {
        using var w = new AppWorld();
        w.Started();
        w.Host.Scene.SendApplicationPause(true);
        // Only the difference between pause and resume counts, here 31 or 29 against a limit of
        // 30. AppWorld feeds this number to the game as its real time, so no waiting is needed.
        w.RealTime += away;
        w.Host.Scene.SendApplicationPause(false);
        Assert.Equal(asked ? new[] { GameManager.InterruptLocation } : Array.Empty<string>(), w.Interstitials);
        Assert.Equal(asked ? 1 : 0, w.Ads.Shows.Count); // the ready one is shown
        if (asked) Assert.Equal(w.RealTime, w.Manager.lastTime); // set again when it closed
    }

    [Fact]
    public void An_absence_the_game_caused_itself_shows_no_interstitial_once()
    {
        using var w = new AppWorld();
        w.Started();
        var scene = w.Host.Scene;
        // The flag covers a single return: the first one uses it up and asks for nothing, and the
        // second absence of the same length asks as usual.
        GameManager.PauseAds = true; // a rewarded video, say
        scene.SendApplicationPause(true);
        w.RealTime += 60;
        scene.SendApplicationPause(false);
        Assert.Empty(w.Interstitials);
        Assert.False(GameManager.PauseAds);

        scene.SendApplicationPause(true);
        w.RealTime += 60;
        scene.SendApplicationPause(false);
        Assert.Single(w.Interstitials);
    }

    [Fact]
    public void A_stand_in_rewarded_video_leaves_no_pause_flag_behind_for_the_next_absence()
    {
        // Uses the network that the bootstrap chooses, so that the real course of a rewarded video
        // is run, from loading to the closed card.
        using var w = new AppWorld(scriptedAds: false);
        w.Started();
        w.FinishLoading();
        Assert.True(w.Host.RunUntil(() => AdsManager.IsRewardAvailable(null), 600), "the stand-in advert never loaded");
        var results = new List<bool>();
        GameAds.ShowReward(results.Add, "add_3_move", "move_left", true);
        var card = w.Host.Scene.FindObjectOfType<AdvertCard>(true);
        Assert.NotNull(card);
        // Played to its full length before closing, which is why the answer is true.
        card.Advance(AdvertCard.Duration);
        card.Close();
        w.Host.Frame();                       // the network's answer comes with the next frame
        Assert.Equal(new[] { true }, results);
        // A flag left up here would swallow the interstitial of the next absence, which the rest
        // of the test checks.
        Assert.False(GameManager.PauseAds);

        w.Host.Scene.SendApplicationPause(true);
        w.RealTime += 60;
        w.Host.Scene.SendApplicationPause(false);
        Assert.Equal(new[] { GameManager.InterruptLocation }, w.Interstitials);
    }

    /// <summary>With adverts off a rewarded request answers as when none is ready: the player is told.</summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_rewarded_request_with_adverts_off_says_why_it_shows_nothing(bool online, bool notify)
    {
        using var w = new AppWorld(scriptedAds: false);
        // The network is chosen while the game is built, so the preference is set first and the
        // game then launched again on the same directory.
        Prefs.SetInt(AdsManager.StandInPrefsKey, 0);
        w.Launch();
        w.Started();
        w.FinishLoading();
        // no stand-in: the house network, which without an ad server never fills
        Assert.IsType<HouseAdSdk>(AdsManager.Sdk);
        Assert.False(AdsManager.IsRewardAvailable(null));
        Device.HasNetwork = () => online;
        var results = new List<bool>();

        GameAds.ShowReward(results.Add, "add_3_move", "move_left", notify);

        // Offline, the network popup opens and the callback gets false. Online with nothing to
        // show, the callback is not called at all, and the player sees the advert notice only when
        // notify is set.
        Assert.Equal(!online, IsShown(GlobalInfo.UINoNetworkPopup));
        Assert.Equal(online && notify, IsShown(GlobalInfo.UINotifyAdsPopup));
        Assert.Equal(online ? Array.Empty<bool>() : new[] { false }, results);
        Assert.False(GameManager.PauseAds);
    }

    [Fact]
    public void Returning_from_the_store_page_shows_no_interstitial()
    {
        using var w = new AppWorld();
        w.Started();
        var started = new List<ProcessStartInfo>();
        // Reports success without opening a browser. RateGame raises PauseAds only when the opener
        // has started.
        ExternalLink.StartProcess = info => { started.Add(info); return true; };
        w.Manager.RateGame();
        Assert.Single(started);
        Assert.True(GameManager.PauseAds);
        w.Host.Scene.SendApplicationPause(true);
        // Four times the 30 s limit, so only the flag can be holding the interstitial back.
        w.RealTime += 120;
        w.Host.Scene.SendApplicationPause(false);
        Assert.Empty(w.Interstitials);
    }

    // ---- the popup queue ---------------------------------------------------------------------------

    sealed class QueuedView : BaseUIMenu
    {
        /// <summary>
        /// An empty popup is enough: the queue tests look only at which view is open and when.
        /// </summary>
        protected override void Build() => _UILayer = eUILayer.Popup;
    }

    [Fact]
    public void Queued_popups_open_one_after_another_and_isFirst_jumps_the_queue()
    {
        using var w = new AppWorld();
        w.Started();
        w.FinishLoading();
        foreach (var id in new[] { "Popup/QueueA", "Popup/QueueB", "Popup/QueueC" })
            ViewRegistry.Register<QueuedView>(id);

        // With false a popup joins the end of the queue, with true it goes to the front, so C
        // overtakes A and B.
        GameManager.Push("Popup/QueueA", null, false);
        GameManager.Push("Popup/QueueB", new object[] { 1 }, false);
        GameManager.Push("Popup/QueueC", null, true);
        Assert.Equal(new[] { "Popup/QueueC", "Popup/QueueA", "Popup/QueueB" }, GameManager.ListPopup.Select(p => p.identifier));

        var order = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            w.Host.Frame();
            var shown = GameManager.CurrentUI;
            Assert.NotNull(shown);
            order.Add(shown.UIIdentifier);
            w.Host.Frames(3);
            Assert.Same(shown, GameManager.CurrentUI); // the next waits while this one is open
            // An entry leaves the list when its popup opens, not when it closes: with C open, A
            // and B remain, which is 2.
            Assert.Equal(2 - i, GameManager.ListPopup.Count);
            // Closing the current popup is what lets the next frame open the following one.
            shown.Pop();
        }
        Assert.Equal(new[] { "Popup/QueueC", "Popup/QueueA", "Popup/QueueB" }, order);
        Assert.Empty(GameManager.ListPopup);
    }

    [Fact]
    public void A_popup_opened_directly_does_not_hold_the_queue()
    {
        using var w = new AppWorld();
        w.Started();
        w.FinishLoading();
        ViewRegistry.Register<QueuedView>("Popup/QueueA");
        Assert.True(IsShown(GlobalInfo.UIPolicyPopup)); // opened with CanvasManager.Push
        // The queue waits only for a popup it opened itself, so the policy popup does not delay
        // this one and the next frame shows it.
        GameManager.Push("Popup/QueueA", null);
        w.Host.Frame();
        Assert.True(IsShown("Popup/QueueA"));
    }

    // ---- other entry points ------------------------------------------------------------------------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CheckNetwork_runs_the_action_only_when_online(bool online)
    {
        using var w = new AppWorld();
        w.Started();
        w.FinishLoading();
        // Switched only after loading, so that start-up runs online in both rows.
        Device.HasNetwork = () => online;
        int runs = 0;
        GameManager.CheckNetwork(() => runs++);
        // No frame runs in between, so the action must be called within CheckNetwork itself.
        Assert.Equal(online ? 1 : 0, runs);
        Assert.Equal(!online, IsShown(GlobalInfo.UINoNetworkPopup));
        GameManager.CheckNetwork(null); // no action: nothing to run, no failure
    }

    [Fact]
    public void SetCoin0_spends_every_coin_and_ResetData_empties_the_store()
    {
        using var w = new AppWorld();
        w.Started();
        GameData.I.CoinEarn(120, "test");
        // Earning has set the flag; it is cleared so that finding it set below proves SetCoin0
        // marked the record for saving.
        GameData.I.DataChanged = false;
        var coins = new CoinReports();
        w.Manager.SetCoin0();
        Assert.Equal(0, GameData.I.Coin);
        // The 120 coins go in one spend, reported once under its reason.
        Assert.Equal(new[] { "cheat" }, coins.Spent);
        Assert.True(GameData.I.DataChanged);

        Zingaro.Engine.Storage.Prefs.SetInt("IsTestMode", 1);
        w.Manager.ResetData();
        // HasKey tells a removed key from one set back to 0, which reading the value could not.
        Assert.False(Zingaro.Engine.Storage.Prefs.HasKey("IsTestMode"));
    }

    [Fact]
    public void The_log_console_follows_the_test_mode()
    {
        using var w = new AppWorld();
        // Written after the world is built but before the start-up frame, which brings the console
        // into line with it.
        Zingaro.Engine.Storage.Prefs.SetInt(Zingaro.Game.Settings.SettingPopup.KeyTestMode, 1);
        w.Started();
        Assert.True(w.Manager.InGameLogConsole.ActiveSelf);
        // The setter switches the console at once, with no frame in between.
        Zingaro.Game.Settings.SettingPopup.IsTestMode = false;
        Assert.False(w.Manager.InGameLogConsole.ActiveSelf);
    }

    /// <summary>
    /// Either value alone is enough: the second row is caught by its region and the third by its
    /// language. Empty strings count as not restricted.
    /// </summary>
    [Theory]
    [InlineData("en", "English", "US", false)]
    [InlineData("region", "English", "CN", true)]
    [InlineData("language", "Chinese", "US", true)]
    [InlineData("region in a longer code", "English", "ZH-HANT", true)]
    [InlineData("empty", "", "", false)]
    public void The_region_flag_is_set_by_a_restricted_language_or_region(string what, string language, string region, bool restricted)
    {
        // Only names the row in the test results; the discard marks it as used.
        _ = what;
        string oldLanguage = Device.Language, oldRegion = Device.Region;
        try
        {
            Device.Language = language;
            Device.Region = region;
            Assert.Equal(restricted, GameManager.MaybeChina());
        }
        finally
        {
            // Put back in the finally block because both are static and would carry over into
            // later tests.
            Device.Language = oldLanguage;
            Device.Region = oldRegion;
        }
    }
}
