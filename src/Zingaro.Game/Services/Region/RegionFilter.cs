using System.Collections;
using System.Numerics;
using System.Text.Json;
using Zingaro.Engine;
using Zingaro.Game.Framework;

namespace Zingaro.Game.Services;

/// <summary>
/// The gate in front of the game: the first stage of start-up, before anything of the game is
/// built. It lets the game load only for players outside the restricted languages and regions:
/// the device's language and region first, then, when a network is up and the IP list is not
/// empty, the country of the machine's public address from the region lookup service. Errors of
/// either check never restrict. A restricted player stays on the gate, which shows a plain screen
/// with a short message and a Quit button.
/// </summary>
public sealed class RegionFilter : Behaviour
{
    public List<string> RestrictLanguages = new() { "Chinese", "ChineseSimplified", "ChineseTraditional" };
    public List<string> RestrictRegions = new() { "cn", "zh" };
    public List<string> RestrictRegionsByIP = new() { "cn" };
    /// <summary>The IP-geolocation service (a setting); empty skips the lookup.</summary>
    public string IPSite = "";

    /// <summary>What passing the gate loads: the game's own scene.</summary>
    public Action LoadGameScene;

    public bool IsChecking { get; private set; }
    public bool IsRestricted { get; private set; }
    public bool HasLoaded { get; private set; }

    public const string RestrictedMessage = "Zingaro is not available in your region.";

    /// <summary>Puts the gate into an empty scene and starts its check at once; the game is built when it passes.</summary>
    public static RegionFilter Open(Scene scene, AppSettings settings, Action loadGameScene)
    {
        scene?.MakeCurrent();
        var gate = new Node("RegionFilter").AddComponent<RegionFilter>();
        gate.IPSite = (settings ?? AppSettings.Defaults).RegionLookupAddress ?? "";
        gate.LoadGameScene = loadGameScene;
        gate.Begin();
        return gate;
    }

    Routine _check;

    /// <summary>Starts the check unless it ran (Start does it for a gate placed without <see cref="Open"/>).</summary>
    public void Begin()
    {
        if (_check != null || HasLoaded || IsRestricted) return;
        IsChecking = true;
        _check = StartRoutine(Check());
    }

    protected override void Start() => Begin();

    IEnumerator Check()
    {
        if (IsRestrictedLocally(RestrictLanguages, RestrictRegions))
        {
            Restrict("the device's language or region");
            yield break;
        }
        if (RestrictRegionsByIP.Count > 0 && Utility.HasInternet())
        {
            if (string.IsNullOrWhiteSpace(IPSite)) Log.Info("region gate: no lookup address set (RegionLookupAddress or --region-lookup); the IP check is skipped");
            else
            {
                var lookup = ServiceHttp.GetTextAsync(IPSite);
                while (!lookup.IsCompleted) yield return null;
                if (IsRestrictedCountry(lookup.Result, RestrictRegionsByIP))
                {
                    Restrict("the country of the network address");
                    yield break;
                }
            }
        }
        IsChecking = false;
        Load();
    }

    void Load()
    {
        HasLoaded = true;
        Node.Destroy(); // the gate scene is replaced
        if (LoadGameScene == null) { Log.Error("region gate: there is no game scene to load"); return; }
        try { LoadGameScene(); }
        catch (Exception e) { Log.Error("region gate: loading the game failed: " + e); }
    }

    void Restrict(string why)
    {
        IsChecking = false;
        IsRestricted = true;
        Log.Info($"region gate: restricted by {why}; the game is not loaded");
        ShowRestrictedScreen();
    }

    /// <summary>The local test: the language is a restricted one, or the region code contains a restricted code.</summary>
    public static bool IsRestrictedLocally(IReadOnlyList<string> languages, IReadOnlyList<string> regions)
    {
        try
        {
            string language = Device.Language ?? "";
            foreach (var l in languages)
                if (string.Equals(language, l, StringComparison.OrdinalIgnoreCase)) return true;
        }
        catch (Exception e) { Log.Warn("region gate: cannot read the system language: " + e.Message); }
        try
        {
            string region = (Device.Region ?? "").ToLowerInvariant();
            foreach (var r in regions)
                if (!string.IsNullOrEmpty(r) && region.Contains(r, StringComparison.Ordinal)) return true;
        }
        catch (Exception e) { Log.Warn("region gate: cannot read the region: " + e.Message); }
        return false;
    }

    /// <summary>Whether a lookup answer names a restricted country. Anything unreadable does not restrict.</summary>
    public static bool IsRestrictedCountry(HttpText reply, IReadOnlyList<string> restricted)
    {
        if (reply == null || !reply.Ok)
        {
            Log.Warn($"region gate: the lookup failed ({reply?.Error ?? "no answer"}); not restricted");
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(reply.Body ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("country_code", out var code) || code.ValueKind != JsonValueKind.String)
            {
                Log.Warn("region gate: the lookup answer has no \"country_code\"; not restricted");
                return false;
            }
            string country = (code.GetString() ?? "").ToLowerInvariant();
            foreach (var r in restricted)
                if (!string.IsNullOrEmpty(r) && country.Contains(r, StringComparison.Ordinal)) return true;
            return false;
        }
        catch (Exception e)
        {
            Log.Warn("region gate: the lookup answer is not JSON (" + e.Message + "); not restricted");
            return false;
        }
    }

    // ---- the screen a restricted player sees -----------------------------------------------------

    void ShowRestrictedScreen()
    {
        var root = Scene?.UiRoot;
        if (root == null) return;
        var screen = new Node("RegionGateScreen", root);
        var back = screen.AddComponent<UIRect>();
        back.Size = new Vector2(Canvas.ReferenceWidth * 2, Canvas.ReferenceHeight * 2);
        back.Color = new Color4(0.07f, 0.09f, 0.16f);
        back.RaycastTarget = false;

        var card = new Node("Card", screen).AddComponent<UIRect>();
        card.Size = new Vector2(860, 620); card.Color = new Color4(0.15f, 0.18f, 0.3f); card.CornerRadius = 40; card.RaycastTarget = false;

        Label(screen, "Zingaro", new Vector2(0, 190), 96, new Color4(1f, 0.85f, 0.35f));
        Label(screen, RestrictedMessage, new Vector2(0, 40), 44, new Color4(0.93f, 0.94f, 0.97f), 760);

        var buttonNode = new Node("Quit", screen) { LocalPosition = new Vector2(0, -150) };
        var face = buttonNode.AddComponent<UIRect>();
        face.Size = new Vector2(380, 130); face.Color = new Color4(0.85f, 0.3f, 0.3f); face.CornerRadius = 40;
        var button = buttonNode.AddComponent<UIButton>();
        button.OnClick += Application.Quit;
        Label(buttonNode, "Quit", Vector2.Zero, 60, Color4.White);
    }

    static void Label(Node parent, string text, Vector2 at, float size, Color4 color, float width = 800)
    {
        var l = new Node("Label", parent) { LocalPosition = at }.AddComponent<UILabel>();
        l.Text = text; l.FontSize = size; l.Color = color; l.Size = new Vector2(width, size * 1.3f);
    }
}
