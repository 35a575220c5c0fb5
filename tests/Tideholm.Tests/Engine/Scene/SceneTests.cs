/*
 * Drives Scene.Frame by hand with chosen frame lengths and checks what nodes, behaviours and
 * routines did in it. Counter records the calls it gets, and the iterator methods are routines
 * that log how far they have come. Time and Log are static: the scene tests begin with Fresh,
 * which resets the clock, and take their log sinks off again in a finally block. The rotation
 * tests at the end check the Euler order and that quaternions and matrices agree.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Scenes;

[Collection("global state")]
public sealed class SceneTests
{
    /// <summary>
    /// The list is optional; when a test shares it with stage handlers, one string shows the order
    /// of behaviours and stages together.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int updates, lates, fixeds, enables, disables;
        public readonly List<string> order;
        public Counter(List<string> o = null) { order = o; }
        public override void Update() { updates++; order?.Add("U"); }
        public override void LateUpdate() { lates++; order?.Add("L"); }
        public override void FixedUpdate() { fixeds++; order?.Add("F"); }
        protected override void OnEnable() => enables++;
        protected override void OnDisable() => disables++;
    }

    /// <summary>
    /// Without the reset, a time scale of zero set by one test would stop the fixed steps of the
    /// next.
    /// </summary>
    static Scene Fresh()
    {
        Time.Reset();
        return new Scene();
    }

    [Fact]
    public void A_frame_runs_fixed_then_update_then_late_then_pose()
    {
        var s = Fresh();
        var order = new List<string>();
        new Node("a", null, s).Add(new Counter(order));
        s.EarlyUpdate += () => order.Add("E");
        s.AfterFixed += () => order.Add("A");
        s.PosePass += () => order.Add("P");
        s.BeforeRender += () => order.Add("B");
        // A sixtieth of a second makes exactly one fixed step, so F and A appear once each.
        s.Frame(1f / 60f);
        Assert.Equal("E F A U L P B", string.Join(" ", order));
    }

    [Fact]
    public void A_stage_handler_that_throws_is_logged_and_the_rest_of_the_frame_runs()
    {
        var s = Fresh();
        var order = new List<string>();
        var errors = new List<string>();
        // Keeps exceptions alone, so the count at the end is one for each throwing handler.
        void Grab(LogType t, string msg, string _) { if (t == LogType.Exception) errors.Add(msg); }
        Log.Sink += Grab;
        try
        {
            new Node("a", null, s).Add(new Counter(order));
            s.EarlyUpdate += () => throw new InvalidOperationException("early");
            s.EarlyUpdate += () => order.Add("E");
            s.AfterFixed += () => throw new InvalidOperationException("fixed");
            s.PosePass += () => throw new InvalidOperationException("pose");
            s.PosePass += () => order.Add("P");
            s.BeforeRender += () => throw new InvalidOperationException("render");
            s.BeforeRender += () => order.Add("B");
            s.Frame(1f / 60f);
        }
        finally { Log.Sink -= Grab; }
        // A is missing because the one AfterFixed handler throws. E, P and B come from handlers
        // added after a throwing one, so handlers of the same stage must be guarded one by one.
        Assert.Equal("E F U L P B", string.Join(" ", order));
        Assert.Equal(4, errors.Count);
    }

    [Fact]
    public void A_handler_that_leaves_its_stage_while_it_runs_stops_from_the_next_frame()
    {
        var s = Fresh();
        int a = 0, b = 0;
        Action first = null;
        // Removes itself in the middle of its own stage; the handler behind it must still run in
        // that same frame, hence 1 and 2.
        first = () => { a++; s.PosePass -= first; };
        s.PosePass += first;
        s.PosePass += () => b++;
        s.Frame(1f / 60f);
        s.Frame(1f / 60f);
        Assert.Equal((1, 2), (a, b));
    }

    /// <summary>
    /// The figures fit a step of 1/60 s: 1/30 s holds two, 1/120 s none yet, and a scale of zero
    /// adds no time. A whole second would be 60 steps but stops at 5, so a long stall cannot pile
    /// up work.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, 1f, 2)]
    [InlineData(1f / 120f, 1f, 0)]
    [InlineData(1f / 60f, 0f, 0)]
    [InlineData(1f, 1f, 5)]
    public void Fixed_steps_follow_scaled_time(float dt, float scale, int want)
    {
        var s = Fresh();
        var c = new Node("a", null, s).Add(new Counter());
        Time.timeScale = scale;
        s.Frame(dt);
        Assert.Equal(want, c.fixeds);
        Assert.Equal(1, c.updates);
        // The frame's figures tell the same, with its length as it came, before the clamp.
        Assert.Equal(want, s.fixedSteps);
        Assert.Equal(dt, s.rawDt, 6);
        Assert.Equal(MathF.Min(dt, Scene.MAX_FRAME), Time.unscaledDeltaTime, 6);
    }

    [Fact]
    public void Inactive_parents_silence_their_children()
    {
        var s = Fresh();
        var p = new Node("p", null, s);
        var child = new Node("c", p);
        var c = child.Add(new Counter());
        // OnEnable has already run by the time Add returns, before any frame.
        Assert.Equal(1, c.enables);
        p.SetActive(false);
        s.Frame(0.016f);
        Assert.Equal(0, c.updates);
        // The child itself was not switched off; losing its active parent is enough to call
        // OnDisable and stop its updates.
        Assert.Equal(1, c.disables);
        Assert.False(child.ActiveInHierarchy);
        p.SetActive(true);
        s.Frame(0.016f);
        Assert.Equal(1, c.updates);
        // This silences the one behaviour while its node stays active.
        c.Enabled = false;
        s.Frame(0.016f);
        Assert.Equal(1, c.updates);
    }

    [Fact]
    public void Objects_and_renderers_are_counted_and_destroy_uncounts()
    {
        var s = Fresh();
        var a = new Node("a", null, s);
        var b = new Node("b", a);
        new Node("c", b).Add(new MeshRenderer());
        Assert.Equal(3, s.ObjectCount);
        Assert.Equal(1, s.RendererCount);
        // Destroying b takes its child c along, so the count falls from 3 to 1 and the renderer
        // goes too, without waiting for a frame.
        b.Destroy();
        Assert.Equal(1, s.ObjectCount);
        Assert.Equal(0, s.RendererCount);
        Assert.Null(a.Find("b"));
    }

    [Fact]
    public void Find_by_name_and_path()
    {
        var s = Fresh();
        var a = new Node("a", null, s);
        var b = new Node("b", a);
        var c = new Node("c", b);
        Assert.Same(b, a.Find("b"));
        Assert.Same(c, a.Find("b/c"));
        // Find takes a direct child or a slash path from the node, so a grandchild's bare name
        // gives null; FindDeep searches farther down.
        Assert.Null(a.Find("c"));
        Assert.Same(c, a.FindDeep("c"));
        Assert.Same(a, s.Find("a"));
    }

    [Fact]
    public void World_transform_composes_and_reparenting_can_keep_it()
    {
        var s = Fresh();
        var p = new Node("p", null, s) { LocalPosition = new Vector3(10, 0, 0), LocalEuler = new Vector3(0, 90, 0), LocalScale = new Vector3(2, 2, 2) };
        var c = new Node("c", p) { LocalPosition = new Vector3(0, 0, 1) };
        // +z of the parent points along world +x after a 90 degree yaw, scaled by 2.
        Assert.Equal(0, Vector3.Distance(new Vector3(12, 0, 0), c.Position), 4);
        c.Position = new Vector3(10, 4, 0);
        // The new place is (0, 4, 0) from the parent. The yaw leaves y alone and the scale of 2
        // halves it, giving a local (0, 2, 0).
        Assert.Equal(0, Vector3.Distance(new Vector3(0, 2, 0), c.LocalPosition), 4);
        // With true the local values are worked out anew, so the world position survives the loss
        // of the parent.
        c.SetParent(null, true);
        Assert.Equal(0, Vector3.Distance(new Vector3(10, 4, 0), c.Position), 4);
    }

    /// <summary>
    /// What is yielded decides when the routine goes on: null in the next frame, Wait after its
    /// seconds, a nested routine once that has finished, and EndOfFrame.I at the end of the current
    /// frame.
    /// </summary>
    IEnumerator<object> Steps(List<string> log)
    {
        log.Add("start");
        yield return null;
        log.Add("next");
        yield return new Wait(0.5f);
        log.Add("waited");
        yield return Inner(log);
        log.Add("after inner");
        yield return EndOfFrame.I;
        log.Add("end of frame");
    }

    IEnumerator<object> Inner(List<string> log)
    {
        log.Add("inner");
        yield return null;
        log.Add("inner done");
    }

    [Fact]
    public void Routines_wait_frames_seconds_and_nest()
    {
        var s = Fresh();
        var log = new List<string>();
        var b = new Node("a", null, s).Add(new Counter());
        var r = b.Start(Steps(log));
        // Start runs the routine up to its first yield at once, before any frame.
        Assert.Equal("start", string.Join(",", log));
        s.Frame(0.1f);
        Assert.Equal("start,next", string.Join(",", log));
        // The wait began during the first frame; four more frames make only 0.4 s of the 0.5.
        for (int i = 0; i < 4; i++) s.Frame(0.1f);
        Assert.DoesNotContain("waited", log);
        s.Frame(0.1f);
        Assert.Contains("inner", log);
        s.Frame(0.1f);
        // One frame does all the rest: Inner finishes, the outer routine goes on in the same frame
        // and reaches its end.
        Assert.Equal("start,next,waited,inner,inner done,after inner,end of frame", string.Join(",", log));
        Assert.True(r.Done);
    }

    [Fact]
    public void Waits_use_unscaled_time_and_scaled_clock_stops_at_scale_zero()
    {
        var s = Fresh();
        var log = new List<string>();
        var b = new Node("a", null, s).Add(new Counter());
        b.Start(WaitOnce(log));
        // With the scaled clock stopped, the wait can only end if it counts unscaled time; six
        // frames give 0.6 s.
        Time.timeScale = 0;
        for (int i = 0; i < 6; i++) s.Frame(0.1f);
        Assert.Equal(new[] { "done" }, log);
        Assert.Equal(0f, Time.time);
        Assert.Equal(0.6f, Time.unscaledTime, 4);
    }

    IEnumerator<object> WaitOnce(List<string> log)
    {
        // 0.45 falls between the fourth and fifth frames of 0.1 s, so rounding in the sum cannot
        // change the frame in which it ends.
        yield return new Wait(0.45f);
        log.Add("done");
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_and_the_frame_goes_on()
    {
        var s = Fresh();
        var c = new Node("ok", null, s).Add(new Counter());
        new Node("bad", null, s).Add(new Thrower());
        var seen = new List<LogType>();
        // Held in a variable so that the very same delegate can be taken off the static Log again.
        Action<LogType, string, string> sink = (t, m, st) => seen.Add(t);
        Log.Console = false;
        Log.Sink += sink;
        try { s.Frame(0.016f); }
        finally { Log.Sink -= sink; }
        Assert.Contains(LogType.Exception, seen);
        Assert.Equal(1, c.updates);
    }

    sealed class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }
}

public sealed class RotationTests
{
    /// <summary>
    /// The first row fixes the order: a pitch of 30 tips +z down to (0, -0.5, 0.866), then a yaw of
    /// 90 carries z over to x, giving (0.866, -0.5, 0). Yawing first would leave the vector along
    /// the pitch axis, at (1, 0, 0). Roll turns about +z and so does not move it.
    /// </summary>
    [Theory]
    [InlineData(30f, 90f, 0f, 0.866f, -0.5f, 0f)]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]
    public void Euler_rolls_then_pitches_then_yaws(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(x, y, z));
        Assert.Equal(0, Vector3.Distance(new Vector3(fx, fy, fz), f), 3);
    }

    [Fact]
    public void World_rotation_agrees_with_the_world_matrix_under_a_rotated_parent()
    {
        var s = new Scene();
        var p = new Node("p", null, s) { LocalEuler = new Vector3(20, 70, 10) };
        var c = new Node("c", p) { LocalEuler = new Vector3(-35, 15, 40) };
        var byMatrix = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, c.WorldMatrix));
        Assert.Equal(0, Vector3.Distance(byMatrix, c.Forward), 4);
        // Setting a world rotation must take the parent's rotation out before it is stored
        // locally. The result is read through the matrix, so the setter is not checked against
        // itself.
        var want = Mathx.Euler(5, -60, 0);
        c.Rotation = want;
        Assert.Equal(0, Vector3.Distance(Vector3.Transform(Vector3.UnitZ, want), Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, c.WorldMatrix))), 4);
    }
}
