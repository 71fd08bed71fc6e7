using System.Numerics;

namespace Zingaro.Engine.Tweening;

/// <summary>
/// Tweens of a node's transform. The node is the tween's target, so
/// <c>Tweens.Kill(node)</c> stops them and a destroyed node ends them.
/// </summary>
public static class NodeTweens
{
    static TweenManager ManagerOf(Node node) => node.Scene?.Tweens ?? Tweens.Manager;

    static T On<T>(Node node, T tween) where T : Tween { tween.Target = node; return tween; }

    /// <summary>Moves the node's world position to <paramref name="to"/>.</summary>
    public static Tween TweenMove(this Node node, Vector2 to, float duration) =>
        On(node, ManagerOf(node).To(() => node.Position, v => node.Position = v, to, duration));

    public static Tween TweenLocalMove(this Node node, Vector2 to, float duration) =>
        On(node, ManagerOf(node).To(() => node.LocalPosition, v => node.LocalPosition = v, to, duration));

    /// <summary>Moves the world x only (y stays as it is each frame).</summary>
    public static Tween TweenMoveX(this Node node, float to, float duration) =>
        On(node, ManagerOf(node).To(() => node.Position.X, x => node.Position = new Vector2(x, node.Position.Y), to, duration));

    public static Tween TweenMoveY(this Node node, float to, float duration) =>
        On(node, ManagerOf(node).To(() => node.Position.Y, y => node.Position = new Vector2(node.Position.X, y), to, duration));

    public static Tween TweenLocalMoveX(this Node node, float to, float duration) =>
        On(node, ManagerOf(node).To(() => node.LocalPosition.X, x => node.LocalPosition = new Vector2(x, node.LocalPosition.Y), to, duration));

    public static Tween TweenLocalMoveY(this Node node, float to, float duration) =>
        On(node, ManagerOf(node).To(() => node.LocalPosition.Y, y => node.LocalPosition = new Vector2(node.LocalPosition.X, y), to, duration));

    /// <summary>Moves the world position from where it is through <paramref name="points"/> (world).</summary>
    public static PathTween TweenPath(this Node node, Vector2[] points, float duration, PathType type = PathType.CatmullRom) =>
        On(node, ManagerOf(node).Path(() => node.Position, v => node.Position = v, points, duration, type));

    /// <summary>Moves the local position from where it is through <paramref name="points"/> (parent space).</summary>
    public static PathTween TweenLocalPath(this Node node, Vector2[] points, float duration, PathType type = PathType.CatmullRom) =>
        On(node, ManagerOf(node).Path(() => node.LocalPosition, v => node.LocalPosition = v, points, duration, type));

    public static Tween TweenScale(this Node node, Vector2 to, float duration) =>
        On(node, ManagerOf(node).To(() => node.LocalScale, v => node.LocalScale = v, to, duration));

    public static Tween TweenScale(this Node node, float to, float duration) => node.TweenScale(new Vector2(to, to), duration);

    /// <summary>Turns the local rotation to <paramref name="degrees"/> (no wrapping: 360 from 0 is a full turn).</summary>
    public static Tween TweenRotate(this Node node, float degrees, float duration) =>
        On(node, ManagerOf(node).To(() => node.LocalRotation, r => node.LocalRotation = r, degrees, duration));

    /// <summary>Kills the tweens of this node (not those of its children).</summary>
    public static int KillTweens(this Node node, bool complete = false) => ManagerOf(node).Kill(node, complete);

    public static bool IsTweening(this Node node) => ManagerOf(node).IsTweening(node);
}

/// <summary>Colour, alpha and fill tweens of renderers; the renderer is the tween's target.</summary>
public static class ColorTweens
{
    static TweenManager ManagerOf(object o) => (o as Behaviour)?.Node?.Scene?.Tweens ?? Tweens.Manager;

    public static Tween TweenColor(this IHasColor c, Color4 to, float duration)
    {
        var t = ManagerOf(c).To(() => c.Color, v => c.Color = v, to, duration);
        t.Target = c;
        return t;
    }

    /// <summary>Tweens the alpha only; the colour channels stay as they are each frame.</summary>
    public static Tween TweenAlpha(this IHasColor c, float to, float duration)
    {
        var t = ManagerOf(c).To(() => c.Color.A, a => c.Color = c.Color.WithAlpha(a), to, duration);
        t.Target = c;
        return t;
    }

    public static Tween TweenFill(this IHasFill f, float to, float duration)
    {
        var t = ManagerOf(f).To(() => f.FillAmount, v => f.FillAmount = v, to, duration);
        t.Target = f;
        return t;
    }
}

/// <summary>The tween entry points on the current scene's manager.</summary>
public static class Tweens
{
    internal static TweenManager Manager =>
        Scene.Current?.Tweens ?? throw new InvalidOperationException("tweens need a scene: none is current");

    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration) => Manager.To(getter, setter, to, duration);
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) => Manager.To(getter, setter, to, duration);
    public static Tween To(Func<Color4> getter, Action<Color4> setter, Color4 to, float duration) => Manager.To(getter, setter, to, duration);
    public static PathTween Path(Func<Vector2> getter, Action<Vector2> setter, Vector2[] points, float duration, PathType type = PathType.CatmullRom) =>
        Manager.Path(getter, setter, points, duration, type);
    public static Tween DelayedCall(float delay, Action call, bool ignoreTimeScale = false) => Manager.DelayedCall(delay, call, ignoreTimeScale);
    public static Sequence Sequence() => Manager.Sequence();
    public static int Kill(object targetOrId, bool complete = false) => Manager.Kill(targetOrId, complete);
    public static int KillAll(bool complete = false) => Manager.KillAll(complete);
    public static bool IsTweening(object targetOrId) => Manager.IsTweening(targetOrId);
    public static int Count => Manager.Count;
}
