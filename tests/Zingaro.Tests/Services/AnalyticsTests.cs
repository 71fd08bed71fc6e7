/*
 * Checks which events the analytics hub sends, with which parameters and to which back ends. A
 * test usually builds an AnalyticsWorld, calls a static GameTracking method or the hub itself, and
 * reads what arrived in Ordinary (the Analytics list) or Limited (the LimitedAnalytics list, where
 * attribution events go). The hub and the player record are reached through static instances tied
 * to the current scene, so the world must exist before anything is tracked and must be disposed
 * afterwards. The last tests cover AnalyticsFile, the log of JSON lines that is queued in memory
 * and written by Flush.
 */
using System.Text.Json;
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;
using Zingaro.Game.Services.Analytics;

namespace Zingaro.Tests.Services;

/// <summary>A back end that keeps a copy of every event it is given.</summary>
sealed class RecordingAnalytic : IAnalytic
{
    public readonly List<(string Name, Dictionary<string, object> Params)> Events = new();
    public bool InitSuccess { get; set; }
    public void Init(string[] args) => InitSuccess = true;
    public void TrackEvent(string eventName) => Events.Add((eventName, new()));
    /// <summary>
    /// The dictionary is copied, so a change made to it after the call, for example by the next
    /// back end, does not alter what was recorded. The values themselves are shared, not cloned.
    /// </summary>
    public void TrackEvent(string eventName, Dictionary<string, object> parameters) =>
        Events.Add((eventName, new Dictionary<string, object>(parameters)));
    public void ApplicationOnPause(bool paused) { }
    /// <summary>
    /// Fails the test when the event is missing and also when it was sent more than once.
    /// </summary>
    public (string Name, Dictionary<string, object> Params) Single(string name) => Assert.Single(Events, e => e.Name == name);

    /// <summary>
    /// A recording back end on the current world's analytics hub. A world without a hub gets one
    /// whose own back ends are taken away, so that nothing is written anywhere.
    /// </summary>
    public static RecordingAnalytic OnHub()
    {
        var hub = TrackingManager.I;
        if (hub == null)
        {
            hub = new Node("GameTracking").AddComponent<GameTracking>();
            hub.Init();
            // Clearing must follow Init, which is what sets up the hub's own back ends; before it
            // there would be nothing to take away.
            hub.Analytics.Clear();
            hub.LimitedAnalytics.Clear();
        }
        var backend = new RecordingAnalytic();
        hub.Analytics.Add(backend);
        return backend;
    }
}

/// <summary>
/// Throws from each call it receives, to show that the hub shields the game and its other back
/// ends. Tests insert it without calling Init, so the tracking and pause calls are the ones that
/// throw.
/// </summary>
sealed class ThrowingAnalytic : IAnalytic
{
    public bool InitSuccess { get; set; }
    public void Init(string[] args) => throw new InvalidOperationException("no SDK");
    public void TrackEvent(string eventName) => throw new InvalidOperationException("down");
    public void TrackEvent(string eventName, Dictionary<string, object> parameters) => throw new InvalidOperationException("down");
    public void ApplicationOnPause(bool paused) => throw new InvalidOperationException("down");
}

/// <summary>A headless world with a player record and the analytics hub, on a temp data directory.</summary>
sealed class AnalyticsWorld : IDisposable
{
    /// <summary>
    /// The fresh Guid gives each world its own directory, so log files of one test cannot be read
    /// by another.
    /// </summary>
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "zingaro-analytics-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Taken by the initializer, before the constructor body points Device at the temp directory.
    /// </summary>
    readonly string _oldDataDir = Device.DataDirectory;
    public readonly HeadlessHost Host;
    public readonly GameTracking Hub;
    public readonly RecordingAnalytic Ordinary = new(), Limited = new();

    public AnalyticsWorld()
    {
        Directory.CreateDirectory(Dir);
        Log.ToConsole = false;
        Device.DataDirectory = Dir;
        Utility.ClearCache();
        Prefs.Open(Path.Combine(Dir, "prefs.json"));
        Host = new HeadlessHost();
        // The scene is made current before the player record and the hub are created, because a
        // change of scene drops the hub: after one, TrackingManager.I is null.
        Host.Scene.MakeCurrent();
        GameData.Create();
        // Events report one more than these values: 7 played gives max_stage 8, and day 2 gives
        // user_day 3. The expectations in the tests below rest on that.
        GameData.I.Data.MaxLevelPlayed = 7;
        GameData.I.Data.DayPlayed = 2;
        Hub = new Node("GameTracking").AddComponent<GameTracking>();
        Hub.Init();
        Hub.Analytics.Clear();
        Hub.LimitedAnalytics.Clear();
        Hub.Analytics.Add(Ordinary);
        Hub.LimitedAnalytics.Add(Limited);
    }

