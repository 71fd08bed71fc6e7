/*
 * Checks the advert adapter from its start to its reported events, driven through the static
 * AdsManager over a fake network. AdWorld installs the fake, has the manager build its adapter and
 * hands out helpers that push the adapter's clock by hand, so no test waits in real time. A
 * typical test calls LoadAll, asks AdsManager for a show, then plays the network's part through
 * Sdk.Showing and reads the callback results, the recorded calls and the analytics events. The
 * offer-wall routine at the end is timed by host frames instead, with WallAdapter counting the
 * calls it receives. The manager, the device check and the log are static, so each test sets up
 * what it relies on before it acts.
 */
using Zingaro.Engine;
using Zingaro.Game.Services;

namespace Zingaro.Tests.Services;

/// <summary>The adapter over a network double, with the analytics hub recording what it reports.</summary>
sealed class AdWorld : IDisposable
{
    /// <summary>
    /// Ordinary and Limited are separate recordings: the ADS_ events are read from the first, the
    /// attribution events such as af_ad_click from the second.
    /// </summary>
    public readonly AnalyticsWorld World = new();
    public readonly FakeAdSdk Sdk = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the check that was in
    /// force before the body replaces it; Dispose puts it back.
    /// </summary>
    readonly Func<bool> _oldNetwork = Device.HasNetwork;
    /// <summary>
    /// Looked up in the manager on each use, not kept, so it follows whatever adapter the manager
    /// holds now. The cast needs that to be a MediationAdapter.
    /// </summary>
    public MediationAdapter A => (MediationAdapter)AdsManager.Adapter;

    /// <summary>
    /// Without units there is one of each kind: b1, i1 and r1. Passing false for initAtOnce leaves
    /// the network's start pending until the test calls Sdk.FinishInit.
    /// </summary>
    public AdWorld(PlatformConfig units = null, bool initAtOnce = true)
    {
        Device.HasNetwork = () => true;
        Sdk.InitAtOnce = initAtOnce;
        AdsManager.Sdk = Sdk;
        // With the automatic start off, a test starts the loader itself and so knows on which tick
        // the first load goes out.
        AdsManager.AutoStartAdThread = false;
        AdsManager.Config = new BaseAdapterConfig { Android = units ?? new PlatformConfig { BannerlId = "b1", InterstitialId = "i1", RewardedVideoId = "r1" } };
        AdsManager.Participant.SetData("");
        // The adapter exists once this returns, as the next line already uses it, so the network
        // and the configuration have to be in place before this call.
        AdsManager.Participant.OnAllDataLoaded();
        A.HasNetwork = () => true;
    }

    public void Run(float seconds, float dt = 0.1f)
    {
        // The small slack absorbs the rounding error of adding dt again and again. Run(0.3f) gives
        // ticks at 0, 0.1 and 0.2 and stops at about 0.3, so exactly three; without the slack a
        // sum just under the limit would add a fourth.
        for (float t = 0; t < seconds - 1e-4f; t += dt) A.Tick(dt);
    }

    /// <summary>
    /// Counts ticks exactly, for limits that are set in frames and not in seconds.
    /// </summary>
    public void Frames(int n, float dt)
    {
        for (int i = 0; i < n; i++) A.Tick(dt);
    }

    /// <summary>Every full-screen unit loaded and past its first second.</summary>
    public void LoadAll()
    {
        // Loads answer by themselves from here on, so no Finish call is needed. The 20 ticks that
        // follow cover the loads and the second a unit must wait before it is offered.
        Sdk.AnswerLoadsAtOnce = true;
        A.StartAdsThread();
        Run(2f);
    }

    /// <summary>
    /// Keeps the order of the events and drops names without the ADS_ prefix, so a test can compare
    /// the whole list without other analytics getting in the way.
    /// </summary>
    public string[] AdEvents() => World.Ordinary.Events.Select(e => e.Name).Where(n => n.StartsWith("ADS_")).ToArray();
    public string[] Limited() => World.Limited.Events.Select(e => e.Name).ToArray();

