namespace Tideholm.Engine;

/// One scene and its frame loop. The order of a frame is fixed:
/// input, EarlyUpdate, fixed steps (physics, FixedUpdate, AfterFixed), Update, routines, LateUpdate, PosePass,
/// BeforeRender, render. Code that must run at a given point joins the stage named for it rather than relying
/// on the order behaviours were added in.
public sealed class Scene
{
    public static Scene Current;

    public readonly List<Node> roots = new();
    public readonly Routines Routines = new();
    public readonly PhysicsWorld Physics;
    public IGraphics Graphics;
    /// The camera that renders the scene (the game sets it when it builds its camera).
    public Camera MainCamera;
    /// The mesh renderers filed for culling.
    public readonly CellGrid Cells = new();

    /// Runs first in the frame, right after input is sampled: the control state and the clocks everyone reads.
    public event Action EarlyUpdate { add => early.Add(value); remove => early.Remove(value); }
    /// Runs after every fixed physics step, after FixedUpdate.
    public event Action AfterFixed { add => afterFixed.Add(value); remove => afterFixed.Remove(value); }
    /// Runs after LateUpdate: procedural poses (each pose owner finishes its own secondary motion, such as hair).
    public event Action PosePass { add => pose.Add(value); remove => pose.Remove(value); }
    /// Runs last before drawing, once everything has moved and the camera stands where it is drawn from: the
    /// look that follows the camera (fog, light, the under-water switch) and anything that follows the camera.
    public event Action BeforeRender { add => beforeRender.Add(value); remove => beforeRender.Remove(value); }

    readonly Stage early = new("EarlyUpdate"), afterFixed = new("AfterFixed"), pose = new("PosePass"), beforeRender = new("BeforeRender");

    /// CPU milliseconds of the last frame: behaviours and routines, physics steps, the whole graphics frame.
    public double updateMs, physicsMs, renderMs;
    /// This thread's CPU time over the last frame (ThreadClock); the rest of the frame it waited.
    public double busyMs;
    /// The last frame's whole length as the host measured it (seconds, before the clamp to MAX_FRAME), and the
    /// garbage collector's pauses from the start of that frame to the start of this one.
    public double rawDt, gcMs;
    /// Fixed steps the last frame ran.
    public int fixedSteps;
    /// The oldest generation the collector swept in that span, -1 for none.
    public int gcGen = -1;
    int gen0, gen1, gen2;
    /// With timePieces on: the single slowest piece of the last frame (a behaviour's type, a stage's name,
    /// "routines", "physics", "render") and its milliseconds. Off by default: it reads the clock per behaviour.
    public bool timePieces;
    public string slowest;
    public double slowestMs;
    // A stage's name or the behaviour itself: a type's name is looked up only for the slowest.
    object pieceWho;
    double pieceMs;
    TimeSpan lastPause;
    readonly System.Diagnostics.Stopwatch sw = new();
    // Made once: a new closure each frame would be garbage every frame.
    Action endOfFrame;

    readonly List<Behaviour> behaviours = new();
    readonly List<Renderer> renderers = new();
    readonly List<Canvas> canvases = new();
    readonly List<Light> lights = new();
    readonly List<ICustomDraw> customDraws = new();
    int nodeCount;
    float acc;
    public const int MAX_FIXED_STEPS = 5;
    public const float MAX_FRAME = 0.25f;

    public Scene(IGraphics gfx = null)
    {
        Graphics = gfx ?? new NullGraphics();
        Physics = new PhysicsWorld(this);
        Current = this;
    }

    public int ObjectCount => nodeCount;
    public int RendererCount => renderers.Count;
    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Canvas> Canvases => canvases;
    public IReadOnlyList<Light> Lights => lights;
    /// Components that draw themselves (particles and other special cases).
    public IReadOnlyList<ICustomDraw> CustomDraws => customDraws;

    internal void AddRoot(Node n) { roots.Add(n); if (!n.counted) { n.counted = true; nodeCount++; } }
    internal void RemoveRoot(Node n) => roots.Remove(n);
    internal void NodeDestroyed() => nodeCount--;
    internal void NodeCreated() => nodeCount++;

    internal void Register(Component c)
    {
        if (c is ICustomDraw cd) customDraws.Add(cd);
        switch (c)
        {
            case Behaviour b: behaviours.Add(b); break;
            case Renderer r: renderers.Add(r); if (r is MeshRenderer mr) Cells.Add(mr); break;
            case Canvas cv: canvases.Add(cv); canvases.Sort((a, b) => a.Order.CompareTo(b.Order)); break;
            case Light l: lights.Add(l); break;
        }
    }

