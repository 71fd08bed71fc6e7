namespace Zingaro.Engine.Tweening;

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Odd loops run forward, even loops backward (2 loops = there and back).</summary>
    Yoyo,
    /// <summary>Every loop continues from where the previous one ended, adding the same change.</summary>
    Incremental,
}

/// <summary>
/// A running tween: a handle returned by the tween entry points. Configure it at once with the
/// fluent settings (<see cref="TweenSettings"/>); they are read when the tween starts, that is on
/// its first update after its delay, which is also when start values are captured.
/// A finished or killed tween is inactive for good; the handle stays valid to read.
/// </summary>
public abstract class Tween
{
    internal const float Epsilon = 1e-5f;

    internal TweenManager Manager;
    internal Sequence Parent;

    internal float DelayTime;
    internal float DurationTime;
    internal int LoopCount = 1;
    internal LoopType LoopKind;
    internal Ease EaseKind;
    internal bool RealTime, Relative, SpeedBased;
    internal Action StartCallback, UpdateCallback, CompleteCallback, KillCallback;

    bool _active = true, _paused, _started, _doneInSequence, _completed;
    float _position; // seconds since the tween was first updated, delay included

    public object Id { get; internal set; }
    /// <summary>What the tween animates (a node, a renderer); used by kill-by-target.</summary>
    public object Target { get; internal set; }

    /// <summary>False once the tween has completed or been killed.</summary>
    public bool IsActive => _active;
    /// <summary>Active and not paused (a tween waiting out its delay is playing).</summary>
    public bool IsPlaying => _active && !_paused;
    /// <summary>True when the tween ran to its end (on its own or by <see cref="Complete"/>).</summary>
    public bool IsComplete => _completed;
    /// <summary>True once the delay is over and start values were captured.</summary>
    public bool HasStarted => _started;
    /// <summary>Seconds played after the delay, over all loops.</summary>
    public float Elapsed => _started ? Math.Max(0f, _position - DelayTime) : 0f;
    public float Delay => DelayTime;
    /// <summary>Seconds per loop (for speed-based tweens, known once started).</summary>
    public float Duration => DurationTime;
    public int Loops => LoopCount;
    public LoopType LoopType => LoopKind;
    public Ease Ease => EaseKind;
    public bool IgnoresTimeScale => RealTime;
    public bool IsInSequence => Parent != null;

    /// <summary>Total seconds of play after the delay; infinity for endless loops.</summary>
    internal float PlayLength => LoopCount < 0 ? float.PositiveInfinity : DurationTime * LoopCount;

    // ---- control -----------------------------------------------------------------------------

