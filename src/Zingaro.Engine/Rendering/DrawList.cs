/*
 * Flattens a scene's node tree into two flat arrays of draw commands, one for the world and one
 * for the UI. Build refills both: it walks the world roots, sorts those commands by key, then
 * walks the UI root in tree order. World commands stay where the walk put them; only an index
 * table is sorted, and World(i) reads through it, so Build must finish before anything is read.
 * Prefixes and Fingerprint hash the result in drawing order, which lets two frames be compared
 * without keeping the commands.
 */
using System.Numerics;

namespace Zingaro.Engine;

public enum DrawKind : byte { Sprite, Text, Rect, Circle, Line }

/// <summary>One thing to draw, in world units (world list) or canvas units (UI list).</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public string Sprite;
    public string Text;
    public Vector2 Position;     // centre
    public Vector2 Size;         // full size after scale
    public float Rotation;       // degrees, counter-clockwise
    public Color4 Color;
    public BlendMode Blend;
    public bool FlipX, Grey;
    public FillMethod Fill;
    public float FillAmount;
    public float Slice;          // 9-slice border (UI units), 0 = stretched
    public float FontSize;
    public TextAlign Align;
    public Color4 Outline;
    public float OutlineWidth;
    public Color4 Shadow;
    public Vector2 End;          // line end
    public float Thickness;
    public float CornerRadius;
}

/// <summary>
/// What one frame draws: the world (sorted by layer and order) and then the UI (tree order).
/// Built without allocation once its arrays have grown; the window backend replays it.
/// </summary>
public sealed class DrawList
{
    /// <summary>
    /// Slots past the count hold leftovers from earlier frames. The world, key and order arrays
    /// share one length and must grow together.
    /// </summary>
    DrawCommand[] _world = new DrawCommand[512];
    long[] _keys = new long[512];
    /// <summary>
    /// Maps a place in the drawing order to an index in _world.
    /// </summary>
    int[] _order = new int[512];
    int _worldCount;
    DrawCommand[] _ui = new DrawCommand[256];
    int _uiCount;

    public int WorldCount => _worldCount;
    public int UiCount => _uiCount;
    /// <summary>
    /// The reference points into the current array, so it must not be kept across a Build, which
    /// overwrites or replaces the slots.
    /// </summary>
    public ref DrawCommand World(int i) => ref _world[_order[i]];
    public ref DrawCommand Ui(int i) => ref _ui[i];

    /// <summary>
    /// Running 64-bit digests of what the frame draws, world first, then UI: <paramref name="into"/>[0]
    /// is the seed and [i + 1] covers the first i + 1 commands (needs WorldCount + UiCount + 1 slots).
    /// Equal digests tell a frame that begins exactly like another. Texts and sprite names count by
    /// identity: a new string of the same letters reads as a change (a needless redraw, never a
    /// missed one).
    /// </summary>
    public void Prefixes(ulong seed, ulong[] into)
    {
        ulong h = Mix(14695981039346656037UL, seed);
        into[0] = h;
        int k = 1;
        // Goes through the sorted order, so a change of sorting alone changes the digest.
        for (int i = 0; i < _worldCount; i++) into[k++] = h = Mix(h, ref _world[_order[i]]);
        // The extra constant sets UI commands apart: the same command gives another digest here
        // than in the world list.
        for (int i = 0; i < _uiCount; i++) into[k++] = h = Mix(Mix(h, 0x9E3779B97F4A7C15UL), ref _ui[i]);
    }

    /// <summary>The digest of the whole frame (see <see cref="Prefixes"/>).</summary>
    public ulong Fingerprint()
    {
        // Slot 0 holds the seed's digest, so the last element exists even for an empty frame. This
        // array is allocated on each call.
        var all = new ulong[_worldCount + _uiCount + 1];
        Prefixes(0, all);
        return all[^1];
    }

    static ulong Mix(ulong h, ulong v)
    {
        h = (h ^ v) * 1099511628211UL;
        // A multiplication carries changes only towards the high bits; the shift brings them back
        // down for the next round.
        return h ^ (h >> 31);
    }

    static ulong Bits(float f) => BitConverter.SingleToUInt32Bits(f);
    static ulong Bits(Vector2 v) => Bits(v.X) | (Bits(v.Y) << 32);
    static ulong Mix(ulong h, Color4 c) => Mix(Mix(h, Bits(c.R) | Bits(c.G) << 32), Bits(c.B) | Bits(c.A) << 32);
    /// <summary>
    /// Bit 40 lies above the 32-bit hash code, so an object whose hash is 0 still differs from
    /// null.
    /// </summary>
    static ulong Ref(object o) => o == null ? 0UL : (ulong)(uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o) | 1UL << 40;

