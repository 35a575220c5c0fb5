/*
 * Builds thirteen particle systems and one flat ring under the effects object, then serves as the
 * toolbox the burst operations draw on. Build has to run before any burst, because until then the
 * system fields are null and chipSize is empty. A burst picks random offsets and speeds with the
 * helpers at the end, then emits through Put or with its own EmitParams. Those set each particle's
 * lifetime, so the life given to Sys is only the system's default.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The effects manager: a fixed set of world-space particle systems made once, and short bursts fired into them
/// by game events. No system emits by itself; every particle is placed by one of the operations below.
public sealed partial class Fx : Behaviour
{
    public G g;
    public ParticleSystem drops, mist, bub, smokeP, sparkP, sandP, steamP, glint, hitP, chipsW, chipsC, leafP, heartP;
    public Node ring;
    public Material mRing;
    /// <summary>
    /// Starts past RING_LIFE, so no ring is in progress at first; Splash sets it to 0 to start one.
    /// </summary>
    public float ringT = 9;
    public readonly List<Lamp> lamps = new();
    public readonly List<Node> floaters = new();
    public readonly List<Vector3> floatBase = new();
    public readonly List<Vector3> vents = new();
    public float ventT;
    /// <summary>
    /// Base edge lengths per mesh system, filled by MeshSys. Chips and Leaves look their system up
    /// here and scale the size per particle, so a system made by plain Sys would throw there.
    /// </summary>
    public readonly Dictionary<ParticleSystem, Vector3> chipSize = new();
    public Node farB;
    public Vector3 farBPos, farBScale;
    /// <summary>
    /// As long as the particle cap Sys sets; a system given a higher maxParticles would no longer
    /// fit.
    /// </summary>
    public readonly Particle[] buf = new Particle[MAX];

    public const int MAX = 700;
    public const float RING_LIFE = 1.2f;

    /// Behaviour randomness for every burst (not the island's generator); tests may seed their own.
    public static Random rnd = Random.Shared;

    static readonly Vector3 UP = Vector3.UnitY;
    static readonly Vector4 WHITE = Vector4.One;

    public void Build(G game)
    {
        g = game;
        drops = Sys("drops", new Vector4(0.85f, 0.97f, 1, 1), 1.05f, 1);
        mist = Sys("mist", new Vector4(0.9f, 0.98f, 1, 0.5f), 0.5f, 0.1f);
        bub = Sys("bub", new Vector4(0.8f, 0.97f, 1, 0.6f), 1.6f, -0.16f);
        smokeP = Sys("smoke", WHITE, 1.5f, -0.06f);
        steamP = Sys("steam", WHITE, 1.2f, -0.08f);
        sandP = Sys("sand", WHITE, 1.6f, 0.02f);

        // Smoke and steam swell from 0.3 to full size in the first 30% of life, then on to 1.3.
        // Sand keeps the shrinking curve from Sys.
        var puffSize = new Curve((0, 0.3f), (0.3f, 1), (1, 1.3f));
        smokeP.material = FxLook.Smoke(new Vector4(0.45f, 0.43f, 0.48f, 0.92f));
        smokeP.sizeOverLifetime = puffSize;
        steamP.material = FxLook.Smoke(new Vector4(1, 1, 1, 0.36f));
        steamP.sizeOverLifetime = puffSize;
        sandP.material = FxLook.Smoke(new Vector4(0.93f, 0.84f, 0.66f, 0.7f));

        sparkP = Sys("sparks", new Vector4(1, 0.85f, 0.4f, 1), 0.55f, 1.2f);
        sparkP.renderMode = ParticleRenderMode.Stretched;
        sparkP.velocityScale = 0.022f;
        sparkP.lengthScale = 1;
        sparkP.material = G.Mat(new Vector4(1, 0.8f, 0.3f, 1), 0, new Vector4(3, 2.16f, 0.66f, 3));

        glint = Sys("glint", new Vector4(1, 0.95f, 0.6f, 1), 0.6f, -0.3f);
        glint.material = FxLook.Glint();

        hitP = Sys("hit", WHITE, 0.35f, 0);
        hitP.renderMode = ParticleRenderMode.Stretched;
        hitP.velocityScale = 0.05f;
        hitP.material = G.Mat(WHITE, 0, new Vector4(2, 2, 2, 2));

        chipsW = MeshSys("chips_wood", G.SharedMat("fx_chip", G.Hex("#D9A05B"), 0.1f), 1, new Vector3(0.09f, 0.03f, 0.05f));
        chipsC = MeshSys("chips_crys", G.SharedMat("fx_shard", G.Hex("#7FF6FF"), 0.8f, new Vector4(0.3f, 1.14f, 1.2f, 1.2f)), 1,
            new Vector3(0.05f, 0.1f, 0.05f));
        leafP = MeshSys("leaves", G.SharedMat("fx_leaf", G.Hex("#4FBF8B"), 0), 0.12f, new Vector3(0.14f, 0.012f, 0.09f));
        // Lowers the cap of MAX that Sys has just set, so this must follow MeshSys.
        leafP.maxParticles = 400;

        heartP = Sys("hearts", new Vector4(1, 0.45f, 0.6f, 1), 1.2f, -0.25f);
        heartP.material = FxLook.Heart();

        mRing = FxLook.Ring();
        // Turned 90 degrees about X so the upright quad lies flat on the water.
        ring = G.Prim(PrimKind.Quad, Node, Vector3.Zero, Vector3.One, mRing, new Vector3(90, 0, 0));
        ring.Name = "splash_ring";
        NoShadows(ring);
        // Hidden until the first Splash activates it.
        ring.SetActive(false);
    }

    /// A simple particle system "fx_" + n under the effects object, drawn with its own copy of the drop sprite.
    public ParticleSystem Sys(string n, Vector4 c, float life, float grav)
    {
        var node = new Node("fx_" + n, Node);
        var ps = node.Add(new ParticleSystem());
        ps.Stop(true);
        ps.startLifetime = life;
        ps.gravityModifier = grav;
        ps.maxParticles = MAX;
        ps.startColor = c;
        // Bubbles grow from half to full size; the others shrink to a fifth unless the caller
        // replaces the curve afterwards.
        ps.sizeOverLifetime = n == "bub" ? Curve.Line(0.5f, 1) : Curve.Line(1, 0.2f);
        ps.material = FxLook.Drop();
        ps.Play();
        return ps;
    }

    /// Tumbling cube particles (chips, shards, leaves) sharing one material.
    public ParticleSystem MeshSys(string n, Material mat, float grav, Vector3 size)
    {
        var ps = Sys(n, WHITE, 1.4f, grav);
        ps.renderMode = ParticleRenderMode.Mesh;
        ps.mesh = Primitives.Get(PrimKind.Cube);
        ps.material = mat;
        // Full size for three quarters of life, then down to nothing, so pieces don't vanish
        // abruptly.
        ps.sizeOverLifetime = new Curve((0, 1), (0.75f, 1), (1, 0));
        ps.spinMin = new Vector3(-7, -5, -7);
        ps.spinMax = new Vector3(7, 5, 7);
        chipSize[ps] = size;
        return ps;
    }

    static void NoShadows(Node n)
    {
        var r = n.Get<MeshRenderer>();
        if (r != null) { r.castShadows = false; r.receiveShadows = false; }
    }

    // ---- random helpers (the shared behaviour source) ----

    static float R() => rnd.NextSingle();
    static float Range(float a, float b) => a + (b - a) * rnd.NextSingle();

    /// <summary>
    /// Uniform point in the unit ball: draws from the enclosing cube until one falls inside, about
    /// two tries on average. The number of random draws therefore varies from call to call.
    /// </summary>
    static Vector3 InSphere()
    {
        while (true)
        {
            var v = new Vector3(R() * 2 - 1, R() * 2 - 1, R() * 2 - 1);
            if (v.LengthSquared() <= 1) return v;
        }
    }

    static Vector3 OnSphere()
    {
        while (true)
        {
            var v = new Vector3(R() * 2 - 1, R() * 2 - 1, R() * 2 - 1);
            float l = v.LengthSquared();
            // Points within 0.01 of the centre are redrawn too, which keeps the division well away
            // from zero.
            if (l > 1e-4f && l <= 1) return v / MathF.Sqrt(l);
        }
    }

    /// The direction normalised, or zero when it is too short to have one (never NaN).
    public static Vector3 Dir(Vector3 d)
    {
        // With a zero result, bursts such as Sparks and Hit simply lose their aim and keep the
        // random spread.
        if (!Mathx.Finite(d)) return Vector3.Zero;
        return Mathx.SafeNorm(d, 0.00001f);
    }

    /// <summary>
    /// Sets neither colour nor rotation; Smoke, Chips, Leaves and Pop need those and fill their own
    /// EmitParams.
    /// </summary>
    static void Put(ParticleSystem ps, Vector3 pos, Vector3 vel, float size, float life)
    {
        var e = new EmitParams { position = pos, velocity = vel, startSize = size, startLifetime = life };
        ps.Emit(e);
    }
}
