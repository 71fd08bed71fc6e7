/*
 * Checks the easing curves by themselves, then the tweens that use them. TweenTests makes a Scene,
 * starts tweens through s.Tweens or the Node and Tint extension methods, and moves time on in
 * fixed steps of 1/60 s, so expected values can be worked out from frame counts. Creating a tween
 * does not move its target: values change when the scene steps, or when a tween is killed with
 * complete, completed or restarted. NewScene has to come before any Node is made, because nodes
 * are created without naming a scene. It also clears the static log that some tests search
 * afterwards.
 */
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;

namespace Zingaro.Tests.Engine;

public class EasingTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added Ease is covered without touching the test.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        // Compared exactly, not within a tolerance, because tweens are expected to land on their
        // end values to the last bit.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // outside 0..1 the progress is held at the ends
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]  // overshoots
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]  // pulls back first
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    public void Curves_have_their_known_values_in_between(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    [InlineData(Ease.InExpo, Ease.OutExpo)]
    public void Out_curves_mirror_their_in_curves(Ease ein, Ease eout)
    {
        // The out curve is the in curve turned by half a turn: out(t) = 1 - in(1 - t). For the
        // quad pair at t = 0.25 that is 1 - 0.75 * 0.75 = 0.4375.
        for (float t = 0.05f; t < 1f; t += 0.1f)
            Assert.Equal(1f - Easing.Evaluate(ein, 1f - t), Easing.Evaluate(eout, t), 4);
    }
}

[Collection("Statics")]
public class TweenTests
{
    /// <summary>
    /// At this step 30 frames make half a second and 60 a full one; the frame counts below rest on
    /// it.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>
    /// A bare target with a colour and a fill, which shows that those tweens need only the
    /// interfaces and no node.
    /// </summary>
    sealed class Tint : IHasColor, IHasFill
    {
        public Color4 Color { get; set; } = Color4.White;
        public float FillAmount { get; set; }
    }

    /// <summary>
    /// Clears the log so that a later Log.Saw can only find what the current test caused.
    /// </summary>
    static Scene NewScene()
    {
        Log.ToConsole = false;
        Log.ClearRecent();
        return new Scene();
    }

    static void Run(Scene s, int frames)
    {
        for (int i = 0; i < frames; i++) s.Frame(Dt);
    }

    /// <summary>
    /// For values in mid-flight, where the summed frame times carry float error. End values are
    /// compared exactly with Assert.Equal instead.
    /// </summary>
    static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_tween_runs_to_its_end_value_and_completes_once()
    {
        var s = NewScene();
        float x = 2f;
        int completes = 0, kills = 0, updates = 0;
        var t = s.Tweens.To(() => x, v => x = v, 10f, 0.5f).SetEase(Ease.Linear)
            .OnUpdate(() => updates++).OnComplete(() => completes++).OnKill(() => kills++);

        Run(s, 15);
        // 15 frames are 0.25 s, half of the duration: 2 + (10 - 2) * 0.5 = 6.
        Near(6f, x);
        Near(0.25f, t.Elapsed);
        Assert.True(t.IsPlaying);
        Assert.Equal(1, s.Tweens.Count);

        Run(s, 15);
        Assert.Equal(10f, x);
        Run(s, 30);
        Assert.Equal(10f, x);
        // 60 frames have run, but updates stop at 30 with the tween. OnKill fires on a normal
        // finish as well, once.
        Assert.Equal((1, 1, 30), (completes, kills, updates));
        Assert.False(t.IsActive);
        Assert.True(t.IsComplete);
        Assert.Equal(0, s.Tweens.Count);
    }

    [Fact]
    public void Tweens_use_out_quad_unless_told_otherwise()
    {
        var s = NewScene();
        float x = 0;
        s.Tweens.To(() => x, v => x = v, 1f, 1f);
        Run(s, 30);
        // OutQuad at one half is 0.75, well away from the 0.5 that a linear default would give.
        Near(Easing.Evaluate(Ease.OutQuad, 0.5f), x);
    }

