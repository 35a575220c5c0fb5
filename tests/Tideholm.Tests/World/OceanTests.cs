/*
 * Checks the CPU side of the sea: the wave height at a point, its fade around the camera, how the
 * sea node follows the camera and which values reach the material. Make sets up a scene with a
 * camera, a clock and a built Ocean. Tests then either set the world time and ask WaveAt or
 * SurfaceY directly, or run scene.Frame so that the behaviours update.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.World;

/// <summary>
/// Time is static, so a test running alongside would see the pause and resets made here.
/// </summary>
[Collection("global state")]
public sealed class OceanTests
{
    /// Advances the world clock by the scaled frame time, as the game root does each frame.
    sealed class Clock : Behaviour
    {
        public G g;
        /// <summary>
        /// With timeScale 0 the frame time is 0, which is how a pause holds the waves still.
        /// </summary>
        public override void Update() => g.wt += Time.deltaTime;
    }

    sealed class Rig
    {
        public Scene scene;
        public G g;
        public Node cam;
        public Ocean ocean;
    }

    /// <summary>
    /// The camera must be in place before Build, which already positions the sea from it. Time is
    /// reset first so that no scale left by another test carries over.
    /// </summary>
    static Rig Make(Vector3 camAt, float wt = 3.7f)
    {
        Time.Reset();
        var r = new Rig { scene = new Scene(), g = new G { wt = wt } };
        r.cam = new Node("Main Camera", null, r.scene) { LocalPosition = camAt };
        r.g.cam = r.cam.Add(new Camera());
        var root = new Node("Root", null, r.scene);
        root.Add(new Clock { g = r.g });
        r.g.ocean = r.ocean = root.Add(new Ocean());
        r.ocean.Build(r.g);
        return r;
    }

    /// <summary>
    /// Compared without tolerance: the fade must be clamped to exactly 0, not just become small.
    /// The diagonal row is 63.64 * sqrt(2) = 90.0007 away, and the camera stands off the origin so
    /// that distance from the origin fails.
    /// </summary>
    [Theory]
    [InlineData(90, 0, 0f)]
    [InlineData(0, -90, 0f)]
    [InlineData(63.64, 63.64, 0f)]
    [InlineData(400, -250, 1234.5f)]
    [InlineData(90.0001, 0, 99999f)]
    public void Water_90_m_or_more_from_the_camera_is_exactly_sea_level(double dx, double dz, float wt)
    {
        var r = Make(new Vector3(17, 2, -31), wt);
        var p = new Vector3(17 + (float)dx, -3, -31 + (float)dz);
        Assert.Equal(G.SEA, r.ocean.SurfaceY(p));
    }

    /// <summary>
    /// The fade is 1 - distance / 90, so 45 gives 0.5 and 81 gives 0.1.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(45, 0.5f)]
    [InlineData(81, 0.1f)]
    [InlineData(89.1, 0.01f)]
    public void Waves_fade_with_horizontal_distance_from_the_camera(double dist, float fade)
    {
        // The camera is high above; only the horizontal distance counts.
        var r = Make(new Vector3(5, 40, 5), 2.1f);
        // 0.6 and 0.8 form a vector of length 1, so the point is exactly dist away: 45 becomes
        // (27, 36).
        var p = new Vector3(5 + (float)dist * 0.6f, 0, 5 + (float)dist * 0.8f);
        float want = fade * r.ocean.amp * Ocean.Wave(p.X, p.Z, r.g.wt);
        Assert.Equal(want, r.ocean.WaveAt(p), 4);
    }

    [Fact]
    public void Waves_stay_within_the_amplitude_of_the_sum()
    {
        var r = Make(Vector3.Zero);
        float max = 0;
        for (int i = 0; i < 4000; i++)
        {
            r.g.wt = i * 0.173f;
            // Points stay within 35 of the camera, where the fade is still above 0.6.
            var p = new Vector3(i % 61 - 30, 0, i % 37 - 18);
            max = MathF.Max(max, MathF.Abs(r.ocean.WaveAt(p)));
        }
        // The three sines of the wave have amplitudes 0.5, 0.5 and 0.6, so the sum cannot pass 1.6
        // times 0.09 = 0.144. The lower limit shows that the samples reach real crests.
        Assert.InRange(max, 0.09f, 1.6f * 0.09f + 1e-6f);
    }

    [Fact]
    public void No_root_camera_or_a_broken_point_gives_flat_water()
    {
        // This Ocean was never built and has no game root.
        var lone = new Ocean();
        Assert.Equal(0f, lone.WaveAt(Vector3.Zero));
        Assert.Equal(G.SEA, lone.SurfaceY(Vector3.Zero));

        var r = Make(Vector3.Zero);
        Assert.Equal(0f, r.ocean.WaveAt(new Vector3(float.NaN, 0, 0)));
        Assert.Equal(0f, r.ocean.WaveAt(new Vector3(float.PositiveInfinity, 0, 1)));
        var at = r.ocean.sea.Position;
        r.g.cam = null;
        Assert.Equal(0f, r.ocean.WaveAt(Vector3.Zero));
        // Called directly without a camera, it must neither throw nor move the sea.
        r.ocean.LateUpdate();
        Assert.Equal(at, r.ocean.sea.Position);
    }

    [Fact]
    public void Paused_time_freezes_the_surface_and_running_time_moves_it()
    {
        var r = Make(Vector3.Zero);
        var p = new Vector3(3, 0, -2);
        Time.timeScale = 0;
        float y0 = r.ocean.SurfaceY(p);
        for (int i = 0; i < 30; i++)
        {
            r.scene.Frame(1f / 60f);
            // Exact equality, because even a tiny step per frame would be a drift.
            Assert.Equal(y0, r.ocean.SurfaceY(p));
        }
        Time.timeScale = 1;
        for (int i = 0; i < 30; i++) r.scene.Frame(1f / 60f);
        Assert.NotEqual(y0, r.ocean.SurfaceY(p));
        Time.Reset();
    }

    /// <summary>
    /// The position is camera / 8 rounded, times 8. 12 / 8 = 1.5 and 20 / 8 = 2.5 both round to 2,
    /// giving 16, while 28 / 8 = 3.5 gives 32.
    /// </summary>
    [Theory]
    [InlineData(4f, 0f)]
    [InlineData(12f, 16f)]
    [InlineData(-4f, 0f)]
    [InlineData(20f, 16f)]
    [InlineData(28f, 32f)]
    [InlineData(-12f, -16f)]
    [InlineData(-20f, -16f)]
    [InlineData(3.99f, 0f)]
    [InlineData(4.01f, 8f)]
    [InlineData(-803.5f, -800f)]
    public void The_sea_follows_the_camera_in_8_m_steps_with_halves_to_even(float camX, float seaX)
    {
        // Starts at 100, which snaps to 96, so the placement made by Build cannot pass for the one
        // made by the frame.
        var r = Make(new Vector3(100, 1.5f, 100));
        r.cam.LocalPosition = new Vector3(camX, 1.5f, camX);
        r.scene.Frame(1f / 60f);
        Assert.Equal(new Vector3(seaX, 0, seaX), r.ocean.sea.Position);
    }

    [Fact]
    public void The_material_follows_the_quality_and_the_wave_amplitude()
    {
        var r = Make(Vector3.Zero);
        r.g.lowQuality = true;
        r.scene.Frame(1f / 60f);
        // The fallback of -1 keeps an unset value from passing as 0.
        Assert.Equal(0f, r.ocean.mat.GetFloat("_UseDepth", -1));
        r.g.lowQuality = false;
        r.ocean.amp = 0.2f;
        r.scene.Frame(1f / 60f);
        Assert.Equal(1f, r.ocean.mat.GetFloat("_UseDepth", -1));
        Assert.Equal(0.2f, r.ocean.mat.GetFloat("_Amp", -1));
    }

    [Fact]
    public void Build_makes_a_top_level_sea_without_shadows_and_the_shader_inputs()
    {
        var r = Make(new Vector3(9, 2, -13));
        Assert.Same(r.ocean.sea, r.scene.Find("Sea"));
        // No frame has run, so Build itself snapped the sea: 9 / 8 rounds to 1 and -13 / 8 =
        // -1.625 to -2.
        Assert.Equal(new Vector3(8, 0, -16), r.ocean.sea.Position);
        var parts = new List<MeshRenderer>();
        r.ocean.sea.GetAllInChildren(parts);
        // One core piece plus one wedge per band and sector.
        Assert.Equal(1 + Ocean.BANDS.Length * Ocean.SECTORS, parts.Count);
        foreach (var mr in parts)
        {
            Assert.False(mr.castShadows);
            Assert.False(mr.receiveShadows);
            // One shared material means a value set once reaches all pieces.
            Assert.Same(r.ocean.mat, mr.material);
        }
        var m = r.ocean.mat;
        Assert.Equal("Island/Sea", m.Shader);
        Assert.Equal(G.Hex("#4FE3E0"), m.GetColor("_Shallow"));
        Assert.Equal(G.Hex("#1462C8"), m.GetColor("_Deep"));
        Assert.Equal(G.Hex("#BFD4FF"), m.GetColor("_Sky"));
        Assert.Equal(0.09f, m.GetFloat("_Amp"));
    }
}
