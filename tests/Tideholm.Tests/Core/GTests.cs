/*
 * Checks the game root G in three settings: its static helpers on their own, a root that has just
 * been added to a scene, and the whole game built headless and run frame by frame. Much of what is
 * read back lives in process-wide statics such as the App arguments, Save, Globals and
 * RenderSettings, so the classes share one xUnit collection and run one after another. The two
 * classes that create a root point Save.store at a temporary folder first, then add the root, and
 * in Dispose reset the statics and delete the folder.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Core;

[Collection("global state")]
public sealed class GTests
{
    /// <summary>
    /// The comparison is case-sensitive and covers the whole argument, so "-AUTOTEST" and
    /// "-autotest=1" both miss, while the position in the array makes no difference.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-autotest" }, "-autotest", true)]
    [InlineData(new[] { "x", "-autotest", "y" }, "-autotest", true)]
    [InlineData(new[] { "-AUTOTEST" }, "-autotest", false)]
    [InlineData(new[] { "-autotest=1" }, "-autotest", false)]
    [InlineData(new string[0], "-autotest", false)]
    public void Arg_matches_whole_arguments_only(string[] args, string a, bool want)
    {
        App.SetArgs(args);
        Assert.Equal(want, G.Arg(a));
    }

    /// <summary>
    /// A switch in last place has no value and gives null. The value is taken as it stands, even
    /// when it looks like a switch: "-th_test -th_test" yields "-th_test".
    /// </summary>
    [Theory]
    [InlineData(new[] { "-th_test", "tour" }, "tour")]
    [InlineData(new[] { "-th_test", "tour", "-th_test", "quick" }, "tour")]
    [InlineData(new[] { "a", "-th_test" }, null)]
    [InlineData(new[] { "-th_test", "-th_test" }, "-th_test")]
    [InlineData(new string[0], null)]
    public void ArgVal_takes_the_value_after_the_first_occurrence(string[] args, string want)
    {
        App.SetArgs(args);
        Assert.Equal(want, G.ArgVal("-th_test"));
    }

    /// <summary>
    /// A switch that takes a value uses up the argument after it, whatever that is: in the third
    /// case "-bench" counts as the value of "-th_test", so just "--autotest" is reported. A value
    /// switch at the very end is still a known one. Names are case-sensitive, and a bare word that
    /// follows no value switch is reported too, hence "tour|-Bench".
    /// </summary>
    [Theory]
    [InlineData(new[] { "-autotest", "-th_test", "tour", "-th_secs", "5" }, "")]
    [InlineData(new[] { "-bench", "-headles" }, "-headles")]
    [InlineData(new[] { "-th_test", "-bench", "--autotest" }, "--autotest")]
    [InlineData(new[] { "tour", "-Bench" }, "tour|-Bench")]
    [InlineData(new[] { "-th_secs" }, "")]
    public void Unknown_arguments_are_found_and_switch_values_are_not(string[] args, string want) =>
        Assert.Equal(want, string.Join("|", G.UnknownArgs(args)));

    /// <summary>
    /// Each pair of hex digits is a byte divided by 255: C8 is 200, and 200 / 255 = 0.784; 3D is
    /// 61, which gives 0.239. No gamma conversion takes place, and alpha comes out as 1 for a
    /// six-digit colour.
    /// </summary>
    [Theory]
    [InlineData("#FFC83D", 1.0f, 0.784f, 0.239f)]
    [InlineData("#5B6FD0", 0.357f, 0.435f, 0.816f)]
    [InlineData("#000000", 0f, 0f, 0f)]
    public void Hex_parses_colours(string h, float r, float g, float b)
    {
        var c = G.Hex(h);
        Assert.Equal(r, c.X, 3);
        Assert.Equal(g, c.Y, 3);
        Assert.Equal(b, c.Z, 3);
        Assert.Equal(1f, c.W);
    }

    [Fact]
    public void SharedMat_first_request_wins_and_destroyed_entries_are_remade()
    {
        // Shared materials are cached by key in static state, so a fresh key makes sure that the
        // first request here really is the first.
        string key = "test_" + Guid.NewGuid().ToString("N");
        var red = G.SharedMat(key, new Vector4(1, 0, 0, 1));
        var again = G.SharedMat(key, new Vector4(0, 0, 1, 1), 0.5f, null, 1);
        Assert.Same(red, again);
        Assert.Equal(new Vector4(1, 0, 0, 1), again.Color);
        Assert.Equal(key, red.Name);
        Assert.True(red.Instancing);
        red.Destroy();
        // The earlier request with the same arguments changed nothing, because a live entry wins.
        // After Destroy the key makes a new material, and now the colour and the last argument
        // take effect, the latter readable as "_Sway".
        var blue = G.SharedMat(key, new Vector4(0, 0, 1, 1), 0, null, 1);
        Assert.NotSame(red, blue);
        Assert.Equal(1f, blue.GetFloat("_Sway"));
    }

    [Fact]
    public void Mat_sets_emission_only_when_given()
    {
        // Without an emission colour the property is absent, not merely black, which is why this
        // asks Has and does not read a value.
        Assert.False(G.Mat(Vector4.One).Has("_Emit"));
        Assert.Equal(new Vector4(2, 1, 0, 1), G.Mat(Vector4.One, 0.3f, new Vector4(2, 1, 0, 1)).GetColor("_Emit"));
        Assert.Equal(0.3f, G.Mat(Vector4.One, 0.3f).GetFloat("_Gloss"));
    }

    [Theory]
    [InlineData(PrimKind.Sphere, typeof(SphereCollider))]
    [InlineData(PrimKind.Capsule, typeof(CapsuleCollider))]
    [InlineData(PrimKind.Cube, typeof(BoxCollider))]
    [InlineData(PrimKind.Cylinder, typeof(CylinderCollider))]
    [InlineData(PrimKind.Quad, typeof(MeshCollider))]
    public void Prim_keeps_a_fitting_collider_only_when_asked(PrimKind k, Type want)
    {
        var scene = new Scene();
        // The parent is scaled by 2 so that local and world placement differ: a position set in
        // world space would not read back as a local (1, 2, 3).
        var parent = new Node("p", null, scene) { LocalScale = new Vector3(2, 2, 2) };
        var m = G.Mat(Vector4.One);
        var plain = G.Prim(k, parent, new Vector3(1, 2, 3), new Vector3(0.5f, 1, 1), m);
        Assert.Null(plain.Get<Collider>());
        Assert.Equal(Quaternion.Identity, plain.LocalRotation);
        Assert.Equal(new Vector3(1, 2, 3), plain.LocalPosition);
        Assert.Same(m, plain.Get<MeshRenderer>().material);
        var solid = G.Prim(k, parent, Vector3.Zero, Vector3.One, m, new Vector3(0, 90, 0), true);
        Assert.IsType(want, solid.Get<Collider>());
        // The rotation is given in degrees, and 90 about y turns +z onto +x. Comparing a turned
        // vector avoids comparing quaternions, where q and -q are the same rotation.
        Assert.Equal(0, Vector3.Distance(Vector3.Transform(Vector3.UnitZ, solid.LocalRotation), Vector3.UnitX), 4);
    }

    /// <summary>
    /// In these cases the height comes out as 972, or 756 on low quality, and the width keeps the
    /// aspect ratio: 2960x1440 scales by 972 / 1440 = 0.675, giving 1998. Portrait is also scaled
    /// by its height, not its shorter side: 1080 * 972 / 2400 = 437.4, cut to 437.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, false, 2160, 972)]
    [InlineData(2400, 1080, true, 1680, 756)]
    [InlineData(2960, 1440, false, 1998, 972)]
    [InlineData(2960, 1440, true, 1554, 756)]
    [InlineData(1080, 2400, false, 437, 972)]
    [InlineData(1080, 2400, true, 340, 756)]
    public void Phone_render_resolution(int w, int h, bool low, int ww, int wh)
    {
        Assert.Equal((ww, wh), G.PhoneRes(w, h, low));
    }
}

[Collection("global state")]
public sealed class GCreationTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "th-g-" + Guid.NewGuid().ToString("N"));

    public GCreationTests()
    {
        Directory.CreateDirectory(dir);
        Log.Console = false;
        App.SetArgs(Array.Empty<string>());
    }

    /// <summary>
    /// The statics outlive this instance, so they are put back here before another class in the
    /// collection runs.
    /// </summary>
    public void Dispose()
    {
        Statics.ResetAll();
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("{\"quality\":0}", true)]
    [InlineData("{\"quality\":1}", false)]
    [InlineData("", false)]
    public void Low_quality_holds_from_creation_before_anything_is_built(string stored, bool low)
    {
        // The store has to be in place before the root is added: no frame runs in this test, so
        // the stored quality must already be read during Add.
        Save.store = new Store(dir);
        // The empty case writes nothing, which stands for a first start with no record. The flush
        // puts the text on disk as well as in the store.
        if (stored != "") { Save.store.SetString(Save.KEY, stored); Save.store.Flush(); }
        var s = new Scene();
        var g = new Node("G", null, s).Add(new G());
        Assert.Same(g, G.I);
        Assert.Equal(low, g.lowQuality);
        Assert.False(g.built);
        Assert.NotNull(g.loading);
        var shade = g.loading.Find("shade")?.Get<Image>();
        Assert.NotNull(shade);
        Assert.Equal(G.Hex("#5B6FD0"), shade.color);
    }
}

/// The whole game built headless: the root's per-frame look against where the camera stands.
[Collection("global state")]
public sealed class GLookTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "th-look-" + Guid.NewGuid().ToString("N"));
    readonly Scene s;
    readonly G g;

    /// <summary>
    /// xUnit creates a new instance for each test case, so each one gets its own folder, scene and
    /// freshly built game.
    /// </summary>
    public GLookTests()
    {
        Directory.CreateDirectory(dir);
        Log.Console = false;
        App.SetArgs(Array.Empty<string>());
        Statics.ResetAll();
        Save.store = new Store(dir);
        s = new Scene();
        g = new Node("G", null, s).Add(new G());
        // Building is spread over several frames. The limit of six turns a build that never
        // finishes into a failed assertion below, not an endless loop.
        for (int i = 0; i < 6 && !g.built; i++) s.Frame(1 / 60f);
        Assert.True(g.built);
    }

    public void Dispose()
    {
        Statics.ResetAll();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_look_follows_the_camera_of_the_same_frame_across_the_surface()
    {
        // Whatever moves the camera last in the frame (here the pose pass, after the rig), the look drawn in that
        // frame must already be the look of that spot.
        var at = Vector3.Zero;
        // The handler captures the variable and not its value, so assigning to it in the loop
        // moves the camera during the next frame.
        s.PosePass += () => g.cam.Node.Position = at;
        var deep = new Vector3(30, -17, -430);
        var high = new Vector3(30, 6, -430);
        // Deep, high, deep crosses the surface in both directions. The values are compared right
        // after one frame, so the switch must be complete at once, with no easing.
        foreach (var p in new[] { deep, high, deep })
        {
            at = p;
            s.Frame(1 / 60f);
            bool under = p.Y < 0;
            Assert.Equal(under ? 1f : 0f, g.under);
            Assert.Equal(under, g.post.Enabled);
            Assert.Equal(under ? 1 : 0, Globals.GetFloat("_UAmt"));
            // Depth runs from 0 at the surface to 1 at 34 m below it, measured from the wave
            // height at that spot. With the surface near 0, a camera at -17 gives about 17 / 34 =
            // 0.5.
            float wantK = under ? Math.Clamp((g.ocean.SurfaceY(p) - p.Y) / 34f, 0, 1) : 0;
            Assert.Equal(wantK, g.depthK, 4);
            Assert.Equal(under ? 130 : 520, g.cam.far);
            Assert.Equal(under ? Globals.GetVector("_UFog") : G.Hex("#F2C9DF"), RenderSettings.fogColor);
            // The sea disc stands under this frame's camera too.
            Assert.Equal(Ocean.SnapToGrid(p), g.ocean.sea.LocalPosition);
        }
    }

    [Theory]
    [InlineData(0, 35f, 1, 0, 380f, 0f)]
    [InlineData(1, 70f, 3, 1, 520f, 1f)]
    public void A_quality_switch_reaches_every_knob_it_names_in_the_next_frame(int quality, float shadow, int lights, int shadowRes, float far, float seaDepth)
    {
        // The opposite quality is applied first, so each knob has to change. Otherwise a setting
        // that already held the wanted value would pass without being touched.
        Save.D.quality = 1 - quality;
        g.ApplyQuality();
        s.Frame(1 / 60f);
        Save.D.quality = quality;
        g.ApplyQuality();
        s.Frame(1 / 60f);
        Assert.Equal(quality == 0, g.lowQuality);
        Assert.Equal((shadow, lights, shadowRes), (RenderSettings.shadowDistance, RenderSettings.pixelLights, RenderSettings.shadowResolution));
        // The expected view distance holds above water; below the surface the camera uses 130, as
        // the surface test shows.
        Assert.True(g.under == 0, "the lobby shot is above water");
        Assert.Equal(far, g.cam.far);
        Assert.Equal(seaDepth, g.ocean.mat.GetFloat("_UseDepth"));
    }

    [Fact]
    public void The_player_mark_for_shaders_is_where_the_player_ended_the_frame()
    {
        g.SetMode(G.Mode.Play);
        Ctl.bot = true;
        // The player has to be moving: standing still, a mark written before the move, and so one
        // frame late, would match as well.
        Ctl.botMove = new Vector2(0, 1);
        try
        {
            for (int i = 0; i < 20; i++)
            {
                s.Frame(1 / 60f);
                var want = g.player.Node.Position + new Vector3(0, 0.6f, 0);
                Assert.Equal(new Vector4(want, 0), Globals.GetVector("_PPos"));
            }
        }
        finally { Statics.ResetAll(); }
    }
}
