using Zingaro.Engine;
using Zingaro.Game.Gameplay;

namespace Zingaro.Game.Meta;

/// <summary>One reward of a day: "Coin", or a booster name ("Bomb", "Rainbow", "Thunder", "Laser"), and how many.</summary>
public class DailyRewardInfo
{
    public string Type = "";
    public int Amount;

    public const string CoinType = "Coin";

    public bool IsCoin => Type == CoinType;

    /// <summary>The booster kind this reward names, or None for coins and for names no booster has.</summary>
    public BoosterType Booster => Type switch
    {
        nameof(BoosterType.Bomb) => BoosterType.Bomb,
        nameof(BoosterType.Rainbow) => BoosterType.Rainbow,
        nameof(BoosterType.Thunder) => BoosterType.Thunder,
        nameof(BoosterType.Laser) => BoosterType.Laser,
        _ => BoosterType.None,
    };
}

/// <summary>One day of the seven: its label, its picture (a sprite name) and what it gives.</summary>
public class DailyBonusConfigItem
{
    public string Name = "";
    public string Icon = "";
    public List<DailyRewardInfo> Rewards = new();

    /// <summary>The coins this day gives (the sum of its "Coin" rewards).</summary>
    public int Coins => Rewards.Where(r => r.IsCoin).Sum(r => r.Amount);
}

/// <summary>
/// The seven days of the daily bonus (assets/DailyBonus.json). Every day gives one "Coin" reward:
/// the popup closes when its coins land. A missing or broken file, or a short list, is logged and
/// completed from the built-in days below, which are the same as the shipped file.
/// </summary>
public class DailyBonusConfig
{
    public const int DayCount = 7;
    public const string AssetPath = "DailyBonus";

    public List<DailyBonusConfigItem> Items = new();

    /// <summary>The catalogue the game configuration refers to, read from the asset on first use.</summary>
    public static DailyBonusConfig Current
    {
        get
        {
            var config = GameConfig.Instance;
            if (config?.DailyBonusConfig is DailyBonusConfig c) return c;
            var loaded = Load();
            if (config != null) config.DailyBonusConfig = loaded;
            return loaded;
        }
    }

    public static DailyBonusConfig Load(string path = AssetPath)
    {
        DailyBonusConfig cfg = null;
        try { cfg = Assets.Exists(path) ? Assets.LoadJson(path, Framework.GameJson.Asset<DailyBonusConfig>()) : null; }
        catch (Exception e) { Log.Error($"daily-bonus catalogue '{path}' failed to load: {e.Message}"); }
        if (cfg == null)
        {
            Log.Error($"daily-bonus catalogue '{path}' missing or unreadable; the built-in days are used");
            return Builtin();
        }
        cfg.Items ??= new();
        var builtin = Builtin().Items;
        for (int i = 0; i < cfg.Items.Count; i++)
        {
            var item = cfg.Items[i];
            if (item == null) { Log.Error($"{path}: day {i + 1} is empty; the built-in day is used"); cfg.Items[i] = builtin[Math.Min(i, DayCount - 1)]; continue; }
            item.Name ??= "";
            item.Icon ??= "";
            item.Rewards ??= new();
            item.Rewards.RemoveAll(r => r == null);
            foreach (var r in item.Rewards) r.Type ??= "";
        }
        if (cfg.Items.Count < DayCount)
        {
            Log.Error($"{path}: {cfg.Items.Count} days instead of {DayCount}; the missing ones are the built-in days");
            for (int i = cfg.Items.Count; i < DayCount; i++) cfg.Items.Add(builtin[i]);
        }
        else if (cfg.Items.Count > DayCount)
        {
            Log.Warn($"{path}: {cfg.Items.Count} days; only the first {DayCount} are used");
            cfg.Items.RemoveRange(DayCount, cfg.Items.Count - DayCount);
        }
        return cfg;
    }

    static DailyRewardInfo R(string type, int amount) => new() { Type = type, Amount = amount };

    static DailyBonusConfigItem Day(int n, string icon, params DailyRewardInfo[] rewards)
        => new() { Name = "Day " + n, Icon = icon, Rewards = rewards.ToList() };

    /// <summary>Coins every day, growing; a booster every other day; the seventh day is the big one.</summary>
    public static DailyBonusConfig Builtin() => new()
    {
        Items = new()
        {
            Day(1, "ui/coin", R("Coin", 50)),
            Day(2, "ui/icon_bomb", R("Coin", 60), R("Bomb", 1)),
            Day(3, "ui/coin", R("Coin", 100)),
            Day(4, "ui/icon_rainbow", R("Coin", 80), R("Rainbow", 1)),
            Day(5, "ui/coin", R("Coin", 150)),
            Day(6, "ui/icon_thunder", R("Coin", 100), R("Thunder", 1)),
            Day(7, "ui/gift", R("Coin", 300), R("Bomb", 1), R("Rainbow", 1), R("Laser", 1)),
        },
    };
}