    /// <summary>
    /// Covers each field of DrawCommand; a field added there must be mixed in here too, or a change
    /// in it alone would leave the digest as it was.
    /// </summary>
    static ulong Mix(ulong h, ref DrawCommand c)
    {
        // Packs the small values side by side: Kind from bit 0, Blend from 8, the two flags at 16
        // and 17, Fill from 20, Align from 28. Blend and Fill have eight bits each before they run
        // into their neighbour.
        h = Mix(h, (ulong)c.Kind | (ulong)c.Blend << 8 | (c.FlipX ? 1UL << 16 : 0) | (c.Grey ? 1UL << 17 : 0) | (ulong)c.Fill << 20 | (ulong)c.Align << 28);
        h = Mix(h, Ref(c.Sprite));
        h = Mix(h, Ref(c.Text));
        h = Mix(h, Bits(c.Position));
        h = Mix(h, Bits(c.Size));
        h = Mix(h, Bits(c.Rotation) | Bits(c.FillAmount) << 32);
        h = Mix(h, c.Color);
        h = Mix(h, Bits(c.Slice) | Bits(c.FontSize) << 32);
        h = Mix(h, c.Outline);
        h = Mix(h, Bits(c.OutlineWidth) | Bits(c.Thickness) << 32);
        h = Mix(h, c.Shadow);
        h = Mix(h, Bits(c.End));
        h = Mix(h, Bits(c.CornerRadius));
        return h;
    }

