namespace Zingaro.Engine.Tweening;

/// <summary>Runs the tweens of a scene (placeholder: filled in by the tween work).</summary>
public sealed class TweenManager
{
    public void Update(float dt, float unscaledDt) { }
}