    public void Dispose()
    {
        // An empty scene takes over first, so the next test does not find this world's hub.
        new Scene().MakeCurrent();
        Device.DataDirectory = _oldDataDir;
        Utility.ClearCache();
        // Failing to remove the temp directory is ignored, since a leftover folder should not fail
        // a test that has passed.
        try { Directory.Delete(Dir, true); } catch { }
    }
}

[Collection("Statics")]
public class AnalyticsTests
{
    /// <summary>
    /// Most numbers differ from each other, so a parameter filled from the wrong field is likely to
    /// be noticed. The four booster counts add up to 6.
    /// </summary>
    static LevelTrackingInfo Record(int mode = 0) => new()
    {
        stage = 12, mode = mode, is_retry = true, coin_before = 340, retry_after_movebuy = 1,
        move_left = 3, move_used = 27, move_buy = 5, play_time = 81.5f, star = 2,
        bubble_left = 9, row_left = 4, booster_bomb = 2, booster_rainbow = 1, booster_power = 0, booster_beam = 3,
    };

    /// <summary>
    /// The key sets must match exactly, so an extra parameter fails as well as a missing one.
    /// Values are compared boxed, which makes the type count: 50 as int does not equal 50L.
    /// </summary>
    static void AssertParams(Dictionary<string, object> expected, Dictionary<string, object> actual)
    {
        Assert.Equal(expected.Keys.OrderBy(k => k), actual.Keys.OrderBy(k => k));
        foreach (var (k, v) in expected) Assert.True(Equals(v, actual[k]), $"{k}: expected {v}, got {actual[k]}");
    }

    [Theory]
    [InlineData(0, "PLAY")]
    [InlineData(1, "PLAY_CHALLENGE")]
    public void Level_start_sends_stage_retry_and_player_context(int mode, string name)
    {
        using var w = new AnalyticsWorld();
        GameTracking.TrackingPLay(Record(mode));
        var e = w.Ordinary.Single(name);
        AssertParams(new() { ["stage"] = 12, ["retry"] = true, ["max_stage"] = 8, ["user_day"] = 3 }, e.Params);
    }

    [Theory]
    [InlineData("")]
    [InlineData("exp-7")]
    public void The_experiment_id_goes_to_the_social_back_end_only(string experiment)
    {
        using var w = new AnalyticsWorld();
        var social = new SocialAnalytics();
        // Placed ahead of the recorder on purpose. If the hub or this back end wrote the id into a
        // shared dictionary, the recorder would copy it next and the check on Ordinary would fail.
        w.Hub.Analytics.Insert(0, social);
        SocialAnalytics.ExperimentId = experiment;
        try
        {
            w.Hub.TrackEvent("PLAY", new Dictionary<string, object> { ["stage"] = 3 });
            w.Hub.TrackEvent("SHOP");
        }
        finally { SocialAnalytics.ExperimentId = ""; }

        Assert.DoesNotContain(w.Ordinary.Events, e => e.Params.ContainsKey("experiment_id"));
        AssertParams(new() { ["stage"] = 3 }, w.Ordinary.Single("PLAY").Params);
        // LastEvent holds the newer of the two events. SHOP was sent without parameters, so
        // whatever it carries was added on the way.
        Assert.Equal("SHOP", social.LastEvent.Name);
        if (experiment == "") Assert.Empty(social.LastEvent.Parameters);
        else AssertParams(new() { ["experiment_id"] = experiment }, social.LastEvent.Parameters);
    }

