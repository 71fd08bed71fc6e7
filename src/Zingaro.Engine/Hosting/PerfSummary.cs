using System.Text.Json;

namespace Zingaro.Engine;

/// <summary>
/// The figures of one run as the --perf file holds them. Keys: first_frame_ms, menu_ms (null when
/// no menu was reached), frames, cpu_ms {mean, p50, p99, max}, alloc_bytes_per_frame {mean, max},
/// gc {gen0, gen1, gen2}, rss_mib, phases {name: ms}.
/// </summary>
public sealed class PerfSummary
{
    public double? FirstFrameMs, MenuMs;
    public int Frames;
    /// <summary>Our CPU per frame in milliseconds, one a counted frame (may be fewer than <see cref="Frames"/>).</summary>
    public float[] CpuSamples = Array.Empty<float>();
    public double CpuMean, CpuMax;
    public double AllocMean;
    public long AllocMax;
    public int Gen0, Gen1, Gen2;
    public double RssMib;
    public IReadOnlyList<(string Name, double Ms)> Phases = Array.Empty<(string, double)>();

    /// <summary>The value at or below which the given share of the samples lie (nearest rank).</summary>
    public static double Percentile(float[] samples, double share)
    {
        if (samples == null || samples.Length == 0) return 0;
        var sorted = (float[])samples.Clone();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(share * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public void Write(Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        Number(w, "first_frame_ms", FirstFrameMs);
        Number(w, "menu_ms", MenuMs);
        w.WriteNumber("frames", Frames);
        w.WriteStartObject("cpu_ms");
        Number(w, "mean", CpuMean);
        Number(w, "p50", Percentile(CpuSamples, 0.50));
        Number(w, "p99", Percentile(CpuSamples, 0.99));
        Number(w, "max", CpuMax);
        w.WriteEndObject();
        w.WriteStartObject("alloc_bytes_per_frame");
        Number(w, "mean", AllocMean);
        w.WriteNumber("max", AllocMax);
        w.WriteEndObject();
        w.WriteStartObject("gc");
        w.WriteNumber("gen0", Gen0);
        w.WriteNumber("gen1", Gen1);
        w.WriteNumber("gen2", Gen2);
        w.WriteEndObject();
        Number(w, "rss_mib", RssMib);
        w.WriteStartObject("phases");
        foreach (var (name, ms) in Phases) Number(w, name, ms);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
    }

    /// <summary>Writes the file whole (a crash leaves the old one or none, never half of one).</summary>
    public void WriteFile(string path)
    {
        using var ms = new MemoryStream();
        Write(ms);
        Storage.AtomicFile.WriteAllBytes(path, ms.ToArray());
    }

    static void Number(Utf8JsonWriter w, string name, double? value)
    {
        if (value is double v && double.IsFinite(v)) w.WriteNumber(name, Math.Round(v, 3));
        else w.WriteNull(name);
    }
}
