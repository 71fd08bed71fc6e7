namespace Zingaro.Engine;

/// <summary>
/// One game world: the node tree, its behaviours, routines, tweens, physics, input and audio.
/// Making a new scene makes it <see cref="Current"/> and raises <see cref="OnNewWorld"/> so that
/// game statics can reset; each test builds its own.
/// </summary>
public sealed class Scene
{
    public static Scene Current { get; private set; }

    /// <summary>Raised when a new scene becomes current; static state of the game resets here.</summary>
    public static event Action<Scene> OnNewWorld;

    public readonly GameTime Time = new();
    public readonly Physics2D Physics = new();
    public readonly Tweening.TweenManager Tweens = new();
    public readonly InputState Input = new();
    public IAudio Audio = new NullAudio();
    /// <summary>The desktop's clipboard; null where there is none (headless).</summary>
    public IClipboard Clipboard;
    public readonly Camera Camera = new();
    public readonly UiEvents UiEvents = new();

    /// <summary>Called in the render step of each frame (the window's renderer, or nothing headless).</summary>
    public Action<Scene> Render;

    readonly List<Node> _roots = new();
    readonly List<Behaviour> _behaviours = new();
    readonly List<Behaviour> _starting = new();
    internal readonly List<Routine> Routines = new();
    readonly List<Routine> _routineSnapshot = new();
    bool _compactBehaviours;

    /// <summary>Root of the UI canvas (reference 1080 × 1920, origin at the centre, y up).</summary>
    public readonly Node UiRoot;

    public IReadOnlyList<Node> Roots => _roots;

    public Scene()
    {
        Current = this;
        Physics.Scene = this;
        UiRoot = new Node("Canvas");
        OnNewWorld?.Invoke(this);
    }

    /// <summary>Makes this scene current again (when several exist, as in a test that compares two).</summary>
    public void MakeCurrent() => Current = this;

    internal void AddRoot(Node n) { if (!_roots.Contains(n)) _roots.Add(n); }
    internal void RemoveRoot(Node n) => _roots.Remove(n);

    internal void Register(Behaviour b)
    {
        b._sceneIndex = _behaviours.Count;
        _behaviours.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        if (b._sceneIndex >= 0 && b._sceneIndex < _behaviours.Count && _behaviours[b._sceneIndex] == b)
        {
            _behaviours[b._sceneIndex] = null;
            _compactBehaviours = true;
        }
        b._sceneIndex = -1;
    }

    public int BehaviourCount { get { int n = 0; foreach (var b in _behaviours) if (b != null) n++; return n; } }
    public int RoutineCount => Routines.Count(r => !r.IsDone);

    /// <summary>
    /// Runs one frame. This is the only place where the frame order is written:
    /// input → fixed physics steps → Update → routines (next frame / timed / until) → tweens →
    /// LateUpdate → render → end-of-frame routines.
    /// </summary>
    public void Frame(float realDeltaTime)
    {
        Current = this;
        float real = Math.Clamp(realDeltaTime, 0f, 0.1f);
        Time.UnscaledDeltaTime = real;
        Time.DeltaTime = real * Time.TimeScale;
        Time.Time += Time.DeltaTime;
        Time.RealTime += real;
        Time.FrameCount++;

        // 1. input (the UI takes the pointer first)
        Input.Advance();
        UiEvents.Process(this);

        // 2. fixed physics steps
        Time.FixedAccumulator += Time.DeltaTime;
        int steps = 0;
        while (Time.FixedAccumulator >= Time.FixedDeltaTime - 1e-6f && steps < 8)
        {
            Time.FixedAccumulator -= Time.FixedDeltaTime;
            steps++;
            ForEachLive(b => b.FixedUpdate(), "FixedUpdate");
            if (!Physics.Paused) Physics.Step(Time.FixedDeltaTime);
        }
        if (steps == 8) Time.FixedAccumulator = 0;

        // 3. Start (once) and Update
        RunStarts();
        ForEachLive(b => b.Update(), "Update");

        // 4. routines waiting on a frame, a time or a condition
        ResumeRoutines(endOfFrame: false);

        // 5. tweens
        Tweens.Update(Time.DeltaTime, real);

        // 6. LateUpdate
        ForEachLive(b => b.LateUpdate(), "LateUpdate");

        // 7. render
        try { Render?.Invoke(this); }
        catch (Exception e) { Log.Error("render failed: " + e); }

        // 8. end-of-frame routines
        ResumeRoutines(endOfFrame: true);

        if (_compactBehaviours) Compact();
    }

    void RunStarts()
    {
        // behaviours enabled this frame (or earlier, and never started) get Start before Update
        _starting.Clear();
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b != null && b.NeedsStart) _starting.Add(b);
        }
        foreach (var b in _starting) if (b.NeedsStart) b.RunStart();
    }

    void ForEachLive(Action<Behaviour> call, string hook)
    {
        int count = _behaviours.Count; // behaviours added during the pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b == null || !b.IsActiveAndEnabled || b.NeedsStart) continue;
            try { call(b); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.{hook} on '{b.Node?.Name}' failed: {e}"); }
        }
    }

    void ResumeRoutines(bool endOfFrame)
    {
        _routineSnapshot.Clear();
        _routineSnapshot.AddRange(Routines);
        foreach (var r in _routineSnapshot)
            if (r.Ready(this, endOfFrame)) r.Step(this);
        Routines.RemoveAll(r => r.IsDone);
    }

    void Compact()
    {
        _compactBehaviours = false;
        _behaviours.RemoveAll(b => b == null);
        for (int i = 0; i < _behaviours.Count; i++) _behaviours[i]._sceneIndex = i;
    }

    /// <summary>Runs the first step of a newly started routine right away, as callers expect.</summary>
    internal void BeginRoutine(Routine r) => r.Step(this);

    // ---- application hooks -------------------------------------------------------------------

    public void SendApplicationPause(bool paused) => Broadcast(b => b.OnApplicationPause(paused), "OnApplicationPause");
    public void SendApplicationFocus(bool focused) => Broadcast(b => b.OnApplicationFocus(focused), "OnApplicationFocus");
    public void SendApplicationQuit() => Broadcast(b => b.OnApplicationQuit(), "OnApplicationQuit");

    void Broadcast(Action<Behaviour> call, string hook)
    {
        foreach (var b in _behaviours.ToArray())
        {
            if (b == null || !b.IsActiveAndEnabled) continue;
            try { call(b); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.{hook} failed: {e}"); }
        }
    }

    /// <summary>Every behaviour of type T in the scene (active ones unless asked otherwise).</summary>
    public T FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t && (includeInactive || b.IsActiveAndEnabled)) return t;
        return null;
    }

    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t && (includeInactive || b.IsActiveAndEnabled)) into.Add(t);
    }
}
