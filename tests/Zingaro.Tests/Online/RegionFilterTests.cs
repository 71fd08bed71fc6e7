/*
 * Checks the region gate that decides whether a device may go on to load the game. Most tests go
 * through Gate, which sets the device's language and region, opens the filter on a headless scene
 * and runs frames until a decision is made; they then look at the load counter, the lookup
 * requests the local service received and the gate's own state. Other tests call the comparison
 * helpers directly with hand-made input. Device, timeout and quit state are static, so the
 * constructor sets up what a test needs and Dispose puts it back.
 */
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Services;
using Zingaro.ServiceHost;

namespace Zingaro.Tests.Online;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because the tests change static state.
/// </summary>
[Collection("Statics")]
public class RegionFilterTests : IClassFixture<ServiceFixture>, IDisposable
{
    readonly ServiceFixture _service;
    readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initializers run before the constructor body, so these hold the device's values from
    /// before the test replaces them.
    /// </summary>
    readonly string _language = Device.Language, _region = Device.Region;
    readonly Func<bool> _network = Device.HasNetwork;
    bool _online = true;
    int _loads;

    public RegionFilterTests(ServiceFixture service)
    {
        _service = service;
        _service.Reset();
        // The lambda reads the field on each call, so a test can go offline after construction by
        // setting _online to false.
        Device.HasNetwork = () => _online;
        Utility.ClearCache();
        ServiceHttp.Timeout = TimeSpan.FromSeconds(1.5);
    }

    public void Dispose()
    {
        Device.Language = _language;
        Device.Region = _region;
        Device.HasNetwork = _network;
        ServiceHttp.Timeout = TimeSpan.FromSeconds(10);
        Application.ResetQuit();
        _ = new Scene();
    }

    /// <summary>
    /// Only a null lookup selects the local service's address; an empty string is passed on
    /// unchanged. The load callback does nothing but count, so _loads tells both whether the game
    /// was let through and how often.
    /// </summary>
    RegionFilter Gate(string language, string region, string lookup = null)
    {
        Device.Language = language;
        Device.Region = region;
        var settings = AppSettings.Defaults with { RegionLookupAddress = lookup ?? _service.Base + "/region" };
        var gate = RegionFilter.Open(_host.Scene, settings, () => _loads++);
        Assert.True(Frames.Until(_host, () => !gate.IsChecking), "the gate did not decide");
        return gate;
    }

    // ---- the local test ----------------------------------------------------------------------------

    [Theory]
    [InlineData("English", "CN", true)]          // the region code "cn" contains "cn"
    [InlineData("English", "US", false)]
    [InlineData("Chinese", "US", true)]
    [InlineData("ChineseTraditional", "TW", true)]
    [InlineData("chinesesimplified", "SG", true)]  // languages compare without case
    [InlineData("English", "", false)]
    [InlineData("English", null, false)]
    [InlineData("Japanese", "JP", false)]
    public void The_local_test_reads_language_then_region(string language, string region, bool restricted)
    {
        Device.Language = language;
        Device.Region = region;
        Assert.Equal(restricted, RegionFilter.IsRestrictedLocally(new[] { "Chinese", "ChineseSimplified", "ChineseTraditional" }, new[] { "cn", "zh" }));
        // MaybeChina takes no lists, yet must agree with the explicit lists above on every row.
        Assert.Equal(restricted, GameManager.MaybeChina());
    }

    [Fact]
    public void A_device_in_english_with_region_CN_stays_on_the_gate()
    {
        var gate = Gate("English", "CN");
        Assert.True(gate.IsRestricted);
        Assert.Equal(0, _loads);
        Assert.Equal(0, _service.Service.Requests.Count("/region")); // decided without asking
        Assert.NotNull(_host.Scene.UiRoot.Children.FirstOrDefault(n => n.Name == "RegionGateScreen"));
    }

