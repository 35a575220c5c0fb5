using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// A rocket's explosion, and also its smoke trail and launch back-blast. Every boom owns one smoke emitter; a full
/// explosion adds timed parts animated here each frame: flipbook billboards (with the atlas) or fireballs, a flash,
/// a shockwave, a ring on the water and a light. Under water only the shockwave, the ring and a dimmer light play.
/// Booms are pooled: one that has played out goes quiet and waits for the next rocket, its parts and materials kept.
public sealed partial class Boom : Behaviour
{
    /// One flipbook billboard.
    public sealed class Flip
    {
        public Node t;
        public Material m;
        public Vector3 off;
        public float delay, life, size, roll, rise;
    }

    /// One fireball. The seeded layout is kept at unit scale; Go scales it.
    public sealed class Puff
    {
        public Node t;
        public Material m;
        public Vector3 dir;
        public float delay, size, life, rise, reach;
    }

    public readonly List<Flip> flips = new();
    public readonly List<Puff> puffs = new();
    /// Every material this boom made.
    public readonly List<Material> mats = new();
    public Node wave, ring, flash;
    public Material mWave, mRing, mFlash;
    public ParticleSystem smoke;
    public Light lamp;
    /// Seconds since Go; −1 before.
    public float age = -1;
    public Vector3 at;
    public G g;
    /// Set by the caller before Go.
    public bool underwater;
    public float scale = 1;
    public bool trailOnly;
    /// Seconds left before the boom goes back to the pool; −1 while none is set.
    public float endT = -1;
    /// Smoke draws from the ordinary source, so the seeded draws of the world stay the same.
    public Random rnd = Random.Shared;

    public const float LIFE = 4.5f;
    public const int SMOKE_MAX = 600;
    public const int FLIP_FRAMES = 64;
    /// After the ordinary blended things and the smoke (queue 0).
    public const int FIRE_QUEUE = 10;
    /// The layout generator's seed: every explosion has the same shape.
    public const int LAYOUT_SEED = 3;
    // Flipbook table: offset, size, delay, roll, life, rise.
    static readonly (Vector3 off, float size, float delay, float roll, float life, float rise)[] FLIPS =
    {
        (new Vector3(0, 1.5f, 0), 8.6f, 0, 0, 2.5f, 0.55f),
        (new Vector3(-1.9f, 1.2f, 0.5f), 5.2f, 0.07f, 50, 2.1f, 0.8f),
        (new Vector3(1.9f, 1.6f, -0.4f), 5.6f, 0.11f, -75, 2.2f, 0.75f),
        (new Vector3(0.2f, 3.1f, 0.2f), 4.8f, 0.19f, 165, 2.0f, 1.1f),
    };
    static readonly Vector4 FLASH_COL = new(1, 0.82f, 0.5f, 1);
    static readonly Vector4 LAMP_COL = new(1, 0.62f, 0.3f, 1);

    /// Sphere meshes shared by every boom: 3 subdivisions give the 1,280 triangles of the fireballs and the wave,
    /// 2 the 320 of the flash.
    public static Mesh ico3, ico2;
    static Material smokeMat;
    static Texture atlas;
    static bool atlasTried;

    static readonly List<Boom> pool = new();
    static bool primed;

    /// Forgets the pooled booms of an old scene and the shared pieces, for a new game.
    public static void Reset()
    {
        pool.Clear();
        ico3 = ico2 = null;
        smokeMat = null;
        atlas = null;
        atlasTried = false;
        primed = false;
    }

