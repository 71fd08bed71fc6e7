using System.Numerics;

namespace Zingaro.Engine.Tweening;

/// <summary>
/// Runs the tweens of one scene, once per frame from the scene's frame loop. Tweens made while
/// the manager is updating wait for the next frame. Running tweens allocate nothing per frame.
/// </summary>
public sealed class TweenManager
{
    readonly List<Tween> _tweens = new();
    bool _updating;

    /// <summary>Ease given to new tweens (sequences and delayed calls stay linear).</summary>
    public Ease DefaultEase = Ease.OutQuad;

    /// <summary>Active tweens run by this manager (tweens inside sequences not counted).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (Owned(_tweens[i])) n++;
            return n;
        }
    }

    static bool Owned(Tween t) => t.IsActive && t.Parent == null;

    public void Update(float dt, float unscaledDt)
    {
        _updating = true;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!Owned(t)) continue;
            try { t.Tick(t.RealTime ? unscaledDt : dt); }
            catch (Exception e)
            {
                // a getter or setter that throws would throw every frame: stop that tween
                Log.Error($"tween {t.Describe()} failed and was stopped: {e}");
                t.KillSilently();
            }
        }
        _updating = false;
        Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (Owned(t)) _tweens[w++] = t;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    internal T Add<T>(T tween) where T : Tween
    {
        tween.Manager = this;
        if (tween is not Tweening.Sequence && tween is not CallTween) tween.EaseKind = DefaultEase;
        _tweens.Add(tween);
        return tween;
    }

    // ---- making tweens -----------------------------------------------------------------------

    /// <summary>Tweens a float from its value at the start to <paramref name="to"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Add(new FloatTween(getter, setter, to, duration));

    /// <summary>Tweens a vector from its value at the start to <paramref name="to"/>.</summary>
    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Add(new Vector2Tween(getter, setter, to, duration));

    /// <summary>Tweens a colour from its value at the start to <paramref name="to"/>.</summary>
    public Tween To(Func<Color4> getter, Action<Color4> setter, Color4 to, float duration) =>
        Add(new ColorTween(getter, setter, to, duration));

    /// <summary>Moves a position from its value at the start through <paramref name="points"/>.</summary>
    public PathTween Path(Func<Vector2> getter, Action<Vector2> setter, Vector2[] points, float duration, PathType type = PathType.CatmullRom) =>
        Add(new PathTween(getter, setter, points, duration, type));

    /// <summary>Calls <paramref name="call"/> once after <paramref name="delay"/> seconds.</summary>
    public Tween DelayedCall(float delay, Action call, bool ignoreTimeScale = false)
    {
        var t = Add(new CallTween(delay, call));
        t.RealTime = ignoreTimeScale;
        return t;
    }

    /// <summary>An empty sequence to fill with Append, Join, Insert and the rest.</summary>
    public Sequence Sequence() => Add(new Sequence());

    // ---- finding and stopping ----------------------------------------------------------------

    /// <summary>
    /// Kills the tweens whose target or id is <paramref name="targetOrId"/>, also inside
    /// sequences; with <paramref name="complete"/> they jump to their end first. Returns how many.
    /// </summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        if (targetOrId == null) return 0;
        int n = 0;
        int count = _tweens.Count; // tweens made by OnComplete callbacks are left alone
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!Owned(t)) continue;
            if (t.MatchesKey(targetOrId)) { t.Kill(complete); n++; }
            else if (t is Tweening.Sequence s) n += s.KillInside(targetOrId, complete);
        }
        if (!_updating) Compact();
        return n;
    }

    /// <summary>Kills every tween of this manager. Returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        int n = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!Owned(t)) continue;
            t.Kill(complete);
            n++;
        }
        if (!_updating) Compact();
        return n;
    }

    /// <summary>True when an active tween (or one inside an active sequence) has this target or id.</summary>
    public bool IsTweening(object targetOrId)
    {
        if (targetOrId == null) return false;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!Owned(t)) continue;
            if (t.MatchesKey(targetOrId)) return true;
            if (t is Tweening.Sequence s && s.Contains(targetOrId)) return true;
        }
        return false;
    }
}
