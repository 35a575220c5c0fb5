using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Secondary motion of the character's hair strands: chains of bones simulated at a fixed 120 Hz as
/// length-keeping springs toward their animated rest directions, with a vertical pull, a swaying wind, damping,
/// a cone around the rest direction and capsules on the body to stay out of. Strands, capsules, families and
/// presets come from the hair profile, fitted to the model when this is attached. Without a usable profile the
/// hair stays rigid and one warning says why.
public sealed partial class AvatarHair : Behaviour
{
    public const string PROFILE = "DaruHairProfile";
    /// The longest frame simulated; a stall beyond it is dropped so the strands do not explode.
    public const float MAX_DT = 0.1f;
    /// A root moving this far in one frame was teleported: the strands snap to rest instead of whipping.
    public const float SNAP = 2.5f;
    // Just under 1/STEP²: a stiffer spring would overshoot within one step.
    const float MAX_SPRING = 14399.998f;
    const float GOLDEN = 2.3999631f;
    // Where along each segment the collision pairs sample the strand.
    static readonly float[] SAMPLES = { 0.55f, 1f };

    public string preset = "air";
    public float stiffness = 1, damping = 1, gravity = 1;
    public const float STEP = 1f / 120f;
    public readonly List<Chain> chains = new();
    public readonly List<Col> cols = new();
    public Profile prof;
    public float acc;
    /// Simulated time; double so the wind stays smooth over a long session.
    public double time;
    public bool ready;
    public float scale = 1;
    /// Why the hair is rigid ("" while it moves, or before set-up).
    public string off = "";

    Scene hooked;
    bool claimed;
    bool primed;

    /// The hair simulation of a model, added if missing.
    public static AvatarHair Setup(Node model)
    {
        if (model == null) return null;
        return model.Get<AvatarHair>() ?? model.Add(new AvatarHair());
    }

    /// n without everything up to and including the last ":".
    public static string Short(string n)
    {
        if (n == null) return "";
        int c = n.LastIndexOf(':');
        return c < 0 ? n : n.Substring(c + 1);
    }

    protected override void Attached()
    {
        if (App.Env("KV_NOHAIR") == "1")
        {
            Off("switched off by KV_NOHAIR", false);
            return;
        }
        Init(Assets.LoadText(PROFILE));
        // A model on its own moves its hair in the scene's pose pass; an owner that poses the body (the avatar)
        // claims it and steps it at the end of its own pose, so the hair always follows this frame's pose.
        if (!claimed && Node?.Scene != null)
        {
            hooked = Node.Scene;
            hooked.PosePass += Step;
        }
    }

    protected override void Detached() => Unhook();

    void Unhook()
    {
        if (hooked != null) hooked.PosePass -= Step;
        hooked = null;
    }

    /// The caller steps the hair itself from now on (call Step once a frame, after the body's pose).
    public void Claim()
    {
        claimed = true;
        Unhook();
    }

    /// One frame of hair for this frame's time.
    public void Step()
    {
        if (IsLive) Advance(Time.deltaTime);
    }

    // Back to the bind pose so a switched-off hair does not freeze mid-swing.
    protected override void OnDisable()
    {
        if (!ready) return;
        for (int k = 0; k < chains.Count; k++) Rest(k);
    }

    void Off(string why, bool warn)
    {
        off = why;
        ready = false;
        chains.Clear();
        cols.Clear();
        Enabled = false;
        if (warn) Log.Warn("[TH] hair: " + why + "; the hair stays rigid");
        else Log.Info("[TH] hair: " + why);
    }

    // ---------------------------------------------------------------- set-up

