using System.Text.Json;

namespace Zingaro.Tests.Window;

/// <summary>
/// The game's own start in the real window with --perf: the summary carries every figure under
/// its key, the start writes the sprite cache into the cache directory it is given, and the next
/// start (from the cache) draws the same first screen.
/// </summary>
public class StartupWindowTests
{
    static readonly string[] TopKeys = { "first_frame_ms", "menu_ms", "frames", "cpu_ms", "alloc_bytes_per_frame", "gc", "rss_mib", "phases" };

    [WindowFact]
    public void PerfSummaryHasEveryKeyAndTheSecondStartComesFromTheCache()
    {
        ExecutableRunner.HasDisplay(out bool xvfb, out _);
        string tmp = Path.Combine(Path.GetTempPath(), "zingaro-start-" + Guid.NewGuid().ToString("N"));
        string cache = Path.Combine(tmp, "cache");
        Directory.CreateDirectory(tmp);
        try
        {
            var shots = new List<Png>();
            for (int run = 0; run < 2; run++)
            {
                string perf = Path.Combine(tmp, $"perf{run}.json"), shot = Path.Combine(tmp, $"shot{run}.png");
                // 2 frames: still on the loading screen, which is the same picture in both starts (it
                // ends on real time once the pictures are up, and on a busy machine a first start's
                // frames can be slow enough for 20 of them to pass it)
                var r = ExecutableRunner.Run(new[] { "--frames", "2", "--perf", perf, "--screenshot", shot, "--data-dir", Path.Combine(tmp, "data" + run) }, xvfb, cacheDir: cache);
                string output = $"run {run}: exit {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{r.Stderr}";
                Assert.True(r.ExitCode == 0 && !r.TimedOut, output);
                Assert.True(File.Exists(perf), "no --perf file\n" + output);

                using var doc = JsonDocument.Parse(File.ReadAllText(perf));
                var root = doc.RootElement;
                Assert.Equal(TopKeys, root.EnumerateObject().Select(p => p.Name).ToArray());
                Assert.True(root.GetProperty("first_frame_ms").GetDouble() > 0, output);
                Assert.Equal(JsonValueKind.Null, root.GetProperty("menu_ms").ValueKind); // 2 frames end before the menu
                Assert.Equal(new[] { "mean", "p50", "p99", "max" }, root.GetProperty("cpu_ms").EnumerateObject().Select(p => p.Name).ToArray());
                Assert.Equal(new[] { "mean", "max" }, root.GetProperty("alloc_bytes_per_frame").EnumerateObject().Select(p => p.Name).ToArray());
                Assert.Equal(new[] { "gen0", "gen1", "gen2" }, root.GetProperty("gc").EnumerateObject().Select(p => p.Name).ToArray());
                Assert.True(root.GetProperty("rss_mib").GetDouble() > 1);
                var phases = root.GetProperty("phases").EnumerateObject().Select(p => p.Name).ToList();
                Assert.Contains("window", phases);
                Assert.Contains("sprite cache read", phases);
                Assert.Contains(run == 0 ? "first sprites" : "window", phases);

                string log = File.ReadAllText(Path.Combine(tmp, "data" + run, "zingaro.log"));
                Assert.Contains(run == 0 ? "sprites generated" : "sprites from the cache", log);
                Assert.Single(Directory.GetFiles(Path.Combine(cache, "zingaro"), "sprites-*.bin"));
                Assert.Single(Directory.GetFiles(Path.Combine(cache, "zingaro"), "font-*.bin"));
                Assert.Equal(run == 1, log.Contains("glyphs (from the cache)"));
                shots.Add(Png.Read(shot));
            }
            // the same picture, but for the bar's progress (real time) and edges (the first start,
            // knowing nothing of the GPU yet, may multisample)
            var (a, b) = (shots[0], shots[1]);
            Assert.Equal((a.Width, a.Height, a.Channels), (b.Width, b.Height, b.Channels));
            int differ = 0;
            for (int i = 0; i + a.Channels <= a.Pixels.Length; i += a.Channels)
                for (int c = 0; c < 3; c++)
                    if (Math.Abs(a.Pixels[i + c] - b.Pixels[i + c]) > 24) { differ++; break; }
            Assert.True(differ < a.Width * a.Height / 100, $"{differ} pixels differ between the generated and the cached start");
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); } catch { }
        }
    }
}
