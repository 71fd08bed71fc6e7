namespace Zingaro.ServiceHost;

/// <summary>
/// GET /promo/{file}: the promotion media (videos and images) from the media folder. Only plain
/// file names of that folder are served: no sub-folders, no "..", nothing outside it.
/// </summary>
public static class PromoEndpoints
{
    public const string Prefix = "/promo";

    static readonly Dictionary<string, string> Types = new(StringComparer.OrdinalIgnoreCase)
    {
        [".mp4"] = "video/mp4", [".png"] = "image/png", [".jpg"] = "image/jpeg", [".webm"] = "video/webm", [".txt"] = "text/plain",
    };

    public static void Map(WebApplication app, ServiceOptions options)
    {
        app.MapGet(Prefix + "/{file}", (string file) =>
        {
            if (!IsPlainName(file)) return Results.NotFound();
            string dir = Path.GetFullPath(options.MediaDirectory);
            string path = Path.GetFullPath(Path.Combine(dir, file));
            if (!path.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path)) return Results.NotFound();
            string type = Types.TryGetValue(Path.GetExtension(file), out var t) ? t : "application/octet-stream";
            return Results.File(path, type);
        });
    }

    static bool IsPlainName(string name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 128 && name[0] != '.' &&
        name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');
}