    [Fact]
    public void An_address_in_china_stops_the_gate_but_not_the_region_flag()
    {
        // The device itself looks unrestricted, so the gate has to ask the service, and the one
        // request decides the result. MaybeChina stays false because it follows the device's
        // settings and not the looked-up country.
        _service.Service.Country.Code = "CN";
        var gate = Gate("English", "US");
        Assert.True(gate.IsRestricted);
        Assert.Equal(0, _loads);
        Assert.Equal(1, _service.Service.Requests.Count("/region"));
        Assert.False(GameManager.MaybeChina());
    }

    [Fact]
    public void Without_network_the_gate_passes_whatever_the_address()
    {
        _online = false;
        // CN would restrict the player if it were looked up, so a pass with zero requests shows
        // that the lookup was skipped.
        _service.Service.Country.Code = "CN";
        var gate = Gate("English", "US");
        Assert.False(gate.IsRestricted);
        Assert.Equal(1, _loads);
        Assert.Equal(0, _service.Service.Requests.Count("/region"));
    }

    [Fact]
    public void Outside_the_restricted_places_the_game_loads_once()
    {
        _service.Service.Country.Code = "DE";
        var gate = Gate("English", "DE");
        Assert.True(gate.HasLoaded);
        Assert.Equal(1, _loads);
        // Once the game has loaded, the gate also removes its own node from the scene.
        Assert.True(gate.Node.IsDestroyed);
    }

    [Fact]
    public void Without_a_lookup_address_the_ip_check_is_skipped_with_a_log_line()
    {
        Log.ClearRecent();
        var gate = Gate("English", "US", lookup: "");
        Assert.Equal(1, _loads);
        Assert.True(Log.Saw("region gate: no lookup address set"));
    }

    // ---- bad answers never restrict ------------------------------------------------------------------

    public static TheoryData<FaultKind> LookupFaults => new()
    {
        FaultKind.ServerError, FaultKind.Drop, FaultKind.Slow, FaultKind.NotJson, FaultKind.Throttle, FaultKind.Truncated,
    };

    [Theory, MemberData(nameof(LookupFaults))]
    public void A_failed_lookup_lets_the_player_in(FaultKind fault)
    {
        // An answer of CN that got through would restrict, so the single load can only come from
        // the fault being treated as no restriction.
        _service.Service.Country.Code = "CN";
        _service.Service.Faults.Set(fault);
        var gate = Gate("English", "US");
        Assert.False(gate.IsRestricted);
        Assert.Equal(1, _loads);
    }

    [Theory]
    [InlineData("""{ "country": "CN" }""")]
    [InlineData("""{ "country_code": 86 }""")]
    [InlineData("""[ "CN" ]""")]
    [InlineData("CN")]
    [InlineData("")]
    public void A_reply_without_a_country_code_does_not_restrict(string body)
    {
        // The reply is built by hand and claims success, so only the body decides. The rows cover
        // a wrong key, a number where text is expected, an array and bodies that are not JSON
        // objects at all.
        var reply = new HttpText { Outcome = HttpOutcome.Ok, Status = 200, Body = body };
        Assert.False(RegionFilter.IsRestrictedCountry(reply, new[] { "cn" }));
    }

    [Theory]
    [InlineData("cn", true)]
    [InlineData("CN", true)]
    [InlineData("us", false)]
    public void The_country_code_is_compared_in_lower_case(string code, bool restricted)
    {
        // With two dollar signs, double braces insert a value and single braces stay literal, so
        // code "cn" gives { "country_code": "cn" }.
        var reply = new HttpText { Outcome = HttpOutcome.Ok, Status = 200, Body = $$"""{ "country_code": "{{code}}" }""" };
        Assert.Equal(restricted, RegionFilter.IsRestrictedCountry(reply, new[] { "cn" }));
    }

    [Fact]
    public void The_quit_button_of_the_gate_screen_quits()
    {
        // English with CN is restricted by the local test, which puts up the screen without
        // needing a lookup.
        Gate("English", "CN");
        var screen = _host.Scene.UiRoot.Children.First(n => n.Name == "RegionGateScreen");
        var quit = screen.Children.First(n => n.Name == "Quit").GetComponent<UIButton>();
        quit.Click();
        Assert.True(Application.QuitRequested);
    }
}
