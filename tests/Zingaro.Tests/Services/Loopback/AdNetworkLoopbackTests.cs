/*
 * Runs the advert loader, the house SDK and the advert cards against a local AdServer over real
 * HTTP. LoopWorld joins an analytics world, the server, the SDK and an analytics file through the
 * static AdsManager, and restores the device and link hooks when disposed. Two clocks are kept
 * apart: Run moves the loader's time in fixed steps, while WaitFor ticks with zero time, so
 * answers arrive without bringing a retry or time-out nearer. A test usually starts the load with
 * one small Tick, waits for the answer, shows the advert and ticks again, then checks request
 * counts, events and the card.
 */
using System.Text.Json;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Services;
using Zingaro.Game.Services.Analytics;

namespace Zingaro.Tests.Services.Loopback;

/// <summary>
/// The game's adverts through the house network against the service host on loopback: the loader,
/// its retries and time-outs, the cards and the banner run against real HTTP. Waits are for I/O
/// only (bounded, generous); the loader's own time is stepped by the test.
/// </summary>
sealed class LoopWorld : IDisposable
{
    public readonly AnalyticsWorld W = new();
    public readonly AdServer Server;
    public readonly HouseAdSdk Sdk;
    public readonly AnalyticsFile File;
    /// <summary>
    /// Initializers run in textual order, so both hooks are read after W is built, and Dispose puts
    /// back what was in place then.
    /// </summary>
    readonly Func<bool> _oldNetwork = Device.HasNetwork;
    readonly Func<System.Diagnostics.ProcessStartInfo, bool> _oldStart = ExternalLink.StartProcess;
    public readonly List<string> Opened = new();
    /// <summary>
    /// Looked up in AdsManager at each use; the cast throws if another kind of adapter is in place.
    /// </summary>
    public MediationAdapter A => (MediationAdapter)AdsManager.Adapter;

    public LoopWorld(PlatformConfig units, AdServer server, float loadTimeout = 30f)
    {
        Server = server;
        Device.HasNetwork = () => true;
        // Records the arguments and reports success, so a click in a test opens no browser.
        ExternalLink.StartProcess = info => { lock (Opened) Opened.Add(string.Join(" ", info.ArgumentList)); return true; };
        // Without auto-flush, a test must call Flush before it reads the file from disk.
        File = new AnalyticsFile(W.Dir, autoFlush: false);
        var cloud = new CloudAnalytics(() => File);
        cloud.Init(null);
        W.Hub.Analytics.Add(cloud);
        // This limit is in real seconds, whereas AdsDownloadTimeout below is in the loader's
        // stepped seconds; one can pass without the other.
        Sdk = new HouseAdSdk(server.Address, timeout: TimeSpan.FromSeconds(10));
        AdsManager.Sdk = Sdk;
        // Keeps the loader from starting by itself: it is started at the end of the constructor,
        // after the tick in which the network reports in.
        AdsManager.AutoStartAdThread = false;
        AdsManager.Config = new BaseAdapterConfig { AdsDownloadTimeout = loadTimeout, Android = units };
        AdsManager.Participant.SetData("");
        AdsManager.Participant.OnAllDataLoaded();
        A.HasNetwork = () => true;
        A.Tick(0f);                             // the network reports it started
        A.StartAdsThread();
    }

    /// <summary>Steps frames of no loader time until the condition holds (the server's answers arrive meanwhile).</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            // The limit is wall-clock time, because the loader's own clock stands still here.
            Assert.True(DateTime.UtcNow < until, "waited in vain for " + what);
            A.Tick(0f);
            Thread.Sleep(5);
        }
    }

    public void Run(float seconds, float dt = 0.1f)
    {
        // The margin absorbs float rounding, which could otherwise add a step: Run(1.2f) makes 12
        // ticks of 0.1. A length that is no multiple of dt is rounded up, so 0.25 makes 3 ticks.
        for (float t = 0; t < seconds - 1e-4f; t += dt) A.Tick(dt);
    }

    public List<(string Name, Dictionary<string, object> Params)> AdEvents() =>
        W.Ordinary.Events.Where(e => e.Name.StartsWith("ADS_")).ToList();

    public AdvertCard Card() => Scene.Current.UiRoot.GetComponentInChildren<AdvertCard>(true);

    public void Dispose()
    {
        // The SDK goes before the server it calls, and the file before W, whose folder it was
        // created in.
        Device.HasNetwork = _oldNetwork;
        ExternalLink.StartProcess = _oldStart;
        Sdk.Dispose();
        File.Dispose();
        Server.Dispose();
        W.Dispose();
    }
}

