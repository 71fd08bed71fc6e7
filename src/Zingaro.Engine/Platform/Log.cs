namespace Zingaro.Engine;

/// <summary>Log lines go to the console and, once a file is attached, to a log file.</summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter _file;

    /// <summary>Lines seen since start-up, kept for tests and the in-game console (bounded).</summary>
    public static readonly List<string> Recent = new();
    public const int RecentLimit = 500;

    /// <summary>When false nothing is written to the console (tests keep it quiet).</summary>
    public static bool ToConsole = true;

    public static event Action<string> OnLine;

    public static void AttachFile(string path)
    {
        lock (Gate)
        {
            try
            {
                _file?.Dispose();
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                _file = null;
                Write("WARN", "cannot open log file " + path + ": " + e.Message);
            }
        }
    }

    public static void DetachFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    public static void Info(string message) => Write("INFO", message);
    public static void Warn(string message) => Write("WARN", message);
    public static void Error(string message) => Write("ERROR", message);

    static void Write(string level, string message)
    {
        string line = $"{DateTime.UtcNow:HH:mm:ss.fff} [{level}] {message}";
        lock (Gate)
        {
            Recent.Add(line);
            if (Recent.Count > RecentLimit) Recent.RemoveRange(0, Recent.Count - RecentLimit);
            if (ToConsole) Console.WriteLine(line);
            try { _file?.WriteLine(line); } catch { /* a full disk must not stop play */ }
        }
        Interlocked.Increment(ref _lineCount);
        OnLine?.Invoke(line);
    }

    /// <summary>True when a line containing <paramref name="fragment"/> was logged since the last <see cref="ClearRecent"/>.</summary>
    public static bool Saw(string fragment)
    {
        lock (Gate) return Recent.Any(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>A copy of the last <paramref name="count"/> recent lines, oldest first.</summary>
    public static string[] Snapshot(int count)
    {
        lock (Gate)
        {
            int n = Math.Clamp(count, 0, Recent.Count);
            return Recent.GetRange(Recent.Count - n, n).ToArray();
        }
    }

    /// <summary>Grows by one with every line logged (a cheap way to see that something new came in).</summary>
    public static long LineCount => Interlocked.Read(ref _lineCount);
    static long _lineCount;

    public static void ClearRecent() { lock (Gate) Recent.Clear(); }
}
