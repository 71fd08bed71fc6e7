using Zingaro.Engine;

namespace Zingaro.Game.Framework;

/// <summary>
/// Base of every screen and popup. A view is opened with <see cref="CanvasManager.Push"/> and
/// closes itself with <see cref="Pop"/>; closed views are kept in the stack's cache and reused.
///
/// Views are built in code: <see cref="Build"/> runs once, when the view is loaded (inactive,
/// before its first <see cref="Init"/>), and creates its widgets under <c>Node</c>.
/// </summary>
public class BaseUIMenu : Behaviour
{
    /// <summary>Layer the view lives in; set by the view in <see cref="Build"/>.</summary>
    public eUILayer _UILayer = eUILayer.Menu;
    /// <summary>Carried per view; no stack operation reads it.</summary>
    public bool _Unique = true;
    /// <summary>Whether <see cref="CanvasManager.DestroyAllUICanDestroy"/> may free a cached instance.</summary>
    public bool _canDestroy = false;
    /// <summary>The identifier the view was loaded under; set by the stack.</summary>
    public string UIIdentifier;
    /// <summary>Seconds this view has been the top of the Menu layer since its last push.</summary>
    public float MenuActiveTime;

    public bool IsUnique => _Unique;
    public bool CanDestroy => _canDestroy;

    /// <summary>Creates the view's widgets. Called once when the view is loaded; does nothing here.</summary>
    protected virtual void Build() { }

    internal bool RunBuild()
    {
        try { Build(); return true; }
        catch (Exception e) { Log.Error($"view '{UIIdentifier}' ({GetType().Name}) failed to build: {e}"); return false; }
    }

    /// <summary>Called on every push with the caller's parameters (may be null).</summary>
    public virtual void Init(object[] initParams) { }

    /// <summary>Closes this view. Overrides run their closing effects and then call the base.</summary>
    public virtual void Pop() => CanvasManager.PopSelf(this, false);

    /// <summary>What the back key does while this view is on top; nothing here.</summary>
    public virtual void HandleSafeChoice() { }

    /// <summary>The button the keyboard focus starts on when this view comes on top; null lets the focus choose (the largest button).</summary>
    public virtual UIButton DefaultFocus => null;

    /// <summary>
    /// A focus key (an arrow, the d-pad, Enter or the pad's A) that the view answers itself before
    /// the focus moves between its buttons, as the level map moves along its path; true when it did.
    /// </summary>
    public virtual bool HandleFocusKey(Key key) => false;

    public void UpdateActiveTime(float delta) => MenuActiveTime += delta;
    public void ResetActiveTime() => MenuActiveTime = 0f;

    /// <summary>True while the view is open (active and in its layer's list).</summary>
    public bool IsOpen => Node != null && !Node.IsDestroyed && Node.ActiveSelf && CanvasManager.IsOpen(this);
}

/// <summary>
/// Base of a reusable piece inside a view (a coin bar, a booster button, a day of the daily
/// bonus). Built in code like a view: <see cref="Create{T}"/> makes the node, attaches the piece
/// and runs its <see cref="Build"/>.
/// </summary>
public class BaseUIComp : Behaviour
{
    /// <summary>The view this piece belongs to (the nearest one up the tree), or null.</summary>
    public BaseUIMenu OwnerMenu => Node?.GetComponentInParent<BaseUIMenu>();

    /// <summary>Creates the piece's widgets; called once by <see cref="Create{T}"/>.</summary>
    protected virtual void Build() { }

    /// <summary>Redraws the piece from the state it shows; nothing here.</summary>
    public virtual void Refresh() { }

    /// <summary>Makes a node under <paramref name="parent"/> carrying a new piece of type T, built.</summary>
    public static T Create<T>(Node parent, string name = null, System.Numerics.Vector2 position = default) where T : BaseUIComp, new()
    {
        var n = new Node(name ?? typeof(T).Name, parent) { LocalPosition = position };
        var comp = n.AddComponent<T>();
        try { comp.Build(); }
        catch (Exception e) { Log.Error($"{typeof(T).Name} '{n.Name}' failed to build: {e}"); }
        return comp;
    }
}
