using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Framework;

/// <summary>
/// A rectangle of the canvas that children are laid out in: its node sits at the rectangle's
/// centre and <see cref="Size"/> is its extent in canvas units. "Stretched" means the whole
/// canvas (1080 × 1920).
/// </summary>
public sealed class UIArea : Behaviour
{
    public static readonly Vector2 FullCanvas = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    public Vector2 Size = FullCanvas;

    public void Set(Vector2 centre, Vector2 size)
    {
        Node.LocalPosition = centre;
        Size = size;
    }

    public void Stretch() => Set(Vector2.Zero, FullCanvas);

    /// <summary>Adds a stretched area on a new child node of <paramref name="parent"/>.</summary>
    public static UIArea CreateStretched(string name, Node parent)
    {
        var area = new Node(name, parent).AddComponent<UIArea>();
        area.Stretch();
        return area;
    }
}
