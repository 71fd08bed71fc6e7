using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Settings;

/// <summary>The two kinds of haptic feedback the game asks for.</summary>
public enum HapticKind { LightImpact, Failure }

/// <summary>
/// A desktop has no vibration motor, so haptic feedback is shown as a brief shake of the world
/// camera: this behaviour writes <see cref="Camera.ShakeOffset"/> (the renderer adds it to the
/// camera position when drawing the world; the UI does not move). It runs on real time, so a
/// shake never freezes while the game is paused, and clears the offset when it ends.
/// </summary>
public sealed class ScreenShake : Behaviour
{
    public const float LightDuration = 0.12f;
    public const float LightAmplitude = 0.06f;
    public const float FailureDuration = 0.3f;
    public const float FailureAmplitude = 0.15f;
    /// <summary>Side-to-side swings per second of the failure wobble.</summary>
    public const float FailureFrequency = 14f;

    HapticKind _kind;
    float _elapsed;
    float _duration;

    public bool IsShaking => _duration > 0f;
    public HapticKind Kind => _kind;

    /// <summary>The scene's shaker, created on a node named "ScreenShake" the first time.</summary>
    public static ScreenShake For(Scene scene)
    {
        if (scene == null) return null;
        var s = scene.FindObjectOfType<ScreenShake>();
        if (s != null) return s;
        var prev = Scene.Current;
        scene.MakeCurrent();
        try { return new Node("ScreenShake").AddComponent<ScreenShake>(); }
        finally { prev?.MakeCurrent(); }
    }

    /// <summary>Starts a shake; a failure is never cut short by a light impact that arrives during it.</summary>
    public void Begin(HapticKind kind)
    {
        if (IsShaking && _kind == HapticKind.Failure && kind == HapticKind.LightImpact) return;
        _kind = kind;
        _elapsed = 0f;
        _duration = kind == HapticKind.Failure ? FailureDuration : LightDuration;
        Apply();
    }

    /// <summary>Offset of a shake of this kind <paramref name="t"/> seconds after it began (zero once over).</summary>
    public static Vector2 OffsetAt(HapticKind kind, float t)
    {
        if (kind == HapticKind.LightImpact)
        {
            if (t < 0f || t >= LightDuration) return Vector2.Zero;
            // one short dip and back, like a tap on the glass
            float u = t / LightDuration;
            return new Vector2(0f, -LightAmplitude * MathF.Sin(MathF.PI * u));
        }
        else
        {
            if (t < 0f || t >= FailureDuration) return Vector2.Zero;
            // a side-to-side wobble that dies away
            float u = t / FailureDuration;
            float decay = (1f - u) * (1f - u);
            float phase = 2f * MathF.PI * FailureFrequency * t;
            return new Vector2(FailureAmplitude * decay * MathF.Sin(phase + MathF.PI / 2f),
                               0.3f * FailureAmplitude * decay * MathF.Sin(2f * phase));
        }
    }

    protected override void LateUpdate()
    {
        if (!IsShaking) return;
        _elapsed += Scene.Time.UnscaledDeltaTime;
        if (_elapsed >= _duration) Stop();
        else Apply();
    }

    public void Stop()
    {
        _duration = 0f;
        _elapsed = 0f;
        if (Scene != null) Scene.Camera.ShakeOffset = Vector2.Zero;
    }

    protected override void OnDisable() => Stop();

    void Apply()
    {
        if (Scene != null) Scene.Camera.ShakeOffset = OffsetAt(_kind, _elapsed);
    }
}

/// <summary>
/// Haptic feedback for the game: light impact (a shot that makes a match, each bubble of the
/// finishing throw) and failure (a shot that makes no match). Only while vibration is on.
/// </summary>
public static class Haptics
{
    public static void LightImpact() => Play(HapticKind.LightImpact);
    public static void Failure() => Play(HapticKind.Failure);

    public static void Play(HapticKind kind)
    {
        if (!SoundController.IsVibration) return;
        try { ScreenShake.For(Scene.Current)?.Begin(kind); }
        catch (Exception e) { Log.Error($"haptic feedback {kind} failed: {e.Message}"); }
    }
}
