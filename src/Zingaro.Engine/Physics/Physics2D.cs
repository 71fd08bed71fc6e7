namespace Zingaro.Engine;

/// <summary>2D physics world of a scene (placeholder: filled in by the physics work).</summary>
public sealed class Physics2D
{
    public Scene Scene { get; internal set; }
    /// <summary>While true the fixed steps move no body.</summary>
    public bool Paused;
    public void Step(float dt) { }
}
