using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Presentation.Views;

/// <summary>
/// What the level-end popups share: the panel frame with its title and subtitle, the row of three
/// stars, star sockets with their flash, a filled bar, a button with a coin.
/// </summary>
public static class LevelEndKit
{
    public static readonly Color4 GlowColor = new(1f, 0.9f, 0.45f, 0f);
    public static readonly Color4 SubtitleColor = new(0.45f, 0.30f, 0.16f);
    /// <summary>The title's centre stands this far below the panel's top edge.</summary>
    public const float TitleBelowTop = 110f;

    /// <summary>
    /// The frame of a panel popup at the end of a level: the "Content" group (the part that grows
    /// in and out) with the panel and the title at its top. The dimmer, and anything drawn between it
    /// and the panel, is the popup's own.
    /// </summary>
    public static (Node content, UILabel title) Frame(Node root, Vector2 panelSize, string title, float titleSize)
    {
        var content = ViewKit.Group(root, "Content");
        ViewKit.Panel(content, panelSize);
        var label = ViewKit.Title(content, title, new Vector2(0, panelSize.Y / 2 - TitleBelowTop), titleSize);
        return (content, label);
    }

    /// <summary>The line under the title ("Out of moves", "Keep going with").</summary>
    public static UILabel Subtitle(Node content, string text, float y, float fontSize)
        => ViewKit.Label(content, text, new Vector2(0, y), fontSize, SubtitleColor);

    /// <summary>The three places of a star row, left to right: the middle star larger and 20 above the row's line, the side ones below it.</summary>
    public static (Vector2 position, float size)[] StarRow(float sideX, float sideDrop, float sideSize, float middleSize)
        => new[] { (new Vector2(-sideX, -sideDrop), sideSize), (new Vector2(0, 20), middleSize), (new Vector2(sideX, -sideDrop), sideSize) };

    /// <summary>The opening of a level-end popup: its sound, and the content grows in.</summary>
    public static void Open(Node content, SoundInfo sound)
    {
        SoundExt.PlaySound(sound);
        ViewKit.PlayShow(content);
    }

    /// <summary>A star socket: a glow behind (invisible at rest) and the star picture.</summary>
    public static (UIImage star, UIImage glow) Star(Node parent, Vector2 position, float size, string name)
    {
        var group = ViewKit.Group(parent, name, position);
        var glow = ViewKit.Icon(group, "fx/glow", Vector2.Zero, new Vector2(size * 1.9f));
        glow.Node.Name = "Glow";
        glow.Color = GlowColor;
        glow.Blend = BlendMode.Additive;
        var star = ViewKit.Icon(group, PopupClips.StarOffSprite, Vector2.Zero, new Vector2(size));
        star.Node.Name = "Star";
        return (star, glow);
    }

    /// <summary>A horizontal bar: its background and the fill image on top (returned).</summary>
    public static UIImage Bar(Node parent, Vector2 position, Vector2 size)
    {
        var bar = ViewKit.Group(parent, "Bar", position);
        var bg = bar.CreateChild("BarBackground").AddComponent<UIImage>();
        bg.Sprite = "ui/bar_bg";
        bg.Size = size;
        bg.SliceBorder = 28f;
        bg.RaycastTarget = false;
        var fill = bar.CreateChild("BarFill").AddComponent<UIImage>();
        fill.Sprite = "ui/bar_fill";
        fill.Size = size;
        fill.SliceBorder = 28f;
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        return fill;
    }

    /// <summary>A pill button whose text is followed by a coin (prices and coin rewards).</summary>
    public static UIButton CoinButton(Node parent, string name, string text, Vector2 position, Action onClick,
        ButtonSkin skin, Vector2 size, float fontSize = 60f)
    {
        var b = ViewKit.Button(parent, text, position, onClick, skin, size, fontSize);
        b.Node.Name = name;
        var label = ViewKit.LabelOf(b);
        float iconSize = MathF.Min(size.Y * 0.62f, 96f);
        label.Node.LocalPosition = new Vector2(-iconSize * 0.45f, 4);
        var icon = ViewKit.Icon(b.Node, "ui/coin", new Vector2(TextHalfWidth(text, fontSize) + iconSize * 0.15f, 4), new Vector2(iconSize));
        icon.Node.Name = "Coin";
        return b;
    }

    /// <summary>A rough half width of a short text, for placing an icon after it.</summary>
    static float TextHalfWidth(string text, float fontSize) => (text?.Length ?? 0) * fontSize * 0.28f;

    public static void Show(Node n, bool on) => n?.SetActive(on);
    public static void Show(Behaviour b, bool on) => b?.Node.SetActive(on);
}
