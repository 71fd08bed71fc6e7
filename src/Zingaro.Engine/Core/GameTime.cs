namespace Zingaro.Engine;

/// <summary>Frame timing of a scene. <see cref="TimeScale"/> slows or stops scaled time.</summary>
public sealed class GameTime
{
    public float TimeScale = 1f;
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the scene began.</summary>
    public float Time { get; internal set; }
    /// <summary>Real seconds since the scene began.</summary>
    public float RealTime { get; internal set; }
    public int FrameCount { get; internal set; }
    /// <summary>Fixed physics step in seconds (scaled).</summary>
    public float FixedDeltaTime = 1f / 60f;
    internal float FixedAccumulator;
}

/// <summary>Shortcut to the current scene's timing, as gameplay code reads it everywhere.</summary>
public static class Time
{
    static GameTime T => Scene.Current?.Time ?? Fallback;
    static readonly GameTime Fallback = new();
    public static float deltaTime => T.DeltaTime;
    public static float unscaledDeltaTime => T.UnscaledDeltaTime;
    public static float time => T.Time;
    public static float realtimeSinceStartup => T.RealTime;
    public static int frameCount => T.FrameCount;
    public static float timeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static float fixedDeltaTime => T.FixedDeltaTime;
}
