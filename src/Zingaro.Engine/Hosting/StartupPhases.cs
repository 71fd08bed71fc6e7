using System.Diagnostics;

namespace Zingaro.Engine;

/// <summary>
/// Named steps of the start-up with how long each took, for the --perf summary and the log.
/// <c>using (StartupPhases.Time("fonts")) { ... }</c> records one; a step timed twice adds up.
/// Safe to call from worker threads.
/// </summary>
public static class StartupPhases
{
    static readonly object Gate = new();
    static readonly List<(string Name, double Ms)> List = new();

    public readonly struct Scope : IDisposable
    {
        readonly string _name;
        readonly long _start;
        internal Scope(string name) { _name = name; _start = Stopwatch.GetTimestamp(); }
        public void Dispose() { if (_name != null) Add(_name, Stopwatch.GetElapsedTime(_start).TotalMilliseconds); }
    }

    public static Scope Time(string name) => new(name);

    public static void Add(string name, double ms)
    {
        if (string.IsNullOrEmpty(name)) return;
        lock (Gate)
        {
            for (int i = 0; i < List.Count; i++)
                if (List[i].Name == name) { List[i] = (name, List[i].Ms + ms); return; }
            List.Add((name, ms));
        }
    }

    /// <summary>The steps so far, in the order they were first recorded.</summary>
    public static IReadOnlyList<(string Name, double Ms)> Snapshot()
    {
        lock (Gate) return List.ToArray();
    }

    public static void Clear() { lock (Gate) List.Clear(); }
}
