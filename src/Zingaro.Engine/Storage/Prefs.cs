using System.Text.Json;

namespace Zingaro.Engine.Storage;

/// <summary>
/// The persistent key-value store: ints and strings in one JSON file in the data directory.
/// Every change is written at once, atomically.
/// </summary>
public static class Prefs
{
    sealed class Store
    {
        public Dictionary<string, int> Ints { get; set; } = new();
        public Dictionary<string, string> Strings { get; set; } = new();
    }

    static Store _store;
    static string _path;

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
            _store = new Store();
            try
            {
                if (File.Exists(FilePath))
                {
                    var loaded = JsonSerializer.Deserialize<Store>(File.ReadAllText(FilePath));
                    if (loaded != null)
                    {
                        _store.Ints = loaded.Ints ?? new();
                        _store.Strings = loaded.Strings ?? new();
                    }
                }
            }
            catch (Exception e)
            {
                Log.Warn($"prefs file {FilePath} is unreadable ({e.Message}); starting with defaults");
                try { File.Move(FilePath, FilePath + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss"), true); } catch { }
            }
            return _store;
        }
    }

    public static bool HasKey(string key) => Data.Ints.ContainsKey(key) || Data.Strings.ContainsKey(key);
    public static int GetInt(string key, int fallback = 0) => Data.Ints.TryGetValue(key, out var v) ? v : fallback;
    public static string GetString(string key, string fallback = "") => Data.Strings.TryGetValue(key, out var v) ? v : fallback;

    public static void SetInt(string key, int value)
    {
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
        bool a = Data.Ints.Remove(key), b = Data.Strings.Remove(key);
        if (a || b) Save();
    }

    public static void DeleteAll()
    {
        Data.Ints.Clear();
        Data.Strings.Clear();
        Save();
    }

    public static void Save()
    {
        try
        {
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(Data));
        }
        catch (Exception e)
        {
            Log.Error($"cannot write prefs file {FilePath}: {e.Message}");
        }
    }
}
