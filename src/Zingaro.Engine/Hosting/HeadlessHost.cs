namespace Zingaro.Engine;

/// <summary>
/// Runs a scene's frames without a window at a fixed step: tests, the level solver and the
/// benchmarks all drive the game through it.
/// </summary>
public sealed class HeadlessHost
{
    public readonly Scene Scene;
    public float Step = 1f / 60f;
    /// <summary>Builds the draw list each frame as the window would (off by default).</summary>
    public bool BuildDrawList;
    public readonly DrawList DrawList = new();

    public HeadlessHost(Scene scene = null)
    {
        Scene = scene ?? new Scene();
        Scene.Render = s => { if (BuildDrawList) DrawList.Build(s); };
    }

    public void Frame() => Scene.Frame(Step);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Scene.Frame(Step);
    }

    /// <summary>Runs frames until the condition holds, at most <paramref name="maxFrames"/>; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Scene.Frame(Step);
        }
        return condition();
    }

    /// <summary>Runs frames for the given seconds of game time.</summary>
    public void RunSeconds(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / Step);
        Frames(n);
    }
}