    [Theory]
    [InlineData("win", 0, "END")]
    [InlineData("lose", 0, "END")]
    [InlineData("quit", 0, "END")]
    [InlineData("lose", 1, "END_CHALLENGE")]
    public void Level_end_sends_the_whole_record(string result, int mode, string name)
    {
        using var w = new AnalyticsWorld();
        GameTracking.TrackingEnd(result, Record(mode));
        var e = w.Ordinary.Single(name);
        // Some names differ from the record's fields: move is move_used and coin_play is
        // coin_before. booster is the sum of the four boosters, 2 + 1 + 0 + 3 = 6.
        AssertParams(new()
        {
            ["stage"] = 12, ["move"] = 27, ["move_left"] = 3, ["move_buy"] = 5, ["retry"] = true, ["star"] = 2,
            ["result"] = result, ["rainbow_use"] = 1, ["bomb_use"] = 2, ["beam_use"] = 3, ["power_use"] = 0,
            ["play_time"] = 81.5f, ["coin_play"] = 340, ["row_left"] = 4, ["bubble_left"] = 9, ["booster"] = 6,
            ["max_stage"] = 8, ["user_day"] = 3,
        }, e.Params);
    }

    [Fact]
    public void Coins_earned_and_spent_through_the_wallet_are_reported_with_the_balance_before()
    {
        using var w = new AnalyticsWorld();
        // Set on the data directly, past the wallet, so that no event is sent for it.
        GameData.I.Data.Coin = 100;
        GameData.I.CoinEarn(50, GameTracking.EARN_COIN_DAILY);
        GameData.I.CoinSpend(30, GameTracking.SPEND_COIN_CONTINUE);
        // current_amount is the balance before the change, 100 and not 150. value is a long while
        // current_amount is an int, and AssertParams tells the two apart.
        AssertParams(new()
        {
            ["virtual_currency_name"] = "coin", ["value"] = 50L, ["reason"] = "daily", ["max_stage"] = 8, ["current_amount"] = 100,
        }, w.Ordinary.Single("earn_virtual_currency").Params);
        // The earlier gain is included, so the balance before spending is 100 + 50 = 150.
        AssertParams(new()
        {
            ["virtual_currency_name"] = "coin", ["value"] = 30L, ["item_name"] = "continue", ["max_stage"] = 8, ["current_amount"] = 150,
        }, w.Ordinary.Single("spend_virtual_currency").Params);
    }

    [Fact]
    public void Booster_events_carry_the_booster_and_the_stock_entry()
    {
        using var w = new AnalyticsWorld();
        GameData.I.Data.Boosters.Add(new BoosterDataSave { Type = BoosterType.Laser, Amount = 4 });
        // Using a booster reports the stock entry as booster_number; charging one sends the same
        // keys without it.
        GameTracking.TrackingUseBooster(12, BoosterType.Laser, Record());
        GameTracking.TrackingChargeBooster(12, BoosterType.Bomb, Record());
        GameTracking.TrackBuyBooster(BoosterType.Rainbow);

        var use = w.Ordinary.Single("PLAY_BOOSTER").Params;
        Assert.Equal(new[] { "booster_number", "bubble_left", "max_stage", "move_left", "stage", "type", "user_day" }, use.Keys.OrderBy(k => k));
        Assert.Equal(12, use["stage"]);
        Assert.Equal(BoosterType.Laser, use["type"]);
        var entry = Assert.IsType<BoosterDataSave>(use["booster_number"]);
        // The parameter is the live entry of the player record, not its amount of 4, so each back
        // end has to turn it into a number itself.
        Assert.Same(GameData.I.GetBoosterDataSave(BoosterType.Laser), entry);

        var charge = w.Ordinary.Single("CHARGE_BOOSTER").Params;
        Assert.Equal(new[] { "bubble_left", "max_stage", "move_left", "stage", "type", "user_day" }, charge.Keys.OrderBy(k => k));
        Assert.Equal(BoosterType.Bomb, charge["type"]);
        // Buying sends the booster's name as text, unlike the two events above, which carry the
        // enum value.
        AssertParams(new() { ["id"] = "Rainbow" }, w.Ordinary.Single("BUY_SPECIALBUBBLE").Params);
    }