    [Fact]
    public void A_zero_duration_tween_sets_its_end_value_on_the_next_update()
    {
        var s = NewScene();
        var n = new Node("n");
        int completes = 0;
        var t = n.TweenLocalMove(new Vector2(3, 4), 0f).OnComplete(() => completes++);
        // Even at zero duration the target is left alone until the scene steps.
        Assert.Equal(Vector2.Zero, n.LocalPosition);
        Run(s, 1);
        Assert.Equal(new Vector2(3, 4), n.LocalPosition);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive);
    }

    [Theory]
    // two loops of 0 → 10, 0.5 s each, linear: value at 0.75 s and at the end
    [InlineData(LoopType.Restart, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 5f, 0f)]
    [InlineData(LoopType.Incremental, 15f, 20f)]
    public void Two_loops_of_each_kind(LoopType type, float atThreeQuarters, float atEnd)
    {
        var s = NewScene();
        float x = 0;
        int completes = 0;
        s.Tweens.To(() => x, v => x = v, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(2, type).OnComplete(() => completes++);

        Run(s, 30);
        // At the end of the first loop the value still shows 10 for each kind, Restart included,
        // and OnComplete waits for the last loop.
        Near(10f, x);
        Assert.Equal(0, completes);
        Run(s, 15);
        // Halfway through the second loop: Restart is at 5 again, Yoyo is at 5 on its way back,
        // and Incremental adds to the first loop, 10 + 5 = 15.
        Near(atThreeQuarters, x);
        Run(s, 15);
        Assert.Equal(atEnd, x);
        Assert.Equal(1, completes);
        Run(s, 10);
        Assert.Equal(atEnd, x);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void A_yoyo_scale_pulse_comes_back_to_where_it_started()
    {
        var s = NewScene();
        var n = new Node("star") { LocalScale = new Vector2(0.9f, 0.9f) };
        n.TweenScale(1.2f, 0.2f).SetLoops(2, LoopType.Yoyo);
        Run(s, 12);
        Near(new Vector2(1.2f, 1.2f), n.LocalScale);
        Run(s, 12);
        // The way back ends on exactly the start scale, so repeated pulses cannot drift.
        Assert.Equal(new Vector2(0.9f, 0.9f), n.LocalScale);
        Assert.False(n.IsTweening());
    }

    [Fact]
    public void A_forever_loop_never_completes_until_killed_with_complete()
    {
        var s = NewScene();
        var hand = new Node("hand");
        int completes = 0, updates = 0;
        var t = hand.TweenMoveX(3.5f, 3f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)
            .OnUpdate(() => updates++).OnComplete(() => completes++);

        // A loop takes 3 s, or 180 frames, so 60 * 33 frames are eleven loops and 90 more are half
        // of the twelfth, which runs from 3.5 back to 0.
        Run(s, 60 * 33 + 90); // eleven loops and a half: on the way back, halfway
        Assert.Equal(0, completes);
        Assert.True(t.IsActive);
        Assert.Equal(60 * 33 + 90, updates);
        // A wider tolerance than Near uses, because 2070 added frame times gather more rounding
        // error.
        Assert.True(MathF.Abs(1.75f - hand.Position.X) < 0.01f, $"x {hand.Position.X} elapsed {t.Elapsed}");

        // An endless tween has no last loop, so completing it finishes the loop it is in; this one
        // was heading back, which makes the end value 0.
        s.Tweens.Kill(hand, complete: true);
        Assert.Equal(1, completes);
        Near(0f, hand.Position.X); // the end of the loop it was in: back at the start
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_delay_holds_the_value_and_the_start_is_read_when_it_ends()
    {
        var s = NewScene();
        var n = new Node("n");
        int starts = 0;
        var t = n.TweenMoveY(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts++);

        Run(s, 15);
        Assert.Equal(0f, n.Position.Y);
        // Waiting out the delay does not count as started, and OnStart has not fired.
        Assert.False(t.HasStarted);
        n.Position = new Vector2(1, 4); // someone else moves it during the delay
        Run(s, 15);
        Assert.Equal(1, starts);
        Run(s, 30);
        // The start is read when the delay ends, after the move to y = 4: 4 + (10 - 4) * 0.5 = 7.
        // Read at creation, it would have given 5.
        Near(7f, n.Position.Y); // halfway from 4 to 10
        // TweenMoveY leaves x alone, so the value set by the other mover survives.
        Assert.Equal(1f, n.Position.X);
        // Elapsed leaves out the delay: 60 frames have run, but only 30 of them count.
        Near(0.5f, t.Elapsed);
        Run(s, 30);
        Assert.Equal(10f, n.Position.Y);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void A_tween_started_from_a_completion_continues_from_where_the_first_ended()
    {
        var s = NewScene();
        var n = new Node("n");
        n.TweenLocalMove(new Vector2(4, 0), 0.25f).OnComplete(() => n.TweenLocalMove(new Vector2(4, 4), 0.25f).SetEase(Ease.Linear));
        Run(s, 15);
        Assert.Equal(new Vector2(4, 0), n.LocalPosition);
        Run(s, 8);
        Assert.Equal(4f, n.LocalPosition.X);
        // Eight of the 15 frames give about 4 * 8 / 15 = 2.13. The band leaves room for a frame
        // either way.
        Assert.InRange(n.LocalPosition.Y, 1.5f, 2.5f);
        Run(s, 10);
        Assert.Equal(new Vector2(4, 4), n.LocalPosition);
    }

    [Fact]
    public void Relative_and_speed_based_moves()
    {
        var s = NewScene();
        var a = new Node("a") { Position = new Vector2(1, 1) };
        var b = new Node("b");
        // Relative makes the target an offset from the start: (1, 1) + (3, 0) = (4, 1).
        a.TweenMove(new Vector2(3, 0), 0.5f).SetRelative();
        var fly = b.TweenMove(new Vector2(0, 10), 5f).SetSpeedBased().SetEase(Ease.Linear); // 5 units per second

        Run(s, 60);
        Assert.Equal(new Vector2(4, 1), a.Position);
        // With SetSpeedBased the 5 is a speed, and the duration comes from the distance: 10 units
        // / 5 = 2 s. After 60 frames it is therefore only halfway.
        Near(2f, fly.Duration);
        Near(new Vector2(0, 5), b.Position);
        Run(s, 60);
        Assert.Equal(new Vector2(0, 10), b.Position);
    }

    [Fact]
    public void World_moves_land_at_world_positions_under_a_moved_parent()
    {
        var s = NewScene();
        var parent = new Node("parent") { LocalPosition = new Vector2(10, 0), LocalScale = new Vector2(2, 2) };
        var child = new Node("child", parent);
        child.TweenMove(new Vector2(0, 4), 0.2f);
        Run(s, 12);
        Near(new Vector2(0, 4), child.Position);
        // The world target is turned into the parent's space: (0 - 10) / 2 = -5 and 4 / 2 = 2.
        Near(new Vector2(-5, 2), child.LocalPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_by_target_stops_only_that_targets_tweens(bool complete)
    {
        var s = NewScene();
        var a = new Node("a");
        var other = new Node("other");
        int completes = 0, kills = 0;
        a.TweenMove(new Vector2(10, 0), 1f).OnComplete(() => completes++).OnKill(() => kills++);
        a.TweenScale(3f, 1f).OnKill(() => kills++);
        // One part belongs to a and one to other, so killing a has to reach inside the sequence
        // without ending it.
        var seq = s.Tweens.Sequence().Append(a.TweenRotate(90f, 1f)).Append(other.TweenRotate(45f, 1f));
        var otherMove = other.TweenMoveY(5f, 1f);

        Run(s, 30);
        var midway = a.Position;
        Assert.True(s.Tweens.IsTweening(a));
        Assert.Equal(3, s.Tweens.Kill(a, complete)); // two on their own and one inside the sequence

        Assert.False(s.Tweens.IsTweening(a));
        // Three tweens were killed, but only the move and the scale carry an OnKill callback.
        Assert.Equal(2, kills);
        // A plain kill skips OnComplete; a kill with complete fires it.
        Assert.Equal(complete ? 1 : 0, completes);
        var expected = complete ? new Vector2(10, 0) : midway;
        Assert.Equal(expected, a.Position);
        Assert.Equal(complete ? new Vector2(3, 3) : a.LocalScale, a.LocalScale);
        Assert.Equal(complete ? 90f : a.LocalRotation, a.LocalRotation);

        Run(s, 30);
        Assert.Equal(expected, a.Position); // nothing moves it any more
        Assert.True(otherMove.IsActive || otherMove.IsComplete);
        // Started at the same time as a's tweens, it has had its full 60 frames by now.
        Assert.Equal(5f, other.Position.Y);
        Assert.True(seq.IsActive); // the sequence goes on with the rest
        Run(s, 60);
        // The sequence was built as two parts of 1 s each; 120 frames have now run, enough for
        // both.
        Assert.Equal(45f, other.LocalRotation);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Killing_by_id_and_killing_everything()
    {
        var s = NewScene();
        float x = 0, y = 0;
        var tx = s.Tweens.To(() => x, v => x = v, 1f, 1f).SetId("bar");
        var ty = s.Tweens.To(() => y, v => y = v, 1f, 1f);
        Assert.True(s.Tweens.IsTweening("bar"));
        // Kill returns how many tweens it ended; the one without the id is left running.
        Assert.Equal(1, s.Tweens.Kill("bar"));
        Assert.False(tx.IsActive);
        Assert.True(ty.IsActive);
        Assert.Equal(1, s.Tweens.Count);
        Assert.Equal(1, s.Tweens.KillAll(complete: true));
        // Completing writes the end value at once, with no frame run in this test at all.
        Assert.Equal(1f, y);
        Assert.Equal(0, s.Tweens.Count);
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_tweens_but_not_real_time_ones()
    {
        var s = NewScene();
        float scaled = 0, real = 0;
        int calls = 0, realCalls = 0;
        s.Tweens.To(() => scaled, v => scaled = v, 1f, 0.5f);
        // SetUpdate(true) puts the tween on real time, so a time scale of 0 does not hold it.
        s.Tweens.To(() => real, v => real = v, 1f, 0.5f).SetUpdate(true);
        s.Tweens.DelayedCall(0.25f, () => calls++);
        s.Tweens.DelayedCall(0.25f, () => realCalls++, ignoreTimeScale: true);
        s.Time.TimeScale = 0f;

        Run(s, 60);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, real);
        Assert.Equal((0, 1), (calls, realCalls));

        s.Time.TimeScale = 1f;
        Run(s, 30);
        // The scaled tween was held, not dropped: 30 frames at scale 1 are the whole 0.5 s it
        // still had to run. The real-time call does not fire again.
        Assert.Equal(1f, scaled);
        Assert.Equal((1, 1), (calls, realCalls));
    }

    [Fact]
    public void Pause_holds_play_resumes_and_restart_goes_back_to_the_start()
    {
        var s = NewScene();
        float x = 1;
        var t = s.Tweens.To(() => x, v => x = v, 3f, 1f).SetEase(Ease.Linear);
        Run(s, 30);
        Near(2f, x);
        t.Pause();
        Run(s, 30);
        Near(2f, x);
        Assert.False(t.IsPlaying);
        t.Play();
        Run(s, 15);
        // The paused half second does not count. 45 played frames give 1 + 2 * 0.75 = 2.5.
        Near(2.5f, x);
        t.Restart();
        Assert.Equal(1f, x); // the start value read the first time, not re-read
        // Restart also sets the time back to zero, so the full 60 frames are needed again.
        Run(s, 60);
        Assert.Equal(3f, x);
        Assert.False(t.IsActive);
    }

    [Theory]
    [InlineData(PathType.Linear)]
    [InlineData(PathType.CatmullRom)]
    public void A_path_passes_through_each_point_in_order(PathType type)
    {
        var s = NewScene();
        var n = new Node("ball");
        var points = new[] { new Vector2(2, 2), new Vector2(4, 0), new Vector2(6, 2) };
        var passed = new List<int>();
        var closest = new float[points.Length];
        // Starts at the largest float so that the first measured distance replaces it.
        Array.Fill(closest, float.MaxValue);
        var t = n.TweenPath(points, 1f, type).SetEase(Ease.Linear);
        t.OnWaypoint(i => passed.Add(i));

        // Ten frames more than the 1 s path needs, so that the end is surely reached.
        for (int f = 0; f < 70; f++)
        {
            s.Frame(Dt);
            for (int i = 0; i < points.Length; i++) closest[i] = MathF.Min(closest[i], Vector2.Distance(points[i], n.Position));
        }

        float step = t.Length / 60f; // distance covered per frame
        // The ball is seen only once per frame, so it may pass a point between two samples, but
        // the nearer sample is then at most half a step away.
        foreach (var c in closest) Assert.True(c <= step / 2f + 1e-3f, $"missed a point by {c} (step {step})");
        // Waypoints are numbered from 0 in the order of the array, without the start position, and
        // each is reported once.
        Assert.Equal(new[] { 0, 1, 2 }, passed);
        Assert.Equal(points[^1], n.Position);
    }

    [Fact]
    public void A_curved_path_turns_smoothly_where_a_linear_one_has_corners()
    {
        // Returns the largest angle, in degrees, between the directions of two successive frames.
        // Each call uses its own scene, so the two path types do not affect each other.
        float SharpestTurn(PathType type)
        {
            var s = NewScene();
            var n = new Node("ball");
            n.TweenPath(new[] { new Vector2(2, 2), new Vector2(4, 0), new Vector2(6, 2) }, 1f, type).SetEase(Ease.Linear);
            var prev = n.Position;
            Vector2? prevDir = null;
            float worst = 0;
            for (int f = 0; f < 60; f++)
            {
                s.Frame(Dt);
                var d = n.Position - prev;
                prev = n.Position;
                // A frame with almost no movement has no direction, and normalising a zero vector
                // would put NaN into the angles.
                if (d.LengthSquared() < 1e-8f) continue;
                d = Vector2.Normalize(d);
                // Rounding can push the dot product of two unit vectors just past 1, where Acos
                // returns NaN; the clamp prevents that.
                if (prevDir is { } p) worst = MathF.Max(worst, MathF.Acos(Math.Clamp(Vector2.Dot(p, d), -1f, 1f)) * 180f / MathF.PI);
                prevDir = d;
            }
            return worst;
        }

        // The legs from (0, 0) through (2, 2) and (4, 0) to (6, 2) are equally long, 20 frames
        // each. The corners fall on frame ends, so each 90 degree turn shows up whole.
        Assert.InRange(SharpestTurn(PathType.Linear), 80f, 100f);
        Assert.InRange(SharpestTurn(PathType.CatmullRom), 0f, 20f);
    }

    [Fact]
    public void Relative_local_path_is_measured_from_the_start()
    {
        var s = NewScene();
        var parent = new Node("p") { LocalPosition = new Vector2(100, 100) };
        var n = new Node("n", parent) { LocalPosition = new Vector2(1, 1) };
        n.TweenLocalPath(new[] { new Vector2(1, 0), new Vector2(1, 1) }, 0.5f, PathType.Linear).SetRelative();
        Run(s, 30);
        // Each point is an offset from the start, not from the point before it: (1, 1) + (1, 1) =
        // (2, 2), where chained offsets would end at (3, 2). The parent's position plays no part.
        Assert.Equal(new Vector2(2, 2), n.LocalPosition);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tweens_silently()
    {
        var s = NewScene();
        var n = new Node("bubble");
        var child = new Node("sprite", n);
        int callbacks = 0;
        var move = n.TweenMove(new Vector2(5, 5), 1f).OnComplete(() => callbacks++).OnKill(() => callbacks++).OnUpdate(() => callbacks++);
        var spin = child.TweenRotate(180f, 1f);
        Run(s, 10);
        int before = callbacks;
        var pos = n.Position;

        // Destroying a node also ends the tweens of its children. Unlike Kill, this fires no
        // OnKill, so callbacks do not run for a node that is gone.
        n.Destroy();
        Run(s, 1);
        Assert.False(move.IsActive);
        Assert.False(spin.IsActive);
        Assert.False(move.IsComplete);
        Assert.Equal(before, callbacks);
        Assert.Equal(pos, n.Position);
        Assert.Equal(0, s.Tweens.Count);
        Assert.DoesNotContain(Log.Recent, l => l.Contains("[ERROR]"));
    }

    [Fact]
    public void Throwing_callbacks_are_logged_and_do_not_stop_other_tweens()
    {
        var s = NewScene();
        float a = 0, b = 0;
        int bDone = 0;
        var bad = s.Tweens.To(() => a, v => a = v, 1f, 0.2f).OnUpdate(() => throw new InvalidOperationException("boom"))
            .OnComplete(() => throw new InvalidOperationException("bang"));
        s.Tweens.To(() => b, v => b = v, 1f, 0.2f).OnComplete(() => bDone++);
        Run(s, 20);
        Assert.Equal(1f, a);
        Assert.Equal(1f, b);
        Assert.Equal(1, bDone);
        // The exception from OnComplete does not undo the completion, and the one thrown by
        // OnUpdate did not keep the value from reaching its end.
        Assert.True(bad.IsComplete);
        Assert.True(Log.Saw("OnUpdate callback failed"));
        Assert.True(Log.Saw("bang"));
    }

    [Fact]
    public void A_throwing_setter_stops_only_its_own_tween()
    {
        var s = NewScene();
        float b = 0;
        var bad = s.Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter"), 1f, 0.2f);
        s.Tweens.To(() => b, v => b = v, 1f, 0.2f);
        Run(s, 20);
        // A tween that cannot write its value is ended, while a throwing callback, as in the test
        // above, leaves its tween running.
        Assert.False(bad.IsActive);
        Assert.Equal(1f, b);
        Assert.True(Log.Saw("setter"));
    }

    [Fact]
    public void Colour_alpha_and_fill_tweens()
    {
        var s = NewScene();
        var ghost = new Tint { Color = new Color4(1, 1, 1, 0.6f) };
        var tinted = new Tint();
        var bar = new Tint { FillAmount = 0.25f };
        ghost.TweenColor(Color4.White, 0.2f);
        tinted.TweenAlpha(0f, 0.2f).SetEase(Ease.Linear);
        bar.TweenFill(1f, 0.4f).SetEase(Ease.Linear);
        Run(s, 6);
        // The alpha tween changes only the alpha and takes the other channels as it finds them, so
        // the red set here is still there at the end.
        tinted.Color = new Color4(1, 0, 0, tinted.Color.A); // someone recolours it mid-fade
        Run(s, 6);
        Assert.Equal(Color4.White, ghost.Color);
        Assert.Equal(new Color4(1, 0, 0, 0), tinted.Color);
        // 12 of 24 frames have run: 0.25 + 0.75 * 0.5 = 0.625.
        Near(0.625f, bar.FillAmount);
        Assert.True(s.Tweens.IsTweening(bar));
        s.Tweens.Kill(bar);
        Assert.False(s.Tweens.IsTweening(bar));
    }

    [Fact]
    public void A_sequence_plays_its_parts_in_timeline_order()
    {
        var s = NewScene();
        var n = new Node("box");
        var log = new List<string>();
        // Append puts a part at the end, Join starts it together with the last appended part, and
        // Insert sets it at a given time. That gives move x 0 to 0.5, scale 0 to 0.25, rotate 0.1
        // to 0.2, a gap until 0.75, then the call and move y until 1.25.
        var seq = s.Tweens.Sequence()
            .Append(n.TweenMoveX(2f, 0.5f).SetEase(Ease.Linear).OnStart(() => log.Add("move x")).OnComplete(() => log.Add("x done")))
            .Join(n.TweenScale(2f, 0.25f).OnStart(() => log.Add("scale")).OnComplete(() => log.Add("scale done")))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("call at 0.75"))
            .Append(n.TweenMoveY(3f, 0.5f).SetEase(Ease.Linear).OnStart(() => log.Add("move y")))
            .Insert(0.1f, n.TweenRotate(30f, 0.1f).OnStart(() => log.Add("rotate")));
        seq.OnComplete(() => log.Add("sequence done"));
        // The appended parts alone set the length, 0.5 + 0.25 + 0.5, as the joined and inserted
        // ones end earlier.
        Assert.Equal(1.25f, seq.Duration);
        Assert.Equal(1, s.Tweens.Count); // the parts run inside the sequence only

        Run(s, 15);
        Near(1f, n.Position.X);
        Assert.Equal(0f, n.Position.Y);
        // This makes 44 frames, one short of the call at 0.75 s, which is frame 45.
        Run(s, 29);
        Assert.Equal(new Vector2(2, 0), n.Position);
        Assert.Equal(new[] { "move x", "scale", "rotate", "scale done", "x done" }, log);
        // Now at frame 46. Going one past the mark keeps rounding of the summed time from deciding
        // the result.
        Run(s, 2);
        Assert.Equal(new[] { "call at 0.75", "move y" }, log.Skip(5));
        // Frame 60 is 1.0 s, so 0.25 s into the 0.5 s y move, which is halfway to 3.
        Run(s, 14);
        Near(new Vector2(2f, 1.5f), n.Position); // the y move started from where the box was
        Run(s, 20);
        Assert.Equal(new Vector2(2, 3), n.Position);
        Assert.Equal(new[] { "move x", "scale", "rotate", "scale done", "x done", "call at 0.75", "move y", "sequence done" }, log);
        Assert.Equal(new Vector2(2, 2), n.LocalScale);
        Assert.Equal(30f, n.LocalRotation);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_looping_sequence_replays_from_its_start_values()
    {
        var s = NewScene();
        var n = new Node("n");
        int calls = 0, done = 0;
        // One pass takes 0.5 s, or 30 frames. The second part starts at 1, where the first ends,
        // and a new loop has to put both back.
        s.Tweens.Sequence()
            .Append(n.TweenLocalMoveX(1f, 0.25f).SetEase(Ease.Linear))
            .Append(n.TweenLocalMoveX(2f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(2)
            .OnComplete(() => done++);
        Run(s, 30);
        Assert.Equal(2f, n.LocalPosition.X);
        Assert.Equal(1, calls);
        Run(s, 8);
        // Eight frames into a 15 frame part: 8 / 15 is about 0.53.
        Assert.InRange(n.LocalPosition.X, 0.4f, 0.6f); // second loop, first part, from 0 again
        Run(s, 30);
        Assert.Equal(2f, n.LocalPosition.X);
        Assert.Equal((2, 1), (calls, done));
    }

    [Fact]
    public void A_delayed_call_runs_once_and_a_completed_sequence_fires_every_call()
    {
        var s = NewScene();
        int called = 0, seqCalls = 0;
        s.Tweens.DelayedCall(0.5f, () => called++);
        var seq = s.Tweens.Sequence().AppendInterval(1f).AppendCallback(() => seqCalls++).AppendInterval(1f).AppendCallback(() => seqCalls++);
        Run(s, 29);
        Assert.Equal(0, called);
        Run(s, 1);
        Assert.Equal(1, called);
        // Jumping to the end still runs both callbacks that were passed over, and the 60 frames
        // after it do not run them again.
        seq.Complete();
        Assert.Equal(2, seqCalls);
        Run(s, 60);
        Assert.Equal((1, 2), (called, seqCalls));
    }

    [Fact]
    public void Tweens_made_during_the_tween_step_wait_for_the_next_frame()
    {
        var s = NewScene();
        float x = 0;
        s.Tweens.DelayedCall(0f, () => s.Tweens.To(() => x, v => x = v, 1f, 0f));
        Run(s, 1);
        // The delayed call has fired and is gone, so the one tween counted is the new one, which
        // has not been stepped yet. Stepping it in the same frame would have set x to 1 already.
        Assert.Equal(0f, x);
        Assert.Equal(1, s.Tweens.Count);
        Run(s, 1);
        Assert.Equal(1f, x);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var s = NewScene();
        var n = new Node("n");
        var child = new Node("c", n);
        var tint = new Tint();
        float f = 0;
        // Four tweens per round, with endless loops so that none finishes and leaves the count
        // while being measured.
        for (int i = 0; i < 5; i++)
        {
            n.TweenMove(new Vector2(i, 1), 10f).SetLoops(-1, LoopType.Yoyo).OnUpdate(() => f += 0);
            child.TweenPath(new[] { new Vector2(1, 1), new Vector2(2, 0) }, 10f).SetLoops(-1);
            tint.TweenAlpha(0f, 10f).SetDelay(0.01f).SetLoops(-1, LoopType.Incremental);
            s.Tweens.Sequence().Append(child.TweenScale(2f, 3f)).AppendCallback(() => f++).Append(child.TweenRotate(90, 3f)).SetLoops(-1);
        }
        // Ten steps are about 0.17 s, which is past the 0.01 s delays. Update is called directly,
        // so the rest of the scene's frame does not enter the measurement.
        for (int i = 0; i < 10; i++) s.Tweens.Update(Dt, Dt); // warm up and start everything

        // 200 steps carry the tweens beyond 3 s, where the sequences fire their callback and go
        // from scaling to rotating, so that change is covered as well.
        long allocated = AllocationProbe.Least(() => { for (int i = 0; i < 200; i++) s.Tweens.Update(Dt, Dt); });
        Assert.Equal(0, allocated);
        // Five rounds of four; the parts inside a sequence are not counted on their own.
        Assert.Equal(20, s.Tweens.Count);
    }
}
