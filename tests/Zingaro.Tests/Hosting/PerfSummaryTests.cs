/*
 * Pins the JSON that PerfSummary writes, the percentile rule behind its CPU figures, and the
 * startup phase list that has the same name-and-milliseconds shape as its phases. Written
 * serialises a summary to memory and parses it back, and Keys lists an object's property names in
 * document order, so comparing them checks order as well as presence. StartupPhases is static, so
 * its test clears it before and after use.
 */
using System.Text.Json;
using Zingaro.Engine;

namespace Zingaro.Tests.Hosting;

/// <summary>The --perf file: its keys and nesting exactly, null where a figure was not reached, percentiles by nearest rank.</summary>
public class PerfSummaryTests
{
    static JsonElement Written(PerfSummary s)
    {
        using var ms = new MemoryStream();
        s.Write(ms);
        // Clone detaches the element from its JsonDocument, so callers can hold it without keeping
        // the document.
        return JsonDocument.Parse(ms.ToArray()).RootElement.Clone();
    }

    static string[] Keys(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void TheSummaryHasExactlyTheKeysToolsRead()
    {
        // The samples are out of order on purpose. Of three, p50 takes rank 2 (1.5 rounded up),
        // which is 0.2, and p99 takes rank 3, which is 0.3.
        var s = new PerfSummary
        {
            FirstFrameMs = 412.5, MenuMs = 1210, Frames = 3, CpuSamples = new[] { 0.2f, 0.1f, 0.3f }, CpuMean = 0.2, CpuMax = 0.3,
            AllocMean = 0, AllocMax = 0, Gen0 = 1, Gen1 = 0, Gen2 = 0, RssMib = 180.25,
            Phases = new[] { ("window", 80.0), ("fonts", 45.5) },
        };
        var root = Written(s);
        Assert.Equal(new[] { "first_frame_ms", "menu_ms", "frames", "cpu_ms", "alloc_bytes_per_frame", "gc", "rss_mib", "phases" }, Keys(root));
        Assert.Equal(new[] { "mean", "p50", "p99", "max" }, Keys(root.GetProperty("cpu_ms")));
        Assert.Equal(new[] { "mean", "max" }, Keys(root.GetProperty("alloc_bytes_per_frame")));
        Assert.Equal(new[] { "gen0", "gen1", "gen2" }, Keys(root.GetProperty("gc")));
        Assert.Equal(new[] { "window", "fonts" }, Keys(root.GetProperty("phases")));
        Assert.Equal(412.5, root.GetProperty("first_frame_ms").GetDouble());
        Assert.Equal(1210, root.GetProperty("menu_ms").GetDouble());
        Assert.Equal(3, root.GetProperty("frames").GetInt32());
        // Compared to five decimals because the samples are floats, and 0.2f widened to double is
        // not exactly 0.2.
        Assert.Equal(0.2, root.GetProperty("cpu_ms").GetProperty("p50").GetDouble(), 5);
        Assert.Equal(0.3, root.GetProperty("cpu_ms").GetProperty("p99").GetDouble(), 5);
        Assert.Equal(1, root.GetProperty("gc").GetProperty("gen0").GetInt32());
        Assert.Equal(45.5, root.GetProperty("phases").GetProperty("fonts").GetDouble());
    }

    [Fact]
    public void FiguresNotReachedAreNullAndAnEmptyRunIsStillWhole()
    {
        // JSON has no NaN, so a mean that could not be computed is written as null, whereas a
        // percentile of no samples is 0.
        var root = Written(new PerfSummary { FirstFrameMs = null, MenuMs = null, CpuMean = double.NaN });
        Assert.Equal(JsonValueKind.Null, root.GetProperty("first_frame_ms").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("menu_ms").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("cpu_ms").GetProperty("mean").ValueKind);
        Assert.Equal(0, root.GetProperty("cpu_ms").GetProperty("p99").GetDouble());
        Assert.Empty(Keys(root.GetProperty("phases")));
    }

    /// <summary>
    /// The rank is share times count, rounded up, in the sorted samples: for four samples 0.5 gives
    /// rank 2, and 0.99 gives 3.96, so rank 4. The long row holds enough ones that the rank at 0.99
    /// stops before the single 30, so one slow frame does not move p99.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 5 }, 0.5, 5)]
    [InlineData(new float[] { 4, 1, 3, 2 }, 0.5, 2)]
    [InlineData(new float[] { 4, 1, 3, 2 }, 0.99, 4)]
    [InlineData(new float[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 30 }, 0.99, 1)]
    [InlineData(new float[0], 0.5, 0)]
    public void PercentilesTakeTheNearestRank(float[] samples, double share, double expected)
    {
        Assert.Equal(expected, PerfSummary.Percentile(samples, share), 5);
    }

    [Fact]
    public void StartupPhasesAddUpByNameInTheOrderFirstSeen()
    {
        StartupPhases.Clear();
        StartupPhases.Add("uploads", 2);
        StartupPhases.Add("fonts", 5);
        // Adds to the existing entry, giving 2 + 3 = 5, and leaves "uploads" in first place.
        StartupPhases.Add("uploads", 3);
        using (StartupPhases.Time("timed")) { }
        var list = StartupPhases.Snapshot();
        Assert.Equal(new[] { "uploads", "fonts", "timed" }, list.Select(p => p.Name).ToArray());
        Assert.Equal(5, list[0].Ms);
        // An empty block may measure as zero, so only a negative time is wrong.
        Assert.True(list[2].Ms >= 0);
        StartupPhases.Clear();
    }
}
