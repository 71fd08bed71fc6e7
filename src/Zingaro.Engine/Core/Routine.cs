using System.Collections;

namespace Zingaro.Engine;

/// <summary>What a routine can wait for. Yield one of these from a routine body.</summary>
public abstract class Wait
{
    /// <summary>Seconds of scaled game time.</summary>
    public static Wait Seconds(float s) => Shared(s, false);
    /// <summary>Seconds of real time, unaffected by the time scale.</summary>
    public static Wait RealSeconds(float s) => Shared(s, true);

    // a wait never changes, so one per duration serves every routine: a routine ticking once a
    // second then allocates nothing (a few dozen durations at most are kept)
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(float, bool), WaitSeconds> Waits = new();

    static Wait Shared(float s, bool real)
    {
        if (Waits.TryGetValue((s, real), out var w)) return w;
        w = new WaitSeconds(s, real);
        if (Waits.Count < 64) Waits.TryAdd((s, real), w);
        return w;
    }
    /// <summary>The end of the current frame, after drawing.</summary>
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());

    internal sealed class WaitSeconds : Wait
    {
        public readonly float Duration; public readonly bool Real;
        public WaitSeconds(float d, bool real) { Duration = d; Real = real; }
    }
    internal sealed class WaitEndOfFrame : Wait { }
    internal sealed class WaitUntil : Wait
    {
        public readonly Func<bool> Condition;
        public WaitUntil(Func<bool> c) { Condition = c; }
    }
}

/// <summary>A running routine; <see cref="Stop"/> ends it for good.</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> _stack = new();
    public readonly Behaviour Owner;
    internal float _resumeAt;         // scaled or real time at which a timed wait ends
    internal bool _real;
    internal Func<bool> _until;
    internal bool _endOfFrame;
    internal Routine _waitingFor;
    internal int _startedFrame;
    public bool IsDone { get; private set; }

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
        _startedFrame = -1;
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Owner?._routines.Remove(this);
    }

    /// <summary>True when the routine's current wait has ended.</summary>
    internal bool Ready(Scene scene, bool endOfFramePass)
    {
        if (IsDone) return false;
        if (_endOfFrame) return endOfFramePass;
        if (endOfFramePass) return false;
        if (scene.Time.FrameCount <= _startedFrame) return false; // every wait lasts into a later frame
        if (_waitingFor != null) return _waitingFor.IsDone;
        if (_until != null)
        {
            bool ok;
            try { ok = _until(); }
            catch (Exception e) { Log.Error($"routine condition on '{Owner?.Node?.Name}' failed: {e.Message}"); ok = true; }
            return ok;
        }
        float now = _real ? scene.Time.RealTime : scene.Time.Time;
        return now >= _resumeAt - 1e-6f;
    }

    /// <summary>Runs the routine up to its next yield.</summary>
    internal void Step(Scene scene)
    {
        _until = null; _endOfFrame = false; _waitingFor = null; _resumeAt = 0;
        _startedFrame = scene.Time.FrameCount;
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"routine on '{Owner?.Node?.Name}' ({Owner?.GetType().Name}) failed: {e}");
                Stop();
                return;
            }
            if (IsDone) return; // stopped from inside
            if (!moved) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    _resumeAt = float.NegativeInfinity; _real = false;
                    return;
                case Wait.WaitSeconds w:
                    _real = w.Real;
                    _resumeAt = (w.Real ? scene.Time.RealTime : scene.Time.Time) + w.Duration;
                    return;
                case Wait.WaitEndOfFrame:
                    _endOfFrame = true;
                    return;
                case Wait.WaitUntil u:
                    if (SafeCheck(u.Condition)) continue;
                    _until = u.Condition;
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    _waitingFor = other;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    _resumeAt = float.NegativeInfinity; // unknown yields count as "next frame"
                    return;
            }
        }
        Stop();
    }

    bool SafeCheck(Func<bool> c)
    {
        try { return c(); } catch { return true; }
    }
}
