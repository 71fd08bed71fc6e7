using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// The bubble catalogue (assets/Balls.json). Every lookup takes the first matching entry in
/// list order. Positions 1 to 6 must be the six plain colour bubbles: the finishing throw picks
/// one of them at random. Position 0 is the seventh plain colour (code 0, red), so codes 0..6
/// sit at positions 0..6.
/// </summary>
public class BallConfig
{
    public List<BallConfigItem> Balls = new();

    /// <summary>The kind for a level cell or a preset queue entry.</summary>
    public BallConfigItem Find(int c, int t)
    {
        foreach (var b in Balls) if (b.C == c && b.T == t) return b;
        return null;
    }

    /// <summary>The kind for a colour drawn by the shooter (colour code alone).</summary>
    public BallConfigItem FindByColor(int c)
    {
        foreach (var b in Balls) if (b.C == c) return b;
        return null;
    }

    /// <summary>The plain kind (type code 0) of a colour, for random colours.</summary>
    public BallConfigItem FindPlain(int c) => Find(c, 0);

    /// <summary>
    /// Reads the catalogue; every entry gets its template and pop effect. A missing or broken file
    /// gives the built-in seven plain colours (logged), so a board can still be built.
    /// </summary>
    public static BallConfig Load(string path = "Balls")
    {
        BallConfig cfg = null;
        if (Assets.Exists(path)) cfg = Assets.LoadJson(path, Framework.GameJson.Asset<BallConfig>());
        else Log.Error($"bubble catalogue '{path}' not found; using the built-in plain colours");
        // null entries go first: a catalogue of nothing but nulls is as empty as one with no entries
        cfg?.Balls?.RemoveAll(b => b == null);
        if (cfg?.Balls == null || cfg.Balls.Count == 0)
        {
            if (cfg != null) Log.Error($"bubble catalogue '{path}' has no entries; using the built-in plain colours");
            cfg = BuiltIn();
        }
        else
        {
            // every plain colour must have a kind, or cells and shots of that colour come out empty
            var builtIn = BuiltIn();
            var missing = builtIn.Balls.Where(p => cfg.Find(p.C, 0) == null).ToList();
            if (missing.Count > 0)
            {
                Log.Error($"bubble catalogue '{path}' has no plain kind of colour {string.Join(", ", missing.Select(m => m.C))}; using the built-in ones");
                cfg.Balls.AddRange(missing);
            }
        }
        cfg.Link(path);
        return cfg;
    }

    /// <summary>Gives every entry its template (by Class) and pop effect (by name).</summary>
    public void Link(string source = "catalogue")
    {
        foreach (var b in Balls)
        {
            b.Template = BallTemplates.For(b.Class, BallBooster.BoosterTypeOf(b.T), out bool known);
            if (!known) Log.Error($"{source}: bubble '{b.Name}' (C {b.C}, T {b.T}) has unknown class '{b.Class}'; drawn as a plain bubble");
            b.ExplosiveEffect = EffectTemplates.Get(b.ExplosiveEffectName);
            if (b.ExplosiveEffect == null && !string.IsNullOrEmpty(b.ExplosiveEffectName))
                Log.Error($"{source}: bubble '{b.Name}' names unknown effect '{b.ExplosiveEffectName}'; it bursts without one");
        }
        for (int i = 1; i <= 6; i++)
            if (i >= Balls.Count || Balls[i].T != 0 || !Balls[i].IsMatchedBall)
                Log.Warn($"{source}: entry {i} is not a plain colour bubble; the finishing throw may throw odd kinds");
    }

    static readonly string[] ColourNames = { "Red", "Green", "Blue", "Orange", "Pink", "Sky", "Purple" };

    /// <summary>Sprite of a plain colour code (0..6), e.g. "bubble/red".</summary>
    public static string ColourSprite(int c) => c >= 0 && c < ColourNames.Length ? "bubble/" + ColourNames[c].ToLowerInvariant() : "bubble/red";

    /// <summary>Seven plain colours only: what play falls back to without a catalogue file.</summary>
    public static BallConfig BuiltIn()
    {
        var hex = new[] { "#F0473CFF", "#4CC94AFF", "#3C7BF0FF", "#F59A2AFF", "#EE5FB8FF", "#47C8F0FF", "#9A5CE6FF" };
        var cfg = new BallConfig();
        for (int c = 0; c < 7; c++)
            cfg.Balls.Add(new BallConfigItem
            {
                Name = ColourNames[c], C = c, T = 0, Class = "Ball", PlaySprite = ColourSprite(c),
                Color = Color4.FromHex(hex[c]), MainColor = Color4.White, ExplosiveEffectName = "Pop",
                IsMatchedBall = true, CanDestroyByBooster = true,
            });
        return cfg;
    }
}

/// <summary>One kind of bubble.</summary>
public class BallConfigItem
{
    public string Name;
    public int C;
    public int T;
    /// <summary>"Ball", "BallWood", "BallBlackHold", "BallDiamond" or "BallBooster".</summary>
    public string Class = "Ball";
    /// <summary>The object spawned for this kind (set from <see cref="Class"/> when the catalogue is read).</summary>
    [JsonIgnore] public Prefab Template;
    public string PlaySprite;
    /// <summary>Secondary colour of the aim dots; tint of the pop effect.</summary>
    [JsonConverter(typeof(HexColorConverter))] public Color4 Color = Color4.White;
    [JsonConverter(typeof(HexColorConverter))] public Color4 MainColor = Color4.White;
    /// <summary>Pooled effect spawned when the bubble bursts (named in the file, e.g. "Pop").</summary>
    [JsonIgnore] public Prefab ExplosiveEffect;
    [JsonPropertyName("ExplosiveEffect")] public string ExplosiveEffectName;
    public int Score = 10;
    public int DropScore = 20;
    public bool CanDestroyByBooster;
    public bool IsMatchedBall;
    public bool IsShootCanDestroy;
    public bool CanShakeOnShot = true;

    public BallConfigItem Clone() => (BallConfigItem)MemberwiseClone();
    public override string ToString() => $"{Name} (C {C}, T {T})";
}

/// <summary>Colours in data files are written "#RRGGBBAA" (or "#RRGGBB").</summary>
public sealed class HexColorConverter : JsonConverter<Color4>
{
    public override Color4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String) return Color4.FromHex(reader.GetString());
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            var v = new List<float>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                if (reader.TokenType == JsonTokenType.Number) v.Add(reader.GetSingle());
            return new Color4(v.ElementAtOrDefault(0), v.ElementAtOrDefault(1), v.ElementAtOrDefault(2), v.Count > 3 ? v[3] : 1f);
        }
        reader.Skip();
        return Color4.White;
    }

    public override void Write(Utf8JsonWriter writer, Color4 value, JsonSerializerOptions options)
        => writer.WriteStringValue(value.ToHex());
}
