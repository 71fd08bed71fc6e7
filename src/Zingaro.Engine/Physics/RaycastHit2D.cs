using System.Numerics;

namespace Zingaro.Engine;

/// <summary>
/// What a ray, circle or box cast met. <see cref="Collider"/> is null when nothing was hit
/// (the struct also converts to false then).
/// </summary>
public struct RaycastHit2D
{
    public Collider2D Collider;
    /// <summary>The contact point on the surface of the collider that was hit.</summary>
    public Vector2 Point;
    /// <summary>Surface normal at the contact, pointing from the collider towards the cast shape.</summary>
    public Vector2 Normal;
    /// <summary>Centre of the cast shape at the moment of contact (the ray's hit point for rays).</summary>
    public Vector2 Centroid;
    /// <summary>Distance travelled along the cast before the contact.</summary>
    public float Distance;
    /// <summary>Distance as a fraction of the cast's reach (0 for an unbounded cast).</summary>
    public float Fraction;

    public Node Node => Collider?.Node;
    public Rigidbody2D Rigidbody => Collider?.AttachedRigidbody;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider != null;

    public override string ToString()
        => Collider == null ? "no hit" : $"{Collider.Node?.Name} at {Point} n {Normal} c {Centroid} d {Distance}";
}
