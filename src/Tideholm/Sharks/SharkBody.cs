using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// A shark's body: its variant row, size and length, the code-built model with its moving parts, the king's
/// crown, and the swim animation (tail beat, body sway, jaw, squint and flinch) that runs every frame.
public sealed partial class Shark
{
    /// One variant: hit points, speed factor, bite damage, the king's size and the body colour.
    public readonly record struct Variant(float hp, float speed, float bite, float kingSize, string colour);

    public static readonly Dictionary<string, Variant> V = new()
    {
        ["tiger"] = new(70, 1, 14, 1, "#E0A060"),
        ["hammer"] = new(90, 0.95f, 16, 1, "#9C93C8"),
        ["chubby"] = new(120, 0.8f, 18, 1, "#7FA08A"),
        ["baby"] = new(30, 1.25f, 8, 1, "#8FD3F4"),
        ["boss"] = new(700, 1.05f, 30, 2.4f, "#6F8FB8"),
    };

    public string variant = "tiger";
    public float size = 1.1f, length;
    public Node model, body, tail, jawT;
    public readonly List<Node> upper = new(), lower = new(), eyes = new();
    public readonly List<Vector3> eyeScale = new();
    public Quaternion tailRest = Quaternion.Identity, jawRest = Quaternion.Identity, bodyRest = Quaternion.Identity;
    public Vector3 tailAx = Vector3.UnitY, jawAx = Vector3.UnitX;
    public float ph, jaw, squint, flinch, t2;

    Variant Row => V.TryGetValue(variant, out var r) ? r : V["tiger"];

    /// Body length in metres for a variant at a size.
    public static float LengthOf(string v, float size) => 3.1f * size * (v == "baby" ? 0.55f : v == "chubby" ? 1.1f : 1);

    /// Makes the body of variant v (the king's when isKing) on this shark's object.
    public void Build(G game, string v, bool isKing)
    {
        g = game;
        variant = V.ContainsKey(v) ? v : "tiger";
        if (variant != v) Log.Warn("[TH] shark: no variant " + v + ", a tiger swims instead");
        king = isKing;
        hp = maxHp = Row.hp;
        size = king ? Row.kingSize : variant == "baby" ? 1.0f : 1.1f;
        BuildCode(Row.colour);
        Node.LocalScale = new Vector3(size);
        length = LengthOf(variant, size);
        var rs = new List<MeshRenderer>();
        Node.GetAllInChildren(rs);
        foreach (var r in rs) r.castShadows = king;
        if (king) Crown();
        wp = home;
    }

    void Crown()
    {
        var m = G.SharedMat("crown", G.Hex("#FFC83D"), 0.8f, new Vector4(0.4f, 0.25f, 0, 1));
        var crown = new Node("crown", Node) { LocalPosition = new Vector3(0, 0.42f, 0.55f) };
        G.Prim(PrimKind.Cylinder, crown, Vector3.Zero, new Vector3(0.42f, 0.05f, 0.42f), m);
        spikeMesh ??= Avatar.Cone(6);
        for (int i = 0; i < 6; i++)
        {
            float a = i * 60 * Mathx.Deg;
            var s = new Node("spike", crown)
            {
                LocalPosition = new Vector3(0.19f * MathF.Cos(a), 0.04f, 0.19f * MathF.Sin(a)),
                LocalScale = new Vector3(0.09f, 0.2f, 0.09f),
            };
            s.Add(new MeshRenderer(spikeMesh, m) { castShadows = true });
        }
    }

    static Mesh spikeMesh;

