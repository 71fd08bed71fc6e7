/*
 * Exercises the engine core one frame at a time: activation hooks, routines, reparenting, pooling,
 * pointer input, the Prefs file and the seeded random. The node tests make a HeadlessHost first,
 * because a Node is created without naming a scene, and then step the host and compare what
 * happened between steps. Small private behaviours record the engine's calls in lists and counters
 * that the tests read. The Prefs test changes static state and the disk, so it undoes both in a
 * finally block.
 */
using System.Collections;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Storage;

namespace Zingaro.Tests.Engine;

[Collection("Statics")]
public class SceneCoreTests
{
    /// <summary>
    /// Writes down each hook as it is called, so a test can compare the exact order and also see
    /// that nothing extra ran.
    /// </summary>
    sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
    }

    sealed class Runner : Behaviour
    {
        public int Steps;
        /// <summary>
        /// Steps goes up before each yield, so it equals one for the start plus one for each time
        /// the wait ends. A null wait means one frame.
        /// </summary>
        public IEnumerator Count(Wait wait)
        {
            while (true) { Steps++; yield return wait; }
        }
    }

    [Fact]
    public void Hooks_run_in_frame_order_and_follow_activation()
    {
        var host = new HeadlessHost();
        var n = new Node("n");
        var p = n.AddComponent<Probe>();
        // Awake and OnEnable have already run when AddComponent returns; Start waits for the first
        // frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
        host.Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, p.Calls);

        p.Calls.Clear();
        var parent = new Node("parent");
        n.SetParent(parent);
        parent.SetActive(false);
        Assert.False(n.ActiveInHierarchy);
        host.Frame();
        parent.SetActive(true);
        // The frame run while the parent was off adds no Update, and switching back on repeats
        // neither Awake nor Start. Reparenting under an active node fires no hook either.
        Assert.Equal(new[] { "OnDisable", "OnEnable" }, p.Calls);
    }

    [Fact]
    public void Awake_waits_for_first_activation()
    {
        var host = new HeadlessHost();
        var n = new Node("n");
        n.SetActive(false);
        var p = n.AddComponent<Probe>();
        Assert.Empty(p.Calls);
        n.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
    }

    [Fact]
    public void Routines_wait_scaled_and_real_time_and_stop_on_deactivation()
    {
        var host = new HeadlessHost();
        var r = new Node("r").AddComponent<Runner>();
        var nextFrame = r.StartRoutine(r.Count(null));
        Assert.Equal(1, r.Steps); // runs at once up to the first yield
        host.Frames(3);
        // One step at the start plus one for each of the three frames.
        Assert.Equal(4, r.Steps);

        r.StopAllRoutines();
        r.Steps = 0;
        host.Scene.Time.TimeScale = 0;
        r.StartRoutine(r.Count(Wait.Seconds(0.1f)));
        r.StartRoutine(r.Count(Wait.RealSeconds(0.1f)));
        host.Frames(30); // half a second of real time, no scaled time
        // Both routines step once when started, which gives the 2. The scaled wait never ends at
        // time scale 0; the real one ends about every 0.1 s, so 5 times in 0.5 s, or 4 if each
        // wait runs a frame over.
        Assert.InRange(r.Steps, 2 + 4, 2 + 5);

        r.Node.SetActive(false);
        int before = r.Steps;
        // Switching the node back on must not revive its routines: deactivation ends them for
        // good, so Steps stays at the earlier count.
        r.Node.SetActive(true);
        host.Scene.Time.TimeScale = 1;
        host.Frames(30);
        Assert.Equal(before, r.Steps);
        Assert.True(nextFrame.IsDone);
    }

    sealed class Seq : Behaviour
    {
        public readonly List<string> Log = new();
        public IEnumerator Outer()
        {
            Log.Add("a");
            // Yielding another enumerator runs it to its end before Outer goes on, so "b" comes
            // before "c".
            yield return Inner();
            Log.Add("c");
            yield return Wait.Until(() => Flag);
            Log.Add("d");
            yield return Wait.EndOfFrame;
            Log.Add("e");
        }
        IEnumerator Inner() { yield return null; Log.Add("b"); }
        public bool Flag;
    }

    [Fact]
    public void Nested_routines_until_and_end_of_frame()
    {
        var host = new HeadlessHost();
        var s = new Node("s").AddComponent<Seq>();
        s.StartRoutine(s.Outer());
        host.Frames(3);
        // "a" is logged at the start. Inner then uses up one frame before "b", and "c" follows;
        // after that the routine stays at Until for as long as Flag is false.
        Assert.Equal(new[] { "a", "b", "c" }, s.Log);
        s.Flag = true;
        host.Frame();
        // One frame is enough for both: the condition is found true, and the end of that same
        // frame releases the last wait.
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, s.Log);
    }

    [Fact]
    public void Reparenting_keeps_world_position_when_asked()
    {
        new HeadlessHost();
        var a = new Node("a") { LocalPosition = new Vector2(2, 3), LocalScale = new Vector2(2, 2) };
        var c = new Node("c") { LocalPosition = new Vector2(5, 5) };
        c.SetParent(a, true);
        Assert.Equal(new Vector2(5, 5), c.Position);
        // The parent's offset is taken off and its scale divided out: (5 - 2) / 2 = 1.5 and (5 -
        // 3) / 2 = 1.
        Assert.Equal(new Vector2(1.5f, 1f), c.LocalPosition);
        c.SetParent(null, false);
        // With false the local values are kept instead, so without a parent they become the world
        // position.
        Assert.Equal(new Vector2(1.5f, 1f), c.Position);
    }

    sealed class Counter : Behaviour
    {
        public int Enables;
        protected internal override void OnEnable() => Enables++;
    }

    [Fact]
    public void Pool_reuses_returned_copies_and_ignores_double_returns()
    {
        var host = new HeadlessHost();
        var pool = new Node("pool").AddComponent<Pool>();
        int built = 0;
        // The callback runs only when a copy is really built, so the counter tells a new copy from
        // a reused one.
        var prefab = new Prefab("thing", n => { built++; n.AddComponent<Counter>(); });
        var a = pool.Spawn(prefab, new Vector2(1, 1));
        var b = pool.Spawn(prefab, Vector2.Zero);
        Assert.Equal(2, built);
        Assert.Equal(1, a.GetComponent<Counter>().Enables);
        pool.Despawn(a);
        // The second return must change nothing. If the copy were listed as free twice, two later
        // spawns could share one node.
        pool.Despawn(a);
        Assert.False(a.ActiveSelf);
        var c = pool.Spawn(prefab, new Vector2(4, 0));
        Assert.Same(a, c);
        Assert.Equal(2, built);
        // Reuse switches the node on again, so OnEnable runs a second time although nothing was
        // built.
        Assert.Equal(2, c.GetComponent<Counter>().Enables);
        Assert.Equal(new Vector2(4, 0), c.Position);
        Assert.Equal(2, pool.CountActive);
        pool.Despawn(b, 0.5f);
        // Runs a little past the 0.5 s delay, leaving only c active.
        host.RunSeconds(0.6f);
        Assert.Equal(1, pool.CountActive);
    }

    [Fact]
    public void Pool_keeps_at_most_MaxFree_spare_copies_and_destroys_the_rest()
    {
        _ = new HeadlessHost();
        var pool = new Node("pool").AddComponent<Pool>();
        pool.MaxFree = 2;
        var prefab = new Prefab("thing", n => n.AddComponent<Counter>());
        var copies = Enumerable.Range(0, 5).Select(i => pool.Spawn(prefab, Vector2.Zero)).ToList();
        foreach (var c in copies) pool.Despawn(c);
        Assert.Equal(0, pool.CountActive);
        // Five come back and MaxFree is 2, so two are kept and three destroyed; the total counts
        // spare copies too.
        Assert.Equal(2, pool.CountTotal);
        Assert.Equal(3, copies.Count(c => c.IsDestroyed));
        // the kept ones come back first, then new ones are built
        var again = Enumerable.Range(0, 3).Select(i => pool.Spawn(prefab, Vector2.Zero)).ToList();
        Assert.Equal(2, again.Count(a => copies.Contains(a)));
        Assert.All(again, a => Assert.False(a.IsDestroyed));
    }

    [Fact]
    public void Input_edges_survive_a_click_between_two_frames()
    {
        var host = new HeadlessHost();
        var input = host.Scene.Input;
        input.SetPointer(new Vector2(10, 10), true);
        // Press and release both arrive before any frame. They are reported one per frame, down
        // first and then up, so a fast click is not lost.
        input.SetPointer(new Vector2(10, 10), false);
        host.Frame();
        Assert.True(input.PointerDown);
        host.Frame();
        Assert.True(input.PointerUp);
        host.Frame();
        Assert.False(input.PointerUp || input.PointerDown);
    }

    [Fact]
    public void Prefs_write_atomically_and_survive_a_torn_temp_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zingaro-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder is not created here, yet the WriteAllText of the temp file below needs
            // it, so Prefs has to have made it by then.
            string file = Path.Combine(dir, "prefs.json");
            Prefs.Open(file);
            Prefs.SetInt("IsSoundOn", 1);
            Prefs.SetString("name", "x");
            // a crash mid-write leaves only a stray temp file; the real file stays whole
            File.WriteAllText(Path.Combine(dir, ".prefs.json.123.abcd.tmp"), "{\"Ints\":{\"IsSo");
            Prefs.Open(file);
            Assert.Equal(1, Prefs.GetInt("IsSoundOn"));
            Assert.Equal("x", Prefs.GetString("name"));

            File.WriteAllText(file, "not json");
            Prefs.Open(file);
            Assert.Equal(7, Prefs.GetInt("IsSoundOn", 7)); // unreadable file: defaults, no crash
            Assert.NotEmpty(Directory.GetFiles(dir, "prefs.json.broken-*"));
        }
        finally
        {
            Prefs.Open(null);
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    [Theory]
    [InlineData(3, 7)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void Seeded_random_stays_in_range(int min, int max)
    {
        var rng = new Rng.Seeded(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = rng.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
            // The cast picks the float overload; its check allows max itself, while the int one
            // must stay below max.
            float f = rng.Range(min, (float)max);
            Assert.InRange(f, min, max);
        }
        // Each whole number in the range has to turn up within the 2000 draws: 3 to 7 gives the
        // four values 3, 4, 5 and 6.
        Assert.Equal(max - min, seen.Count);
        Assert.Equal(new Rng.Seeded(9).Range(0, 1000), new Rng.Seeded(9).Range(0, 1000));
    }
}