    [Fact]
    public void Tutorial_and_menu_events()
    {
        using var w = new AnalyticsWorld();
        GameTracking.TrackingBeginTutorial();
        GameTracking.TrackingCompleteTutorial();
        // The extra dictionary deliberately repeats the key name, which the event already fills
        // from its first argument.
        GameTracking.TrackActiveTime("MainMenu", 4.5f, new() { ["from"] = "map", ["name"] = "override" });
        Assert.Empty(w.Ordinary.Single("tutorial_begin").Params);
        Assert.Empty(w.Ordinary.Single("tutorial_complete").Params);
        // additional parameters come last and win a duplicate key
        AssertParams(new() { ["name"] = "override", ["time"] = 4.5f, ["max_stage"] = 8, ["user_day"] = 3, ["from"] = "map" },
            w.Ordinary.Single("MENU").Params);
    }

    [Fact]
    public void A_real_level_reports_its_start_and_a_quit_with_the_controller_record()
    {
        using var f = new Zingaro.Tests.Gameplay.BoardFixture();
        f.WriteLevel(1, new[] { "0 0 1 1 2 2 0 0 1 1 2", "1 1 2 2 0 0 1 1 2 2" }, moves: 20);
        f.Build();
        // The hub is made after the board is built and is given its recorder by hand, without a
        // call to Init.
        var hub = new Node("GameTracking").AddComponent<GameTracking>();
        var rec = new RecordingAnalytic();
        hub.Analytics.Add(rec);
        GameplayScene.StartLevel(f.LM, 0);

        var play = rec.Single("PLAY").Params;
        Assert.Equal(1, play["stage"]);
        Assert.Equal(false, play["retry"]);

        f.LM.OnUserQuit();
        var end = rec.Single("END").Params;
        var info = f.LM.currentTrackingInfo;
        Assert.Equal("quit", end["result"]);
        // No shot was fired, so all 20 moves written into the level are still left.
        Assert.Equal(20, end["move_left"]);
        // The bubble and row counts are compared with the level's own record after the quit. The
        // check that follows, above zero, makes sure the board was really counted and not left at
        // a default.
        Assert.Equal(info.bubble_left, end["bubble_left"]);
        Assert.True(info.bubble_left > 0);
        Assert.Equal(info.row_left, end["row_left"]);
    }

    // ---- custom attribution rules --------------------------------------------------------------

    [Theory]
    [InlineData(">=", "10;20", 9, false)]
    [InlineData(">=", "10;20", 10, true)]
    [InlineData(">=", "10;20", 25, true)]
    [InlineData("><", "20;10", 10, false)]
    [InlineData("><", "20;10", 11, true)]
    [InlineData("><", "20;10", 19, true)]
    [InlineData("><", "20;10", 20, false)]
    [InlineData("<>", "10;20", 9, true)]
    [InlineData("<>", "10;20", 15, false)]
    [InlineData("=", "12;30", 12, true)]
    [InlineData("=", "12;30", 13, false)]
    public void A_rule_on_END_stage_sends_its_attribution_event_on_a_match(string method, string values, int stage, bool sent)
    {
        using var w = new AnalyticsWorld();
        // For >= the first number counts: 10 passes, 9 does not, and 25 passes although it is
        // beyond 20. Inside (><) leaves out both ends, so 11 and 19 match while 10 and 20 do not,
        // even with the values given as 20;10. Outside (<>) matches 9 and not 15.
        w.Hub.UpdateCustomRuleData(
            $"[{{\"eventName\":\"END\",\"paramName\":\"stage\",\"paramValue\":\"{values}\",\"comparisonMethod\":\"{method}\",\"afEventName\":\"af_stage\"}}]");
        var info = Record();
        info.stage = stage;
        GameTracking.TrackingEnd("win", info);
        // The attribution event goes to the limited back ends on a match. END itself reaches the
        // ordinary ones whether or not the rule matched.
        Assert.Equal(sent ? 1 : 0, w.Limited.Events.Count(e => e.Name == "af_stage"));
        Assert.Single(w.Ordinary.Events, e => e.Name == "END");
    }

