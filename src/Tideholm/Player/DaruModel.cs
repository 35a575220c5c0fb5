using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The player character, built in code: a friendly island adventurer (tank top, shorts, sandals, headband,
/// ponytail, big eyes) on a named skeleton, as rigid smooth-shaded parts, one mesh per bone, with a blend-shape
/// face and the keyframed clips of DaruClips.
///
/// Model space: feet on y = 0, facing +z, the character's right is +x. Every bone rests with an identity local
/// rotation, so clip rotations read as plain joint angles.
public static partial class DaruModel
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

        // Seen from afar (a player watched from a distance, or the bench) the body takes its plainer build.
        var far = new Dictionary<string, Kit>();
        foreach (var (bone, kit) in BodyParts(2)) far[bone] = kit;
        foreach (var (bone, kit) in BodyParts(1))
        {
            var fine = kit.ToMesh("daru_" + bone, Rest[bone]);
            // Each part is measured on its own: it hands over when the whole body would span COARSE_PX.
            float px = COARSE_PX * (fine.boundsMax - fine.boundsMin).Length() / HEIGHT;
            Attach(bones[bone], MeshKit.Coarse(fine, far[bone].ToMesh("daru_" + bone + " lo", Rest[bone]), px), mat);
        }

        var face = Face(out var shapes);
        var fn = Attach(bones["Head"], face, mat);
        fn.Name = "geo_Face";
        // The face lies on the head, whose shadow already covers it.
        fn.Get<MeshRenderer>().castShadows = false;
        var bm = fn.Add(new BlendMesh(face));
        foreach (var (name, d) in shapes) bm.AddShape("Face." + name, d);

        var anim = model.Add(new Animator());
        DaruClips.AddAll(anim);
        return model;
    }

    /// The body takes its plainer build below this many pixels across on screen: farther than the follow camera
    /// ever is.
    const float COARSE_PX = 110, HEIGHT = 1.9f;

    static Node Attach(Node bone, Mesh m, Material mat)
    {
        var g = new Node("geo_" + bone.Name, bone);
        g.Add(new MeshRenderer(m, mat));
        return g;
    }

    // ---------------------------------------------------------------- body

    static IEnumerable<(string, Kit)> BodyParts(int div)
    {
        var R = Rest;
        // Shorts: pelvis with a waistband.
        var hips = new Kit(div);
        hips.Loft(new[] { (0.79f, 0.0f, 0.07f, 0.06f), (0.83f, 0.0f, 0.14f, 0.095f), (0.88f, -0.004f, 0.158f, 0.108f), (0.93f, -0.002f, 0.155f, 0.106f),
            (0.965f, 0.0f, 0.146f, 0.102f), (0.99f, 0.0f, 0.14f, 0.099f) }, 16,
            p => p.Y > 0.962f ? BAND_W : p.Y > 0.952f ? SHORTS_D : SHORTS);
        yield return ("Hips", hips);

        var spine = new Kit(div);
        spine.Loft(new[] { (0.95f, 0.0f, 0.13f, 0.094f), (1.0f, 0.006f, 0.137f, 0.1f), (1.06f, 0.01f, 0.134f, 0.098f), (1.12f, 0.008f, 0.14f, 0.1f),
            (1.18f, 0.0f, 0.148f, 0.102f) }, 14, p => p.Y < 0.985f ? TANK_D : TANK);
        yield return ("Spine", spine);

        var chest = new Kit(div);
        chest.Loft(new[] { (1.14f, 0.0f, 0.146f, 0.1f), (1.2f, 0.002f, 0.156f, 0.106f), (1.27f, 0.008f, 0.163f, 0.11f), (1.33f, 0.002f, 0.162f, 0.104f),
            (1.38f, -0.006f, 0.148f, 0.09f), (1.415f, -0.008f, 0.105f, 0.068f) }, 16, p => TankTop(p));
        // Bare shoulders with the tank top's straps over them.
        foreach (float s in new[] { 1f, -1f })
            chest.Ellipsoid(new(0.1f * s, 1.345f, -0.008f), new(0.08f, 0.045f, 0.058f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.3f * s), 8, 5,
                p => MathF.Abs(p.X) > 0.062f && MathF.Abs(p.X) < 0.098f ? TANK : SKIN);
        yield return ("Chest", chest);

        var neck = new Kit(div);
        neck.Capsule(new(0, 1.38f, -0.008f), new(0, 1.51f, 0.0f), 0.051f, 0.047f, 10, 3, _ => SKIN);
        yield return ("Neck", neck);

        yield return ("Head", HeadParts(div));

        foreach (float s in new[] { 1f, -1f })
        {
            string side = s > 0 ? "Right" : "Left";
            var arm = R[side + "Arm"]; var fore = R[side + "ForeArm"]; var hand = R[side + "Hand"];

            var up = new Kit(div);
            up.Ellipsoid(arm + new Vector3(0, -0.02f, 0), new(0.058f, 0.066f, 0.058f), Quaternion.Identity, 9, 6, _ => SKIN);
            up.Capsule(arm + new Vector3(0, -0.04f, 0), fore, 0.05f, 0.04f, 9, 2, _ => SKIN);
            yield return (side + "Arm", up);

            var fa = new Kit(div);
            fa.Capsule(fore, hand + new Vector3(0, 0.01f, 0), 0.041f, 0.032f, 9, 2,
                p => s < 0 && p.Y < hand.Y + 0.045f ? BRACELET : SKIN);
            yield return (side + "ForeArm", fa);

            var h = new Kit(div);
            // Palm faces the body, thumb forward; fingers as one gently curled mitten.
            h.Ellipsoid(hand + new Vector3(0.002f * s, -0.045f, 0.004f), new(0.023f, 0.05f, 0.042f), Quaternion.Identity, 8, 5, _ => SKIN);
            h.Ellipsoid(hand + new Vector3(-0.001f * s, -0.1f, 0.008f), new(0.019f, 0.037f, 0.038f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f), 8, 5, _ => SKIN);
            h.Capsule(hand + new Vector3(-0.008f * s, -0.025f, 0.03f), hand + new Vector3(-0.016f * s, -0.068f, 0.046f), 0.012f, 0.01f, 6, 2, _ => SKIN);
            yield return (side + "Hand", h);

            var ul = R[side + "UpLeg"]; var knee = R[side + "Leg"]; var ankle = R[side + "Foot"];
            var thigh = new Kit(div);
            thigh.Capsule(ul + new Vector3(0.01f * s, 0.02f, -0.004f), Vector3.Lerp(ul, knee, 0.5f), 0.092f, 0.084f, 11, 2,
                p => p.Y < Vector3.Lerp(ul, knee, 0.5f).Y + 0.012f ? SHORTS_D : SHORTS);
            thigh.Capsule(Vector3.Lerp(ul, knee, 0.4f), knee, 0.072f, 0.054f, 9, 2, _ => SKIN);
            yield return (side + "UpLeg", thigh);

            var shin = new Kit(div);
            shin.Capsule(knee + new Vector3(0, 0.01f, 0), ankle + new Vector3(0, 0.01f, 0), 0.054f, 0.036f, 9, 2, _ => SKIN);
            shin.Ellipsoid(Vector3.Lerp(knee, ankle, 0.3f) + new Vector3(0, 0, -0.014f), new(0.05f, 0.095f, 0.052f), Quaternion.Identity, 8, 5, _ => SKIN);
            yield return (side + "Leg", shin);

            var foot = new Kit(div);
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
                var lk = new Kit(div);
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

    static float Smooth(float a, float b, float x) => Geo.Smooth(a, b, x);

    static float HairK(float th, float ph)
    {
        float h = Hairline(th);
        float on = Smooth(h - 0.12f, h + 0.02f, ph);
        float lumps = 0.018f * MathF.Sin(6 * th + 1.3f) * MathF.Sin(4 * ph + 0.4f) + 0.012f * MathF.Sin(11 * th) * MathF.Cos(7 * ph);
        return Mathx.Lerp(0.95f, 1.075f + lumps * on, on);
    }

    static Kit HeadParts(int div)
    {
        var k = new Kit(div);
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
}
