namespace Zingaro.Engine;

/// <summary>Log lines go to the console and, once a file is attached, to a log file.</summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter _file;
    static string _filePath;

    /// <summary>Size at which the log file is rotated: it becomes the previous log (one kept), and a new one starts.</summary>
    public static long RotateBytes = 2L * 1024 * 1024;

    /// <summary>Where the previous log goes when the log is rotated: "zingaro.log" → "zingaro.1.log".</summary>
    public static string PreviousPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + ".1" + Path.GetExtension(path));

    /// <summary>Lines seen since start-up, kept for tests and the in-game console (bounded).</summary>
    public static readonly List<string> Recent = new();
    public const int RecentLimit = 500;

    /// <summary>When false nothing is written to the console (tests keep it quiet).</summary>
    public static bool ToConsole = true;

    public static event Action<string> OnLine;

    /// <summary>
    /// Appends the log to a file from now on. A path that is a link is refused: with a data
    /// directory another user can write, a planted link would make the game append to any file
    /// the player can write.
    /// </summary>
    public static void AttachFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _filePath = null;
            try
            {
                string full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                if (Storage.SafeFile.IsLink(full))
                {
                    Write("WARN", "log file " + full + " is a link; it is not opened and the log goes to the console only");
                    return;
                }
                _file = Open(full);
                _filePath = full;
            }
            catch (Exception e)
            {
                _file = null;
                Write("WARN", "cannot open log file " + path + ": " + e.Message);
            }
        }
    }

    static StreamWriter Open(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };

    /// <summary>Past the size limit: the current file becomes the previous one (replacing it) and a new file starts.</summary>
    static void RotateIfFull()
    {
        if (_file == null || _filePath == null) return;
        long length;
        try { length = _file.BaseStream.Length; } catch { return; }
        if (length < RotateBytes) return;
        try
        {
            _file.Dispose();
            _file = null;
            File.Move(_filePath, PreviousPath(_filePath), overwrite: true); // a rename never follows a link
            if (Storage.SafeFile.IsLink(_filePath)) { _filePath = null; return; }
            _file = Open(_filePath);
        }
        catch
        {
            try { _file ??= Open(_filePath); } catch { _file = null; }
        }
    }

    public static void DetachFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; _filePath = null; }
    }

    public static void Info(string message) => Write("INFO", message);
    public static void Warn(string message) => Write("WARN", message);
    public static void Error(string message) => Write("ERROR", message);

    static void Write(string level, string message)
    {
        // one event, one line: texts from files and the network may hold newlines or terminal codes
        string line = $"{DateTime.UtcNow:HH:mm:ss.fff} [{level}] {Escape(message)}";
        lock (Gate)
        {
            Recent.Add(line);
            if (Recent.Count > RecentLimit) Recent.RemoveRange(0, Recent.Count - RecentLimit);
            if (ToConsole) Console.WriteLine(line);
            try { RotateIfFull(); _file?.WriteLine(line); } catch { /* a full disk must not stop play */ }
        }
        Interlocked.Increment(ref _lineCount);
        OnLine?.Invoke(line);
    }

    /// <summary>Control characters (newlines, escape codes, line separators) as visible escapes, so that a logged text cannot forge lines.</summary>
    public static string Escape(string message)
    {
        if (string.IsNullOrEmpty(message)) return message ?? "";
        int i = 0;
        while (i < message.Length && !NeedsEscape(message[i])) i++;
        if (i == message.Length) return message;
        var sb = new System.Text.StringBuilder(message.Length + 16);
        sb.Append(message, 0, i);
        for (; i < message.Length; i++)
        {
            char c = message[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("x4"),
            });
        }
        return sb.ToString();
    }

    static bool NeedsEscape(char c) => c < 0x20 || c == 0x7F || (c >= 0x80 && c < 0xA0) || c == '\u2028' || c == '\u2029';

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
