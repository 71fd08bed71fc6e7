/*
 * Keeps the scene as a tree in which each node stores only its local position, scale and rotation;
 * world values are worked out on demand by walking up the parents. Activity is cached instead: a
 * node is active in the hierarchy when its own flag is on and its parent is active or, for a root,
 * when it belongs to a scene. Switching, reparenting and destroying all pass a change of that
 * state to PropagateActive, which tells the behaviours and then the children. Attached behaviours
 * are also registered with the scene, whose frame loop runs their updates.
 */
using System.Numerics;

namespace Zingaro.Engine;

/// <summary>
/// One object of the scene: a 2D transform in a tree, an active flag, a name, a layer, a tag and
/// the behaviours attached to it. Positions are in world units for world nodes and in canvas
/// units for UI nodes; rotation is in degrees, counter-clockwise.
/// </summary>
public class Node
{
    public string Name;
    public int Layer;
    public string Tag = "Untagged";
    /// <summary>Depth for drawing: unused by the transform, read by the renderers.</summary>
    public float Z;

    /// <summary>
    /// Null while the node floats free; SetParent copies the new parent's scene down the whole
    /// subtree.
    /// </summary>
    internal Scene _scene;
    Node _parent;
    readonly List<Node> _children = new();
    readonly List<Behaviour> _behaviours = new();
    Vector2 _localPosition;
    Vector2 _localScale = Vector2.One;
    float _localRotation;
    bool _activeSelf = true;
    /// <summary>
    /// Cached result of the activity rule, so each change to _activeSelf or the parent must bring
    /// it up to date.
    /// </summary>
    bool _activeInHierarchy;
    bool _destroyed;

    /// <summary>
    /// Creates a node under <paramref name="parent"/>, or as a root of the current scene when no
    /// parent is given (a node made while no scene exists floats free until parented).
    /// </summary>
    public Node(string name = "Node", Node parent = null)
    {
        Name = name;
        if (parent != null)
        {
            _scene = parent._scene;
            _parent = parent;
            parent._children.Add(this);
            // Set directly, without PropagateActive, because a new node has no behaviours or
            // children to tell. Under an inactive parent it stays false, and the node wakes with
            // the parent.
            if (parent._activeInHierarchy) _activeInHierarchy = true;
        }
        else if (Scene.Current != null)
        {
            _scene = Scene.Current;
            _scene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    public Scene Scene => _scene;
    public Node Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;
    public bool IsDestroyed => _destroyed;

    // ---- transform ---------------------------------------------------------------------------

    public Vector2 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Vector2 LocalScale { get => _localScale; set => _localScale = value; }
    public float LocalRotation { get => _localRotation; set => _localRotation = value; }

    /// <summary>Matrix from this node's local space to world space.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            // Goes from the node outwards, the nearest parent first. A node at (1, 0) under a root
            // at (10, 0) with scale 2 ends at 1 × 2 + 10 = 12.
            for (var p = _parent; p != null; p = p._parent) m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>
    /// System.Numerics transforms row vectors, so the leftmost matrix applies first: scale, then
    /// rotation, then translation. Another order would scale or turn the offset itself.
    /// </summary>
    Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_localScale) *
        (_localRotation == 0 ? Matrix3x2.Identity : Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f)) *
        Matrix3x2.CreateTranslation(_localPosition);

