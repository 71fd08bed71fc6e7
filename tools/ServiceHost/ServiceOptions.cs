using System.Globalization;

namespace Zingaro.ServiceHost;

/// <summary>What the service was started with; parsed from the command line, never throwing.</summary>
public sealed class ServiceOptions
{
    public const int DefaultPort = 8085;

    /// <summary>Port on 127.0.0.1; 0 lets the system choose (tests).</summary>
    public int Port = DefaultPort;
    /// <summary>The two-letter code /region answers with.</summary>
    public string Country = "us";
    /// <summary>The fault every matching request gets, or none.</summary>
    public FaultKind Fault = FaultKind.None;
    /// <summary>Only requests whose path starts with this get the fault ("" = every request).</summary>
    public string FaultPath = "";
    /// <summary>How long a "slow" answer waits before it is sent: past any client's time-out.</summary>
    public double SlowSeconds = 30;
    /// <summary>Retry-After of a "throttle" answer, in seconds.</summary>
    public int RetryAfterSeconds = 3600;
    /// <summary>The remote configuration document (JSON object), read anew on every request.</summary>
    public string ConfigFile = Path.Combine(DataFolder(), "config.json");
    /// <summary>The house adverts /ads/fill hands out in turn (a JSON array), read anew on every request.</summary>
    public string AdsFile = Path.Combine(DataFolder(), "ads.json");
    /// <summary>The share of /ads/fill requests that get an advert, 0 to 1, spread evenly.</summary>
    public double AdFillRate = 1;
    /// <summary>Seconds /ads/fill waits before it answers.</summary>
    public double AdDelaySeconds;
    /// <summary>Folder of the files served under /promo/.</summary>
    public string MediaDirectory = Path.Combine(DataFolder(), "promo");

    /// <summary>data/ of the project when run from the source tree (so edits take effect at once), else the copy next to the program.</summary>
    static string DataFolder()
    {
        string dir = AppContext.BaseDirectory;
        for (int i = 0; i < 6 && dir != null; i++)
        {
            if (File.Exists(Path.Combine(dir, "ServiceHost.csproj")) && Directory.Exists(Path.Combine(dir, "data")))
                return Path.Combine(dir, "data");
            dir = Path.GetDirectoryName(dir.TrimEnd(Path.DirectorySeparatorChar));
        }
        return Path.Combine(AppContext.BaseDirectory, "data");
    }
    public bool Help;

    public static readonly string Usage =
        "usage: ServiceHost [options]\n" +
        "  --port N            listen on 127.0.0.1:N (default 8085; 0 = any free port)\n" +
        "  --country CODE      the country /region reports (default us)\n" +
        "  --fault KIND        answer every request with a fault: " + FaultInjection.KindNames + "\n" +
        "  --fault-path PATH   only requests under PATH get the fault (for example /promo)\n" +
        "  --slow-seconds S    how long a 'slow' answer waits (default 30)\n" +
        "  --retry-after S     the Retry-After of a 'throttle' answer (default 3600)\n" +
        "  --config FILE       the remote configuration document (default data/config.json)\n" +
        "  --media DIR         the folder served under /promo/ (default data/promo)\n" +
        "  --ads FILE          the house adverts /ads/fill hands out (default data/ads.json)\n" +
        "  --ad-fill-rate R    the share of advert requests that get one, 0 to 1 (default 1)\n" +
        "  --ad-delay S        seconds an advert request waits before its answer (default 0)\n" +
        "  --help              print this text";

    public static ServiceOptions Parse(IReadOnlyList<string> args, out string error)
    {
        error = null;
        var o = new ServiceOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i], inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--") && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }
            string Value() => inline ?? (i + 1 < args.Count ? args[++i] : null);
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--port":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Port) || o.Port > 65535)
                    { error = "--port needs a number from 0 to 65535"; return null; }
                    break;
                case "--country":
                    o.Country = Value();
                    if (string.IsNullOrWhiteSpace(o.Country) || o.Country.Length > 8 || !o.Country.All(char.IsAsciiLetter))
                    { error = "--country needs a letter code such as us or cn"; return null; }
                    break;
                case "--fault":
                    if (!FaultInjection.TryParseKind(Value(), out o.Fault)) { error = "--fault needs one of " + FaultInjection.KindNames; return null; }
                    break;
                case "--fault-path":
                    o.FaultPath = Value();
                    if (string.IsNullOrEmpty(o.FaultPath) || o.FaultPath[0] != '/') { error = "--fault-path needs a path such as /promo"; return null; }
                    break;
                case "--slow-seconds":
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out o.SlowSeconds) || o.SlowSeconds < 0 || o.SlowSeconds > 3600)
                    { error = "--slow-seconds needs a number from 0 to 3600"; return null; }
                    break;
                case "--retry-after":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.RetryAfterSeconds))
                    { error = "--retry-after needs a whole number of seconds"; return null; }
                    break;
                case "--config":
                    o.ConfigFile = Value();
                    if (string.IsNullOrWhiteSpace(o.ConfigFile)) { error = "--config needs a file"; return null; }
                    o.ConfigFile = Path.GetFullPath(o.ConfigFile);
                    break;
                case "--media":
                    o.MediaDirectory = Value();
                    if (string.IsNullOrWhiteSpace(o.MediaDirectory)) { error = "--media needs a folder"; return null; }
                    o.MediaDirectory = Path.GetFullPath(o.MediaDirectory);
                    break;
                case "--ads":
                    o.AdsFile = Value();
                    if (string.IsNullOrWhiteSpace(o.AdsFile)) { error = "--ads needs a file"; return null; }
                    o.AdsFile = Path.GetFullPath(o.AdsFile);
                    break;
                case "--ad-fill-rate":
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out o.AdFillRate) || !(o.AdFillRate >= 0 && o.AdFillRate <= 1))
                    { error = "--ad-fill-rate needs a number from 0 to 1"; return null; }
                    break;
                case "--ad-delay":
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out o.AdDelaySeconds) || !(o.AdDelaySeconds >= 0 && o.AdDelaySeconds <= 3600))
                    { error = "--ad-delay needs a number of seconds from 0 to 3600"; return null; }
                    break;
                default:
                    error = $"unknown option '{args[i]}'";
                    return null;
            }
        }
        return o;
    }
}
