using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Zingaro.Engine;

/// <summary>
/// Assets by path ("Levels/Level12", "Balls"): JSON files under the assets directory, and
/// objects registered in code (views are built in code and registered by identifier).
/// </summary>
public static class Assets
{
    static readonly Dictionary<string, Func<object>> Registry = new(StringComparer.Ordinal);

    public static string Root => Device.AssetsDirectory;

    public static void Register(string path, Func<object> factory) => Registry[path] = factory;
    public static bool IsRegistered(string path) => Registry.ContainsKey(path);

    public static object LoadRegistered(string path)
        => Registry.TryGetValue(path, out var f) ? f() : null;

    /// <summary>Full path of a file asset, refusing paths that climb out of the assets directory.</summary>
    public static string FullPath(string path, string extension = "")
    {
        if (string.IsNullOrEmpty(path) || path.Contains("..") || Path.IsPathRooted(path)) return null;
        string full = Path.GetFullPath(Path.Combine(Root, path + extension));
        string root = Path.GetFullPath(Root) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    public static bool Exists(string path, string extension = ".json")
    {
        var f = FullPath(path, extension);
        return f != null && File.Exists(f);
    }

    /// <summary>Text of a file asset, or null (with a log line) when it is missing or unreadable.</summary>
    public static string LoadText(string path, string extension = ".json")
    {
        var f = FullPath(path, extension);
        if (f == null) { Log.Error($"asset path '{path}' is not allowed"); return null; }
        try
        {
            if (!File.Exists(f)) { Log.Error($"asset '{path}' not found ({f})"); return null; }
            return File.ReadAllText(f);
        }
        catch (Exception e)
        {
            Log.Error($"asset '{path}' cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A JSON asset as a record, read with <paramref name="type"/> (the record's build-time
    /// description and the options it is read with); null with a log line naming the file and the problem.
    /// </summary>
    public static T LoadJson<T>(string path, JsonTypeInfo<T> type) where T : class
    {
        string text = LoadText(path);
        if (text == null) return null;
        try
        {
            var v = JsonSerializer.Deserialize(text, type);
            if (v == null) Log.Error($"asset '{path}' is empty");
            return v;
        }
        catch (JsonException e)
        {
            Log.Error($"asset '{path}' is not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>Names of the file assets in a folder (without extension), e.g. "Levels" → "Level1"….</summary>
    public static IEnumerable<string> List(string folder, string extension = ".json")
    {
        var dir = FullPath(folder);
        if (dir == null || !Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir, "*" + extension).Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
    }
}
