using System.Collections.Concurrent;

namespace Zingaro.Game.Presentation.Art;

/// <summary>
/// Every picture of the game, drawn in code at start-up. The game refers to sprites by these
/// names; the renderer turns the images into textures.
/// </summary>
public static class ArtBook
{
    static readonly (string Name, Func<SpriteImage> Make)[] Entries = BuildEntries();

    /// <summary>Every sprite name, in generation order.</summary>
    public static IReadOnlyList<string> Names { get; } = Entries.Select(e => e.Name).ToArray();

    static readonly HashSet<string> NameSet = new(Names);

    public static bool Has(string name) => name != null && NameSet.Contains(name);

    /// <summary>Sprite name of a colour bubble by colour code 0..6.</summary>
    public static string BubbleName(int colourCode) =>
        colourCode >= 0 && colourCode < BubbleArt.ColourNames.Length ? "bubble/" + BubbleArt.ColourNames[colourCode] : null;

    /// <summary>
    /// Nine-slice border insets in pixels (the same on all four sides) for the stretchable UI pieces.
    /// </summary>
    public static IReadOnlyDictionary<string, int> Slices { get; } = new Dictionary<string, int>
    {
        ["ui/button_green"] = UiArt.ButtonInset,
        ["ui/button_blue"] = UiArt.ButtonInset,
        ["ui/button_red"] = UiArt.ButtonInset,
        ["ui/button_grey"] = UiArt.ButtonInset,
        ["ui/panel"] = UiArt.PanelInset,
        ["ui/focus"] = UiArt.FocusInset,
        ["ui/bar_bg"] = UiArt.BarInset,
        ["ui/bar_fill"] = UiArt.BarInset,
        ["ui/day_claimed"] = UiArt.DayInset,
        ["ui/day_current"] = UiArt.DayInset,
        ["ui/day_normal"] = UiArt.DayInset,
    };

    /// <summary>Sprites drawn white so that the renderer can colour them with a tint.</summary>
    public static IReadOnlySet<string> Tintable { get; } = new HashSet<string>
    {
        "fx/glow", "fx/notify", "fx/spark", "fx/star", "fx/dot", "fx/trail", "ui/circle", "ui/spotlight", "ui/focus",
    };

    /// <summary>
    /// What the first screen (the loading screen) shows: made before the first frame, the rest
    /// while its bar runs.
    /// </summary>
    public static IReadOnlyList<string> FirstScreen { get; } = new[]
    {
        "bubble/red", "bubble/orange", "bubble/green", "bubble/sky", "bubble/blue", "bubble/pink", "ui/bar_bg", "ui/bar_fill",
    };

    /// <summary>
    /// Draws the named sprites (in parallel), in the order given; unknown names are left out. With
    /// <paramref name="mipmaps"/> each comes with its smaller copies, made on the same worker.
    /// </summary>
    public static IReadOnlyList<SpriteImage> Generate(IReadOnlyList<string> names, bool mipmaps = false)
    {
        var picked = new List<int>();
        foreach (var n in names)
            for (int i = 0; i < Entries.Length; i++)
                if (Entries[i].Name == n) { picked.Add(i); break; }
        var result = new SpriteImage[picked.Count];
        // big pictures first so that the parallel loop ends evenly
        var order = Enumerable.Range(0, picked.Count).OrderByDescending(k => Cost(Entries[picked[k]].Name)).ToArray();
        Parallel.ForEach(Partitioner.Create(order, true), k =>
        {
            var e = Entries[picked[k]];
            var img = e.Make();
            if (img.Name != e.Name) img = img with { Name = e.Name };
            result[k] = mipmaps ? img.WithMipmaps() : img;
        });
        return result;
    }

    static int Cost(string name) => name.StartsWith("bg/") || name == "wheel/face" ? 1 : 0;

    /// <summary>Draws every sprite (in parallel) and returns them in the order of <see cref="Names"/>.</summary>
    public static IReadOnlyList<SpriteImage> Generate() => Generate(Names);

    /// <summary>Draws one sprite by name, or returns null for a name the book does not have.</summary>
    public static SpriteImage Generate(string name)
    {
        foreach (var e in Entries)
            if (e.Name == name) { var img = e.Make(); return img.Name == name ? img : img with { Name = name }; }
        return null;
    }

