using System.Numerics;
using System.Text;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Framework;

namespace Zingaro.Game.Presentation.Views;

/// <summary>The pill sprites a button can wear.</summary>
public enum ButtonSkin { Green, Blue, Red, Grey }

/// <summary>
/// Building blocks for code-built views, laid out in canvas units (1080 × 1920, origin at the
/// centre, y up). Every helper creates a child node of <c>parent</c> at a local position and
/// returns the widget on it.
/// </summary>
public static class ViewKit
{
    public const string PanelSprite = "ui/panel";
    public const string CloseSprite = "ui/close";
    public const float PanelBorder = 56f;
    public const float ButtonBorder = 44f;
    public static readonly Vector2 ButtonSize = new(420, 150);
    public static readonly Vector2 CloseSize = new(120, 120);

    public static readonly Color4 DimColor = new(0.02f, 0.03f, 0.08f, 0.72f);
    public static readonly Color4 TitleColor = new(1f, 0.96f, 0.86f);
    public static readonly Color4 TitleOutline = new(0.32f, 0.16f, 0.05f);
    public static readonly Color4 TextColor = new(0.30f, 0.20f, 0.12f);
    public static readonly Color4 ButtonTextOutline = new(0f, 0f, 0f, 0.45f);

    public static string SpriteOf(ButtonSkin skin) => skin switch
    {
        ButtonSkin.Blue => "ui/button_blue",
        ButtonSkin.Red => "ui/button_red",
        ButtonSkin.Grey => "ui/button_grey",
        _ => "ui/button_green",
    };

    /// <summary>An empty node to group and move widgets together.</summary>
    public static Node Group(Node parent, string name, Vector2 position = default)
        => new(name, parent) { LocalPosition = position };

    /// <summary>A dark veil over the whole canvas that swallows every press below it.</summary>
    public static UIRect Dimmer(Node parent, float alpha = 0.72f)
        => Backdrop(parent, DimColor.WithAlpha(alpha), "Dimmer");

    /// <summary>A full-canvas coloured background (full-screen menus); it also blocks input.</summary>
    public static UIRect Backdrop(Node parent, Color4 color, string name = "Backdrop")
    {
        var r = new Node(name, parent).AddComponent<UIRect>();
        r.Size = UIArea.FullCanvas;
        r.Color = color;
        r.RaycastTarget = true;
        return r;
    }

    /// <summary>A 9-slice panel. It catches presses so that taps on it do not reach the dimmer's owner.</summary>
    public static UIImage Panel(Node parent, Vector2 size, Vector2 position = default, string sprite = PanelSprite)
    {
        var img = Image(parent, "Panel", sprite, position, size);
        img.SliceBorder = PanelBorder;
        return img;
    }

    /// <summary>A big outlined heading.</summary>
    public static UILabel Title(Node parent, string text, Vector2 position, float fontSize = 84f)
    {
        var l = Label(parent, text, position, fontSize, TitleColor);
        l.Node.Name = "Title";
        l.Outline = TitleOutline;
        l.OutlineWidth = 6f;
        return l;
    }

    /// <summary>A line of text, centred on its position unless aligned otherwise.</summary>
    public static UILabel Label(Node parent, string text, Vector2 position, float fontSize = 52f,
        Color4? color = null, TextAlign align = TextAlign.Center, float width = 900f)
    {
        var l = new Node("Label", parent) { LocalPosition = position }.AddComponent<UILabel>();
        l.Text = text ?? "";
        l.FontSize = fontSize;
        l.Color = color ?? TextColor;
        l.Align = align;
        l.Size = new Vector2(width, fontSize * 1.3f);
        return l;
    }

