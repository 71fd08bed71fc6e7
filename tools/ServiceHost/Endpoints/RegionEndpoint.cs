namespace Zingaro.ServiceHost;

/// <summary>GET /region: the country of the caller's address, as a geolocation service answers: {"country_code": "…"}.</summary>
public static class RegionEndpoint
{
    public const string Path = "/region";

    public static void Map(WebApplication app, CountrySetting country)
    {
        app.MapGet(Path, () => Results.Json(new Dictionary<string, string> { ["country_code"] = country.Code.ToUpperInvariant() }));
    }
}

/// <summary>The country /region reports; tests change it while the host runs.</summary>
public sealed class CountrySetting
{
    volatile string _code = "us";
    public string Code { get => _code; set => _code = string.IsNullOrWhiteSpace(value) ? "us" : value.Trim(); }
}
