using System.Globalization;
using System.Text;
using System.Text.Json;
using Zingaro.Engine;

namespace Zingaro.Game.Services;

/// <summary>One promotion of the catalogue (field names as in its JSON).</summary>
public sealed class PromoData
{
    public string game_name = "";
    /// <summary>Where it may be shown; matched with <see cref="CrossPromoPlayer.location"/>.</summary>
    public string location = "";
    /// <summary>The lowest player stage it is shown at (compared with the store key "max_stage").</summary>
    public int max_stage;
    /// <summary>Size of the picture its video plays into (decimal text).</summary>
    public string width = "", height = "";
    public string videoUrl = "", imageUrl = "";
    /// <summary>"game:" + the promoted app's id, or "link:" + an address to open.</summary>
    public string promoUrl = "";

    /// <summary>Local paths, set by the download routine.</summary>
    public string VideoFileDownloaded, ImageFileDownloaded;

    public bool HasVideoFile => !string.IsNullOrEmpty(VideoFileDownloaded) && File.Exists(VideoFileDownloaded);
    public bool HasImageFile => !string.IsNullOrEmpty(ImageFileDownloaded) && File.Exists(ImageFileDownloaded);

    internal RuntimeTexture ImageCache;

    /// <summary>
    /// The catalogue: a JSON array of promotions, read by wrapping it as {"array": …}. Null (with
    /// a log line) when the text is not JSON or not an array. Entries that are not objects, have no
    /// location, or carry a field of the wrong type are left out, each with a log line.
    /// </summary>
    public static List<PromoData> ParseCatalogue(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) { Log.Warn("cross promo: the catalogue is empty"); return null; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse("{ \"array\": " + json + "}", new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException e) { Log.Warn("cross promo: the catalogue is not JSON: " + e.Message); return null; }
        using (doc)
        {
            var array = doc.RootElement.GetProperty("array");
            if (array.ValueKind != JsonValueKind.Array) { Log.Warn($"cross promo: the catalogue is a {array.ValueKind}, not an array"); return null; }
            var list = new List<PromoData>();
            int i = 0;
            foreach (var item in array.EnumerateArray())
            {
                var p = Read(item, i++, out string why);
                if (p == null) Log.Warn($"cross promo: catalogue entry {i - 1} left out: {why}");
                else list.Add(p);
            }
            return list;
        }
    }

    static PromoData Read(JsonElement e, int index, out string why)
    {
        why = null;
        if (e.ValueKind != JsonValueKind.Object) { why = "not an object"; return null; }
        var p = new PromoData();
        if (!Text(e, "game_name", ref p.game_name, ref why) | !Text(e, "location", ref p.location, ref why) |
            !Text(e, "width", ref p.width, ref why) | !Text(e, "height", ref p.height, ref why) |
            !Text(e, "videoUrl", ref p.videoUrl, ref why) | !Text(e, "imageUrl", ref p.imageUrl, ref why) |
            !Text(e, "promoUrl", ref p.promoUrl, ref why))
            return null;
        if (e.TryGetProperty("max_stage", out var stage))
        {
            if (stage.ValueKind == JsonValueKind.Number && stage.TryGetInt32(out int s)) p.max_stage = s;
            else if (stage.ValueKind == JsonValueKind.String && int.TryParse(stage.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s2)) p.max_stage = s2;
            else { why = "max_stage is not a whole number"; return null; }
        }
        if (string.IsNullOrEmpty(p.location)) { why = "no location"; return null; }
        return p;
    }

    static bool Text(JsonElement e, string name, ref string field, ref string why)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) { field = ""; return true; }
        switch (v.ValueKind)
        {
            case JsonValueKind.String: field = v.GetString() ?? ""; return true;
            case JsonValueKind.Number: field = v.GetRawText(); return true;
            default: why ??= $"{name} is not text"; return false;
        }
    }
}

/// <summary>
/// Names of the downloaded promotion files. A file is always {hash}.{ext} directly in the data
/// directory, where {hash} is the decimal text of a 32-bit FNV-1a hash of the address's file-name
/// stem: whatever the address holds ("..", slashes, an absolute path, a name of any length), only
/// digits and the extension reach the file system.
/// </summary>
public static class PromoFiles
{
    public const string TempFile = "promodownload.temp";
    public const string VideoExtension = "mp4";
    public const string ImageExtension = "api";

    /// <summary>
    /// The file-name stem of an address: everything from the first "?" dropped, the part after the
    /// last "/", then the part before the first "." (the whole name without one). Null when there
    /// is no address or the stem is empty.
    /// </summary>
    public static string Stem(string url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        int q = url.IndexOf('?');
        if (q >= 0) url = url[..q];
        int slash = url.LastIndexOf('/');
        string name = slash >= 0 ? url[(slash + 1)..] : url;
        int dot = name.IndexOf('.');
        if (dot >= 0) name = name[..dot];
        return name.Length == 0 ? null : name;
    }

    /// <summary>FNV-1a over the UTF-8 bytes: the same value for the same stem in every run.</summary>
    public static uint Hash(string stem)
    {
        uint h = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(stem ?? ""))
        {
            h ^= b;
            h *= 16777619;
        }
        return h;
    }

    public static string FileName(string stem, string extension) =>
        Hash(stem).ToString(CultureInfo.InvariantCulture) + "." + extension;

    /// <summary>The full path of a stem's file in <paramref name="directory"/>.</summary>
    public static string PathFor(string directory, string stem, string extension) =>
        Path.Combine(directory, FileName(stem, extension));

    /// <summary>Whether a downloaded file looks like what it should be: an MP4/MOV/WebM video or a PNG/JPEG image.</summary>
    public static bool LooksLike(string path, string extension)
    {
        try
        {
            var head = new byte[12];
            int n;
            using (var f = File.OpenRead(path)) n = f.Read(head, 0, head.Length);
            if (n < 8) return false;
            if (extension == VideoExtension)
                return (head[4] == 'f' && head[5] == 't' && head[6] == 'y' && head[7] == 'p')
                       || (head[0] == 0x1A && head[1] == 0x45 && head[2] == 0xDF && head[3] == 0xA3);
            return (head[0] == 0x89 && head[1] == 'P' && head[2] == 'N' && head[3] == 'G')
                   || (head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF);
        }
        catch (Exception) { return false; }
    }
}
