/*
 * Checks how remote configuration is fetched, applied, refused, kept on disk and fetched again.
 * Each test gets a local service, a fixed clock, a temporary folder, fresh ad state and a
 * recording analytics hub. The usual path is to choose the served document with Reset, build a
 * config with Make, start it with Init, and let Finish run frames until loading ends; the
 * assertions then read the ad manager, the hub and the experiment id, which are the consumers of
 * the values. Time moves only when a test advances the clock, so the waiting rules can be checked
 * to the second.
 */
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Services;
using Zingaro.Game.Services.Analytics;
using Zingaro.ServiceHost;
using Zingaro.Tests.Services;

namespace Zingaro.Tests.Online;

/// <summary>An analytics hub that only remembers what it was sent.</summary>
sealed class RecordingHub : TrackingManager
{
    /// <summary>
    /// Keeps events in the order they were sent, with the very dictionary the caller passed, so a
    /// test can read the reported reason.
    /// </summary>
    public readonly List<(string Name, Dictionary<string, object> Params)> Sent = new();
    /// <summary>
    /// The empty override keeps the base class's start-up from running in the tests.
    /// </summary>
    protected override void Start() { }
    public override void TrackEvent(string name, Dictionary<string, object> parameters) => Sent.Add((name, parameters));
}

[Collection("Statics")]
public class RemoteConfigTests : IClassFixture<ServiceFixture>, IDisposable
{
    static readonly DateTime Start = new(2026, 3, 2, 10, 0, 0, DateTimeKind.Utc);

    readonly ServiceFixture _service;
    readonly HeadlessHost _host;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each one its own folder
    /// and no kept document carries over to another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zingaro-rc-" + Guid.NewGuid().ToString("N"));
    readonly Clock.Fixed _clock = new(Start);
    readonly RecordingHub _hub;

    /// <summary>
    /// Holds one valid value for each key the config handles. The order here differs from the order
    /// in which the keys are applied.
    /// </summary>
    const string FullDocument = """
        {
          "ads_interstitial_for_reward": true,
          "ads_download_timeout": 45,
          "af_custom_event_v2": [ { "eventName": "level_end", "afEventName": "af_level_end" } ],
          "across_promo": [ { "location": "main_menu", "game_name": "Other" } ],
          "cloud_experiment_id": "exp-7"
        }
        """;

    public RemoteConfigTests(ServiceFixture service)
    {
        _service = service;
        _service.Reset();
        _host = new HeadlessHost();
        Directory.CreateDirectory(_dir);
        Device.DataDirectory = _dir;
        Utility.ClearCache();
        Clock.Source = _clock;
        ServiceHttp.Timeout = TimeSpan.FromSeconds(1.5);
        SocialAnalytics.ExperimentId = "";
        StartAds();
        // The hub is created last, after the host, so that its node is added once the test's world
        // exists.
        _hub = new Node("Hub").AddComponent<RecordingHub>();
    }

    /// <summary>
    /// Puts the ad manager back to a state with no remote values, in which the download timeout
    /// reads -1. It is also called in the middle of a test to imitate a new launch.
    /// </summary>
    static void StartAds()
    {
        AdsManager.Sdk = new Zingaro.Tests.Services.FakeAdSdk();
        AdsManager.AutoStartAdThread = false;
        AdsManager.Participant.SetData("");
        AdsManager.Participant.OnAllDataLoaded();
    }

    public void Dispose()
    {
        Clock.UseSystem();
        ServiceHttp.Timeout = TimeSpan.FromSeconds(10);
        SocialAnalytics.ExperimentId = "";
        _ = new Scene();
        // A folder that cannot be deleted must not fail a test that has otherwise passed, so the
        // exception is dropped.
        try { Directory.Delete(_dir, true); } catch (Exception) { }
    }

    /// <summary>
    /// Only constructs the config; no request is made until Init or FetchDataAsync is called. A
    /// null address means the local service, and the folder is where the last good document is
    /// kept.
    /// </summary>
    GameRemoteConfig Make(string address = null) =>
        new(new CloudRemoteConfig(address ?? _service.Base + "/config", _dir), "cloud_experiment_id");

