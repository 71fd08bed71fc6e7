/*
 * Tests the advert endpoint of the service host over real HTTP, and the options that set it up on
 * both sides. An AdServer is started per test with command-line options, and Fill sends one
 * request and hands back the status with the parsed answer. The last three tests need no server:
 * they check how ServiceOptions reads the advert options and how LaunchOptions and AppSettings
 * settle the address the game uses.
 */
using System.Net;
using System.Text.Json;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.ServiceHost;
using Zingaro.Tests.Services.Loopback;

namespace Zingaro.Tests.Online;

/// <summary>The service host's ad network (/ads/fill) as a plain client sees it, and where the game finds it.</summary>
public class AdsEndpointTests
{
    /// <summary>
    /// One client serves the whole class, as HttpClient is meant to be reused. Its five seconds
    /// leave ample room for the 0.4 s delay tested below.
    /// </summary>
    static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(5) };

    /// <summary>
    /// The JSON is null for an error status, so a caller checks the status before it uses the body.
    /// Clone detaches the element from its document. Type and unit go into the query unescaped and
    /// must be plain words.
    /// </summary>
    static async Task<(HttpStatusCode, JsonElement?)> Fill(AdServer server, string type = "interstitial", string unit = "i1")
    {
        using var r = await Client.GetAsync($"{server.Address}/ads/fill?type={type}&unit={unit}");
        string body = await r.Content.ReadAsStringAsync();
        if (!r.IsSuccessStatusCode) return (r.StatusCode, null);
        return (r.StatusCode, JsonDocument.Parse(body).RootElement.Clone());
    }

    /// <summary>
    /// The spread is fixed, not random: at 0.25 the shares add up to one whole on the fourth
    /// request, which is the one filled. Requests are awaited one by one because the pattern
    /// depends on their order.
    /// </summary>
    [Theory]
    [InlineData("1", "FFFF")]
    [InlineData("0", "----")]
    [InlineData("0.5", "-F-F")]
    [InlineData("0.25", "---F")]
    public async Task The_fill_rate_from_the_command_line_is_spread_over_the_requests(string rate, string pattern)
    {
        using var server = new AdServer(null, "--ad-fill-rate", rate);
        var seen = "";
        for (int i = 0; i < pattern.Length; i++)
        {
            var (status, body) = await Fill(server);
            Assert.Equal(HttpStatusCode.OK, status);
            seen += body.Value.GetProperty("fill").GetBoolean() ? "F" : "-";
        }
        Assert.Equal(pattern, seen);
    }

    /// <summary>
    /// The list is walked in turn whatever the advert type, and starts over at its end: three
    /// requests on two creatives give one, two, one. In the image, {base} becomes the server's own
    /// address.
    /// </summary>
    [Fact]
    public async Task A_fill_is_the_next_creative_with_the_type_and_unit_asked_for()
    {
        string creatives = """
            [ { "image": "{base}/promo/starlight.png", "caption": "one", "link": "https://zingaro.example.com/1" },
              { "image": "/promo/lantern.png", "caption": "two", "link": "https://zingaro.example.com/2" } ]
            """;
        using var server = new AdServer(creatives);
        var (_, a) = await Fill(server, "rewarded", "r1");
        var (_, b) = await Fill(server, "banner", "b1");
        var (_, c) = await Fill(server);
        Assert.Equal(("one", "rewarded", "r1"), (a.Value.GetProperty("caption").GetString(), a.Value.GetProperty("type").GetString(), a.Value.GetProperty("unit").GetString()));
        Assert.Equal(server.Address + "/promo/starlight.png", a.Value.GetProperty("image").GetString());
        Assert.Equal(("two", "banner"), (b.Value.GetProperty("caption").GetString(), b.Value.GetProperty("type").GetString()));
        Assert.Equal("one", c.Value.GetProperty("caption").GetString());
    }

    [Theory]
    [InlineData("video")]
    [InlineData("")]
    public async Task An_unknown_advert_type_is_a_bad_request(string type)
    {
        using var server = new AdServer();
        var (status, _) = await Fill(server, type);
        Assert.Equal(HttpStatusCode.BadRequest, status);
    }

    [Fact]
    public async Task The_shared_faults_reach_the_ad_network_and_a_delay_holds_the_answer()
    {
        // The fault is limited to /ads, so the picture from the same server must still arrive.
        // This server is closed before the slow one starts.
        using (var server = new AdServer(null, "--fault", "500", "--fault-path", "/ads"))
        {
            Assert.Equal(HttpStatusCode.InternalServerError, (await Fill(server)).Item1);
            using var picture = await Client.GetAsync(server.Address + "/promo/starlight.png");
            Assert.Equal(HttpStatusCode.OK, picture.StatusCode);     // only under /ads
        }
        using (var slow = new AdServer(null, "--ad-delay", "0.4"))
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            await Fill(slow);
            // Asks for a little less than the 0.4 s configured, so timer rounding cannot fail the
            // test.
            Assert.True(watch.Elapsed.TotalSeconds >= 0.35, $"answered after {watch.Elapsed.TotalSeconds} s");
        }
    }

    /// <summary>
    /// A rate must lie from 0 to 1 and be a number, a delay may be neither negative nor huge, and
    /// --ads needs a value. The message has to name the option, which is the first word of the row.
    /// </summary>
    [Theory]
    [InlineData("--ad-fill-rate 2")]
    [InlineData("--ad-fill-rate -0.1")]
    [InlineData("--ad-fill-rate lots")]
    [InlineData("--ad-delay -1")]
    [InlineData("--ad-delay 99999")]
    [InlineData("--ads")]
    public void Bad_ad_options_are_refused(string line)
    {
        Assert.Null(ServiceOptions.Parse(line.Split(' '), out string error));
        Assert.Contains(line.Split(' ')[0], error);
    }

    /// <summary>
    /// Without options every request is filled at once. The second call mixes the two accepted
    /// forms, --name=value and --name value.
    /// </summary>
    [Fact]
    public void Ad_options_are_read_with_their_defaults()
    {
        var none = ServiceOptions.Parse(Array.Empty<string>(), out _);
        Assert.Equal((1.0, 0.0), (none.AdFillRate, none.AdDelaySeconds));
        Assert.EndsWith("ads.json", none.AdsFile);
        var o = ServiceOptions.Parse(new[] { "--ad-fill-rate=0.25", "--ad-delay", "1.5" }, out string error);
        Assert.Null(error);
        Assert.Equal((0.25, 1.5), (o.AdFillRate, o.AdDelaySeconds));
    }

    [Fact]
    public void The_ad_server_address_comes_from_the_command_line_over_the_settings_and_is_empty_by_default()
    {
        Assert.Equal("", AppSettings.Defaults.AdsNetworkAddress);
        Assert.Equal("", AppSettings.Load().AdsNetworkAddress);
        var o = LaunchOptions.Parse(new[] { "--ad-network", "http://127.0.0.1:8085" }, out string error);
        Assert.Null(error);
        // A null address keeps what the settings hold, so only an address given at launch
        // overrides them. A file: address is refused while parsing, before it can reach the
        // settings.
        Assert.Equal("http://127.0.0.1:8085", AppSettings.Defaults.WithAddresses(null, null, o.AdNetwork).AdsNetworkAddress);
        Assert.Equal("http://a", (AppSettings.Defaults with { AdsNetworkAddress = "http://a" }).WithAddresses(null, null, null).AdsNetworkAddress);
        Assert.Null(LaunchOptions.Parse(new[] { "--ad-network", "file:///etc/passwd" }, out error));
        Assert.Contains("--ad-network", error);
    }
}
