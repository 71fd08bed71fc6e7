using Zingaro.Engine.Storage;

namespace Zingaro.Engine;

/// <summary>
/// A throwaway copy of the player's data directory for a showcase scene. Showcases fake progress
/// (unlocked levels, stars, coins, an accepted policy): they run on the copy, whatever the data
/// directory is, and the copy is deleted when they end. The log stays in the real directory.
/// </summary>
public sealed class ShowcaseProfile : IDisposable
{
    readonly string _real;
    public string Directory { get; }

    ShowcaseProfile(string real, string copy)
    {
        _real = real;
        Directory = copy;
    }

    /// <summary>Copies the files of <paramref name="dataDirectory"/> (not the log, not the lock) and points the game at the copy.</summary>
    public static ShowcaseProfile Enter(string dataDirectory)
    {
        string copy = Path.Combine(Path.GetTempPath(), $"zingaro-showcase-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
        System.IO.Directory.CreateDirectory(copy);
        try
        {
            if (System.IO.Directory.Exists(dataDirectory))
                foreach (var file in System.IO.Directory.EnumerateFiles(dataDirectory))
                {
                    string name = Path.GetFileName(file);
                    if (name.StartsWith("zingaro.", StringComparison.Ordinal) || SafeFile.IsLink(file)) continue;
                    File.Copy(file, Path.Combine(copy, name));
                }
        }
        catch (Exception e)
        {
            Log.Warn($"showcase: cannot copy the profile ({e.Message}); it starts from an empty one");
        }
        Device.DataDirectory = copy;
        Prefs.Open(Path.Combine(copy, "prefs.json"));
        Log.Info($"showcase: running on a throwaway copy of the profile in {copy}; {dataDirectory} is not written");
        return new ShowcaseProfile(dataDirectory, copy);
    }

    public void Dispose()
    {
        Device.DataDirectory = _real;
        Prefs.Open(null);
        try { System.IO.Directory.Delete(Directory, true); }
        catch (Exception e) { Log.Warn($"showcase: cannot remove the throwaway profile {Directory}: {e.Message}"); }
    }
}
