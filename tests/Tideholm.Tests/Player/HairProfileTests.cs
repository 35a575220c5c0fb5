/*
 * Attaches hair profiles, faulty and good, to a small test body and checks whether the hair moves,
 * stays rigid or warns. HairRig.Build makes the body, HairRig.Profile writes the JSON with chosen
 * sections replaced, and HairRig.Attach fits it and collects the warnings. The verdict is read
 * straight after Attach from ready, Enabled, chains and cols, and frames then show what the
 * strands really do. The last test uses a fully built avatar with its own profile instead.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Players;

/// The hair profile is outside input: every way it can be wrong must leave the hair rigid with one warning.
[Collection("global state")]
public sealed class HairProfileTests
{
    /// <summary>
    /// Holds usable values, so a case built on it can fail only through the section it replaces.
    /// </summary>
    static readonly string GoodPreset = HairRig.Preset("air", 400, 6, -981, 300, 0.4f);

    /// <summary>
    /// Each row gives a label for the failure message, the JSON, and a piece of the warning it must
    /// cause. 1e60 is a valid JSON number but lies beyond a float's limit of about 3.4e38, so those
    /// rows pass as text and must be caught by their value. The last row cuts the opening bracket
    /// off Families with [1..] to put a null entry in front of a good one.
    /// </summary>
    public static IEnumerable<object[]> Broken() => new[]
    {
        new object[] { "malformed JSON", "{ \"anchors\": [ { \"name\": \"Hips\" ", "unreadable" },
        new object[] { "not an object", "[1, 2, 3]", "unreadable" },
        new object[] { "a number of the wrong type", HairRig.Profile(preset: "[ { \"name\": \"air\", \"spring\": \"stiff\" } ]"), "unreadable" },
        new object[] { "the literal null", "null", "empty" },
        new object[] { "an empty preset list", HairRig.Profile(preset: "[]"), "no presets" },
        new object[] { "no presets at all", "{ \"chains\": [ { \"name\": \"S\", \"family\": \"lock\", \"end\": { \"x\": 0, \"y\": 20, \"z\": 160 } } ], \"families\": [ { \"name\": \"lock\" } ] }", "no presets" },
        new object[] { "no strands", HairRig.Profile(preset: GoodPreset, chains: "[]"), "no strands" },
        new object[] { "an unknown family", HairRig.Profile(preset: GoodPreset, family: "curly"), "unknown family 'curly'" },
        new object[] { "strands whose bones are missing", HairRig.Profile(preset: GoodPreset, chains: "[ { \"name\": \"Braid\", \"family\": \"lock\", \"end\": { \"x\": 0, \"y\": 0, \"z\": 0 } } ]"), "no bones for the strands Braid" },
        new object[] { "equal anchors", HairRig.Profile(preset: GoodPreset, anchors: "[ { \"name\": \"Hips\", \"point\": { \"x\": 1, \"y\": 2, \"z\": 3 } }, { \"name\": \"Head\", \"point\": { \"x\": 1, \"y\": 2, \"z\": 3 } } ]"), "no scale" },
        new object[] { "no anchors (both at the origin)", HairRig.Profile(preset: GoodPreset, anchors: "[]"), "no scale" },
        new object[] { "a strand without a tip", HairRig.Profile(preset: GoodPreset, chains: "[ { \"name\": \"S\", \"family\": \"lock\" } ]"), "no usable tip" },
        new object[] { "a negative drag", HairRig.Profile(preset: HairRig.Preset("air", 400, -3, -981, 0, 0.4f)), "bad values" },
        new object[] { "a negative radius", HairRig.Profile(preset: GoodPreset, colliders: "[ " + HairRig.Capsule("c", 0.2f, -0.05f) + " ]"), "bad ends or radius" },
        new object[] { "a number too large for a float", HairRig.Profile(preset: HairRig.Preset("air", 400, 6, -981, 0, 0.4f).Replace("400", "1e60")), "preset air has bad values" },
        new object[] { "a family with a negative stiffness", HairRig.Profile(preset: GoodPreset, families: Families("-1", "30", "0")), "family lock has bad values" },
        new object[] { "a family cone too wide for a float", HairRig.Profile(preset: GoodPreset, families: Families("1", "1e60", "0")), "family lock has bad values" },
        new object[] { "a family padding too large for a float", HairRig.Profile(preset: GoodPreset, families: Families("1", "30", "-1e60")), "family lock has bad values" },
        new object[] { "an empty family entry", HairRig.Profile(preset: GoodPreset, families: "[ null, " + Families("1", "30", "0")[1..]), "has bad values" },
    };

    /// The strand's family "lock" with the given stiffness factor, root cone angle and padding.
    static string Families(string factor, string rootAngle, string padding) =>
        "[ { \"name\": \"lock\", \"factor\": " + factor + ", \"rootAngle\": " + rootAngle + ", \"tipAngle\": 60, \"padding\": " + padding + " } ]";

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_profile_leaves_the_hair_rigid_with_one_warning(string what, string json, string reason)
    {
        // Time is global and has to start fresh before the scene does.
        Time.Reset();
        var s = new Scene();
        var model = HairRig.Build(s);
        var warnings = new List<string>();
        var hair = HairRig.Attach(model, json, warnings);

        // Exactly one warning is allowed, and a failure prints them all beside the case's label.
        Assert.True(warnings.Count == 1, what + ": " + string.Join(" | ", warnings));
        Assert.StartsWith("[TH] hair: ", warnings[0]);
        Assert.Contains(reason, warnings[0]);
        // No frame has run yet, so the profile must have been turned down during Attach itself.
        Assert.False(hair.ready);
        Assert.False(hair.Enabled);
        Assert.Empty(hair.chains);

        // Rigid: the strand keeps its bind pose while the body moves, and nothing turns into NaN.
        var s0 = model.FindDeep("S_0");
        var s1 = model.FindDeep("S_1");
        for (int f = 0; f < 30; f++)
        {
            // The body jumps 0.1 per frame, about 6 units a second, which would swing a loose
            // strand. Unchanged local rotations therefore prove that the hair is rigid.
            model.Parent.LocalPosition = new Vector3(f * 0.1f, 0, 0);
            s.Frame(1 / 60f);
        }
        // The component is disabled by now, so Advance is called directly to check that it copes
        // with hair that was never set up.
        hair.Advance(1 / 60f);
        Assert.Equal(Quaternion.Identity, s0.LocalRotation);
        Assert.Equal(Quaternion.Identity, s1.LocalRotation);
        Assert.True(Mathx.Finite(s1.Position));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_the_profile_or_the_head_bone_the_hair_stays_rigid(bool withProfile, bool withHead)
    {
        Time.Reset();
        var s = new Scene();
        var model = HairRig.Build(s);
        // Renaming the bone makes the search for Head fail while the skeleton keeps its shape.
        if (!withHead) model.FindDeep("Head").Name = "Skull";
        var warnings = new List<string>();
        var hair = HairRig.Attach(model, withProfile ? HairRig.Profile(preset: GoodPreset) : null, warnings);
        // Both causes share one message, so it does not tell which of the two was missing.
        Assert.Equal(new[] { "[TH] AvatarHair: profile or Head bone missing" }, warnings);
        Assert.False(hair.ready);
        Assert.False(hair.Enabled);
    }

    [Fact]
    public void A_body_without_the_bones_the_fit_needs_stays_rigid()
    {
        Time.Reset();
        var s = new Scene();
        // The profile and the Head bone are fine here; only the toe is absent, so the refusal has
        // to come from the step that fits the profile to the body.
        var model = HairRig.Build(s, withToe: false);
        var warnings = new List<string>();
        var hair = HairRig.Attach(model, HairRig.Profile(preset: GoodPreset), warnings);
        Assert.Equal(new[] { "[TH] hair: bone LeftToeBase missing; the hair stays rigid" }, warnings);
        Assert.False(hair.ready);
    }

    [Fact]
    public void One_strand_without_bones_is_left_out_with_one_warning_and_the_others_move()
    {
        Time.Reset();
        var s = new Scene();
        var model = HairRig.Build(s);
        var warnings = new List<string>();
        // The body has bones for S but none for Braid. When Braid is the only strand, as in the
        // broken cases, the whole hair is switched off; beside a usable strand it is merely
        // dropped.
        string chains = "[ { \"name\": \"S\", \"family\": \"lock\", \"end\": { \"x\": 0, \"y\": 20, \"z\": 160 } },"
            + " { \"name\": \"Braid\", \"family\": \"lock\", \"end\": { \"x\": 0, \"y\": 0, \"z\": 0 } } ]";
        var hair = HairRig.Attach(model, HairRig.Profile(preset: GoodPreset, chains: chains), warnings);
        Assert.Single(warnings);
        Assert.Contains("Braid", warnings[0]);
        Assert.True(hair.ready);
        Assert.Single(hair.chains);
        Assert.Equal("S", hair.chains[0].name);
    }

    [Theory]
    [InlineData("1", false)]
    [InlineData("0", true)]
    [InlineData(null, true)]
    public void KV_NOHAIR_set_to_1_switches_the_hair_off_without_a_warning(string value, bool moves)
    {
        // Environment variables belong to the whole process, so the old value is kept and put back
        // in the finally block even when an assertion fails. Setting null removes the variable,
        // which covers the unset case.
        string was = Environment.GetEnvironmentVariable("KV_NOHAIR");
        Environment.SetEnvironmentVariable("KV_NOHAIR", value);
        try
        {
            Time.Reset();
            var s = new Scene();
            var model = HairRig.Build(s);
            var warnings = new List<string>();
            // Nothing moves the body in this test, so a strand that turns within the 40 frames can
            // only be driven by the simulation and this preset.
            var hair = HairRig.Attach(model, HairRig.Profile(preset: HairRig.Preset("wind", 300, 4, -981, 800, 0.5f)), warnings);
            Assert.Empty(warnings);
            Assert.Equal(moves, hair.ready);
            Assert.Equal(moves, hair.Enabled);
            for (int f = 0; f < 40; f++) s.Frame(1 / 60f);
            var s0 = model.FindDeep("S_0");
            // This compares both ways: the strand has to turn when the hair is on and must keep
            // its bind rotation when it is off.
            Assert.Equal(moves, s0.LocalRotation != Quaternion.Identity);
        }
        finally { Environment.SetEnvironmentVariable("KV_NOHAIR", was); }
    }

    [Theory]
    // A profile written at another scale and origin fits the same body the same way.
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(10f, 0f, 0f, 0f)]
    [InlineData(0.01f, 3f, -7f, 50f)]
    [InlineData(2.54f, -20f, 4f, -1000f)]
    public void The_fit_maps_the_profile_onto_the_body_whatever_its_units_and_origin(float k, float ox, float oy, float oz)
    {
        Time.Reset();
        var s = new Scene();
        var model = HairRig.Build(s);
        // Yawed and moved, so the fit has to find the body's own axes.
        model.Parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        model.Parent.LocalPosition = new Vector3(4, 0.5f, -3);
        // Rewrites a point in the foreign units and origin of the row: scale first, then shift. In
        // the third row (0, 20, 160) becomes (3, -6.8, 51.6).
        string P(float x, float y, float z) =>
            "{ \"x\": " + HairRig.F(x * k + ox) + ", \"y\": " + HairRig.F(y * k + oy) + ", \"z\": " + HairRig.F(z * k + oz) + " }";
        // Points go through P, but the -981 and the radius are only multiplied by k: they are
        // amounts and not positions, so the origin must not be added.
        string json = HairRig.Profile(
            preset: HairRig.Preset("air", 400, 6, -981 * k, 0, 0.3f),
            anchors: "[ { \"name\": \"Hips\", \"point\": " + P(0, 0, 100) + " }, { \"name\": \"Head\", \"point\": " + P(0, 0, 200) + " } ]",
            chains: "[ { \"name\": \"S\", \"family\": \"lock\", \"end\": " + P(0, 20, 160) + " } ]",
            colliders: "[ { \"name\": \"c\", \"joint\": \"Head\", \"a\": " + P(-12, 20, 150) + ", \"b\": " + P(-12, 20, 190) + ", \"radius\": " + HairRig.F(6 * k) + " } ]");
        var hair = HairRig.Attach(model, json, null);
        Assert.True(hair.ready);

        var w = model.Parent;
        // Expected values are written in the body's own space and carried to the world by its
        // yawed and moved parent.
        Vector3 Body(Vector3 p) => w.TransformPoint(p);
        var c = hair.chains[0];
        // Profile (x, y, z) lands on body (-x, z, -y) / 100 before the row's rescaling, so the tip
        // (0, 20, 160) belongs at (0, 1.6, -0.2).
        AssertNear(Body(new Vector3(0, 1.6f, -0.2f)), c.rest[2], 1e-4f);
        var col = hair.cols[0];
        // The same mapping with a nonzero x shows the flipped sign: (-12, 20, 150) goes to (0.12,
        // 1.5, -0.2).
        AssertNear(Body(new Vector3(0.12f, 1.5f, -0.2f)), col.wa, 1e-4f);
        AssertNear(Body(new Vector3(0.12f, 1.9f, -0.2f)), col.wb, 1e-4f);
        // The radius takes the same scale: 6k times 0.01 / k is 0.06 in every row.
        Assert.Equal(0.06f, col.r, 5);
        // The anchors are 100k profile units apart and their bones one unit apart, so the scale is
        // 0.01 / k; k = 10 gives 0.001.
        Assert.Equal(0.01f / k, hair.scale, 5);
    }

    [Fact]
    public void The_shipped_profile_puts_every_strand_tip_on_the_end_of_its_mesh()
    {
        Time.Reset();
        var s = new Scene();
        // The player is turned so that a fit which ignored the body's facing would miss the
        // meshes.
        var player = new Node("Player", null, s) { LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f) };
        var av = new Node("Avatar", player).Add(new Avatar());
        av.Build(null);
        var hair = av.hair;
        // The off text serves as the failure message if the hair did not start.
        Assert.True(hair.ready, hair.off);
        Assert.Equal(3, hair.chains.Count);
        Assert.Equal(3, hair.cols.Count);
        foreach (var c in hair.chains)
        {
            // The tip is the far end of the last bone's mesh: its vertex furthest from the bone.
            var last = c.b[^1];
            // A bone's mesh sits on a child node named "geo_" plus the bone's name.
            var mesh = last.Find("geo_" + last.Name).Get<MeshRenderer>();
            // The search starts at the bone itself, at distance zero, so any vertex away from it
            // takes over.
            var far = last.Position;
            foreach (var v in mesh.mesh.vertices)
            {
                // Vertices are compared in world space because rest, which they are checked
                // against, holds world positions too.
                var p = mesh.Node.TransformPoint(v);
                if (Vector3.Distance(p, last.Position) > Vector3.Distance(far, last.Position)) far = p;
            }
            // The capsule's round end reaches past the tip by its radius, under a centimetre and a half.
            Assert.InRange(Vector3.Distance(far, c.rest[^1]), 0, 0.015f);
        }
    }

    /// <summary>
    /// Reports both vectors on failure, which a bare distance check would not show.
    /// </summary>
    static void AssertNear(Vector3 want, Vector3 got, float tol) =>
        Assert.True(Vector3.Distance(want, got) <= tol, "want " + want + " got " + got);
}
