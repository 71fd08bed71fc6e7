using Zingaro.Engine;
using Zingaro.Engine.Tweening;

namespace Zingaro.Game.Presentation;

/// <summary>
/// One named animation of an object: a function that starts the tweens of the clip on the
/// object, the clip's length, and an optional event at its end.
/// </summary>
public sealed class Clip
{
    public readonly string State;
    public readonly float Length;
    public readonly Action<Node> Start;
    /// <summary>Called once when the clip has played its length (an animation event at the last frame).</summary>
    public readonly Action OnEnd;

    public Clip(string state, float length, Action<Node> start, Action onEnd = null)
    {
        State = state;
        Length = Math.Max(0f, length);
        Start = start;
        OnEnd = onEnd;
    }
}

/// <summary>
/// Plays named animation states ("Show", "Hide", "Normal", "Star On", …) on an object. Each
/// object carries its own clip table; <see cref="Play"/> stops what the previous clip started on
/// the object and starts the new one from its beginning. While the player is disabled nothing
/// plays; enabling it again restarts the current state, as an animation controller does.
/// </summary>
public class ClipPlayer : Behaviour
{
    /// <summary>The object the clips move (the player's own object unless set).</summary>
    public Node Target;
    /// <summary>State played when the player is first enabled (none when null).</summary>
    public string DefaultState;
    /// <summary>Clips run on real time (banners that play while the game is paused).</summary>
    public bool UnscaledTime;

    readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    Clip _current;
    float _time;
    bool _ended = true;

    public string CurrentState => _current?.State;
    /// <summary>Seconds since the current state started.</summary>
    public float Time => _time;
    /// <summary>Length of the current state in seconds (0 without one).</summary>
    public float Length => _current?.Length ?? 0f;
    /// <summary>Time over length: 0 at the start, 1 or more once the state has played through.</summary>
    public float NormalizedTime => _current == null ? 1f : _current.Length <= 0 ? 1f : _time / _current.Length;
    public bool IsFinished => _ended;

    Node T => Target ?? Node;

    public ClipPlayer Add(Clip clip)
    {
        if (clip != null) _clips[clip.State] = clip;
        return this;
    }

    public ClipPlayer Add(string state, float length, Action<Node> start, Action onEnd = null)
        => Add(new Clip(state, length, start, onEnd));

    public bool Has(string state) => state != null && _clips.ContainsKey(state);

    /// <summary>Starts a state from its beginning; an unknown state is logged and nothing changes.</summary>
    public void Play(string state)
    {
        if (state == null || !_clips.TryGetValue(state, out var clip))
        {
            Log.Warn($"{Node?.Name}: no animation state '{state}'");
            return;
        }
        _current = clip;
        _time = 0f;
        _ended = false;
        if (!IsActiveAndEnabled) return; // starts when enabled
        StartCurrent();
    }

    void StartCurrent()
    {
        var t = T;
        t.KillTweens();
        try { _current.Start?.Invoke(t); }
        catch (Exception e) { Log.Error($"{Node?.Name}: animation '{_current.State}' failed: {e}"); }
        if (_current.Length <= 0) Finish();
    }

    protected override void OnEnable()
    {
        if (_current == null && DefaultState != null && _clips.TryGetValue(DefaultState, out var d)) _current = d;
        if (_current == null) return;
        _time = 0f;
        _ended = false;
        StartCurrent();
    }

    protected override void OnDisable()
    {
        if (Node != null && !Node.IsDestroyed) T.KillTweens();
    }

    protected override void Update()
    {
        if (_ended || _current == null) return;
        _time += UnscaledTime ? Engine.Time.unscaledDeltaTime : Engine.Time.deltaTime;
        if (_time >= _current.Length) Finish();
    }

    void Finish()
    {
        _ended = true;
        try { _current?.OnEnd?.Invoke(); }
        catch (Exception e) { Log.Error($"{Node?.Name}: end of animation '{_current?.State}' failed: {e}"); }
    }
}
