using System.Text.Json.Serialization;
using Zingaro.Engine;
using Zingaro.Game.Gameplay;

namespace Zingaro.Game.Meta;

public enum CasinoConfigItemType
{
    Coin = 0,
    Booster = 1,
}

/// <summary>One sector of the lucky-spin wheel: what it pays and how often it comes up.</summary>
public class CasinoConfigItem
{
    public string Name;
    /// <summary>Sprite shown on the sector and in the prize view.</summary>
    public string Icon;
    /// <summary>Number of coins or boosters paid.</summary>
    public int RewardValue;
    [JsonConverter(typeof(JsonStringEnumConverter<BoosterType>))] public BoosterType BoosterType;
    [JsonConverter(typeof(JsonStringEnumConverter<CasinoConfigItemType>))] public CasinoConfigItemType Type;
    /// <summary>Weight of the sector in the draw; 0 keeps it out of the draw.</summary>
    public int RandomValue = 10;
}

/// <summary>The prize catalogue of the lucky spin (assets/Casino.json), one item per sector in sector order.</summary>
public class CasinoConfig
{
    public const string AssetPath = "Casino";
    public const int SectorCount = 8;

    public List<CasinoConfigItem> Items = new();

    /// <summary>The catalogue the game configuration holds, loaded and kept there on first use.</summary>
    public static CasinoConfig Current
    {
        get
        {
            var gc = GameConfig.Instance;
            if (gc?.CasinoConfig is CasinoConfig held) return held;
            var loaded = Load();
            if (gc != null) gc.CasinoConfig = loaded;
            return loaded;
        }
    }

    /// <summary>
    /// Reads the catalogue. A missing or broken file, or one with fewer than eight sectors, is
    /// logged and topped up with a plain 50-coin sector so that the wheel always has eight.
    /// </summary>
    public static CasinoConfig Load(string path = AssetPath)
    {
        CasinoConfig cfg = null;
        try { cfg = Assets.Exists(path) ? Assets.LoadJson(path, Framework.GameJson.Asset<CasinoConfig>()) : null; }
        catch (Exception e) { Log.Error($"lucky-spin catalogue '{path}' unreadable: {e.Message}"); }
        if (cfg == null)
        {
            Log.Error($"lucky-spin catalogue '{path}' missing or unreadable; every sector pays 50 coins");
            cfg = new CasinoConfig();
        }
        cfg.Items ??= new();
        cfg.Items.RemoveAll(i => i == null);
        foreach (var item in cfg.Items)
            if (item.RandomValue < 0) { Log.Warn($"{path}: sector '{item.Name}' has a negative weight; it is left out of the draw"); item.RandomValue = 0; }
        if (cfg.Items.Count != SectorCount) Log.Error($"{path}: {cfg.Items.Count} sectors instead of {SectorCount}");
        while (cfg.Items.Count < SectorCount)
            cfg.Items.Add(new CasinoConfigItem { Name = "50 Coins", Icon = "ui/coin", RewardValue = 50, Type = CasinoConfigItemType.Coin });
        if (cfg.Items.Count > SectorCount) cfg.Items.RemoveRange(SectorCount, cfg.Items.Count - SectorCount);
        if (cfg.Items.Sum(i => (long)i.RandomValue) < 1)
        {
            Log.Error($"{path}: every weight is 0; all sectors get the weight 10");
            foreach (var item in cfg.Items) item.RandomValue = 10;
        }
        return cfg;
    }

    /// <summary>
    /// The weighted draw: r uniform in [0, W) where W is the sum of the weights, then the first
    /// item whose weight exceeds what is left of r after the weights before it. Item i comes up
    /// with probability weight(i) / W. Returns -1 only for an empty list or W below 1.
    /// </summary>
    public static int Draw(IReadOnlyList<CasinoConfigItem> items)
    {
        if (items == null || items.Count == 0) return -1;
        int total = 0;
        foreach (var i in items) total += Math.Max(0, i?.RandomValue ?? 0);
        if (total < 1) return -1;
        int r = Rng.Range(0, total);
        for (int k = 0; k < items.Count; k++)
        {
            int w = Math.Max(0, items[k]?.RandomValue ?? 0);
            if (r < w) return k;
            r -= w;
        }
        return -1;
    }
}
