using System.Globalization;
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The bazooka's rocket: flies straight at a fixed speed, homes gently on the shark chosen at launch, and bursts
/// beside a living shark or a creature that sets fuses off, on anything solid or the ground, or after 3.2 s. Under
/// water it is slower and trails bubbles. Rockets are pooled: one that has burst hides until the next shot.
public sealed class Rocket : Behaviour
{
    public G g;
    /// m/s.
    public Vector3 vel;
    public float dmg;
    /// Seconds since launch.
    public float life;
    /// Burst: nothing more happens.
    public bool done = true;
    public Boom trailFx;
    public Node fire;
    public Shark target;
    public static Material mBody, mHead;
    /// The last explosion, for the log and the self-check ("" before the first).
    public static string last = "";
    /// Where the last explosion was.
    public static Vector3 lastAt;
    /// Rockets fired and explosions so far; the self-check counts them.
    public static int fired, booms;

    public const float SPEED = 46, SPEED_WATER = 24, MAX_WATER = 26;
    public const float TURN = 2.2f, HOME_AFTER = 0.08f, LIFE = 3.2f;
    public const float SHARK_FUSE = 1.3f;
    public const float BLAST_R = 7.5f, SELF_R = 4, SELF_HURT = 8;
    /// A burst deeper than this under the surface is an underwater explosion.
    public const float DEEP = 1.2f;
    /// What the rocket's sphere meets: all but small props, debris and the player.
    public const int MASK = ~((1 << World.L_SMALL) | (1 << World.L_DEBRIS) | (1 << World.L_PLAYER));

    static readonly List<Rocket> pool = new();
    Node body, head;
    readonly List<ParticleSystem> flames = new();
    bool wasUnder;

    public static void Reset()
    {
        pool.Clear();
        mBody = mHead = null;
        last = "";
        lastAt = Vector3.Zero;
        fired = booms = 0;
    }

    /// Launches a rocket from `from` along dir; target (may be none) is the shark it homes on. Returns it (none
    /// for a launch with no direction).
    public static Rocket Fire(G g, Vector3 from, Vector3 dir, float dmg, Shark target)
    {
        var d = Mathx.SafeNorm(dir, 1e-6f);
        if (g == null || d == Vector3.Zero || !Mathx.Finite(from)) return null;
        var r = Take(g);
        fired++;
        r.g = g;
        r.dmg = dmg;
        r.target = target;
        r.life = 0;
        r.done = false;
        bool under = Surface(g, from) > from.Y;
        r.wasUnder = under;
        r.vel = d * (under ? SPEED_WATER : SPEED);
        r.Node.Position = from;
        r.Node.Rotation = Mathx.LookRotation(d, Vector3.UnitY);
        r.body.SetActive(true);
        r.head.SetActive(true);
        r.fire.SetActive(!under);
        r.Node.SetActive(true);
        r.trailFx = Boom.Make(g, from, 1, true);
        var rear = g.player?.av != null ? g.player.av.WRear : from - d * 1.5f;
        r.trailFx.Backblast(rear, from, d);
        if (under) g.fx?.Bubbles(from, 20, 0.3f);
        return r;
    }

