namespace Zingaro.Engine;

/// <summary>Facts about the machine the game runs on. Tests may replace any of them.</summary>
public static class Device
{
    public static string DataDirectory = DefaultDataDirectory();
    public static string AssetsDirectory = FindAssets();
    /// <summary>Where things that can be made again are kept (generated sprites, facts about the GPU).</summary>
    public static string CacheDirectory = DefaultCacheDirectory();
    public static string Language = System.Globalization.CultureInfo.CurrentUICulture.EnglishName.Split(' ')[0];
    public static string Region = System.Globalization.RegionInfo.CurrentRegion.TwoLetterISORegionName;
    public static string AppVersion = "1.0.0";
    /// <summary>What the machine is, as a support mail names it ("Linux 6.1 X64").</summary>
    public static string Model = DefaultModel();
    /// <summary>Whether there is a network: the last answer of <see cref="NetworkState"/>, never a call on the frame thread.</summary>
    public static Func<bool> HasNetwork = () => NetworkState.IsOnline;
    public static bool IsWifi => HasNetwork();

    static string DefaultModel()
    {
        try { return $"{System.Runtime.InteropServices.RuntimeInformation.OSDescription} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}".Trim(); }
        catch (Exception) { return "desktop"; }
    }

    public static string DefaultDataDirectory()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Zingaro");
        string xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "zingaro");
    }

    public static string DefaultCacheDirectory()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Zingaro", "Cache");
        string xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(xdg, "zingaro");
    }

    /// <summary>assets/ next to the executable, or found by walking up from it (running from the source tree).</summary>
    public static string FindAssets()
    {
        string dir = AppContext.BaseDirectory;
        for (int i = 0; i < 8 && dir != null; i++)
        {
            string candidate = Path.Combine(dir, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Levels")) || File.Exists(Path.Combine(candidate, "Balls.json")))
                return candidate;
            dir = Path.GetDirectoryName(dir);
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    static string _udid;

    /// <summary>
    /// A stable identifier of this machine: /etc/machine-id where there is one; otherwise a random
    /// identifier created once and kept in the data directory. Never empty.
    /// </summary>
    public static string UniqueId
    {
        get
        {
            if (!string.IsNullOrEmpty(_udid)) return _udid;
            foreach (var p in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
            {
                try
                {
                    if (File.Exists(p))
                    {
                        string id = File.ReadAllText(p).Trim();
                        if (id.Length > 0) return _udid = id;
                    }
                }
                catch { }
            }
            string kept = Path.Combine(DataDirectory, "device-id");
            try
            {
                if (File.Exists(kept))
                {
                    string id = File.ReadAllText(kept).Trim();
                    if (id.Length > 0) return _udid = id;
                }
                string fresh = Guid.NewGuid().ToString("N");
                Storage.AtomicFile.WriteAllText(kept, fresh);
                return _udid = fresh;
            }
            catch (Exception e)
            {
                Log.Warn("cannot keep a device identifier: " + e.Message);
                return _udid = "zingaro-" + Environment.MachineName;
            }
        }
        set => _udid = value;
    }
}
