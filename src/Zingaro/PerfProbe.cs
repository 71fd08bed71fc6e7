using System.Diagnostics;
using Zingaro.Engine;
using Zingaro.Engine.RaylibBackend;
using Zingaro.Game.Framework;

namespace Zingaro;

/// <summary>
/// The --perf summary: listens to the window host and writes, at exit, one JSON object with how long
/// the start took (to the first drawn frame and to the drawn main menu), our CPU per frame (the
/// game's update and draw list, not the GPU's drawing), the bytes allocated per frame by the whole
/// process, the collections by generation, the resident memory and the start-up phases.
/// Frame figures count the frames after the start-up: from one second after the first frame drawn
/// with no loading screen up and every picture uploaded. Nothing is allocated per frame.
/// </summary>
public sealed class PerfProbe : IHostProbe
{
    const int MaxSamples = 60 * 60 * 60; // an hour of frames; later frames still count in mean and max
    const double SettleSeconds = 1.0;

    readonly string _path;
    readonly DateTime _processStart;
    readonly float[] _cpu = new float[MaxSamples];
    readonly int[] _gcAtStart = new int[3];

    long _frameStart;
    double? _firstFrameMs, _menuMs;
    bool _settled;
    long _settleAt;
    int _frames, _samples;
    double _cpuSum, _cpuMax;
    long _lastAllocated, _allocSum, _allocMax;

    public PerfProbe(string path)
    {
        _path = path;
        _processStart = ProcessStart();
    }

    /// <summary>Milliseconds since the process started.</summary>
    public double SinceStart => (DateTime.UtcNow - _processStart).TotalMilliseconds;

    static DateTime ProcessStart()
    {
        try { return Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception) { return DateTime.UtcNow; }
    }

    public void WindowOpened(string renderer) => StartupPhases.Add("to window", SinceStart);

    public void FrameBegin() => _frameStart = Stopwatch.GetTimestamp();

    public void FrameUpdated()
    {
        if (_firstFrameMs == null) StartupPhases.Add("first frame update", Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds);
        if (!_settled) return;
        double ms = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        _frames++;
        _cpuSum += ms;
        if (ms > _cpuMax) _cpuMax = ms;
        if (_samples < MaxSamples) _cpu[_samples++] = (float)ms;
    }

    public void FramePresented()
    {
        if (_firstFrameMs == null)
        {
            _firstFrameMs = SinceStart;
            StartupPhases.Add("first frame drawn", Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds);
        }
        // until it is seen: is the main menu open (walks the few open views, allocates nothing)
        if (_menuMs == null && CanvasManager.IsSpecificUIShown(GlobalInfo.UIMenuMain) != null) _menuMs = SinceStart;
        if (_settled)
        {
            long now = GC.GetTotalAllocatedBytes(true);
            long delta = now - _lastAllocated;
            _lastAllocated = now;
            _allocSum += delta;
            if (delta > _allocMax) _allocMax = delta;
            return;
        }
        if (_settleAt == 0)
        {
            if (Application.BackgroundLoading || CanvasManager.IsSpecificUIShown(GlobalInfo.UILoading) != null) return;
            _settleAt = Stopwatch.GetTimestamp() + (long)(SettleSeconds * Stopwatch.Frequency);
            return;
        }
        if (Stopwatch.GetTimestamp() < _settleAt) return;
        _settled = true;
        for (int g = 0; g < 3; g++) _gcAtStart[g] = GC.CollectionCount(g);
        _lastAllocated = GC.GetTotalAllocatedBytes(true);
    }

    public void Closing()
    {
        var cpu = new float[_samples];
        Array.Copy(_cpu, cpu, _samples);
        var summary = new PerfSummary
        {
            FirstFrameMs = _firstFrameMs, MenuMs = _menuMs, Frames = _frames, CpuSamples = cpu,
            CpuMean = _frames > 0 ? _cpuSum / _frames : 0, CpuMax = _cpuMax,
            AllocMean = _frames > 0 ? (double)_allocSum / _frames : 0, AllocMax = _allocMax,
            Gen0 = Collections(0), Gen1 = Collections(1), Gen2 = Collections(2),
            RssMib = Environment.WorkingSet / 1048576.0, Phases = StartupPhases.Snapshot(),
        };
        try
        {
            summary.WriteFile(_path);
            Log.Info($"perf: summary written to {_path}; managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB");
        }
        catch (Exception e) { Log.Error("perf: cannot write " + _path + ": " + e.Message); }
    }

    int Collections(int gen) => _settled ? GC.CollectionCount(gen) - _gcAtStart[gen] : 0;
}