    internal void Unregister(Component c)
    {
        if (c is ICustomDraw cd) customDraws.Remove(cd);
        switch (c)
        {
            case Behaviour b: { int i = behaviours.IndexOf(b); if (i >= 0) behaviours[i] = null; break; }
            case Renderer r: renderers.Remove(r); if (r is MeshRenderer mr) Cells.Remove(mr); break;
            case Canvas cv: canvases.Remove(cv); break;
            case Light l: lights.Remove(l); break;
        }
    }

    /// Finds a root object by name.
    public Node Find(string name)
    {
        foreach (var r in roots) if (r.Name == name) return r;
        return null;
    }

    /// Steps one whole frame of the given real duration.
    public void Frame(float realDt)
    {
        Current = this;
        if (!(realDt >= 0)) realDt = 0;
        rawDt = realDt;
        var pause = GC.GetTotalPauseDuration();
        gcMs = (pause - lastPause).TotalMilliseconds;
        lastPause = pause;
        int c0 = GC.CollectionCount(0), c1 = GC.CollectionCount(1), c2 = GC.CollectionCount(2);
        gcGen = c2 != gen2 ? 2 : c1 != gen1 ? 1 : c0 != gen0 ? 0 : -1;
        gen0 = c0; gen1 = c1; gen2 = c2;
        pieceWho = null;
        pieceMs = 0;
        if (realDt > MAX_FRAME) realDt = MAX_FRAME;
        Time.unscaledDeltaTime = realDt;
        Time.unscaledTime += realDt;
        Time.deltaTime = realDt * Time.timeScale;
        Time.time += Time.deltaTime;

        // The wait for the frame-rate target is in no stage's figures.
        Graphics?.Poll();
        long t0 = sw.ElapsedTicks;
        if (!sw.IsRunning) { sw.Start(); t0 = 0; }
        double busy0 = ThreadClock.Ms();
        Input.Sample(realDt);
        Timed(early);

        acc += Time.deltaTime;
        int steps = 0;
        double phys = 0;
        while (acc >= Time.FIXED && steps < MAX_FIXED_STEPS)
        {
            acc -= Time.FIXED;
            steps++;
            long p0 = sw.ElapsedTicks;
            Physics.Step(Time.FIXED);
            long p1 = sw.ElapsedTicks;
            phys += p1 - p0;
            Piece("physics", p1 - p0);
            ForEach(0);
            Timed(afterFixed);
        }
        if (steps == MAX_FIXED_STEPS) acc = 0;
        fixedSteps = steps;

        ForEach(1);
        long r0 = sw.ElapsedTicks;
        Routines.Tick(false);
        Piece("routines", sw.ElapsedTicks - r0);
        ForEach(2);
        Timed(pose);
        Timed(beforeRender);
        long t1 = sw.ElapsedTicks;

        Graphics.Frame(this, endOfFrame ??= () => Routines.Tick(true));
        long t2 = sw.ElapsedTicks;
        Piece("render", t2 - t1);
        double tick = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        physicsMs = phys * tick;
        updateMs = (t1 - t0 - phys) * tick;
        renderMs = (t2 - t1) * tick;
        busyMs = ThreadClock.Ms() - busy0;
        Time.frameCount++;
        slowest = pieceWho as string ?? pieceWho?.GetType().Name;
        slowestMs = pieceMs;
        Compact();
    }

    void Timed(Stage s)
    {
        if (!timePieces) { s.Run(); return; }
        long a = sw.ElapsedTicks;
        s.Run();
        Piece(s.name, sw.ElapsedTicks - a);
    }

    // Keeps the slowest piece of the frame (ticks of the scene's clock).
    void Piece(object who, long ticks)
    {
        double ms = ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        if (ms > pieceMs) { pieceMs = ms; pieceWho = who; }
    }

    void ForEach(int which)
    {
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (b == null || !b.live) continue;
            long a = timePieces ? sw.ElapsedTicks : 0;
            try
            {
                if (which == 0) b.FixedUpdate();
                else if (which == 1) b.Update();
                else b.LateUpdate();
            }
            catch (Exception e) { Log.Exception(e); }
            if (timePieces) Piece(b, sw.ElapsedTicks - a);
        }
    }

    void Compact()
    {
        if (behaviours.Count > 0 && behaviours.Contains(null)) behaviours.RemoveAll(b => b == null);
    }
}
