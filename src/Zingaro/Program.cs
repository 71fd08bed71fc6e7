using Zingaro.Engine;
using Zingaro.Engine.RaylibBackend;

namespace Zingaro;

/// <summary>
/// The executable: reads the options, settles the data directory and the log, and runs the game
/// (or a named showcase scene) in a window or headless.
/// Exit codes: 0 done, 1 failed, 2 bad options, 3 no window could be opened, 4 the solver got
/// stuck on a level (--autoplay --headless), 5 the game is already running with this profile.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out string error);
        if (options == null)
        {
            Console.Error.WriteLine("zingaro: " + error);
            Console.Error.WriteLine(UsageText());
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(UsageText());
            return 0;
        }

        try
        {
            return Run(options);
        }
        catch (Exception e)
        {
            Log.Error("zingaro stopped: " + e);
            return 1;
        }
    }

    /// <summary>Another copy of the game holds the profile's lock.</summary>
    public const int ExitProfileInUse = 5;

    static int Run(LaunchOptions options)
    {
        string data = string.IsNullOrEmpty(options.DataDir) ? Device.DefaultDataDirectory() : Path.GetFullPath(options.DataDir);
        Device.DataDirectory = data;
        try { Directory.CreateDirectory(data); }
        catch (Exception e) { Console.Error.WriteLine($"zingaro: cannot create the data directory {data}: {e.Message}"); }
        Log.AttachFile(Path.Combine(data, "zingaro.log"));
        if (options.Seed is int seed) Rng.Seed(seed);

        // a showcase plays on a throwaway copy of the profile; the game takes the profile's lock
        using var showcase = options.Scene != null ? ShowcaseProfile.Enter(data) : null;
        bool inUse = false;
        using var profileLock = options.Scene == null ? ProfileLock.TryTake(data, out inUse) : null;
        if (inUse)
        {
            Console.Error.WriteLine($"zingaro: {ProfileLock.AlreadyRunningText} ({data})");
            Log.DetachFile();
            return ExitProfileInUse;
        }

        if (options.Replay != null && options.Headless && options.Scene == null)
        {
            int code1 = Autoplay.ReplayHeadless(options);
            Log.DetachFile();
            return code1;
        }

        if (options.Autoplay && options.Headless && options.Scene == null)
        {
            int code0 = Autoplay.RunHeadless(options);
            Log.DetachFile();
            return code0;
        }

        Scenes.RegisterAll();
        Scenes.Builder builder;
        if (options.Scene != null)
        {
            builder = Scenes.Find(options.Scene);
            if (builder == null)
            {
                Console.Error.WriteLine($"zingaro: no scene named '{options.Scene}'; scenes: {string.Join(", ", Scenes.Names)}");
                return 2;
            }
        }
        else builder = Scenes.Game;

        Log.Info($"zingaro {Device.AppVersion}: data {data}, assets {Device.AssetsDirectory}, scene {options.Scene ?? "game"}"
                 + (options.Headless ? ", headless" : "") + (options.Seed is int s ? $", seed {s}" : ""));

        using var quitSignals = QuitSignals.Install();
        var host = new RaylibHost(RaylibHostOptions.From(options)) { WindowIcon = "app_icon_large" };
        StartupPlan.Prepare(host, options);
        int code = host.Run(scene => builder(scene, options));
        Log.DetachFile();
        return code;
    }

    static string UsageText()
    {
        Scenes.RegisterAll();
        return LaunchOptions.Usage + "\nscenes: " + string.Join(", ", Scenes.Names) +
               "\ndata and log: " + Device.DefaultDataDirectory() + " (zingaro.log), unless --data-dir is given";
    }
}
