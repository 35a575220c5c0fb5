using System.Diagnostics;
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The game root: the one object placed in the scene. It builds everything, keeps the mode and the world clock,
/// and drives the above- and under-water look each frame.
public sealed partial class G : Behaviour
{
    public enum Mode { Lobby = 0, Play = 1, Pause = 2, Bench = 3, Dead = 4 }

    public static G I;
    public const float SEA = 0;

    public Mode mode = Mode.Lobby;
    public Camera cam;
    public Light sun;
    public Sfx sfx;
    public Fx fx;
    public World world;
    public Player player;
    public CamRig rig;
    public Ocean ocean;
    public BoatRig boat;
    public Items items;
    public Things things;
    public Sharks sharks;
    public Life life;
    public Hud hud;
    public float wt;
    public float under;
    public float depthK;
    public Material mSky;
    public Material mUnder;
    public UnderPost post;
    public bool lowQuality;
    public bool built;
    public Node loading;
    public AutoTest test;
    /// Seconds the world managers took to build (the bench reports it).
    public double buildSecs;

    static readonly Vector4 FOG = Hex("#F2C9DF");

    protected override void Attached()
    {
        // Creation step: runs when the root comes into being, before any frame.
        Statics.ResetGame();
        I = this;
        App.TargetFps = Settings.FPS;
        Save.Load();
        // Only a loaded record may be written on the way out: before Load it is the fresh default.
        exitSaved = false;
        App.Exiting -= SaveOnExit;
        App.Exiting += SaveOnExit;
        lowQuality = Save.D.quality == 0;
        // Every picture the interface names has a drawing in code for when there is no art file.
        UiKit.art = UiArt.Draw;
        loading = UiKit.Canvas("Loading", 100);
        UiKit.Shade(loading, Hex("#5B6FD0"));
        UiKit.Pic(loading, "logo", new Vector2(0.5f, 0.5f), new Vector2(0, 30), 0.9f, new Vector2(1200, 560), new Vector4(0, 0, 0, 0), false);
        Start(FirstFrame());
    }

    static bool exitSaved;

    /// Leaves the game: the record is written, then the window closes. The menus' quit is this call; closing the
    /// window and the terminating signals reach the same write on their way out.
    public static void Quit()
    {
        SaveOnExit();
        App.Quit();
    }

    // Once per run, whichever way out comes first; a self-check run writes nothing.
    static void SaveOnExit()
    {
        if (exitSaved || Save.NoSave) return;
        exitSaved = true;
        if (Save.Write()) Log.Info("[TH] save: progress written on the way out");
    }

    IEnumerator<object> FirstFrame()
    {
        // There is no platform splash screen to wait for; three frames put the loading screen on screen first.
        for (int i = 0; i < 3; i++) yield return null;
        Build();
        // Still behind the loading screen: the GPU copies of the world and the interface, made now rather than
        // in the frames that first show them.
        Node.Scene.Graphics.Prepare(Node.Scene);
        built = true;
        loading.Destroy();
        loading = null;
    }

