using Zingaro.ServiceHost;
using Zingaro.Tests.Online;

namespace Zingaro.Tests.Services.Loopback;

/// <summary>
/// The game's service host for one test, started in this process on 127.0.0.1 (port 0) from a
/// command line as a person would type it: the ad network's fill rate, delay and faults are
/// options. Its creatives file and media live in a folder of its own; <paramref name="creatives"/>
/// replaces the creatives (a JSON array) for the bad-creative cases.
/// </summary>
sealed class AdServer : IDisposable
{
    public const string Caption = "Starlight Drift";
    public const string Link = "https://zingaro.example.com/starlight-drift";
    public const string GoodCreatives =
        "[{\"image\": \"/promo/starlight.png\", \"clip\": \"/promo/starlight.mp4\", \"caption\": \"" + Caption + "\", \"link\": \"" + Link + "\"}]";

    readonly string _folder = Path.Combine(Path.GetTempPath(), "zingaro-ads-" + Guid.NewGuid().ToString("N"));
    public readonly ServiceApp Service;
    public string Address => Service.BaseAddress;

    public AdServer(string creatives = null, params string[] args)
    {
        string media = Path.Combine(_folder, "promo");
        Directory.CreateDirectory(media);
        foreach (var f in Directory.GetFiles(ServiceFixture.ShippedMedia)) File.Copy(f, Path.Combine(media, Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(media, "notes.txt"), "this is not a picture");
        string ads = Path.Combine(_folder, "ads.json");
        File.WriteAllText(ads, creatives ?? GoodCreatives);
        var line = new List<string> { "--port", "0", "--ads", ads, "--media", media, "--slow-seconds", "5" };
        line.AddRange(args);
        var options = ServiceOptions.Parse(line, out string error);
        Assert.True(options != null, "the host's command line was refused: " + error);
        Service = ServiceApp.Create(options, quiet: true);
        Service.StartAsync().GetAwaiter().GetResult();
    }

    public int Count(string pathStart) => Service.Requests.Count(pathStart);

    public void Dispose()
    {
        Service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_folder, true); } catch (Exception) { }
    }
}
