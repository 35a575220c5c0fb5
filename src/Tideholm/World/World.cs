using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Builds the island once at start-up and keeps the named places and spot lists the managers built after it
/// read to place themselves. What runs each frame lives in behaviours of its own: the terrain's colliders
/// (`Colliders`) and the fish schools (`Fish`).
public sealed partial class World : Behaviour
{
    public G g;
    public Node root;
    public Node terrainRoot;
    public Node propRoot;
    /// The terrain's colliders, made as things come near.
    public Colliders colliders;

    // On the world's own object, so it lives and steps with the world; a chunk made before any build needs it too.
    Colliders MakeColliders()
    {
        var at = Node ?? root;
        return colliders ??= at != null ? at.Add(new Colliders()) : new Colliders();
    }

    // Scene layers, for drawing distance and ray-cast masks.
    public const int L_SMALL = 9;
    public const int L_MID = 10;
    public const int L_TREE = 11;
    public const int L_DEBRIS = 12;
    public const int L_PLAYER = 13;
    public const int L_DYN = 14;

    public readonly List<Node> palms = new();
    public readonly List<Node> bushes = new();
    public readonly List<Node> ferns = new();
    public readonly List<Node> clams = new();
    public readonly List<Node> crystalDeco = new();
    public readonly List<Node> cliffs = new();
    public readonly List<Vector3> gardens = new();
    public readonly List<Vector3> crateSpots = new();
    public readonly List<Vector3> wreckCrates = new();
    public readonly List<Vector3> barrelSpots = new();
    public readonly List<Vector3> coconutSpots = new();
    public readonly List<Vector3> perchSpots = new();
    public Vector3 wreckPos;
    public Vector3 parrotPerch;
    public readonly List<Node> floatBarrels = new();
    public Vector3 dockLand;
    public Vector3 dockEnd;
    public Vector3 boatSpot;
    public Vector3 spawn;
    public Vector3 benchSpot;
    public Vector3 chestGoldSpot;
    public Vector3 templeFront;
    public Vector3 templePos;
    /// Degrees.
    public float dockYaw;
    /// Degrees.
    public float templeYaw;
    public Node lava;
    public float lavaY;
    public readonly List<Vector3> logSpots = new();
    public readonly List<Vector3> scrapSpots = new();
    public readonly List<Vector3> crystalSpots = new();
    public readonly List<Vector3> chestSpots = new();
    public readonly List<Vector3> ventSpots = new();
    public readonly List<Vector3> sharkHomes = new();
    /// Discs (x, z, radius, 0) in which scatter may not place anything.
    public readonly List<Vector4> keepOut = new();
    /// The island's one random source: every island builder draws from it, in build order.
    public readonly Rng rnd = new(1234);
    public readonly List<School> schools = new();
    /// The smoke column over the crater (a particle system once effects exist).
    public ParticleSystem volcanoSmoke;

    // Ground palette.
    public static readonly Vector4 SAND = C("#F3D7A6");
    public static readonly Vector4 SAND_WET = C("#E2C08E");
    public static readonly Vector4 SEABED = C("#E6CB95");
    public static readonly Vector4 SEABED_D = C("#C7B68A");
    public static readonly Vector4 ALGAE = C("#9CC08A");
    public static readonly Vector4 GRASS = C("#6CCB76");
    public static readonly Vector4 GRASS2 = C("#45A862");
    public static readonly Vector4 GRASS3 = C("#93D97E");
    public static readonly Vector4 ROCK = C("#8E86B8");
    public static readonly Vector4 ROCK2 = C("#7A72A6");
    public static readonly Vector4 ASH = C("#5D546E");
    public static readonly Vector4 BASALT = C("#3C3449");
    public static readonly Vector4 HOT = C("#7A3A3A");

    /// One fish school circling above the sea floor.
    public sealed class School
    {
        public Node[] f;
        public Vector3 c;
        public Vector3 home;
        public Vector3 off;
        public float r;
        public float sp;
        public float ph;
        public float y;
        public float scare;
        public float near;
    }

    /// Seconds the last build took: terrain alone, and everything.
    public double terrainSecs, buildSecs;

    public static Vector4 C(string h) => G.Hex(h);