    /// The code-built body: a tapered torso with fins and a tail that beats, a jaw with teeth, and eyes.
    /// The meshes are made once per variant and the materials shared, so every shark of a kind draws together.
    public void BuildCode(string hex)
    {
        var meshes = SharkMesh.For(variant, G.Hex(hex));
        var skin = G.SharedMat("shk_skin", Vector4.One, 0.4f);
        var eyeM = G.SharedMat("shk_eye", new Vector4(0.04f, 0.04f, 0.07f, 1), 0.9f);
        var toothM = G.SharedMat("shk_tooth", Vector4.One, 0.5f);

        body = model = new Node("body", Node) { LocalScale = SharkMesh.Form(variant) };
        new Node("hull", body).Add(new MeshRenderer(meshes.body, skin));
        tail = new Node("tail", body) { LocalPosition = new Vector3(0, 0, -1.4f) };
        new Node("fin", tail).Add(new MeshRenderer(meshes.tail, skin));
        var hammer = variant == "hammer";
        for (int i = 0; i < 2; i++)
        {
            float sx = i == 0 ? -1 : 1;
            var at = hammer ? new Vector3(0.62f * sx, 0.02f, 1.32f) : new Vector3(0.3f * sx, 0.15f, 1.05f);
            var e = G.Prim(PrimKind.Sphere, body, at, new Vector3(0.16f), eyeM);
            e.Name = i == 0 ? "eye_L" : "eye_R";
            eyes.Add(e);
            eyeScale.Add(e.LocalScale);
        }
        jawT = new Node("jaw", body) { LocalPosition = new Vector3(0, -0.2f, 0.8f) };
        new Node("plate", jawT).Add(new MeshRenderer(meshes.jaw, skin));
        toothMesh ??= Avatar.Cone(4);
        for (int j = 0; j < 6; j++)
        {
            var t = new Node("tooth_dn" + j, jawT)
            {
                LocalPosition = new Vector3((j - 2.5f) * 0.05f, 0.0f, 0.56f - MathF.Abs(j - 2.5f) * 0.05f),
                LocalScale = new Vector3(0.05f, 0.12f, 0.05f),
            };
            t.Add(new MeshRenderer(toothMesh, toothM));
            lower.Add(t);
        }
    }

    static Mesh toothMesh;

    /// The first object named n among r and all its descendants, depth first, hidden ones included.
    public static Node Deep(Node r, string n)
    {
        if (r == null) return null;
        if (r.Name == n) return r;
        foreach (var c in r.Children)
        {
            var f = Deep(c, n);
            if (f != null) return f;
        }
        return null;
    }

    /// The swim cycle: tail and body beat with the speed, the jaw eases toward its target, and a blow's squint
    /// and flinch fade. The flinch rolls the swaying body, so the steering's turn of the whole shark keeps it.
    public void Animate(float dt)
    {
        t2 += dt;
        bool alive = Alive;
        float a = alive ? 0.9f * speed + 4 : 0, sway = alive ? 5 : 0, tailAmp = alive ? 22 : 0;
        ph += a * dt;
        float s = MathF.Sin(ph), s2 = MathF.Sin(ph - 1.2f);
        float jawTo = 0;
        if (st == S.Chase && P != null && Vector3.Distance(P.Chest, Node.Position) < 6) jawTo = 0.35f;
        jaw = Toward(jaw, jawTo, 2.5f * dt);
        if (tail != null) tail.LocalRotation = Quaternion.CreateFromAxisAngle(tailAx, 1.1f * tailAmp * s * Mathx.Deg) * tailRest;
        float roll = 0;
        if (flinch > 0)
        {
            flinch = MathF.Max(0, flinch - 2.5f * dt);
            roll = 14 * flinch * MathF.Sin(60 * Time.time);
        }
        if (body != null)
            body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, sway * s2 * Mathx.Deg) * bodyRest
                * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * Mathx.Deg);
        if (jawT != null) jawT.LocalRotation = Quaternion.CreateFromAxisAngle(jawAx, 38 * Math.Clamp(jaw, 0, 1) * Mathx.Deg) * jawRest;
        squint = MathF.Max(0, squint - 0.8f * dt);
        for (int i = 0; i < eyes.Count; i++)
        {
            var r = eyeScale[i];
            eyes[i].LocalScale = new Vector3(r.X, r.Y * (1 - 0.85f * squint), r.Z);
        }
    }
}
