/*
 * Turns even progress into shaped progress for the tweens. Tween.Render calls Evaluate with the
 * progress inside one loop, already flipped for backward Yoyo loops, and hands the result to
 * Apply. Nothing is stored between calls, so a tween can jump to any position. Results can leave
 * 0..1 on the Back and Elastic curves, so an Apply that cannot take that must clamp, as PathTween
 * does.
 */
namespace Zingaro.Engine.Tweening;

/// <summary>Shape of a tween's progress over its duration.</summary>
public enum Ease
{
    /// <summary>
    /// Comes first and so has value 0, which an Ease field holds until it is set.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    OutBack, InBack, InOutBack,
    OutBounce,
    OutElastic,
    InExpo, OutExpo,
}

/// <summary>The easing curves. Every curve maps 0 to 0 and 1 to 1; Back and Elastic overshoot in between.</summary>
public static class Easing
{
    /// <summary>
    /// Sets the depth of the overshoot: InBack dips to about -0.1 near t = 0.42.
    /// </summary>
    const float Back = 1.70158f;
    /// <summary>
    /// Larger because InOutBack halves the height of each half; the dip stays at about 0.1.
    /// </summary>
    const float BackInOut = Back * 1.525f;

    /// <summary>Eased progress for <paramref name="t"/> in 0..1 (clamped).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The ends are returned exactly because some formulas miss them: OutExpo would give about
        // 0.999 at t = 1.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 1f - t; return 1f - 4f * u * u * u; }
            case Ease.InBack: return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.OutBack: { float u = t - 1f; return 1f + (Back + 1f) * u * u * u + Back * u * u; }
            case Ease.InOutBack:
            {
                float k = BackInOut + 1f;
                if (t < 0.5f) { float a = 2f * t; return a * a * (k * a - BackInOut) / 2f; }
                // Runs from -1 to 0 over the second half. At t = 0.5 both halves give 0.5, so the
                // curve has no jump.
                float b = 2f * t - 2f;
                return (b * b * (k * b + BackInOut) + 2f) / 2f;
            }
            case Ease.OutBounce: return Bounce(t);
            // A sine around 1 that fades as t grows; at t = 0.15 the sine is 1 and the result is
            // about 1.35.
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas that meet at 1, where n equals d squared. The first reaches 1 at t = 1/d; the
    /// later ones dip to 0.75, 0.9375 and 0.984375, each a quarter as deep as the one before.
    /// Changing one number breaks the joins.
    /// </summary>
    static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