    /// Fits the profile text to the model this is attached to. False (with one warning) when the hair stays rigid.
    internal bool Init(string text)
    {
        var model = Node;
        var byShort = new Dictionary<string, Node>();
        var all = new List<Node>();
        Index(model, byShort, all);
        byShort.TryGetValue("Head", out var head);
        if (text == null || head == null)
        {
            off = "profile or Head bone missing";
            ready = false;
            Enabled = false;
            Log.Warn("[TH] AvatarHair: profile or Head bone missing");
            return false;
        }
        var p = Parse(text, out string why);
        if (p == null) { Off(why, true); return false; }

        // The profile's frame on the model: up the spine, across the shoulders, along the feet.
        string[] need = { "Hips", "LeftArm", "RightArm", "LeftFoot", "LeftToeBase" };
        foreach (var n in need)
            if (!byShort.ContainsKey(n)) { Off("bone " + n + " missing", true); return false; }
        var headP = head.Position;
        var hipsP = byShort["Hips"].Position;
        var up = Mathx.SafeNorm(headP - hipsP, 1e-6f);
        var side = byShort["LeftArm"].Position - byShort["RightArm"].Position;
        var left = Mathx.SafeNorm(side - Vector3.Dot(side, up) * up, 1e-6f);
        var foot = byShort["LeftToeBase"].Position - byShort["LeftFoot"].Position;
        var fwd = Mathx.SafeNorm(foot - Vector3.Dot(foot, up) * up - Vector3.Dot(foot, left) * left, 1e-6f);
        if (up == Vector3.Zero || left == Vector3.Zero || fwd == Vector3.Zero) { Off("the body's bones give no frame to fit to", true); return false; }
        var h = AnchorOf(p, "Head");
        float span = (h - AnchorOf(p, "Hips")).Length();
        float sc = span > 1e-6f ? (headP - hipsP).Length() / span : 0;
        if (!(sc > 1e-6f) || !float.IsFinite(sc)) { Off("anchors Hips and Head give no scale", true); return false; }

        Vector3 Map(V v) => headP + (left * (v.x - h.X) + up * (v.z - h.Z) - fwd * (v.y - h.Y)) * sc;

        // A capsule whose joint is not on this body is left out; the strands still move.
        var newCols = new List<Col>();
        foreach (var cp in p.colliders)
        {
            if (cp.joint == null || !byShort.TryGetValue(cp.joint, out var j) || !Matrix4x4.Invert(j.WorldMatrix, out var inv)) continue;
            var wa = Map(cp.a);
            var wb = Map(cp.b);
            newCols.Add(new Col
            {
                j = j, name = cp.name, a = Vector3.Transform(wa, inv), b = Vector3.Transform(wb, inv), r = cp.radius * sc,
                wa = wa, wb = wb, wa0 = wa, wb0 = wb,
            });
        }

        var newChains = new List<Chain>();
        var missing = new List<string>();
        var bones = new List<Node>();
        for (int i = 0; i < p.chains.Length; i++)
        {
            var cp = p.chains[i];
            string pre = cp.name + "_";
            bones.Clear();
            foreach (var n in all)
                if (n.Name != null && n.Name.StartsWith(pre, StringComparison.Ordinal) && !n.Name.EndsWith("_end", StringComparison.Ordinal))
                    bones.Add(n);
            bones.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
            if (bones.Count == 0 || !Matrix4x4.Invert(bones[^1].WorldMatrix, out var inv)) { missing.Add(cp.name); continue; }
            int nb = bones.Count;
            var c = new Chain
            {
                name = cp.name, b = bones.ToArray(), lp = new Vector3[nb], lr = new Quaternion[nb],
                pos = new Vector3[nb + 1], old = new Vector3[nb + 1], rest = new Vector3[nb + 1], restOld = new Vector3[nb + 1],
                phase = GOLDEN * i, fam = FindFam(p, cp.family),
                ci = new int[nb][], cr = new float[nb][], cf = new float[nb][],
            };
            for (int k = 0; k < nb; k++) { c.lp[k] = c.b[k].LocalPosition; c.lr[k] = c.b[k].LocalRotation; }
            c.endL = Vector3.Transform(Map(cp.end), inv);
            newChains.Add(c);
        }
        if (newChains.Count == 0)
        {
            Off("no bones for the strands " + string.Join(", ", missing), true);
            return false;
        }

        prof = p;
        scale = sc;
        chains.Clear(); chains.AddRange(newChains);
        cols.Clear(); cols.AddRange(newCols);
        for (int k = 0; k < chains.Count; k++)
        {
            var c = chains[k];
            Rest(k);
            Array.Copy(c.rest, c.pos, c.rest.Length);
            Array.Copy(c.rest, c.old, c.rest.Length);
            Array.Copy(c.rest, c.restOld, c.rest.Length);
            Pairs(c);
        }
        ready = chains.Count > 0;
        primed = false;
        off = "";
        if (missing.Count > 0) Log.Warn("[TH] hair: no bones for the strands " + string.Join(", ", missing) + "; the others move");
        return ready;
    }

    static void Index(Node r, Dictionary<string, Node> byShort, List<Node> all)
    {
        foreach (var ch in r.Children)
        {
            all.Add(ch);
            byShort.TryAdd(Short(ch.Name), ch);
            Index(ch, byShort, all);
        }
    }