    public void Pause() { if (_active) _paused = true; }
    public void Play() { if (_active) _paused = false; }

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first jumps to its end
    /// (the end of the current loop for endless loops) and calls OnComplete. OnKill runs either way.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!_active) return;
        if (complete) JumpToEnd();
        if (!_active) return; // a callback killed it meanwhile
        _active = false;
        KillChildren(silent: false);
        Safe(KillCallback, "OnKill");
    }

    /// <summary>Jumps to the end, calls OnComplete and ends the tween (the same as Kill(true)).</summary>
    public void Complete() => Kill(true);

    /// <summary>Back to the start values and the beginning of the delay, playing.</summary>
    public void Restart()
    {
        if (!_active) return;
        if (Parent != null) { Log.Warn("a tween inside a sequence is restarted with the sequence"); return; }
        if (_started) Rewind();
        _position = 0;
        _paused = false;
    }

    // ---- what kinds implement ----------------------------------------------------------------

    /// <summary>Reads the start values (and for relative tweens works out the end values).</summary>
    protected abstract void Capture();

    /// <summary>Sets the animated value for eased progress <paramref name="eased"/> within loop <paramref name="loop"/>.</summary>
    protected abstract void Apply(float eased, int loop);

    /// <summary>Distance covered by one loop, for speed-based tweens.</summary>
    protected virtual float Distance() => 0f;

    /// <summary>Called once when the tween reaches its end, before OnComplete.</summary>
    protected virtual void Finished() { }

    /// <summary>Puts the animated values back to the start (restart, or a sequence looping).</summary>
    protected virtual void Rewind() => Render(0, 0f);

    protected virtual void KillChildren(bool silent) { }

    // ---- driving -----------------------------------------------------------------------------

    /// <summary>One frame for a tween owned directly by the manager.</summary>
    internal void Tick(float dt)
    {
        if (!_active || _paused) return;
        Seek(_position + dt);
    }

    /// <summary>
    /// Moves the tween to <paramref name="position"/> seconds (delay included). Inside a sequence
    /// this is called with the sequence's clock, which can also run backward.
    /// </summary>
    internal void Seek(float position)
    {
        if (TargetGone()) { KillSilently(); return; }

        float previous = _position;
        _position = position;
        if (position < DelayTime - Epsilon)
        {
            // a sequence rewinding past the start of this tween puts its start values back
            if (_started && previous >= DelayTime - Epsilon) { Rewind(); Safe(UpdateCallback, "OnUpdate"); }
            _doneInSequence = false;
            return;
        }

        if (!_started)
        {
            Begin();
            if (!_active) return;
        }

        float e = Math.Max(0f, position - DelayTime);
        float length = PlayLength;
        bool atEnd = e >= length - Epsilon;
        if (Parent != null)
        {
            if (atEnd) { e = length; _position = DelayTime + length; }
            if (atEnd && _doneInSequence) return; // already shown at its end
        }

        if (atEnd) Render(LoopCount - 1, 1f);
        else
        {
            _doneInSequence = false;
            int loop = 0;
            float t = 1f;
            if (DurationTime > 0f)
            {
                loop = (int)(e / DurationTime);
                t = (e - loop * DurationTime) / DurationTime;
                // a frame landing on a loop boundary shows the loop that just ended at its end
                if (loop > 0 && t < Epsilon / DurationTime) { loop--; t = 1f; }
            }
            Render(loop, t);
        }
        if (!_active) return;
        Safe(UpdateCallback, "OnUpdate");
        if (!_active || !atEnd) return;

        if (Parent != null)
        {
            _doneInSequence = true;
            _completed = true;
            Finished();
            Safe(CompleteCallback, "OnComplete");
        }
        else
        {
            Finish();
        }
    }

    void Begin()
    {
        _started = true;
        Capture();
        if (SpeedBased)
        {
            float speed = DurationTime;
            DurationTime = speed > 0f ? Distance() / speed : 0f;
        }
        Safe(StartCallback, "OnStart");
    }

    /// <summary>Shows loop <paramref name="loop"/> at raw progress <paramref name="t"/> (0..1).</summary>
    void Render(int loop, float t)
    {
        if (loop < 0) loop = 0;
        float phase = LoopKind == LoopType.Yoyo && (loop & 1) == 1 ? 1f - t : t;
        Apply(Easing.Evaluate(EaseKind, phase), loop);
    }

    void JumpToEnd()
    {
        if (!_started)
        {
            Begin();
            if (!_active) return;
        }
        int loop = LoopCount - 1;
        if (LoopCount < 0)
            loop = DurationTime > 0f ? (int)(Math.Max(0f, _position - DelayTime) / DurationTime) : 0;
        _position = DelayTime + (LoopCount < 0 ? (loop + 1) * DurationTime : PlayLength);
        Render(loop, 1f);
        if (!_active) return;
        Safe(UpdateCallback, "OnUpdate");
        if (!_active) return;
        _completed = true;
        Finished();
        Safe(CompleteCallback, "OnComplete");
    }

    void Finish()
    {
        _completed = true;
        Finished();
        Safe(CompleteCallback, "OnComplete");
        if (!_active) return;
        _active = false;
        KillChildren(silent: false);
        Safe(KillCallback, "OnKill");
    }

    /// <summary>Ends the tween without any callback (its target is gone).</summary>
    internal void KillSilently()
    {
        if (!_active) return;
        _active = false;
        KillChildren(silent: true);
    }

    bool TargetGone() => Target switch
    {
        Node n => n.IsDestroyed,
        Behaviour b => b.Node != null && b.Node.IsDestroyed,
        _ => false,
    };

    /// <summary>Called by a sequence when it loops back to its start.</summary>
    internal void RewindInSequence()
    {
        if (!_active) return;
        Seek(-1f);
    }

    internal void ClearSequenceFlags() => _doneInSequence = false;

    /// <summary>True for a fresh tween that can still be placed in a sequence.</summary>
    internal bool CanJoinSequence => _active && !_started && Parent == null && _position == 0f;

    internal bool MatchesKey(object key) =>
        key != null && (ReferenceEquals(Target, key) || ReferenceEquals(Id, key) || (Id != null && Id.Equals(key)));

    protected void Safe(Action callback, string what)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Error($"tween {what} callback failed ({Describe()}): {e}"); }
    }

    internal string Describe() => $"{GetType().Name} target '{Target}' id '{Id}'";

    public override string ToString() => Describe();
}
