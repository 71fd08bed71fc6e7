using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zingaro.Engine;
using Zingaro.Game.Framework;

namespace Zingaro.Game.Gameplay;

/// <summary>What the player did at one moment of a level, in the order it happened.</summary>
public sealed class ReplayEvent
{
    public const string Shot = "shot", Swap = "swap", Booster = "booster", Cancel = "cancel", Continue = "continue", ExtraMoves = "moves3";

    /// <summary>The kind of event: "shot", "swap", "booster", "cancel", "continue" or "moves3".</summary>
    [JsonPropertyName("t")] public string Type { get; set; }
    /// <summary>A shot's direction (normalised, as it was fired).</summary>
    [JsonPropertyName("x"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public float X { get; set; }
    [JsonPropertyName("y"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public float Y { get; set; }
    /// <summary>The booster armed ("Bomb", "Rainbow", "Thunder", "Laser").</summary>
    [JsonPropertyName("booster"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string BoosterName { get; set; }
    /// <summary>The moves a continue gave.</summary>
    [JsonPropertyName("moves"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public int Moves { get; set; }

    [JsonIgnore] public Vector2 Direction => new(X, Y);

    public override string ToString() => Type switch
    {
        Shot => string.Create(CultureInfo.InvariantCulture, $"shot ({X:0.####}, {Y:0.####})"),
        Booster => "booster " + BoosterName,
        Continue => $"continue +{Moves}",
        _ => Type,
    };
}

/// <summary>
/// One level as it was played: the level, the version of its board, the seed of the level's
/// random stream, and every shot, swap, booster and continue. Played back from the same seed, the
/// same events end the level the same way.
/// </summary>
public sealed class ReplayRecord
{
    public const int CurrentFormat = 1;

    [JsonPropertyName("format")] public int Format { get; set; } = CurrentFormat;
    /// <summary>The level as the player sees it (1-based).</summary>
    [JsonPropertyName("level")] public int Level { get; set; }
    /// <summary>A fingerprint of the level's board, moves and queue (<see cref="LevelVersionOf"/>).</summary>
    [JsonPropertyName("levelVersion")] public string LevelVersion { get; set; }
    [JsonPropertyName("seed")] public int Seed { get; set; }
    [JsonPropertyName("recorded")] public DateTime Recorded { get; set; }
    [JsonPropertyName("events")] public List<ReplayEvent> Events { get; set; } = new();
    /// <summary>How the level ended when it was played ("win", "lose", or "" when it was left).</summary>
    [JsonPropertyName("result")] public string Result { get; set; } = "";

    static readonly JsonSerializerOptions Options = new() { WriteIndented = false, TypeInfoResolver = Framework.PlainJsonContext.Default };

    public string ToJson() => JsonSerializer.Serialize(this, Options.Info<ReplayRecord>());

    /// <summary>Reads a replay; null with <paramref name="error"/> set when the text is not one.</summary>
    public static ReplayRecord FromJson(string json, out string error)
    {
        error = null;
        ReplayRecord r;
        try { r = JsonSerializer.Deserialize(json ?? "", Options.Info<ReplayRecord>()); }
        catch (JsonException e) { error = "not JSON: " + e.Message; return null; }
        catch (Exception e) { error = "unreadable: " + e.Message; return null; }
        if (r == null) { error = "empty"; return null; }
        if (r.Format != CurrentFormat) { error = $"replay format {r.Format}, this game reads format {CurrentFormat}"; return null; }
        if (r.Level < 1 || r.Level > GameConfig.MaxLevel) { error = $"level {r.Level} is not a level of this game"; return null; }
        r.Events ??= new List<ReplayEvent>();
        for (int i = 0; i < r.Events.Count; i++)
        {
            var e = r.Events[i];
            string bad = e == null ? "missing" : e.Type switch
            {
                ReplayEvent.Shot => float.IsFinite(e.X) && float.IsFinite(e.Y) && e.Y > 0.1f ? null : $"a shot along ({e.X}, {e.Y}) cannot be fired",
                ReplayEvent.Booster => Enum.TryParse<BoosterType>(e.BoosterName, out var b) && b != BoosterType.None ? null : $"no booster '{e.BoosterName}'",
                ReplayEvent.Continue => e.Moves > 0 ? null : "a continue without moves",
                ReplayEvent.Swap or ReplayEvent.Cancel or ReplayEvent.ExtraMoves => null,
                _ => $"unknown event '{e.Type}'",
            };
            if (bad != null) { error = $"event {i + 1}: {bad}"; return null; }
        }
        return r;
    }

    /// <summary>
    /// The fingerprint of a level as it is played: its columns, rows, moves, colours, preset queue
    /// and every cell. A level file changed since the replay was recorded gives another value.
    /// </summary>
    public static string LevelVersionOf(LevelConfig level)
    {
        if (level == null) return "";
        ulong h = 14695981039346656037UL;
        void Mix(int v) { unchecked { for (int i = 0; i < 4; i++) { h ^= (byte)(v >> (8 * i)); h *= 1099511628211UL; } } }
        Mix(level.NumColl); Mix(level.NumRow); Mix(level.MoveLeft);
        Mix(level.NumStar1); Mix(level.NumStar2); Mix(level.NumStar3);
        if (level.Colors != null) foreach (int c in level.Colors) Mix(c);
        Mix(-1);
        if (level.StartBalls != null) foreach (var b in level.StartBalls) { Mix(b?.C ?? -9); Mix(b?.T ?? -9); }
        Mix(-2);
        if (level.LevelRowInfo != null)
            foreach (var row in level.LevelRowInfo)
            {
                if (row?.Cells != null) foreach (var b in row.Cells) { Mix(b?.C ?? -9); Mix(b?.T ?? -9); }
                Mix(-3);
            }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The replays kept in "replays/" in the data directory: one small JSON file per level played,
/// named by the time it was recorded, the last <see cref="Keep"/> kept.
/// </summary>
public static class ReplayStore
{
    public const int Keep = 50;

    public static string Directory => Path.Combine(Device.DataDirectory, "replays");

    /// <summary>Writes the replay and drops the oldest beyond <see cref="Keep"/>; the path written, or null (logged).</summary>
    public static string Save(ReplayRecord r)
    {
        if (r == null) return null;
        try
        {
            string path = NewPath(r);
            Write(path, r.ToJson());
            return path;
        }
        catch (Exception e)
        {
            Log.Error("replay: cannot write the replay: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The replay's text is made now (the record goes on changing once a new level starts); the
    /// file is written, flushed and the oldest dropped on a worker, one replay after the other, so
    /// that the frame that ends a level does not wait for the disk. The path it will have, or null
    /// (logged). <see cref="WaitForWrites"/> waits for those still on their way.
    /// </summary>
    public static string SaveInBackground(ReplayRecord r)
    {
        if (r == null) return null;
        string path, json;
        try
        {
            path = NewPath(r);
            json = r.ToJson();
        }
        catch (Exception e)
        {
            Log.Error("replay: cannot write the replay: " + e.Message);
            return null;
        }
        lock (WriteGate)
        {
            _writes = _writes.ContinueWith(_ =>
            {
                try { Write(path, json); }
                catch (Exception e) { Log.Error($"replay: cannot write the replay {path}: {e.Message}"); }
            }, TaskScheduler.Default);
        }
        return path;
    }

    /// <summary>Waits (at most <paramref name="timeout"/>) for the replays being written in the background; true when all are on disk.</summary>
    public static bool WaitForWrites(TimeSpan timeout)
    {
        Task last;
        lock (WriteGate) last = _writes;
        try { return last.Wait(timeout); }
        catch (Exception) { return true; } // a failed write was logged where it failed
    }

    static readonly object WriteGate = new();
    static Task _writes = Task.CompletedTask;

    static string NewPath(ReplayRecord r)
    {
        System.IO.Directory.CreateDirectory(Directory);
        string name = r.Recorded.ToUniversalTime().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + $"-level{r.Level}.json";
        string path = Path.Combine(Directory, name);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(Directory, Path.GetFileNameWithoutExtension(name) + "-" + n + ".json");
        return path;
    }

    static void Write(string path, string json)
    {
        Engine.Storage.AtomicFile.WriteAllText(path, json);
        Trim();
    }

    /// <summary>The replay files, oldest first.</summary>
    public static List<string> Files()
    {
        if (!System.IO.Directory.Exists(Directory)) return new List<string>();
        var files = System.IO.Directory.GetFiles(Directory, "*.json").ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    static void Trim()
    {
        var files = Files();
        for (int i = 0; i < files.Count - Keep; i++)
        {
            try { File.Delete(files[i]); }
            catch (Exception e) { Log.Warn($"replay: cannot remove the old replay {files[i]}: {e.Message}"); }
        }
    }
}
