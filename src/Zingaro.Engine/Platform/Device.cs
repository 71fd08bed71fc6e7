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
    /// <summary>
    /// On a local-area network: a wired or wireless interface is up (mobile, point-to-point and
    /// tunnel links do not count). Large downloads wait for one.
    /// </summary>
    public static Func<bool> HasLocalAreaNetwork = DefaultLocalAreaNetwork;
    public static bool IsWifi => HasLocalAreaNetwork();

    static bool DefaultLocalAreaNetwork()
    {
        if (!HasNetwork()) return false;
        foreach (var n in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
        {
            if (n.OperationalStatus != System.Net.NetworkInformation.OperationalStatus.Up) continue;
            switch (n.NetworkInterfaceType)
            {
                case System.Net.NetworkInformation.NetworkInterfaceType.Ethernet:
                case System.Net.NetworkInformation.NetworkInterfaceType.Ethernet3Megabit:
                case System.Net.NetworkInformation.NetworkInterfaceType.FastEthernetT:
                case System.Net.NetworkInformation.NetworkInterfaceType.FastEthernetFx:
                case System.Net.NetworkInformation.NetworkInterfaceType.GigabitEthernet:
                case System.Net.NetworkInformation.NetworkInterfaceType.Wireless80211:
                    return true;
            }
        }
        return false;
    }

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

    /// <summary>Where <see cref="UniqueId"/> came from; tells a reader of the log why old saves may not decode.</summary>
    public enum IdOrigin
    {
        /// <summary>Not read yet, or given by the caller (tests).</summary>
        Given,
        /// <summary>The system's machine id.</summary>
        MachineId,
        /// <summary>The device-id file in the data directory.</summary>
        KeptFile,
        /// <summary>No machine id and no device-id file: a new one was made and kept.</summary>
        NewFile,
        /// <summary>Nothing could be read or kept: a name made from the machine's name.</summary>
        Fallback,
    }

    /// <summary>Where the system keeps its machine id, first found wins.</summary>
    public static string[] MachineIdFiles = { "/etc/machine-id", "/var/lib/dbus/machine-id" };

    public static IdOrigin UniqueIdOrigin { get; private set; } = IdOrigin.Given;

    /// <summary>Name of the file in the data directory that keeps the identifier on machines without a machine id.</summary>
    public const string DeviceIdFileName = "device-id";

    /// <summary>
    /// A stable identifier of this machine: /etc/machine-id where there is one; otherwise a random
    /// identifier created once and kept in the data directory. Never empty.
    /// </summary>
    public static string UniqueId
    {
        get
        {
            if (!string.IsNullOrEmpty(_udid)) return _udid;
            foreach (var p in MachineIdFiles)
            {
                try
                {
                    if (File.Exists(p))
                    {
                        string id = File.ReadAllText(p).Trim();
                        if (id.Length > 0) { UniqueIdOrigin = IdOrigin.MachineId; return _udid = id; }
                    }
                }
                catch { }
            }
            string kept = Path.Combine(DataDirectory, DeviceIdFileName);
            try
            {
                if (File.Exists(kept))
                {
                    string id = File.ReadAllText(kept).Trim();
                    if (id.Length > 0) { UniqueIdOrigin = IdOrigin.KeptFile; return _udid = id; }
                }
                string fresh = Guid.NewGuid().ToString("N");
                Storage.AtomicFile.WriteAllText(kept, fresh);
                UniqueIdOrigin = IdOrigin.NewFile;
                return _udid = fresh;
            }
            catch (Exception e)
            {
                Log.Warn("cannot keep a device identifier: " + e.Message);
                UniqueIdOrigin = IdOrigin.Fallback;
                return _udid = "zingaro-" + Environment.MachineName;
            }
        }
        set { _udid = value; UniqueIdOrigin = IdOrigin.Given; }
    }

    /// <summary>Forgets the identifier read so far, so that the next use reads it again (a test, or a new data directory).</summary>
    public static void ForgetUniqueId()
    {
        _udid = null;
        UniqueIdOrigin = IdOrigin.Given;
    }
}
