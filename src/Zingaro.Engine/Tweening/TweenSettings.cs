namespace Zingaro.Engine.Tweening;

/// <summary>
/// Fluent settings of a tween, written as extensions so that a sequence stays a sequence:
/// <c>node.TweenScale(1.2f, 0.2f).SetLoops(2, LoopType.Yoyo).OnComplete(Done)</c>.
/// Settings read at the start (delay, relative, speed-based) must be given before the first update.
/// Each callback setter replaces the previous callback of that kind.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.EaseKind = ease; return t; }

    /// <summary>Seconds to wait before starting (start values are read after it).</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (Editable(t, "delay")) t.DelayTime = Math.Max(0f, seconds);
        return t;
    }

    /// <summary>Plays <paramref name="count"/> loops (-1: forever; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T t, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        if (!Editable(t, "loops")) return t;
        t.LoopCount = count < 0 ? -1 : Math.Max(1, count);
        t.LoopKind = type;
        return t;
    }

    /// <summary>With true the tween runs on real time, unaffected by the time scale.</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween { t.RealTime = ignoreTimeScale; return t; }

    /// <summary>End values are offsets from the start values.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        if (Editable(t, "relative")) t.Relative = relative;
        return t;
    }

    /// <summary>The duration given is a speed in units per second; the real duration follows from the distance.</summary>
    public static T SetSpeedBased<T>(this T t, bool speedBased = true) where T : Tween
    {
        if (t is Sequence || t is CallTween || t.Parent != null)
        {
            Log.Warn($"speed-based timing does not apply to {t.Describe()}");
            return t;
        }
        if (Editable(t, "speed-based")) t.SpeedBased = speedBased;
        return t;
    }

    public static T SetId<T>(this T t, object id) where T : Tween { t.Id = id; return t; }
    public static T SetTarget<T>(this T t, object target) where T : Tween { t.Target = target; return t; }

    /// <summary>Called once when the delay is over and start values have been read.</summary>
    public static T OnStart<T>(this T t, Action callback) where T : Tween { t.StartCallback = callback; return t; }
    /// <summary>Called after every change of the value.</summary>
    public static T OnUpdate<T>(this T t, Action callback) where T : Tween { t.UpdateCallback = callback; return t; }
    /// <summary>Called once when the tween reaches its very end (never for endless loops, unless completed by hand).</summary>
    public static T OnComplete<T>(this T t, Action callback) where T : Tween { t.CompleteCallback = callback; return t; }
    /// <summary>Called when the tween ends in any way (completed or killed), except when its target was destroyed.</summary>
    public static T OnKill<T>(this T t, Action callback) where T : Tween { t.KillCallback = callback; return t; }

    static bool Editable(Tween t, string what)
    {
        if (!t.HasStarted) return true;
        Log.Warn($"{what} of {t.Describe()} set after it started: ignored");
        return false;
    }
}