    public void Dispose()
    {
        Device.HasNetwork = _oldNetwork;
        World.Dispose();
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel. These share the static AdsManager,
/// Device and Log, and would overwrite each other's set-up if they overlapped.
/// </summary>
[Collection("Statics")]
public class MediationAdapterTests
{
    // ---- start ----------------------------------------------------------------------------------

    [Fact]
    public void The_units_are_listed_and_the_loader_starts_only_once_the_network_is_up()
    {
        using var w = new AdWorld(initAtOnce: false);
        Assert.False(w.A.mInited);
        Assert.Empty(w.A.mAdHighPriorityList);
        // Both ways of starting the loader are tried while the network is still pending, and
        // neither may start it.
        AdsManager.UpdateAdThread();
        AdsManager.StartThreadIfReady();
        Assert.False(w.A.IsThreadRunning);

        w.Sdk.FinishInit();
        Assert.True(w.A.mInited);
        // The order is rewarded, interstitial, banner, whatever order the configuration names them
        // in. The loader takes the head of the list first, which is why r1 is the first load
        // below.
        Assert.Equal(new[] { "r1", "i1", "b1" }, w.A.mAdHighPriorityList.Select(h => h._Id));
        Assert.All(w.A.mAdHighPriorityList, h => Assert.IsType<MediationAdStatusHandler>(h));
        AdsManager.StartThreadIfReady();
        Assert.True(w.A.IsThreadRunning);
        w.A.Tick(0.1f);
        Assert.Equal("load RewardedVideo r1", w.Sdk.Calls.Last(c => c.StartsWith("load")));
    }

    [Fact]
    public void The_sdk_key_and_the_muted_state_are_handed_over_when_the_network_starts()
    {
        using var w = new AdWorld(new PlatformConfig { SdkKey = "k-123", RewardedVideoId = "r1" }, initAtOnce: false);
        // The key is already with the network while its start is pending. The mute is held back
        // until FinishInit delivers it, and after that SetMute passes straight through.
        Assert.Equal("k-123", w.Sdk.SdkKey);
        w.A.SetMute(true);
        Assert.Null(w.Sdk.MutedState);      // not started yet: kept for later
        w.Sdk.FinishInit();
        Assert.True(w.Sdk.MutedState);
        w.A.SetMute(false);
        Assert.False(w.Sdk.MutedState);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_missing_configuration_is_logged_and_leaves_no_adapter(bool noConfig, bool noPlatform)
    {
        using var world = new AnalyticsWorld();
        AdsManager.Sdk = new FakeAdSdk();
        // With noConfig set there is no configuration at all and noPlatform is not read. The other
        // row has a platform entry with no unit ids, which still counts as a valid configuration.
        AdsManager.Config = noConfig ? null : new BaseAdapterConfig { Android = noPlatform ? null : new PlatformConfig() };
        Log.ClearRecent();
        AdsManager.Init();
        bool bad = noConfig || noPlatform;
        Assert.Equal(bad, Log.Saw(AdsManager.TextBadConfig));
        Assert.Equal(bad, AdsManager.Adapter == null);
        // The manager counts as started even when the configuration was refused, so game code can
        // go on calling it.
        Assert.True(AdsManager.mInited);
        var results = new List<bool>();
        if (bad)
        {
            // The caller must still get its answer: false arrives inside the call, with no tick
            // needed. A callback that never came would leave the game waiting.
            GameAds.ShowInterAds(results.Add, "complete");
            Assert.Equal(new[] { false }, results);
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AutoInit_starts_the_manager_with_its_object(bool autoInit, bool started)
    {
        using var world = new AnalyticsWorld();
        AdsManager.Sdk = new FakeAdSdk();
        // Has to be set before EnsureDriver, since the object decides about the start in the
        // frames that follow.
        AdsManager.AutoInit = autoInit;
        AdsManager.EnsureDriver();
        world.Host.Frames(2);
        Assert.Equal(started, AdsManager.mInited);
        Assert.Equal(started, AdsManager.Adapter != null);
    }

    [Fact]
    public void The_installation_id_goes_to_the_network_once_analytics_and_the_cloud_services_have_started()
    {
        using var w = new AdWorld();
        w.Run(0.3f);
        Assert.DoesNotContain(w.Sdk.Calls, c => c.StartsWith("user "));   // the cloud services are not up yet
        CloudServiceBootstrap.ChecAndTryInit(null);
        w.Run(0.3f);
        // Three ticks have passed since the cloud services started, so a single call also shows
        // that the id is not sent again on each tick.
        Assert.Single(w.Sdk.Calls, c => c.StartsWith("user "));
        Assert.Equal("user " + Zingaro.Game.Framework.Utility.GetUDID(), w.Sdk.Calls.Single(c => c.StartsWith("user ")));
    }

    // ---- the display time-out --------------------------------------------------------------------

    [Theory]
    [InlineData(AdsType.Interstitial, 0.1f, 89, 93)]     // 7 s pass at frame 70: the 90 frames decide
    [InlineData(AdsType.RewardedVideo, 0.1f, 89, 93)]
    [InlineData(AdsType.Interstitial, 1f / 60f, 415, 425)] // 90 frames pass early: the 7 seconds decide
    [InlineData(AdsType.RewardedVideo, 1f / 60f, 415, 425)]
    public void A_full_screen_advert_that_never_appears_fails_after_7_seconds_and_90_frames(AdsType type, float dt, int before, int after)
    {
        using var w = new AdWorld();
        w.LoadAll();
        var results = new List<bool>();
        bool shown = type == AdsType.Interstitial
            ? AdsManager.ShowInterstitial(results.Add, "complete", null)
            : AdsManager.ShowRewardVideo(results.Add, "casino", "x3", null, false);
        // True means only that the request was accepted. Nothing is on screen until the network
        // reports Displayed, which this test never does.
        Assert.True(shown);
        string unit = w.A.DefaultList(type)[0]._Id;
        int loads = w.Sdk.Loads.Count(l => l.Id == unit);
        // Both limits must have passed. At 0.1 s a frame, 89 frames are 8.9 s, so only the frame
        // count still holds the failure back. At 1/60 s, 415 frames are 6.92 s and 425 are 7.08 s,
        // so the seconds decide.
        w.Frames(before, dt);
        Assert.Empty(results);
        Assert.True(AdsManager.IsFullscreenAdShowing());
        w.Frames(after - before, dt);
        Assert.Equal(new[] { false }, results);
        Assert.False(AdsManager.IsFullscreenAdShowing());
        Assert.True(w.Sdk.Loads.Count(l => l.Id == unit) > loads);   // used up and loaded again
        // A show that failed is not counted as a view, for rewarded adverts either.
        Assert.Equal(0, AdsManager.GetRewardAdsViewNumber());
    }

    [Theory]
    [InlineData(AdsType.Interstitial)]
    [InlineData(AdsType.RewardedVideo)]
    public void An_advert_that_appears_stops_its_time_out(AdsType type)
    {
        using var w = new AdWorld();
        w.LoadAll();
        var results = new List<bool>();
        if (type == AdsType.Interstitial) AdsManager.ShowInterstitial(results.Add, "complete", null);
        else AdsManager.ShowRewardVideo(results.Add, "casino", "x3", null, false);
        w.Run(3f);
        w.Sdk.Showing.Displayed();
        Assert.False(w.A.IsDisplayTimeoutRunning(type));
        // Together with the 3 s before Displayed this makes 23 s and 230 ticks, well past both
        // limits. The caller hears nothing because the advert is still open.
        w.Run(20f);
        Assert.Empty(results);
        Assert.True(AdsManager.IsFullscreenAdShowing());
    }

    // ---- the reward grace second ------------------------------------------------------------------

    [Theory]
    [InlineData(0.0f, true)]    // before the close
    [InlineData(0.5f, true)]    // half a second late still counts
    [InlineData(0.95f, true)]
    [InlineData(1.2f, false)]   // too late: the caller already heard false
    [InlineData(-1f, false)]    // never
    public void A_reward_reported_after_the_close_counts_within_one_second(float delay, bool expected)
    {
        using var w = new AdWorld();
        w.LoadAll();
        var results = new List<bool>();
        Assert.True(AdsManager.ShowRewardVideo(results.Add, "casino", "x3", null, false));
        var show = w.Sdk.Showing;
        show.Displayed();
        // Zero puts the reward before the close, a positive delay puts it that long after, and a
        // negative one leaves it out, since neither condition then holds.
        if (delay == 0f) show.Reward();
        show.Hidden();
        if (delay > 0f)
        {
            w.Run(delay, 0.01f);
            if (delay < 1f) Assert.Empty(results);
            // In the 1.2 s row the caller was already told false when the second ran out. This
            // late reward must not produce a second answer or count as a view.
            show.Reward();
        }
        // Long enough to outlast the grace second in every row, so the answer is final when it is
        // read.
        w.Run(1.5f, 0.01f);
        Assert.Equal(new[] { expected }, results);
        Assert.Equal(expected ? 1 : 0, AdsManager.GetRewardAdsViewNumber());
        Assert.False(AdsManager.IsFullscreenAdShowing());
        // The flag must end up cleared even after a reward that came too late, or the next show
        // could start out as already rewarded.
        Assert.False(w.A.mHaveRewarded);
    }

    [Fact]
    public void The_grace_second_is_checked_every_few_hundredths()
    {
        using var w = new AdWorld();
        w.LoadAll();
        var results = new List<bool>();
        AdsManager.ShowRewardVideo(results.Add, "casino", "x3", null, false);
        w.Sdk.Showing.Displayed();
        w.Sdk.Showing.Hidden();
        Assert.True(w.A.IsRewardWaitRunning);
        Assert.True(AdsManager.IsFullscreenAdShowing());   // no load, no other advert meanwhile
        w.Run(0.2f, 0.01f);
        w.Sdk.Showing.Reward();
        // Five ticks of 0.01 s are enough for one more look. The answer is there about 0.25 s
        // after the close, so the wait ends as soon as the reward is seen and does not use up the
        // full second.
        w.Run(0.05f, 0.01f);                             // the next look, 0.03 s on, finds it
        Assert.Equal(new[] { true }, results);
        Assert.False(w.A.IsRewardWaitRunning);
    }

    // ---- mute ------------------------------------------------------------------------------------

    [Theory]
    [InlineData(AdsType.Interstitial, "hidden")]
    [InlineData(AdsType.Interstitial, "failed")]
    [InlineData(AdsType.RewardedVideo, "hidden")]
    [InlineData(AdsType.RewardedVideo, "failed")]
    public void The_game_is_silent_while_an_advert_shows_and_heard_again_after(AdsType type, string end)
    {
        using var w = new AdWorld();
        w.LoadAll();
        var audio = Scene.Current.Audio;
        if (type == AdsType.Interstitial) AdsManager.ShowInterstitial(_ => { }, "complete", null);
        else AdsManager.ShowRewardVideo(_ => { }, "casino", "x3", null, false);
        Assert.Equal(1f, audio.MasterVolume);            // asked for, not yet on screen
        w.Sdk.Showing.Displayed();
        Assert.Equal(0f, audio.MasterVolume);
        // Failed is raised here after Displayed, when the sound is already off. Each ending has to
        // restore it, or the game would stay silent after an advert that broke off.
        if (end == "hidden") w.Sdk.Showing.Closed(true); else w.Sdk.Showing.Failed();
        Assert.Equal(1f, audio.MasterVolume);
    }

    // ---- clicks ----------------------------------------------------------------------------------

    [Theory]
    [InlineData(AdsType.Interstitial, "ADS_INTERSTITIAL_CLICK")]
    [InlineData(AdsType.RewardedVideo, "ADS_REWARD_CLICK")]
    public void A_click_on_an_advert_is_reported_with_its_attribution_event(AdsType type, string name)
    {
        using var w = new AdWorld();
        w.LoadAll();
        if (type == AdsType.Interstitial) AdsManager.ShowInterstitial(_ => { }, "complete", null);
        else AdsManager.ShowRewardVideo(_ => { }, "casino", "x3", null, false);
        w.Sdk.Showing.Displayed();
        w.Sdk.Showing.Clicked();
        // The ordinary event is named after the kind of advert, while the attribution event has
        // the same name for both. Each must appear exactly once for one click.
        Assert.Single(w.AdEvents(), e => e == name);
        Assert.Single(w.Limited(), e => e == "af_ad_click");
    }

    [Fact]
    public void A_card_reports_its_first_click_only_and_opens_the_link_each_time()
    {
        using var w = new AdWorld();
        var opened = new List<string>();
        var old = Zingaro.Game.Framework.ExternalLink.StartProcess;
        // Stands in for starting a real process, so no browser opens. The address may be passed as
        // the last argument or as the file name itself, so both are looked at. StartProcess is
        // static and is put back in the finally block.
        Zingaro.Game.Framework.ExternalLink.StartProcess = info => { opened.Add(info.ArgumentList.LastOrDefault() ?? info.FileName); return true; };
        try
        {
            int clicks = 0;
            var card = AdvertCard.Open(false, _ => { }, new AdCreative { Caption = "Try it", Link = "https://zingaro.example.com/x" }, () => clicks++);
            card.Click();
            card.Click();
            // The card does the filtering: the callback adds one each time it is called, yet two
            // clicks leave it at 1 while the link is opened twice.
            Assert.Equal(1, clicks);
            Assert.Equal(2, opened.Count);
            Assert.All(opened, o => Assert.Contains("zingaro.example.com/x", o));

            var noLink = AdvertCard.Open(false, _ => { }, new AdCreative { Caption = "No link" }, () => clicks++);
            noLink.Click();
            // Still the 1 from the first card: without a link a click is not reported, and the
            // link button is not shown.
            Assert.Equal(1, clicks);
            Assert.False(noLink.ButtonLink.Node.ActiveSelf);
        }
        finally { Zingaro.Game.Framework.ExternalLink.StartProcess = old; }
    }

    // ---- banner ----------------------------------------------------------------------------------

    [Theory]
    [InlineData(BannerPosition.Top, SdkBannerPosition.TopCenter)]
    [InlineData(BannerPosition.Bottom, SdkBannerPosition.BottomCenter)]
    [InlineData(BannerPosition.TopLeft, SdkBannerPosition.TopLeft)]
    [InlineData(BannerPosition.TopRight, SdkBannerPosition.TopRight)]
    [InlineData(BannerPosition.BottomLeft, SdkBannerPosition.BottomLeft)]
    [InlineData(BannerPosition.BottomRight, SdkBannerPosition.BottomRight)]
    [InlineData(BannerPosition.Center, SdkBannerPosition.BottomCenter)]
    public void Banner_positions_map_to_the_networks_and_Center_is_bottom_centre(BannerPosition game, SdkBannerPosition sdk)
    {
        Assert.Equal(sdk, MediationAdapter.MapPosition(game));
        using var w = new AdWorld(new PlatformConfig { BannerlId = "b1" });
        // The position is part of the request that creates the banner, so it is set before the
        // loader starts. With b1 as the only unit, one tick is enough to reach that request.
        AdsManager.SetBannerPosition(game);
        w.A.StartAdsThread();
        w.A.Tick(0.1f);
        Assert.Contains("banner at " + sdk, w.Sdk.Calls);
    }

    [Fact]
    public void A_banner_asked_for_before_it_loaded_shows_when_it_loads_and_hides_with_its_events()
    {
        using var w = new AdWorld(new PlatformConfig { BannerlId = "b1" });
        var events = new List<bool>();
        AdsManager.EventOnBannerAdsChanged += events.Add;
        // The wish is remembered, not refused: no event and no network call now, but the banner
        // appears after the load without a second ShowBanner.
        AdsManager.ShowBanner();
        Assert.Empty(events);                            // nothing loaded yet
        Assert.DoesNotContain("show banner b1", w.Sdk.Calls);

        w.A.StartAdsThread();
        w.A.Tick(0.1f);
        w.Sdk.Finish(true);
        w.A.Tick(0.1f);
        Assert.Contains("show banner b1", w.Sdk.Calls);
        Assert.Equal(new[] { true }, events);
        Assert.True(AdsManager.IsBannerShown);

        AdsManager.HideBanner();
        Assert.Equal(new[] { true, false }, events);
        Assert.Contains("hide banner b1", w.Sdk.Calls);
        Assert.False(AdsManager.IsBannerShown);

        w.Sdk.RaiseBannerClick("b1");
        // The whole list is compared, so an extra, missing or reordered event fails the test. The
        // impression comes ahead of the download.
        Assert.Equal(new[] { "ADS_BANNER_IMPRESSION", "ADS_BANNER_DOWNLOAD", "ADS_BANNER_CLICK" }, w.AdEvents());
    }

    [Fact]
    public void A_banner_that_reloads_by_itself_stays_hidden_when_it_was_hidden()
    {
        using var w = new AdWorld(new PlatformConfig { BannerlId = "b1" });
        w.A.StartAdsThread();
        w.A.Tick(0.1f);
        w.Sdk.Finish(true);
        var events = new List<bool>();
        // Subscribed after the first load, so only the refresh is recorded. The refresh is made by
        // answering the same load a second time, and it raises the event with false because nobody
        // asked for the banner.
        AdsManager.EventOnBannerAdsChanged += events.Add;
        w.Sdk.Loads[^1].Done(true, null);                // a refresh the network made on its own
        Assert.Equal(new[] { false }, events);
        Assert.DoesNotContain("show banner b1", w.Sdk.Calls);
    }

    // ---- loads that do not belong to the current download ---------------------------------------

    [Fact]
    public void A_load_answer_for_another_unit_only_changes_that_unit()
    {
        using var w = new AdWorld(new PlatformConfig { InterstitialId = "i1", RewardedVideoId = "r1" });
        w.A.StartAdsThread();
        w.A.Tick(0.1f);                                   // r1 is loading
        var r1 = w.Sdk.Loads[^1];
        w.Sdk.RaiseInterstitialLoad("i1", true);           // i1 reloaded by itself
        Assert.True(w.A.mAdDownloadHandler["i1"]._Available);
        // An answer nobody waited for updates its own unit, but r1 must remain the current
        // download. Otherwise the loader would lose track of the request still open.
        Assert.Same(w.A.mAdDownloadHandler["r1"], w.A.mCurrentDownload);
        w.Sdk.RaiseInterstitialLoad("i1", false);
        Assert.False(w.A.mAdDownloadHandler["i1"]._Available);
        // The failure of i1 must not end the download of r1. Only r1's own answer below turns the
        // state to Error and reports the failed load.
        Assert.Equal(AdsLoadState.Downloading, w.A.mAdLoadState);
        r1.Done(false, "no fill");
        Assert.Equal(AdsLoadState.Error, w.A.mAdLoadState);
        Assert.Contains("ADS_REWARD_LOADFAIL", w.AdEvents());
    }

    // ---- availability events ---------------------------------------------------------------------

    [Fact]
    public void Availability_changes_are_raised_by_the_manager()
    {
        using var w = new AdWorld(new PlatformConfig { InterstitialId = "i1", RewardedVideoId = "r1" });
        var reward = new List<bool>();
        var inter = new List<bool>();
        AdsManager.EventOnRewardAdsChanged += reward.Add;
        AdsManager.EventOnInterstitialAdsChanged += inter.Add;
        w.LoadAll();
        // One entry after 20 ticks: the event marks a change and is not repeated while the unit
        // stays ready.
        Assert.Equal(new[] { true }, reward);
        Assert.Equal(new[] { true }, inter);
        AdsManager.ShowRewardVideo(_ => { }, "casino", "x3", null, false);
        w.Sdk.Showing.Displayed();
        w.Sdk.Showing.Closed(true);
        // Read without a further Tick, before the loader can bring the unit back and raise true
        // again.
        Assert.Equal(new[] { true, false }, reward);
    }

    // ---- the offer wall --------------------------------------------------------------------------

    [Fact]
    public void The_desktop_network_never_has_an_offer_wall()
    {
        using var w = new AdWorld(new PlatformConfig { OfferWallId = "w1", RewardedVideoId = "r1" });
        // A configured offer-wall id is not enough; the network itself has to provide one.
        Assert.False(AdsManager.IsOfferWallAvailable("menu"));
        AdsManager.ShowOfferWall("menu");
        Assert.DoesNotContain("ADS_OFFERWALL_IMPRESSION", w.AdEvents());
    }

    [Fact]
    public void The_once_a_second_availability_polls_allocate_nothing_when_there_is_nothing_to_track()
    {
        // the offer-wall poll asks with no location; a lambda capturing the location made every
        // call allocate its closure, tracked or not
        using var w = new AdWorld(new PlatformConfig { OfferWallId = "w1", RewardedVideoId = "r1" });
        // Each poll runs once before it is measured, so that one-time set-up costs are not counted
        // as allocations of the poll.
        AdsManager.IsOfferWallAvailable(null);
        AdsManager.IsRewardAvailable(null);
        Assert.Equal(0, AllocationProbe.Least(() => AdsManager.IsOfferWallAvailable(null)));
        Assert.Equal(0, AllocationProbe.Least(() => AdsManager.IsRewardAvailable(null)));
    }

    [Fact]
    public void Consuming_the_offer_wall_credits_reports_each_positive_one_and_clears_them()
    {
        using var w = new AdWorld();
        // The totals are filled in by hand because the callback below only logs. Gems at 0 is
        // there to be skipped: it yields no claim, while Credits and Stars do.
        var totals = AdsManager.mSaveData.TotalOfferwallCreditRewarded;
        totals.Set("Credits", 40);
        totals.Set("Gems", 0);
        totals.Set("Stars", 3);
        // Cleared first, so that the true at the end can only come from this test's calls.
        AdsManager.DataChanged = false;
        Log.ClearRecent();
        AdsManager.onOfferwallRewardCallback("{}");
        Assert.True(Log.Saw("onOfferwallRewardCallback unhandle"));
        Assert.True(Log.Saw("Need to override and implement for each game!!!"));
        AdsManager.onConsumeAllOfferwallReward();
        var claims = w.World.Ordinary.Events.Where(e => e.Name == "ADS_OFFERWALL_CLAIM").ToList();
        Assert.Equal(new[] { ("Credits", 40), ("Stars", 3) }, claims.Select(c => ((string)c.Params["type"], (int)c.Params["value"])));
        Assert.All(totals._values, v => Assert.Equal(0, v));
        Assert.True(AdsManager.DataChanged);
    }
}

/// <summary>An adapter whose network has an offer wall, opened when the test says.</summary>
sealed class WallAdapter : BaseAdsAdapter
{
    public bool WallThere;
    public int Polls, Checks;
    /// <summary>
    /// Counts the call whether or not there is a wall, so the polling rhythm shows before one turns
    /// up.
    /// </summary>
    public override bool IsOfferWallAvailable(string adId) { Polls++; return WallThere; }
    public override void CheckOfferwallReward() => Checks++;
}

[Collection("Statics")]
public class OfferWallRoutineTests
{
    [Fact]
    public void The_wall_is_polled_each_second_after_3_then_checked_at_once_and_every_300_online_seconds()
    {
        using var world = new AnalyticsWorld();
        var old = Device.HasNetwork;
        Device.HasNetwork = () => true;
        try
        {
            var wall = new WallAdapter();
            AdsManager.Participant.SetData("");
            AdsManager.Config = new BaseAdapterConfig { Android = new PlatformConfig { OfferWallId = "w1" } };
            AdsManager.AutoStartAdThread = false;
            // Puts the test's own adapter in place of one built over a network.
            AdsManager.InitWith(wall);
            AdsManager.EnsureDriver();
            AdsDriver.Instance.StartOfferWall();
            var host = world.Host;
            // 170 frames at 60 a second are 2.83 s, just short of the first poll. The next 180
            // bring it to 5.83 s, which leaves room for polls at about 3, 4 and 5 s.
            host.Frames(60 * 3 - 10);
            Assert.Equal(0, wall.Polls);                 // the first three seconds
            host.Frames(60 * 3);
            Assert.InRange(wall.Polls, 2, 4);            // once a second
            Assert.Equal(0, wall.Checks);
            wall.WallThere = true;
            // Slightly more than one poll interval of 60 frames, so at least one poll sees the
            // wall.
            host.Frames(70);
            Assert.Equal(1, wall.Checks);                // at once when it is there
            // At most 291.2 s have passed since the first check, so no second one is due. The 15 s
            // after that carry it past 300.
            host.Frames(60 * 290);
            Assert.Equal(1, wall.Checks);
            host.Frames(60 * 15);
            Assert.Equal(2, wall.Checks);                // about every 300 seconds
        }
        finally { Device.HasNetwork = old; }
    }
}
