using System.Diagnostics;
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Framework;
using Zingaro.Game.Progress;

namespace Zingaro.Bench;

/// <summary>
/// The whole game at its main menu, headless: the application root, the UI stack, the advert
/// loader and every other component running, frame after frame. Prints the frame time's
/// percentiles and the bytes allocated per frame (the autosave, every 5 s, shows in the max).
/// </summary>
static class AppBench
{
    public static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zingaro-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Device.DataDirectory = dir;
        try
        {
            // a first launch goes straight into level 1 and leaves a returning player's record
            Launch(dir, 200, quit: true);
            var host = Launch(dir, 120, quit: false);
            if (CanvasManager.IsSpecificUIShown(GlobalInfo.UIMenuMain) == null)
            {
                Console.WriteLine("app: the main menu did not open; no figures");
                return;
            }
            const int frames = 1200;
            var ms = new double[frames];
            var bytes = new long[frames];
            GC.Collect();
            for (int i = 0; i < frames; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Frame();
                ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            var sorted = (double[])ms.Clone();
            Array.Sort(sorted);
            double P(double share) => sorted[Math.Clamp((int)Math.Ceiling(share * frames) - 1, 0, frames - 1)];
            int quiet = bytes.Count(b => b == 0);
            Console.WriteLine($"{"app: main menu frame (whole game, headless)",-48} p50 {P(0.5) * 1000,7:0.0} µs  p99 {P(0.99) * 1000,7:0.0} µs  max {sorted[^1] * 1000,8:0.0} µs");
            Console.WriteLine($"{"app: bytes per menu frame",-48} mean {bytes.Average(),9:0.#} B  max {bytes.Max(),9} B  {quiet} of {frames} frames 0 B");
        }
        finally
        {
            Prefs.Open();
            SaveGameManager.Reset();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    static HeadlessHost Launch(string dir, int frames, bool quit)
    {
        Prefs.Open(Path.Combine(dir, "prefs.json"));
        SaveGameManager.Reset();
        var host = new HeadlessHost { BuildDrawList = true };
        GameBootstrap.Build(host.Scene);
        for (int i = 0; i < frames; i++) host.Frame();
        if (quit) host.Scene.SendApplicationQuit();
        return host;
    }
}
