using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The one manager of what can be harvested or knocked about: palms, crates and barrels, crystal nodes, clams,
/// coconuts, bushes and ferns, and the pooled debris. It turns the island's spots into live harvestables at
/// start-up and answers the hit queries (Things.Hits.cs).
public sealed partial class Things : Behaviour
{
    /// A bush or fern that wobbles when the player pushes through it.
    public sealed class Bush
    {
        public Node t;
        public Vector3 baseS;
        /// Horizontal trigger radius, metres.
        public float r;
        /// Rustle cooldown, seconds.
        public float cd;
        /// Wobble clock; −1 when still.
        public float wob = -1;
        public bool big;
    }

    public G g;
    public Node root;
    public readonly List<Palm> palms = new();
    public readonly List<Breakable> breakables = new();
    public readonly List<CrystalNode> crystals = new();
    public readonly List<Clam> clams = new();
    public readonly List<Coconut> coconuts = new();
    public readonly List<Bush> bushes = new();
    // Run statistics, never saved.
    public int chopped, smashed, mined, pearls, eaten;
    public static Things I;

    /// More coconuts than this and the farthest one goes before a new one comes.
    public const int COCONUTS_MAX = 45;
    public const float LOST_DIST = 640;

    public static Random rnd = Random.Shared;
    static float R() => (float)rnd.NextDouble();

    /// No manager, the shared unseeded source, and no query under way.
    public static void Reset()
    {
        I = null;
        rnd = Random.Shared;
        ResetQueries();
    }

    public void Build(G game)
    {
        g = game;
        I = this;
        root = new Node("Things", null, Node?.Scene ?? Scene.Current);
        var phys = root.Scene?.Physics;
        phys?.IgnoreLayers(World.L_PLAYER, World.L_DEBRIS);
        phys?.IgnoreLayers(World.L_DEBRIS, World.L_DEBRIS);

        var w = g.world;
        foreach (var o in w.palms)
        {
            var p = o.Add(new Palm());
            p.Setup(g, this);
            palms.Add(p);
        }
        foreach (var o in w.crystalDeco)
        {
            var c = o.Add(new CrystalNode());
            c.Setup(g);
            crystals.Add(c);
        }
        foreach (var o in w.clams)
        {
            var c = o.Add(new Clam());
            c.Setup(g);
            clams.Add(c);
            g.items?.usables.Add(c);
        }
        foreach (var p in w.crateSpots) breakables.Add(Breakable.Make(g, root, "crate", p, false));
        foreach (var p in w.barrelSpots) breakables.Add(Breakable.Make(g, root, "barrel", p, false));
        foreach (var p in w.wreckCrates) breakables.Add(Breakable.Make(g, root, "crate", p, true));
        foreach (var o in w.floatBarrels)
        {
            var b = o.Add(new Breakable());
            b.SetupFloater(g);
            breakables.Add(b);
        }
        foreach (var p in w.coconutSpots) SpawnCoconut(p + new Vector3(0, 0.15f, 0), Vector3.Zero, true);
        foreach (var o in w.bushes) bushes.Add(new Bush { t = o, baseS = o.LocalScale, big = true, r = 1.05f * o.LocalScale.X });
        foreach (var o in w.ferns) bushes.Add(new Bush { t = o, baseS = o.LocalScale, big = false, r = 0.55f * o.LocalScale.X });
    }

    /// A coconut at p moving at v; resting puts it to sleep. Past the cap the one farthest from the player goes first.
    public Coconut SpawnCoconut(Vector3 p, Vector3 v, bool resting)
    {
        if (coconuts.Count > COCONUTS_MAX)
        {
            var from = g?.player != null ? g.player.Chest : Vector3.Zero;
            Coconut far = null;
            float fd = -1;
            foreach (var c in coconuts)
            {
                float d = Vector3.DistanceSquared(c.Node.Position, from);
                if (d > fd) { fd = d; far = c; }
            }
            far?.Remove();
        }
        var m = Props.Has("coconut")
            ? Props.Make("coconut", root, p, 360 * R(), 1, 0, 0)
            : Stand("coconut", root, p);
        var nut = m.Add(new Coconut());
        nut.Setup(g, this, v, resting);
        coconuts.Add(nut);
        return nut;
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        var pl = g?.player;
        if (!(dt > 0) || pl == null) return;

        for (int i = 0; i < palms.Count; i++)
            if (palms[i].state == Palm.GONE) palms[i].TickGone(dt);

        for (int i = 0; i < bits.Count; i++)
        {
            var b = bits[i];
            if (b.life <= 0) continue;
            b.life -= dt;
            if (b.life < 0.4f) b.o.LocalScale = b.s * MathF.Max(b.life / 0.4f, 0.01f);
            if (b.life <= 0) b.o.SetActive(false);
        }

        Bushes(pl, dt);
    }

    void Bushes(Player pl, float dt)
    {
        var pos = pl.Node.Position;
        float s = MathF.Sqrt(pl.vel.X * pl.vel.X + pl.vel.Z * pl.vel.Z);
        bool onFoot = pl.st == Player.St.Ground || pl.st == Player.St.Air;
        float vol = Math.Clamp(0.35f + 0.06f * s, 0.35f, 0.75f);
        bool moving = s >= 1.2f && onFoot;
        for (int i = 0; i < bushes.Count; i++)
        {
            var b = bushes[i];
            if (b.cd > 0) b.cd -= dt;
            if (b.wob >= 0)
            {
                b.wob += dt;
                if (b.wob > 1.2f)
                {
                    b.wob = -1;
                    b.t.LocalScale = b.baseS;
                }
                else
                {
                    float l = Wobble(b.wob, b.big);
                    b.t.LocalScale = new Vector3(b.baseS.X * (1 + l), b.baseS.Y * (1 - l), b.baseS.Z * (1 + l));
                }
            }
            if (!moving || b.cd > 0) continue;
            var bp = b.t.Position;
            float dy = bp.Y - pos.Y;
            if (dy < -1.5f || dy > 2.5f) continue;
            float dx = bp.X - pos.X, dz = bp.Z - pos.Z;
            if (dx * dx + dz * dz > b.r * b.r) continue;
            b.cd = 1.1f;
            b.wob = 0;
            if (b.big)
            {
                g.sfx?.Play(R() < 0.5f ? "rustle1" : "rustle2", bp, vol);
                g.fx?.Leaves(bp + new Vector3(0, 0.8f * b.baseS.Y, 0), 3 + (int)(0.6f * s), 0.5f);
            }
            else if (R() < 0.5f) g.sfx?.Play(R() < 0.5f ? "rustle1" : "rustle2", bp, 0.3f);
        }
    }

    /// The squash of a pushed plant at wobble time t: a quick shiver that dies away.
    public static float Wobble(float t, bool big) => MathF.Sin(22 * t) * MathF.Exp(-4.5f * t) * (big ? 0.07f : 0.1f);

    /// Lost: sunk well under the ground or drifted past the edge of the world.
    public static bool Lost(Vector3 p, float below)
    {
        if (p.Y < Geo.H(p.X, p.Z) - below) return true;
        return p.X * p.X + p.Z * p.Z > LOST_DIST * LOST_DIST;
    }
}