[Collection("Statics")]
public class AdNetworkLoopbackTests
{
    /// <summary>
    /// A kind left with an empty id is not loaded: with only a rewarded id set, the server sees a
    /// single fill request.
    /// </summary>
    static PlatformConfig Units(string banner = "", string inter = "", string reward = "") =>
        new() { BannerlId = banner, InterstitialId = inter, RewardedVideoId = reward };

    [Fact]
    public void A_fill_is_shown_as_its_creative_muted_and_pays_when_watched()
    {
        using var w = new LoopWorld(Units(reward: "r1"), new AdServer());
        w.A.Tick(0.1f);
        w.WaitFor(() => w.A.mAdLoadState == AdsLoadState.Loaded, "the fill");
        Assert.Equal(1, w.Server.Count("/ads/fill"));
        Assert.Equal(1, w.Server.Count("/promo/starlight.png"));
        w.Run(1.2f);

        var results = new List<bool>();
        GameAds.ShowReward(results.Add, "FreeCoinPopup", "FreeCoin", true);
        var card = w.Card();
        Assert.NotNull(card);
        Assert.Equal(AdServer.Caption, card.Creative.Caption);
        Assert.Equal(AdServer.Link, card.Creative.Link);
        Assert.EndsWith("/promo/starlight.mp4", card.Creative.Clip);
        // Kept along with the sprite name below, because both are checked again after the card has
        // closed.
        string clip = card.Creative.ClipFile;
        Assert.True(System.IO.File.Exists(clip), "the clip was not fetched");
        Assert.Equal(Path.GetFullPath(Path.Combine(w.W.Dir, "adverts")), Path.GetDirectoryName(Path.GetFullPath(clip)));   // in the data directory, under our name
        // Only the decoding needs ffmpeg; that the clip was fetched, stored and later deleted is
        // checked without it.
        if (FfmpegVideoStream.IsAvailable)
        {
            // the clip takes the picture's place once its first frame is decoded
            var until = DateTime.UtcNow.AddSeconds(20);
            while (card.Clip.FramesShown == 0 && DateTime.UtcNow < until) { w.W.Host.Frame(); Thread.Sleep(5); }
            Assert.True(card.Clip.FramesShown > 0, "no frame of the clip was shown");
            Assert.StartsWith("ad/clip", card.Picture.Sprite);
        }
        else Console.WriteLine("ffmpeg is not installed: the clip's playing is not checked here");
        Assert.True(RuntimeTexture.TryGet(card.Creative.Sprite, out _));
        // The loader learns of the shown card in this tick; only then are its flag and the muted
        // sound checked.
        w.A.Tick(0.1f);
        Assert.True(w.A.mFullScreenAdShowing);
        Assert.Equal(0f, Scene.Current.Audio.MasterVolume);

        string picture = card.Creative.Sprite;
        // The full duration has to pass before Close for the view to pay; the result is checked
        // after the next tick.
        card.Advance(AdvertCard.Duration);
        card.Close();
        w.A.Tick(0.1f);
        Assert.Equal(new[] { true }, results);
        Assert.False(RuntimeTexture.TryGet(picture, out _));     // its texture is let go with the card
        Assert.False(System.IO.File.Exists(clip));                 // and its clip
        Assert.Equal(1f, Scene.Current.Audio.MasterVolume);
        Assert.Equal(1, AdsManager.GetRewardAdsViewNumber());
    }

