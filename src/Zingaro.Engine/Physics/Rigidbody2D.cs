using System.Numerics;

namespace Zingaro.Engine;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>
/// A body moved by the fixed physics step. Dynamic bodies fall with the world's gravity times
/// <see cref="GravityScale"/> and move by their velocity; kinematic bodies move by their velocity
/// only (or where code puts them); static bodies never move. Bodies do not collide with one
/// another: falling bubbles pass through each other.
/// </summary>
public sealed class Rigidbody2D : Behaviour, IWorldSlot
{
    RigidbodyType2D _type = RigidbodyType2D.Dynamic;
    Physics2D _world;
    bool _hasMove;
    Vector2 _moveTo;
    int IWorldSlot.Slot { get; set; } = -1;

    public float GravityScale = 1f;
    /// <summary>When false the step leaves the body where it is (its velocity is kept).</summary>
    public bool Simulated = true;
    /// <summary>World units per second. A static body has none.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = _type == RigidbodyType2D.Static ? Vector2.Zero : value;
    }
    Vector2 _velocity;

    /// <summary>Making a body static stops it.</summary>
    public RigidbodyType2D BodyType
    {
        get => _type;
        set
        {
            _type = value;
            if (value == RigidbodyType2D.Static) { _velocity = Vector2.Zero; _hasMove = false; }
        }
    }

    public bool IsKinematic
    {
        get => _type == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>
    /// Moves the body to a world position at the next step (instead of its velocity for that
    /// step). Ignored by static bodies.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        if (_type == RigidbodyType2D.Static) return;
        _moveTo = position;
        _hasMove = true;
    }

    internal void Integrate(Vector2 gravity, float dt)
    {
        if (!Simulated || _type == RigidbodyType2D.Static) return;
        if (_hasMove)
        {
            _hasMove = false;
            Node.Position = _moveTo;
            return;
        }
        var v = Velocity;
        if (_type == RigidbodyType2D.Dynamic && GravityScale != 0)
        {
            v += gravity * (GravityScale * dt);
            Velocity = v;
        }
        // a resting body is not touched, so its position does not drift through the parent's inverse
        if (v != Vector2.Zero) Node.Position += v * dt;
    }

    protected internal override void OnEnable()
    {
        _world = Node.Scene?.Physics;
        _world?.AddBody(this);
    }

    protected internal override void OnDisable()
    {
        _world?.RemoveBody(this);
        _world = null;
        _hasMove = false;
    }
}