    /// <summary>
    /// Returns quickly when no fetch is running, so it can also follow a call that was expected to
    /// do nothing. Poll is called once more after loading ends, before the test looks at the
    /// results.
    /// </summary>
    void Finish(GameRemoteConfig config)
    {
        Assert.True(Frames.Until(_host, () => !config.mIsLoading), "the fetch did not finish");
        config.Poll();
    }

    /// <summary>
    /// Read again on each use, so it follows the clock after an Advance.
    /// </summary>
    double Now => Utility.GetCurrentTimeSecond();
    int ConfigRequests => _service.Service.Requests.Count("/config");

    // ---- a successful fetch ----------------------------------------------------------------------

    [Fact]
    public void A_fetch_hands_every_remote_value_to_its_owner()
    {
        _service.Reset(FullDocument);
        var config = Make();
        config.Init();
        Finish(config);

        Assert.True(config.mLoadSuccess);
        // Exact equality works because the fixed clock does not move while the fetch runs.
        Assert.Equal(Now, config.mLastLoadTime);
        Assert.True(AdsManager._UseInterstitialForRewardAd);
        // The flag has to reach the save data as well as the static field.
        Assert.True(AdsManager.mSaveData.UseInterstitialForReward);
        Assert.Equal(45, AdsManager.GetAdsDownloadTimeout());
        Assert.True(_hub.CustomRules.ContainsKey("level_end"));
        Assert.Single(CrossPromoManager.Instance.allPromoData);
        Assert.Equal("exp-7", SocialAnalytics.ExperimentId);
        Assert.Equal(ValueSource.RemoteValue, config.Cloud.GetValue("ads_download_timeout").Source);
    }

    [Fact]
    public void The_keys_are_applied_in_their_fixed_order()
    {
        var config = Make();
        Assert.Equal(new[] { "ads_interstitial_for_reward", "af_custom_event_v2", "ads_download_timeout", "across_promo", "cloud_experiment_id" },
            config.KeysInOrder);
    }

    [Fact]
    public void Values_that_are_not_from_the_remote_side_are_not_applied()
    {
        var config = Make();
        // Both keys now have a value, but with the source DefaultValue. UpdateGameParams must pass
        // over them, so the timeout stays -1 and does not become 99.
        config.Cloud.SetDefaults(new Dictionary<string, object> { ["ads_download_timeout"] = 99, ["cloud_experiment_id"] = "default" });
        config.UpdateGameParams();
        Assert.Equal(ValueSource.DefaultValue, config.Cloud.GetValue("ads_download_timeout").Source);
        Assert.Equal(-1, AdsManager.GetAdsDownloadTimeout());
        Assert.Equal("", SocialAnalytics.ExperimentId);
    }

    [Fact]
    public void An_empty_rule_list_clears_the_attribution_rules()
    {
        // A rule is loaded first, so the empty result at the end proves that it was removed and
        // not merely never added.
        _hub.UpdateCustomRuleData("""[ { "eventName": "level_end", "afEventName": "x" } ]""");
        _service.Reset("""{ "af_custom_event_v2": "" }""");
        var config = Make();
        config.Init();
        Finish(config);
        Assert.Empty(_hub.CustomRules);
    }

    // ---- failures and the next fetch -------------------------------------------------------------

    public static TheoryData<FaultKind, string, double?> Failures => new()
    {
        { FaultKind.ServerError, "Error", 300 },
        { FaultKind.Drop, "Error", 300 },
        { FaultKind.Slow, "Error", 300 },
        { FaultKind.Truncated, "Error", 300 },
        { FaultKind.Throttle, "Throttled", 120 },   // the host's Retry-After
        { FaultKind.NotJson, "Invalid", null },     // leaves the last time: the next chance tries again
    };