    /// Once a game, when the bazooka comes to hand: an explosion drawn for a frame in front of the camera with
    /// every part at the end of its life (fully clear), so the shaders are ready before the first rocket bursts
    /// and its first frame does not stall.
    public static void Prime(G g)
    {
        var cam = g?.cam?.Node;
        if (primed || cam == null) return;
        primed = true;
        var b = Make(g, cam.Position + cam.Forward * 6, 1, false);
        foreach (var p in b.puffs)
        {
            p.m.SetFloat("_Age", 1);
            p.t.Position = b.at;
            p.t.LocalScale = Vector3.One;
            p.t.SetActive(true);
        }
        foreach (var f in b.flips)
        {
            f.m.SetFloat("_A", 0);
            f.t.SetActive(true);
        }
        b.mWave.SetFloat("_Age", 1);
        b.mRing.SetFloat("_Age", 1);
        b.mFlash.SetFloat("_K", 0);
        b.wave.SetActive(true);
        b.ring.SetActive(true);
        b.flash.SetActive(true);
        b.End(0.05f);
    }

    public bool Busy => Node != null && !Node.Destroyed && Node.ActiveSelf;
    public bool Full => wave != null;

    /// A boom ready at `at`: a free pooled one when there is one (with its explosion parts when it is to explode),
    /// else a new one. Its parts stay hidden until Go.
    public static Boom Make(G g, Vector3 at, float scale, bool trailOnly)
    {
        var scene = SceneOf(g);
        Boom b = null;
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            var c = pool[i];
            if (c.Node == null || c.Node.Destroyed || c.Node.Scene != scene)
            {
                pool.RemoveAt(i);
                continue;
            }
            if (c.Busy) continue;
            // A trail takes a boom without parts first, so the full ones stay for explosions.
            if (b == null || c.Full != b.Full && c.Full == !trailOnly) b = c;
        }
        if (b == null)
        {
            var n = new Node(trailOnly ? "RocketSmoke" : "Boom", null, scene);
            b = n.Add(new Boom());
            b.smoke = Smoke(n);
            pool.Add(b);
        }
        b.Node.Name = trailOnly ? "RocketSmoke" : "Boom";
        b.g = g;
        b.at = at;
        b.scale = scale;
        b.trailOnly = trailOnly;
        b.underwater = false;
        b.age = -1;
        b.endT = -1;
        b.Node.Position = at;
        b.Node.SetActive(true);
        b.smoke.Clear();
        if (!trailOnly && !b.Full) b.BuildParts();
        b.HideParts();
        return b;
    }

    static Scene SceneOf(G g) => g?.Node?.Scene ?? g?.player?.Node?.Scene ?? Scene.Current;

    /// Once the last smoke has faded: back to the pool after secs.
    public void End(float secs) => endT = MathF.Max(0, secs);

    void BuildParts()
    {
        ico3 ??= Ico(3);
        ico2 ??= Ico(2);
        var lay = new Random(LAYOUT_SEED);
        float R(float lo, float hi) => lo + (hi - lo) * lay.NextSingle();
        if (!atlasTried)
        {
            atlasTried = true;
            atlas = Assets.LoadTexture("Fx/boom_atlas");
        }
        if (atlas != null)
        {
            for (int i = 0; i < FLIPS.Length; i++)
            {
                var f = FLIPS[i];
                var m = new Material("Kelvane/Flipbook") { Name = "boom_flip", Transparent = true, ZWrite = false, DoubleSided = true, Queue = 3029 - i };
                m.SetTexture("_MainTex", atlas);
                m.SetFloat("_K", 1.12f);
                var t = Obj("blast" + i, Primitives.Get(PrimKind.Quad), m);
                flips.Add(new Flip { t = t, m = m, off = f.off, size = f.size, delay = f.delay, roll = f.roll, life = f.life, rise = f.rise });
            }
        }
        else
        {
            for (int i = 0; i < 9; i++)
            {
                // Drawn after the smoke: fire glows through its own soot rather than vanishing behind it.
                var m = new Material("Kelvane/Fireball") { Name = "boom_fire", Transparent = true, ZWrite = false, Queue = FIRE_QUEUE, HalfRes = true };
                m.SetFloat("_Seed", 7.31f * i);
                var p = new Puff { t = Obj("fire" + i, ico3, m), m = m };
                if (i == 0)
                {
                    p.dir = Vector3.UnitY;
                    p.size = 3;
                    p.life = 1.55f;
                    p.rise = R(0.5f, 1.2f);
                    m.SetFloat("_Disp", 0.42f);
                    m.SetFloat("_Freq", 1.8f);
                }
                else
                {
                    // Spread round by the golden angle.
                    float a = 2.39996f * i;
                    float x = MathF.Cos(a) * R(0.7f, 1), y = R(0.15f, 1), z = MathF.Sin(a) * R(0.7f, 1);
                    p.dir = Vector3.Normalize(new Vector3(x, y, z));
                    p.delay = R(0, 0.12f);
                    p.size = R(1.2f, 1.9f);
                    p.life = R(1.05f, 1.45f);
                    p.rise = R(0.5f, 1.2f);
                    p.reach = R(1.1f, 1.9f);
                    m.SetFloat("_Disp", 0.36f);
                    m.SetFloat("_Freq", 2.4f);
                }
                puffs.Add(p);
            }
        }
        mWave = new Material("Kelvane/Shockwave") { Name = "boom_wave", Transparent = true, ZWrite = false, DoubleSided = true };
        wave = Obj("wave", ico3, mWave);
        mFlash = FxLook.Glow(FLASH_COL, 1.6f, 0, 0);
        mFlash.Name = "boom_flash";
        mFlash.Queue = FIRE_QUEUE + 1;
        flash = Obj("flash", ico2, mFlash);
        mRing = new Material("Kelvane/BoomRing") { Name = "boom_ring", Transparent = true, ZWrite = false, DoubleSided = true };
        ring = Obj("ring", Primitives.Get(PrimKind.Quad), mRing);
        ring.LocalEuler = new Vector3(90, 0, 0);
        var ln = new Node("lamp", Node);
        lamp = ln.Add(new Light { kind = LightKind.Point, range = 15, color = LAMP_COL, intensity = 0, shadows = false });
    }

    /// An inactive child part that casts no shadow; its material is the boom's.
    public Node Obj(string n, Mesh mesh, Material mat)
    {
        var t = new Node(n, Node);
        t.Add(new MeshRenderer(mesh, mat) { castShadows = false, receiveShadows = false });
        t.SetActive(false);
        mats.Add(mat);
        return t;
    }

    void HideParts()
    {
        foreach (var f in flips) f.t.SetActive(false);
        foreach (var p in puffs) p.t.SetActive(false);
        wave?.SetActive(false);
        flash?.SetActive(false);
        ring?.SetActive(false);
        if (lamp != null)
        {
            lamp.intensity = 0;
            lamp.Enabled = false;
        }
    }

    /// The boom's own smoke emitter: world space, fed only by Emit, soft puffs that drift up and slow quickly.
    public static ParticleSystem Smoke(Node parent)
    {
        var n = new Node("smoke", parent);
        var ps = n.Add(new ParticleSystem());
        ps.Stop(true);
        ps.maxParticles = SMOKE_MAX;
        ps.gravityModifier = -0.05f;
        ps.sizeOverLifetime = new Curve((0, 0.45f), (0.35f, 1), (1, 1.35f));
        ps.colorOverLifetime = new Gradient(new[] { (0f, Vector3.One) }, new[] { (0f, 0f), (0.08f, 1f), (0.55f, 0.85f), (1f, 0f) });
        ps.speedLimit = 0.4f;
        ps.dampen = 0.08f;
        if (smokeMat == null)
        {
            smokeMat = FxLook.Smoke(Vector4.One);
            smokeMat.Name = "boom_smoke";
        }
        ps.material = smokeMat;
        ps.sortByDistance = true;
        // Point-blank, each puff fills much of the screen and there are a hundred of them: thinned early there,
        // unchanged from afar.
        ps.thinCover = 0.15f;
        ps.halfRes = true;
        ps.Play();
        return ps;
    }

    /// One smoke particle.
    public void Emit(Vector3 p, Vector3 v, float size, float life, Vector4 c)
    {
        if (smoke == null) return;
        smoke.Emit(new EmitParams { position = p, velocity = v, startSize = size, startLifetime = life, startColor = c, rotation = 360 * rnd.NextSingle() });
    }

    float R01() => rnd.NextSingle();

    Vector3 InBall()
    {
        while (true)
        {
            var v = new Vector3(R01() * 2 - 1, R01() * 2 - 1, R01() * 2 - 1);
            if (v.LengthSquared() <= 1) return v;
        }
    }

    Vector3 OnBall()
    {
        while (true)
        {
            var v = new Vector3(R01() * 2 - 1, R01() * 2 - 1, R01() * 2 - 1);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1) return v / MathF.Sqrt(l);
        }
    }

    /// The rocket's smoke trail: two puffs at p drifting back.
    public void Trail(Vector3 p, Vector3 back)
    {
        for (int i = 0; i < 2; i++)
            Emit(p + InBall() * 0.05f, back * 0.6f + InBall() * 0.25f + new Vector3(0, 0.2f, 0),
                0.35f + 0.25f * R01(), 1.2f + 0.6f * R01(), new Vector4(0.86f, 0.86f, 0.9f, 0.8f));
    }

    /// Launch smoke blown out behind the tube and a little at the muzzle; bubbles instead under water.
    public void Backblast(Vector3 rear, Vector3 muzzle, Vector3 fwd)
    {
        var fx = g?.fx;
        if (fx != null && fx.SurfaceY(rear) > rear.Y)
        {
            fx.Bubbles(rear, 40, 0.4f);
            return;
        }
        for (int i = 0; i < 26; i++)
        {
            float k = 0.1f + 0.4f * R01();
            float s = 2.5f + 3 * R01();
            Emit(rear - fwd * k, InBall() * 1.2f - fwd * s, 0.5f + 0.6f * R01(), 1.1f + 0.8f * R01(), new Vector4(0.9f, 0.88f, 0.85f, 0.85f));
        }
        for (int i = 0; i < 10; i++)
        {
            float s = 1 + 1.5f * R01();
            Emit(muzzle + fwd * 0.1f, fwd * s + InBall() * 0.6f, 0.3f + 0.3f * R01(), 0.8f + 0.5f * R01(), new Vector4(0.95f, 0.9f, 0.85f, 0.7f));
        }
    }

    /// Starts the explosion.
    public void Go()
    {
        age = 0;
        Node.Position = at;
        if (!Full) BuildParts();
        if (!underwater)
        {
            foreach (var f in flips) f.t.SetActive(true);
            foreach (var p in puffs) p.t.SetActive(true);
            flash.SetActive(true);
        }
        wave.SetActive(true);
        bool nearSea = MathF.Abs(at.Y) < 3;
        ring.SetActive(nearSea);
        if (nearSea)
        {
            ring.Position = new Vector3(at.X, 0.03f, at.Z);
            ring.LocalScale = new Vector3(26 * scale);
        }
        lamp.Enabled = true;
        if (!underwater)
            for (int i = 0; i < 70; i++)
            {
                var d = OnBall();
                float k = R01(), s = 3 + 5 * R01();
                var e = new Vector3(d.X, 0.1f + 0.8f * MathF.Abs(d.Y), d.Z);
                var c = Vector4.Lerp(new Vector4(0.24f, 0.2f, 0.22f, 0.95f), new Vector4(0.45f, 0.38f, 0.36f, 0.9f), R01());
                Emit(at + e * k * 1.5f, e * s + new Vector3(0, 1.5f, 0), 1.1f + 1.4f * R01(), 2 + 1.6f * R01(), c);
            }
        endT = LIFE;
        Step(0);
    }

    public override void Update() => Step(Time.deltaTime);

    /// Animates the parts for a frame of dt seconds and hands the boom back to the pool when its time is up.
    public void Step(float dt)
    {
        if (dt < 0 || !float.IsFinite(dt)) return;
        if (endT >= 0)
        {
            endT -= dt;
            if (endT < 0)
            {
                Quiet();
                return;
            }
        }
        if (age < 0) return;
        age += dt;
        float a = age;
        if (!underwater) Fire(a, dt);
        float w = a / 0.55f;
        wave.SetActive(w < 1);
        if (w < 1)
        {
            wave.LocalScale = new Vector3(1 + Out3(w) * (underwater ? 14 : 22));
            mWave.SetFloat("_Age", w);
            mWave.SetFloat("_Under", underwater ? 1 : 0);
        }
        if (ring.ActiveSelf)
        {
            float r = a / 1.6f;
            if (r >= 1) ring.SetActive(false);
            else mRing.SetFloat("_Age", Math.Clamp(r, 0, 1));
        }
        lamp.Node.Position = at + new Vector3(0, 1.5f, 0);
        lamp.intensity = MathF.Exp(-3.5f * a) * (underwater ? 2.5f : 4.5f);
        if (lamp.intensity < 0.01f) lamp.Enabled = false;
    }

    void Fire(float a, float dt)
    {
        for (int i = 0; i < puffs.Count; i++)
        {
            var p = puffs[i];
            float d = a - p.delay;
            if (d < 0)
            {
                p.t.LocalScale = Vector3.Zero;
                continue;
            }
            float c = d / p.life;
            p.t.SetActive(c < 1);
            if (c >= 1) continue;
            p.t.Position = at + p.dir * (p.reach * scale) * Out3(d / 0.35f) + new Vector3(0, p.rise * scale * d, 0);
            p.t.LocalScale = new Vector3(p.size * scale * (0.12f + 0.88f * Out3(d / 0.24f)) * (1 + 0.3f * c));
            p.m.SetFloat("_Age", MathF.Pow(c, 0.85f));
        }
        var cam = Scene.Current?.MainCamera?.Node ?? g?.cam?.Node;
        for (int i = 0; i < flips.Count; i++)
        {
            var f = flips[i];
            float ft = a - f.delay, b = ft / f.life;
            bool on = ft >= 0 && b < 1;
            f.t.SetActive(on);
            if (!on) continue;
            f.t.Position = at + f.off * scale + new Vector3(0, f.rise * scale * ft, 0);
            var fwd = cam != null ? cam.Forward : Vector3.UnitZ;
            f.t.Rotation = Mathx.LookRotation(fwd, Vector3.UnitY) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, f.roll * Mathx.Deg);
            f.t.LocalScale = new Vector3(f.size * scale);
            f.m.SetFloat("_Frame", (FLIP_FRAMES - 1) * MathF.Pow(b, 0.9f));
            f.m.SetFloat("_A", 1 - Math.Clamp((b - 0.85f) / 0.15f, 0, 1));
        }
        float q = a / 0.42f;
        flash.SetActive(q < 1);
        if (q < 1)
        {
            flash.Position = at + new Vector3(0, 0.4f, 0);
            flash.LocalScale = new Vector3(6 * scale * Out3(q / 0.15f) * (1 - 0.4f * q));
            mFlash.SetFloat("_K", 0.85f * (1 - q) * (1 - q));
        }
        if (a < 0.7f && dt > 0)
            for (int i = 0; i < 2; i++)
            {
                var d = OnBall();
                var u = new Vector3(d.X, MathF.Abs(d.Y), d.Z);
                Emit(at + new Vector3(0, 1 + 2 * a, 0) + u * 1.2f, u * 1.5f + new Vector3(0, 2, 0), 1.2f + R01(), 2.2f, new Vector4(0.28f, 0.24f, 0.26f, 0.9f));
            }
    }

    // Played out: hidden and cleared, ready for the next rocket.
    void Quiet()
    {
        age = -1;
        endT = -1;
        HideParts();
        smoke?.Clear();
        Node.SetActive(false);
    }

    /// Ease-out 1 − (1 − x)³ on x clamped to [0, 1].
    public static float Out3(float x)
    {
        x = Math.Clamp(x, 0, 1);
        float u = 1 - x;
        return 1 - u * u * u;
    }
}