    [Fact]
    public void Rules_are_built_sorted_and_bad_ones_are_dropped()
    {
        using var w = new AnalyticsWorld();
        // Two of the seven rules survive. The others have a value that is no number, an unknown
        // method, three values for a range, no event name or no attribution name.
        w.Hub.UpdateCustomRuleData("""
            [ {"eventName":"END","paramName":"stage","paramValue":"20;10","comparisonMethod":"><","afEventName":"af_mid"},
              {"eventName":"END","paramName":"stage","paramValue":"a;b","comparisonMethod":">","afEventName":"af_bad_number"},
              {"eventName":"END","paramName":"stage","paramValue":"1","comparisonMethod":"~","afEventName":"af_bad_method"},
              {"eventName":"END","paramName":"stage","paramValue":"1;2;3","comparisonMethod":"<>","afEventName":"af_bad_count"},
              {"eventName":"","afEventName":"af_no_event"},
              {"eventName":"PLAY","afEventName":""},
              {"eventName":"PLAY","afEventName":"af_any_play"} ]
            """);
        var mid = Assert.Single(w.Hub.CustomRules["END"]);
        // The values come in as 20;10 and are stored in rising order, so the range check can take
        // the first as its lower end.
        Assert.Equal(new[] { 10, 20 }, mid.intValueList);
        Assert.Equal(CompareType.Inside, mid.compareType);
        // A rule that names no parameter is kept and has no condition to check.
        Assert.Equal("af_any_play", Assert.Single(w.Hub.CustomRules["PLAY"]).afEventName);

        // Unreadable text empties the rules already loaded instead of leaving the old ones in
        // force.
        w.Hub.UpdateCustomRuleData("not json");
        Assert.Empty(w.Hub.CustomRules);
        w.Hub.UpdateCustomRuleData("");
        Assert.Empty(w.Hub.CustomRules);
    }

    // ---- adverts -------------------------------------------------------------------------------

    [Fact]
    public void A_skip_after_a_request_reuses_its_location_and_type_and_without_one_reports_unknown()
    {
        using var w = new AnalyticsWorld();
        // Nothing was requested yet in this world, so there is no location or type to reuse.
        w.Hub.TrackAdsRewardSkip(new());
        var bare = w.Ordinary.Single("ADS_REWARD_SKIP").Params;
        Assert.Equal("unknown", bare["location"]);
        Assert.Equal("unknown", bare["type"]);
        Assert.Equal(8, bare["max_stage"]);

        // Without this, Single would find two skip events and fail.
        w.Ordinary.Events.Clear();
        // Sends the reward request event and makes the hub remember location and type, which the
        // next skip then picks up although it passes neither.
        w.Hub.TrackAdsReady(AdsType.RewardedVideo, new() { ["location"] = "freecoin", ["type"] = "coin" });
        w.Hub.TrackAdsRewardSkip(new());
        var skip = w.Ordinary.Single("ADS_REWARD_SKIP").Params;
        Assert.Equal("freecoin", skip["location"]);
        Assert.Equal("coin", skip["type"]);
        Assert.Single(w.Ordinary.Events, e => e.Name == "ADS_REWARD_REQUEST");
    }

    [Fact]
    public void An_interstitial_click_while_a_rewarded_interstitial_view_is_cached_is_a_reward_interstitial_click()
    {
        using var w = new AnalyticsWorld();
        w.Hub.TrackAdsClick(AdsType.Interstitial);
        Assert.Single(w.Ordinary.Events, e => e.Name == "ADS_INTERSTITIAL_CLICK");

        // The hub keeps this view's parameters, so the next interstitial click is named as a
        // reward click and takes over the location win.
        w.Hub.TrackAdsView(AdsType.InterstitialRewardedVideo, new() { ["location"] = "win" });
        w.Hub.TrackAdsClick(AdsType.Interstitial);
        Assert.Equal("win", w.Ordinary.Single("ADS_REWARD_INTERSTITIAL_CLICK").Params["location"]);
        // The limited back ends get the same af_ad_click for both kinds of click. The last one
        // still gives its advert type as Interstitial, although its ordinary event has the reward
        // name.
        Assert.Equal(new[] { "af_ad_click", "af_ad_view_rewarded", "af_ad_click" }, w.Limited.Events.Select(e => e.Name));
        Assert.Equal("Interstitial", w.Limited.Events[^1].Params["af_adrev_ad_type"]);
        // a plain view clears the cache again
        w.Hub.TrackAdsView(AdsType.Banner, new());
        w.Hub.TrackAdsClick(AdsType.Interstitial);
        // The two are the very first click and the one after the banner view; the click between
        // them went out under the other name.
        Assert.Equal(2, w.Ordinary.Events.Count(e => e.Name == "ADS_INTERSTITIAL_CLICK"));
    }

    // ---- failures ------------------------------------------------------------------------------

