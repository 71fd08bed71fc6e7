using System.Numerics;

namespace Zingaro.Engine;

public enum BlendMode { Alpha, Additive }

/// <summary>Sorting layers of the world, drawn in this order; orders within a layer come next.</summary>
public static class SortingLayers
{
    static readonly List<string> Names = new() { "Background", "Default", "Ball", "Effect", "Front" };
    public static int IndexOf(string name)
    {
        int i = Names.IndexOf(name ?? "Default");
        return i < 0 ? 1 : i;
    }
}

/// <summary>Draws a named sprite at its node, in world units.</summary>
public class SpriteRenderer : Behaviour, IHasColor
{
    public string Sprite;
    Color4 _color = Color4.White;
    public Color4 Color { get => _color; set => _color = value; }
    /// <summary>Size in world units before the node's scale.</summary>
    public Vector2 Size = Vector2.One;
    public Vector2 Offset;
    string _sortingLayerName = "Default";
    internal int _sortingLayer = 1;
    public string SortingLayerName { get => _sortingLayerName; set { _sortingLayerName = value; _sortingLayer = SortingLayers.IndexOf(value); } }
    public int SortingOrder;
    public BlendMode Blend;
    public bool FlipX;
    /// <summary>Extra rotation of the picture only (degrees), on top of the node's.</summary>
    public float SpriteRotation;
}

public enum TextAlign { Left, Center, Right }

/// <summary>Text drawn in the world (floating scores and the like).</summary>
public class TextRenderer : Behaviour, IHasColor
{
    public string Text = "";
    Color4 _color = Color4.White;
    public Color4 Color { get => _color; set => _color = value; }
    /// <summary>Height of a line in world units before the node's scale.</summary>
    public float FontSize = 0.5f;
    public TextAlign Align = TextAlign.Center;
    public Color4 Outline = new(0, 0, 0, 0.6f);
    public float OutlineWidth = 0.04f;
    internal int _sortingLayer = 3;
    public string SortingLayerName { set => _sortingLayer = SortingLayers.IndexOf(value); }
    public int SortingOrder = 10;
}

/// <summary>A simple world shape (lines and rings for debugging views and the laser beam).</summary>
public class ShapeRenderer : Behaviour, IHasColor
{
    public enum Kind { Rect, Circle, Line }
    public Kind Shape;
    Color4 _color = Color4.White;
    public Color4 Color { get => _color; set => _color = value; }
    public Vector2 Size = Vector2.One;       // rect size, or circle diameter in X
    public Vector2 LineEnd;                  // local end of a line
    public float Thickness = 0.05f;
    internal int _sortingLayer = 3;
    public string SortingLayerName { set => _sortingLayer = SortingLayers.IndexOf(value); }
    public int SortingOrder;
    public BlendMode Blend;
}
