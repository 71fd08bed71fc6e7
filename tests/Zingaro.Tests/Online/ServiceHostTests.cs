/*
 * Tests the service host's HTTP answers, and the options and addresses that lead a client to it.
 * The HTTP tests share one running host through the class fixture, and the constructor resets its
 * faults, country, request log and configuration before each test, so a test sets just the state
 * it needs and then asks over loopback. The option and address tests need no server: a refused
 * argument list gives null and an error text, an accepted one a null error.
 */
using System.Net;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.ServiceHost;

namespace Zingaro.Tests.Online;

/// <summary>The service host itself, asked with a plain HttpClient over loopback.</summary>
public class ServiceHostTests : IClassFixture<ServiceFixture>
{
    readonly ServiceFixture _service;
    /// <summary>
    /// xUnit makes a new test object per test, so a static client is shared by the class. Its two
    /// seconds bound a request that hangs.
    /// </summary>
    static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(2) };

    public ServiceHostTests(ServiceFixture service)
    {
        _service = service;
        // The fixture lives on while this object is built anew for each test, so the reset here
        // keeps one test's fault or country out of the next. The {base} mark comes back from the
        // host as its own address.
        _service.Reset("""{ "across_promo": [ { "videoUrl": "{base}/promo/starlight.mp4" } ] }""");
    }

    [Fact]
    public async Task Config_points_the_catalogue_at_this_hosts_own_media()
    {
        string body = await Client.GetStringAsync(_service.Base + "/config");
        Assert.Contains(_service.Base + "/promo/starlight.mp4", body);
        Assert.StartsWith("http://127.0.0.1:", _service.Base);
    }

    [Fact]
    public async Task Region_answers_with_the_chosen_country()
    {
        // Set in lower case, answered in upper case: "cn" comes back as "CN".
        _service.Service.Country.Code = "cn";
        Assert.Equal("""{"country_code":"CN"}""", await Client.GetStringAsync(_service.Base + "/region"));
    }

    [Theory]
    [InlineData("starlight.mp4", HttpStatusCode.OK)]
    [InlineData("lantern.png", HttpStatusCode.OK)]
    [InlineData("missing.mp4", HttpStatusCode.NotFound)]
    [InlineData("..%2Fconfig.json", HttpStatusCode.NotFound)]
    [InlineData("%2E%2E%2F%2E%2E%2Fetc%2Fpasswd", HttpStatusCode.NotFound)]
    [InlineData(".hidden", HttpStatusCode.NotFound)]
    [InlineData("sub%2Fstarlight.mp4", HttpStatusCode.NotFound)]
    public async Task Promo_serves_only_plain_names_of_its_folder(string file, HttpStatusCode status)
    {
        // The escaped slash %2F keeps "..%2Fconfig.json" a single path segment, so the client does
        // not fold the dots away and the host itself has to answer. config.json does exist one
        // level above the media folder, so its 404 means refused, not absent.
        using var r = await Client.GetAsync(_service.Base + "/promo/" + file);
        Assert.Equal(status, r.StatusCode);
    }

    [Fact]
    public async Task Each_fault_fails_the_request_its_own_way()
    {
        // Each Set replaces the fault before it, so the steps follow one another without a Clear
        // between them.
        var faults = _service.Service.Faults;
        faults.Set(FaultKind.ServerError);
        Assert.Equal(HttpStatusCode.InternalServerError, (await Client.GetAsync(_service.Base + "/config")).StatusCode);

        faults.Set(FaultKind.Throttle);
        var throttled = await Client.GetAsync(_service.Base + "/config");
        Assert.Equal(HttpStatusCode.TooManyRequests, throttled.StatusCode);
        // The 120 s is the fixture's RetryAfterSeconds, sent as a delay and not as a date.
        Assert.Equal(TimeSpan.FromSeconds(120), throttled.Headers.RetryAfter?.Delta);

        faults.Set(FaultKind.NotJson);
        var html = await Client.GetAsync(_service.Base + "/config");
        Assert.Equal("text/html", html.Content.Headers.ContentType?.MediaType);

        faults.Set(FaultKind.Drop);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => Client.GetAsync(_service.Base + "/config"));

        faults.Set(FaultKind.Truncated, "/promo");
        Assert.Equal(HttpStatusCode.OK, (await Client.GetAsync(_service.Base + "/region")).StatusCode); // outside the path
        await Assert.ThrowsAnyAsync<Exception>(() => Client.GetByteArrayAsync(_service.Base + "/promo/starlight.mp4"));

        faults.Set(FaultKind.Slow);
        // This client gives up after 300 ms, well inside the fixture's 30 s for slow answers, and
        // HttpClient reports its timeout as TaskCanceledException. Set without a path reaches
        // /config again, after the /promo limit above.
        using (var quick = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) })
            await Assert.ThrowsAnyAsync<TaskCanceledException>(() => quick.GetAsync(_service.Base + "/config"));
    }

    [Theory]
    [InlineData("--port 70000")]
    [InlineData("--port x")]
    [InlineData("--fault sometimes")]
    [InlineData("--country c-n")]
    [InlineData("--fault-path promo")]
    [InlineData("--listen 0.0.0.0")]
    public void Bad_options_are_refused(string line)
    {
        Assert.Null(ServiceOptions.Parse(line.Split(' '), out string error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Options_are_read_with_their_defaults()
    {
        var none = ServiceOptions.Parse(Array.Empty<string>(), out _);
        Assert.Equal((8085, FaultKind.None, "us"), (none.Port, none.Fault, none.Country));
        // Both spellings are accepted, "--port=0" and "--country cn". The value "429" is read as
        // Throttle, the fault answered with that status.
        var o = ServiceOptions.Parse(new[] { "--port=0", "--country", "cn", "--fault", "429", "--fault-path", "/config", "--slow-seconds", "2" }, out string error);
        Assert.Null(error);
        Assert.Equal((0, FaultKind.Throttle, "cn", "/config", 2.0), (o.Port, o.Fault, o.Country, o.FaultPath, o.SlowSeconds));
    }
}

/// <summary>Where the game finds its service addresses.</summary>
public class ServiceAddressSettingsTests
{
    [Fact]
    public void The_addresses_come_from_the_command_line_over_the_settings()
    {
        var o = LaunchOptions.Parse(new[] { "--remote-config", "http://127.0.0.1:8085/config", "--region-lookup=https://geo.example.org/json" }, out string error);
        Assert.Null(error);
        var s = (AppSettings.Defaults with { RemoteConfigAddress = "http://a/config" }).WithAddresses(o.RemoteConfig, o.RegionLookup);
        Assert.Equal(("http://127.0.0.1:8085/config", "https://geo.example.org/json"), (s.RemoteConfigAddress, s.RegionLookupAddress));
        var kept = (AppSettings.Defaults with { RemoteConfigAddress = "http://a/config" }).WithAddresses(null, null);
        Assert.Equal(("http://a/config", ""), (kept.RemoteConfigAddress, kept.RegionLookupAddress));
    }

    [Fact]
    public void No_address_points_anywhere_by_default()
    {
        Assert.Equal("", AppSettings.Defaults.RemoteConfigAddress);
        Assert.Equal("", AppSettings.Defaults.RegionLookupAddress);
        var file = AppSettings.Load();
        Assert.Equal("", file.RemoteConfigAddress);
        Assert.Equal("", file.RegionLookupAddress);
    }

    [Theory]
    [InlineData("--remote-config")]
    [InlineData("--remote-config file:///etc/passwd")]
    [InlineData("--remote-config ftp://host/x")]
    [InlineData("--region-lookup relative/path")]
    [InlineData("--region-lookup javascript:alert(1)")]
    public void Service_addresses_must_be_web_addresses(string line)
    {
        Assert.Null(LaunchOptions.Parse(line.Split(' '), out string error));
        // The error has to name the option at fault, which is the first word of the line.
        Assert.Contains(line.Split(' ')[0], error);
    }
}