    [Fact]
    public void A_failing_back_end_neither_breaks_play_nor_starves_the_others()
    {
        using var w = new AnalyticsWorld();
        // Placed first in both lists, so the hub meets the failure before it reaches the
        // recorders.
        w.Hub.Analytics.Insert(0, new ThrowingAnalytic());
        w.Hub.LimitedAnalytics.Insert(0, new ThrowingAnalytic());
        w.Hub.UpdateCustomRuleData("""[{"eventName":"END","afEventName":"af_end"}]""");
        GameData.I.Data.Coin = 10;

        GameTracking.TrackingEnd("lose", Record());
        // A null level record is accepted, and the event is still sent, as the list of names below
        // shows.
        GameTracking.TrackingUseBooster(3, BoosterType.Bomb, null);
        GameData.I.CoinEarn(5, GameTracking.EARN_COIN_QUEST);
        w.Host.Scene.SendApplicationPause(true);

        // The coins arrive despite the failed report: 10 + 5 = 15.
        Assert.Equal(15, GameData.I.Coin);
        Assert.Equal(new[] { "END", "PLAY_BOOSTER", "earn_virtual_currency" }, w.Ordinary.Events.Select(e => e.Name));
        Assert.Single(w.Limited.Events, e => e.Name == "af_end");
    }

    [Fact]
    public void Without_a_hub_the_reports_are_dropped_quietly()
    {
        // A new current scene has no hub, which the next line confirms before the reports are
        // tried.
        new Scene().MakeCurrent();
        Assert.Null(TrackingManager.I);
        // There is nothing to assert after these calls: the test passes as long as none of them
        // throws, with null arguments included.
        GameTracking.TrackingEnd("win", Record());
        GameTracking.TrackingPLay(null);
        GameTracking.CoinEarn(1, "daily", 0);
        GameTracking.TrackActiveTime("MainMenu", 1f, null);
    }

    // ---- the desktop event log -----------------------------------------------------------------

    [Fact]
    public void The_analytics_user_is_the_apps_hash_of_the_machine_id_never_the_id()
    {
        using var w = new AnalyticsWorld();
        const string raw = "4c4c4544003d3510804bb4c04f4d3532";
        Device.UniqueId = raw;
        // Emptied after the id is set, so the hash is worked out from this id and not taken from
        // an earlier result.
        Utility.ClearCache();
        try
        {
            // Declared after the world, so it is disposed before it, and the file is closed by the
            // time the directory is deleted. With autoFlush off, lines reach the disk when the
            // test calls Flush.
            using var log = new AnalyticsFile(w.Dir, autoFlush: false);
            var cloud = new CloudAnalytics(() => log);
            // Init alone queues an event, so the log has a first line to read without any tracking
            // call.
            cloud.Init(null);
            log.Flush();
            string text = File.ReadAllText(log.FilePath);
            Assert.DoesNotContain(raw, text);
            // Even the first six characters of the id must not appear, which would also catch a
            // shortened id.
            Assert.DoesNotContain(raw[..6], text);
            using var doc = JsonDocument.Parse(File.ReadAllLines(log.FilePath)[0]);
            string user = doc.RootElement.GetProperty("user").GetString();
            // HMAC-SHA256 under the app's key: 64 hex digits, the same every time on this machine
            Assert.Matches("^[0-9a-f]{64}$", user);
            Assert.Equal(Utility.GetPublicId(), user);
            // The hash is worked out a second time without the app's own code, so a change of key,
            // encoding or letter case, which would give players new ids, fails here.
            using var hmac = new System.Security.Cryptography.HMACSHA256(System.Text.Encoding.UTF8.GetBytes("Zingaro/player-id/1"));
            Assert.Equal(Convert.ToHexStringLower(hmac.ComputeHash(System.Text.Encoding.UTF8.GetBytes(raw))), user);
        }
        finally
        {
            // The override and the value cached from it are static, so both are dropped for the
            // tests that follow.
            Device.UniqueId = null;
            Utility.ClearCache();
        }
    }

