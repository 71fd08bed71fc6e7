using System.Diagnostics;
using Zingaro.Engine;
using Zingaro.Game.Services;
using Zingaro.ServiceHost;

namespace Zingaro.Tests.Online;

/// <summary>
/// The game's service host, started once per test class in this process on 127.0.0.1 with a
/// port the system picks. Its configuration document and media live in a folder of its own, so a
/// test can rewrite them; faults and the country are reset before each test.
/// </summary>
public sealed class ServiceFixture : IAsyncLifetime
{
    public ServiceApp Service { get; private set; }
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "zingaro-service-" + Guid.NewGuid().ToString("N"));
    public string ConfigFile => Path.Combine(Folder, "config.json");
    public string Media => Path.Combine(Folder, "promo");
    public string Base => Service.BaseAddress;

    /// <summary>The clips and posters shipped with the service host (copied next to the tests).</summary>
    public static string ShippedMedia => Path.Combine(AppContext.BaseDirectory, "data", "promo");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Media);
        foreach (var f in Directory.GetFiles(ShippedMedia)) File.Copy(f, Path.Combine(Media, Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(Media, "notes.txt"), "this is not a video");
        File.WriteAllText(ConfigFile, "{}");
        Service = ServiceApp.Create(new ServiceOptions { Port = 0, ConfigFile = ConfigFile, MediaDirectory = Media, SlowSeconds = 30, RetryAfterSeconds = 120 }, quiet: true);
        await Service.StartAsync();
    }

    public async Task DisposeAsync()
    {
        if (Service != null) await Service.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (Exception) { }
    }

    /// <summary>Back to a healthy service with an empty request log and the given document.</summary>
    public void Reset(string config = "{}")
    {
        Service.Faults.Clear();
        Service.Country.Code = "us";
        Service.Requests.Clear();
        File.WriteAllText(ConfigFile, config);
    }
}

static class Frames
{
    /// <summary>Runs frames until the condition holds or 20 s of wall time pass (network answers come from other threads).</summary>
    public static bool Until(HeadlessHost host, Func<bool> condition, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            host.Frame();
            Thread.Sleep(1);
        }
        return true;
    }
}
