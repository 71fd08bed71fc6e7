/*
 * Holds two dictionaries, ints and strings, in memory and mirrors them to one JSON file. The first
 * access through Data loads the file; later reads come from memory, and a setter that really
 * changes something rewrites the whole file through Save. Loading goes entry by entry, so a bad
 * value is logged and skipped or adjusted while its neighbours survive. Text that is not a JSON
 * object is renamed aside before the next Save can replace it. Open only switches the path and
 * drops the loaded store, so the following access loads again.
 */
using System.Text.Json;

namespace Zingaro.Engine.Storage;

/// <summary>
/// The persistent key-value store: ints and strings in one JSON file in the data directory.
/// Every change is written at once, atomically.
/// </summary>
public static class Prefs
{
    /// <summary>
    /// The property names are also the section names in the file, and Read matches them by hand;
    /// renaming one here without changing Read would make the saved section unknown.
    /// </summary>
    internal sealed class Store
    {
        public Dictionary<string, int> Ints { get; set; } = new();
        public Dictionary<string, string> Strings { get; set; } = new();
    }

    /// <summary>
    /// Null means not loaded yet; Data fills it on the next access.
    /// </summary>
    static Store _store;
    static string _path;

    /// <summary>
    /// Worked out on first use, so after Open(null) the data directory is asked for only when a
    /// path is needed.
    /// </summary>
    public static string FilePath => _path ??= Path.Combine(Device.DataDirectory, "prefs.json");

    /// <summary>Points the store at a file (or the default one) and forgets what was loaded.</summary>
    public static void Open(string path = null)
    {
        _path = path;
        _store = null;
    }

    static Store Data
    {
        get
        {
            if (_store != null) return _store;
            // Set before the file is read, so a failed read leaves an empty store in place and the
            // file is not tried again until Open is called.
            _store = new Store();
            string text = null;
            try
            {
                if (File.Exists(FilePath)) text = File.ReadAllText(FilePath);
            }
            catch (Exception e)
            {
                Log.Warn($"prefs file {FilePath} cannot be read ({e.Message}); starting with defaults");
                return _store;
            }
            if (text != null) Read(text, _store);
            return _store;
        }
    }

    /// <summary>
    /// Fills the store from the stored text key by key: a value of the wrong type loses only its own
    /// key (logged), so one bad value never costs the quest and challenge progress beside it. A
    /// text that is no JSON object is moved aside under a name of its own, never over an earlier one.
    /// </summary>
    static void Read(string text, Store store)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            Broken($"is not JSON ({e.Message})");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Broken("is not a JSON object"); return; }
            foreach (var section in root.EnumerateObject())
            {
                // Section names match in any case, so "ints" and "Ints" fill the same dictionary;
                // for a repeated key the later entry wins. The keys themselves stay
                // case-sensitive.
                bool ints = section.Name.Equals("Ints", StringComparison.OrdinalIgnoreCase);
                bool strings = section.Name.Equals("Strings", StringComparison.OrdinalIgnoreCase);
                if (!ints && !strings) { Log.Warn($"prefs file {FilePath}: unknown section '{section.Name}' ignored"); continue; }
                // A null section counts as empty and is passed over without a warning.
                if (section.Value.ValueKind == JsonValueKind.Null) continue;
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    Log.Warn($"prefs file {FilePath}: section '{section.Name}' is not an object; its keys are lost");
                    continue;
                }
                foreach (var entry in section.Value.EnumerateObject())
                {
                    if (ints) ReadInt(entry, store.Ints);
                    else ReadString(entry, store.Strings);
                }
            }
        }
    }

    static void ReadInt(JsonProperty entry, Dictionary<string, int> into)
    {
        var v = entry.Value;
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out int i)) { into[entry.Name] = i; return; }
            // Reached by numbers that are not plain 32-bit integers. They are cut toward zero and
            // clamped before the cast: 2.9 becomes 2, and 5e9 becomes 2147483647. A number too
            // large for a double, such as 1e400, reads as infinity and is dropped below.
            double d = v.GetDouble();
            if (double.IsFinite(d))
            {
                int kept = (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
                Log.Warn($"prefs file {FilePath}: key '{entry.Name}' holds {v.GetRawText()}, not a whole number in range; using {kept}");
                into[entry.Name] = kept;
                return;
            }
        }
        Log.Warn($"prefs file {FilePath}: key '{entry.Name}' holds {Shown(v)}, not a whole number; the key is dropped");
    }

    static void ReadString(JsonProperty entry, Dictionary<string, string> into)
    {
        var v = entry.Value;
        if (v.ValueKind == JsonValueKind.String) { into[entry.Name] = v.GetString(); return; }
        Log.Warn($"prefs file {FilePath}: key '{entry.Name}' holds {Shown(v)}, not a text; the key is dropped");
    }

    static string Shown(JsonElement v)
    {
        // Cuts the value to 40 characters to keep a long one from flooding the log.
        string raw = v.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "…";
    }

    /// <summary>Moves the unreadable file aside under a name no earlier failure has taken.</summary>
    static void Broken(string why)
    {
        string stamp = Clock.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = null;
        // The stamp is only exact to the second, so further failures within that second get -1, -2
        // and so on, up to -999.
        for (int n = 0; n < 1000 && aside == null; n++)
        {
            string candidate = FilePath + ".broken-" + stamp + (n == 0 ? "" : "-" + n);
            if (File.Exists(candidate)) continue;
            try { File.Move(FilePath, candidate, overwrite: false); aside = candidate; }
            catch (IOException) when (File.Exists(candidate)) { }
            catch (Exception e) { Log.Warn($"cannot move the prefs file aside: {e.Message}"); break; }
        }
        Log.Warn($"prefs file {FilePath} {why}; kept as {aside ?? "nothing"}, starting with defaults");
    }

    /// <summary>
    /// Ints and strings are separate, so one key can exist in both; DeleteKey removes both.
    /// </summary>
    public static bool HasKey(string key) => Data.Ints.ContainsKey(key) || Data.Strings.ContainsKey(key);
    public static int GetInt(string key, int fallback = 0) => Data.Ints.TryGetValue(key, out var v) ? v : fallback;
    public static string GetString(string key, string fallback = "") => Data.Strings.TryGetValue(key, out var v) ? v : fallback;

    public static void SetInt(string key, int value)
    {
        // An unchanged value returns here, which spares a disk write when the same value is set
        // repeatedly.
        if (Data.Ints.TryGetValue(key, out var old) && old == value) return;
        Data.Ints[key] = value;
        Save();
    }

    public static void SetString(string key, string value)
    {
        value ??= "";
        if (Data.Strings.TryGetValue(key, out var old) && old == value) return;
        Data.Strings[key] = value;
        Save();
    }

    public static void DeleteKey(string key)
    {
        // Both removals run before the test; joining the calls with || would skip the second once
        // the first succeeded.
        bool a = Data.Ints.Remove(key), b = Data.Strings.Remove(key);
        if (a || b) Save();
    }

    public static void DeleteAll()
    {
        Data.Ints.Clear();
        Data.Strings.Clear();
        Save();
    }

    /// <summary>
    /// A failed write is logged, not thrown. The change stays in memory and goes out with the next
    /// successful save, because the whole store is written each time.
    /// </summary>
    public static void Save()
    {
        try
        {
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(Data, EngineJsonContext.Default.Store));
        }
        catch (Exception e)
        {
            Log.Error($"cannot write prefs file {FilePath}: {e.Message}");
        }
    }
}
