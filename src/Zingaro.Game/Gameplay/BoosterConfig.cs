using System.Text.Json.Serialization;
using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

/// <summary>The booster catalogue (assets/Boosters.json), in the order Bomb, Rainbow, Thunder, Laser.</summary>
public class BoosterConfig
{
    public List<BoosterConfigItem> Boosters = new();

    /// <summary>The first entry of that type, or null with the log line "Booster does not exist".</summary>
    public BoosterConfigItem GetBoosterConfigItem(int type)
    {
        foreach (var b in Boosters) if (b != null && (int)b.Type == type) return b;
        Log.Error("Booster does not exist");
        return null;
    }

    public BoosterConfigItem GetBoosterConfigItem(BoosterType type) => GetBoosterConfigItem((int)type);

    /// <summary>Reads the catalogue and takes each booster's bubble template from the bubble catalogue.</summary>
    public static BoosterConfig Load(BallConfig balls, string path = "Boosters")
    {
        BoosterConfig cfg = Assets.Exists(path) ? Assets.LoadJson(path, Framework.GameJson.Asset<BoosterConfig>()) : null;
        if (cfg == null)
        {
            Log.Error($"booster catalogue '{path}' missing or unreadable; no boosters in play");
            cfg = new BoosterConfig();
        }
        cfg.Boosters ??= new();
        cfg.Boosters.RemoveAll(b => b == null);
        foreach (var b in cfg.Boosters)
        {
            int t = BallBooster.TypeCodeOf(b.Type);
            var kind = balls?.Balls.FirstOrDefault(k => k.T == t);
            b.Ball = kind;
            b.Template = kind?.Template ?? BallTemplates.For("BallBooster", b.Type, out _);
            b.ExplosiveEffect = EffectTemplates.Get(b.ExplosiveEffectName);
            if (kind == null) Log.Error($"{path}: booster {b.Type} has no bubble kind with type code {t} in the bubble catalogue");
        }
        return cfg;
    }
}

public class BoosterConfigItem
{
    public string Name;
    /// <summary>Tutorial and offer text.</summary>
    public string Description;
    public int Cost = 300;
    [JsonConverter(typeof(JsonStringEnumConverter<BoosterType>))] public BoosterType Type;
    public string Icon, UiIcon, LockIcon, BigTexture, ProgressSprite;
    /// <summary>The booster bubble (class BallBooster).</summary>
    [JsonIgnore] public Prefab Template;
    /// <summary>The bubble kind of this booster in the bubble catalogue (its type code 5/7/8/12).</summary>
    [JsonIgnore] public BallConfigItem Ball;
    /// <summary>Boosters given per coin purchase.</summary>
    public int SellAmount;
    [JsonIgnore] public Prefab ExplosiveEffect;
    [JsonPropertyName("ExplosiveEffect")] public string ExplosiveEffectName;
    /// <summary>First level number at which the booster is available.</summary>
    public int LevelUnlock;
    /// <summary>Size of the booster's charge meter in the HUD.</summary>
    public int CollectValue = 20;
    public string DotSprite;
}