    // Collision pairs are found once: two samples per segment per capsule, each with a radius no larger than the
    // rest pose allows, so no strand starts inside a capsule.
    void Pairs(Chain c)
    {
        int n = c.b.Length;
        bool hero = c.fam.name == "hero";
        int ncol = hero ? Math.Min(2, cols.Count) : cols.Count;
        var li = new List<int>();
        var lr = new List<float>();
        var lf = new List<float>();
        for (int s = 0; s < n; s++)
        {
            li.Clear(); lr.Clear(); lf.Clear();
            foreach (float f in SAMPLES)
            {
                var q = Vector3.Lerp(c.rest[s], c.rest[s + 1], f);
                for (int k = 0; k < ncol; k++)
                {
                    var col = cols[k];
                    float dist = Vector3.Distance(q, Closest(q, col.wa, col.wb));
                    li.Add(k);
                    lf.Add(f);
                    lr.Add(MathF.Min(col.r + c.fam.padding * scale, MathF.Max(dist - 1.5e-4f * scale, 0)));
                }
            }
            c.ci[s] = li.ToArray();
            c.cr[s] = lr.ToArray();
            c.cf[s] = lf.ToArray();
        }
    }

    /// Puts chain k's bones back in their bind local pose and records the world rest points.
    public void Rest(int k)
    {
        var c = chains[k];
        int n = c.b.Length;
        for (int i = 0; i < n; i++)
        {
            c.b[i].LocalPosition = c.lp[i];
            c.b[i].LocalRotation = c.lr[i];
        }
        for (int i = 0; i < n; i++) c.rest[i] = c.b[i].Position;
        c.rest[n] = c.b[n - 1].TransformPoint(c.endL);
    }

    /// Snaps every strand to its rest pose and forgets its velocity.
    public void ResetHair()
    {
        if (ready)
            for (int k = 0; k < chains.Count; k++)
            {
                var c = chains[k];
                Rest(k);
                Array.Copy(c.rest, c.pos, c.rest.Length);
                Array.Copy(c.rest, c.old, c.rest.Length);
                Array.Copy(c.rest, c.restOld, c.rest.Length);
            }
        for (int k = 0; k < cols.Count; k++)
        {
            var col = cols[k];
            col.wa = col.wa0 = col.j.TransformPoint(col.a);
            col.wb = col.wb0 = col.j.TransformPoint(col.b);
        }
        acc = 0;
    }

    // ---------------------------------------------------------------- per frame

    /// The preset in use: the first of the profile, replaced by the last one named like `preset`.
    public Pre Current
    {
        get
        {
            var ps = prof.presets;
            var pr = ps[0];
            for (int i = 0; i < ps.Length; i++) if (ps[i].name == preset) pr = ps[i];
            return pr;
        }
    }

    /// One frame of hair after the body has been posed: fixed steps for the frame time, then the bones follow.
    public void Advance(float frameDt)
    {
        if (!ready) return;
        float dt = frameDt > MAX_DT ? MAX_DT : frameDt > 0 ? frameDt : 0;
        var pr = Current;

        bool snap = false;
        for (int k = 0; k < chains.Count; k++)
        {
            Rest(k);
            var c = chains[k];
            if (Vector3.DistanceSquared(c.rest[0], c.restOld[0]) > SNAP * SNAP) snap = true;
        }
        for (int k = 0; k < cols.Count; k++)
        {
            var col = cols[k];
            col.wa = col.j.TransformPoint(col.a);
            col.wb = col.j.TransformPoint(col.b);
        }
        // The first frame starts from the animated pose, not from the pose the model had at set-up.
        if (snap || !primed) ResetHair();
        primed = true;

        acc += dt;
        int m = (int)MathF.Floor(acc / STEP + 1e-4f);
        acc -= m * STEP;
        for (int j = 1; j <= m; j++)
        {
            time += STEP;
            Step(pr, (float)j / m);
        }

        for (int k = 0; k < chains.Count; k++)
        {
            var c = chains[k];
            Array.Copy(c.rest, c.restOld, c.rest.Length);
            if (!Finite(c.pos))
            {
                // Only a body that is itself broken gets here; start over from its pose rather than spread NaN.
                ResetHair();
                if (!Finite(c.pos)) continue;
            }
            Follow(c);
        }
        for (int k = 0; k < cols.Count; k++)
        {
            var col = cols[k];
            col.wa0 = col.wa;
            col.wb0 = col.wb;
        }
    }

    static bool Finite(Vector3[] v)
    {
        for (int i = 0; i < v.Length; i++) if (!Mathx.Finite(v[i])) return false;
        return true;
    }

