using System.Numerics;

namespace Zingaro.Engine;

/// <summary>
/// Base of everything drawn on the UI canvas. Positions are canvas units (1080 × 1920 reference,
/// origin at the canvas centre, y up); <see cref="Size"/> is the widget's box, centred on its node.
/// Widgets are drawn in tree order (later siblings on top).
/// </summary>
public abstract class UIGraphic : Behaviour, IHasColor
{
    public Vector2 Size = new(100, 100);
    Color4 _color = Color4.White;
    public Color4 Color { get => _color; set => _color = value; }
    /// <summary>Whether the widget catches the pointer (blocks the board below it).</summary>
    public bool RaycastTarget = true;
    /// <summary>Draw in greys (locked or disabled looks).</summary>
    public bool Grey;

    /// <summary>World-canvas box of the widget (scale of the node chain applied).</summary>
    public (Vector2 min, Vector2 max) Bounds()
    {
        var c = Node.Position;
        var s = Node.LossyScale;
        var half = new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y)) * 0.5f;
        return (c - half, c + half);
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var (min, max) = Bounds();
        return canvasPoint.X >= min.X && canvasPoint.X <= max.X && canvasPoint.Y >= min.Y && canvasPoint.Y <= max.Y;
    }
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A picture on the canvas, optionally filled partly (bars, radial meters) or 9-sliced.</summary>
public class UIImage : UIGraphic, IHasFill
{
    public string Sprite;
    public FillMethod Fill = FillMethod.None;
    float _fill = 1f;
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }
    /// <summary>Border of a 9-slice in canvas units; 0 draws the sprite stretched.</summary>
    public float SliceBorder;
    public bool PreserveAspect;
    public BlendMode Blend;
    public float SpriteRotation;
}

/// <summary>Text on the canvas.</summary>
public class UILabel : UIGraphic
{
    public string Text = "";
    public float FontSize = 48;
    public TextAlign Align = TextAlign.Center;
    public Color4 Outline = new(0, 0, 0, 0);
    public float OutlineWidth;
    public Color4 Shadow = new(0, 0, 0, 0);
    public UILabel() { RaycastTarget = false; }
}

/// <summary>A solid or rounded rectangle (panels, dimmers) without a sprite.</summary>
public class UIRect : UIGraphic
{
    public float CornerRadius;
}

/// <summary>Receives pointer events from the UI event pass.</summary>
public interface IPointerHandler
{
    void OnPointerDown(Vector2 canvasPos);
    void OnPointerUp(Vector2 canvasPos, bool inside);
    void OnDrag(Vector2 canvasPos, Vector2 delta);
}

/// <summary>A tappable widget: calls <see cref="OnClick"/> when pressed and released inside it.</summary>
public class UIButton : Behaviour, IPointerHandler
{
    public event Action OnClick;
    public bool Interactable = true;
    public bool IsPressed { get; private set; }
    /// <summary>Pressed look: the node scales to this while held (1 = none).</summary>
    public float PressScale = 0.92f;
    Vector2 _restScale = Vector2.One;

    public void OnPointerDown(Vector2 p)
    {
        if (!Interactable) return;
        IsPressed = true;
        _restScale = Node.LocalScale;
        if (PressScale != 1f) Node.LocalScale = _restScale * PressScale;
    }

    public void OnPointerUp(Vector2 p, bool inside)
    {
        if (!IsPressed) return;
        IsPressed = false;
        if (PressScale != 1f) Node.LocalScale = _restScale;
        if (inside && Interactable) Click();
    }

    public void OnDrag(Vector2 p, Vector2 d) { }

    protected internal override void OnDisable()
    {
        if (IsPressed) { IsPressed = false; if (PressScale != 1f) Node.LocalScale = _restScale; }
    }

    /// <summary>Acts as if tapped (tests and keyboard use this).</summary>
    public void Click()
    {
        if (!Interactable) return;
        try { OnClick?.Invoke(); }
        catch (Exception e) { Log.Error($"button '{Node?.Name}' failed: {e}"); }
    }

    public void RemoveAllListeners() => OnClick = null;
}
