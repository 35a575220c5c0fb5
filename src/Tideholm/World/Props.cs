using System.Globalization;
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Every static model of the island, by name. A model asset of that name is copied and given the game's shared
/// materials; without one, a model of the same name is built in code in the island palette, with the same named
/// child markers, so the game plays the same with or without art.
public static partial class Props
{
    /// Every name asked for, with its loaded model, or null when it was missing (misses are cached too).
    public static readonly Dictionary<string, Node> cache = new();
    /// Names already found missing.
    public static readonly HashSet<string> missing = new();
    /// The same names in the order found (joined into the world's build log line).
    public static readonly List<string> Missing = new();

    /// Where model assets come from: a name such as "Props/palm_a" to a template hierarchy (kept inactive by
    /// whoever made it), or null. The engine reads no model files, so by default nothing is found.
    public static Func<string, Node> loader = ReadModel;

    static readonly string[] MODEL_EXT = { ".glb", ".gltf", ".obj", ".fbx" };
    static bool toldNoReader;

    /// The start state: nothing looked up, nothing missing, models read from files.
    public static void Reset()
    {
        cache.Clear();
        missing.Clear();
        Missing.Clear();
        kits.Clear();
        loader = ReadModel;
        toldNoReader = false;
    }

    static Node ReadModel(string asset)
    {
        if (!toldNoReader && Assets.Find(asset, MODEL_EXT) != null)
        {
            toldNoReader = true;
            Log.Info("[TH] props: model files are not read; " + asset + " and the rest are built in code");
        }
        return null;
    }

    public static Node Load(string name)
    {
        name ??= "";
        if (cache.TryGetValue(name, out var m)) return m;
        try { m = loader?.Invoke("Props/" + name); }
        catch (Exception e)
        {
            Log.Warn("[TH] props: cannot load " + name + ": " + e.Message);
            m = null;
        }
        cache[name] = m;
        if (m == null && missing.Add(name)) Missing.Add(name);
        return m;
    }

    public static bool Has(string name) => Load(name) != null;

