namespace Zingaro.ServiceHost;

/// <summary>
/// GET /config: the remote configuration, a JSON object of keys and values, read from the
/// editable file on every request. "{base}" anywhere in the file becomes this host's own address
/// (scheme, host and port as the request reached it), so the promotion catalogue can point at
/// this host's media whatever port it listens on. The file is sent as it is, even when it is not
/// valid JSON, so a broken document can be tried by hand.
/// </summary>
public static class ConfigEndpoint
{
    public const string Path = "/config";

    public static void Map(WebApplication app, ServiceOptions options)
    {
        app.MapGet(Path, (HttpContext context) =>
        {
            string text;
            try { text = File.ReadAllText(options.ConfigFile); }
            catch (Exception e)
            {
                app.Logger.LogError("config: cannot read {File}: {Message}", options.ConfigFile, e.Message);
                return Results.Problem("the configuration file cannot be read", statusCode: StatusCodes.Status500InternalServerError);
            }
            string origin = $"{context.Request.Scheme}://{context.Request.Host}";
            return Results.Text(text.Replace("{base}", origin, StringComparison.Ordinal), "application/json");
        });
    }
}
