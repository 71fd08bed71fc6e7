namespace Zingaro.Engine.Tweening;

/// <summary>
/// Tweens and calls placed on one timeline. Build it before its first update: a tween put in a
/// sequence stops running on its own and follows the sequence's clock (its own delay, ease and
/// loops still apply; endless loops count as one, speed-based durations are read as seconds).
/// Loops of a sequence restart it (Restart, Incremental) or play it backward (Yoyo); calls only
/// fire going forward.
/// </summary>
public sealed class Sequence : Tween
{
    struct Entry
    {
        public float At;
        public Tween Tween;
        public Action Call;
    }

    readonly List<Entry> _entries = new();
    float _lastPlacedAt;
    float _time = -1f;    // timeline position last shown; -1 before the start
    int _loop;

    internal Sequence() { EaseKind = Ease.Linear; }

    /// <summary>Seconds of one pass through the timeline.</summary>
    public float TimelineLength => DurationTime;

    /// <summary>Adds a tween after everything placed so far.</summary>
    public Sequence Append(Tween tween) => Place(DurationTime, tween);

    /// <summary>Adds a tween starting together with the previously placed one.</summary>
    public Sequence Join(Tween tween) => Place(_lastPlacedAt, tween);

    /// <summary>Adds a tween at <paramref name="at"/> seconds on the timeline.</summary>
    public Sequence Insert(float at, Tween tween) => Place(at, tween);

    /// <summary>Adds an empty stretch of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanEdit()) return this;
        _lastPlacedAt = DurationTime;
        DurationTime += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Adds a call at the current end.</summary>
    public Sequence AppendCallback(Action call) => InsertCallback(DurationTime, call);

    /// <summary>Adds a call at <paramref name="at"/> seconds on the timeline.</summary>
    public Sequence InsertCallback(float at, Action call)
    {
        if (!CanEdit() || call == null) return this;
        at = Math.Max(0f, at);
        _entries.Add(new Entry { At = at, Call = call });
        _lastPlacedAt = at;
        DurationTime = Math.Max(DurationTime, at);
        return this;
    }

    Sequence Place(float at, Tween tween)
    {
        if (!CanEdit() || tween == null) return this;
        if (tween == this || !tween.CanJoinSequence)
        {
            Log.Warn($"tween {tween.Describe()} cannot join a sequence: it is running, finished or in a sequence already");
            return this;
        }
        if (tween.LoopCount < 0)
        {
            Log.Warn($"endless loops of {tween.Describe()} count as one loop in a sequence");
            tween.LoopCount = 1;
        }
        tween.SpeedBased = false;
        tween.Parent = this;
        at = Math.Max(0f, at);
        _entries.Add(new Entry { At = at, Tween = tween });
        _lastPlacedAt = at;
        DurationTime = Math.Max(DurationTime, at + tween.DelayTime + tween.PlayLength);
        return this;
    }

    bool CanEdit()
    {
        if (HasStarted || !IsActive || Parent != null)
        {
            Log.Warn("a sequence cannot change once it has started");
            return false;
        }
        return true;
    }

    protected override void Capture() { }

    protected override void Apply(float eased, int loop)
    {
        float target = eased * DurationTime;
        // finish the loops that ended since the last frame, so every tween shows its end and
        // every call fires before the timeline starts again
        while (_loop < loop)
        {
            bool backward = LoopKind == LoopType.Yoyo && (_loop & 1) == 1;
            DriveTo(backward ? 0f : DurationTime);
            if (!IsActive) return;
            if (LoopKind != LoopType.Yoyo) RewindChildren();
            _loop++;
        }
        DriveTo(target);
    }

    void DriveTo(float time)
    {
        bool forward = time >= _time;
        float from = _time;
        int n = _entries.Count;
        for (int k = 0; k < n; k++)
        {
            // going backward, later tweens give way to earlier ones on shared targets
            var e = _entries[forward ? k : n - 1 - k];
            if (e.Call != null)
            {
                if (forward && e.At > from + Epsilon && e.At <= time + Epsilon) Safe(e.Call, "sequence call");
            }
            else if (e.Tween.IsActive)
            {
                e.Tween.Seek(time - e.At);
            }
            if (!IsActive) return;
        }
        _time = time;
    }

    void RewindChildren()
    {
        for (int k = _entries.Count - 1; k >= 0; k--)
        {
            var t = _entries[k].Tween;
            if (t == null) continue;
            t.RewindInSequence();
            t.ClearSequenceFlags();
        }
        _time = -1f;
    }

    protected override void Rewind()
    {
        RewindChildren();
        _loop = 0;
    }

    protected override void KillChildren(bool silent)
    {
        foreach (var e in _entries)
        {
            if (e.Tween == null) continue;
            if (silent) e.Tween.KillSilently();
            else e.Tween.Kill();
        }
    }

    /// <summary>Kills the tweens inside with this target or id; true when any was found.</summary>
    internal int KillInside(object key, bool complete)
    {
        int n = 0;
        foreach (var e in _entries)
        {
            var t = e.Tween;
            if (t == null || !t.IsActive) continue;
            if (t.MatchesKey(key)) { t.Kill(complete); n++; }
            else if (t is Sequence s) n += s.KillInside(key, complete);
        }
        return n;
    }

    internal bool Contains(object key)
    {
        foreach (var e in _entries)
        {
            var t = e.Tween;
            if (t == null || !t.IsActive) continue;
            if (t.MatchesKey(key)) return true;
            if (t is Sequence s && s.Contains(key)) return true;
        }
        return false;
    }
}