    // A rocket from the pool, or a new one built once.
    static Rocket Take(G g)
    {
        var scene = g.Node?.Scene ?? g.player?.Node?.Scene ?? Scene.Current;
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            var c = pool[i];
            if (c.Node == null || c.Node.Destroyed || c.Node.Scene != scene) pool.RemoveAt(i);
            else if (c.done && !c.Node.ActiveSelf) return c;
        }
        mBody ??= G.Mat(new Vector4(0.95f, 0.8f, 0.3f, 1), 0.8f);
        mHead ??= G.Mat(new Vector4(0.9f, 0.16f, 0.14f, 1), 0.6f);
        var n = new Node("Rocket", null, scene);
        var r = n.Add(new Rocket());
        r.body = G.Prim(PrimKind.Cylinder, n, Vector3.Zero, new Vector3(0.12f, 0.3f, 0.12f), mBody, new Vector3(90, 0, 0));
        r.head = G.Prim(PrimKind.Sphere, n, new Vector3(0, 0, 0.3f), new Vector3(0.13f, 0.13f, 0.26f), mHead);
        r.fire = new Node("fire", n) { LocalPosition = new Vector3(0, 0, -0.35f) };
        var (outer, core) = Fx.MakeFire(r.fire, 0.6f);
        r.flames.Add(outer);
        r.flames.Add(core);
        foreach (var mr in new[] { r.body.Get<MeshRenderer>(), r.head.Get<MeshRenderer>() })
        {
            mr.castShadows = false;
            mr.receiveShadows = false;
        }
        pool.Add(r);
        return r;
    }

    static float Surface(G g, Vector3 p) => g?.ocean != null ? g.ocean.SurfaceY(p) : G.SEA;

    public override void Update() => Step(Time.deltaTime);

    /// One frame of flight.
    public void Step(float dt)
    {
        if (done)
        {
            // Burst: the flame has gone with the rocket; the object waits in the pool.
            Node.SetActive(false);
            return;
        }
        if (!(dt > 0)) return;
        life += dt;
        var p = Node.Position;
        bool under = Surface(g, p) > p.Y;
        if (under && vel.Length() > MAX_WATER) vel = Vector3.Normalize(vel) * MAX_WATER;
        if (under != wasUnder) fire.SetActive(!under);
        wasUnder = under;
        if (target != null && target.Alive && life > HOME_AFTER)
        {
            vel = Steer(vel, target.Center - p, TURN * dt);
            Node.Rotation = Mathx.LookRotation(vel, Vector3.UnitY);
        }
        var s = vel * dt;
        var next = p + s;
        if (SharkNear(p, next))
        {
            Explode(p + s * 0.5f);
            return;
        }
        if (g.things != null && g.things.Fuse(p, next))
        {
            Explode(p + s * 0.5f);
            return;
        }
        if (Solid(p, s, out var hitAt))
        {
            Explode(hitAt);
            return;
        }
        if (next.Y < Geo.H(next.X, next.Z) + 0.1f || life > LIFE)
        {
            Explode(next);
            return;
        }
        Node.Position = next;
        var fwd = Node.Forward;
        var tail = next - fwd * 0.4f;
        if (under) g.fx?.Bubbles(tail, 60 * dt, 0.1f);
        else trailFx?.Trail(tail, -fwd);
    }

    /// vel turned toward `to` by at most maxTurn radians, its length kept.
    public static Vector3 Steer(Vector3 vel, Vector3 to, float maxTurn)
    {
        float sp = vel.Length();
        if (!(sp > 1e-6f) || !(to.LengthSquared() > 1e-12f)) return vel;
        return Shark.RotateToward(vel, to, maxTurn) * sp;
    }

    // A living shark's body within its radius + 1.3 m of this frame's path.
    bool SharkNear(Vector3 a, Vector3 b)
    {
        var all = g.sharks?.all;
        if (all == null) return false;
        for (int i = 0; i < all.Count; i++)
        {
            var sh = all[i];
            if (sh.Alive && sh.DistTo(a, b) < sh.Radius + SHARK_FUSE) return true;
        }
        return false;
    }

    // The first solid thing along this frame's path, the player's body and the boat passed through.
    bool Solid(Vector3 p, Vector3 s, out Vector3 at)
    {
        at = default;
        float len = s.Length();
        var phys = Node.Scene?.Physics;
        if (phys == null || !(len > 1e-6f)) return false;
        if (!phys.SphereCast(p, 0.12f, s / len, out var hit, len, MASK, true, g.player?.Node, g.boat?.Node)) return false;
        at = hit.point;
        return true;
    }

    /// Bursts at `at`: the explosion, the blast on sharks and hit targets, the sound, the splash, a small hurt to a
    /// player standing close.
    public void Explode(Vector3 at)
    {
        if (done) return;
        done = true;
        booms++;
        lastAt = at;
        var inv = CultureInfo.InvariantCulture;
        last = "boom at (" + MathF.Round(at.X).ToString("0", inv) + ", " + MathF.Round(at.Y).ToString("0", inv) + ", "
            + MathF.Round(at.Z).ToString("0", inv) + ") after " + life.ToString("0.00", inv) + " s";
        bool deep = Surface(g, at) - at.Y > DEEP;
        var b = Boom.Make(g, at, deep ? 0.75f : 1, false);
        b.underwater = deep;
        b.Go();
        g.sharks?.Blast(at, BLAST_R, dmg);
        g.things?.Blast(at, BLAST_R, dmg);
        g.sfx?.Play("explosion", at, 1);
        if (MathF.Abs(at.Y) < 2.5f) g.fx?.Splash(new Vector3(at.X, 0, at.Z), 8);
        if (deep) g.fx?.Bubbles(at, 120, 2.5f);
        var pl = g.player;
        if (pl != null && Vector3.Distance(pl.Chest, at) < SELF_R) pl.Hurt(SELF_HURT, at);
        trailFx?.End(3);
        trailFx = null;
        body.SetActive(false);
        head.SetActive(false);
        // A hidden flame would keep its last sparks and show them where the next shot starts.
        foreach (var f in flames) f.Clear();
        fire.SetActive(false);
    }
}
