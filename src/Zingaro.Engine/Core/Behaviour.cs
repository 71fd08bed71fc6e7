using System.Collections;
using System.Numerics;

namespace Zingaro.Engine;

/// <summary>
/// Logic attached to a node. Hooks: Awake (once, when first active), OnEnable/OnDisable (each
/// time the behaviour becomes active and enabled or stops being so), Start (once, before its
/// first Update), Update, LateUpdate, OnDestroy and the application hooks.
/// Routines started here stop when the behaviour is disabled or its node deactivated.
/// </summary>
public abstract class Behaviour
{
    public Node Node { get; internal set; }
    bool _enabled = true;
    bool _awoken, _started, _live, _destroyed;
    internal int _sceneIndex = -1;
    internal readonly List<Routine> _routines = new();

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Node == null || !Node.ActiveInHierarchy) return;
            if (value) GoLive();
            else GoDead();
        }
    }

    public bool IsActiveAndEnabled => _live;
    internal bool NeedsStart => _live && !_started;
    public string name => Node?.Name;
    public Scene Scene => Node?.Scene;

    // convenient shortcuts onto the node
    public Vector2 Position { get => Node.Position; set => Node.Position = value; }
    public Vector2 LocalPosition { get => Node.LocalPosition; set => Node.LocalPosition = value; }
    public T GetComponent<T>() where T : class => Node.GetComponent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    /// <summary>Runs once per fixed physics step, before the step.</summary>
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    internal void HandleActivated()
    {
        if (_destroyed) return;
        if (!_awoken)
        {
            _awoken = true;
            try { Awake(); } catch (Exception e) { Fail("Awake", e); }
        }
        if (_enabled && Node.ActiveInHierarchy && !_live) GoLive();
    }

    internal void HandleDeactivated()
    {
        if (_live) GoDead();
    }

    void GoLive()
    {
        _live = true;
        try { OnEnable(); } catch (Exception e) { Fail("OnEnable", e); }
    }

    void GoDead()
    {
        _live = false;
        StopAllRoutines();
        try { OnDisable(); } catch (Exception e) { Fail("OnDisable", e); }
    }

    internal void RunStart()
    {
        _started = true;
        try { Start(); } catch (Exception e) { Fail("Start", e); }
    }

    internal void HandleDestroyed()
    {
        if (_destroyed) return;
        if (_live) GoDead();
        _destroyed = true;
        if (_awoken) { try { OnDestroy(); } catch (Exception e) { Fail("OnDestroy", e); } }
        Node?.Scene?.Unregister(this);
    }

    /// <summary>Detaches and destroys this behaviour only (the node stays).</summary>
    public void DestroySelf()
    {
        HandleDestroyed();
        Node?.RemoveBehaviour(this);
    }

    void Fail(string hook, Exception e) => Log.Error($"{GetType().Name}.{hook} on '{Node?.Name}' failed: {e}");

    // ---- routines ----------------------------------------------------------------------------

    /// <summary>
    /// Starts a resumable routine owned by this behaviour. It runs at once up to its first
    /// yield; it yields null (next frame), <see cref="Wait"/> objects, another IEnumerator (run to
    /// its end first) or a <see cref="Routine"/> (waited for).
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        if (!_live || Scene == null)
        {
            Log.Warn($"routine on inactive '{Node?.Name}' ({GetType().Name}) not started");
            r.Stop();
            return r;
        }
        _routines.Add(r);
        Scene.Routines.Add(r);
        Scene.BeginRoutine(r);
        return r;
    }

    public void StopRoutine(Routine r) => r?.Stop();

    public void StopAllRoutines()
    {
        for (int i = _routines.Count - 1; i >= 0; i--) _routines[i].Stop();
        _routines.Clear();
    }
}
