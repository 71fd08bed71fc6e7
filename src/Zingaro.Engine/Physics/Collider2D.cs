using System.Numerics;

namespace Zingaro.Engine;

/// <summary>
/// A collision shape. It is part of its scene's physics world while it is active and enabled
/// (switching <see cref="Behaviour.Enabled"/> off takes the shape out of every query) and it
/// answers queries with its node's <see cref="Node.Layer"/> and <see cref="Node.Tag"/>.
/// Shapes follow the node's world position and lossy scale; node rotation is ignored.
/// </summary>
public abstract class Collider2D : Behaviour, IWorldSlot
{
    /// <summary>Centre of the shape relative to the node, in the node's (scaled) units.</summary>
    public Vector2 Offset;
    /// <summary>An area: seen by queries unless <see cref="Physics2D.IgnoreTriggers"/> is set.</summary>
    public bool IsTrigger;

    Physics2D _world;
    int IWorldSlot.Slot { get; set; } = -1;
    // the shape as it was read while the world's shapes were held still (see Physics2D.HoldShapes)
    internal WorldShape HeldShape;
    internal int HeldStamp;

    public int Layer => Node.Layer;
    public string Tag => Node.Tag;
    public bool CompareTag(string tag) => Node.Tag == tag;

    /// <summary>The nearest body on this node or above it, if any.</summary>
    public Rigidbody2D AttachedRigidbody => Node?.GetComponentInParent<Rigidbody2D>();

    /// <summary>Centre of the shape in world space.</summary>
    public Vector2 WorldCenter { get { GetShape(out var s); return s.Center; } }

    /// <summary>Whether the shape (edge included) contains the world point.</summary>
    public bool OverlapPoint(Vector2 point) { GetShape(out var s); return Sweep.Contains(s, point); }

    /// <summary>The point of the shape nearest to a world point (the point itself when inside).</summary>
    public Vector2 ClosestPoint(Vector2 point) { GetShape(out var s); return Sweep.ClosestPoint(s, point); }

    internal abstract void GetShape(out WorldShape shape);

    /// <summary>The node's world position moved by the scaled offset.</summary>
    protected Vector2 ShapeCenter(Vector2 lossyScale)
        => Offset == Vector2.Zero ? Node.Position : Node.Position + Offset * lossyScale;

    protected internal override void OnEnable()
    {
        _world = Node.Scene?.Physics;
        _world?.AddCollider(this);
    }

    protected internal override void OnDisable()
    {
        _world?.RemoveCollider(this);
        _world = null;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;

    /// <summary>Radius in world units: scaled by the larger of the node's two scale factors.</summary>
    public float WorldRadius
    {
        get
        {
            var sc = Node.LossyScale;
            return Radius * MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Y));
        }
    }

    internal override void GetShape(out WorldShape shape)
    {
        var sc = Node.LossyScale;
        shape = new WorldShape
        {
            IsBox = false,
            Center = ShapeCenter(sc),
            Radius = Radius * MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Y)),
        };
    }
}

/// <summary>An axis-aligned box in world space.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => Vector2.Abs(Size * Node.LossyScale);

    internal override void GetShape(out WorldShape shape)
    {
        var sc = Node.LossyScale;
        shape = new WorldShape
        {
            IsBox = true,
            Center = ShapeCenter(sc),
            Half = Vector2.Abs(Size * sc) * 0.5f,
        };
    }
}