    public void Build()
    {
        Globals.SetFloat("_SeaY", SEA);
        Globals.SetFloat("_CausK", 1);

        mSky = new Material("Kelvane/Sky") { Name = "Sky" };
        mSky.SetColor("_Top", Hex("#3B57B8"));
        mSky.SetColor("_Mid", Hex("#7E8FE0"));
        mSky.SetColor("_Hor", Hex("#FFC6D9"));
        mSky.SetColor("_Low", Hex("#9FB6E8"));
        RenderSettings.sky = mSky;

        RenderSettings.fog = true;
        RenderSettings.fogStart = 120;
        RenderSettings.fogEnd = 420;
        RenderSettings.fogColor = FOG;

        var sunNode = new Node("Sun") { LocalEuler = new Vector3(48, -32, 0) };
        sun = sunNode.Add(new Light { kind = LightKind.Directional, color = Hex("#FFEEDC"), shadows = true, shadowStrength = 0.55f, intensity = 1.1f });

        var camNode = new Node("Main Camera") { Tag = "MainCamera" };
        cam = camNode.Add(new Camera { fov = 62, near = 0.08f, far = 520, depthTexture = true });
        Node.Scene.MainCamera = cam;

        mUnder = new Material("Kelvane/Under") { Name = "Under" };
        post = camNode.Add(new UnderPost { mat = mUnder });

        ApplyQuality();

        // Managers, in the fixed order; each later one may read the ones before it.
        Ctl.Create();
        stages = Node.Scene;
        stages.EarlyUpdate += Ctl.Update;
        stages.EarlyUpdate += Clock;
        stages.BeforeRender += Look;
        double w0 = Time.RealSinceStartup;
        sfx = Node.Add(new Sfx());
        sfx.Build(this);
        fx = Node.Add(new Fx());
        fx.Build(this);
        world = Node.Add(new World());
        world.Build(this);
        ocean = Node.Add(new Ocean());
        ocean.Build(this);
        boat = new Node("Boat").Add(new BoatRig());
        boat.Build(this);
        player = new Node("Player").Add(new Player());
        player.Build(this);
        rig = cam.Node.Add(new CamRig());
        rig.Build(this);
        player.Spawn(true);
        boat.Dock();
        items = Node.Add(new Items());
        items.Build(this);
        // The boat is built before the items: it joins their usables once they exist.
        items.usables.Add(boat);
        things = Node.Add(new Things());
        things.Build(this);
        sharks = Node.Add(new Sharks());
        sharks.Build(this);
        sharks.boat = boat;
        life = Node.Add(new Life());
        life.Build(this);
        // The HUD comes last: it reads every other manager.
        hud = Node.Add(new Hud());
        hud.Build(this);
        items.view = hud;
        buildSecs = Time.RealSinceStartup - w0;

        Node.Scene.Physics.Prepare();
        Log.Info("[TH] world ready in " + Time.RealSinceStartup.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)
            + " s, objects " + Node.Scene.ObjectCount + ", renderers " + Node.Scene.RendererCount);