    public Vector2 Position
    {
        get
        {
            if (_parent == null) return _localPosition;
            return Vector2.Transform(_localPosition, _parent.LocalToWorld);
        }
        set
        {
            if (_parent == null) { _localPosition = value; return; }
            // Finds the local position that the parent's matrix maps onto the wanted point. This
            // needs a parent chain without a zero scale, which has no inverse.
            Matrix3x2.Invert(_parent.LocalToWorld, out var inv);
            _localPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>Rotation in world space (degrees).</summary>
    public float Rotation
    {
        get { float r = _localRotation; for (var p = _parent; p != null; p = p._parent) r += p._localRotation; return r; }
        // Stores what the ancestors do not already add: with parents summing to 30, setting 90
        // stores 60. Angles are not wrapped to a single turn.
        set { float pr = 0; for (var p = _parent; p != null; p = p._parent) pr += p._localRotation; _localRotation = value - pr; }
    }

    /// <summary>Scale in world space (product of the chain; rotation ignored).</summary>
    public Vector2 LossyScale
    {
        get { var s = _localScale; for (var p = _parent; p != null; p = p._parent) s *= p._localScale; return s; }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(LocalToWorld, out var inv);
        return Vector2.Transform(world, inv);
    }

    // ---- hierarchy ---------------------------------------------------------------------------

    /// <summary>Moves the node under <paramref name="parent"/> (null: the scene root).</summary>
    public void SetParent(Node parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Also catches the node itself as the new parent. The check comes before any change, so a
        // throw leaves the tree as it was.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a node cannot become its own descendant");

        // Read before relinking, since these values are computed through the old parent chain.
        Vector2 worldPos = Position;
        float worldRot = Rotation;
        Vector2 worldScale = LossyScale;
        bool wasActive = _activeInHierarchy;

        if (_parent != null) _parent._children.Remove(this);
        else _scene?.RemoveRoot(this);

        _parent = parent;
        // With no new parent the node keeps its scene and becomes a root there.
        var scene = parent?._scene ?? _scene;
        if (parent != null) parent._children.Add(this);
        else scene?.AddRoot(this);
        if (scene != _scene) SetSceneRecursive(scene);

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            // Divides the wanted world scale by the parent's: 2 under a parent of 4 stores 0.5. A
            // zero parent scale gives 0 instead of a division by zero.
            var ps = parent?.LossyScale ?? Vector2.One;
            _localScale = new Vector2(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y);
        }

        // Done last, so hooks see the final place in the tree. A move between two active parents
        // raises neither OnDisable nor OnEnable.
        bool nowActive = _activeSelf && (parent == null ? _scene != null : parent._activeInHierarchy);
        if (nowActive != wasActive) PropagateActive(nowActive);
    }

    void SetSceneRecursive(Scene scene)
    {
        _scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    public void SetAsLastSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(0, this);
    }

    /// <summary>
    /// Looks at direct children only, inactive ones included, and returns the first match or null.
    /// </summary>
    public Node Find(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Creates a child node (active) at local position zero.</summary>
    public Node CreateChild(string name) => new Node(name, this);

    // ---- activation --------------------------------------------------------------------------

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        // Under an inactive parent only the flag changes; its effect shows when the parent is
        // activated.
        bool parentActive = _parent == null ? _scene != null : _parent._activeInHierarchy;
        bool now = value && parentActive;
        if (now != _activeInHierarchy) PropagateActive(now);
    }

    internal void PropagateActive(bool active)
    {
        if (_activeInHierarchy == active) return;
        // Set before the hooks run, because HandleActivated reads ActiveInHierarchy to decide
        // whether the behaviour goes live.
        _activeInHierarchy = active;
        // behaviours see the change before the children, as a parent owns its children
        for (int i = 0; i < _behaviours.Count; i++)
        {
            // Indexing lets a hook add behaviours during the loop, where foreach would throw. One
            // added this way is activated by AddComponent and met again here, which does nothing
            // more as it is already awake and live.
            var b = _behaviours[i];
            if (active) b.HandleActivated();
            else b.HandleDeactivated();
        }
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            // A child switched off by itself is skipped with its subtree, which is inactive either
            // way.
            if (c._activeSelf) c.PropagateActive(active);
        }
    }

    // ---- behaviours --------------------------------------------------------------------------

    public T AddComponent<T>() where T : Behaviour, new() => (T)AddComponent(new T());

    public Behaviour AddComponent(Behaviour b)
    {
        if (b.Node != null) throw new InvalidOperationException("behaviour already attached");
        // Node is set and the scene told before activation, since Awake and OnEnable may use both.
        // On an active node those hooks run before this method returns; otherwise they wait for
        // the first activation.
        b.Node = this;
        _behaviours.Add(b);
        _scene?.Register(b);
        if (_activeInHierarchy) b.HandleActivated();
        return b;
    }

    public T GetComponent<T>() where T : class
    {
        for (int i = 0; i < _behaviours.Count; i++) if (_behaviours[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T value) where T : class => (value = GetComponent<T>()) != null;

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tests the node's activity, not the behaviour's Enabled flag, so a disabled behaviour on
        // an active node is still found. The search is depth first, own behaviours before
        // children.
        if (includeInactive || _activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        // Stopping here loses nothing, as everything below an inactive node is inactive too.
        // Results are appended; the list is not cleared.
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var b in _behaviours) if (b is T t) into.Add(t);
        foreach (var c in _children) c.GetComponentsInChildren(into, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class
    {
        // Starts with this node itself and ignores activity.
        for (var n = this; n != null; n = n._parent)
        {
            var t = n.GetComponent<T>();
            if (t != null) return t;
        }
        return null;
    }

    internal void RemoveBehaviour(Behaviour b) => _behaviours.Remove(b);

    /// <summary>Removes the node and its subtree from the scene for good.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        // The whole subtree gets OnDisable while it is still linked, before any OnDestroy runs.
        if (_activeInHierarchy) PropagateActive(false);
        // Runs backwards because each child removes itself from this list. Children therefore get
        // OnDestroy before their parent.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].Destroy();
        // Works on a copy, since an OnDestroy hook may remove behaviours from the list.
        foreach (var b in _behaviours.ToArray()) b.HandleDestroyed();
        _destroyed = true;
        if (_parent != null) _parent._children.Remove(this);
        else _scene?.RemoveRoot(this);
        _parent = null;
    }

    public override string ToString() => Name;
}
