using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// A crate or barrel that is knocked about by blows, floats, and breaks into debris and loot at zero hit points.
/// Sunken crates in the wreck stay put and give iron; floating barrels ride the sea. All come back 300 s after
/// breaking once the player is away.
public sealed class Breakable : Hittable
{
    public G g;
    public string kind = "crate";
    public float hp, maxHp;
    public Rigidbody rb;
    public Vector3 home;
    public Quaternion homeRot = Quaternion.Identity;
    public bool deep;
    public bool floater;
    /// −1 while intact; seconds since breaking otherwise.
    public float goneT = -1;
    public float hitCd;
    public Buoyant buoy;

    public const float BACK = 300, BACK_DIST = 50;

    public bool Broken => goneT >= 0;
    public override bool CanHit => goneT < 0;
    public override Vector3 HitCenter => Node.Position + Node.Up * 0.48f;

    static float R() => (float)Things.rnd.NextDouble();

    /// A crate or barrel at p with a random heading, its body set up.
    public static Breakable Make(G g, Node parent, string kind, Vector3 p, bool deep)
    {
        float yaw = 360 * R();
        // Our prop kit builds crates and barrels in code when no art exists, so the prop model always serves.
        var o = Props.Make(kind, parent, p, yaw, 1, 0, World.L_DYN);
        o.Rotation = Player.Yaw(yaw);
        var b = o.Add(new Breakable());
        b.Setup(g, kind, deep);
        return b;
    }

    public void Setup(G game, string k, bool underwater)
    {
        g = game;
        kind = k;
        deep = underwater;
        hp = maxHp = k == "barrel" ? 22 : 30;
        home = Node.Position;
        homeRot = Node.Rotation;
        Things.SetLayer(Node, World.L_DYN);
        radius = 0.62f;
        offset = new Vector3(0, 0.48f, 0);
        if (k == "barrel") Node.Add(new CapsuleCollider { radius = 0.42f, height = 1, center = new Vector3(0, 0.5f, 0) });
        else Node.Add(new BoxCollider { size = new Vector3(0.9f), center = new Vector3(0, 0.45f, 0) });
        rb = Node.Add(new Rigidbody { mass = k == "barrel" ? 14 : 18, drag = 0.1f, angularDrag = 0.3f });
        if (deep) rb.isKinematic = true;
        else
        {
            buoy = Node.Add(new Buoyant { density = 0.6f, halfH = 0.45f });
            rb.Sleep();
        }
    }

    public void SetupFloater(G game)
    {
        g = game;
        kind = "barrel";
        floater = true;
        hp = maxHp = 18;
        home = Node.Position;
        homeRot = Node.Rotation;
        radius = 0.65f;
        offset = Vector3.Zero;
        Things.SetLayer(Node, World.L_DYN);
        Node.Add(new CapsuleCollider { radius = 0.42f, height = 1, center = new Vector3(0, 0.5f, 0) });
        rb = Node.Add(new Rigidbody { isKinematic = true });
    }

    /// The push of a blow of dmg points: strength 0.35 dmg kept within 3..12, plus a lift, scaled by mass.
    public static Vector3 Impulse(float dmg, Vector3 dir, float mass)
    {
        var u = Mathx.SafeNorm(dir, 1e-5f);
        float e = Math.Clamp(0.35f * dmg, 3, 12);
        return (e * u + new Vector3(0, 2.5f, 0)) * mass * 0.25f;
    }

    public override void OnHit(float dmg, Vector3 dir, string weapon, Vector3 point, bool blast)
    {
        if (Broken) return;
        hp -= dmg;
        if (rb != null && !rb.isKinematic) rb.AddForceAtPosition(Impulse(dmg, dir, rb.mass), point, ForceMode.Impulse);
        if (hp <= 0)
        {
            Smash(dir);
            return;
        }
        if (hitCd <= 0)
        {
            g?.sfx?.Play(R() < 0.5f ? "tree_hit1" : "tree_hit2", point, 0.8f);
            hitCd = 0.12f;
        }
        g?.fx?.Chips(point, -dir, 5, false);
        if (deep) g?.fx?.Bubbles(point, 6, 0.2f);
    }

    public void Smash(Vector3 dir)
    {
        var c = Node.Position + Node.Up * 0.45f;
        goneT = 0;
        if (Things.I != null) Things.I.smashed++;
        g?.sfx?.Play(kind == "barrel" ? "barrel_break" : "wood_break", c, 1);
        g?.fx?.Chips(c, Vector3.UnitY, 14, false);
        g?.fx?.Puff(c, 1.6f);
        if (deep) g?.fx?.Bubbles(c, 40, 0.6f);
        Things.I?.Debris(kind == "barrel" ? "stave" : "plank", c, 2.5f * Mathx.SafeNorm(dir, 1e-5f), 6, 0.35f);
        foreach (var (res, n) in Loot(kind, deep, Things.rnd)) Drop(res, n, c);
        if (rb != null && !rb.isKinematic)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        Show(false);
        if (rb != null) rb.isKinematic = true;
    }

    /// What a smashed one drops: a sunken crate 2 iron and a crystal at 0.6; a barrel 2 wood and an iron at 0.45;
    /// a crate 2 wood, an iron at 0.65 and, apart from that, a crystal at 0.2.
    public static List<(string res, int n)> Loot(string kind, bool deep, Random r)
    {
        var l = new List<(string, int)>();
        if (deep)
        {
            l.Add(("iron", 2));
            if (r.NextDouble() < 0.6) l.Add(("crystal", 1));
        }
        else if (kind == "barrel")
        {
            l.Add(("wood", 2));
            if (r.NextDouble() < 0.45) l.Add(("iron", 1));
        }
        else
        {
            l.Add(("wood", 2));
            if (r.NextDouble() < 0.65) l.Add(("iron", 1));
            if (r.NextDouble() < 0.2) l.Add(("crystal", 1));
        }
        return l;
    }

    /// n units of res thrown up and out from c, one pickup each.
    public void Drop(string res, int n, Vector3 c)
    {
        var items = g?.items;
        if (items == null) return;
        for (int i = 0; i < n; i++)
            items.Add(res, 1, c + Items.InSphere(Things.rnd) * 0.3f, true,
                Vector3.UnitY * (3.5f + 1.5f * R()) + Items.InSphere(Things.rnd) * 1.8f);
    }

    void Show(bool on)
    {
        var rs = new List<MeshRenderer>();
        Node.GetAllInChildren(rs);
        foreach (var r in rs) r.Enabled = on;
        var cs = new List<Collider>();
        Node.GetAllInChildren(cs);
        foreach (var c in cs) c.Enabled = on;
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (!(dt > 0)) return;
        hitCd -= dt;
        var pl = g?.player;
        if (Broken)
        {
            goneT += dt;
            if (goneT > BACK && pl != null && Vector3.DistanceSquared(pl.Chest, home) > BACK_DIST * BACK_DIST) Restore();
            return;
        }
        if (rb == null || rb.isKinematic) return;
        if (Things.Lost(Node.Position, 3))
        {
            rb.velocity = Vector3.Zero;
            rb.Teleport(home, homeRot);
        }
    }

    void Restore()
    {
        goneT = -1;
        hp = maxHp;
        Node.Position = home;
        Node.Rotation = homeRot;
        Show(true);
        if (rb == null) return;
        rb.isKinematic = deep || floater;
        if (!rb.isKinematic)
        {
            rb.Teleport(home, homeRot);
            rb.Sleep();
        }
    }
}