    /// <summary>
    /// The third column is how far past the present the last load time is set after the failure;
    /// null means it is left untouched.
    /// </summary>
    [Theory, MemberData(nameof(Failures))]
    public void Each_failure_is_reported_and_sets_its_next_fetch_time(FaultKind fault, string reason, double? waitSeconds)
    {
        _service.Reset(FullDocument);
        _service.Service.Faults.Set(fault);
        var config = Make();
        config.Init();
        Finish(config);

        Assert.False(config.mLoadSuccess);
        var report = Assert.Single(_hub.Sent, e => e.Name == "REMOTE_CONFIG_FAIL");
        Assert.Equal(reason, report.Params["reason"]);
        Assert.Equal(-1, AdsManager.GetAdsDownloadTimeout()); // nothing applied
        // With a wait of 300 the recorded time lies five minutes ahead of the clock. The other
        // branch expects the starting value, which is so far back that a fetch is due at once.
        if (waitSeconds is double wait) Assert.Equal(Now + wait, config.mLastLoadTime, 3);
        else Assert.Equal(-999999999, config.mLastLoadTime);

        // the next fetch waits 12 hours past that time
        _service.Service.Faults.Clear();
        int before = ConfigRequests;
        // For a wait of 300 this moves 43495 seconds, five short of the 43500 at which a fetch is
        // due, so the request count must not change. With no wait recorded, the fetch is already
        // due and one request is made.
        _clock.Advance(TimeSpan.FromSeconds(43200 + (waitSeconds ?? 0) - 5));
        config.FetchDataAsync();
        Finish(config);
        Assert.Equal(waitSeconds == null ? before + 1 : before, ConfigRequests);
        // Ten more seconds bring the clock five past the limit, so the waiting cases now fetch and
        // succeed. The case without a wait succeeded in the step before, and that success still
        // stands.
        _clock.Advance(TimeSpan.FromSeconds(10));
        config.FetchDataAsync();
        Finish(config);
        Assert.True(config.mLoadSuccess);
    }

    [Fact]
    public void A_config_that_is_a_json_array_is_invalid()
    {
        // The body is valid JSON, but its root is not an object, so it is reported the same way as
        // text that cannot be parsed.
        _service.Reset("[1, 2, 3]");
        var config = Make();
        config.Init();
        Finish(config);
        Assert.Equal(FetchFailureReason.Invalid, config.Cloud.LastFetchFailureReason);
        Assert.Equal("Invalid", Assert.Single(_hub.Sent, e => e.Name == "REMOTE_CONFIG_FAIL").Params["reason"]);
    }

    /// <summary>
    /// The rows try text, a fraction, an array and a negative number as the timeout, and a number,
    /// text and an object as the flag. The last also gives the event rules as a number.
    /// </summary>
    public static TheoryData<string> WrongTypes => new()
    {
        """{ "ads_download_timeout": "soon", "ads_interstitial_for_reward": 5 }""",
        """{ "ads_download_timeout": 4.5, "ads_interstitial_for_reward": "perhaps" }""",
        """{ "ads_download_timeout": [45], "ads_interstitial_for_reward": { "on": true } }""",
        """{ "ads_download_timeout": -3, "af_custom_event_v2": 12 }""",
    };

    [Theory, MemberData(nameof(WrongTypes))]
    public void A_value_of_the_wrong_type_is_logged_and_changes_nothing(string document)
    {
        // Loading a rule beforehand lets the test see that a bad rule value leaves the existing
        // rules alone.
        _hub.UpdateCustomRuleData("""[ { "eventName": "level_end", "afEventName": "x" } ]""");
        Log.ClearRecent();
        _service.Reset(document);
        var config = Make();
        config.Init();
        Finish(config);
        // A wrong value does not fail the fetch: the document counts as loaded and only the value
        // itself is refused.
        Assert.True(config.mLoadSuccess);
        Assert.Equal(-1, AdsManager.GetAdsDownloadTimeout());
        Assert.False(AdsManager._UseInterstitialForRewardAd);
        Assert.True(_hub.CustomRules.ContainsKey("level_end"));
        Assert.True(Log.Saw("left as it was"));
    }

    // ---- the 12-hour rule on resume ---------------------------------------------------------------

