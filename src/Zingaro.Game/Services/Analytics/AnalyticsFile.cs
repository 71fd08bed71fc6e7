using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Zingaro.Engine;
using Zingaro.Game.Progress;

namespace Zingaro.Game.Services.Analytics;

/// <summary>
/// The desktop event log: one JSON line per event ({"event","time","backend","user","params"})
/// appended to analytics.jsonl in the data directory. Lines are queued by the game and written on
/// the thread pool at most every <see cref="FlushSeconds"/> seconds, and at once on pause and quit.
/// The file is moved to analytics.1.jsonl when it grows past <see cref="RotateBytes"/>.
/// I/O errors are logged once and the lines dropped; nothing is thrown back.
/// </summary>
public sealed class AnalyticsFile : IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const string RotatedName = "analytics.1.jsonl";
    public const long DefaultRotateBytes = 5L * 1024 * 1024;
    public const double FlushSeconds = 2.0;

    readonly ConcurrentQueue<string> _pending = new();
    readonly object _writeGate = new();
    readonly Timer _timer;
    bool _warned;

    public string Directory { get; }
    public long RotateBytes { get; set; } = DefaultRotateBytes;
    public string FilePath => Path.Combine(Directory, FileName);
    public string RotatedPath => Path.Combine(Directory, RotatedName);
    public int PendingCount => _pending.Count;

    public AnalyticsFile(string directory, bool autoFlush = true)
    {
        Directory = directory ?? "";
        if (autoFlush)
        {
            var period = TimeSpan.FromSeconds(FlushSeconds);
            _timer = new Timer(_ => Flush(), null, period, period);
        }
    }

    /// <summary>Queues one event line; cheap, never touches the disk.</summary>
    public void Append(string eventName, string backend, string user, Dictionary<string, object> parameters)
    {
        try { _pending.Enqueue(FormatLine(eventName, backend, user, parameters, Framework.Utility.GetCurrentTime())); }
        catch (Exception e) { WarnOnce("analytics: cannot format event " + eventName + ": " + e.Message); }
    }

    // the file stays open between flushes and the lines go out through one kept buffer: a flush
    // on the timer allocates nothing while the game runs
    FileStream _file;
    byte[] _bytes = new byte[8192];

    /// <summary>Writes every queued line now (pause, quit, and the timer).</summary>
    public void Flush()
    {
        if (_pending.IsEmpty) return;
        lock (_writeGate)
        {
            int used = 0;
            try
            {
                while (_pending.TryDequeue(out var line))
                {
                    int need = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
                    if (used + need > _bytes.Length)
                    {
                        if (used > 0) Write(used);
                        used = 0;
                        if (need > _bytes.Length) _bytes = new byte[need];
                    }
                    used += Encoding.UTF8.GetBytes(line, _bytes.AsSpan(used));
                    _bytes[used++] = (byte)'\n';
                }
                if (used > 0) Write(used);
            }
            catch (Exception e)
            {
                WarnOnce("analytics: cannot write " + FilePath + ": " + e.Message);
                CloseFile();
            }
        }
    }

    void Write(int count)
    {
        if (_file == null && !Open()) return;
        if (_file.Length > 0 && _file.Length + count > RotateBytes)
        {
            CloseFile();
            File.Move(FilePath, RotatedPath, overwrite: true);
            if (!Open()) return;
        }
        _file.Write(_bytes, 0, count);
    }

    bool Open()
    {
        System.IO.Directory.CreateDirectory(Directory);
        var path = FilePath;
        if (Engine.Storage.SafeFile.IsLink(path))
        {
            // a planted link would send the events into any file the player can write
            WarnOnce("analytics: " + path + " is a link; events are not written");
            return false;
        }
        _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        return true;
    }

    void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (Exception) { }
        _file = null;
    }

    void WarnOnce(string message)
    {
        if (_warned) return;
        _warned = true;
        Log.Warn(message);
    }

    public void Dispose()
    {
        _timer?.Dispose();
        Flush();
        lock (_writeGate) CloseFile();
    }

    public static string FormatLine(string eventName, string backend, string user, Dictionary<string, object> parameters, DateTime utc)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("event", eventName ?? "");
            w.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            if (!string.IsNullOrEmpty(backend)) w.WriteString("backend", backend);
            if (!string.IsNullOrEmpty(user)) w.WriteString("user", user);
            w.WriteStartObject("params");
            if (parameters != null)
                foreach (var (key, value) in parameters)
                {
                    w.WritePropertyName(key ?? "");
                    WriteValue(w, value);
                }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    // strings, integers and floats as themselves; everything else as its text ("True", "Bomb");
    // a booster stock entry as the amount it holds
    static void WriteValue(Utf8JsonWriter w, object value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case BoosterDataSave b: w.WriteNumberValue(b.Amount); break;
            default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
