using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The player's visible body: the character model in the toon material, its clips (looping poses and one-shot
/// actions), the face (expressions and blinking), the forward lean while diving, and the procedural pose after
/// every update (hips pinned, arms on the weapon and the oars).
public sealed partial class Avatar : Behaviour
{
    public const string TOON = "Kelvane/Toon";
    static readonly string[] HOLD = { "JumpUp", "Landing", "PickUp", "OpenLid", "KnockOut", "HitBody", "FistPump", "PowerUp", "RifleFire" };

    public G g;
    public Node model;
    public Node headB, hips, rArm, rFore, rHand, lArm, lFore, lHand;
    public Animator anim;
    public AvatarHair hair;
    public readonly List<BlendMesh> skins = new();
    public Vector3 hipsRest;
    public string cur = "";
    public float blinkT = 1.5f;
    public float blink;
    public readonly Dictionary<string, float> faceW = new();
    public string pose = "Idle";
    public string expr = "";
    public float pitch;
    public float speed = 1;
    public float pitchS;
    public float oneShotT;
    public string oneShot;
    public string weapon = "";
    public bool wLit = true;
    public float thrust;
    public float slash;
    public Vector3 aim;
    public bool oars;
    public float rowPh;
    public Vector3 lockA, lockB;

    /// The toon material every part of the body draws with.
    public Material mat;
    // Per skin, per face shape (in DaruModel.FACE order): the blend shape indices that answer to it.
    int[][][] faceIdx = Array.Empty<int[][]>();
    Scene posed;

    public bool Busy => oneShotT > 0;
    public Vector3 Hand => rHand != null ? rHand.Position : Node.Position + new Vector3(0, 1, 0);

    public void Build(G game)
    {
        g = game;
        mat = new Material(TOON) { Name = "Daru" };
        // Without the texture the parts' vertex colours carry the look.
        var tex = Assets.LoadTexture("Daru/avatar_basecolor");
        if (tex != null) mat.SetTexture("_MainTex", tex);

        // The engine reads no model files, so the character is the one built in code to the same bones, clips
        // and face shapes a "Daru" asset would bring.
        model = DaruModel.Build(Node, mat);
        model.LocalPosition = Vector3.Zero;

        var rends = new List<MeshRenderer>();
        model.GetAllInChildren(rends);
        foreach (var r in rends) r.material = mat;
        skins.Clear();
        model.GetAllInChildren(skins);
        IndexFace();

        anim = model.Get<Animator>() ?? model.Add(new Animator());
        foreach (var c in anim.Clips) c.Loop = true;
        foreach (var n in HOLD)
        {
            var c = Clip(n);
            if (c != null) anim[c].clip.HoldLast = true;
        }

        hair = AvatarHair.Setup(model);
        hair?.Claim();

        headB = Find("Head");
        hips = Find("Hips");
        rArm = Find("RightArm");
        rFore = Find("RightForeArm");
        rHand = Find("RightHand");
        lArm = Find("LeftArm");
        lFore = Find("LeftForeArm");
        lHand = Find("LeftHand");
        if (hips != null) hipsRest = hips.LocalPosition;

        BuildWeapons();
        BuildOars();
        Play("Idle", 0, 1);

        if (posed == null && Node.Scene != null)
        {
            posed = Node.Scene;
            posed.PosePass += PosePass;
        }
    }

    protected override void Detached()
    {
        if (posed != null) posed.PosePass -= PosePass;
        posed = null;
    }

    void IndexFace()
    {
        faceIdx = new int[skins.Count][][];
        var tmp = new List<int>();
        for (int s = 0; s < skins.Count; s++)
        {
            var bm = skins[s];
            faceIdx[s] = new int[DaruModel.FACE.Length][];
            for (int f = 0; f < DaruModel.FACE.Length; f++)
            {
                tmp.Clear();
                for (int i = 0; i < bm.ShapeCount; i++) if (bm.ShapeBaseName(i) == DaruModel.FACE[f]) tmp.Add(i);
                faceIdx[s][f] = tmp.ToArray();
            }
        }
    }