    [Fact]
    public void The_log_writes_one_json_line_per_event_and_rotates_when_full()
    {
        using var w = new AnalyticsWorld();
        using var log = new AnalyticsFile(w.Dir, autoFlush: false) { RotateBytes = 400 };
        log.Append("END", "cloud", "dev-1", new() { ["stage"] = 3, ["retry"] = true, ["play_time"] = 1.5f, ["type"] = BoosterType.Bomb, ["booster_number"] = new BoosterDataSave { Type = BoosterType.Bomb, Amount = 4 } });
        // Append just queues the line; the file comes into being with the first Flush.
        Assert.False(File.Exists(log.FilePath));
        log.Flush();

        var line = Assert.Single(File.ReadAllLines(log.FilePath));
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal("END", root.GetProperty("event").GetString());
        Assert.Equal("dev-1", root.GetProperty("user").GetString());
        Assert.EndsWith("Z", root.GetProperty("time").GetString());
        var p = root.GetProperty("params");
        Assert.Equal(3, p.GetProperty("stage").GetInt32());
        // A bool is written as the text True and an enum as its name, while the booster stock
        // entry below is reduced to its amount, 4.
        Assert.Equal("True", p.GetProperty("retry").GetString());
        Assert.Equal(1.5, p.GetProperty("play_time").GetDouble());
        Assert.Equal("Bomb", p.GetProperty("type").GetString());
        Assert.Equal(4, p.GetProperty("booster_number").GetInt32());

        // Each line is flushed separately, so the file grows past the 400 byte limit in steps and
        // has to rotate. A null user is accepted as well.
        for (int i = 0; i < 5; i++) { log.Append("MENU", "cloud", null, new() { ["name"] = "MainMenu" }); log.Flush(); }
        Assert.True(File.Exists(log.RotatedPath));
        Assert.True(new FileInfo(log.FilePath).Length <= 400);
    }

    [Fact]
    public void A_flush_of_an_open_log_allocates_nothing_and_keeps_every_line()
    {
        using var w = new AnalyticsWorld();
        using var log = new AnalyticsFile(w.Dir, autoFlush: false);
        log.Append("MENU", "cloud", null, new() { ["name"] = "MainMenu" });
        // Opening is done before the measurement, because it allocates and happens once; the flush
        // measured below finds the file open.
        log.Flush(); // opens the file
        for (int i = 0; i < 40; i++) log.Append("MENU", "cloud", null, new() { ["name"] = "Settings " + i });
        // The counter covers the current thread only, so it measures the flush as long as its work
        // is done on the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        log.Flush();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var lines = File.ReadAllLines(log.FilePath);
        // One line from the first flush and 40 from the second. The last line holding Settings 39
        // shows that the order was kept.
        Assert.Equal(41, lines.Length);
        Assert.Contains("\"Settings 39\"", lines[^1]);
    }

    [Fact]
    public void The_hub_writes_to_the_data_directory_on_pause_unless_switched_off()
    {
        using var w = new AnalyticsWorld();
        var hub = new Node("Hub2").AddComponent<TrackingManager>(); // not the instance: only its own back ends
        hub.Init();
        string path = Path.Combine(w.Dir, AnalyticsFile.FileName);

        hub.TrackEvent("PLAY", "stage", 1);
        // The pause is what brings the queued events to the disk; the test never calls Flush
        // itself. The login event found below was not tracked here either, as it comes from Init.
        w.Host.Scene.SendApplicationPause(true);
        var lines = File.ReadAllLines(path);
        Assert.Contains(lines, l => l.Contains("\"event\":\"login\""));
        Assert.Contains(lines, l => l.Contains("\"event\":\"PLAY\""));

        // END is tracked and the pause sent just as before, so the switch is the only difference
        // that can keep the event out of the file.
        AnalyticsSwitch.IsOn = false;
        hub.TrackEvent("END", "stage", 1);
        w.Host.Scene.SendApplicationPause(true);
        Assert.DoesNotContain(File.ReadAllLines(path), l => l.Contains("\"event\":\"END\""));
    }

    [Fact]
    public void An_unwritable_log_is_logged_and_dropped()
    {
        using var w = new AnalyticsWorld();
        // A plain file stands where the log expects a directory, so the log file cannot be created
        // beneath it.
        string blocker = Path.Combine(w.Dir, "file-not-dir");
        File.WriteAllText(blocker, "x");
        using var log = new AnalyticsFile(blocker, autoFlush: false);
        log.Append("END", "cloud", null, null);
        log.Flush();
        // The queue is emptied although nothing could be written, so a log that keeps failing does
        // not pile up events in memory.
        Assert.Equal(0, log.PendingCount);
    }
}
