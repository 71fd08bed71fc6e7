/*
 * Checks the camera shake that stands for vibration: its size, its decay, and when it may start or
 * be replaced. Most tests run a SoundWorld frame by frame, trigger a shake through Haptics and
 * read the camera's ShakeOffset; the decay test samples ScreenShake.OffsetAt directly. The
 * vibration setting is static and the shaker is looked up in the scene, so the order of switching,
 * playing and running frames matters.
 */
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Settings;

namespace Zingaro.Tests.Settings;

[Collection("Statics")]
public class HapticsTests
{
    [Theory]
    [InlineData(HapticKind.LightImpact, ScreenShake.LightDuration, ScreenShake.LightAmplitude)]
    [InlineData(HapticKind.Failure, ScreenShake.FailureDuration, ScreenShake.FailureAmplitude)]
    public void A_shake_moves_the_camera_within_its_amplitude_and_settles(HapticKind kind, float duration, float amplitude)
    {
        using var w = new SoundWorld();
        var cam = w.Host.Scene.Camera;
        var before = cam.Position;
        w.Host.Frame();
        Haptics.Play(kind);

        float peak = 0f, elapsed = 0f;
        int signFlips = 0; float lastX = 0f;
        // Stops one step before the end, so each sample falls inside the shake. The tail is
        // checked separately after the loop.
        while (elapsed < duration - w.Host.Step)
        {
            w.Host.Frame();
            elapsed += w.Host.Step;
            var o = cam.ShakeOffset;
            peak = MathF.Max(peak, o.Length());
            Assert.True(o.Length() <= amplitude * 1.01f, $"offset {o} beyond {amplitude}");
            if (o.X != 0 && lastX != 0 && MathF.Sign(o.X) != MathF.Sign(lastX)) signFlips++;
            // Only non-zero values are remembered, so passing exactly through zero still counts as
            // one flip: 2, 0, -1 gives one.
            if (o.X != 0) lastX = o.X;
        }
        // The upper bound alone would also pass with no shake at all, so the peak has to exceed
        // half the amplitude.
        Assert.True(peak > amplitude * 0.5f, $"peak {peak} too small for {kind}");
        if (kind == HapticKind.Failure) Assert.True(signFlips >= 2, "the failure shake should wobble");

        w.Host.Frames(3);
        Assert.Equal(Vector2.Zero, cam.ShakeOffset);
        Assert.Equal(before, cam.Position); // the shake never moves the camera itself
    }

    [Fact]
    public void The_failure_wobble_decays()
    {
        float early = 0f, late = 0f;
        for (float t = 0; t < ScreenShake.FailureDuration; t += 0.002f)
        {
            float m = ScreenShake.OffsetAt(HapticKind.Failure, t).Length();
            // The largest offset of the first third is set against that of the last third, and the
            // middle is ignored. Single samples would not do, since a wobble also passes near zero
            // early on.
            if (t < ScreenShake.FailureDuration / 3) early = MathF.Max(early, m);
            else if (t > 2 * ScreenShake.FailureDuration / 3) late = MathF.Max(late, m);
        }
        Assert.True(late < early * 0.3f, $"late {late} vs early {early}");
        Assert.Equal(Vector2.Zero, ScreenShake.OffsetAt(HapticKind.Failure, ScreenShake.FailureDuration));
    }

    [Theory]
    [InlineData(HapticKind.LightImpact)]
    [InlineData(HapticKind.Failure)]
    public void No_shake_while_vibration_is_off(HapticKind kind)
    {
        using var w = new SoundWorld();
        SoundController.IsVibration = false;
        w.Host.Frame();
        Haptics.Play(kind);
        for (int i = 0; i < 10; i++)
        {
            w.Host.Frame();
            Assert.Equal(Vector2.Zero, w.Host.Scene.Camera.ShakeOffset);
        }
        // With vibration off, not even the shaker is created.
        Assert.Null(w.Host.Scene.FindObjectOfType<ScreenShake>());

        // Switching it on in the same world shows that the zeros above came from the setting and
        // not from a scene that cannot shake.
        SoundController.IsVibration = true;
        Haptics.Play(kind);
        w.Host.Frames(2);
        Assert.NotEqual(Vector2.Zero, w.Host.Scene.Camera.ShakeOffset);
    }

    [Fact]
    public void A_light_impact_does_not_cut_a_failure_short_and_one_shaker_serves()
    {
        using var w = new SoundWorld();
        w.Host.Frame();
        Haptics.Failure();
        w.Host.Frames(2);
        Haptics.LightImpact();
        var shaker = w.Host.Scene.FindObjectOfType<ScreenShake>();
        // The weaker shake is ignored while the failure runs. Once that has ended, the same shaker
        // object takes the light impact, so no second one is added.
        Assert.Equal(HapticKind.Failure, shaker.Kind);

        w.Host.RunSeconds(ScreenShake.FailureDuration);
        Assert.False(shaker.IsShaking);
        Haptics.LightImpact();
        Assert.Equal(HapticKind.LightImpact, shaker.Kind);
        var all = new List<ScreenShake>();
        w.Host.Scene.FindObjectsOfType(all);
        Assert.Single(all);
    }

    [Fact]
    public void A_shake_runs_on_while_the_game_is_paused()
    {
        using var w = new SoundWorld();
        w.Host.Frame();
        w.Host.Scene.Time.TimeScale = 0f;
        Haptics.LightImpact();
        // Runs a little past the duration with game time stopped. A shake timed by scaled time
        // would never finish here.
        w.Host.RunSeconds(ScreenShake.LightDuration + 0.05f);
        Assert.Equal(Vector2.Zero, w.Host.Scene.Camera.ShakeOffset);
        Assert.False(w.Host.Scene.FindObjectOfType<ScreenShake>().IsShaking);
    }
}