    /// First descendant of the model (inactive ones too) whose name, after any "prefix:", is n.
    public Node Find(string n) => model == null || n == null ? null : FindIn(model, n);

    static Node FindIn(Node r, string n)
    {
        foreach (var ch in r.Children)
        {
            string name = ch.Name ?? "";
            int c = name.LastIndexOf(':');
            if (name.AsSpan(c + 1).SequenceEqual(n)) return ch;
            var d = FindIn(ch, n);
            if (d != null) return d;
        }
        return null;
    }

    /// First descendant of r whose name is exactly n.
    public static Node DeepT(Node r, string n)
    {
        if (r == null) return null;
        foreach (var ch in r.Children)
        {
            if (ch.Name == n) return ch;
            var d = DeepT(ch, n);
            if (d != null) return d;
        }
        return null;
    }

    /// The first clip, in the animator's order, named n or ending in "|" + n or "_" + n.
    public string Clip(string n)
    {
        if (anim == null || string.IsNullOrEmpty(n)) return null;
        var clips = anim.Clips;
        for (int i = 0; i < clips.Count; i++)
        {
            string c = clips[i].Name;
            if (c == n) return c;
            if (c.Length > n.Length && c.EndsWith(n, StringComparison.Ordinal))
            {
                char sep = c[c.Length - n.Length - 1];
                if (sep == '|' || sep == '_') return c;
            }
        }
        return null;
    }

    public bool HasClip(string n) => Clip(n) != null;

    /// Starts a looping pose; a pose already running only takes the new speed.
    public void Play(string n, float fade, float sp)
    {
        var c = Clip(n) ?? Clip("Idle");
        if (c == null) return;
        anim[c].speed = sp;
        if (c == cur) return;
        if (fade <= 0 || cur == "") { anim.Stop(); anim.Play(c); }
        else anim.CrossFade(c, fade);
        cur = c;
    }

    /// A one-shot action that keeps the body busy for time seconds; a missing clip does nothing.
    public void Once(string n, float time, float sp)
    {
        var c = Clip(n);
        if (c == null) return;
        anim.Rewind(c);
        anim[c].speed = sp;
        anim.CrossFade(c, 0.12f);
        cur = c;
        oneShot = c;
        oneShotT = time;
    }

    public void CancelOnce()
    {
        oneShotT = 0;
        oneShot = null;
    }

    public override void Update()
    {
        if (model == null) return;
        float dt = Time.deltaTime;
        if (oneShotT > 0)
        {
            oneShotT -= dt;
            if (oneShotT <= 0) oneShot = null;
        }
        if (oneShotT <= 0) Play(pose, 0.22f, speed);

        pitchS += (pitch - pitchS) * Math.Clamp(1 - MathF.Exp(-6 * dt), 0, 1);
        model.LocalPosition = Vector3.Zero;
        model.LocalRotation = Quaternion.Identity;
        if (MathF.Abs(pitchS) > 0.1f)
        {
            // Lean about the avatar's right axis through the waist, 0.8 m up.
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchS * Mathx.Deg);
            var pivot = new Vector3(0, 0.8f, 0);
            model.LocalRotation = q;
            model.LocalPosition = pivot - Vector3.Transform(pivot, q);
        }

        if (hair != null) hair.preset = g?.player != null && g.player.st == Player.St.Dive ? "underwater" : "air";

        blinkT -= dt;
        if (blinkT < 0) blinkT = 2.2f + 2 * Noise.Perlin((g != null ? g.wt : Time.time) * 0.7f, 3);
        blink = blinkT < 0.14f ? MathF.Sin(blinkT * MathF.PI / 0.14f) : 0;

