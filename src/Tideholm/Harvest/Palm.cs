/*
 * Runs a palm as a four-state machine. OnHit acts only while the palm stands: it takes health,
 * kicks a damped wobble and hands over to Fall once health reaches zero. Update runs the step for
 * the current state, and those steps turn or scale the node relative to the pose Setup recorded,
 * so Setup has to come first. When Felled has hidden the node, Things.Update drives TickGone,
 * which resets the palm and sets it standing again. Things also delivers the hits and spawns the
 * coconuts.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// A palm that sways when struck, sheds coconuts, falls the way it was pushed, drops logs along its trunk and
/// shrinks away to a stump; five minutes later, with the player far off, it grows back on the same spot.
public sealed class Palm : Hittable
{
    public const int STANDING = 0, FALLING = 1, FELLED = 2, GONE = 3;
    public const float MAX_HP = 34;
    public const float FIST_K = 0.85f;
    public const float REGROW = 300, REGROW_DIST = 60;
    /// Felled palms taller than this give three logs, the rest two.
    public const float TALL = 9.5f;

    public G g;
    public Things things;
    public float hp;
    public float maxHp = MAX_HP;
    /// Degrees.
    public float wob, wobV;
    /// <summary>
    /// Tilt from the rest pose about fallAx in degrees, and its speed in degrees per second.
    /// </summary>
    public float fallA, fallV;
    public float settleT;
    public float regrowT;
    public float growK = 1;
    public Vector3 wobAx = Vector3.UnitX, fallAx = Vector3.UnitX;
    /// <summary>
    /// Crown centre in the node's own space, so Crown follows tilt and scale without being measured
    /// again.
    /// </summary>
    public Vector3 crownLocal;
    public Vector3 baseS = Vector3.One;
    public Quaternion rest = Quaternion.Identity;
    public int state;
    public int coconutsLeft = 2;
    public bool bounced;
    public Collider trunk;
    public Node stump;
    public float height;

    public bool Standing => state == STANDING;
    public override bool CanHit => state == STANDING;
    public Vector3 Crown => Node.TransformPoint(crownLocal);

    static float R() => (float)Things.rnd.NextDouble();

    /// <summary>
    /// Needs the node upright and at its final scale: rest, baseS, crownLocal and height are read
    /// from it here, and later tilting, shrinking and regrowth are built on them.
    /// </summary>
    public void Setup(G game, Things t)
    {
        g = game;
        things = t;
        rest = Node.Rotation;
        baseS = Node.LocalScale;
        hp = maxHp;
        float s = baseS.X;
        radius = 0.55f * s;
        offset = Vector3.Transform(new Vector3(0.12f, 1.15f, 0), rest) * s;

        var fronds = Props.Find(Node, "fronds");
        var fr = fronds?.Get<MeshRenderer>();
        Vector3 crown;
        // Without a frond mesh to measure, the crown is taken as 7 units times the scale above the
        // base.
        if (fr != null && fr.mesh != null)
        {
            var wm = fronds.WorldMatrix;
            Culling.WorldBounds(in wm, fr.mesh.boundsMin, fr.mesh.boundsMax, out var a, out var b);
            crown = (a + b) * 0.5f;
        }
        else crown = Node.Position + new Vector3(0, 7 * s, 0);
        Matrix4x4.Invert(Node.WorldMatrix, out var inv);
        crownLocal = Vector3.Transform(crown, inv);
        height = Vector3.Distance(Node.Position, crown);

        var tc = new Node("trunk_col", Node) { Layer = World.L_TREE };
        trunk = tc.Add(new CapsuleCollider { radius = 0.36f, height = 3.4f, center = new Vector3(0.12f, 1.7f, 0) });
    }

    /// The world rotation deg degrees about axis on top of the rest pose.
    Quaternion Tilt(float deg, Vector3 axis) => Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, deg * Mathx.Deg) * rest);

    /// Horizontal unit direction of a blow; straight from above it is the palm's own forward.
    public static Vector3 BlowDir(Vector3 dir, Quaternion rest)
    {
        var h = new Vector3(dir.X, 0, dir.Z);
        if (h.LengthSquared() < 0.01f) return Mathx.SafeNorm(Vector3.Transform(Vector3.UnitZ, rest));
        return Vector3.Normalize(h);
    }

    public override void OnHit(float dmg, Vector3 dir, string weapon, Vector3 point, bool blast)
    {
        if (state != STANDING) return;
        // A fist blow of 20 takes 17, so two of them bring 34 health to exactly 0, which already
        // fells the palm.
        hp -= dmg * (weapon == "fist" ? FIST_K : 1);
        var d = BlowDir(dir, rest);
        g?.sfx?.Play(R() < 0.5f ? "tree_hit1" : "tree_hit2", point, 0.9f);
        g?.fx?.Chips(point - 0.2f * d, -d, 7, false);
        g?.fx?.Leaves(Crown, 4, 2.2f);
        // A new blow replaces the axis but adds to the speed, so a wobble under way carries on in
        // the new direction.
        wobAx = Axis(d);
        wobV += blast ? 60 : 26;
        if (coconutsLeft > 0 && R() < (blast ? 1f : 0.4f))
        {
            coconutsLeft--;
            things?.SpawnCoconut(Crown + Items.InSphere(Things.rnd) * 0.6f + new Vector3(0, -0.8f, 0), d * (0.5f + R()), false);
        }
        if (hp <= 0) Fall(d, blast);
    }

    // The axis about which a positive angle tips the top towards d.
    static Vector3 Axis(Vector3 d) => Mathx.SafeNorm(Vector3.Cross(Vector3.UnitY, d));

    /// <summary>
    /// Does not check the state itself; OnHit does so before calling. It expects a horizontal unit
    /// direction, as BlowDir returns.
    /// </summary>
    public void Fall(Vector3 dir, bool blast)
    {
        state = FALLING;
        fallA = 0;
        bounced = false;
        fallV = blast ? 50 : 6;
        fallAx = Axis(dir);
        // The trunk stops colliding for the whole fall and absence; TickGone turns it back on.
        if (trunk != null) trunk.Enabled = false;
        if (things != null) things.chopped++;
        g?.sfx?.Play("tree_creak", Node.Position + new Vector3(0, 2, 0), 1);
        // The stump is built at the first felling, then only hidden and shown again.
        if (stump == null) MakeStump();
        stump.SetActive(true);
        while (coconutsLeft > 0)
        {
            coconutsLeft--;
            things?.SpawnCoconut(Crown + Items.InSphere(Things.rnd) * 0.5f, 2 * dir + Items.InSphere(Things.rnd), false);
        }
    }

    void MakeStump()
    {
        string n = Node.Name ?? "";
        float k = 1, yawOff = 0;
        if (n.StartsWith("palm_a", StringComparison.Ordinal)) { k = 0.892f; yawOff = -9.5f; }
        else if (n.StartsWith("palm_c", StringComparison.Ordinal)) { k = 1.108f; yawOff = -19.3f; }
        var f = Vector3.Transform(Vector3.UnitZ, rest);
        // Yaw comes from the rest pose, not the wobbling node: a forward of +X gives 90 degrees,
        // less 9.5 for a palm_a.
        float yaw = yawOff + MathF.Atan2(f.X, f.Z) * Mathx.Rad;
        var parent = Node.Parent;
        stump = Props.Has("palm_stump")
            ? Props.Make("palm_stump", parent, Node.Position, yaw, k * baseS.X, 0, World.L_MID)
            : Things.Stand("palm_stump", parent, Node.Position);
        // Has to precede the collider node below, since SetLayer covers all descendants and would
        // take that node off L_TREE.
        Things.SetLayer(stump, World.L_MID);
        stump.LocalScale = k * baseS;
        stump.Rotation = Player.Yaw(yaw);
        var sc = new Node("stump_col", stump) { Layer = World.L_TREE };
        sc.Add(new CapsuleCollider { radius = 0.4f, height = 0.7f, center = new Vector3(0, 0.35f, 0) });
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (!(dt > 0)) return;
        switch (state)
        {
            case STANDING: Stand(dt); break;
            case FALLING: Falling(dt); break;
            case FELLED: Felled(dt); break;
        }
    }

    void Stand(float dt)
    {
        if (wob != 0 || wobV != 0)
        {
            // Damped spring pulling the angle back to zero. Speed is updated before angle, which
            // keeps the swing from gaining energy at ordinary frame times.
            wobV += dt * (-160 * wob - 9 * wobV);
            wob += dt * wobV;
            // Snapping both to exact zero lets the test above skip a still palm; the rotation is
            // still written once more, as the plain rest pose.
            if (MathF.Abs(wob) < 0.02f && MathF.Abs(wobV) < 0.1f) wob = wobV = 0;
            Node.Rotation = Tilt(wob, wobAx);
        }
        if (growK < 1)
        {
            // Grows for 1.2 seconds along a smoothstep: a quarter of the way through, the scale is
            // about 0.16 of full.
            growK = MathF.Min(growK + dt / 1.2f, 1);
            float k = growK;
            Node.LocalScale = baseS * (k * k * (3 - 2 * k));
        }
    }

    void Falling(float dt)
    {
        // Gravity grows with the sine of the tilt. The 4 degree floor gives an upright palm a pull
        // of about 9.8 degrees per second squared, where the sine would be zero.
        fallV += (bounced ? 0.6f : 1) * dt * 140 * MathF.Sin(MathF.Max(fallA, 4) * Mathx.Deg);
        fallA += dt * fallV;
        // Must be set before Crown is read, because the ground test uses the position after this
        // step.
        Node.Rotation = Tilt(fallA, fallAx);
        var c = Crown;
        var mid = Vector3.Lerp(Node.Position, c, 0.55f);
        if (!Touches(fallV, fallA, c, mid)) return;
        if (!bounced)
        {
            bounced = true;
            Landed(c, mid);
        }
        // Rebounds with 18 % of the speed: landing at 100 gives -18 and another drop, while 30
        // gives -5.4, under the limit of 6, and the palm settles.
        fallV = -0.18f * fallV;
        if (MathF.Abs(fallV) < 6)
        {
            settleT = 0;
            state = FELLED;
        }
    }

    /// Whether the falling palm meets the ground: only while it tips further, by the crown, the trunk's middle,
    /// or having gone past 95 degrees.
    public static bool Touches(float fallV, float fallA, Vector3 crown, Vector3 mid)
    {
        if (!(fallV > 0)) return false;
        return crown.Y - Geo.H(crown.X, crown.Z) < 0.5f || mid.Y - Geo.H(mid.X, mid.Z) < 0.35f || fallA > 95;
    }

    void Landed(Vector3 c, Vector3 mid)
    {
        g?.sfx?.Play("tree_fall", c, 1);
        var b = Node.Position;
        for (int i = 1; i <= 4; i++) g?.fx?.Puff(Vector3.Lerp(b, c, 0.25f * i), 2.2f);
        g?.fx?.Leaves(c, 18, 2.5f);
        if (c.Y < 0.5f)
        {
            g?.fx?.Splash(c, 5);
            g?.sfx?.Play("splash_in", c, 1);
        }
        var pl = g?.player;
        // Hurts the player within 3 metres of a point 55 % of the way to the crown, at the first
        // contact only.
        if (pl != null && Vector3.DistanceSquared(pl.Chest, mid) < 9) pl.Hurt(10, mid);
    }

    void Felled(float dt)
    {
        float was = settleT;
        settleT += dt;
        // Comparing the time before and after the step drops the logs exactly once, even in a long
        // frame, and before shrinking moves the crown.
        if (was <= 1.3f && settleT > 1.3f) DropLogs();
        if (settleT <= 1.3f) return;
        // Shrinks over half a second: 0.5 at 1.55 seconds, gone at 1.8.
        float b = Math.Clamp((settleT - 1.3f) * 2, 0, 1);
        Node.LocalScale = baseS * (1 - b);
        if (b < 1) return;
        state = GONE;
        regrowT = 0;
        Node.LocalScale = baseS;
        Node.SetActive(false);
    }

    void DropLogs()
    {
        var items = g?.items;
        if (items == null) return;
        int n = height > TALL ? 3 : 2;
        var b = Node.Position;
        var c = Crown;
        for (int i = 0; i < n; i++)
        {
            // Places logs at 0.25, 0.53 and, for a tall palm, 0.81 of the way from base to crown.
            var p = Vector3.Lerp(b, c, Math.Clamp(0.25f + 0.28f * i, 0, 1));
            p.Y = MathF.Max(Geo.H(p.X, p.Z), -30);
            items.Add("wood", 1, p, true, new Vector3(0, 3, 0) + Items.InSphere(Items.rnd));
        }
    }

    /// Run by the harvest manager while the palm is gone, since a hidden palm gets no frame calls.
    public void TickGone(float dt)
    {
        regrowT += dt;
        if (regrowT < REGROW) return;
        var pl = g?.player;
        // The timer stays past its limit, so a palm held back by a near player returns on the
        // first tick with them 60 metres off.
        if (pl != null && Vector3.DistanceSquared(pl.Chest, Node.Position) < REGROW_DIST * REGROW_DIST) return;
        hp = maxHp;
        state = STANDING;
        coconutsLeft = 2;
        Node.Rotation = rest;
        wob = wobV = 0;
        growK = 0;
        // Zero scale and growK are set before the node is shown, so it doesn't appear at full size
        // before Stand grows it.
        Node.LocalScale = Vector3.Zero;
        if (trunk != null) trunk.Enabled = true;
        stump?.SetActive(false);
        Node.SetActive(true);
    }
}