    /// <summary>A picture (not a press target).</summary>
    public static UIImage Icon(Node parent, string sprite, Vector2 position, Vector2 size)
    {
        var img = Image(parent, "Icon", sprite, position, size);
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>A pill button with a label: 9-slice sprite, text on top, click handler.</summary>
    public static UIButton Button(Node parent, string text, Vector2 position, Action onClick,
        ButtonSkin skin = ButtonSkin.Green, Vector2? size = null, float fontSize = 60f)
    {
        var s = size ?? ButtonSize;
        var img = Image(parent, "Button " + text, SpriteOf(skin), position, s);
        img.SliceBorder = ButtonBorder;
        var label = Label(img.Node, text, new Vector2(0, 4), fontSize, Color4.White, TextAlign.Center, s.X - 40f);
        label.Outline = ButtonTextOutline;
        label.OutlineWidth = 4f;
        return AddButton(img.Node, onClick);
    }

    /// <summary>A button that is only a picture (close, settings, plus).</summary>
    public static UIButton IconButton(Node parent, string sprite, Vector2 position, Vector2 size, Action onClick)
    {
        var img = Image(parent, "Button " + sprite, sprite, position, size);
        img.PreserveAspect = true;
        return AddButton(img.Node, onClick);
    }

    /// <summary>The round close button, usually at a panel's top-right corner (see <see cref="CornerOf"/>).</summary>
    public static UIButton CloseButton(Node parent, Vector2 position, Action onClick)
    {
        var b = IconButton(parent, CloseSprite, position, CloseSize, onClick);
        b.Node.Name = "ButtonClose";
        return b;
    }

    /// <summary>The label a <see cref="Button"/> was made with.</summary>
    public static UILabel LabelOf(UIButton button) => button?.Node.GetComponentInChildren<UILabel>(true);

    /// <summary>The top-right corner of a panel centred at the origin, pulled in by <paramref name="inset"/>.</summary>
    public static Vector2 CornerOf(Vector2 panelSize, float inset = 30f)
        => new(panelSize.X / 2 - inset, panelSize.Y / 2 - inset);

    /// <summary>"Popup/PausePopup" → "Pause Popup": the last segment split into words.</summary>
    public static string TitleFromIdentifier(string identifier)
    {
        string name = ViewRegistry.NodeName(identifier);
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (i > 0 && char.IsUpper(c))
            {
                char prev = name[i - 1];
                bool nextLower = i + 1 < name.Length && char.IsLower(name[i + 1]);
                if (char.IsLower(prev) || char.IsDigit(prev) || (char.IsUpper(prev) && nextLower)) sb.Append(' ');
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    static UIImage Image(Node parent, string name, string sprite, Vector2 position, Vector2 size)
    {
        var img = new Node(name, parent) { LocalPosition = position }.AddComponent<UIImage>();
        img.Sprite = sprite;
        img.Size = size;
        return img;
    }

    static UIButton AddButton(Node node, Action onClick)
    {
        var b = node.AddComponent<UIButton>();
        if (onClick != null) b.OnClick += onClick;
        return b;
    }

    // ---- show and hide -----------------------------------------------------------------------------
    // A popup grows in when it opens and shrinks away when it closes itself. Real time, so that it
    // also plays while the game is paused. Starting one kills the other on the same target.

    public const float ShowSeconds = 0.22f;
    public const float HideSeconds = 0.12f;

    /// <summary>Grows <paramref name="target"/> from 85 % to full size with a slight overshoot.</summary>
    public static void PlayShow(Node target)
    {
        if (target == null) return;
        target.KillTweens();
        target.LocalScale = new Vector2(0.85f);
        target.TweenScale(1f, ShowSeconds).SetEase(Ease.OutBack).SetUpdate(true);
    }

    /// <summary>Shrinks <paramref name="target"/> away, then runs <paramref name="done"/> (at once when it is not shown).</summary>
    public static void PlayHide(Node target, Action done)
    {
        if (target == null || !target.ActiveInHierarchy)
        {
            StopShowHide(target);
            done?.Invoke();
            return;
        }
        target.KillTweens();
        target.TweenScale(0.8f, HideSeconds).SetEase(Ease.InQuad).SetUpdate(true).OnComplete(() =>
        {
            target.LocalScale = Vector2.One;
            done?.Invoke();
        });
    }

    /// <summary>Ends a show or hide on <paramref name="target"/> and puts it back at full size.</summary>
    public static void StopShowHide(Node target)
    {
        if (target == null) return;
        target.KillTweens();
        target.LocalScale = Vector2.One;
    }
}