    public float R() => (float)rnd.NextDouble();
    public float R(float a, float b) => a + (b - a) * R();

    public void Build(G game)
    {
        var clock = Stopwatch.StartNew();
        g = game;
        var scene = Node?.Scene ?? Scene.Current;
        root = new Node("World", null, scene);
        terrainRoot = new Node("Terrain", root);
        propRoot = new Node("Props", root);
        MakeColliders();

        BuildTerrain();
        terrainSecs = clock.Elapsed.TotalSeconds;

        BuildVolcano();
        BuildDock();
        BuildTemple();
        BuildWreck();
        Scatter();
        BuildFish();

        // The player appears at the spawn point right after the build: it must have ground under it at once.
        EnsureColliders(spawn != Vector3.Zero ? spawn : Geo.DockLand(), SPAWN_COLLIDER_R);

        var cam = scene.MainCamera;
        if (cam != null)
        {
            Array.Clear(cam.layerCull);
            cam.layerCull[L_SMALL] = 85;
            cam.layerCull[L_MID] = 190;
            // Small decoration casts no shadow: it costs the shadow pass much and shows little.
            cam.shadowLayerCull[L_SMALL] = -1;
        }
        else Log.Warn("[TH] world: no main camera, small and mid-size props will not be culled by distance");

        buildSecs = clock.Elapsed.TotalSeconds;
        Log.Info("[TH] " + string.Format(CultureInfo.InvariantCulture, "WORLD terrain {0:F2}s, all {1:F2}s, props missing: {2}",
            terrainSecs, buildSecs, PropsMissing()));
    }

    // Prop models that had to be built in code, joined with ",".
    static string PropsMissing() => string.Join(",", Props.Missing);

    public void BuildVolcano()
    {
        lavaY = Geo.CraterFloorY + 1.4f;
        var centre = new Vector3(Geo.VOLCANO.X, lavaY, Geo.VOLCANO.Z);

        lava = new Node("Lava", root) { LocalPosition = centre };
        lava.Add(new MeshRenderer(Disk(15, 48), new Material("Island/Lava") { Name = "Lava" }) { castShadows = false });

        var light = new Node("LavaLight", root) { LocalPosition = centre + new Vector3(0, 6, 0) };
        light.Add(new Light { kind = LightKind.Point, range = 45, intensity = 2.2f, color = new Vector4(1, 0.5f, 0.2f, 1) });

        volcanoSmoke = BigSmoke(centre + new Vector3(0, 3, 0), root);

        keepOut.Add(new Vector4(Geo.VOLCANO.X, Geo.VOLCANO.Z, 24, 0));
        for (int i = 0; i < 4; i++) crystalSpots.Add(AroundVolcano(17.5f, 0.6f + 1.57f * i));
        chestSpots.Add(AroundVolcano(16, 2.9f));
        for (int i = 0; i < 5; i++)
        {
            float r = 40 + 30 * R();
            scrapSpots.Add(AroundVolcano(r, 0.2f + 1.26f * i));
        }
    }

    static Vector3 AroundVolcano(float r, float ang) =>
        Geo.Ground(Geo.VOLCANO.X + r * MathF.Cos(ang), Geo.VOLCANO.Z + r * MathF.Sin(ang));

    static ParticleSystem BigSmoke(Vector3 p, Node parent) => Fx.BigSmoke(p, parent);

    /// A flat disc of radius rad in the x-z plane, facing up: a centre vertex and a fan of seg triangles.
    public static Mesh Disk(float rad, int seg)
    {
        seg = Math.Max(3, seg);
        var v = new Vector3[seg + 2];
        var uv = new Vector2[seg + 2];
        var idx = new int[seg * 3];
        uv[0] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i <= seg; i++)
        {
            float a = MathF.Tau * i / seg;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            v[i + 1] = new Vector3(rad * c, 0, rad * s);
            uv[i + 1] = new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s);
        }
        for (int i = 0; i < seg; i++)
        {
            idx[i * 3] = 0;
            idx[i * 3 + 1] = i + 2;
            idx[i * 3 + 2] = i + 1;
        }
        var m = new Mesh { Name = "Disk", vertices = v, uv = uv, indices = idx };
        m.RecalculateNormals();
        m.Changed();
        return m;
    }
}
