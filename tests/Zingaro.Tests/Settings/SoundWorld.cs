using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Settings;

namespace Zingaro.Tests.Settings;

/// <summary>Audio that keeps every call in order, so a test can see restarts and volume changes.</summary>
sealed class RecordingAudio : IAudio
{
    public readonly List<string> Calls = new();
    public readonly List<(string clip, float volume)> Shots = new();
    public string Music;
    public float MusicVolume;
    public float MasterVolume { get; set; } = 1f;
    public bool IsAvailable => false;
    public void PlayOneShot(string clip, float volume = 1f) { Shots.Add((clip, volume)); Calls.Add($"shot {clip}"); }
    public void PlayMusic(string clip, float volume = 1f) { Music = clip; MusicVolume = volume; Calls.Add($"music {clip} {volume:0.##}"); }
    public void StopMusic() { Music = null; Calls.Add("stop"); }
    public void SetMusicVolume(float volume) { MusicVolume = volume; Calls.Add($"volume {volume:0.##}"); }
    public int MusicStarts => Calls.Count(c => c.StartsWith("music "));
}

/// <summary>
/// A fresh world for the settings tests: its own prefs file (optionally pre-filled), the game's
/// assets, a recording audio backend and a headless host.
/// </summary>
sealed class SoundWorld : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "zingaro-settings-" + Guid.NewGuid().ToString("N"));
    public string PrefsPath => Path.Combine(Dir, "prefs.json");
    public HeadlessHost Host;
    public RecordingAudio Audio;
    public SoundController Controller;

    public static string FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "assets", "Sounds", "catalogue.json")))
                return Path.Combine(d.FullName, "assets");
        throw new InvalidOperationException("assets/Sounds/catalogue.json not found above the test binaries");
    }

    public SoundWorld(IReadOnlyDictionary<string, int> stored = null, bool withController = true)
    {
        Directory.CreateDirectory(Dir);
        Log.ToConsole = false;
        Device.AssetsDirectory = FindAssets();
        Prefs.Open(PrefsPath);
        if (stored != null) foreach (var (k, v) in stored) Prefs.SetInt(k, v);
        Prefs.Open(PrefsPath);
        NewWorld(withController);
    }

    /// <summary>A new scene (statics reset) on the same prefs file, read again from disk.</summary>
    public void NewWorld(bool withController = true)
    {
        Prefs.Open(PrefsPath);
        Host = new HeadlessHost();
        Audio = new RecordingAudio();
        Host.Scene.Audio = Audio;
        Controller = withController ? new Node("SoundController").AddComponent<SoundController>() : null;
    }

    public void Dispose()
    {
        Prefs.Open();
        try { Directory.Delete(Dir, true); } catch { }
    }
}
