/*
 * Checks the particle system from emission through simulation to the meshes and transforms it
 * builds for drawing. A test takes a new scene and system from Fresh, puts particles in with Emit,
 * moves time on, and reads the outcome back through GetParticles into a buffer of its own.
 * Simulate steps the system directly, while Frame goes through the scene and is used where the
 * time scale or Stop must take effect. The drawing tests read the built mesh by position: four
 * vertices and six indices to a quad. Time is static, so Fresh resets it before it builds
 * anything.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Particles;

/// <summary>
/// xUnit does not run classes of one collection in parallel. These tests write the static
/// Time.timeScale, which a test running alongside would feel.
/// </summary>
[Collection("global state")]
public sealed class ParticleSystemTests
{
    /// <summary>
    /// The system sits on a parentless node of its own scene, so no particles carry over between
    /// tests. The lifetime of 2 is what an emit without its own lifetime gets.
    /// </summary>
    static (Scene s, ParticleSystem ps) Fresh(int max = 100)
    {
        // A test that fails while the time scale is zero never sets it back; resetting here keeps
        // that from freezing the next one.
        Time.Reset();
        var s = new Scene();
        var ps = new Node("ps", null, s).Add(new ParticleSystem { maxParticles = max, startLifetime = 2 });
        return (s, ps);
    }

    /// <summary>
    /// Size and colour stay unset, so the system's start values fill them in. The default life
    /// outlasts the one second that several tests simulate.
    /// </summary>
    static EmitParams At(Vector3 p, Vector3 v = default, float life = 2) =>
        new() { position = p, velocity = v, startLifetime = life };

    [Fact]
    public void Emit_get_set_round_trip_keeps_every_value_and_drops_spent_particles()
    {
        var (_, ps) = Fresh();
        var e = new EmitParams
        {
            position = new Vector3(1, 2, 3), velocity = new Vector3(0, 4, 0), startSize3D = new Vector3(0.1f, 0.2f, 0.3f),
            rotation3D = new Vector3(0, 0, 90), startColor = new Vector4(1, 0.5f, 0.25f, 0.5f), startLifetime = 1.5f,
        };
        // The first particle sets each value that is read back below; the next two are there so
        // that one can be removed from the middle.
        ps.Emit(e);
        ps.Emit(At(new Vector3(9, 0, 0)));
        ps.Emit(At(new Vector3(-9, 0, 0)));

        var buf = new Particle[8];
        Assert.Equal(3, ps.GetParticles(buf));
        Assert.Equal(new Vector3(1, 2, 3), buf[0].position);
        Assert.Equal(new Vector3(0, 4, 0), buf[0].velocity);
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), buf[0].startSize);
        // Rotation goes in as degrees and is held in radians, so 90 comes back as pi / 2. The last
        // argument is the number of decimals compared.
        Assert.Equal(MathF.PI / 2, buf[0].rotation.Z, 4);
        Assert.Equal(new Vector4(1, 0.5f, 0.25f, 0.5f), buf[0].startColor);
        Assert.Equal(1.5f, buf[0].remainingLifetime);
        Assert.Equal(1.5f, buf[0].startLifetime);

        buf[0].position = new Vector3(5, 5, 5);
        // A particle written back with no life left counts as spent. Of the three, the middle one
        // goes and the one at x = -9 moves up to index 1, so indices do not survive a write.
        buf[1].remainingLifetime = 0;
        ps.SetParticles(buf, 3);

        var back = new Particle[8];
        Assert.Equal(2, ps.GetParticles(back));
        Assert.Equal(new Vector3(5, 5, 5), back[0].position);
        Assert.Equal(new Vector3(-9, 0, 0), back[1].position);
    }

    [Fact]
    public void Unset_emit_values_take_the_start_values_and_the_node_position()
    {
        var (_, ps) = Fresh();
        ps.Node.Position = new Vector3(4, 5, 6);
        ps.startColor = new Vector4(0.2f, 0.3f, 0.4f, 1);
        ps.startSize = 0.7f;
        // Emitting by count gives no values at all, so position comes from the node and the rest
        // from the system's start fields, the single startSize filling all three axes.
        ps.Emit(1);
        var buf = new Particle[1];
        ps.GetParticles(buf);
        Assert.Equal(new Vector3(4, 5, 6), buf[0].position);
        Assert.Equal(new Vector4(0.2f, 0.3f, 0.4f, 1), buf[0].startColor);
        Assert.Equal(new Vector3(0.7f), buf[0].startSize);
        Assert.Equal(2f, buf[0].remainingLifetime);
    }

    [Fact]
    public void Max_particles_caps_emission_reading_and_writing()
    {
        var (_, ps) = Fresh(max: 5);
        // Eight emits meet a cap of five; those over it are dropped without an exception.
        for (int i = 0; i < 8; i++) ps.Emit(At(new Vector3(i, 0, 0)));
        Assert.Equal(5, ps.particleCount);

        // A buffer shorter than the live count limits the read, and the return value is the number
        // written, here 3 of 5.
        var small = new Particle[3];
        Assert.Equal(3, ps.GetParticles(small));

        var many = new Particle[9];
        // The lifetimes matter: left at zero these would be dropped as spent, and the count of 5
        // would not show the cap.
        for (int i = 0; i < 9; i++) many[i] = new Particle { remainingLifetime = 1, startLifetime = 1 };
        ps.SetParticles(many, 9);
        Assert.Equal(5, ps.particleCount);

        // Lowering the cap trims the live particles at once, with no step in between.
        ps.maxParticles = 2;
        Assert.Equal(2, ps.particleCount);
    }

    /// <summary>
    /// The rows are a NaN position, an infinite velocity, a life of zero and a negative life. Each
    /// must be refused at Emit, since one NaN would spread into whatever is computed from the
    /// particles.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 1f)]
    [InlineData(0f, float.PositiveInfinity, 1f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, -1f)]
    public void Broken_or_lifeless_particles_are_not_emitted(float x, float vy, float life)
    {
        var (_, ps) = Fresh();
        ps.Emit(At(new Vector3(x, 0, 0), new Vector3(0, vy, 0), life));
        Assert.Equal(0, ps.particleCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-0.16f)]
    [InlineData(0f)]
    public void Particles_fall_by_gravity_times_the_modifier(float mod)
    {
        var (_, ps) = Fresh();
        ps.gravityModifier = mod;
        ps.Emit(At(Vector3.Zero, new Vector3(1, 0, 0)));
        // Sixty steps make one second. Moving by the already updated velocity gives 9.81 * 61 /
        // 120 = 4.987 m at modifier 1 against the exact 4.905, a gap of 0.082 that the tolerance
        // of 0.1 below must cover. Larger steps would widen it.
        for (int i = 0; i < 60; i++) ps.Simulate(1f / 60);
        var buf = new Particle[1];
        ps.GetParticles(buf);
        Assert.Equal(-9.81f * mod, buf[0].velocity.Y, 3);
        Assert.Equal(1f, buf[0].position.X, 3);
        // Semi-implicit steps land near the exact fall of g t^2 / 2.
        Assert.Equal(-9.81f * mod * 0.5f, buf[0].position.Y, 0.1f);
    }

    [Fact]
    public void Particles_die_when_their_life_runs_out()
    {
        var (_, ps) = Fresh();
        ps.Emit(At(Vector3.Zero, life: 0.3f));
        ps.Emit(At(Vector3.One, life: 1f));
        // 17 steps reach 0.283 s, just short of the 0.3 s life; the further 0.02 s passes it at
        // 0.303 s. Stopping short of the limit keeps rounding from deciding the result.
        for (int i = 0; i < 17; i++) ps.Simulate(1f / 60);
        Assert.Equal(2, ps.particleCount);
        ps.Simulate(0.02f);
        Assert.Equal(1, ps.particleCount);
        var buf = new Particle[1];
        ps.GetParticles(buf);
        Assert.Equal(Vector3.One, buf[0].position);
    }

    [Fact]
    public void Nothing_ages_or_moves_while_the_time_scale_is_zero()
    {
        var (s, ps) = Fresh();
        ps.gravityModifier = 1;
        // Equal bounds leave no range to pick from, and a nonzero spin gives the rotation
        // something to change if the pause leaks.
        ps.spinMin = ps.spinMax = new Vector3(1, 2, 3);
        ps.Emit(At(Vector3.Zero, new Vector3(1, 2, 3), 0.5f));
        // One running frame first, so the snapshot is of a particle already under way.
        s.Frame(1f / 60);
        var before = new Particle[1];
        ps.GetParticles(before);

        Time.timeScale = 0;
        // Two seconds of frames, four times the particle's life: had age still counted, it would
        // be gone.
        for (int i = 0; i < 120; i++) s.Frame(1f / 60);
        var after = new Particle[1];
        Assert.Equal(1, ps.GetParticles(after));
        // Compares the whole struct, so velocity, rotation and remaining life must be unchanged as
        // well as position.
        Assert.Equal(before[0], after[0]);

        Time.timeScale = 1;
        for (int i = 0; i < 60; i++) s.Frame(1f / 60);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void A_stopped_system_holds_still_and_clear_empties_it()
    {
        var (s, ps) = Fresh();
        ps.Emit(At(Vector3.Zero, Vector3.UnitY));
        // Stop keeps the live particles and only halts them; Play carries on with the same one,
        // and Clear is what removes it.
        ps.Stop();
        s.Frame(0.1f);
        var buf = new Particle[1];
        ps.GetParticles(buf);
        Assert.Equal(Vector3.Zero, buf[0].position);
        ps.Play();
        s.Frame(0.1f);
        ps.GetParticles(buf);
        Assert.True(buf[0].position.Y > 0);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Speed_above_the_limit_is_damped_towards_it()
    {
        var (_, ps) = Fresh();
        ps.speedLimit = 0.4f;
        // Each step of 1/60 s takes 8 % off the part of the speed above the limit, not off the
        // whole speed. After 60 steps the fast particle is near 0.465, close to the limit but not
        // below it.
        ps.dampen = 0.08f;
        ps.Emit(At(Vector3.Zero, new Vector3(10, 0, 0)));
        ps.Emit(At(Vector3.Zero, new Vector3(0.3f, 0, 0)));
        for (int i = 0; i < 60; i++) ps.Simulate(1f / 60);
        var buf = new Particle[2];
        ps.GetParticles(buf);
        // 9.6 over the limit keeps 0.92^60 of itself.
        Assert.Equal(0.4f + 9.6f * MathF.Pow(0.92f, 60), buf[0].velocity.X, 3);
        // Below the limit nothing is changed: the damping neither slows this one nor speeds it up
        // to 0.4.
        Assert.Equal(0.3f, buf[1].velocity.X, 5);
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_life()
    {
        var (_, ps) = Fresh();
        ps.sizeOverLifetime = Curve.Line(1, 0.2f);
        // Colour and alpha have separate key lists, so alpha can peak at a quarter of the life
        // while the colour runs evenly from white to black.
        ps.colorOverLifetime = new Gradient(new[] { (0f, new Vector3(1, 1, 1)), (1f, new Vector3(0, 0, 0)) },
            new[] { (0f, 0f), (0.25f, 1f), (1f, 0f) });
        ps.Emit(new EmitParams { startSize = 2, startLifetime = 1, startColor = new Vector4(1, 0.5f, 1, 1) });
        ps.Simulate(0.25f);
        var buf = new Particle[1];
        ps.GetParticles(buf);
        // At a quarter of its life the line from 1 to 0.2 stands at 0.8, which multiplies the
        // start size: 1.6. Colour multiplies the same way, so green is 0.5 * 0.75 = 0.375. The
        // stored start values are not changed.
        Assert.Equal(2 * 0.8f, ps.CurrentSize(buf[0]).X, 4);
        var c = ps.CurrentColor(buf[0]);
        Assert.Equal(0.75f, c.X, 4);
        Assert.Equal(0.375f, c.Y, 4);
        Assert.Equal(1f, c.W, 4);
    }

    [Theory]
    [InlineData(-1f, 0.3f)]
    [InlineData(0f, 0.3f)]
    [InlineData(0.15f, 0.65f)]
    [InlineData(0.3f, 1f)]
    [InlineData(0.65f, 1.15f)]
    [InlineData(1f, 1.3f)]
    [InlineData(2f, 1.3f)]
    [InlineData(float.NaN, 0.3f)]
    public void Curves_interpolate_between_keys_and_hold_outside_them(float t, float want)
    {
        // Keys are uneven on purpose: 0.15 is halfway through the first span and gives 0.65, 0.65
        // is halfway through the second and gives 1.15. NaN takes the first key's value instead of
        // passing through.
        var c = new Curve((0, 0.3f), (0.3f, 1), (1, 1.3f));
        Assert.Equal(want, c.Evaluate(t), 4);
    }

    [Fact]
    public void Billboards_make_one_reused_mesh_of_camera_facing_quads()
    {
        var (_, ps) = Fresh();
        ps.Emit(new EmitParams { position = new Vector3(0, 0, 10), startSize = 2, startLifetime = 1 });
        ps.Emit(new EmitParams { position = new Vector3(3, 0, 10), startSize = 1, startLifetime = 1 });
        var m = ps.BuildQuads(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        Assert.NotNull(m);
        // The first quad: 2 m square around its particle, in the camera's plane; looking along +z, screen right is -x.
        var v = m.vertices;
        Assert.Equal(new Vector3(1, -1, 10), v[0]);
        Assert.Equal(new Vector3(-1, 1, 10), v[2]);
        Assert.Equal(new Vector3(0, 0, -1), m.normals[0]);
        // Spare quads of the mesh are collapsed, so they draw nothing.
        Assert.Equal(Vector3.Zero, v[8]);
        Assert.Equal(v[8], v[10]);
        // The same mesh object is refilled on each call, so a caller that keeps it sees the later
        // contents. Two live quads use vertices 0 to 7, which makes vertex 8 the first spare one.
        Assert.Same(m, ps.BuildQuads(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY));

        ps.Clear();
        // With nothing to draw the result is null, not an empty mesh, so callers must check.
        Assert.Null(ps.BuildQuads(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY));
    }

    // A camera at the origin looking along +z with a 90 degree view both ways (projections of 1): at 10 m the
    // screen spans -10..10 in x and y.
    [Theory]
    [InlineData(0, 0, 10, 20, 1)]        // exactly the screen
    [InlineData(0, 0, 10, 40, 1)]        // bigger than the screen: still one screen
    [InlineData(0, 0, 10, 10, 0.25f)]    // half the height and half the width
    [InlineData(10, 0, 10, 20, 0.5f)]    // centred on the right edge: half of it shows
    [InlineData(30, 0, 10, 20, 0)]       // off to the side, though in front
    [InlineData(0, 0, -10, 20, 0)]       // behind the camera
    [InlineData(0, 0, 0.001f, 20, 0)]    // in the camera's plane
    public void A_puffs_cover_is_its_share_of_the_screen(float x, float y, float z, float size, float want)
    {
        // The cover is the puff's square, cut off at the screen's edges, over the screen's area. A
        // 10 m puff at 10 m spans -5 to 5 both ways: 100 / 400 = 0.25.
        float c = ParticleSystem.Cover(new Vector3(x, y, z), size, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 1, 1);
        Assert.Equal(want, c, 4);
    }

    [Fact]
    public void Stretched_quads_trail_behind_along_the_motion()
    {
        var (_, ps) = Fresh();
        ps.renderMode = ParticleRenderMode.Stretched;
        ps.lengthScale = 1;
        ps.velocityScale = 0.1f;
        ps.Emit(new EmitParams { position = new Vector3(0, 0, 10), velocity = new Vector3(0, 20, 0), startSize = 0.5f, startLifetime = 1 });
        var v = ps.BuildQuads(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY).vertices;
        // Length 0.5 + 20 * 0.1 = 2.5 below the head, width 0.5.
        Assert.Equal(-2.5f, v[0].Y, 4);
        // The leading edge stays at the particle and the length extends against its velocity.
        Assert.Equal(0f, v[2].Y, 4);
        Assert.Equal(0.5f, MathF.Abs(v[1].X - v[0].X), 4);
    }

    [Theory]
    [InlineData(0, 0, 1, false)]
    [InlineData(1, -0.3f, 0.2f, false)]
    [InlineData(0, -1, 0, false)]
    [InlineData(-0.5f, 0.8f, -1, true)]
    [InlineData(0, 1, 0, true)]
    public void Quads_are_wound_to_face_the_camera(float fx, float fy, float fz, bool stretched)
    {
        var (_, ps) = Fresh();
        if (stretched) { ps.renderMode = ParticleRenderMode.Stretched; ps.velocityScale = 0.05f; }
        // Two rows look straight down and straight up, parallel to the up vector given below,
        // where a plain cross product of the two has no direction to offer.
        var fwd = Vector3.Normalize(new Vector3(fx, fy, fz));
        var cam = new Vector3(2, 3, 4);
        // A fixed seed repeats the same particles on each run. They lie within 2 m per axis of a
        // point 10 m ahead, so all are in front of the camera.
        var rnd = new Random(7);
        for (int i = 0; i < 20; i++)
        {
            var off = new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f) * 4;
            var vel = new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f) * 10;
            ps.Emit(new EmitParams { position = cam + fwd * 10 + off, velocity = vel, startSize = 0.5f, rotation = 360 * rnd.NextSingle(), startLifetime = 1 });
        }
        var m = ps.BuildQuads(cam, fwd, Vector3.UnitY);
        for (int q = 0; q < 20; q++)
            for (int t = 0; t < 2; t++)
            {
                int k = q * 6 + t * 3;
                Vector3 a = m.vertices[m.indices[k]], b = m.vertices[m.indices[k + 1]], c = m.vertices[m.indices[k + 2]];
                // By the right-hand rule this points out of the side from which the corners run
                // counter-clockwise; a positive dot with the way to the camera means that side is
                // seen. The stored normal must agree with the winding.
                var face = Vector3.Cross(b - a, c - a);
                Assert.True(Vector3.Dot(face, cam - a) > 0, "quad " + q + " faces away");
                Assert.True(Vector3.Dot(m.normals[m.indices[k]], cam - a) > 0);
            }
    }

    [Fact]
    public void Sorted_systems_draw_the_farthest_particle_first()
    {
        var (_, ps) = Fresh();
        ps.sortByDistance = true;
        foreach (float z in new[] { 5f, 30f, 12f })
            ps.Emit(new EmitParams { position = new Vector3(0, 0, z), startSize = 1, startLifetime = 1 });
        // Emitted as 5, 30, 12 and drawn as 30, 12, 5, so that nearer particles blend over farther
        // ones. Vertices 0, 4 and 8 start the three quads, and each quad lies flat in z here.
        var v = ps.BuildQuads(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY).vertices;
        Assert.Equal(30f, v[0].Z);
        Assert.Equal(12f, v[4].Z);
        Assert.Equal(5f, v[8].Z);
    }

    [Fact]
    public void The_sort_point_is_the_middle_of_the_live_particles()
    {
        var (_, ps) = Fresh();
        ps.Node.Position = new Vector3(100, 0, 0);
        // With no particles the node's position stands in; once some live, the node at x = 100 has
        // no part in the result.
        Assert.Equal(new Vector3(100, 0, 0), ps.SortPoint);
        ps.Emit(At(new Vector3(0, 0, 0), new Vector3(0, 1, 0), 0.5f));
        ps.Emit(At(new Vector3(10, 4, 0), Vector3.Zero, 2f));
        Assert.Equal(new Vector3(5, 2, 0), ps.SortPoint);
        // The first one rises 0.5 m, then dies and leaves the other alone.
        ps.Simulate(0.5f);
        Assert.Equal(new Vector3(10, 4, 0), ps.SortPoint);
    }

    [Fact]
    public void Mesh_particles_become_one_transform_each()
    {
        var (_, ps) = Fresh();
        ps.renderMode = ParticleRenderMode.Mesh;
        ps.Emit(new EmitParams { position = new Vector3(1, 2, 3), startSize3D = new Vector3(0.1f, 0.2f, 0.3f), startLifetime = 1 });
        ps.Emit(new EmitParams { position = new Vector3(-1, 0, 0), startSize3D = Vector3.One, rotation3D = new Vector3(0, 90, 0), startLifetime = 1 });
        int n = ps.BuildInstances(out var tr);
        Assert.Equal(2, n);
        Assert.Equal(new Vector3(1, 2, 3), tr[0].Translation);
        // A point one unit up is scaled by 0.2 and then moved: (0, 0.2, 0) + (1, 2, 3). Scaling
        // must come before the translation.
        Assert.Equal(new Vector3(1f, 2.2f, 3f), Vector3.Transform(new Vector3(0, 1, 0), tr[0]), new Vec3Near(1e-5f));
        // A quarter turn about y takes +x to -z.
        var x = Vector3.Transform(Vector3.UnitX, tr[1]) - tr[1].Translation;
        Assert.Equal(new Vector3(0, 0, -1), x, new Vec3Near(1e-5f));
        // Mesh systems give no quads, so the two ways of drawing never show the same particles
        // twice.
        Assert.Null(ps.BuildQuads(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY));
    }

    sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        readonly float eps;
        public Vec3Near(float e) { eps = e; }
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors that count as equal must share a hash, and nearness cannot be hashed, so all get
        /// the same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
