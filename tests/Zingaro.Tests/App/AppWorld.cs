using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Framework;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;
using Zingaro.Tests.Services;
using Zingaro.Tests.Settings;

namespace Zingaro.Tests.App;

/// <summary>
/// A whole game built by <see cref="GameBootstrap"/> in a headless world, on a data directory of
/// its own. Real time for the application root is a number the test moves; interstitial requests
/// go to a scripted ad network, are recorded and shown at once; a save probe counts the writes of the mandatory file.
/// </summary>
sealed class AppWorld : IDisposable
{
    public const string DeviceId = "app-test-device-7d2e";
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "zingaro-app-" + Guid.NewGuid().ToString("N"));
    readonly string _oldDataDir = Device.DataDirectory;
    readonly string _oldAssets = Device.AssetsDirectory;
    readonly Func<bool> _oldNetwork = Device.HasNetwork;
    public readonly Clock.Fixed Clock = new(new DateTime(2025, 6, 10, 9, 0, 0, DateTimeKind.Utc));

    public HeadlessHost Host;
    public GameManager Manager;
    public float RealTime = 100f;
    /// <summary>The world's scripted ad network (an interstitial ready, shown to its end at once); it records the requests whichever network plays.</summary>
    public ScriptedAdNetwork Ads;
    public List<string> Interstitials => Ads.Interstitials;
    public SaveProbe Probe;

    readonly bool _scriptedAds;

    /// <summary>A world over the scripted ad network, or (<paramref name="scriptedAds"/> false) over the one the bootstrap chooses.</summary>
    public AppWorld(BootOptions options = null, bool scriptedAds = true)
    {
        _scriptedAds = scriptedAds;
        Directory.CreateDirectory(Dir);
        Log.ToConsole = false;
        Device.AssetsDirectory = SoundWorld.FindAssets();
        Device.DataDirectory = Dir;
        Device.UniqueId = DeviceId;
        Device.HasNetwork = () => true;
        global::Zingaro.Engine.Clock.Source = Clock;
        Launch(options);
    }

    /// <summary>A launch of the game on this data directory (the first, or a restart after the last).</summary>
    public void Launch(BootOptions options = null)
    {
        Utility.ClearCache();
        Prefs.Open(Path.Combine(Dir, "prefs.json"));
        SaveGameManager.Reset();
        Host = new HeadlessHost();
        Ads = new ScriptedAdNetwork { InterstitialAnswer = true };
        if (_scriptedAds) AdsManager.Sdk = Ads;
        Manager = GameBootstrap.Build(Host.Scene, options);
        Ads.Listen();
        // the new world has put the defaults back: take them over again
        GameManager.RealTimeSinceStartup = () => RealTime;
        Probe = null;
    }

    /// <summary>Runs the start-up frame and registers the probe, so that every mandatory write is counted.</summary>
    public AppWorld Started()
    {
        Host.Frame();
        Assert.True(Manager.mInited, "start-up did not finish");
        Ads.Settle();
        Probe = new SaveProbe();
        SaveGameManager.I.RegisterMandatoryData("probe", Probe);
        return this;
    }

    /// <summary>Runs frames until the loading screen has finished and closed.</summary>
    public void FinishLoading()
    {
        Assert.True(Host.RunUntil(() => CanvasManager.IsSpecificUIShown(GlobalInfo.UILoading) == null, 300), "the loading screen did not close");
        Host.Frame();
    }

    /// <summary>Quits the way the window does: the quit hook, then the process ends.</summary>
    public void Quit() => Host.Scene.SendApplicationQuit();

    public void Dispose()
    {
        global::Zingaro.Engine.Clock.UseSystem();
        Device.DataDirectory = _oldDataDir;
        Device.AssetsDirectory = _oldAssets;
        Device.HasNetwork = _oldNetwork;
        Device.UniqueId = null;
        Utility.ClearCache();
        Prefs.Open();
        SaveGameManager.Reset();
        _ = new Scene(); // statics back to their defaults
        try { Directory.Delete(Dir, true); } catch { }
    }
}

/// <summary>A save participant that always has something to write and counts how often it is written.</summary>
sealed class SaveProbe : ISaveData
{
    public int Writes;
    public bool DataChanged { get => true; set { } }
    public object GetData() { Writes++; return new { Writes }; }
    public void SetData(string data) { }
    public void OnAllDataLoaded() { }
    public void RegisterSaveData() => SaveGameManager.I.RegisterMandatoryData("probe", this);
}
