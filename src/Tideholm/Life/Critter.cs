using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Every animal: a hit target with a health bar. It gives the animal its body (a model from the prop library, or
/// the species' code-built one), poses parts from their rest rotations, walks on the ground, and splits each frame
/// between a living animal's Tick and a hidden one's Gone.
public abstract class Critter : Hittable, IFoe
{
    public G g;
    public Life life;
    /// The name the animal was made with ("boar", "crab_giant", "fish_b", ...).
    public string kind;
    public float hp = 10, maxHp = 10;
    public Vector3 home;
    /// A boar's herd; -1 for everything else.
    public int herd = -1;
    public Node model;
    public readonly Dictionary<string, Node> parts = new();
    public readonly Dictionary<Node, Quaternion> restQ = new();
    /// +1 for parts on the animal's right half, -1 for the left.
    public readonly Dictionary<Node, float> side = new();
    /// Seconds since the animal appeared.
    public float t;
    public float deadT;
    /// Seconds since hidden; -1 while shown.
    public float goneT = -1;
    /// A decision timer for the species.
    public float think;
    /// Heading about the vertical, degrees.
    public float yaw;
    public bool dead;
    /// Knock-back for walking animals.
    public Vector3 vel;

    /// Layers a walking animal is stopped by: default, small, mid, trees and loose things.
    public const int BLOCK_MASK = 1 | 1 << World.L_SMALL | 1 << World.L_MID | 1 << World.L_TREE | 1 << World.L_DYN;

    public bool Dead => dead || goneT >= 0;
    public bool Hidden => goneT >= 0;
    public override bool CanHit => !Dead;
    public override bool Fuse => true;
    public virtual Vector3 BarAt => HitCenter + new Vector3(0, radius + 0.5f, 0);
    public float HpK => maxHp > 0 ? Math.Clamp(hp / maxHp, 0, 1) : 0;
    public float MaxHp => maxHp;
    public bool AliveFoe => !Dead;
    public Player P => g?.player;

    /// Whether the animal lies within r of the camera.
    public bool Near(float r)
    {
        var c = g?.cam;
        return c != null && Vector3.DistanceSquared(c.Node.Position, Node.Position) < r * r;
    }

    public virtual void Init(G game, Life l, string k, Vector3 at)
    {
        g = game;
        life = l;
        kind = k;
        home = at;
        Node.Position = at;
        yaw = (float)Life.dice.NextDouble() * 360;
        Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathx.Deg);
    }

    public override void Update() => Step(Time.deltaTime);

    /// One frame of the animal: a hidden one runs Gone, a shown one Tick.
    public void Step(float dt)
    {
        if (dt <= 0 || g == null) return;
        t += dt;
        if (goneT >= 0)
        {
            goneT += dt;
            Gone(dt);
        }
        else Tick(dt);
    }

    public virtual void Tick(float dt) { }
    protected virtual void Gone(float dt) { }

    public override void OnHit(float dmg, Vector3 dir, string weapon, Vector3 point, bool blast) { }

    /// Gives the animal its body: the prop model `name` if the library has one, else what `stand` builds.
    public void Load(string name, float scale, int layer, Action<Node> stand)
    {
        Node o;
        if (Props.Has(name)) o = Props.Make(name, Node, Node.Position, 0, scale, 0, layer);
        else
        {
            o = new Node(name, Node);
            stand?.Invoke(o);
            o.LocalScale = new Vector3(scale);
            Things.SetLayer(o, layer);
        }
        o.LocalPosition = Vector3.Zero;
        o.LocalRotation = Quaternion.Identity;
        model = o;

        var rs = new List<MeshRenderer>();
        o.GetAllInChildren(rs);
        bool cast = layer != World.L_SMALL && scale >= 1;
        foreach (var r in rs) r.castShadows = cast;

        // A body built again (a crab grown into a giant) replaces the old one's parts, never keeps them.
        parts.Clear();
        restQ.Clear();
        side.Clear();
        var inv = Quaternion.Inverse(Node.Rotation);
        Gather(o, inv);
    }

    void Gather(Node n, Quaternion inv)
    {
        string nm = n.Name ?? "";
        int dot = nm.IndexOf('.');
        if (dot > 0) nm = nm[..dot];
        parts.TryAdd(nm, n);
        restQ[n] = n.LocalRotation;
        float x = Vector3.Transform(n.Position - Node.Position, inv).X;
        side[n] = x >= -1e-4f ? 1 : -1;
        foreach (var c in n.Children) Gather(c, inv);
    }

    public Node Part(string n) => n != null && parts.TryGetValue(n, out var p) ? p : null;

    /// Poses part n turned deg about axis (the animal's own space) from its rest; mirror flips the left half.
    public void Turn(string n, Vector3 axis, float deg, bool mirror = false)
    {
        var p = Part(n);
        if (p == null || p == model) return;
        float s = mirror ? side[p] : 1;
        p.LocalRotation = Quaternion.Normalize(Spin(p, axis, s * deg) * restQ[p]);
    }

    /// Two turns, the first outside the second, both from rest and both mirrored.
    public void Turn2(string n, Vector3 a1, float d1, Vector3 a2, float d2, bool mirror = false)
    {
        var p = Part(n);
        if (p == null || p == model) return;
        float s = mirror ? side[p] : 1;
        p.LocalRotation = Quaternion.Normalize(Spin(p, a1, s * d1) * Spin(p, a2, s * d2) * restQ[p]);
    }

    // A turn about an axis of the animal's space, said in the part's parent's space.
    Quaternion Spin(Node p, Vector3 axis, float deg)
    {
        var parent = p.Parent;
        var toParent = parent != null ? Quaternion.Inverse(parent.Rotation) * Node.Rotation : Node.Rotation;
        var a = Mathx.SafeNorm(Vector3.Transform(axis, toParent), 1e-6f);
        return a == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(a, deg * Mathx.Deg);
    }

    /// A heading moved toward `to` by at most `step` degrees the shorter way, landing on it when closer.
    public static float TurnToward(float from, float to, float step)
    {
        float d = ((to - from) % 360 + 540) % 360 - 180;
        if (MathF.Abs(d) <= step) return to;
        return from + MathF.Sign(d) * step;
    }

    /// Walks on the ground: turns toward dir, steps forward with the knock-back, and refuses a step onto ground
    /// below minH that is also below where it stands, turning away instead.
    public void Walk(Vector3 dir, float speed, float turnRate, float dt, float minH)
    {
        if (dir.X * dir.X + dir.Z * dir.Z > 0.001f)
            yaw = TurnToward(yaw, MathF.Atan2(dir.X, dir.Z) * Mathx.Rad, turnRate * dt);
        var fwd = new Vector3(MathF.Sin(yaw * Mathx.Deg), 0, MathF.Cos(yaw * Mathx.Deg));
        var p = Node.Position;
        float x = p.X + fwd.X * speed * dt + vel.X * dt;
        float z = p.Z + fwd.Z * speed * dt + vel.Z * dt;
        vel *= 1 - MathF.Min(1, 4 * dt);
        float ground = Geo.H(x, z);
        if (ground < minH && ground < p.Y)
        {
            x = p.X;
            z = p.Z;
            yaw += 140 * dt;
            ground = Geo.H(x, z);
        }
        float y = p.Y + (ground - p.Y) * Mathx.Damp(14, dt);
        if (MathF.Abs(y - ground) > 1) y = ground;
        var n = Geo.Normal(x, z, 0.8f);
        var look = Mathx.SafeNorm(fwd - n * Vector3.Dot(fwd, n));
        if (look == Vector3.Zero) look = fwd;
        var target = Mathx.LookRotation(look, n);
        Node.Position = new Vector3(x, y, z);
        Node.Rotation = Quaternion.Slerp(Node.Rotation, target, Mathx.Damp(10, dt));
    }

    /// A steep obstacle (a wall, trunk or rock, not a slope) within dist ahead, looked for from h above the feet.
    public bool Blocked(float dist, float h)
    {
        var ph = Node.Scene?.Physics;
        if (ph == null) return false;
        return ph.SphereCast(Node.Position + Node.Up * h, 0.3f, Node.Forward, out var hit, dist, BLOCK_MASK, true) && hit.normal.Y < 0.65f;
    }

    static readonly Vector4 POP = new(1, 0.95f, 0.9f, 1);

    /// Hit feedback: a pop, a puff and the foe bar with the damage.
    public void Flash(Vector3 at, Vector3 dir, float dmg)
    {
        g?.fx?.Pop(at, POP);
        g?.fx?.Puff(at, 0.4f);
        g?.hud?.FoeHit(this, at, dmg);
    }

    readonly List<MeshRenderer> rendsTmp = new();

    public void Hide()
    {
        goneT = 0;
        SetShown(false);
    }

    public void Show()
    {
        goneT = -1;
        SetShown(true);
    }

    void SetShown(bool on)
    {
        rendsTmp.Clear();
        Node.GetAllInChildren(rendsTmp);
        foreach (var r in rendsTmp) r.Enabled = on;
    }
}