    // Each bone turns so that its child lies on the simulated segment; later bones see the earlier turns.
    static void Follow(Chain c)
    {
        int n = c.b.Length;
        for (int i = 0; i < n; i++)
        {
            var bone = c.b[i];
            var child = i + 1 < n ? c.b[i + 1].Position : bone.TransformPoint(c.endL);
            var from = child - bone.Position;
            var to = c.pos[i + 1] - c.pos[i];
            if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) continue;
            bone.Rotation = Bones.FromTo(from, to) * bone.Rotation;
        }
    }

    /// One fixed step with preset pr; f is how far through the frame this step falls.
    public void Step(Pre pr, float f)
    {
        float e = Math.Clamp(f, 0, 1);
        float kv = MathF.Exp(-damping * pr.drag * STEP);
        float G = scale * gravity;
        double wave = time * 2 * Math.PI * pr.hz;
        bool steady = pr.name == "wind";
        const float H2 = STEP * STEP;
        for (int k = 0; k < chains.Count; k++)
        {
            var c = chains[k];
            int n = c.b.Length;
            var fam = c.fam;
            c.pos[0] = Vector3.Lerp(c.restOld[0], c.rest[0], e);

            double alpha = wave + c.phase;
            float w = (float)(steady ? 0.66 + 0.25 * Math.Sin(wave) + 0.09 * Math.Sin(1.7 * alpha) : Math.Sin(alpha));
            float cross = (float)Math.Cos(0.81 * alpha);
            var push = new Vector3(w * pr.wind * G, pr.vertical * G, 0.42f * pr.wind * cross * G);

            var restPrev = c.pos[0];
            for (int i = 1; i <= n; i++)
            {
                var t = c.pos[i - 1];
                var p = c.pos[i];
                var restI = Vector3.Lerp(c.restOld[i], c.rest[i], e);
                var F = Mathx.SafeNorm(restI - restPrev, 1e-9f);
                restPrev = restI;
                float A = Vector3.Distance(c.rest[i], c.rest[i - 1]);

                float kap = n < 3 ? i - 1 : (i - 1f) / (n - 1);
                float s = MathF.Min(stiffness * pr.spring * fam.factor * (2 - kap), MAX_SPRING);
                var force = push + s * (t + F * A - p);
                var q = p + (p - c.old[i]) * kv + force * H2;

                var d = q - t;
                float dl = d.Length();
                d = dl > 1e-9f ? d / dl : F;
                float ang = (fam.rootAngle + kap * (fam.tipAngle - fam.rootAngle)) * Mathx.Deg;
                if (F != Vector3.Zero) d = Clamp(d, F, ang);

                var ci = c.ci[i - 1];
                var cr = c.cr[i - 1];
                var cf = c.cf[i - 1];
                for (int x = 0; x < ci.Length; x++)
                {
                    var col = cols[ci[x]];
                    var a = Vector3.Lerp(col.wa0, col.wa, e);
                    var b = Vector3.Lerp(col.wb0, col.wb, e);
                    d = Outside(d, t, A * cf[x], a, b, cr[x], F);
                }

                c.old[i] = p;
                c.pos[i] = t + d * A;
            }
        }
    }

    // ---------------------------------------------------------------- geometry

    /// The point of segment a-b nearest to p (a zero-length segment counts as its start).
    public static Vector3 Closest(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0, 1);
        return a + ab * t;
    }

    /// A unit vector at right angles to the unit vector v.
    public static Vector3 Ortho(Vector3 v)
    {
        var o = MathF.Abs(v.Y) < 0.9f ? Vector3.Cross(v, Vector3.UnitY) : Vector3.Cross(v, Vector3.UnitX);
        float l = o.Length();
        return l > 1e-9f ? o / l : Vector3.UnitX;
    }

    /// The unit direction d limited to at most ang radians from the unit axis.
    public static Vector3 Clamp(Vector3 d, Vector3 axis, float ang)
    {
        float cos = MathF.Cos(ang);
        float dot = Vector3.Dot(d, axis);
        if (dot >= cos) return d;
        var p = d - axis * dot;
        float l = p.Length();
        p = l > 1e-6f ? p / l : Ortho(axis);
        return axis * cos + p * MathF.Sin(ang);
    }

    /// A direction from anchor that keeps the point anchor + direction * len out of the capsule (a, b, r): d
    /// itself when it already does, else the nearest direction whose point touches the capsule.
    public static Vector3 Outside(Vector3 d, Vector3 anchor, float len, Vector3 a, Vector3 b, float r, Vector3 fallback)
    {
        if (!(len > 1e-7f)) return d;
        var x = anchor + d * len;
        var c = Closest(x, a, b);
        if ((x - c).LengthSquared() >= r * r) return d;
        var v = anchor - c;
        float o = v.Length();
        if (o < 1e-7f) return d;
        // Cosine, measured from v, at which the point lies exactly on the capsule.
        float g = (r * r - o * o - len * len) / (2 * o * len);
        if (g <= -1) return d;
        var n = v / o;
        if (g >= 1) return n;
        var u = d - n * Vector3.Dot(d, n);
        if (u.LengthSquared() < 1e-10f)
        {
            u = fallback - n * Vector3.Dot(fallback, n);
            if (u.LengthSquared() < 1e-10f) u = Ortho(n);
        }
        u = Vector3.Normalize(u);
        return n * g + u * MathF.Sqrt(MathF.Max(1 - g * g, 0));
    }
}
