/*
 * Pins down what the prop factory promises: which shared material a part gets, how names are
 * matched, when a model is loaded, copied or built in code, and what Make and Stand leave in the
 * scene. Make and Stand both end in a named node under the given parent; Make also takes a
 * position, yaw, scale, collider mode and layer. The loader, the remembered misses and the
 * material cache are static, so a test that sets Props.loader calls Props.Reset before and after
 * it. The shared collection keeps these tests from running beside others that use the same
 * statics.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.IslandWorld;

// Tideholm.Tests.World is a namespace too; the game class is meant here.
using World = Tideholm.World;

/// Prop models by name: the shared materials they get, how loaded models are copied, and the code-built model of
/// every name with its markers and solid parts.
[Collection("global state")]
public sealed class PropsTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case begins with a newly
    /// constructed Scene.
    /// </summary>
    readonly Scene scene = new();

    /// <summary>
    /// GetAllInChildren fills the list it is handed, so a fresh list per call keeps the parts of
    /// two models apart. Some tests pair two such lists by index and rely on equal models giving
    /// equal order.
    /// </summary>
    static List<MeshRenderer> Renderers(Node n)
    {
        var rs = new List<MeshRenderer>();
        n.GetAllInChildren(rs);
        return rs;
    }

    static List<Collider> Colliders(Node n)
    {
        var cs = new List<Collider>();
        n.GetAllInChildren(cs);
        return cs;
    }

    /// <summary>
    /// Measures the straight distance, not each axis by itself: an error of 0.0006 on all three
    /// axes is about 0.00104 and fails the default tolerance. A NaN component fails as well,
    /// because a comparison with NaN is false.
    /// </summary>
    static void AssertNear(Vector3 want, Vector3 got, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(want, got) < tol, $"expected {want}, got {got}");

    /// Runs body with a model source that knows only the given templates, then forgets them.
    static void WithModels(Dictionary<string, Node> models, Action body)
    {
        Props.Reset();
        // Returning null is how a loader reports a miss, after which Make falls back to a
        // code-built model.
        Props.loader = path => models.TryGetValue(path, out var m) ? m : null;
        // The finally block matters when an assertion in body fails: without it the loader would
        // keep serving these templates to later tests.
        try { body(); }
        finally { Props.Reset(); }
    }

    /// <summary>
    /// The key is "p_", the name cut at its dot, the colour in hex, and "_s" when the material
    /// sways: "Leaf.001 (Instance)" in #4FBF8B gives p_Leaf_4FBF8B_s. Kelp sways even when sway is
    /// false, so its suffix follows the result and not the argument. ".Odd" keeps its leading dot,
    /// since a cut there would leave no name at all.
    /// </summary>
    [Theory]
    [InlineData("Leaf.001 (Instance)", "#4FBF8B", true, "p_Leaf_4FBF8B_s", 0.035f, 0f)]
    [InlineData("Leaf.001 (Instance)", "#4FBF8B", false, "p_Leaf_4FBF8B", 0f, 0f)]
    [InlineData("LeafDark", "#2F9A6E", true, "p_LeafDark_2F9A6E_s", 0.035f, 0f)]
    [InlineData("Kelp", "#3E8E5A", false, "p_Kelp_3E8E5A_s", 0.045f, 0f)]
    [InlineData("Rock.003", "#8E86B8", true, "p_Rock_8E86B8_s", 0.03f, 0f)]
    [InlineData("Rock", "#8E86B8", false, "p_Rock_8E86B8", 0f, 0f)]
    [InlineData("Iron", "#7F8C99", false, "p_Iron_7F8C99", 0f, 0.55f)]
    [InlineData(".Odd", "#102030", false, "p_.Odd_102030", 0f, 0f)]
    public void Shade_keys_by_cut_name_and_colour_and_chooses_sway_and_gloss(string raw, string hex, bool sway, string key, float amt, float gloss)
    {
        var m = Props.Shade(raw, G.Hex(hex), sway);
        Assert.Equal(key, m.Name);
        // White is passed here, yet the material made by Shade comes back: the cache goes by key
        // alone, and the colour counts only when the key is new.
        Assert.Same(m, G.SharedMat(key, Vector4.One));
        Assert.Equal(amt, m.GetFloat("_Sway"), 4);
        Assert.Equal(gloss, m.GetFloat("_Gloss"), 4);
    }

    /// <summary>
    /// The fourth number is the emission strength, already multiplied into the other three.
    /// GlowMoss and Jelly glow in the input colour: 0.4 × 1.1 = 0.44 and 0.4 × 0.8 = 0.32. Gold and
    /// Crystal glow in colours of their own; Gold has no blue although the input's blue is 1.
    /// </summary>
    [Theory]
    [InlineData("Gold", 0.21f, 0.132f, 0f, 0.6f)]
    [InlineData("Crystal", 0.275f, 1.045f, 1.1f, 1.1f)]
    [InlineData("GlowMoss", 0.44f, 0.22f, 1.1f, 1.1f)]
    [InlineData("Jelly", 0.32f, 0.16f, 0.8f, 0.8f)]
    public void Shade_gives_glowing_materials_their_emission(string raw, float r, float g, float b, float a)
    {
        var m = Props.Shade(raw, new Vector4(0.4f, 0.2f, 1, 0.5f));
        var em = m.GetColor("_Emit");
        AssertNear(new Vector3(r, g, b), new Vector3(em.X, em.Y, em.Z));
        Assert.Equal(a, em.W, 3);
        // The input's alpha of 0.5 is dropped, so the material's own colour stays opaque.
        Assert.Equal(1f, m.Color.W);
    }

    [Fact]
    public void M_shares_one_material_per_key_under_the_code_built_prefix()
    {
        // These are the palette's own values for the leaf. The first definition of a key wins for
        // as long as the cache holds it, so other values here could break the palette test
        // whenever this one ran first.
        var a = Props.M("leaf", "#4FBF8B", 0, null, 0.03f);
        var b = Props.M("leaf", "#FF0000");
        Assert.Same(a, b);
        Assert.Equal("sb_leaf", a.Name);
    }

    /// <summary>
    /// "kelp" must match as a whole, since "kelpie" stays at 1, while the rock and crystal rows
    /// show that the letter after the underscore decides within a family.
    /// </summary>
    [Theory]
    [InlineData("palm_b", 3f)]
    [InlineData("rock_c", 3f)]
    [InlineData("rock_b", 1f)]
    [InlineData("wall_ruin_a", 3f)]
    [InlineData("crystal_b", 3f)]
    [InlineData("crystal_a", 1f)]
    [InlineData("kelp", 3f)]
    [InlineData("kelpie", 1f)]
    [InlineData("fern", 1f)]
    public void Size_marks_big_props(string name, float size) => Assert.Equal(size, Props.Size(name));

    /// <summary>
    /// The tree is front.root &gt; a &gt; (front.001, frontier), followed by a plain "front" under
    /// the root. A name matches when it is equal or goes on with a dot, so "front" finds front.001
    /// but not frontier, and "fro" finds nothing. Inactive nodes are found too, and a null root
    /// gives null instead of throwing.
    /// </summary>
    [Fact]
    public void Find_searches_the_whole_hierarchy_in_order_and_accepts_a_dotted_suffix()
    {
        var g = new Node("front.root");
        var a = new Node("a", g);
        var hidden = new Node("front.001", a);
        hidden.SetActive(false);
        new Node("front", g);
        new Node("frontier", a);
        Assert.Same(g, Props.Find(g, "front.root"));
        Assert.Same(hidden, Props.Find(a, "front"));
        // The start node is tested first, so its dotted name wins over the exact "front" further
        // down.
        Assert.Same(g, Props.Find(g, "front"));
        Assert.Null(Props.Find(a, "fro"));
        Assert.Null(Props.Find(g, "lid"));
        Assert.Null(Props.Find(null, "lid"));
    }

    /// <summary>
    /// The root is itself called "fronds", yet trunk/bark does not sway: the walk upwards has to
    /// stop before the root, or every part of a prop with such a name would bend.
    /// </summary>
    [Theory]
    [InlineData("fronds/blade", true)]
    [InlineData("leaves.002/x", true)]
    [InlineData("trunk/kelp_tip", true)]
    [InlineData("trunk/bark", false)]
    public void InSway_looks_at_the_part_and_its_parents_below_the_root(string path, bool sway)
    {
        var root = new Node("fronds");
        Node t = root;
        // Each step hangs a new node under the last one, so t ends as the deepest part of the
        // path.
        foreach (var n in path.Split('/')) t = new Node(n, t);
        Assert.Equal(sway, Props.InSway(t, root));
        Assert.False(Props.InSway(root, root));
    }

    [Fact]
    public void A_missing_name_is_listed_once_and_its_miss_is_remembered()
    {
        // A random name cannot have been asked for by another test, so neither an earlier miss nor
        // an earlier listing can affect the counts below.
        string name = "no_such_prop_" + Guid.NewGuid().ToString("N");
        var p = new Node("parent");
        int asked = 0;
        Props.Reset();
        // Counts the requests: two calls to Make and one to Has must reach the loader only once.
        Props.loader = _ => { asked++; return null; };
        try
        {
            var a = Props.Make(name, p, new Vector3(1, 2, 3), 0);
            var b = Props.Make(name, p, Vector3.Zero, 90);
            Assert.False(Props.Has(name));
            Assert.Equal(1, asked);
            // Looks for exactly one entry equal to name; other names may be in the list as well.
            Assert.Single(Props.Missing, name);
            Assert.Contains(name, Props.missing);
            // A name without a model of its own stands as a plain block in the rock colour.
            Assert.Equal(name, a.Name);
            Assert.Equal("sb_rock", Assert.Single(Renderers(b)).material.Name);
        }
        finally { Props.Reset(); }
    }

    /// <summary>
    /// Load has to catch the loader's exception and turn it into null plus an entry in Missing, so
    /// one unreadable model cannot stop the code that is placing props.
    /// </summary>
    [Fact]
    public void A_loader_that_throws_counts_as_a_miss()
    {
        string name = "broken_" + Guid.NewGuid().ToString("N");
        Props.Reset();
        Props.loader = _ => throw new IOException("bad file");
        try
        {
            Assert.Null(Props.Load(name));
            Assert.Contains(name, Props.Missing);
        }
        finally { Props.Reset(); }
    }

    /// <summary>
    /// Each of the three parts covers one case of the copy: a plain trunk, a blade that sways only
    /// through its parent "fronds.001", and an inactive part with no material.
    /// </summary>
    static Node Template(string name)
    {
        // A template is kept inactive so it never draws itself.
        var t = new Node(name + " template");
        t.SetActive(false);
        var trunk = new Node("trunk", t);
        trunk.Add(new MeshRenderer(Primitives.Get(PrimKind.Cylinder), new Material("Imported") { Name = "Bark", Color = G.Hex("#B9793F") }));
        var fronds = new Node("fronds.001", t) { LocalPosition = new Vector3(0.8f, 7, 0) };
        var leaf = new Material("Imported") { Name = "Leaf.001 (Instance)" };
        // The colour is set through the shader property here and through Color on the trunk; the
        // copy has to read both, as the hex in the expected keys shows.
        leaf.SetColor("_Color", G.Hex("#4FBF8B"));
        new Node("blade", fronds).Add(new MeshRenderer(Primitives.Get(PrimKind.Sphere), leaf));
        var off = new Node("spare", t);
        off.SetActive(false);
        off.Add(new MeshRenderer(Primitives.Get(PrimKind.Cube), null));
        return t;
    }

    [Fact]
    public void A_loaded_model_is_copied_with_shared_materials_chosen_per_part()
    {
        var tpl = Template("palm");
        var root = new Node("props");
        // The loader is asked for "Props/" plus the prop's name, so the dictionary key needs that
        // prefix.
        WithModels(new() { ["Props/palm_a"] = tpl }, () =>
        {
            var o = Props.Make("palm_a", root, new Vector3(5, 1, -2), 90, 1.2f, 1, World.L_MID);
            Assert.Equal("palm_a", o.Name);
            // The template is inactive, so Make has to switch the copy on itself.
            Assert.True(o.ActiveSelf);
            AssertNear(new Vector3(5, 1, -2), o.Position);
            AssertNear(new Vector3(1.2f), o.LocalScale);
            // Yaw is in degrees around the Y axis: 90 turns a forward of +Z into +X.
            AssertNear(Vector3.UnitX, o.Forward);

            var blade = Props.Find(o, "blade").Get<MeshRenderer>();
            Assert.Equal("p_Leaf_4FBF8B_s", blade.material.Name);
            Assert.Equal(0.035f, blade.material.GetFloat("_Sway"), 4);
            Assert.Equal("p_Bark_B9793F", Props.Find(o, "trunk").Get<MeshRenderer>().material.Name);
            // An empty material slot counts as grey rock; the part stays as inactive as it was.
            var spare = Props.Find(o, "spare");
            Assert.False(spare.ActiveSelf);
            Assert.Equal("p_Rock_808080", spare.Get<MeshRenderer>().material.Name);
            // Big enough at this scale to cast shadows; every part with a mesh got a convex collider.
            foreach (var r in Renderers(o))
            {
                Assert.True(r.castShadows);
                Assert.True(r.Node.Get<MeshCollider>().convex);
            }
            foreach (var n in new[] { o, Props.Find(o, "blade"), spare }) Assert.Equal(World.L_MID, n.Layer);
            // The template keeps its own materials and stays out of the scene's drawing.
            Assert.Equal("Bark", tpl.Find("trunk").Get<MeshRenderer>().material.Name);
            Assert.False(tpl.ActiveSelf);
        });
    }

    /// <summary>
    /// The prop's name decides here: even the bark trunk and the part without a material sway,
    /// though neither lies under the fronds. Collider mode 2 gives mesh colliders that are not
    /// convex, where mode 1 in the palm test gives convex ones.
    /// </summary>
    [Fact]
    public void Plants_sway_by_name_and_small_loaded_props_cast_no_shadow()
    {
        var root = new Node("props");
        WithModels(new() { ["Props/fern"] = Template("fern") }, () =>
        {
            var o = Props.Make("fern", root, Vector3.Zero, 0, 1.4f, 2);
            foreach (var r in Renderers(o))
            {
                Assert.False(r.castShadows);
                Assert.True(r.material.GetFloat("_Sway") > 0);
                Assert.False(r.Node.Get<MeshCollider>().convex);
            }
        });
    }

    /// <summary>
    /// Feeds the theory below from Props.Names, so a name added there is checked without a change
    /// here.
    /// </summary>
    public static TheoryData<string> AllNames()
    {
        var d = new TheoryData<string>();
        foreach (var n in Props.Names) d.Add(n);
        return d;
    }

    // Props placed by the hundred stay light; landmarks stand once each.
    static readonly HashSet<string> LANDMARKS = new() { "dock", "hut", "temple", "shipwreck" };

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_named_model_builds_sound_shared_meshes(string name)
    {
        // The parent stands away from the origin so that a builder which ignored its parent would
        // show in the bounds.
        var p = new Node("parent") { LocalPosition = new Vector3(10, 0, 10) };
        var a = Props.Stand(name, p, 0);
        var b = Props.Stand(name, p, 0);
        Assert.Equal(name, a.Name);
        Assert.Same(p, a.Parent);
        AssertNear(Vector3.Zero, a.LocalPosition);
        var ra = Renderers(a);
        var rb = Renderers(b);
        Assert.NotEmpty(ra);
        Assert.Equal(ra.Count, rb.Count);
        int tris = 0;
        // The bounds start inside out, so the first vertex replaces both corners.
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        for (int i = 0; i < ra.Count; i++)
        {
            var m = ra[i].mesh;
            // Copies share their meshes and materials, so the renderer can draw them in one go.
            Assert.Same(m, rb[i].mesh);
            Assert.Same(ra[i].material, rb[i].material);
            Assert.StartsWith("sb_", ra[i].material.Name);
            Assert.True(ra[i].castShadows && ra[i].receiveShadows);
            Assert.InRange(m.vertices.Length, 3, Mesh.MAX_VERTS);
            Assert.Equal(m.vertices.Length, m.normals.Length);
            Assert.Equal(m.vertices.Length, m.colors.Length);
            Assert.True(m.indices.Length % 3 == 0 && m.indices.Max() < m.vertices.Length);
            foreach (var n in m.normals) Assert.InRange(n.Length(), 0.99f, 1.01f);
            foreach (var v in m.vertices)
            {
                // Goes through the part's world matrix and then takes off the parent's position,
                // which gives bounds relative to the spot where the model stands.
                var w = Vector3.Transform(v, ra[i].Node.WorldMatrix) - p.Position;
                Assert.True(Mathx.Finite(w));
                mn = Vector3.Min(mn, w);
                mx = Vector3.Max(mx, w);
            }
            tris += m.TriangleCount;
        }
        var size = mx - mn;
        Assert.InRange(MathF.Max(size.X, MathF.Max(size.Y, size.Z)), 0.4f, 70f);
        // The model stands on its origin: nothing floats far above it, little goes far below.
        Assert.InRange(mn.Y, -6f, 0.6f);
        // Twelve triangles make one box, the least a model may be; the upper limit depends on
        // whether the prop is a landmark.
        Assert.InRange(tris, 12, LANDMARKS.Contains(name) ? 4000 : 600);
        // Stand was called with 0, which must leave no collider behind.
        Assert.Empty(Colliders(a));
    }

    /// <summary>
    /// The offsets are local to the prop. With yaw 0 and scale 1 they simply add to the position:
    /// the dock's "end" at (0, 1.2, 24) must be found at (100, 6.2, -16).
    /// </summary>
    [Theory]
    [InlineData("dock", "end", 0, 1.2f, 24)]
    [InlineData("dock", "boat", 4.2f, 0, 20)]
    [InlineData("hut", "bench", 0, 0, -0.6f)]
    [InlineData("temple", "chest_spot", 0, 24.1f, 0)]
    [InlineData("temple", "front", 0, 0, -30)]
    [InlineData("air_vent", "vent", 0, 1.1f, 0)]
    [InlineData("campfire", "fire", 0, 0.3f, 0)]
    [InlineData("torch_post", "fire", 0, 2.3f, 0)]
    [InlineData("palm_a", "fronds", 0.8f, 7, 0)]
    [InlineData("palm_b", "fronds", 0.8f, 9, 0)]
    [InlineData("palm_c", "fronds", 0.8f, 11, 0)]
    [InlineData("chest_gold", "lid", 0, 0.7f, 0.42f)]
    [InlineData("chest_wood", "lid", 0, 0.5f, 0.3f)]
    [InlineData("shipwreck", "scrap1", -5, 0, -5)]
    [InlineData("shipwreck", "scrap2", 5, 0, -1)]
    [InlineData("shipwreck", "scrap3", -5, 0, 3)]
    [InlineData("shipwreck", "scrap4", 5, 0, 7)]
    public void Markers_sit_where_the_builders_look_for_them(string name, string marker, float x, float y, float z)
    {
        var o = Props.Make(name, new Node("p"), new Vector3(100, 5, -40), 0);
        AssertNear(new Vector3(100 + x, 5 + y, -40 + z), Props.Find(o, marker).Position);
    }

    [Fact]
    public void Only_the_swaying_parts_sway()
    {
        var p = new Node("p");
        foreach (var name in Props.Names)
        {
            var o = Props.Stand(name, p, 0);
            foreach (var r in Renderers(o))
            {
                float sway = r.material.GetFloat("_Sway");
                // In a code-built palm only the "leaves" part sways; the trunk and the crown stay
                // stiff. The name patterns bind before &&, so "lumps" counts for bushes alone.
                bool want = name is "kelp" or "seaweed"
                    || (name.StartsWith("palm") && r.Node.Name == "leaves")
                    || (name.StartsWith("bush") && r.Node.Name is "leaves" or "lumps");
                // The comparison binds tighter than ==, so this reads want == (sway > 0).
                Assert.True(want == sway > 0, $"{name}/{r.Node.Name} sway {sway}");
            }
        }
    }

    [Fact]
    public void A_palm_crown_carries_a_renderer_and_its_fronds_sway_from_below_it()
    {
        var palm = Props.Stand("palm_b", new Node("p"), 0);
        var crown = Props.Find(palm, "fronds");
        Assert.NotNull(crown.Get<MeshRenderer>());
        var leaves = Props.Find(crown, "leaves").Get<MeshRenderer>();
        Assert.Equal("sb_leaf", leaves.material.Name);
        Assert.True(Props.InSway(leaves.Node, palm));
        // The wind bends by height above the mesh origin: the fronds must sit well above theirs to move.
        Assert.True(leaves.mesh.boundsMin.Y > 0.5f);
        // The mesh holds its height in its vertices while its node sits lower, so the centre has
        // to be taken to world space before it can be compared with the crown.
        AssertNear(crown.Position, leaves.Node.TransformPoint(leaves.mesh.Center), 2.5f);
    }

    /// <summary>
    /// Mode 0 strips the colliders and mode 2 keeps them. The log and the fern have none to keep,
    /// and the dock's 26 are the 12 boxes and 14 cylinders counted in the next test.
    /// </summary>
    [Theory]
    [InlineData("rock_c", 1)]
    [InlineData("log", 0)]
    [InlineData("fern", 0)]
    [InlineData("dock", 26)]
    [InlineData("hut", 7)]
    [InlineData("temple", 11)]
    [InlineData("shipwreck", 2)]
    [InlineData("chest_wood", 1)]
    [InlineData("column_fallen", 1)]
    [InlineData("crystal_b", 1)]
    [InlineData("air_vent", 1)]
    public void Solid_parts_keep_colliders_only_when_asked(string name, int count)
    {
        var p = new Node("p");
        Assert.Empty(Colliders(Props.Make(name, p, Vector3.Zero, 0, 1, 0)));
        Assert.Equal(count, Colliders(Props.Make(name, p, Vector3.Zero, 0, 1, 2)).Count);
    }

    [Fact]
    public void The_dock_collides_as_planks_and_posts()
    {
        var dock = Props.Make("dock", new Node("p"), Vector3.Zero, 0, 1, 1);
        var boxes = Colliders(dock).OfType<BoxCollider>().ToList();
        var posts = Colliders(dock).OfType<CylinderCollider>().ToList();
        Assert.Equal(12, boxes.Count);
        Assert.Equal(14, posts.Count);
        foreach (var b in boxes) AssertNear(new Vector3(4, 0.2f, 1.9f), b.size);
        // The last plank reaches z = 23 + 0.95 with its top at 1.1 + 0.1 = 1.2, just short of the
        // "end" marker at (0, 1.2, 24) and level with it. Taking the last entry relies on the
        // planks being built from the shore outwards.
        AssertNear(new Vector3(0, 1.1f, 23), boxes[^1].WorldCenter);
    }

    [Fact]
    public void The_chest_lid_hangs_from_its_hinge_and_moves_alone()
    {
        var chest = Props.Make("chest_wood", new Node("p"), Vector3.Zero, 0, 1, 1);
        var lid = Props.Find(chest, "lid");
        var lidParts = Renderers(lid);
        Assert.NotEmpty(lidParts);
        Assert.Empty(Colliders(lid));
        // Reads the world matrices anew on each call, so the same function measures the lid shut
        // and open.
        float Top() => lidParts.Max(r => r.mesh.vertices.Max(v => Vector3.Transform(v, r.Node.WorldMatrix).Y));
        float shut = Top();
        // A positive turn about X raises what lies on the -Z side of the hinge: a point 0.6 m out
        // rises by 0.6 × sin 80°, about 0.59 m. A lid built on the other side would swing down and
        // fail the next check.
        lid.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 80 * Mathx.Deg);
        Assert.True(Top() > shut + 0.2f);
        // The body stays where it was: only the lid's hierarchy turned.
        Assert.All(Renderers(chest).Except(lidParts), r => Assert.Equal(Quaternion.Identity, r.Node.Rotation));
    }

    [Fact]
    public void The_palette_is_ready_after_any_code_built_model()
    {
        Props.Stand("log", new Node("p"), 0);
        (string key, string hex, float gloss, float sway)[] want =
        {
            ("sb_rock", "#8E86B8", 0, 0), ("sb_leaf", "#4FBF8B", 0, 0.03f), ("sb_gold", "#FFC83D", 0.7f, 0),
            ("sb_crys", "#5CF2FF", 0.8f, 0), ("sb_iron", "#7F8C99", 0.5f, 0), ("sb_rust", "#A0522D", 0, 0),
        };
        foreach (var (key, hex, gloss, sway) in want)
        {
            // Looks in the cache directly, because asking through Props.M would create a missing
            // entry and hide the failure.
            Assert.True(G.matCache.TryGetValue(key, out var m), key);
            AssertNear(new Vector3(G.Hex(hex).X, G.Hex(hex).Y, G.Hex(hex).Z), new Vector3(m.Color.X, m.Color.Y, m.Color.Z));
            Assert.Equal(gloss, m.GetFloat("_Gloss"), 4);
            Assert.Equal(sway, m.GetFloat("_Sway"), 4);
        }
    }

    [Fact]
    public void Coral_colour_follows_the_name()
    {
        var colours = new[] { "#FF7A59", "#FF6FB5", "#FFD94D", "#B07CFF" };
        foreach (var n in new[] { "coral_branch", "coral_brain", "coral_fan", "coral_tube" })
        {
            var m = Assert.Single(Renderers(Props.Stand(n, new Node("p"), 0))).material;
            // The last character of the material's name is the index into the colours above: a
            // name ending in 2 must be #FFD94D. The test does not fix which coral gets which
            // index, only that name and colour agree.
            int k = m.Name[^1] - '0';
            Assert.StartsWith("sb_coral", m.Name);
            AssertNear(new Vector3(G.Hex(colours[k]).X, G.Hex(colours[k]).Y, G.Hex(colours[k]).Z), new Vector3(m.Color.X, m.Color.Y, m.Color.Z));
            // A second copy must get the same material, so the choice has to depend on the name
            // and not on a random draw.
            Assert.Same(m, Assert.Single(Renderers(Props.Stand(n, new Node("p"), 0))).material);
        }
    }

    [Fact]
    public void Make_keeps_the_model_layers_unless_given_one()
    {
        // The parent's layer 3 must not pass to the prop: without a layer argument the parts keep
        // 0, and with one the whole hierarchy is set, markers included.
        var p = new Node("p") { Layer = 3 };
        var keep = Props.Make("rock_a", p, Vector3.Zero, 0);
        Assert.All(Renderers(keep), r => Assert.Equal(0, r.Node.Layer));
        var set = Props.Make("palm_a", p, Vector3.Zero, 0, 1, 0, World.L_SMALL);
        Assert.All(Renderers(set), r => Assert.Equal(World.L_SMALL, r.Node.Layer));
        Assert.Equal(World.L_SMALL, Props.Find(set, "fronds").Layer);
    }
}