    /// Places the model `name` under `parent` at world position `pos`, turned `yaw` degrees about the vertical,
    /// scaled uniformly. collide: 0 none, 1 convex mesh colliders, 2 exact mesh colliders (a code-built model
    /// keeps the colliders of its solid parts). A layer other than 0 is given to every object in it.
    public static Node Make(string name, Node parent, Vector3 pos, float yaw, float scale = 1, int collide = 0, int layer = 0)
    {
        name ??= "";
        var model = Load(name);
        Node o;
        if (model != null)
        {
            o = Copy(model, parent, true);
            o.Name = name;
            bool byName = name is "kelp" or "seaweed" or "fern" or "flowers" || name.StartsWith("bush", StringComparison.Ordinal);
            bool cast = Size(name) * scale > 1.6f;
            var rs = new List<MeshRenderer>();
            o.GetAllInChildren(rs);
            foreach (var r in rs)
            {
                bool sway = byName || InSway(r.Node, o);
                var src = r.material;
                r.material = src == null ? Shade("Rock", GREY, sway) : Shade(src.Name, MainColour(src), sway);
                r.castShadows = cast;
                r.receiveShadows = true;
                if (collide > 0 && r.mesh != null) r.Node.Add(new MeshCollider(r.mesh) { convex = collide == 1 });
            }
        }
        else
        {
            o = Stand(name, parent, collide);
            // Small code-built props cast no shadow either: hundreds of them would fill the shadow pass for little.
            if (Size(name) * scale <= 1.6f)
            {
                var rs = new List<MeshRenderer>();
                o.GetAllInChildren(rs);
                foreach (var r in rs) r.castShadows = false;
            }
        }

        o.Position = pos;
        o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathx.Deg);
        o.LocalScale = new Vector3(scale);
        if (layer != 0) SetLayer(o, layer);
        return o;
    }

    static readonly Vector4 GREY = new(0.5f, 0.5f, 0.5f, 1);

    static Vector4 MainColour(Material m) => m.Has("_Color") ? m.GetColor("_Color") : m.Color;

    static void SetLayer(Node n, int layer)
    {
        n.Layer = layer;
        foreach (var c in n.Children) SetLayer(c, layer);
    }

    // A template's own activation is not copied: templates are kept inactive so they never draw.
    static Node Copy(Node src, Node parent, bool root)
    {
        var n = new Node(src.Name, parent)
        {
            Tag = src.Tag, Layer = src.Layer,
            LocalPosition = src.LocalPosition, LocalRotation = src.LocalRotation, LocalScale = src.LocalScale,
        };
        foreach (var c in src.Components)
            if (c is MeshRenderer r)
                n.Add(new MeshRenderer(r.mesh, r.material)
                {
                    castShadows = r.castShadows, receiveShadows = r.receiveShadows, Enabled = r.Enabled,
                    lods = r.lods, lodDistances = r.lodDistances, shadowMesh = r.shadowMesh,
                });
        foreach (var ch in src.Children) Copy(ch, n, false);
        if (!root && !src.ActiveSelf) n.SetActive(false);
        return n;
    }

    /// The shared material for a model material named `raw` with colour `src`: the look is chosen by name.
    public static Material Shade(string raw, Vector4 src, bool sway = false)
    {
        string n = (raw ?? "").Replace(" (Instance)", "");
        int dot = n.IndexOf('.');
        if (dot > 0) n = n[..dot];
        float gloss = 0, amt = 0;
        Vector4? em = null;
        switch (n)
        {
            case "Iron": gloss = 0.55f; break;
            case "Rust": gloss = 0.1f; break;
            case "Gold": gloss = 0.75f; em = new Vector4(0.21f, 0.132f, 0, 0.6f); break;
            case "Lava": em = new Vector4(1.6f, 0.672f, 0.16f, 1.6f); break;
            case "Leaf": case "LeafDark": amt = sway ? 0.035f : 0; break;
            case "Kelp": amt = 0.045f; break;
            case "Jelly": gloss = 0.6f; em = new Vector4(0.8f * src.X, 0.8f * src.Y, 0.8f * src.Z, 0.8f); break;
            case "Pearl": gloss = 0.9f; em = new Vector4(0.25f, 0.23f, 0.2f, 1); break;
            case "Crystal": gloss = 0.8f; em = new Vector4(0.275f, 1.045f, 1.1f, 1.1f); break;
            case "CrystalPink": gloss = 0.8f; em = new Vector4(1, 0.35f, 0.75f, 1); break;
        }
        if (n.StartsWith("Glow", StringComparison.Ordinal)) em = new Vector4(1.1f * src.X, 1.1f * src.Y, 1.1f * src.Z, 1.1f);
        if (sway && amt == 0) amt = 0.03f;
        string key = "p_" + n + "_" + Hex6(src) + (amt > 0 ? "_s" : "");
        return G.SharedMat(key, new Vector4(src.X, src.Y, src.Z, 1), gloss, em, amt);
    }

    static string Hex6(Vector4 c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255);
        return B(c.X).ToString("X2", CultureInfo.InvariantCulture) + B(c.Y).ToString("X2", CultureInfo.InvariantCulture)
            + B(c.Z).ToString("X2", CultureInfo.InvariantCulture);
    }

    /// A code-built model's material: the shared "sb_" + k.
    public static Material M(string k, string hex, float gloss = 0, Vector4? em = null, float sway = 0) =>
        G.SharedMat("sb_" + k, G.Hex(hex), gloss, em, sway);

    /// Whether t, or a parent of it below root, is a part that moves in the wind.
    public static bool InSway(Node t, Node root)
    {
        for (var n = t; n != null && n != root; n = n.Parent)
        {
            string s = n.Name ?? "";
            if (s.StartsWith("fronds", StringComparison.Ordinal) || s.StartsWith("kelp", StringComparison.Ordinal)
                || s.StartsWith("leaves", StringComparison.Ordinal)) return true;
        }
        return false;
    }

    static readonly string[] BIG_PREFIX = { "palm", "rock_c", "rock_d", "rock_e", "column", "wall", "lava_rock" };
    static readonly HashSet<string> BIG_NAME = new()
    {
        "cliff", "temple", "shipwreck", "arch", "statue_head", "dock", "hut", "kelp", "crystal_b",
    };

    /// Rough size class: 3 for big props, 1 for the rest (decides who casts shadows).
    public static float Size(string n)
    {
        n ??= "";
        foreach (var p in BIG_PREFIX) if (n.StartsWith(p, StringComparison.Ordinal)) return 3;
        return BIG_NAME.Contains(n) ? 3 : 1;
    }

    /// The first object in g's hierarchy (g first, inactive ones included) named `child` or `child` + "." + anything.
    public static Node Find(Node g, string child)
    {
        if (g == null || child == null) return null;
        string n = g.Name ?? "";
        if (n == child || (n.Length > child.Length && n[child.Length] == '.' && n.StartsWith(child, StringComparison.Ordinal)))
            return g;
        foreach (var c in g.Children)
        {
            var r = Find(c, child);
            if (r != null) return r;
        }
        return null;
    }

    /// The code-built model of `name` under `parent` at its local origin. Solid parts keep their colliders when
    /// `collide` > 0; every part casts and receives shadows.
    public static Node Stand(string name, Node parent, int collide)
    {
        name ??= "";
        foreach (var (k, hex, gloss, em, sway) in COMMON) Pal(k, hex, gloss, em, sway);
        var root = new Node(name, parent);
        foreach (var p in Kit(name)) Grow(p, root, collide);
        return root;
    }

    /// Every name that has a code-built model of its own.
    public static IReadOnlyList<string> Names => NAMES;

    // Shared by every copy of a model: parts, meshes and colliders are made once per name.
    static readonly Dictionary<string, List<Piece>> kits = new();

    static List<Piece> Kit(string name)
    {
        if (Array.IndexOf(NAMES, name) < 0) name = "";
        if (kits.TryGetValue(name, out var k)) return k;
        k = Build(name);
        kits[name] = k;
        return k;
    }

    static void Grow(Piece p, Node parent, int collide)
    {
        // A part that is only a collider is left out when nothing should collide.
        if (p.mesh == null && p.col != null && p.kids == null && collide <= 0) return;
        var n = new Node(p.name, parent) { LocalPosition = p.pos, LocalRotation = p.rot, LocalScale = p.scale };
        if (p.mesh != null)
            n.Add(new MeshRenderer(p.mesh, Mat(p.mat)) { castShadows = true, receiveShadows = true, lods = p.lods, lodDistances = p.lodDist });
        if (collide > 0 && p.col != null) n.Add(p.col.Make(p.mesh));
        if (p.kids != null) foreach (var c in p.kids) Grow(c, n, collide);
    }

    // The fallback palette. The common entries are made on every Stand call (cached after the first); the rest
    // only when a model that uses them is built.
    static readonly (string k, string hex, float gloss, Vector4? em, float sway)[] COMMON =
    {
        ("rock", "#8E86B8", 0, null, 0), ("rockd", "#5E5784", 0, null, 0), ("trunk", "#B9793F", 0, null, 0),
        ("leaf", "#4FBF8B", 0, null, 0.03f), ("wood", "#C68A4E", 0, null, 0), ("woodd", "#8A5530", 0, null, 0),
        ("stone", "#9FB7B0", 0, null, 0), ("stoned", "#6C8A88", 0, null, 0), ("gold", "#FFC83D", 0.7f, null, 0),
        ("crys", "#5CF2FF", 0.8f, new Vector4(0.25f, 0.95f, 1, 1), 0), ("iron", "#7F8C99", 0.5f, null, 0),
        ("rust", "#A0522D", 0, null, 0),
    };

    static readonly Dictionary<string, (string hex, float gloss, Vector4? em, float sway)> SPECIAL = new()
    {
        ["straw"] = ("#E6C36A", 0, null, 0), ["clam"] = ("#B07CFF", 0, null, 0), ["fern"] = ("#2F9A6E", 0, null, 0),
        ["kelp"] = ("#3E8E5A", 0, null, 0.045f), ["bush"] = ("#3FAF77", 0, null, 0.02f), ["bushc"] = ("#3FAF77", 0, null, 0.02f), ["flow"] = ("#FF4D6D", 0, null, 0),
        ["weed"] = ("#4FBF8B", 0, null, 0.04f), ["basalt"] = ("#3A3346", 0, null, 0),
        ["coral0"] = ("#FF7A59", 0, null, 0), ["coral1"] = ("#FF6FB5", 0, null, 0),
        ["coral2"] = ("#FFD94D", 0, null, 0), ["coral3"] = ("#B07CFF", 0, null, 0),
        ["pearl"] = ("#FFF6EA", 0.9f, new Vector4(0.25f, 0.23f, 0.2f, 1), 0),
    };

    // Thin sheets (fronds, blades, petals, thatch) are seen from both sides.
    static readonly HashSet<string> SHEETS = new() { "leaf", "fern", "kelp", "weed", "bush", "flow", "straw" };

    static Material Pal(string k, string hex, float gloss, Vector4? em, float sway)
    {
        var m = M(k, hex, gloss, em, sway);
        if (SHEETS.Contains(k)) m.DoubleSided = true;
        return m;
    }

    static Material Mat(string k)
    {
        foreach (var e in COMMON) if (e.k == k) return Pal(e.k, e.hex, e.gloss, e.em, e.sway);
        if (SPECIAL.TryGetValue(k, out var s)) return Pal(k, s.hex, s.gloss, s.em, s.sway);
        return Pal("rock", "#8E86B8", 0, null, 0);
    }

    /// One part of a code-built model: a child object with an optional mesh, collider and parts of its own.
    internal sealed class Piece
    {
        public string name;
        public Vector3 pos;
        public Quaternion rot = Quaternion.Identity;
        public Vector3 scale = Vector3.One;
        public Mesh mesh;
        public string mat;
        public Solid col;
        public List<Piece> kids;
        /// Coarser stand-ins for mesh and the distances they take over from (shared by every copy), or null.
        public Mesh[] lods;
        public float[] lodDist;

        public Piece(string name, Mesh mesh = null, string mat = null, Solid col = null)
        {
            this.name = name; this.mesh = mesh; this.mat = mat; this.col = col;
        }

        public Piece Add(Piece p) { (kids ??= new()).Add(p); return this; }
    }

    /// The collider of a solid part, in the part's own space.
    internal sealed class Solid
    {
        public enum K { Box, Sphere, Cylinder, Capsule, Hull }
        public K kind;
        public Vector3 c, size;
        public int dir = 1;
        /// The points a hull wraps; the part's own mesh when null.
        public Mesh hull;

        public static Solid Box(Vector3 c, Vector3 size) => new() { kind = K.Box, c = c, size = size };
        public static Solid Cyl(Vector3 c, float r, float h) => new() { kind = K.Cylinder, c = c, size = new Vector3(r, h, r) };
        public static Solid Ball(Vector3 c, float r) => new() { kind = K.Sphere, c = c, size = new Vector3(r) };
        public static Solid Caps(Vector3 c, float r, float h, int dir = 1) => new() { kind = K.Capsule, c = c, size = new Vector3(r, h, r), dir = dir };
        public static Solid Hull(Mesh m = null) => new() { kind = K.Hull, hull = m };

        public Collider Make(Mesh own) => kind switch
        {
            K.Box => new BoxCollider { center = c, size = size },
            K.Sphere => new SphereCollider { center = c, radius = size.X },
            K.Cylinder => new CylinderCollider { center = c, radius = size.X, height = size.Y },
            K.Capsule => new CapsuleCollider { center = c, radius = size.X, height = size.Y, direction = dir },
            _ => new MeshCollider(hull ?? own) { convex = true },
        };
    }

    static readonly string[] NAMES =
    {
        "hut", "log", "arch", "clam", "dock", "fern", "kelp", "palm_a", "palm_b", "palm_c", "bush_a", "bush_b",
        "rock_a", "rock_b", "rock_c", "rock_d", "rock_e", "cliff", "temple", "barrel", "column", "column_broken", "column_fallen",
        "flowers", "seaweed", "air_vent", "signpost", "campfire", "shipwreck", "crystal_a", "crystal_b", "iron_scrap",
        "chest_gold", "chest_wood", "torch_post", "lava_rock_a", "lava_rock_b", "statue_head", "wall_ruin_a", "wall_ruin_b",
        "coral_branch", "coral_brain", "coral_fan", "coral_tube", "crate",
    };

    static List<Piece> Build(string name) => name switch
    {
        "hut" => Hut(name),
        "log" => LogModel(name),
        "arch" => Arch(name),
        "clam" => Clam(name),
        "dock" => Dock(name),
        "fern" => Fern(name),
        "kelp" => Kelp(name),
        "palm_a" => Palm(name, 7),
        "palm_b" => Palm(name, 9),
        "palm_c" => Palm(name, 11),
        "bush_a" => Bush(name, false),
        "bush_b" => Bush(name, true),
        "rock_a" => Rock(name, 1),
        "rock_b" => Rock(name, 2),
        "rock_c" => Rock(name, 3.5f),
        "rock_d" => Rock(name, 6),
        "rock_e" => Rock(name, 10),
        "cliff" => Cliff(name, 16),
        "temple" => Temple(name),
        "barrel" => Barrel(name),
        "column" => Column(name, 0),
        "column_broken" => Column(name, 1),
        "column_fallen" => Column(name, 2),
        "flowers" => Flowers(name),
        "seaweed" => Seaweed(name),
        "air_vent" => Vent(name),
        "signpost" => Signpost(name),
        "campfire" => Campfire(name),
        "shipwreck" => Shipwreck(name),
        "crystal_a" => Crystal(name, 1),
        "crystal_b" => Crystal(name, 2.4f),
        "iron_scrap" => IronScrap(name),
        "chest_gold" => Chest(name, true),
        "chest_wood" => Chest(name, false),
        "torch_post" => TorchPost(name),
        "lava_rock_a" => LavaRock(name, false),
        "lava_rock_b" => LavaRock(name, true),
        "statue_head" => StatueHead(name),
        "wall_ruin_a" => WallRuin(name, true),
        "wall_ruin_b" => WallRuin(name, false),
        "coral_branch" or "coral_brain" or "coral_fan" or "coral_tube" => Coral(name),
        "crate" => Crate(name),
        _ => Block(),
    };

    // A name without a model of its own: a plain grey-violet block.
    static List<Piece> Block()
    {
        var k = new MeshKit();
        k.Box(new Vector3(0, 0.5f, 0), Vector3.One);
        return new List<Piece> { Part("block", k, "rock") };
    }

    static Piece Part(string name, MeshKit k, string mat, Solid col = null) =>
        new(name, k.Done(name), mat, col);

    static Piece Mark(string name, Vector3 p) => new(name) { pos = p };
}
