/*
 * Tests AdsManager, its adapter and its saved record against FakeAdSdk, with time moved by hand
 * through Tick. The constructor puts the fake provider and a switchable network into static
 * fields, and Start then sets the config, feeds the record, completes the load and hands back the
 * adapter. The loader tests count entries in P.Loads while time passes, and the request tests
 * drive P.Showing and look at the results called back. The last tests follow the record through
 * its JSON form and the save files.
 */
using System.Text.Json;
using Zingaro.Engine;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;
using Zingaro.Tests.Progress;

namespace Zingaro.Tests.Services;

/// <summary>
/// The tests work on static state such as AdsManager, Device and SaveGameManager. xUnit does not
/// run classes of one collection in parallel, which keeps them from changing it under each other.
/// </summary>
[Collection("Statics")]
public class AdsManagerTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the real check before it
    /// is replaced; Dispose puts it back.
    /// </summary>
    readonly Func<bool> _oldNetwork = Device.HasNetwork;
    readonly FakeAdSdk P = new();
    bool _online = true;

    public AdsManagerTests()
    {
        // A new Scene resets ads state left by an earlier test; the field order test below sees
        // the interstitial-for-reward flag go back to false this way.
        _ = new Scene();
        Device.HasNetwork = () => _online;
        AdsManager.Sdk = P;
        AdsManager.AutoStartAdThread = false;
    }

    public void Dispose() { Device.HasNetwork = _oldNetwork; _ = new Scene(); }

    /// <summary>
    /// The order matters: the adapter is read after OnAllDataLoaded, and it is null when
    /// AdsManager.Sdk was null by then. The provider must therefore be set first, as the
    /// constructor does.
    /// </summary>
    BaseAdsAdapter Start(BaseAdapterConfig config = null, string record = "")
    {
        AdsManager.Config = config ?? Cfg(new PlatformConfig { InterstitialId = "i1", RewardedVideoId = "r1" });
        AdsManager.Participant.SetData(record);
        AdsManager.Participant.OnAllDataLoaded();
        var a = AdsManager.Adapter;
        // The lambda reads _online at each call, so a test can cut the network after the adapter
        // has started.
        a.HasNetwork = () => _online;
        a.StartAdsThread();
        return a;
    }

    static BaseAdapterConfig Cfg(PlatformConfig units) => new() { Android = units };

    /// <summary>
    /// Time is rounded up to whole steps. The small margin absorbs float error in the running sum,
    /// so 2.9 seconds at 0.1 gives 29 ticks and not 30.
    /// </summary>
    static void Run(BaseAdsAdapter a, float seconds, float dt = 0.1f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += dt) a.Tick(dt);
    }

    /// <summary>Loads both preferred units and lets their first second pass.</summary>
    BaseAdsAdapter StartLoaded()
    {
        // Has to be set before the loads begin, because Begin looks at it just once, when the load
        // is made.
        P.AnswerLoadsAtOnce = true;
        var a = Start();
        Run(a, 1.5f);
        return a;
    }

    // ---- the loader ----------------------------------------------------------------------------

    [Fact]
    public void Failed_loads_wait_3_then_5_seconds_and_a_success_resets_the_wait()
    {
        // With a single unit configured, the length of P.Loads counts the attempts for that unit
        // alone.
        var a = Start(Cfg(new PlatformConfig { RewardedVideoId = "r1" }));
        a.Tick(0.1f);
        Assert.Single(P.Loads);

        P.Finish(false);
        // The wait is bracketed: no new load 2.9 seconds after the failure, one by 3.5 seconds.
        // The second failure is bracketed the same way by 4.8 and 5.4 seconds.
        Run(a, 2.9f);
        Assert.Single(P.Loads);
        Run(a, 0.6f);
        Assert.Equal(2, P.Loads.Count);

        P.Finish(false);
        Run(a, 4.8f);
        Assert.Equal(2, P.Loads.Count);
        Run(a, 0.6f);
        Assert.Equal(3, P.Loads.Count);

        P.Finish(true);                       // a success in between …
        P.Ready.Clear();                      // … used up at once
        // Emptying P.Ready does not inform the adapter, so the handler is told directly that its
        // advert is gone; the loader then asks again within 0.3 seconds.
        a.DefaultList(AdsType.RewardedVideo)[0].OnAdAvailabilityUpdate(false);
        Run(a, 0.3f);
        Assert.Equal(4, P.Loads.Count);
        P.Finish(false);
        Run(a, 2.9f);
        Assert.Equal(4, P.Loads.Count);       // back to 3 seconds
        Run(a, 0.6f);
        Assert.Equal(5, P.Loads.Count);
    }

    [Theory]
    [InlineData(-1, 30f)]
    [InlineData(20, 30f)]   // too short an override is ignored
    [InlineData(31, 31f)]
    [InlineData(45, 45f)]
    public void A_silent_load_is_abandoned_after_the_time_out(int saved, float timeout)
    {
        var a = Start(Cfg(new PlatformConfig { RewardedVideoId = "r1" }), "");
        // The time-out is changed before the first tick, which is what starts the load.
        AdsManager.SetAdsDownloadTimeout(saved);
        a.Tick(0.1f);
        // Stops half a second short of the limit and then goes half a second past it. With 45
        // saved, the load is still running after 44.5 seconds and abandoned by 45.5.
        Run(a, timeout - 0.5f, 0.25f);
        Assert.Equal(AdsLoadState.Downloading, a.mAdLoadState);
        Run(a, 1f, 0.25f);
        Assert.Equal(AdsLoadState.Error, a.mAdLoadState);
        Assert.Null(a.mCurrentDownload);

        // The fake still marks the unit ready and raises its loaded event here, so it is the
        // adapter that has to disregard the answer.
        P.Loads[^1].Done(true, null);         // too late: ignored by the loader
        Assert.Equal(AdsLoadState.Error, a.mAdLoadState);
    }

    [Fact]
    public void One_load_at_a_time_and_none_while_an_advert_shows()
    {
        var a = Start();
        Run(a, 1f);
        Assert.Single(P.Loads);                // the rewarded unit first, nothing else in flight
        Assert.Equal("r1", P.Loads[0].Id);
        P.Finish(true);
        Run(a, 1.2f);
        Assert.Equal(2, P.Loads.Count);
        P.Finish(true);
        Run(a, 1.2f);

        Assert.True(AdsManager.ShowInterstitial(_ => { }, "complete", null));
        P.Showing.Displayed();
        int loads = P.Loads.Count;
        // Every unit is made to need a load, so the advert on screen is the one thing left that
        // can hold the loader back.
        P.Ready.Clear();
        foreach (var h in a.mAdDownloadHandler.Values) h.OnAdAvailabilityUpdate(false);
        Run(a, 3f);
        Assert.Equal(loads, P.Loads.Count);
        P.Showing.Closed(true);
        Run(a, 0.3f);
        // Two units are missing by now, yet the count grows by one, since the second has to wait
        // for the first to be answered.
        Assert.Equal(loads + 1, P.Loads.Count);
    }

    [Fact]
    public void A_just_loaded_interstitial_is_showable_only_after_its_first_second()
    {
        var a = Start(Cfg(new PlatformConfig { InterstitialId = "i1" }));
        a.Tick(0.1f);
        P.Finish(true);
        // The unit is ready at the provider already, so its age alone decides: 0.5 seconds is too
        // young, and the further 0.6 makes 1.1, which is enough.
        a.Tick(0.5f);
        Assert.False(AdsManager.IsInterstitialAvailabie(null));
        a.Tick(0.6f);
        Assert.True(AdsManager.IsInterstitialAvailabie(null));
    }

    [Fact]
    public void Handler_lists_put_preferred_units_first_and_unknown_placements_use_a_default_unit()
    {
        var a = Start(Cfg(new PlatformConfig
        {
            InterstitialId = "i1;i2", RewardedVideoId = "r1",
            InterstitialAdPlacementConfig = "CompletePopup;ip;Other;i1",
        }));
        // The first unit of each type is preferred, with the rewarded one ahead. i1 is listed
        // once, although both InterstitialId and the placement Other name it.
        Assert.Equal(new[] { "r1", "i1" }, a.mAdHighPriorityList.Select(h => h._Id));
        // The placement setting is read as pairs of placement and unit. ip comes from
        // CompletePopup alone, so it is loaded with low priority and stays out of the default list
        // below.
        Assert.Equal(new[] { "ip", "i2" }, a.mAdLowPriorityList.Select(h => h._Id));
        Assert.Equal(new[] { "i1", "i2" }, a.DefaultList(AdsType.Interstitial).Select(h => h._Id));

        // Both sides are set by hand, the adapter's handler and the provider's Ready, as if i2 had
        // been loaded while i1 and ip had not.
        a.mAdDownloadHandler["i2"].OnAdAvailabilityUpdate(true);
        P.Ready.Add("i2");
        Run(a, 1.1f);
        Assert.True(AdsManager.IsInterstitialAvailabie("not-a-placement"));
        Assert.False(AdsManager.IsInterstitialAvailabie("CompletePopup")); // its own unit is not loaded
    }

    // ---- requests and callbacks ----------------------------------------------------------------

    [Fact]
    public void An_interstitial_calls_back_once_shown_or_not()
    {
        var a = StartLoaded();
        var results = new List<bool>();
        Assert.True(AdsManager.ShowInterstitial(results.Add, "complete", null));
        Assert.True(AdsManager.IsFullscreenAdShowing());
        P.Showing.Displayed();
        P.Showing.Closed(true);
        // A second ending, this time a display failure, reaches an advert that is already over; it
        // must not add another result.
        P.Showing.Closed(false);
        Assert.Equal(new[] { true }, results);
        Assert.False(AdsManager.IsFullscreenAdShowing());

        results.Clear();
        // The show took i1 out of Ready and no tick has run since, so the adapter has had no turn
        // to load it again.
        Assert.False(AdsManager.ShowInterstitial(results.Add, "retry", null)); // used up
        Assert.Equal(new[] { false }, results);
    }

    [Fact]
    public void A_reward_is_granted_and_counted_only_when_watched_to_the_end()
    {
        var a = StartLoaded();
        var results = new List<bool>();
        GameAds.ShowReward(results.Add, "OutOfMove", "get_3_moves", true);
        P.Showing.Displayed();
        // Raises hidden without a reward. The verdict is not given at once, because a network may
        // report the reward after the closing; the ticks below let that second run out.
        P.Showing.Closed(false);
        Run(a, 1.1f);                         // no reward came within the grace second
        Assert.Equal(new[] { false }, results);
        Assert.Equal(0, AdsManager.GetRewardAdsViewNumber());

        P.AnswerLoadsAtOnce = true;
        // Three seconds cover the reload and the first second in which a fresh advert cannot be
        // shown yet.
        Run(a, 3f);
        results.Clear();
        GameAds.ShowReward(results.Add, "casino", "x3", true);
        // The first call raises the reward and then hidden. The repeat raises both again, and
        // neither the callback nor the view count may react to it.
        P.Showing.Closed(true);
        P.Showing.Closed(true);
        Assert.Equal(new[] { true }, results);
        Assert.Equal(1, AdsManager.GetRewardAdsViewNumber());
        Assert.True(AdsManager.DataChanged);
    }

    [Fact]
    public void While_an_interstitial_shows_a_rewarded_request_returns_false_without_calling_back()
    {
        StartLoaded();
        Assert.True(AdsManager.ShowInterstitial(_ => { }, "interrupt", null));
        P.Showing.Displayed();
        bool called = false;
        // The refusal comes through the return value alone, so a caller that waits for the
        // callback here would wait for ever.
        Assert.False(AdsManager.ShowRewardVideo(_ => called = true, "casino", "x3", null, false));
        Assert.False(called);
    }

    [Theory]
    [InlineData(false, false, false)]  // nothing ready: no call back
    [InlineData(true, false, true)]    // offline: false at once
    public void Rewarded_requests_that_cannot_show(bool offline, bool ready, bool expectCall)
    {
        var a = Start(Cfg(new PlatformConfig { RewardedVideoId = "r1" }));
        if (ready) { a.Tick(0.1f); P.Finish(true); Run(a, 1.5f); }
        // The network goes down after the start, so the adapter exists and it is the request
        // itself that finds the player offline.
        _online = !offline;
        var results = new List<bool>();
        GameAds.ShowReward(results.Add, "FreeCoinPopup", "FreeCoin", true);
        Assert.Equal(expectCall ? new[] { false } : Array.Empty<bool>(), results);
        Assert.Null(P.Showing);
    }

    [Fact]
    public void An_interstitial_stands_in_for_a_missing_reward_only_when_allowed()
    {
        var a = Start(Cfg(new PlatformConfig { InterstitialId = "i1", RewardedVideoId = "r1" }));
        a.Tick(0.1f); P.Finish(false);        // no rewarded advert
        // i1 is marked loaded without going through the loader. The failed r1 is not tried again
        // for 3 seconds, so the 1.5 seconds below age i1 and leave r1 missing.
        a.mAdDownloadHandler["i1"].OnAdAvailabilityUpdate(true); P.Ready.Add("i1");
        Run(a, 1.5f);
        Assert.False(AdsManager.IsRewardAvailable("casino"));
        Assert.False(AdsManager.ShowRewardVideo(_ => { }, "casino", "x3", null, false));

        AdsManager.SetUseInterstitialForReward(true);
        Assert.True(AdsManager.IsRewardAvailable("casino"));
        Assert.False(AdsManager.IsRewardAvailable("casino", null, rewardAdOnly: true));
        var results = new List<bool>();
        Assert.True(AdsManager.ShowRewardVideo(results.Add, "casino", "x3", null, false));
        Assert.Equal(AdsType.Interstitial, P.Showing.Type);
        // An interstitial's closing raises hidden without any reward event, and still grants the
        // reward and counts as a view.
        P.Showing.Closed(true);
        Assert.Equal(new[] { true }, results);
        Assert.Equal(1, AdsManager.GetRewardAdsViewNumber());
    }

    [Fact]
    public void Without_a_provider_nothing_is_available_and_requests_refuse_at_once()
    {
        AdsManager.Sdk = null;
        // Start is of no use here, as it works on the adapter, which is null without a provider;
        // its loading steps are repeated instead.
        AdsManager.Participant.SetData("");
        AdsManager.Participant.OnAllDataLoaded();
        Assert.Null(AdsManager.Adapter);
        var results = new List<bool>();
        GameAds.ShowReward(results.Add, "add_3_move", "move_left", false);
        Assert.Empty(results); // online with nothing ready: no answer, as with a network that has no fill
        GameAds.ShowInterAds(results.Add, "complete");
        Assert.Equal(new[] { false }, results);
        Assert.False(AdsManager.IsRewardAvailable("complete_reward"));
        Assert.False(AdsManager.IsFullscreenAdShowing());
    }

    // ---- the record ----------------------------------------------------------------------------

    [Fact]
    public void A_first_launch_creates_the_default_record()
    {
        Start();
        var r = AdsManager.mSaveData;
        Assert.Equal(0, r.RewardAdsViewed);
        Assert.Equal(-1, r.AdsDownloadTimeout);
        Assert.Equal(new[] { "Credits" }, r.TotalOfferwallCreditRewarded._keys);
        Assert.Equal(new[] { 0 }, r.TotalOfferwallCreditRewarded._values);
        Assert.True(AdsManager.DataChanged);
    }

    [Fact]
    public void The_record_is_saved_in_field_order_and_read_back()
    {
        Start();
        AdsManager.SetAdsDownloadTimeout(40);
        AdsManager.SetUseInterstitialForReward(true);
        string json = JsonSerializer.Serialize(AdsManager.Participant.GetData(), SaveGameManager.JsonOptions);
        // The whole text is compared, so renaming, adding or moving a field of the record shows up
        // here as a change to the save format.
        Assert.Equal("{\"RewardAdsViewed\":0,\"UseInterstitialForReward\":true,\"TotalOfferwallCreditRewarded\":{\"_keys\":[\"Credits\"],\"_values\":[0]},\"AdsDownloadTimeout\":40}", json);

        _ = new Scene();
        Assert.False(AdsManager._UseInterstitialForRewardAd);
        // The count is changed to 7 so that it can be told from the default of 0.
        AdsManager.Participant.SetData(json.Replace("\"RewardAdsViewed\":0", "\"RewardAdsViewed\":7"));
        Assert.Equal(7, AdsManager.GetRewardAdsViewNumber());
        Assert.Equal(40, AdsManager.GetAdsDownloadTimeout());
        Assert.True(AdsManager._UseInterstitialForRewardAd);
        // Reading an existing record leaves it unchanged, whereas creating the default one sets
        // DataChanged.
        Assert.False(AdsManager.DataChanged);
    }

    [Fact]
    public void The_record_is_a_participant_of_the_mandatory_file_after_the_player_record()
    {
        SaveGameManager.Reset();
        // Registration order decides the key order checked below, so the player record has to be
        // registered before the adverts.
        GameData.Create().RegisterSaveData();
        AdsManager.RegisterSaveData();
        Assert.Equal(new[] { "GameDataSave", "ads" }, SaveGameManager.I.mMandatory.Keys);
        Assert.Same(AdsManager.Participant, SaveGameManager.I.mMandatory["ads"]);
        Assert.Empty(SaveGameManager.I.mOptional);
        SaveGameManager.Reset();
    }

    /// <summary>
    /// Saves written before the advert record moved keep it in the optional file: it is read from
    /// there (or from that file's backup) while the mandatory file lacks it, and the next save of
    /// the mandatory file alone, as on quitting, takes it along. A record already in the mandatory
    /// file wins over a stale one left in the optional file.
    /// </summary>
    [Theory]
    [InlineData("optional", 7)]
    [InlineData("optional-backup", 7)]
    [InlineData("mandatory", 9)]
    public void An_old_save_with_the_record_in_the_optional_file_still_loads_it_and_moves_it(string layout, int expected)
    {
        using var box = new Zingaro.Tests.Progress.SaveSandbox();
        // The old record lacks the credit table and the time-out, so loading must also cope with
        // absent fields.
        string Record(int viewed) => $"{{\"RewardAdsViewed\":{viewed},\"UseInterstitialForReward\":false}}";

        // the old layout: "ads" in the optional file
        var gd = GameData.Create();
        gd.RegisterSaveData();
        gd.SetData(""); // a whole player record, as the game writes it after its load
        SaveGameManager.I.RegisterOptionalData(AdsManager.SaveName, AdsManager.Participant);
        AdsManager.Participant.SetData(Record(7));
        gd.DataChanged = AdsManager.Participant.DataChanged = true;
        SaveGameManager.I.Save(true, true, false);
        // The move leaves no optional file behind, just its backup, so a value of 7 must have come
        // from the backup.
        if (layout == "optional-backup") File.Move(box.OptionalPath, box.OptionalBackupPath);
        if (layout == "mandatory")
        {
            // a save of the new layout is already there, the stale optional one beside it
            string main = SaveSandbox.ReadPlain(box.MainPath);
            Assert.True(SaveGameManager.ParseContainer(main, out var entries));
            // The two files now disagree, 9 in the mandatory and 7 in the optional one, so the
            // number read tells which of them won.
            entries[AdsManager.SaveName] = Record(9);
            SaveSandbox.WritePlain(box.MainPath, SaveGameManager.ContainerJson(entries));
        }

        // The participants have to be registered again in the new world before Load can hand them
        // their records.
        box.NewWorld();
        gd = GameData.Create();
        gd.RegisterSaveData();
        AdsManager.RegisterSaveData();
        SaveGameManager.I.Load(true, true, true);
        Assert.Equal(expected, AdsManager.GetRewardAdsViewNumber());

        SaveGameManager.I.Save(true, false, false);
        Assert.True(SaveGameManager.ParseContainer(SaveSandbox.ReadPlain(box.MainPath), out var written));
        Assert.Equal(new[] { "GameDataSave", "ads" }, written.Keys);

        // the optional file gone, the record is still there
        File.Delete(box.OptionalPath);
        // File.Delete accepts a file that does not exist, which is needed because not every layout
        // has both. With the two gone, the value can come from the mandatory file alone.
        File.Delete(box.OptionalBackupPath);
        box.NewWorld();
        GameData.Create().RegisterSaveData();
        AdsManager.RegisterSaveData();
        SaveGameManager.I.Load(true, true, true);
        Assert.Equal(expected, AdsManager.GetRewardAdsViewNumber());
    }
}
