/*
 * Checks the particle and light effects of Fx by counting and inspecting live particles, with no
 * renderer involved. Each test makes its own Rig, calls an effect and then either reads the
 * particles at once or runs frames first; particles age and move just while frames run, so an
 * immediate read shows exactly what was emitted. Chance comes from Fx.rnd, which the Rig seeds,
 * and the ranges allow for its spread. The clock, Fx.rnd and the log switch are static, hence the
 * shared collection.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Effects;

[Collection("global state")]
public sealed class FxTests
{
    const float DT = 1f / 60;

    /// A scene with a camera, a bare game root (not started, so it builds nothing) and the effects built.
    sealed class Rig
    {
        public readonly Scene s;
        public readonly G g;
        public readonly Fx fx;
        public readonly Node cam;
        /// <summary>
        /// One buffer shared by all calls of Live, so it has to hold the fullest system.
        /// </summary>
        readonly Particle[] tmp = new Particle[Fx.MAX];

        public Rig(int seed = 11)
        {
            Time.Reset();
            Log.Console = false;
            // The fixed seed makes each run draw the same numbers, so a count that falls inside
            // its range does so every time. It is set before Build so that building draws from it
            // as well.
            Fx.rnd = new Random(seed);
            s = new Scene();
            cam = new Node("cam", null, s);
            g = new G { cam = cam.Add(new Camera { far = 520 }) };
            fx = new Node("root", null, s).Add(new Fx());
            fx.Build(g);
        }

        public void Frames(int n, float dt = DT) { for (int i = 0; i < n; i++) s.Frame(dt); }

        /// <summary>
        /// The array returned is the shared buffer: just the first n entries are valid, and the
        /// next call overwrites them.
        /// </summary>
        public Particle[] Live(ParticleSystem ps, out int n)
        {
            n = ps.GetParticles(tmp);
            return tmp;
        }

        public int Count(ParticleSystem ps) => ps.particleCount;
    }

    /// <summary>
    /// The number of drops is 22 + 14 * power: 2.5 gives 22 + 35 = 57, while the mist stays at 10.
    /// Drops start at height 0 even though the point lies at -2, on a ring 0.15 to 0.45 m around
    /// it; the limits leave a little room for rounding.
    /// </summary>
    [Theory]
    [InlineData(0f, 22)]
    [InlineData(1f, 36)]
    [InlineData(2.5f, 57)]
    public void Splash_throws_drops_and_spray_from_the_sea_plane_under_the_point(float power, int drops)
    {
        var r = new Rig();
        r.fx.Splash(new Vector3(3, -2, 5), power);
        Assert.Equal(drops, r.Count(r.fx.drops));
        Assert.Equal(10, r.Count(r.fx.mist));
        var ps = r.Live(r.fx.drops, out int n);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(0f, ps[i].position.Y);
            float d = Vector2.Distance(new Vector2(ps[i].position.X, ps[i].position.Z), new Vector2(3, 5));
            Assert.InRange(d, 0.149f, 0.451f);
        }
        Assert.True(r.fx.ring.ActiveSelf);
        Assert.Equal(new Vector3(3, 0.03f, 5), r.fx.ring.Position);
    }

    /// <summary>
    /// The whole part is emitted for sure and the fraction is the chance of one more: 2.5 gives 2
    /// or 3, half of the time each. Negative amounts and NaN give nothing.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2, 3, 0.5)]
    [InlineData(0.2f, 0, 1, 0.2)]
    [InlineData(3f, 3, 3, 0.0)]
    [InlineData(-1f, 0, 0, 0.0)]
    [InlineData(float.NaN, 0, 0, 0.0)]
    public void Bubbles_round_a_fractional_amount_up_by_chance(float amt, int lo, int hi, double extraShare)
    {
        var r = new Rig();
        const int tries = 600;
        int extra = 0;
        for (int i = 0; i < tries; i++)
        {
            r.fx.bub.Clear();
            r.fx.Bubbles(new Vector3(0, -5, 0), amt, 0.3f);
            int c = r.Count(r.fx.bub);
            Assert.InRange(c, lo, hi);
            if (c > lo) extra++;
        }
        // Over 600 tries a share of 0.5 has a standard deviation of about 0.02, so 0.07 allows
        // more than three of them.
        Assert.InRange(extra / (double)tries, extraShare - 0.07, extraShare + 0.07);
    }

    /// <summary>
    /// Each row names an operation, a particle system without its "fx_" prefix, and the count
    /// expected there. An operation that feeds several systems has several rows, and a row with 0
    /// pins down a system it must leave alone, such as sparks for a hit in water.
    /// </summary>
    public static IEnumerable<object[]> Operations() => new[]
    {
        new object[] { "burst", "bub", 7 },
        new object[] { "steam", "bub", 40 },
        new object[] { "steam", "steam", 9 },
        new object[] { "sparks", "sparks", 12 },
        new object[] { "hit water", "hit", 14 },
        new object[] { "hit water", "bub", 18 },
        new object[] { "hit water", "sparks", 0 },
        new object[] { "hit land", "sparks", 10 },
        new object[] { "hit land", "bub", 0 },
        new object[] { "wake 20", "drops", 6 },
        new object[] { "wake 0", "drops", 1 },
        new object[] { "wake -3", "drops", 0 },
        new object[] { "puff 1", "sand", 10 },
        new object[] { "puff 0.3", "sand", 7 },
        new object[] { "chips wood", "chips_wood", 5 },
        new object[] { "chips crystal", "chips_crys", 4 },
        new object[] { "leaves", "leaves", 8 },
        new object[] { "hearts", "hearts", 3 },
        new object[] { "drip", "drops", 1 },
        new object[] { "pop", "glint", 16 },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_emits_its_count_into_its_system(string op, string sys, int want)
    {
        var r = new Rig();
        var fx = r.fx;
        var p = new Vector3(1, 2, 3);
        switch (op)
        {
            case "burst": fx.Burst(p, 7, 2); break;
            case "steam": fx.Steam(p); break;
            case "sparks": fx.Sparks(p, 12, Vector3.UnitX); break;
            case "hit water": fx.Hit(p, Vector3.UnitX, true); break;
            case "hit land": fx.Hit(p, Vector3.UnitX, false); break;
            case "wake 20": fx.Wake(p, Vector3.UnitZ, 20); break;
            case "wake 0": fx.Wake(p, Vector3.UnitZ, 0); break;
            case "wake -3": fx.Wake(p, Vector3.UnitZ, -3); break;
            case "puff 1": fx.Puff(p, 1); break;
            case "puff 0.3": fx.Puff(p, 0.3f); break;
            case "chips wood": fx.Chips(p, Vector3.UnitX, 5, false); break;
            case "chips crystal": fx.Chips(p, Vector3.UnitX, 4, true); break;
            case "leaves": fx.Leaves(p, 8, 0.5f); break;
            case "hearts": fx.Hearts(p, 3); break;
            case "drip": fx.Drip(p); break;
            case "pop": fx.Pop(p, new Vector4(1, 0, 0, 1)); break;
        }
        var node = r.fx.Node.Find("fx_" + sys);
        Assert.NotNull(node);
        Assert.Equal(want, node.Get<ParticleSystem>().particleCount);
    }

    [Fact]
    public void Wake_drops_alternate_sides_at_the_water_line()
    {
        var r = new Rig();
        // The stern sits at 1.5 and the heading tilts upwards, yet the drops must start at the
        // water line and spread level with it.
        var stern = new Vector3(10, 1.5f, -4);
        r.fx.Wake(stern, new Vector3(0, 0.3f, 2), 20);
        var ps = r.Live(r.fx.drops, out int n);
        Assert.Equal(6, n);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(0.02f, ps[i].position.Y);
            // Forward +z: up x forward is +x, so even drops go to +x and odd ones to -x, both thrown backwards.
            float side = ps[i].position.X - stern.X;
            Assert.True(i % 2 == 0 ? side >= 0.3f : side <= -0.3f, "drop " + i + " on the wrong side");
            Assert.True(ps[i].velocity.Z < 0);
        }
    }

    /// <summary>
    /// Normalising a vector without length divides zero by zero, and the NaN would spread into
    /// positions and velocities. A length of 1e-6 counts as none too, and so does a vector with any
    /// component that is not finite.
    /// </summary>
    public static IEnumerable<object[]> NoDirections() => new[]
    {
        new object[] { Vector3.Zero },
        new object[] { new Vector3(1e-6f, 0, 0) },
        new object[] { new Vector3(float.NaN, 0, 1) },
        new object[] { new Vector3(0, float.PositiveInfinity, 0) },
    };

    [Theory]
    [MemberData(nameof(NoDirections))]
    public void Directions_without_length_never_make_NaN(Vector3 dir)
    {
        var r = new Rig();
        var p = new Vector3(0, 1, 0);
        r.fx.Sparks(p, 20, dir);
        r.fx.Hit(p, dir, false);
        r.fx.Hit(p, dir, true);
        r.fx.Chips(p, dir, 6, false);
        r.fx.Wake(p, dir, 10);
        // Straight up has a length but no part along the water, so the sideways direction, up x
        // forward, vanishes.
        r.fx.Wake(p, Vector3.UnitY, 10);
        Assert.Equal(Vector3.Zero, Fx.Dir(dir));
        foreach (var ps in new[] { r.fx.sparkP, r.fx.hitP, r.fx.bub, r.fx.chipsW, r.fx.drops })
        {
            var buf = r.Live(ps, out int n);
            // The effects must still appear without a direction; an empty system would also make
            // the check below meaningless.
            Assert.True(n > 0);
            for (int i = 0; i < n; i++) Assert.True(Mathx.Finite(buf[i].velocity) && Mathx.Finite(buf[i].position));
        }
        // Sparks with no direction are driven by the random spread and the 1.6 m/s lift alone.
        var sp = r.Live(r.fx.sparkP, out int k);
        for (int i = 0; i < k; i++) Assert.InRange(Vector3.Distance(sp[i].velocity, new Vector3(0, 1.6f, 0)), 0, 3.4f + 1e-4f);
    }

    [Theory]
    [InlineData(-1f, true)]
    [InlineData(0.5f, false)]
    public void Chips_under_water_fly_slowly_and_linger(float y, bool wet)
    {
        var r = new Rig();
        // Thirty chips, so that in air at least one is fast enough to pass the 0.3 * 8.2 = 2.46
        // m/s that caps those under water.
        r.fx.Chips(new Vector3(0, y, 0), Vector3.UnitX, 30, true);
        var ps = r.Live(r.fx.chipsC, out int n);
        float fastest = 0;
        for (int i = 0; i < n; i++)
        {
            if (wet) Assert.Equal(1.6f, ps[i].startLifetime);
            else Assert.InRange(ps[i].startLifetime, 0.7f, 1.2f);
            fastest = MathF.Max(fastest, ps[i].velocity.Length());
        }
        // At full speed the longest throw is 4 + 2.2 + 2 m/s.
        if (wet) Assert.True(fastest <= 0.3f * 8.2f);
        else Assert.True(fastest > 0.3f * 8.2f);
    }

    [Fact]
    public void Bubbles_vanish_at_the_surface_not_of_age()
    {
        var r = new Rig();
        // A depth of 0.04 m already counts as the surface, while 3 m does not. Update is called
        // directly, without a frame, so no bubble has aged or risen and position alone decides
        // which five go.
        r.fx.Bubbles(new Vector3(0, -0.04f, 0), 5, 0);
        r.fx.Bubbles(new Vector3(0, -3, 0), 5, 0);
        Assert.Equal(10, r.Count(r.fx.bub));
        r.fx.Update();
        Assert.Equal(5, r.Count(r.fx.bub));

        r.fx.bub.Clear();
        r.fx.Bubbles(new Vector3(0, -0.5f, 0), 20, 0);
        r.Frames(60);
        // They live at least 1.4 s, yet after 1 s every one has reached the surface and gone.
        Assert.Equal(0, r.Count(r.fx.bub));
    }

    /// <summary>
    /// The limit itself is dark: at exactly 70 m the lamp is off. A lit lamp flickers between 0.85
    /// and 1.1 times its base, here 1.36 to 1.76.
    /// </summary>
    [Theory]
    [InlineData(69.99f, true)]
    [InlineData(70f, false)]
    [InlineData(300f, false)]
    public void Lamps_are_lit_only_closer_than_70_m(float dist, bool lit)
    {
        var r = new Rig();
        var p = new Vector3(10, 2, 5);
        var l = r.fx.AddLamp(p, null, Vector4.One, 6, 1.6f);
        r.cam.Position = p + new Vector3(dist, 0, 0);
        r.Frames(1);
        Assert.Equal(lit, l.Enabled);
        if (lit) Assert.InRange(l.intensity, 1.6f * 0.85f, 1.6f * 1.1f);
    }

    [Fact]
    public void Nothing_ages_moves_flickers_or_emits_while_time_stands_still()
    {
        var r = new Rig();
        var fx = r.fx;
        var world = new Node("world", null, r.s);
        fx.Campfire(new Vector3(0, 1, 0), world);
        Fx.BigSmoke(new Vector3(0, 30, 0), world);
        var barrel = new Node("barrel", world) { Position = new Vector3(5, 0, 7) };
        fx.Floater(barrel);
        fx.Vent(new Vector3(0, -6, 0));
        // The root is never started, so wt does not advance by itself, and the bobbing barrel
        // keeps the phase set here.
        r.g.wt = 3;
        r.Frames(30);
        fx.Splash(Vector3.Zero, 1);
        fx.Chips(new Vector3(0, 1, 0), Vector3.UnitX, 5, false);
        r.Frames(10);

        var all = new List<ParticleSystem>();
        r.s.roots.ForEach(n => n.GetAllInChildren(all));
        // The range b[..n] copies the live particles into a new array, so later frames cannot
        // alter the snapshot.
        var before = all.Select(ps => { var b = new Particle[ps.maxParticles]; int n = ps.GetParticles(b); return b[..n]; }).ToList();
        float ring = fx.ringT, intensity = fx.lamps[0].l.intensity;
        var ringScale = fx.ring.LocalScale;
        var barrelAt = barrel.Position;

        Time.timeScale = 0;
        // Ninety frames are 1.5 s of real time, longer than the 1.2 s a ring lasts, so anything
        // that ran on unscaled time would show.
        r.Frames(90);
        // These two take the frame time from the caller. It is 0 while time stands still, so a
        // rate multiplied by it must emit nothing.
        fx.Smoke(Vector3.Zero, 1, Time.deltaTime);
        fx.Glint(Vector3.Zero, Time.deltaTime);

        for (int i = 0; i < all.Count; i++)
        {
            var now = new Particle[all[i].maxParticles];
            int n = all[i].GetParticles(now);
            Assert.Equal(before[i], now[..n]);
        }
        Assert.Equal(ring, fx.ringT);
        Assert.Equal(ringScale, fx.ring.LocalScale);
        Assert.Equal(intensity, fx.lamps[0].l.intensity);
        Assert.Equal(barrelAt, barrel.Position);
    }

    [Fact]
    public void The_ring_grows_fades_and_hides_after_1_2_s()
    {
        var r = new Rig();
        r.fx.Splash(new Vector3(2, 0, 2), 1);
        for (int i = 1; i <= 11; i++)
        {
            r.Frames(1, 0.1f);
            float t = 0.1f * i;
            Assert.True(r.fx.ring.ActiveSelf, "hidden early at " + t);
            Assert.Equal(0.8f + 3.6f * t, r.fx.ring.LocalScale.X, 3);
            Assert.Equal(t / 1.2f, r.fx.mRing.GetFloat("_T"), 3);
        }
        // The loop ended at 1.1 s. Another 0.08 makes 1.18, just short of the limit, and 0.05 more
        // makes 1.23, just past it.
        r.Frames(1, 0.08f);
        Assert.True(r.fx.ring.ActiveSelf);
        r.Frames(1, 0.05f);
        Assert.False(r.fx.ring.ActiveSelf);

        // A new splash brings it back from the start.
        r.fx.Splash(Vector3.Zero, 0);
        Assert.True(r.fx.ring.ActiveSelf);
        Assert.Equal(0.8f, r.fx.ring.LocalScale.X, 4);
    }

    /// <summary>
    /// The Rig's camera sees 520 m, and the beacon is drawn no farther than 0.7 of that, 364 m.
    /// From 1000 m it is pulled in along the line of sight and shrunk by 364 / 1000 = 0.364, so 60
    /// m becomes 21.84 and fills the same angle. At 300 m it is near enough to be left as it is.
    /// </summary>
    [Theory]
    [InlineData(1000f, 364f, 0.364f)]
    [InlineData(300f, 300f, 1f)]
    public void The_far_beacon_stays_inside_the_view_at_the_same_apparent_size(float away, float drawn, float k)
    {
        var r = new Rig();
        var b = Fx.Beacon(new Vector3(0, 30, 0), r.fx.Node);
        r.fx.SeenFromAfar(b);
        r.cam.Position = new Vector3(away, 30, 0);
        r.Frames(1);
        Assert.Equal(drawn, Vector3.Distance(b.Position, r.cam.Position), 2);
        Assert.Equal(new Vector3(5, 60, 5) * k, b.LocalScale, new Near(1e-3f));
        Assert.Equal(0f, b.Position.Z, 4);
    }

    [Fact]
    public void Floaters_keep_their_place_and_bob_below_the_surface()
    {
        var r = new Rig();
        var barrel = new Node("barrel", null, r.s) { Position = new Vector3(5, 3, 7) };
        r.fx.Floater(barrel);
        // Both begin outside the expected range on the far side, so the first frame replaces them.
        float lo = 1, hi = -1;
        // Six seconds cover a whole bob (1.3 rad/s).
        for (int i = 0; i < 360; i++)
        {
            // World time is advanced by hand, since the root that would do it is not running. The
            // bob is centred on -0.35 with a swing of up to 0.06, and the starting height of 3 is
            // dropped.
            r.g.wt += DT;
            r.Frames(1);
            Assert.Equal(5f, barrel.Position.X);
            Assert.Equal(7f, barrel.Position.Z);
            lo = MathF.Min(lo, barrel.Position.Y);
            hi = MathF.Max(hi, barrel.Position.Y);
        }
        Assert.InRange(lo, -0.41f, -0.35f);
        Assert.InRange(hi, -0.35f, -0.29f);
    }

    [Fact]
    public void Vents_bubble_only_near_the_camera()
    {
        var r = new Rig();
        r.fx.Vent(new Vector3(0, -10, 0));
        r.fx.Vent(new Vector3(100, -10, 0));
        r.cam.Position = new Vector3(0, -5, 0);
        // One second is less than the 1.4 s a bubble lives at least, so none has died of age
        // before the count.
        r.Frames(60);
        var ps = r.Live(r.fx.bub, out int n);
        // About 20 bursts of 2.2 bubbles a second, all from the near vent.
        Assert.InRange(n, 30, 60);
        for (int i = 0; i < n; i++) Assert.True(ps[i].position.X < 50);
    }

    [Fact]
    public void Flames_keep_a_steady_crowd_of_rising_fading_sprites()
    {
        var r = new Rig();
        var (outer, core) = Fx.MakeFire(new Node("torch", null, r.s), 1);
        // Two seconds are several lifetimes of a flame sprite, so births and deaths have evened
        // out by the time of the count.
        r.Frames(120);
        // Rate times mean life: about 70 * 0.4 and 50 * 0.24.
        Assert.InRange(outer.particleCount, 20, 38);
        Assert.InRange(core.particleCount, 8, 18);
        var ps = r.Live(outer, out int n);
        for (int i = 0; i < n; i++)
        {
            Assert.InRange(ps[i].velocity.Y, 0.49f, 0.7f);
            Assert.InRange(outer.CurrentColor(ps[i]).W, 0, 0.85f);
        }
        // A sprite with all of its life left is fully transparent, so flames fade in and do not
        // pop up.
        Assert.Equal(0f, outer.CurrentColor(new Particle { startColor = Vector4.One, startLifetime = 1, remainingLifetime = 1 }).W);
    }

    [Fact]
    public void The_smoke_column_fills_up_and_drifts_with_the_wind()
    {
        var r = new Rig();
        var ps = Fx.BigSmoke(new Vector3(0, 40, 0), new Node("world", null, r.s));
        // Two hundred frames of 0.1 s make 20 s, which gives the column time to fill.
        r.Frames(20 * 10, 0.1f);
        Assert.InRange(ps.particleCount, 70, 90);
        var buf = r.Live(ps, out int n);
        var mean = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            // Start speed 2..4 up a 12 degree cone.
            Assert.True(buf[i].velocity.Y > 1.95f);
            mean += buf[i].velocity / n;
        }
        // Averaging cancels the sideways spread of the cone and leaves the wind: about 2 m/s along
        // x and somewhat under 1 along z.
        Assert.InRange(mean.X, 1.7f, 2.3f);
        Assert.InRange(mean.Z, 0.6f, 1.1f);
    }

    [Fact]
    public void Smoke_and_glints_come_at_their_rates()
    {
        var r = new Rig();
        for (int i = 0; i < 600; i++)
        {
            r.fx.Smoke(Vector3.Zero, 0.5f, DT);
            r.fx.Glint(Vector3.Zero, DT);
        }
        // Ten seconds of calls: 40 * 0.5 and 6 a second; nothing has aged, so all are still there.
        Assert.InRange(r.Count(r.fx.smokeP), 160, 240);
        Assert.InRange(r.Count(r.fx.glint), 40, 80);
    }

    sealed class Near : IEqualityComparer<Vector3>
    {
        readonly float eps;
        public Near(float e) { eps = e; }
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors that count as equal must have the same hash, and with a tolerance no finer hash
        /// can promise that, so all share one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
