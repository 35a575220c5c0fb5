using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The player character, built in code: a friendly island adventurer (tank top, shorts, sandals, headband,
/// ponytail, big eyes) on a named skeleton, as rigid smooth-shaded parts, one mesh per bone, with a blend-shape
/// face and the keyframed clips of DaruClips.
///
/// Model space: feet on y = 0, facing +z, the character's right is +x. Every bone rests with an identity local
/// rotation, so clip rotations read as plain joint angles.
public static class DaruModel
{
    public const float HIPS_Y = 0.90f;
    public const float THIGH = 0.39f, SHIN = 0.37f;
    /// Ankle joint above the sole's underside.
    public const float ANKLE = 0.08f;
    /// Sole points in the foot bone's space: heel and ball of the foot.
    public static readonly Vector3 HEEL = new(0, -ANKLE, -0.05f), BALL = new(0, -ANKLE, 0.11f);

    public static readonly string[] FACE = { "Happy", "Laugh", "Shocked", "Confused", "Smug", "Angry", "Sad", "Thinking", "Tired", "Blink" };

    // Bone, parent, offset from the parent in model space.
    static readonly (string n, string p, Vector3 o)[] SKELETON =
    {
        ("Hips", null, new(0, HIPS_Y, 0)),
        ("Spine", "Hips", new(0, 0.09f, 0)),
        ("Chest", "Spine", new(0, 0.17f, 0)),
        ("Neck", "Chest", new(0, 0.245f, -0.005f)),
        ("Head", "Neck", new(0, 0.065f, 0.01f)),
        ("HairRoot", "Head", new(0, 0.125f, 0.012f)),
        ("RightShoulder", "Chest", new(0.035f, 0.195f, -0.01f)),
        ("RightArm", "RightShoulder", new(0.155f, -0.01f, 0)),
        ("RightForeArm", "RightArm", new(0, -0.26f, 0)),
        ("RightHand", "RightForeArm", new(0, -0.235f, 0)),
        ("LeftShoulder", "Chest", new(-0.035f, 0.195f, -0.01f)),
        ("LeftArm", "LeftShoulder", new(-0.155f, -0.01f, 0)),
        ("LeftForeArm", "LeftArm", new(0, -0.26f, 0)),
        ("LeftHand", "LeftForeArm", new(0, -0.235f, 0)),
        ("RightUpLeg", "Hips", new(0.095f, -0.06f, 0)),
        ("RightLeg", "RightUpLeg", new(0, -THIGH, 0)),
        ("RightFoot", "RightLeg", new(0, -SHIN, 0)),
        ("RightToeBase", "RightFoot", new(0, -0.05f, 0.11f)),
        ("LeftUpLeg", "Hips", new(-0.095f, -0.06f, 0)),
        ("LeftLeg", "LeftUpLeg", new(0, -THIGH, 0)),
        ("LeftFoot", "LeftLeg", new(0, -SHIN, 0)),
        ("LeftToeBase", "LeftFoot", new(0, -0.05f, 0.11f)),
    };

    // Hair strands: chain name, bone offsets (first from HairRoot), tip offset from the last bone, thickness.
    static readonly (string n, Vector3[] o, Vector3 tip, float r0, float r1)[] STRANDS =
    {
        ("Hair1", new Vector3[] { new(0, 0.045f, -0.14f), new(0, -0.05f, -0.045f), new(0, -0.065f, -0.02f), new(0, -0.065f, 0) }, new(0, -0.06f, 0.01f), 0.036f, 0.014f),
        ("Hair2", new Vector3[] { new(-0.104f, 0.035f, 0.05f), new(-0.01f, -0.05f, 0.01f) }, new(0.004f, -0.045f, 0.008f), 0.024f, 0.008f),
        ("Hair3", new Vector3[] { new(0.104f, 0.035f, 0.05f), new(0.01f, -0.05f, 0.01f) }, new(-0.004f, -0.045f, 0.008f), 0.024f, 0.008f),
    };

    static readonly Vector4 SKIN = G.Hex("#EBB38A"), SKIN_D = G.Hex("#D9966E"), TANK = G.Hex("#F2784B"), TANK_D = G.Hex("#D9603A"),
        SHORTS = G.Hex("#1F8A8C"), SHORTS_D = G.Hex("#176B6E"), BAND_W = G.Hex("#F3D37A"), SOLE = G.Hex("#5A3620"), STRAP = G.Hex("#8C5530"),
        HAIR = G.Hex("#3A2418"), HAIR_L = G.Hex("#5B3A26"), HEADBAND = G.Hex("#D93A3C"), BRACELET = G.Hex("#F5C542"),
        EYE_W = G.Hex("#FFFFFF"), IRIS = G.Hex("#5A3A22"), PUPIL = G.Hex("#1A0F0B"), LASH = G.Hex("#24140E"), LID = G.Hex("#E2A47D"),
        MOUTH = G.Hex("#6E2628"), TEETH = G.Hex("#FBF6EE"), TONGUE = G.Hex("#E0707A"), BLUSH = G.Hex("#F0A08C");

    /// Rest positions of the bones in model space.
    public static readonly Dictionary<string, Vector3> Rest = RestPositions();

    static Dictionary<string, Vector3> RestPositions()
    {
        var d = new Dictionary<string, Vector3>();
        foreach (var (n, p, o) in SKELETON) d[n] = (p == null ? Vector3.Zero : d[p]) + o;
        foreach (var (n, o, _, _, _) in STRANDS)
        {
            var at = d["HairRoot"];
            for (int i = 0; i < o.Length; i++) { at += o[i]; d[n + "_" + i] = at; }
        }
        return d;
    }

    static Vector3 HeadC => Rest["HairRoot"];

    /// Builds the model under parent: a node "model" holding the skeleton, the meshes (drawn with mat) and an
    /// Animator with every clip.
    public static Node Build(Node parent, Material mat)
    {
        var model = new Node("model", parent);
        var bones = new Dictionary<string, Node>();
        foreach (var (n, p, o) in SKELETON)
            bones[n] = new Node(n, p == null ? model : bones[p]) { LocalPosition = o };
        foreach (var (n, o, _, _, _) in STRANDS)
        {
            var at = bones["HairRoot"];
            for (int i = 0; i < o.Length; i++) { at = new Node(n + "_" + i, at) { LocalPosition = o[i] }; bones[at.Name] = at; }
        }

        foreach (var (bone, kit) in BodyParts()) Attach(bones[bone], kit.ToMesh("daru_" + bone, Rest[bone]), mat);

        var face = Face(out var shapes);
        var fn = Attach(bones["Head"], face, mat);
        fn.Name = "geo_Face";
        var bm = fn.Add(new BlendMesh(face));
        foreach (var (name, d) in shapes) bm.AddShape("Face." + name, d);

        var anim = model.Add(new Animator());
        DaruClips.AddAll(anim);
        return model;
    }

    static Node Attach(Node bone, Mesh m, Material mat)
    {
        var g = new Node("geo_" + bone.Name, bone);
        g.Add(new MeshRenderer(m, mat));
        return g;
    }

    // ---------------------------------------------------------------- body

    static IEnumerable<(string, Kit)> BodyParts()
    {
        var R = Rest;
        // Shorts: pelvis with a waistband.
        var hips = new Kit();
        hips.Loft(new[] { (0.79f, 0.0f, 0.07f, 0.06f), (0.83f, 0.0f, 0.14f, 0.095f), (0.88f, -0.004f, 0.158f, 0.108f), (0.93f, -0.002f, 0.155f, 0.106f),
            (0.965f, 0.0f, 0.146f, 0.102f), (0.99f, 0.0f, 0.14f, 0.099f) }, 16,
            p => p.Y > 0.962f ? BAND_W : p.Y > 0.952f ? SHORTS_D : SHORTS);
        yield return ("Hips", hips);

        var spine = new Kit();
        spine.Loft(new[] { (0.95f, 0.0f, 0.13f, 0.094f), (1.0f, 0.006f, 0.137f, 0.1f), (1.06f, 0.01f, 0.134f, 0.098f), (1.12f, 0.008f, 0.14f, 0.1f),
            (1.18f, 0.0f, 0.148f, 0.102f) }, 14, p => p.Y < 0.985f ? TANK_D : TANK);
        yield return ("Spine", spine);

        var chest = new Kit();
        chest.Loft(new[] { (1.14f, 0.0f, 0.146f, 0.1f), (1.2f, 0.002f, 0.156f, 0.106f), (1.27f, 0.008f, 0.163f, 0.11f), (1.33f, 0.002f, 0.162f, 0.104f),
            (1.38f, -0.006f, 0.148f, 0.09f), (1.415f, -0.008f, 0.105f, 0.068f) }, 16, p => TankTop(p));
        // Bare shoulders with the tank top's straps over them.
        foreach (float s in new[] { 1f, -1f })
            chest.Ellipsoid(new(0.1f * s, 1.345f, -0.008f), new(0.08f, 0.045f, 0.058f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.3f * s), 8, 5,
                p => MathF.Abs(p.X) > 0.062f && MathF.Abs(p.X) < 0.098f ? TANK : SKIN);
        yield return ("Chest", chest);

        var neck = new Kit();
        neck.Capsule(new(0, 1.38f, -0.008f), new(0, 1.51f, 0.0f), 0.051f, 0.047f, 10, 3, _ => SKIN);
        yield return ("Neck", neck);

        yield return ("Head", HeadParts());

        foreach (float s in new[] { 1f, -1f })
        {
            string side = s > 0 ? "Right" : "Left";
            var arm = R[side + "Arm"]; var fore = R[side + "ForeArm"]; var hand = R[side + "Hand"];

            var up = new Kit();
            up.Ellipsoid(arm + new Vector3(0, -0.02f, 0), new(0.058f, 0.066f, 0.058f), Quaternion.Identity, 9, 6, _ => SKIN);
            up.Capsule(arm + new Vector3(0, -0.04f, 0), fore, 0.05f, 0.04f, 9, 2, _ => SKIN);
            yield return (side + "Arm", up);

            var fa = new Kit();
            fa.Capsule(fore, hand + new Vector3(0, 0.01f, 0), 0.041f, 0.032f, 9, 2,
                p => s < 0 && p.Y < hand.Y + 0.045f ? BRACELET : SKIN);
            yield return (side + "ForeArm", fa);

            var h = new Kit();
            // Palm faces the body, thumb forward; fingers as one gently curled mitten.
            h.Ellipsoid(hand + new Vector3(0.002f * s, -0.045f, 0.004f), new(0.023f, 0.05f, 0.042f), Quaternion.Identity, 8, 5, _ => SKIN);
            h.Ellipsoid(hand + new Vector3(-0.001f * s, -0.1f, 0.008f), new(0.019f, 0.037f, 0.038f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f), 8, 5, _ => SKIN);
            h.Capsule(hand + new Vector3(-0.008f * s, -0.025f, 0.03f), hand + new Vector3(-0.016f * s, -0.068f, 0.046f), 0.012f, 0.01f, 6, 2, _ => SKIN);
            yield return (side + "Hand", h);

            var ul = R[side + "UpLeg"]; var knee = R[side + "Leg"]; var ankle = R[side + "Foot"];
            var thigh = new Kit();
            thigh.Capsule(ul + new Vector3(0.01f * s, 0.02f, -0.004f), Vector3.Lerp(ul, knee, 0.5f), 0.092f, 0.084f, 11, 2,
                p => p.Y < Vector3.Lerp(ul, knee, 0.5f).Y + 0.012f ? SHORTS_D : SHORTS);
            thigh.Capsule(Vector3.Lerp(ul, knee, 0.4f), knee, 0.072f, 0.054f, 9, 2, _ => SKIN);
            yield return (side + "UpLeg", thigh);

            var shin = new Kit();
            shin.Capsule(knee + new Vector3(0, 0.01f, 0), ankle + new Vector3(0, 0.01f, 0), 0.054f, 0.036f, 9, 2, _ => SKIN);
            shin.Ellipsoid(Vector3.Lerp(knee, ankle, 0.3f) + new Vector3(0, 0, -0.014f), new(0.05f, 0.095f, 0.052f), Quaternion.Identity, 8, 5, _ => SKIN);
            yield return (side + "Leg", shin);

            var foot = new Kit();
            foot.Ellipsoid(ankle + new Vector3(0, -0.038f, 0.045f), new(0.045f, 0.036f, 0.11f), Quaternion.Identity, 8, 6, _ => SKIN);
            // Sandal: a sole under the whole foot and a strap across the instep.
            foot.Ellipsoid(ankle + new Vector3(0, -0.07f, 0.052f), new(0.054f, 0.012f, 0.13f), Quaternion.Identity, 10, 4, _ => SOLE);
            foot.Ellipsoid(ankle + new Vector3(0, -0.03f, 0.07f), new(0.049f, 0.02f, 0.024f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f), 8, 3, _ => STRAP);
            yield return (side + "Foot", foot);
        }

        foreach (var (n, o, tip, r0, r1) in STRANDS)
        {
            for (int i = 0; i < o.Length; i++)
            {
                var a = R[n + "_" + i];
                var b = i + 1 < o.Length ? R[n + "_" + (i + 1)] : a + tip;
                float k0 = (float)i / o.Length, k1 = (float)(i + 1) / o.Length;
                var lk = new Kit();
                lk.Capsule(a, b, Mathx.Lerp(r0, r1, k0), Mathx.Lerp(r0, r1, k1), 8, 2, p => Vector4.Lerp(HAIR, HAIR_L, k1 * 0.8f));
                if (i == 0 && n == "Hair1")
                    lk.Ellipsoid(a + new Vector3(0, -0.008f, 0.004f), new(0.03f, 0.016f, 0.03f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f), 10, 4, _ => HEADBAND);
                yield return (n + "_" + i, lk);
            }
        }
    }

    static Vector4 TankTop(Vector3 p)
    {
        // Scooped neckline in front, arm holes at the sides.
        float y = p.Y;
        if (p.Z > 0 && MathF.Abs(p.X) < 0.075f && y > 1.33f - 0.4f * p.X * p.X * 10) return SKIN;
        if (MathF.Abs(p.X) > 0.11f && y > 1.3f) return SKIN;
        return y < 1.13f ? TANK_D : TANK;
    }

    // ---------------------------------------------------------------- head

    const float HRX = 0.118f, HRY = 0.132f, HRZ = 0.122f;
    // Face coordinates: u to the right (+x) and v up, in metres along the front of the head.
    const float U_SCALE = 0.112f, V_SCALE = 0.126f, V0 = -0.06f;

    /// A point of the head's surface for angle th around (0 = front) and ph up (-pi/2..pi/2).
    static Vector3 HeadS(float th, float ph)
    {
        float jaw = ph < 0 ? MathF.Pow(MathF.Sin(-ph), 1.6f) : 0;
        float kx = 1 - 0.2f * jaw, kz = 1 - 0.07f * jaw;
        // A slightly fuller cranium at the back.
        float back = MathF.Max(0, -MathF.Cos(th)) * MathF.Max(0, MathF.Cos(ph)) * 0.06f;
        return HeadC + new Vector3(HRX * kx * MathF.Cos(ph) * MathF.Sin(th), HRY * MathF.Sin(ph), (HRZ * kz + back * HRZ) * MathF.Cos(ph) * MathF.Cos(th));
    }

    static Vector3 HeadN(float th, float ph)
    {
        const float e = 1e-3f;
        var dth = HeadS(th + e, ph) - HeadS(th - e, ph);
        var dph = HeadS(th, ph + e) - HeadS(th, ph - e);
        var n = Mathx.SafeNorm(Vector3.Cross(Mathx.SafeNorm(dth, 1e-9f), Mathx.SafeNorm(dph, 1e-9f)), 1e-9f);
        var o = HeadS(th, ph) - HeadC;
        return Vector3.Dot(n, o) < 0 ? -n : n;
    }

    static Vector3 FaceP(float u, float v, float layer)
    {
        float th = u / U_SCALE, ph = v / V_SCALE + V0;
        return HeadS(th, ph) + HeadN(th, ph) * layer;
    }

    // Hairline height (ph) around the head: high at the forehead, low at the nape.
    static float Hairline(float th)
    {
        float a = MathF.Abs(th);
        return 0.52f - 0.62f * Smooth(0.3f, 1.5f, a) - 0.5f * Smooth(1.6f, 3.0f, a);
    }

    static float Smooth(float a, float b, float x)
    {
        float t = Mathx.Clamp01((x - a) / (b - a));
        return t * t * (3 - 2 * t);
    }

    static float HairK(float th, float ph)
    {
        float h = Hairline(th);
        float on = Smooth(h - 0.12f, h + 0.02f, ph);
        float lumps = 0.018f * MathF.Sin(6 * th + 1.3f) * MathF.Sin(4 * ph + 0.4f) + 0.012f * MathF.Sin(11 * th) * MathF.Cos(7 * ph);
        return Mathx.Lerp(0.95f, 1.075f + lumps * on, on);
    }

    static Kit HeadParts()
    {
        var k = new Kit();
        const int SEG = 18, RINGS = 12;
        k.Grid(SEG, RINGS, (th, ph) => HeadS(th, ph), p => SKIN);
        // Hair cap: the head surface pushed out where hair grows, tucked inside elsewhere.
        k.Grid(SEG, RINGS, (th, ph) => HeadC + (HeadS(th, ph) - HeadC) * HairK(th, ph),
            p => Vector4.Lerp(HAIR, HAIR_L, Mathx.Clamp01((p.Y - HeadC.Y) * 4 + 0.2f) * 0.35f));
        // Fringe tufts over the forehead.
        (float u, float len, float tilt)[] tufts = { (-0.055f, 0.05f, -0.5f), (-0.025f, 0.058f, -0.25f), (0.008f, 0.055f, 0.1f), (0.04f, 0.05f, 0.4f), (0.066f, 0.04f, 0.7f) };
        foreach (var (u, len, tilt) in tufts)
        {
            float th = u / U_SCALE, ph = Hairline(th) + 0.06f;
            var root = HeadC + (HeadS(th, ph) - HeadC) * 1.05f;
            var n = HeadN(th, ph);
            var dir = Vector3.Normalize(new Vector3(tilt * 0.6f, -1f, 0) + n * 0.9f);
            k.Capsule(root, root + dir * len, 0.019f, 0.005f, 6, 2, _ => HAIR);
        }
        // Headband across the hair, tied at the back.
        k.Band(24, th => Hairline(th) + (MathF.Abs(th) < 1.2f ? 0.16f : 0.26f), 0.15f, _ => HEADBAND);
        var knot = HeadC + new Vector3(0, 0.085f, -0.125f);
        k.Ellipsoid(knot, new(0.022f, 0.018f, 0.018f), Quaternion.Identity, 8, 5, _ => HEADBAND);
        k.Capsule(knot, knot + new Vector3(0.025f, -0.06f, -0.03f), 0.012f, 0.007f, 6, 2, _ => HEADBAND);
        k.Capsule(knot, knot + new Vector3(-0.02f, -0.05f, -0.04f), 0.012f, 0.007f, 6, 2, _ => HEADBAND);
        // Ears and nose.
        foreach (float s in new[] { 1f, -1f })
        {
            var ear = HeadS(1.52f * s, -0.1f) + new Vector3(0.008f * s, 0, -0.006f);
            k.Ellipsoid(ear, new(0.014f, 0.03f, 0.022f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f * s), 7, 4, _ => SKIN_D);
        }
        var nose = FaceP(0, -0.027f, 0.004f);
        k.Ellipsoid(nose, new(0.014f, 0.011f, 0.012f), Quaternion.Identity, 7, 4, _ => SKIN_D);
        return k;
    }

    // ---------------------------------------------------------------- face

    /// Expression parameters; index 0 is the +x side, 1 the -x side.
    sealed class FP
    {
        public float[] lid = { 0.12f, 0.12f }, slant = { 0, 0 }, low = { 0, 0 }, browY = { 0, 0 }, browT = { 0, 0 };
        public float eye = 1, pupil = 1, lookU, lookV, mW = 1, smile = 0.45f, open, skew, mU;
        public FP Copy()
        {
            var c = (FP)MemberwiseClone();
            c.lid = (float[])lid.Clone(); c.slant = (float[])slant.Clone(); c.low = (float[])low.Clone();
            c.browY = (float[])browY.Clone(); c.browT = (float[])browT.Clone();
            return c;
        }
    }

    static FP Expression(string e)
    {
        var f = new FP();
        switch (e)
        {
            case "Happy":
                f.smile = 1.3f; f.open = 0.3f; f.low[0] = f.low[1] = 0.3f; f.browY[0] = f.browY[1] = 0.004f; break;
            case "Laugh":
                f.smile = 1.5f; f.open = 1f; f.lid[0] = f.lid[1] = 0.55f; f.low[0] = f.low[1] = 0.42f; f.browY[0] = f.browY[1] = 0.006f; break;
            case "Shocked":
                f.eye = 1.16f; f.pupil = 0.62f; f.lid[0] = f.lid[1] = 0; f.browY[0] = f.browY[1] = 0.012f; f.browT[0] = f.browT[1] = 0.003f;
                f.open = 0.85f; f.mW = 0.55f; f.smile = -0.2f; break;
            case "Confused":
                f.browY[0] = 0.011f; f.browY[1] = -0.003f; f.browT[1] = -0.004f; f.lid[1] = 0.3f; f.skew = 0.9f; f.smile = -0.3f;
                f.lookU = 0.004f; f.lookV = 0.004f; f.mW = 0.8f; break;
            case "Smug":
                f.lid[0] = f.lid[1] = 0.42f; f.browY[0] = 0.007f; f.skew = 1.1f; f.smile = 0.7f; f.lookU = -0.005f; f.mU = 0.004f; break;
            case "Angry":
                f.browY[0] = f.browY[1] = -0.006f; f.browT[0] = f.browT[1] = -0.011f; f.lid[0] = f.lid[1] = 0.3f; f.slant[0] = f.slant[1] = 0.18f;
                f.smile = -1.1f; f.open = 0.25f; f.mW = 0.9f; break;
            case "Sad":
                f.browT[0] = f.browT[1] = 0.011f; f.browY[0] = f.browY[1] = 0.002f; f.lid[0] = f.lid[1] = 0.3f; f.slant[0] = f.slant[1] = -0.16f;
                f.smile = -1f; f.lookV = -0.004f; f.low[0] = f.low[1] = 0.08f; break;
            case "Thinking":
                f.browY[1] = 0.01f; f.browT[0] = -0.004f; f.lookU = 0.006f; f.lookV = 0.007f; f.mW = 0.65f; f.mU = 0.008f; f.smile = -0.25f;
                f.lid[0] = 0.22f; break;
            case "Tired":
                f.lid[0] = f.lid[1] = 0.58f; f.browY[0] = f.browY[1] = -0.004f; f.browT[0] = f.browT[1] = 0.003f; f.smile = -0.45f; f.open = 0.12f;
                f.lookV = -0.003f; break;
            case "Blink":
                // Both lids meet a little below the middle: a closed eye reads as a soft curve.
                f.lid[0] = f.lid[1] = 0.68f; f.low[0] = f.low[1] = 0.32f; break;
        }
        return f;
    }

    static Mesh Face(out List<(string, Vector3[])> shapes)
    {
        var fb = new FaceBuilder();
        FaceGeo(new FP(), fb);
        var head = Rest["Head"];
        var baseV = fb.v.ToArray();
        var mesh = new Mesh
        {
            Name = "daru_face",
            vertices = new Vector3[baseV.Length],
            normals = fb.n.ToArray(),
            colors = fb.c.ToArray(),
            indices = fb.i.ToArray(),
        };
        for (int j = 0; j < baseV.Length; j++) mesh.vertices[j] = baseV[j] - head;
        mesh.Changed();
        shapes = new List<(string, Vector3[])>();
        foreach (var e in FACE)
        {
            var b = new FaceBuilder();
            FaceGeo(Expression(e), b);
            var d = new Vector3[baseV.Length];
            for (int j = 0; j < d.Length; j++) d[j] = b.v[j] - baseV[j];
            shapes.Add((e, d));
        }
        return mesh;
    }

    sealed class FaceBuilder
    {
        public readonly List<Vector3> v = new(), n = new();
        public readonly List<Vector4> c = new();
        public readonly List<int> i = new();

        public int P(float u, float vv, float layer, Vector4 col)
        {
            float th = u / U_SCALE, ph = vv / V_SCALE + V0;
            v.Add(HeadS(th, ph) + HeadN(th, ph) * layer);
            n.Add(HeadN(th, ph));
            c.Add(col);
            return v.Count - 1;
        }

        /// An ellipse as a fan, counter-clockwise seen from the front.
        public void Disc(float cu, float cv, float a, float b, int seg, float layer, Vector4 col)
        {
            int ctr = P(cu, cv, layer, col);
            int first = v.Count;
            for (int k = 0; k < seg; k++)
            {
                float t = MathF.Tau * k / seg;
                P(cu + a * MathF.Cos(t), cv + b * MathF.Sin(t), layer, col);
            }
            for (int k = 0; k < seg; k++) { i.Add(ctr); i.Add(first + k); i.Add(first + (k + 1) % seg); }
        }

        /// A strip between a lower and an upper edge over increasing u, in rows so it follows the head's curve.
        public void Strip(float[] us, float[] lo, float[] hi, float layer, Vector4 col, int rows = 1)
        {
            int b0 = v.Count, per = rows + 1;
            for (int k = 0; k < us.Length; k++)
                for (int r = 0; r <= rows; r++) P(us[k], Mathx.Lerp(lo[k], hi[k], (float)r / rows), layer, col);
            for (int k = 0; k + 1 < us.Length; k++)
                for (int r = 0; r < rows; r++)
                {
                    int bl = b0 + per * k + r, tl = bl + 1, br = bl + per, tr = br + 1;
                    i.Add(bl); i.Add(br); i.Add(tr);
                    i.Add(bl); i.Add(tr); i.Add(tl);
                }
        }
    }

    // The face drawn for a set of parameters. The topology never changes, so shapes are plain vertex offsets.
    static void FaceGeo(FP f, FaceBuilder b)
    {
        const float L_BLUSH = 0.0007f, L_WHITE = 0.0014f, L_IRIS = 0.0022f, L_PUPIL = 0.003f, L_SHINE = 0.0038f,
            L_LOW = 0.0046f, L_LID = 0.0054f, L_LASH = 0.0062f, L_BROW = 0.0024f, L_MOUTH = 0.0014f, L_TEETH = 0.0022f;
        const int K = 10;
        for (int s = 0; s < 2; s++)
        {
            float sg = s == 0 ? 1 : -1;
            float cu = sg * 0.046f, cv = 0.0f;
            float a = 0.0225f * f.eye, bb = 0.029f * f.eye;
            b.Disc(sg * 0.07f, -0.034f, 0.014f, 0.0075f, 10, L_BLUSH, BLUSH);
            b.Disc(cu, cv, a, bb, 20, L_WHITE, EYE_W);
            float iu = cu + f.lookU, iv = cv + f.lookV - 0.002f;
            b.Disc(iu, iv, 0.0155f * f.eye, 0.0175f * f.eye, 16, L_IRIS, IRIS);
            b.Disc(iu, iv, 0.0085f * f.eye * f.pupil, 0.0095f * f.eye * f.pupil, 12, L_PUPIL, PUPIL);
            b.Disc(iu + 0.0055f, iv + 0.0075f, 0.0045f, 0.005f, 8, L_SHINE, EYE_W);
            b.Disc(iu - 0.005f, iv - 0.0065f, 0.002f, 0.002f, 6, L_SHINE, EYE_W);

            // Lids cover the eye from the top down to the lid line, and from the bottom up to the lower line.
            float la = a * 1.14f, lb = bb * 1.14f;
            var us = new float[K + 1]; var top = new float[K + 1]; var bot = new float[K + 1];
            var line = new float[K + 1]; var lowLine = new float[K + 1]; var lash = new float[K + 1];
            var lidTop = new float[K + 1]; var lowBot = new float[K + 1];
            for (int k = 0; k <= K; k++)
            {
                float x = -1 + 2f * k / K;
                us[k] = cu + la * x;
                float h = lb * MathF.Sqrt(MathF.Max(0, 1 - x * x));
                top[k] = cv + h; bot[k] = cv - h;
                float inner = -x * sg;
                float close = f.lid[s] + f.slant[s] * inner;
                line[k] = top[k] - (top[k] - bot[k]) * close;
                lidTop[k] = top[k] + 0.003f;
                lowLine[k] = bot[k] + (top[k] - bot[k]) * f.low[s];
                lowBot[k] = bot[k] - 0.002f;
                float outer = Mathx.Clamp01(x * sg);
                lash[k] = line[k] - (0.0032f + 0.003f * outer * outer) * (1 - 0.6f * (1 - MathF.Sqrt(MathF.Max(0, 1 - x * x))));
            }
            b.Strip(us, lowBot, lowLine, L_LOW, SKIN, 4);
            b.Strip(us, line, lidTop, L_LID, SKIN, 5);
            b.Strip(us, lash, line, L_LASH, LASH);

            // Brow: thick at the inner end, thin at the outer.
            const int BK = 8;
            var bu = new float[BK + 1]; var blo = new float[BK + 1]; var bhi = new float[BK + 1];
            for (int k = 0; k <= BK; k++)
            {
                float t = (float)k / BK;
                // Columns run over increasing u on both sides; w = 0 at the inner end, 1 at the outer.
                float w = s == 0 ? t : 1 - t;
                float u = sg * Mathx.Lerp(0.022f, 0.074f, w);
                float y = 0.047f + f.browY[s] + 0.0065f * (1 - (2 * w - 1) * (2 * w - 1)) + f.browT[s] * (0.5f - w) - 0.004f * w * w;
                float th = Mathx.Lerp(0.0085f, 0.0038f, w);
                bu[k] = u; blo[k] = y - th / 2; bhi[k] = y + th / 2;
            }
            b.Strip(bu, blo, bhi, L_BROW, HAIR);
        }

        // Mouth: a dark opening between two edges; closed it is a thin smiling line.
        const int MK = 12;
        var mu = new float[MK + 1]; var up = new float[MK + 1]; var lo = new float[MK + 1];
        var teethLo = new float[MK + 1]; var tongueHi = new float[MK + 1];
        float w0 = 0.025f * f.mW, cy = -0.066f;
        for (int k = 0; k <= MK; k++)
        {
            float x = -1 + 2f * k / MK;
            mu[k] = f.mU + w0 * x;
            float c = cy + f.smile * 0.0085f * (x * x - 0.3f) + f.skew * 0.005f * x * (1 + x) * 0.5f;
            float o = f.open * 0.034f * MathF.Pow(MathF.Max(0, 1 - x * x), 0.7f);
            up[k] = c + 0.0016f + o * 0.28f;
            lo[k] = c - 0.0016f - o * 0.72f;
            teethLo[k] = up[k] - o * 0.24f;
            tongueHi[k] = lo[k] + o * 0.3f;
        }
        b.Strip(mu, lo, up, L_MOUTH, MOUTH, 2);
        b.Strip(mu, teethLo, up, L_TEETH, TEETH);
        b.Strip(mu, lo, tongueHi, L_TEETH, TONGUE);
    }

    // ---------------------------------------------------------------- mesh kit

    /// Collects closed smooth parts into one mesh. Each part gets its own normals, so parts do not blend.
    sealed class Kit
    {
        readonly List<Vector3> v = new(), n = new();
        readonly List<Vector4> c = new();
        readonly List<int> ix = new();

        public int Triangles => ix.Count / 3;

        /// A closed surface from rings of equal size between two poles.
        public void Rings(List<Vector3[]> rings, Vector3 bottom, Vector3 top, Func<Vector3, Vector4> col)
        {
            int start = v.Count, tri0 = ix.Count;
            int m = rings[0].Length;
            Add(bottom, col);
            foreach (var r in rings) foreach (var p in r) Add(p, col);
            Add(top, col);
            int first = start + 1, topI = v.Count - 1;
            for (int k = 0; k < m; k++) Tri(start, first + (k + 1) % m, first + k);
            for (int r = 0; r + 1 < rings.Count; r++)
            {
                int a0 = first + r * m, b0 = a0 + m;
                for (int k = 0; k < m; k++)
                {
                    int k1 = (k + 1) % m;
                    Tri(a0 + k, a0 + k1, b0 + k1);
                    Tri(a0 + k, b0 + k1, b0 + k);
                }
            }
            int l0 = first + (rings.Count - 1) * m;
            for (int k = 0; k < m; k++) Tri(l0 + k, l0 + (k + 1) % m, topI);
            Finish(start, tri0);
        }

        /// A surface over (angle around, angle up) sampled by f; angle 0 faces +z.
        public void Grid(int seg, int rings, Func<float, float, Vector3> f, Func<Vector3, Vector4> col)
        {
            var rs = new List<Vector3[]>();
            for (int r = 1; r < rings; r++)
            {
                float ph = -MathF.PI / 2 + MathF.PI * r / rings;
                var ring = new Vector3[seg];
                for (int k = 0; k < seg; k++) ring[k] = f(MathF.Tau * k / seg - MathF.PI, ph);
                rs.Add(ring);
            }
            Rings(rs, f(0, -MathF.PI / 2), f(0, MathF.PI / 2), col);
        }

        public void Ellipsoid(Vector3 ctr, Vector3 r, Quaternion q, int seg, int rings, Func<Vector3, Vector4> col) =>
            Grid(seg, rings, (th, ph) => ctr + Vector3.Transform(new Vector3(r.X * MathF.Cos(ph) * MathF.Sin(th), r.Y * MathF.Sin(ph), r.Z * MathF.Cos(ph) * MathF.Cos(th)), q), col);

        /// A tapered capsule from a (radius ra) to b (radius rb), with hemispherical ends of cap rings each.
        public void Capsule(Vector3 a, Vector3 b, float ra, float rb, int seg, int cap, Func<Vector3, Vector4> col)
        {
            var d = b - a;
            float len = d.Length();
            var ax = len > 1e-6f ? d / len : Vector3.UnitY;
            var e1 = Vector3.Cross(ax, MathF.Abs(ax.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            e1 = Vector3.Normalize(e1);
            var e2 = Vector3.Cross(ax, e1);
            var rs = new List<Vector3[]>();
            for (int j = 1; j <= cap; j++)
            {
                float ph = -MathF.PI / 2 + MathF.PI / 2 * j / cap;
                rs.Add(Ring(a, ra, ph));
            }
            // Rings along the side so colour bands (cuffs, hems) stay sharp.
            int mid = Math.Min(4, (int)(len / 0.07f));
            for (int j = 1; j <= mid; j++)
            {
                float t = (float)j / (mid + 1);
                rs.Add(Ring(Vector3.Lerp(a, b, t), Mathx.Lerp(ra, rb, t), 0));
            }
            for (int j = 0; j < cap; j++)
            {
                float ph = MathF.PI / 2 * j / cap;
                rs.Add(Ring(b, rb, ph));
            }
            Rings(rs, a - ax * ra, b + ax * rb, col);

            Vector3[] Ring(Vector3 o, float r, float ph)
            {
                var ring = new Vector3[seg];
                for (int k = 0; k < seg; k++)
                {
                    float t = MathF.Tau * k / seg;
                    ring[k] = o + r * (MathF.Cos(ph) * (MathF.Cos(t) * e1 + MathF.Sin(t) * e2) + MathF.Sin(ph) * ax);
                }
                return ring;
            }
        }

        /// A closed body of elliptic sections (height, front offset, half width, half depth) stacked up y.
        public void Loft((float y, float z, float rx, float rz)[] sec, int seg, Func<Vector3, Vector4> col)
        {
            var rs = new List<Vector3[]>();
            foreach (var (y, z, rx, rz) in sec)
            {
                var ring = new Vector3[seg];
                for (int k = 0; k < seg; k++)
                {
                    float t = MathF.Tau * k / seg - MathF.PI;
                    ring[k] = new Vector3(rx * MathF.Sin(t), y, z + rz * MathF.Cos(t));
                }
                rs.Add(ring);
            }
            var (y0, z0, _, _) = sec[0];
            var (y1, z1, _, _) = sec[^1];
            float cap0 = (sec[1].y - y0) * 0.5f, cap1 = (y1 - sec[^2].y) * 0.5f;
            Rings(rs, new Vector3(0, y0 - cap0, z0), new Vector3(0, y1 + cap1, z1), col);
        }

        /// A band around the head at height phOf(angle), width in radians of ph, lying on the hair.
        public void Band(int seg, Func<float, float> phOf, float width, Func<Vector3, Vector4> col)
        {
            int start = v.Count, tri0 = ix.Count;
            for (int k = 0; k < seg; k++)
            {
                float th = MathF.Tau * k / seg - MathF.PI;
                float ph = phOf(th);
                float lo = ph - width / 2, hi = ph + width / 2;
                Add(HeadC + (HeadS(th, lo) - HeadC) * (HairK(th, lo) + 0.012f), col);
                Add(HeadC + (HeadS(th, hi) - HeadC) * (HairK(th, hi) + 0.012f), col);
            }
            for (int k = 0; k < seg; k++)
            {
                int a = start + 2 * k, b = start + 2 * ((k + 1) % seg);
                Tri(a, b, b + 1);
                Tri(a, b + 1, a + 1);
            }
            // Open band: face its triangles away from the head centre, then smooth normals.
            for (int t = tri0; t < ix.Count; t += 3)
            {
                var p0 = v[ix[t]]; var p1 = v[ix[t + 1]]; var p2 = v[ix[t + 2]];
                if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), (p0 + p1 + p2) / 3 - HeadC) < 0) (ix[t + 1], ix[t + 2]) = (ix[t + 2], ix[t + 1]);
            }
            Normals(start, tri0);
        }

        void Add(Vector3 p, Func<Vector3, Vector4> col) { v.Add(p); n.Add(Vector3.Zero); c.Add(col(p)); }
        void Tri(int a, int b, int cc) { ix.Add(a); ix.Add(b); ix.Add(cc); }

        // Closed part: if the triangles came out facing inward (negative enclosed volume), turn them; then normals.
        void Finish(int start, int tri0)
        {
            var o = v[start];
            double vol = 0;
            for (int t = tri0; t < ix.Count; t += 3)
                vol += Vector3.Dot(v[ix[t]] - o, Vector3.Cross(v[ix[t + 1]] - o, v[ix[t + 2]] - o));
            if (vol < 0)
                for (int t = tri0; t < ix.Count; t += 3) (ix[t + 1], ix[t + 2]) = (ix[t + 2], ix[t + 1]);
            Normals(start, tri0);
        }

        void Normals(int start, int tri0)
        {
            for (int t = tri0; t < ix.Count; t += 3)
            {
                int a = ix[t], b = ix[t + 1], cc = ix[t + 2];
                var f = Vector3.Cross(v[b] - v[a], v[cc] - v[a]);
                n[a] += f; n[b] += f; n[cc] += f;
            }
            for (int k = start; k < v.Count; k++) n[k] = Mathx.SafeNorm(n[k]);
        }

        public Mesh ToMesh(string name, Vector3 origin)
        {
            var m = new Mesh { Name = name, vertices = new Vector3[v.Count], normals = n.ToArray(), colors = c.ToArray(), indices = ix.ToArray() };
            for (int k = 0; k < v.Count; k++) m.vertices[k] = v[k] - origin;
            m.Changed();
            return m;
        }
    }
}
