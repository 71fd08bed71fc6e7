using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zingaro.ServiceHost;

/// <summary>
/// GET /ads/fill?type=banner|interstitial|rewarded&amp;unit=…: the house ad network. A fill is the
/// next house advert of the creatives file (a promotion's picture and clip under /promo/, a caption
/// and a link), as <c>{"fill": true, "type", "unit", "image", "clip", "caption", "link"}</c>; no fill
/// is <c>{"fill": false}</c>. How often it fills (<c>--ad-fill-rate</c>, 0 to 1, spread evenly over
/// the requests) and how long it thinks first (<c>--ad-delay</c>) come from the command line; the
/// shared faults apply to it as to every endpoint (<c>--fault 500 --fault-path /ads</c>). The
/// creatives file is read anew on every request and sent as it is, so a broken creative (a
/// picture that is not an image, no link) can be tried by hand; "{base}" becomes this host's address.
/// </summary>
public static class AdsEndpoint
{
    public const string Path = "/ads/fill";
    static readonly string[] Types = { "banner", "interstitial", "rewarded" };

    public static void Map(WebApplication app, ServiceOptions options)
    {
        long requests = 0, fills = 0;
        app.MapGet(Path, async (HttpContext context, string type, string unit) =>
        {
            if (string.IsNullOrEmpty(type) || !Types.Contains(type))
                return Results.BadRequest("type must be one of " + string.Join(", ", Types));
            if (options.AdDelaySeconds > 0)
            {
                try { await Task.Delay(TimeSpan.FromSeconds(options.AdDelaySeconds), context.RequestAborted); }
                catch (OperationCanceledException) { return Results.Empty; }
            }
            long n = Interlocked.Increment(ref requests);
            bool fill = Math.Floor(n * options.AdFillRate) > Math.Floor((n - 1) * options.AdFillRate);
            if (!fill) return Results.Json(new { fill = false });

            JsonArray creatives;
            try
            {
                string origin = $"{context.Request.Scheme}://{context.Request.Host}";
                string text = File.ReadAllText(options.AdsFile).Replace("{base}", origin, StringComparison.Ordinal);
                creatives = JsonNode.Parse(text) as JsonArray;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                app.Logger.LogError("ads: cannot read {File}: {Message}", options.AdsFile, e.Message);
                return Results.Problem("the creatives file cannot be read", statusCode: StatusCodes.Status500InternalServerError);
            }
            if (creatives == null || creatives.Count == 0)
            {
                app.Logger.LogWarning("ads: {File} holds no creatives; answering no fill", options.AdsFile);
                return Results.Json(new { fill = false });
            }
            long k = Interlocked.Increment(ref fills) - 1;
            var answer = creatives[(int)(k % creatives.Count)]?.DeepClone() as JsonObject ?? new JsonObject();
            answer["fill"] = true;
            answer["type"] = type;
            answer["unit"] = unit ?? "";
            return Results.Text(answer.ToJsonString(), "application/json");
        });
    }
}
