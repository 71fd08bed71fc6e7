using Zingaro.Engine;
using Zingaro.Game.Gameplay;

namespace Zingaro.Game.Meta;

/// <summary>One reward of a quest: "coin", "lightning", "fire", "rainbow" or "beam", and how many.</summary>
public class RewardItem
{
    public string id = "";
    public int count;
}

/// <summary>One quest of the chain: its place, its target and its rewards.</summary>
public class WeekendQuestConfigItem
{
    public int index;
    public int quantity;
    public List<RewardItem> rewardItems = new();
}

/// <summary>One weekend event: its title, what it counts and its chain of quests.</summary>
public class WeekendQuest
{
    public string name = "";
    public int index;
    public List<CollectBlock> collectBlocks = new();
    public List<WeekendQuestConfigItem> quests = new();
}

/// <summary>An icon of the quest screens: key ("coin", "bbl_red", …) and sprite name.</summary>
public class QuestIconConfig
{
    public string Key = "";
    public string Icon = "";
}

/// <summary>
/// The weekend events (assets/WeekendQuest.json). A missing or broken file is logged and the
/// built-in events below, the same as the shipped file, are used. Events with no collect block
/// or no quest are dropped; the screens expect three quests of two rewards, so short chains and
/// short lists are logged.
/// </summary>
public class WeekendQuestConfig
{
    public const string AssetPath = "WeekendQuest";

    public List<WeekendQuest> Items = new();
    public List<QuestIconConfig> IconConfigs = new();

    /// <summary>The catalogue the game configuration refers to, read on first use; its icons go into <c>QuestIcons</c>.</summary>
    public static WeekendQuestConfig Current
    {
        get
        {
            var config = GameConfig.Instance;
            if (config?.WeekendQuestConfig is WeekendQuestConfig c) return c;
            var loaded = Load();
            if (config != null)
            {
                config.WeekendQuestConfig = loaded;
                foreach (var icon in loaded.IconConfigs) config.QuestIcons[icon.Key] = icon.Icon;
            }
            return loaded;
        }
    }

    public static WeekendQuestConfig Load(string path = AssetPath)
    {
        WeekendQuestConfig cfg = null;
        try { cfg = Assets.Exists(path) ? Assets.LoadJson(path, Framework.GameJson.Asset<WeekendQuestConfig>()) : null; }
        catch (Exception e) { Log.Error($"weekend-quest catalogue '{path}' failed to load: {e.Message}"); }
        if (cfg == null)
        {
            Log.Error($"weekend-quest catalogue '{path}' missing or unreadable; the built-in events are used");
            return Builtin();
        }
        cfg.Items ??= new();
        cfg.IconConfigs ??= new();
        cfg.IconConfigs.RemoveAll(i => i == null || string.IsNullOrEmpty(i.Key));
        foreach (var i in cfg.IconConfigs) i.Icon ??= "";
        cfg.Items.RemoveAll(q => q == null);
        foreach (var q in cfg.Items)
        {
            q.name ??= "";
            q.collectBlocks ??= new();
            q.collectBlocks.RemoveAll(b => b == null);
            q.quests ??= new();
            q.quests.RemoveAll(x => x == null);
            foreach (var x in q.quests)
            {
                x.rewardItems ??= new();
                x.rewardItems.RemoveAll(r => r == null);
                foreach (var r in x.rewardItems) r.id ??= "";
                if (x.quantity < 1) { Log.Error($"{path}: a quest of '{q.name}' has quantity {x.quantity}; 1 is used"); x.quantity = 1; }
            }
        }
        int before = cfg.Items.Count;
        cfg.Items.RemoveAll(q => q.collectBlocks.Count == 0 || q.quests.Count == 0);
        if (cfg.Items.Count < before) Log.Error($"{path}: {before - cfg.Items.Count} events without collect blocks or quests were dropped");
        if (cfg.Items.Count == 0)
        {
            Log.Error($"{path}: no usable event; the built-in events are used");
            cfg.Items = Builtin().Items;
        }
        if (cfg.Items.Count < 3) Log.Warn($"{path}: {cfg.Items.Count} events; the 14 February weekend expects at least 3");
        foreach (var q in cfg.Items)
            if (q.quests.Count < 3 || q.quests.Take(3).Any(x => x.rewardItems.Count < 2))
                Log.Warn($"{path}: '{q.name}' should have three quests of two rewards each");
        return cfg;
    }

    static RewardItem R(string id, int count) => new() { id = id, count = count };

    static WeekendQuestConfigItem Q(int index, int quantity, RewardItem a, RewardItem b)
        => new() { index = index, quantity = quantity, rewardItems = new() { a, b } };

    static WeekendQuest Event(int index, string name, int blockNumber, int color, params WeekendQuestConfigItem[] quests)
        => new() { index = index, name = name, collectBlocks = new() { new CollectBlock { blockNumber = blockNumber, color = color } }, quests = quests.ToList() };

    static QuestIconConfig I(string key, string icon) => new() { Key = key, Icon = icon };

    public static WeekendQuestConfig Builtin() => new()
    {
        Items = new()
        {
            Event(0, "Red Weekend", 0, 0, Q(0, 50, R("coin", 50), R("fire", 1)), Q(1, 100, R("coin", 100), R("rainbow", 1)), Q(2, 200, R("coin", 200), R("beam", 1))),
            Event(1, "Bomb Party", 7, -1, Q(0, 3, R("coin", 50), R("lightning", 1)), Q(1, 6, R("coin", 100), R("fire", 1)), Q(2, 10, R("coin", 200), R("rainbow", 1))),
            Event(2, "Pink Hearts", 0, 4, Q(0, 60, R("coin", 60), R("rainbow", 1)), Q(1, 120, R("coin", 120), R("fire", 1)), Q(2, 240, R("coin", 250), R("beam", 1))),
            Event(3, "Blue Splash", 0, 2, Q(0, 50, R("coin", 50), R("lightning", 1)), Q(1, 100, R("coin", 100), R("fire", 1)), Q(2, 200, R("coin", 200), R("rainbow", 1))),
            Event(4, "Beam Rush", 12, -1, Q(0, 3, R("coin", 50), R("fire", 1)), Q(1, 6, R("coin", 100), R("lightning", 1)), Q(2, 10, R("coin", 200), R("beam", 1))),
            Event(5, "Green Garden", 0, 1, Q(0, 50, R("coin", 50), R("beam", 1)), Q(1, 100, R("coin", 100), R("rainbow", 1)), Q(2, 200, R("coin", 200), R("fire", 1))),
        },
        IconConfigs = new()
        {
            I("coin", "ui/coin"), I("lightning", "ui/icon_thunder"), I("fire", "ui/icon_bomb"),
            I("rainbow", "ui/icon_rainbow"), I("beam", "ui/icon_laser"),
            I("bbl_red", "bubble/red"), I("bbl_green", "bubble/green"), I("bbl_blue", "bubble/blue"),
            I("bbl_orange", "bubble/orange"), I("bbl_pink", "bubble/pink"), I("bbl_sky", "bubble/sky"),
        },
    };
}
