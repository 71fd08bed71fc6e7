using System.Globalization;

namespace Zingaro.Engine;

/// <summary>
/// What the game was started with. Parsed from the command line by the executable and handed to
/// the host and to the scene builders; parsing never throws, it reports an error instead.
/// </summary>
public sealed class LaunchOptions
{
    /// <summary>No window: frames run at a fixed step without any native call.</summary>
    public bool Headless;
    /// <summary>Stop after this many frames (0 = run until the window closes or the game quits).</summary>
    public int Frames;
    /// <summary>PNG of the last frame, written just before exit (needs a window).</summary>
    public string Screenshot;
    /// <summary>Level number as the player sees it (1-based), or 0 when not given.</summary>
    public int Level;
    /// <summary>A range of levels (1-based, inclusive) for the solver to play one after the other, or 0 when not given.</summary>
    public int LevelFrom, LevelTo;
    public string DataDir;
    public int? Seed;
    /// <summary>Named showcase scene instead of the game, or null.</summary>
    public string Scene;
    /// <summary>The solver plays the level instead of the pointer.</summary>
    public bool Autoplay;
    /// <summary>A replay file to play back (in the window, or with --headless printing the result line), or null.</summary>
    public string Replay;
    /// <summary>Address of the remote configuration, over the settings' (--remote-config URL), or null.</summary>
    public string RemoteConfig;
    /// <summary>Address of the region lookup, over the settings' (--region-lookup URL), or null.</summary>
    public string RegionLookup;
    /// <summary>Address of the house ad network's server, over the settings' (--ad-network URL), or null.</summary>
    public string AdNetwork;
    public bool Help;
    /// <summary>Write a JSON summary of the run's timings and memory to this file at exit, or null.</summary>
    public string Perf;
    /// <summary>Window size in pixels (hidden option, for trying other window shapes).</summary>
    public int WindowWidth = 540, WindowHeight = 960;
    /// <summary>The window's size was given (--window): the remembered place is not used.</summary>
    public bool WindowGiven;

    public const string Usage =
        "usage: zingaro [options]\n" +
        "  --headless          run without a window (fixed 1/60 s frames, silent)\n" +
        "  --frames N          stop after N frames\n" +
        "  --screenshot FILE   write a PNG of the last frame before exit\n" +
        "  --level N           start at level N (1-based)\n" +
        "  --levels A-B        with --autoplay --headless: play levels A to B, one line each\n" +
        "  --data-dir DIR      keep saves, settings and the log in DIR\n" +
        "  --seed N            seed the random source\n" +
        "  --scene NAME        open a showcase scene (see the list below) instead of the game\n" +
        "  --autoplay          let the solver play\n" +
        "  --replay FILE       play a recorded level back (with --headless: print its result line)\n" +
        "  --remote-config URL fetch the remote configuration from URL (http or https)\n" +
        "  --region-lookup URL ask URL for the country of this machine's address\n" +
        "  --ad-network URL    take adverts from the ad server at URL (http or https)\n" +
        "  --perf FILE         write a JSON summary of start-up, frame times and memory at exit\n" +
        "  --help              print this text";

    /// <summary>
    /// Reads the arguments. On a bad or unknown option returns null and sets <paramref name="error"/>
    /// to a line that names it; <c>--name=value</c> and <c>--name value</c> are both accepted.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args, out string error)
    {
        var reader = new Reader(args ?? Array.Empty<string>());
        var o = reader.Read();
        error = reader.Error;
        return o;
    }

    sealed class Reader
    {
        readonly IReadOnlyList<string> _args;
        int _i;
        string _inline;
        public string Error;

        public Reader(IReadOnlyList<string> args) { _args = args; }

        public LaunchOptions Read()
        {
            var o = new LaunchOptions();
            for (_i = 0; _i < _args.Count; _i++)
            {
                string a = _args[_i] ?? "";
                string name = a;
                _inline = null;
                int eq = a.IndexOf('=');
                if (a.StartsWith("--") && eq > 2) { name = a[..eq]; _inline = a[(eq + 1)..]; }
                bool flag = _inline == null;

                switch (name)
                {
                    case "--headless" when flag: o.Headless = true; break;
                    case "--autoplay" when flag: o.Autoplay = true; break;
                    case "--help" or "-h" or "-?" when flag: o.Help = true; break;
                    case "--frames": if (!Int(name, 1, int.MaxValue, out o.Frames)) return null; break;
                    case "--level": if (!Int(name, 1, 2000, out o.Level)) return null; break;
                    case "--levels": if (!Range(name, o)) return null; break;
                    case "--seed":
                        if (!Int(name, int.MinValue, int.MaxValue, out int seed)) return null;
                        o.Seed = seed;
                        break;
                    case "--screenshot": if (!Text(name, out o.Screenshot)) return null; break;
                    case "--data-dir": if (!Text(name, out o.DataDir)) return null; break;
                    case "--scene": if (!Text(name, out o.Scene)) return null; break;
                    case "--replay": if (!Text(name, out o.Replay)) return null; break;
                    case "--perf": if (!Text(name, out o.Perf)) return null; break;
                    case "--window": if (!Size(name, o)) return null; break;
                    case "--remote-config": if (!Address(name, out o.RemoteConfig)) return null; break;
                    case "--region-lookup": if (!Address(name, out o.RegionLookup)) return null; break;
                    case "--ad-network": if (!Address(name, out o.AdNetwork)) return null; break;
                    default:
                        Error = $"unknown option '{a}'";
                        return null;
                }
            }
            return o;
        }

        string Value()
        {
            if (_inline != null) return _inline;
            return _i + 1 < _args.Count ? _args[++_i] : null;
        }

        bool Int(string what, int min, int max, out int v)
        {
            string s = Value();
            v = 0;
            if (s == null) { Error = $"{what} needs a number"; return false; }
            if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v) || v < min || v > max)
            {
                Error = $"{what}: '{s}' is not a whole number from {min} to {max}";
                return false;
            }
            return true;
        }

        bool Text(string what, out string v)
        {
            bool inline = _inline != null;
            v = Value();
            if (string.IsNullOrWhiteSpace(v) || (!inline && v.StartsWith("--"))) { Error = $"{what} needs a value"; v = null; return false; }
            return true;
        }

        /// <summary>An absolute http or https address.</summary>
        bool Address(string what, out string v)
        {
            if (!Text(what, out v)) return false;
            if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Error = $"{what}: '{v}' is not an http or https address";
                v = null;
                return false;
            }
            return true;
        }

        bool Range(string what, LaunchOptions o)
        {
            if (!Text(what, out string range)) return false;
            var parts = range.Split('-');
            if (parts.Length is < 1 or > 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a)
                || !int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out int b)
                || a < 1 || b < a || b > 2000)
            {
                Error = $"{what}: '{range}' is not a range A-B of levels (1 to 2000, A at most B)";
                return false;
            }
            o.LevelFrom = a; o.LevelTo = b;
            return true;
        }

        bool Size(string what, LaunchOptions o)
        {
            if (!Text(what, out string size)) return false;
            var parts = size.ToLowerInvariant().Split('x');
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                || w < 100 || h < 100 || w > 8192 || h > 8192)
            {
                Error = $"{what}: '{size}' is not WIDTHxHEIGHT (100 to 8192 each)";
                return false;
            }
            o.WindowWidth = w; o.WindowHeight = h;
            o.WindowGiven = true;
            return true;
        }
    }
}