    /// <summary>
    /// Each row holds the creatives (null keeps the server's own), the server's arguments, the
    /// error the event must carry and a text the log must hold, or null for no log check. Events
    /// name only "no fill" or the HTTP status; the exact cause is in the log.
    /// </summary>
    public static TheoryData<string, string[], string, string> BadAnswers => new()
    {
        { null, new[] { "--ad-fill-rate", "0" }, "no fill", null },
        { null, new[] { "--fault", "not-json", "--fault-path", "/ads" }, "no fill", "not JSON" },
        { null, new[] { "--fault", "500", "--fault-path", "/ads" }, "http 500", null },
        { null, new[] { "--fault", "drop", "--fault-path", "/ads" }, "no fill", "load of 'i1' failed" },
        { null, new[] { "--fault", "truncated", "--fault-path", "/promo" }, "no fill", "load of 'i1' failed" },   // the picture cut off
        { "[{\"image\": \"/promo/notes.txt\", \"link\": \"" + AdServer.Link + "\"}]", new string[0], "no fill", "not a PNG image" },
        { "[{\"image\": \"/promo/starlight.mp4\", \"link\": \"" + AdServer.Link + "\"}]", new string[0], "no fill", "not a PNG image" },
        { "[{\"image\": \"/promo/starlight.png\", \"caption\": \"no link\"}]", new string[0], "no fill", "no link" },
        { "[{\"image\": \"http://elsewhere.example.com/a.png\", \"link\": \"" + AdServer.Link + "\"}]", new string[0], "no fill", "not an address on the ad server" },
        { "[]", new string[0], "no fill", null },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void No_fill_and_bad_answers_fail_the_load_with_a_reason(string creatives, string[] args, string error, string logged)
    {
        using var w = new LoopWorld(Units(inter: "i1"), new AdServer(creatives, args));
        // Empties the recent log so that a line from an earlier test cannot satisfy Saw.
        Log.ClearRecent();
        w.A.Tick(0.1f);
        // Waiting adds no loader time, so no retry falls due and exactly one failure event can be
        // expected.
        w.WaitFor(() => w.A.mAdLoadState == AdsLoadState.Error, "the failed load");
        var fail = Assert.Single(w.AdEvents(), e => e.Name == "ADS_INTERSTITIAL_LOADFAIL");
        Assert.Equal(error, fail.Params["error"]);
        if (logged != null) Assert.True(Log.Saw(logged), "no log line about: " + logged);
        Assert.False(w.A.mAdDownloadHandler["i1"]._Available);
        var results = new List<bool>();
        // A refused show returns false and still calls back with false, so a caller waiting on the
        // callback goes on.
        Assert.False(AdsManager.ShowInterstitial(results.Add, "complete", null));
        Assert.Equal(new[] { false }, results);
        Assert.Null(w.Card());
    }

    [Fact]
    public void A_fill_slower_than_the_load_time_out_fails_the_load_and_the_late_answer_still_counts()
    {
        using var w = new LoopWorld(Units(inter: "i1"), new AdServer(null, "--ad-delay", "1.5"), loadTimeout: 0.5f);
        w.A.Tick(0.1f);
        Assert.Equal(AdsLoadState.Downloading, w.A.mAdLoadState);
        // With the first tick this makes 0.7 stepped seconds, past the 0.5 limit, in far less real
        // time than the server's 1.5 second delay.
        w.Run(0.6f);
        Assert.Equal(AdsLoadState.Error, w.A.mAdLoadState);
        Assert.Equal("timeout", Assert.Single(w.AdEvents(), e => e.Name == "ADS_INTERSTITIAL_LOADFAIL").Params["error"]);
        // the server answers after all: the unit is ready, as one that loaded by itself
        w.WaitFor(() => w.A.mAdDownloadHandler["i1"]._Available, "the late fill");
    }

    [Fact]
    public void Server_errors_are_retried_after_3_then_5_seconds()
    {
        using var w = new LoopWorld(Units(inter: "i1"), new AdServer(null, "--fault", "500", "--fault-path", "/ads"));
        w.A.Tick(0.1f);
        w.WaitFor(() => w.A.mAdLoadState == AdsLoadState.Error, "the first 500");
        // 2.9 seconds stay short of the 3 second wait; the 0.6 that follow bring it to 3.5. The
        // second wait is bracketed the same way: 4.8, then 5.4 around 5.
        w.Run(2.9f);
        Thread.Sleep(100);                                   // a request sent too early would have arrived
        Assert.Equal(1, w.Server.Count("/ads/fill"));
        w.Run(0.6f);
        // The count can rise before the answer is handled, so the state is awaited too; otherwise
        // the next Run could begin before the 5 second wait does.
        w.WaitFor(() => w.Server.Count("/ads/fill") == 2 && w.A.mAdLoadState == AdsLoadState.Error, "the second 500");
        w.Run(4.8f);
        Thread.Sleep(100);
        Assert.Equal(2, w.Server.Count("/ads/fill"));
        w.Run(0.6f);
        w.WaitFor(() => w.Server.Count("/ads/fill") == 3, "the third request");
        Assert.All(w.AdEvents(), e => Assert.Equal("ADS_INTERSTITIAL_LOADFAIL", e.Name));
        Assert.All(w.AdEvents(), e => Assert.Equal("http 500", e.Params["error"]));
    }

    [Fact]
    public void The_banner_shows_its_fill_when_it_loads_and_hides_with_its_events()
    {
        using var w = new LoopWorld(Units(banner: "b1"), new AdServer());
        var events = new List<bool>();
        AdsManager.EventOnBannerAdsChanged += events.Add;
        // The request is remembered, so the strip appears with the fill and no second call is
        // needed.
        AdsManager.ShowBanner();                             // asked before anything loaded
        w.A.Tick(0.1f);
        w.WaitFor(() => AdsManager.IsBannerShown, "the banner");
        Assert.Equal(1, w.Server.Count("/ads/fill"));
        var strip = w.Sdk.Strip;
        Assert.NotNull(strip);
        Assert.True(strip.Node.ActiveInHierarchy);
        Assert.Equal(AdServer.Caption, strip.Caption.Text);
        Assert.True(RuntimeTexture.TryGet(strip.Picture.Sprite, out _));
        Assert.Equal(SdkBannerPosition.BottomCenter, strip.Placement);

        AdsManager.HideBanner();
        Assert.False(strip.Node.ActiveSelf);
        // One change for showing and one for hiding; asking before the fill was there raises none.
        Assert.Equal(new[] { true, false }, events);
        Assert.Contains("ADS_BANNER_IMPRESSION", w.AdEvents().Select(e => e.Name));
    }

    [Fact]
    public void A_click_on_a_shown_advert_opens_its_link_and_is_reported_once()
    {
        using var w = new LoopWorld(Units(inter: "i1"), new AdServer());
        w.A.Tick(0.1f);
        w.WaitFor(() => w.A.mAdLoadState == AdsLoadState.Loaded, "the fill");
        w.Run(1.2f);
        Assert.True(AdsManager.ShowInterstitial(_ => { }, "complete", null));
        w.A.Tick(0.1f);
        var card = w.Card();
        // Both clicks open the link, but each analytics back end gets a single click event.
        card.Click();
        card.Click();
        w.A.Tick(0.1f);
        Assert.Single(w.AdEvents(), e => e.Name == "ADS_INTERSTITIAL_CLICK");
        Assert.Single(w.W.Limited.Events, e => e.Name == "af_ad_click");
        Assert.Equal(2, w.Opened.Count);
        // The link is looked for inside the joined arguments, since a launch command may carry
        // others.
        Assert.All(w.Opened, o => Assert.Contains(AdServer.Link, o));
    }

    [Fact]
    public void The_analytics_file_holds_the_advert_events_of_a_session_in_order()
    {
        using var w = new LoopWorld(Units(banner: "b1", inter: "i1", reward: "r1"), new AdServer());
        AdsManager.ShowBanner();
        w.A.Tick(0.1f);
        w.WaitFor(() => w.A.mAdDownloadHandler.Values.All(h => h._Available), "every unit", 20);
        w.Run(1.2f);

        var results = new List<bool>();
        Assert.True(AdsManager.ShowInterstitial(results.Add, "complete", null));
        w.A.Tick(0.1f);
        w.Card().Click();
        w.Card().Advance(AdvertCard.Duration);
        w.Card().Close();
        w.A.Tick(0.1f);
        // the used interstitial loads again before the rewarded video is asked for
        w.WaitFor(() => w.A.mAdDownloadHandler.Values.All(h => h._Available), "the interstitial again", 20);
        w.Run(1.2f);
        GameAds.ShowReward(results.Add, "casino", "x3", true);
        w.A.Tick(0.1f);
        w.Card().Advance(2f);
        // The card goes after 2 seconds without Close, so the view does not pay. Its false result
        // is checked only after another 1.2 seconds of loader time, stepped in 24 ticks.
        Scene.Current.UiRoot.GetComponentInChildren<AdvertCard>(true).Node.Destroy();   // cut short
        w.Run(1.2f, 0.05f);
        Assert.Equal(new[] { true, false }, results);

        w.File.Flush();
        var names = System.IO.File.ReadAllLines(w.File.FilePath)
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString())
            .Where(n => n.StartsWith("ADS_")).ToList();
        // up to the skip: the used rewarded unit may already be loading again after it
        names = names.Take(names.IndexOf("ADS_REWARD_SKIP") + 1).ToList();
        // The banner was asked for before it loaded, so its impression precedes its download
        // event. The second interstitial download is the reload after use. Were the skip missing,
        // IndexOf would give -1, Take(0) would leave an empty list and the comparison would fail.
        Assert.Equal(new[]
        {
            "ADS_REWARDEDVIDEO_DOWNLOAD", "ADS_INTERSTITIAL_DOWNLOAD", "ADS_BANNER_IMPRESSION", "ADS_BANNER_DOWNLOAD",
            "ADS_INTERSTITIAL_REQUEST", "ADS_INTERSTITIAL_IMPRESSION", "ADS_INTERSTITIAL_CLICK", "ADS_INTERSTITIAL_DOWNLOAD",
            "ADS_REWARD_REQUEST", "ADS_REWARD_IMPRESSION", "ADS_REWARD_SKIP",
        }, names);
    }
}
