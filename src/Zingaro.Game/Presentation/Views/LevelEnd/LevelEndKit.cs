using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Presentation.Views;

/// <summary>Widgets the level-end popups share: star sockets with their flash, a filled bar, a button with a coin.</summary>
public static class LevelEndKit
{
    public static readonly Color4 GlowColor = new(1f, 0.9f, 0.45f, 0f);
    public static readonly Color4 SubtitleColor = new(0.45f, 0.30f, 0.16f);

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
