using System.Text.Json;
using Zingaro.Engine;

namespace Zingaro.Game.Settings;

/// <summary>
/// The sound slots as shipped in assets/Sounds/catalogue.json: slot name → file and volume.
/// Clip names are the file names without extension; lengths come from the WAV headers.
/// </summary>
public static class SoundCatalogue
{
    public const string AssetPath = "Sounds/catalogue";
    public const string Folder = "Sounds";

    public sealed class Entry
    {
        public string file;
        public float volume = 1f;
        public bool loop;
    }

    /// <summary>Reads the catalogue; an empty map (with a log line) when it is missing or broken.</summary>
    public static Dictionary<string, SoundInfo> Load(string assetPath = AssetPath)
    {
        var result = new Dictionary<string, SoundInfo>(StringComparer.Ordinal);
        if (!Assets.Exists(assetPath))
        {
            Log.Warn($"sound catalogue '{assetPath}' not found under {Assets.Root}; the game stays silent");
            return result;
        }
        string text = Assets.LoadText(assetPath);
        if (text == null) return result;

        Dictionary<string, Entry> raw;
        try
        {
            raw = JsonSerializer.Deserialize(text, Framework.GameJson.Asset<Dictionary<string, Entry>>());
        }
        catch (JsonException e)
        {
            Log.Error($"sound catalogue '{assetPath}' is not valid JSON: {e.Message}");
            return result;
        }
        if (raw == null) return result;

        foreach (var (slot, entry) in raw)
        {
            if (entry == null || string.IsNullOrWhiteSpace(entry.file))
            {
                Log.Warn($"sound catalogue: slot '{slot}' has no file");
                continue;
            }
            float volume = float.IsFinite(entry.volume) ? Math.Clamp(entry.volume, 0f, 1f) : 1f;
            string clip = Path.GetFileNameWithoutExtension(entry.file);
            float length = WavLength(Assets.FullPath(Folder + "/" + entry.file));
            result[slot] = new SoundInfo(clip, volume, length);
        }
        return result;
    }

    /// <summary>
    /// Duration in seconds of a RIFF/WAVE file from its "fmt " and "data" chunks; 0 when the file
    /// is missing or not a WAV file we understand.
    /// </summary>
    public static float WavLength(string path)
    {
        if (path == null || !File.Exists(path)) return 0f;
        try
        {
            using var s = File.OpenRead(path);
            using var r = new BinaryReader(s);
            if (s.Length < 12 || new string(r.ReadChars(4)) != "RIFF") return 0f;
            r.ReadUInt32();
            if (new string(r.ReadChars(4)) != "WAVE") return 0f;
            uint byteRate = 0;
            while (s.Position + 8 <= s.Length)
            {
                string id = new string(r.ReadChars(4));
                uint size = r.ReadUInt32();
                long next = s.Position + size + (size & 1);
                if (id == "fmt " && size >= 16)
                {
                    r.ReadUInt16(); r.ReadUInt16(); r.ReadUInt32();
                    byteRate = r.ReadUInt32();
                }
                else if (id == "data")
                {
                    if (byteRate == 0) return 0f;
                    long available = Math.Min(size, s.Length - s.Position);
                    return (float)((double)available / byteRate);
                }
                s.Position = next;
            }
        }
        catch (Exception e)
        {
            Log.Warn($"cannot read the length of sound '{path}': {e.Message}");
        }
        return 0f;
    }
}
