/*
 * Supplies the concrete tweens that move a float, vector or colour through caller-supplied
 * delegates, plus one that only waits and then calls back. The generic base captures the start
 * value, works out the end, and writes a blend of the two through the setter; subclasses supply
 * just the arithmetic for their type. Capture has to come before Apply and Distance, since both
 * read the values it stores.
 */
using System.Numerics;

namespace Zingaro.Engine.Tweening;

/// <summary>A tween of one value read and written through a getter and a setter.</summary>
public abstract class ValueTween<T> : Tween where T : struct
{
    readonly Func<T> _getter;
    readonly Action<T> _setter;
    readonly T _to;
    T _start, _end;

    protected ValueTween(Func<T> getter, Action<T> setter, T to, float duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _to = to;
        // A negative duration becomes 0.
        DurationTime = Math.Max(0f, duration);
    }

    /// <summary>The value read when the tween started.</summary>
    public T StartValue => _start;
    /// <summary>The value reached at the end of the first loop (known once started for relative tweens).</summary>
    public T EndValue => HasStarted ? _end : _to;

    /// <summary>
    /// Reading the getter here rather than in the constructor lets a delayed tween start from the
    /// current value. When relative, a start of 3 with a target of 5 ends at 8.
    /// </summary>
    protected override void Capture()
    {
        _start = _getter();
        _end = Relative ? Add(_start, _to) : _to;
    }

    /// <summary>
    /// Incremental loops add the loop index to the eased value, so each continues where the last
    /// ended: from 0 to 10, loop 2 at 0.5 gives k = 2.5 and writes 25.
    /// </summary>
    protected override void Apply(float eased, int loop)
    {
        float k = LoopKind == LoopType.Incremental ? eased + loop : eased;
        _setter(Lerp(_start, _end, k));
    }

    protected override float Distance() => Measure(_start, _end);

    /// <summary>a + (b − a) × k, not clamped (overshooting eases go past b).</summary>
    protected abstract T Lerp(T a, T b, float k);
    protected abstract T Add(T a, T b);
    protected abstract float Measure(T a, T b);
}

public sealed class FloatTween : ValueTween<float>
{
    internal FloatTween(Func<float> getter, Action<float> setter, float to, float duration) : base(getter, setter, to, duration) { }
    protected override float Lerp(float a, float b, float k) => a + (b - a) * k;
    protected override float Add(float a, float b) => a + b;
    protected override float Measure(float a, float b) => MathF.Abs(b - a);
}

public sealed class Vector2Tween : ValueTween<Vector2>
{
    internal Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) : base(getter, setter, to, duration) { }
    protected override Vector2 Lerp(Vector2 a, Vector2 b, float k) => a + (b - a) * k;
    protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    protected override float Measure(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
}

public sealed class ColorTween : ValueTween<Color4>
{
    internal ColorTween(Func<Color4> getter, Action<Color4> setter, Color4 to, float duration) : base(getter, setter, to, duration) { }
    protected override Color4 Lerp(Color4 a, Color4 b, float k) => Color4.Lerp(a, b, k);
    protected override Color4 Add(Color4 a, Color4 b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    /// <summary>
    /// Straight-line distance over four channels, alpha included: black to white at equal alpha is
    /// √3, about 1.73.
    /// </summary>
    protected override float Measure(Color4 a, Color4 b)
    {
        float r = b.R - a.R, g = b.G - a.G, bl = b.B - a.B, al = b.A - a.A;
        return MathF.Sqrt(r * r + g * g + bl * bl + al * al);
    }
}

/// <summary>Waits out its delay and then makes one call (the tween behind DelayedCall).</summary>
public sealed class CallTween : Tween
{
    readonly Action _call;

    internal CallTween(float delay, Action call)
    {
        _call = call;
        DelayTime = Math.Max(0f, delay);
        // TweenManager.Add skips its default ease for this type, so linear stays.
        EaseKind = Ease.Linear;
    }

    protected override void Capture() { }
    protected override void Apply(float eased, int loop) { }
    protected override void Rewind() { }
    protected override void Finished() => Safe(_call, "delayed call");
}
