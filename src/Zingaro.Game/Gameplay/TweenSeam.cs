using System.Collections;
using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// The few animations bubbles and their effects use, in one place. Until the engine's tweens
/// land, each one jumps to its end value and its completion runs after the same duration (a
/// routine of the owner), so timing-dependent rules (a fall scores after its fade) already hold.
/// </summary>
internal static class TweenSeam
{
    public static void Scale(Behaviour owner, Node node, Vector2 to, float duration, Action done = null)
    {
        if (node == null) return;
        node.LocalScale = to;
        After(owner, duration, done);
    }

    /// <summary>Moves a node's local position to <paramref name="to"/> and back (the wobble).</summary>
    public static void LocalPunch(Behaviour owner, Node node, Vector2 to, float duration)
    {
        // the wobble ends where it started; with no tween engine it is simply skipped
    }

    public static void Color(Behaviour owner, SpriteRenderer sprite, Color4 to, float duration, Action done = null)
    {
        if (sprite == null) return;
        sprite.Color = to;
        After(owner, duration, done);
    }

    public static void Alpha(Behaviour owner, SpriteRenderer sprite, float to, float duration, Action done = null)
    {
        if (sprite == null) return;
        sprite.Color = sprite.Color.WithAlpha(to);
        After(owner, duration, done);
    }

    /// <summary>Stops every animation on the target.</summary>
    public static void Kill(object target) { }

    static void After(Behaviour owner, float duration, Action done)
    {
        if (done == null) return;
        if (owner == null || !owner.IsActiveAndEnabled || duration <= 0) { done(); return; }
        owner.StartRoutine(Later(duration, done));
    }

    static IEnumerator Later(float duration, Action done)
    {
        yield return Wait.Seconds(duration);
        done();
    }
}