        SetFace(expr, dt);
    }

    /// Moves every face shape toward the wanted expression (a sixth of a second from none to full); the blink
    /// shape follows the blink directly.
    public void SetFace(string want, float dt)
    {
        var names = DaruModel.FACE;
        for (int f = 0; f < names.Length; f++)
        {
            string n = names[f];
            faceW.TryGetValue(n, out float old);
            float w;
            if (n == "Blink") w = blink;
            else
            {
                float goal = n == want ? 1 : 0;
                float step = 6 * dt;
                w = old < goal ? MathF.Min(goal, old + step) : MathF.Max(goal, old - step);
            }
            faceW[n] = w;
            for (int s = 0; s < skins.Count && s < faceIdx.Length; s++)
            {
                var idx = faceIdx[s][f];
                for (int i = 0; i < idx.Length; i++) skins[s].SetWeight(idx[i], w * 100);
            }
        }
    }

    // After the clips have posed the bones this frame.
    void PosePass()
    {
        if (!IsLive || model == null) return;
        if (hips != null)
        {
            var p = hips.LocalPosition;
            hips.LocalPosition = new Vector3(hipsRest.X, p.Y, hipsRest.Z);
        }
        bool row = oars && rArm != null && lArm != null;
        OarsOn(row);
        if (row) Oars();
        Weapons();
        // Secondary motion last, on the finished pose.
        hair?.Step();
    }

    /// Turns bone b so that its child lies along dir; bones below follow.
    public static void AimF(Node b, Node child, Vector3 dir)
    {
        if (b == null || child == null) return;
        var v = child.Position - b.Position;
        var q = Bones.FromTo(v, dir);
        b.Rotation = q * b.Rotation;
    }

    /// Elbow of a two-bone chain from shoulder s toward target t with upper length a and lower length b, bent
    /// toward pole. The arm never locks fully straight.
    public static Vector3 Elbow(Vector3 s, Vector3 t, float a, float b, Vector3 pole)
    {
        float d = (t - s).Length();
        float e = d < 0.05f ? 0.05f : MathF.Min(d, a + b - 0.002f);
        var u = d > 1e-6f ? (t - s) / d : Vector3.Zero;
        var p = u != Vector3.Zero ? pole - Vector3.Dot(pole, u) * u : pole;
        p = Mathx.SafeNorm(p, 1e-6f);
        float x = (a * a - b * b + e * e) / (2 * e);
        float h = MathF.Sqrt(MathF.Max(a * a - x * x, 0));
        return s + u * x + p * h;
    }

    /// Bends upper bone a and fore bone f so that hand h reaches t, the elbow toward pole.
    public void Reach(Node a, Node f, Node h, Vector3 t, Vector3 pole)
    {
        if (a == null || f == null || h == null) return;
        float up = (f.Position - a.Position).Length(), lo = (h.Position - f.Position).Length();
        var e = Elbow(a.Position, t, up, lo, pole);
        AimF(a, f, Mathx.SafeNorm(e - a.Position));
        AimF(f, h, Mathx.SafeNorm(t - f.Position));
    }

    /// A faceted cone: base radius 0.5 on y = 0, apex at (0, 1, 0), n segments, no shared vertices.
    public static Mesh Cone(int n)
    {
        if (n < 3) n = 3;
        var pts = new Vector3[n + 2];
        pts[0] = Vector3.Zero;
        pts[1] = new Vector3(0, 1, 0);
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            pts[2 + i] = new Vector3(0.5f * MathF.Cos(a), 0, 0.5f * MathF.Sin(a));
        }
        var v = new Vector3[n * 6];
        var ix = new int[n * 6];
        for (int i = 0; i < n; i++)
        {
            var rim = pts[2 + i];
            var next = pts[2 + (i + 1) % n];
            int o = i * 6;
            v[o] = pts[1]; v[o + 1] = next; v[o + 2] = rim;
            v[o + 3] = pts[0]; v[o + 4] = rim; v[o + 5] = next;
        }
        for (int i = 0; i < ix.Length; i++) ix[i] = i;
        var m = new Mesh { Name = "cone" + n, vertices = v, indices = ix };
        m.RecalculateNormals();
        m.Changed();
        return m;
    }

}