    [Theory]
    [InlineData(2, false)]
    [InlineData(11.9, false)]
    [InlineData(13, true)]
    public void Resuming_fetches_again_only_after_12_hours(double hoursLater, bool fetches)
    {
        _service.Reset(FullDocument);
        var holder = GameRemoteConfigSingleton.Create(AppSettings.Defaults with { RemoteConfigAddress = _service.Base + "/config" });
        // Waits for success as well as for the end of loading, because mIsLoading is also false
        // when no fetch has begun.
        Assert.True(Frames.Until(_host, () => holder.Config.mLoadSuccess && !holder.Config.mIsLoading));
        int before = ConfigRequests;

        _clock.Advance(TimeSpan.FromHours(hoursLater));
        // A pause followed by a resume is what prompts the check. At 11.9 hours, 42840 seconds
        // have passed and nothing is fetched; at 13 hours, 46800 have passed, which is over the
        // limit of 43200.
        _host.Scene.SendApplicationPause(true);
        _host.Scene.SendApplicationPause(false);
        Finish(holder.Config);
        Assert.Equal(fetches ? before + 1 : before, ConfigRequests);
    }

    // ---- values kept across launches ---------------------------------------------------------------

    [Fact]
    public void The_last_good_document_is_in_force_at_the_next_start_without_network()
    {
        _service.Reset("""{ "ads_download_timeout": 50, "cloud_experiment_id": "kept" }""");
        var first = Make();
        first.Init();
        Finish(first);
        Assert.True(File.Exists(Path.Combine(_dir, CloudRemoteConfig.CacheFileName)));

        // the next launch: a new world, fresh consumers, and the service unreachable
        _ = new Scene();
        var host = new HeadlessHost();
        Clock.Source = _clock;
        SocialAnalytics.ExperimentId = "";
        StartAds();
        // Confirms that the restart really cleared the timeout, so the 50 found later must come
        // from the kept document.
        Assert.Equal(-1, AdsManager.GetAdsDownloadTimeout());
        _service.Service.Faults.Set(FaultKind.Drop);

        var next = Make();
        // Init has not run yet, so the kept values were read during construction. They still count
        // as remote values, which is what allows them to be applied.
        Assert.True(next.Cloud.HasKeptValues);
        Assert.Equal(ValueSource.RemoteValue, next.Cloud.GetValue("cloud_experiment_id").Source);
        next.Init();
        // Frames are run on the new host here, so Finish, which uses the first one, is not called.
        Assert.True(Frames.Until(host, () => !next.mIsLoading));
        next.Poll();
        Assert.Equal(50, AdsManager.GetAdsDownloadTimeout());
        Assert.Equal("kept", SocialAnalytics.ExperimentId);
        // The failed fetch is still recorded, although the kept values are in force.
        Assert.Equal(FetchFailureReason.Error, next.Cloud.LastFetchFailureReason);
    }

    [Fact]
    public void A_damaged_kept_document_is_ignored()
    {
        // The file has to be written before Make, because the constructor is what reads it. With
        // the text unreadable, the key falls back to a static value instead of raising an error.
        File.WriteAllText(Path.Combine(_dir, CloudRemoteConfig.CacheFileName), "{ broken");
        var config = Make();
        Assert.False(config.Cloud.HasKeptValues);
        Assert.Equal(ValueSource.StaticValue, config.Cloud.GetValue("ads_download_timeout").Source);
    }

    // ---- off ---------------------------------------------------------------------------------------

    [Fact]
    public void Without_an_address_nothing_is_fetched_and_one_line_says_so()
    {
        // The recent log is shared between tests, so it is emptied before the message is counted.
        Log.ClearRecent();
        var config = Make("");
        config.Init();
        // The second Init and the direct fetch must neither repeat the message nor send a request.
        config.Init();
        config.FetchDataAsync();
        Assert.False(config.mInited);
        Assert.False(config.mIsLoading);
        Assert.Single(Log.Recent, l => l.Contains("remote config: no address set"));
        Assert.Equal(0, ConfigRequests);
    }

    [Fact]
    public void The_cloud_services_are_ready_at_once_on_the_desktop()
    {
        int called = 0;
        // No frames run in this test, so both callbacks must come from within the calls
        // themselves: one while the instance is first set up and one when it already exists.
        CloudServiceBootstrap.ChecAndTryInit(() => called++);
        Assert.True(CloudServiceBootstrap.HasInstance);
        CloudServiceBootstrap.ChecAndTryInit(() => called++);
        Assert.Equal(2, called);
    }
}
