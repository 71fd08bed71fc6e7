using System.Text.Json.Serialization;
using Zingaro.Engine;
using Zingaro.Game.Gameplay;

namespace Zingaro.Game.Presentation;

/// <summary>The button tutorials, by the control they point at.</summary>
public enum TutorialState
{
    BoosterBomb = 0,
    BoosterRainbow = 1,
    BoosterThunder = 2,
    BoosterLaser = 3,
    SwapBall = 4,
}

/// <summary>One button tutorial: its text, where the speech box sits and what it points at.</summary>
public class TutorialConfigItem
{
    /// <summary>Label of the entry (for people reading the catalogue).</summary>
    public string Name;
    /// <summary>Text shown; the two characters backslash and n stand for a line break. Empty: the booster's own description.</summary>
    public string Description;
    [JsonConverter(typeof(JsonStringEnumConverter<TutorialState>))] public TutorialState State;
    /// <summary>Single out the target with the spotlight and the arrow.</summary>
    public bool UseArrow;
    /// <summary>Object name of the target among the HUD's elements.</summary>
    public string ButtonName;
    /// <summary>Vertical canvas position of the speech box.</summary>
    public int AnchorPositionY;
}

/// <summary>The catalogue of button tutorials (assets/Tutorials.json).</summary>
public class TutorialConfig
{
    public List<TutorialConfigItem> Tutorials = new();

    /// <summary>The first entry of that state, or null.</summary>
    public TutorialConfigItem Get(TutorialState state)
    {
        foreach (var t in Tutorials) if (t != null && t.State == state) return t;
        return null;
    }

    /// <summary>Reads the catalogue; a missing or broken file is logged and gives an empty one.</summary>
    public static TutorialConfig Load(string path = "Tutorials")
    {
        TutorialConfig cfg = null;
        try { cfg = Assets.Exists(path) ? Assets.LoadJson(path, Framework.GameJson.Asset<TutorialConfig>()) : null; }
        catch (Exception e) { Log.Error($"tutorial catalogue '{path}' failed to load: {e.Message}"); }
        if (cfg == null)
        {
            Log.Error($"tutorial catalogue '{path}' missing or unreadable; the button tutorials are skipped");
            cfg = new TutorialConfig();
        }
        cfg.Tutorials ??= new();
        cfg.Tutorials.RemoveAll(t => t == null);
        return cfg;
    }

    /// <summary>The text of an entry with its "\n" pairs turned into line breaks.</summary>
    public static string TextOf(string description) => (description ?? "").Replace("\\n", "\n");

    /// <summary>The booster a button tutorial is about, or None for the swap tutorial.</summary>
    public static BoosterType BoosterOf(TutorialState state) => state switch
    {
        TutorialState.BoosterBomb => BoosterType.Bomb,
        TutorialState.BoosterRainbow => BoosterType.Rainbow,
        TutorialState.BoosterThunder => BoosterType.Thunder,
        TutorialState.BoosterLaser => BoosterType.Laser,
        _ => BoosterType.None,
    };
}

/// <summary>
/// Marks a HUD element a tutorial can point at (a booster button, the swap control). Tutorials
/// find it by its object name. A marker that stands for something in the world (the waiting
/// bubble) follows that object's position on the canvas.
/// </summary>
public class TutorialItem : Behaviour
{
    public TutorialState State;
    /// <summary>A world object whose place on the canvas this marker takes each frame; null for a HUD element.</summary>
    public Node Follow;

    protected override void LateUpdate() => Track();

    /// <summary>Moves the marker onto its world object (no-op for a HUD element).</summary>
    public void Track()
    {
        var cam = Scene?.Camera;
        if (Follow == null || Follow.IsDestroyed || cam == null) return;
        Node.Position = cam.WorldToCanvas(Follow.Position);
    }
}