    static (string, Func<SpriteImage>)[] BuildEntries()
    {
        var list = new List<(string, Func<SpriteImage>)>();
        for (int i = 0; i < BubbleArt.ColourNames.Length; i++)
        {
            int code = i;
            list.Add(("bubble/" + BubbleArt.ColourNames[i], () => BubbleArt.Colour(code)));
        }
        list.Add(("bubble/frozen", KindArt.Frozen));
        list.Add(("fx/ice", KindArt.IceOverlay));
        list.Add(("bubble/blackhole", KindArt.BlackHole));
        list.Add(("bubble/blackhole_swirl", KindArt.BlackHoleSwirl));
        list.Add(("overlay/question", KindArt.QuestionOverlay));
        list.Add(("bubble/cloud", KindArt.Cloud));
        list.Add(("bubble/ghost", KindArt.Ghost));
        list.Add(("bubble/metal", KindArt.Metal));
        for (int hp = 0; hp < 3; hp++)
        {
            int h = hp;
            list.Add(("bubble/wood" + hp, () => KindArt.Wood(h)));
        }
        list.Add(("bubble/bomb", BoosterArt.BombBubble));
        list.Add(("bubble/rainbow", BoosterArt.RainbowBubble));
        list.Add(("bubble/thunder", BoosterArt.ThunderBubble));
        list.Add(("bubble/laser", BoosterArt.LaserBubble));

        list.Add(("fx/glow", FxArt.Glow));
        list.Add(("fx/notify", FxArt.Notify));
        list.Add(("fx/spark", FxArt.Spark));
        list.Add(("fx/star", FxArt.Star));
        list.Add(("fx/dot", FxArt.Dot));
        list.Add(("fx/trail", FxArt.Trail));

        list.Add(("ui/star_on", UiArt.StarOn));
        list.Add(("ui/star_off", UiArt.StarOff));
        list.Add(("ui/icon_bomb", BoosterArt.BombIcon));
        list.Add(("ui/icon_rainbow", BoosterArt.RainbowIcon));
        list.Add(("ui/icon_thunder", BoosterArt.ThunderIcon));
        list.Add(("ui/icon_laser", BoosterArt.LaserIcon));
        list.Add(("ui/lock", UiArt.Lock));
        list.Add(("ui/coin", UiArt.Coin));
        list.Add(("ui/button_green", () => UiArt.Button("ui/button_green", Col.Rgb(78, 190, 56))));
        list.Add(("ui/button_blue", () => UiArt.Button("ui/button_blue", Col.Rgb(56, 140, 236))));
        list.Add(("ui/button_red", () => UiArt.Button("ui/button_red", Col.Rgb(236, 64, 72))));
        list.Add(("ui/button_grey", () => UiArt.Button("ui/button_grey", Col.Rgb(150, 156, 170))));
        list.Add(("ui/panel", UiArt.Panel));
        list.Add(("ui/bar_bg", UiArt.BarBackground));
        list.Add(("ui/bar_fill", UiArt.BarFill));
        list.Add(("ui/circle", UiArt.Circle));
        list.Add(("ui/pause", UiArt.Pause));
        list.Add(("ui/close", UiArt.Close));
        list.Add(("ui/plus", UiArt.Plus));
        list.Add(("ui/gift", UiArt.Gift));
        list.Add(("ui/arrow", UiArt.Arrow));
        list.Add(("ui/ring", UiArt.Ring));
        list.Add(("ui/focus", UiArt.Focus));
        list.Add(("ui/hand", UiArt.Hand));
        list.Add(("ui/spotlight", UiArt.Spotlight));
        list.Add(("ui/booster_unlocked", () => UiArt.BoosterSlot("ui/booster_unlocked", true)));
        list.Add(("ui/booster_locked", () => UiArt.BoosterSlot("ui/booster_locked", false)));
        list.Add(("ui/setting", UiArt.Setting));
        list.Add(("ui/day_claimed", () => UiArt.DayTile("ui/day_claimed", Col.Rgb(150, 226, 120), Col.Rgb(70, 160, 60))));
        list.Add(("ui/day_current", () => UiArt.DayTile("ui/day_current", Col.Rgb(255, 214, 96), Col.Rgb(236, 132, 30))));
        list.Add(("ui/day_normal", () => UiArt.DayTile("ui/day_normal", Col.Rgb(176, 204, 250), Col.Rgb(84, 116, 206))));
        list.Add(("ui/check", UiArt.Check));
        list.Add((AppIconArt.Small, AppIconArt.MakeSmall));
        list.Add((AppIconArt.Large, AppIconArt.MakeLarge));

        for (int f = 0; f < MapArt.NodeFaces.Length; f++)
        {
            int k = f;
            list.Add(("map/node" + k, () => MapArt.Node("map/node" + k, MapArt.NodeFaces[k])));
        }
        list.Add(("map/node_locked", MapArt.LockedNode));
        list.Add(("map/dot", MapArt.Dot));
        list.Add(("map/wheel", MapArt.Wheel));
        list.Add(("map/cloud", MapArt.CloudBand));
        list.Add(("wheel/face", WheelArt.Face));
        list.Add(("wheel/pointer", WheelArt.Pointer));

        for (int b = 0; b < 3; b++)
        {
            int k = b;
            list.Add(("bg/" + b, () => BackgroundArt.Make(k)));
        }
        return list.ToArray();
    }
}