    public void Build(Scene scene)
    {
        _worldCount = 0;
        _uiCount = 0;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            // The UI root is among the roots but is measured in canvas units, so it is left for
            // WalkUi.
            if (r == scene.UiRoot || !r.ActiveInHierarchy) continue;
            WalkWorld(r, Matrix3x2.Identity, Vector2.One, 0f);
        }
        for (int i = 0; i < _worldCount; i++) _order[i] = i;
        // Sorts the keys and carries the indices along. Afterwards _keys[i] no longer belongs to
        // _world[i], which is fine because the keys are rewritten by the next Build.
        Array.Sort(_keys, _order, 0, _worldCount);
        if (scene.UiRoot.ActiveInHierarchy) WalkUi(scene.UiRoot);
    }

    /// <summary>
    /// Goes depth first and expects the caller to have checked that the node is active. Positions
    /// come from the full matrix, while size and angle come from a running product and sum, since a
    /// command has no place for skew.
    /// </summary>
    void WalkWorld(Node n, Matrix3x2 parent, Vector2 parentScale, float parentRot)
    {
        // Vectors multiply from the left here, so the order reads scale, rotate, translate, then
        // the parent's transform.
        var local = Matrix3x2.CreateScale(n.LocalScale) *
                    (n.LocalRotation == 0 ? Matrix3x2.Identity : Matrix3x2.CreateRotation(n.LocalRotation * MathF.PI / 180f)) *
                    Matrix3x2.CreateTranslation(n.LocalPosition);
        var m = local * parent;
        var scale = parentScale * n.LocalScale;
        float rot = parentRot + n.LocalRotation;
        var pos = new Vector2(m.M31, m.M32);

        var bs = n.Behaviours;
        for (int i = 0; i < bs.Count; i++)
        {
            var b = bs[i];
            if (!b.IsActiveAndEnabled) continue;
            switch (b)
            {
                case SpriteRenderer s when s.Sprite != null && s.Color.A > 0.001f:
                {
                    // Fill the slot before the next AddWorld call: growth moves the commands to a
                    // new array and leaves this reference on the old one.
                    ref var c = ref AddWorld(s._sortingLayer, s.SortingOrder);
                    c.Kind = DrawKind.Sprite; c.Sprite = s.Sprite;
                    c.Position = s.Offset == Vector2.Zero ? pos : Vector2.Transform(s.Offset, m);
                    c.Size = s.Size * scale; c.Rotation = rot + s.SpriteRotation; c.Color = s.Color;
                    c.Blend = s.Blend; c.FlipX = s.FlipX;
                    break;
                }
                case TextRenderer t when !string.IsNullOrEmpty(t.Text) && t.Color.A > 0.001f:
                {
                    ref var c = ref AddWorld(t._sortingLayer, t.SortingOrder);
                    c.Kind = DrawKind.Text; c.Text = t.Text; c.Position = pos;
                    // A mirrored node has a negative scale; the absolute value keeps the font size
                    // positive.
                    c.FontSize = t.FontSize * MathF.Abs(scale.Y); c.Color = t.Color; c.Align = t.Align;
                    c.Outline = t.Outline; c.OutlineWidth = t.OutlineWidth * MathF.Abs(scale.Y); c.Rotation = rot;
                    break;
                }
                case ShapeRenderer sh when sh.Color.A > 0.001f:
                {
                    ref var c = ref AddWorld(sh._sortingLayer, sh.SortingOrder);
                    c.Kind = sh.Shape switch { ShapeRenderer.Kind.Circle => DrawKind.Circle, ShapeRenderer.Kind.Line => DrawKind.Line, _ => DrawKind.Rect };
                    c.Position = pos; c.Size = sh.Size * scale; c.Color = sh.Color; c.Blend = sh.Blend; c.Rotation = rot;
                    // A line runs from the node's origin to this point, which turns and scales
                    // with the node, while its thickness stays unscaled.
                    c.End = Vector2.Transform(sh.LineEnd, m); c.Thickness = sh.Thickness;
                    break;
                }
            }
        }
        var ch = n.Children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].ActiveInHierarchy) WalkWorld(ch[i], m, scale, rot);
    }

    ref DrawCommand AddWorld(int layer, int order)
    {
        if (_worldCount == _world.Length)
        {
            Array.Resize(ref _world, _world.Length * 2);
            Array.Resize(ref _keys, _keys.Length * 2);
            Array.Resize(ref _order, _order.Length * 2);
        }
        int i = _worldCount++;
        // Layer takes the top bits, order the 20 bits from 24, and the walk index the low 24.
        // Adding 524288 makes the clamped order positive: -1 becomes 524287 and sorts before 0 at
        // 524288. The index makes keys unique, so the unstable sort still draws equal layer and
        // order in walk order.
        _keys[i] = ((long)layer << 44) | ((long)(Math.Clamp(order, -500000, 500000) + 524288) << 24) | (uint)i;
        // Clears what an earlier frame left, as the callers set only the fields their kind needs.
        _world[i] = default;
        return ref _world[i];
    }

    /// <summary>
    /// Emits a node before its children, so children draw over their parent. Transforms are read
    /// from the node itself, not handed down.
    /// </summary>
    void WalkUi(Node n)
    {
        var bs = n.Behaviours;
        for (int i = 0; i < bs.Count; i++)
        {
            if (bs[i] is not UIGraphic g || !g.IsActiveAndEnabled || g.Color.A <= 0.001f) continue;
            var scale = n.LossyScale;
            var size = new Vector2(g.Size.X * scale.X, g.Size.Y * scale.Y);
            switch (g)
            {
                case UIImage img when img.Sprite != null:
                {
                    ref var c = ref AddUi();
                    c.Kind = DrawKind.Sprite; c.Sprite = img.Sprite; c.Position = n.Position; c.Size = size;
                    c.Rotation = n.Rotation + img.SpriteRotation; c.Color = img.Color; c.Grey = img.Grey; c.Blend = img.Blend;
                    c.Fill = img.Fill; c.FillAmount = img.FillAmount; c.Slice = img.SliceBorder * MathF.Abs(scale.Y);
                    break;
                }
                case UILabel l when !string.IsNullOrEmpty(l.Text):
                {
                    ref var c = ref AddUi();
                    c.Kind = DrawKind.Text; c.Text = l.Text; c.Position = n.Position; c.Size = size;
                    c.FontSize = l.FontSize * MathF.Abs(scale.Y); c.Color = l.Color; c.Align = l.Align; c.Grey = l.Grey;
                    c.Outline = l.Outline; c.OutlineWidth = l.OutlineWidth * MathF.Abs(scale.Y); c.Shadow = l.Shadow;
                    c.Rotation = n.Rotation;
                    break;
                }
                case UIRect r:
                {
                    ref var c = ref AddUi();
                    c.Kind = DrawKind.Rect; c.Position = n.Position; c.Size = size; c.Color = r.Color;
                    c.CornerRadius = r.CornerRadius * MathF.Abs(scale.Y); c.Grey = r.Grey;
                    break;
                }
            }
        }
        var ch = n.Children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].ActiveInHierarchy) WalkUi(ch[i]);
    }

    ref DrawCommand AddUi()
    {
        // Grows before the reference is taken, so the returned slot lies in the current array
        // until a later call grows it again.
        if (_uiCount == _ui.Length) Array.Resize(ref _ui, _ui.Length * 2);
        _ui[_uiCount] = default;
        return ref _ui[_uiCount++];
    }
}