        if (BenchMode.Wanted())
        {
            // Uncapped: the bench measures what a frame costs, and a cap would hide it under 16.7 ms.
            App.TargetFps = 0;
            SetMode(Mode.Lobby);
            hud.Off();
            Node.Add(new BenchMode { buildSecs = buildSecs });
        }
        else if (Arg("-autotest") || App.HasEnv("TH_TEST"))
        {
            // Uncapped, as the bench: the run reports the frame rate the machine gives and ends sooner.
            App.TargetFps = 0;
            test = Node.Add(new AutoTest());
        }
        else SetMode(Mode.Lobby);
    }

    public void ApplyQuality()
    {
        lowQuality = Save.D.quality == 0;
        var q = Quality;
        RenderSettings.shadowDistance = q.shadowDistance;
        RenderSettings.pixelLights = q.pixelLights;
        RenderSettings.shadowResolution = q.shadowResolution;
        // The far plane follows in the look, which also shortens it under water.
        if (App.IsPhone)
        {
            var (w, h) = PhoneRes(Screen.NativeWidth, Screen.NativeHeight, lowQuality);
            Screen.SetResolution(w, h, true);
        }
    }

    /// Render resolution on phones: a quality scale, and never more than 1080 lines.
    public static (int w, int h) PhoneRes(int W, int H, bool low)
    {
        float k = Settings.For(low).phoneScale;
        if (H > 1080) k = k * 1080f / H;
        float fw = k * W, fh = k * H;
        return ((int)MathF.Round(fw, MidpointRounding.ToEven), (int)MathF.Round(fh, MidpointRounding.ToEven));
    }

    // The scene whose stages the root joined at its build.
    Scene stages;

    protected override void Detached()
    {
        if (stages == null) return;
        stages.EarlyUpdate -= Ctl.Update;
        stages.EarlyUpdate -= Clock;
        stages.BeforeRender -= Look;
        stages = null;
    }

    /// The world clock moves first in the frame, so every reader this frame (waves, floaters, shaders) sees the
    /// same time.
    void Clock()
    {
        if (!built) return;
        wt += Time.deltaTime;
        Globals.SetFloat("_WTime", wt);
    }

    /// The above- and under-water look, from where the camera stands this frame: it runs in the scene's
    /// BeforeRender stage, after the player has moved and the camera rig has followed.
    void Look()
    {
        if (!built) return;
        if (player != null) Globals.SetVector("_PPos", new Vector4(player.Node.Position + new Vector3(0, 0.6f, 0), 0));

        var camPos = cam.Node.Position;
        float d = SEA + WaveAt(camPos) - camPos.Y;
        under = d > 0 ? 1 : 0;
        depthK = Math.Clamp(d / 34f, 0, 1);
        bool uw = under > 0;

        sun.intensity = 1.1f * (uw ? 0.85f - 0.40f * depthK : 1f);
        float a = uw ? 0.95f - 0.40f * depthK : 1f;
        RenderSettings.ambientSky = new Vector4(0.66f, 0.64f, 0.86f, 1) * a;
        RenderSettings.ambientEquator = new Vector4(0.72f, 0.62f, 0.74f, 1) * a;
        RenderSettings.ambientGround = new Vector4(0.46f, 0.42f, 0.58f, 1) * a;

        post.Enabled = uw;
        var tint = Mathx.Lerp(new Vector4(0.66f, 0.96f, 1.00f, 1), new Vector4(0.55f, 0.80f, 0.98f, 1), depthK);
        var fog = Mathx.Lerp(new Vector4(0.10f, 0.52f, 0.74f, 1), new Vector4(0.03f, 0.20f, 0.40f, 1), depthK);
        float dens = 0.026f + 0.024f * depthK;
        mUnder.SetFloat("_Amt", under);
        mUnder.SetFloat("_WTime", wt);
        mUnder.SetColor("_Tint", tint);
        mUnder.SetColor("_FogCol", fog);
        mUnder.SetFloat("_Dens", dens);
        Globals.SetFloat("_UAmt", under);
        Globals.SetFloat("_UDens", dens);
        Globals.SetVector("_UFog", fog);
        RenderSettings.fogColor = uw ? fog : FOG;
        // The one place the far plane is set.
        cam.far = uw ? Settings.UNDER_FAR : Quality.far;
    }

    /// The render values of the current quality level.
    public Settings.Level Quality => Settings.For(lowQuality);

    float WaveAt(Vector3 p) => ocean != null ? ocean.WaveAt(p) : 0;

    public void SetMode(Mode m)
    {
        mode = m;
        Time.timeScale = m == Mode.Pause || m == Mode.Bench ? 0 : 1;
        bool touch = Ctl.Touch;
        if (m == Mode.Play)
        {
            Input.LockPointer(!touch && !App.IsPhone);
            Input.ShowPointer(touch);
        }
        else
        {
            Input.LockPointer(false);
            Input.ShowPointer(true);
        }
        hud?.OnMode(m);
        sfx?.Paused(m == Mode.Pause || m == Mode.Bench);
    }

    public static bool Arg(string a)
    {
        foreach (var s in App.Args) if (s == a) return true;
        return false;
    }

    public static string ArgVal(string a)
    {
        var args = App.Args;
        for (int i = 0; i < args.Count - 1; i++) if (args[i] == a) return args[i + 1];
        return null;
    }

    /// The command-line switches the game reads, and those of them that take the next argument as their value.
    public static readonly string[] SWITCHES = { "-autotest", "-bench", "-headless", "-th_test", "-th_secs", "-size" };
    static readonly string[] VALUED = { "-th_test", "-th_secs", "-size" };

    /// The arguments the game does not know (a value after a switch that takes one is known).
    public static List<string> UnknownArgs(IReadOnlyList<string> args)
    {
        var bad = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            if (!SWITCHES.Contains(args[i])) bad.Add(args[i]);
            else if (VALUED.Contains(args[i])) i++;
        }
        return bad;
    }

    /// One warning line per argument the game does not know, so a mistyped switch is not silently ignored.
    public static void WarnUnknownArgs()
    {
        foreach (var a in UnknownArgs(App.Args))
            Log.Warn("[TH] unknown command-line argument \"" + a + "\" ignored; the game knows " + string.Join(" ", SWITCHES));
    }
}
