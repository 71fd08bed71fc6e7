using System.Runtime;
using Zingaro.Engine;
using Zingaro.Engine.RaylibBackend;

namespace Zingaro;

/// <summary>
/// How the window host starts: which pictures come before the first frame and which after, the
/// --perf probe, the code compiled on a worker while the loading bar runs, and the tidy-up once the start-up is over (the start-up's garbage, much of it
/// pixel buffers in the large-object heap, is collected and that heap compacted, once).
/// </summary>
static class StartupPlan
{
    public static void Prepare(RaylibHost host, LaunchOptions options)
    {
        // the game's own start shows the loading screen first, which needs only a few pictures;
        // showcases and a start straight into a level draw everything at once
        bool late = options.Scene == null && options.Level == 0 && !options.Autoplay;
        NetworkState.Start(); // answered on a worker before anybody asks
        CodeWarmup.Start(options.Autoplay || options.Replay != null); // compiled on a worker, not in the frames that first need it
        ArtSource.Attach(host, late);
        if (options.Perf != null) host.Probe = new PerfProbe(options.Perf);
        host.StartupDone = CompactOnce;
    }

    static void CompactOnce()
    {
        using (StartupPhases.Time("compact heap"))
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
        Log.Info($"start-up over: managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB, resident {Environment.WorkingSet / 1048576.0:0} MiB");
    }
}
