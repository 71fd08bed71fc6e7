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
///
/// With the environment variable <c>ZINGARO_PERF_FRAMES=MS</c> set as well, the log gets, at exit,
/// one line for each counted frame that took MS milliseconds or more of our CPU or allocated
/// anything: its number, CPU, bytes (all threads, and the frame's own), collections, the methods
/// compiled in it by the JIT and their time, whether the autosave ran in it, the level open
/// and the top view. The lines are kept in a fixed table while the game runs, so noting them costs
/// the frames nothing.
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
        string threshold = Environment.GetEnvironmentVariable(FramesVariable);
        if (threshold != null && double.TryParse(threshold, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double ms) && ms >= 0)
        {
            _noteMs = ms;
            _notes = new FrameNote[MaxNotes];
        }
    }

    /// <summary>The environment variable that asks for the frame notes (a CPU threshold in ms).</summary>
    public const string FramesVariable = "ZINGARO_PERF_FRAMES";
    const int MaxNotes = 4096;

    struct FrameNote
    {
        public int Frame, Level, Autosaves, JitMethods;
        public float JitMs;
        public float CpuMs;
        public long Bytes, FrameThreadBytes;
        public int Gen0, Gen1, Gen2;
        public string View;
    }

    readonly FrameNote[] _notes;
    readonly double _noteMs;
    int _noteCount, _autosavesBefore;
    long _threadBytesBefore, _jitMethodsBefore;
    TimeSpan _jitTimeBefore;
    float _lastCpu;
    readonly int[] _gcBefore = new int[3];

    /// <summary>Milliseconds since the process started.</summary>
    public double SinceStart => (DateTime.UtcNow - _processStart).TotalMilliseconds;

    static DateTime ProcessStart()
    {
        try { return Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception) { return DateTime.UtcNow; }
    }

    public void WindowOpened(string renderer) => StartupPhases.Add("to window", SinceStart);

    public void FrameBegin()
    {
        if (_notes != null)
        {
            _autosavesBefore = GameManager.AutosaveSteps;
            for (int g = 0; g < 3; g++) _gcBefore[g] = GC.CollectionCount(g);
            _threadBytesBefore = GC.GetAllocatedBytesForCurrentThread();
            _jitMethodsBefore = System.Runtime.JitInfo.GetCompiledMethodCount(true);
            _jitTimeBefore = System.Runtime.JitInfo.GetCompilationTime(true);
        }
        _frameStart = Stopwatch.GetTimestamp();
    }

    public void FrameUpdated()
    {
        if (_firstFrameMs == null) StartupPhases.Add("first frame update", Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds);
        if (!_settled) return;
        double ms = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        _frames++;
        _cpuSum += ms;
        if (ms > _cpuMax) _cpuMax = ms;
        if (_samples < MaxSamples) _cpu[_samples++] = (float)ms;
        _lastCpu = (float)ms;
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
            if (_notes != null && (delta > 0 || _lastCpu >= _noteMs)) Note(delta);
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
        WriteNotes();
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

    void Note(long bytes)
    {
        if (_noteCount >= MaxNotes) return;
        var lm = Zingaro.Game.Gameplay.LevelManager.I;
        _notes[_noteCount++] = new FrameNote
        {
            Frame = _frames, CpuMs = _lastCpu, Bytes = bytes, FrameThreadBytes = GC.GetAllocatedBytesForCurrentThread() - _threadBytesBefore,
            Gen0 = GC.CollectionCount(0) - _gcBefore[0], Gen1 = GC.CollectionCount(1) - _gcBefore[1], Gen2 = GC.CollectionCount(2) - _gcBefore[2],
            Autosaves = GameManager.AutosaveSteps - _autosavesBefore,
            JitMethods = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(true) - _jitMethodsBefore),
            JitMs = (float)(System.Runtime.JitInfo.GetCompilationTime(true) - _jitTimeBefore).TotalMilliseconds,
            Level = lm != null && lm.IsActiveAndEnabled ? lm.LevelView : 0,
            View = CanvasManager.GetCurrentMenu()?.UIIdentifier,
        };
    }

    void WriteNotes()
    {
        if (_notes == null) return;
        Log.Info($"perf: {_noteCount} frames of {_frames} took {_noteMs} ms or more or allocated" + (_noteCount >= MaxNotes ? " (the first ones)" : ""));
        for (int i = 0; i < _noteCount; i++)
        {
            var n = _notes[i];
            Log.Info($"perf: frame {n.Frame} cpu {n.CpuMs:0.000} ms, {n.Bytes} B ({n.FrameThreadBytes} on the frame's thread), gc {n.Gen0}/{n.Gen1}/{n.Gen2}"
                     + (n.JitMethods > 0 ? $", jit {n.JitMethods} methods {n.JitMs:0.0} ms" : "") + (n.Autosaves > 0 ? ", autosave" : "") + (n.Level > 0 ? $", level {n.Level}" : "") + $", view {n.View ?? "-"}");
        }
    }

    int Collections(int gen) => _settled ? GC.CollectionCount(gen) - _gcAtStart[gen] : 0;
}
