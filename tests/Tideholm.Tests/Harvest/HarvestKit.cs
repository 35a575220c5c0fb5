using System.Numerics;
using Tideholm.Engine;
using Tideholm.Tests.Players;

namespace Tideholm.Tests.Harvest;

// Tideholm.Tests.World is a namespace too; the game class is meant here.
using World = Tideholm.World;

/// A headless scene with the player in play, the items and the harvest manager built over an empty island (no
/// spots), so each test places only what it looks at. Random draws come from seeded sources.
sealed class HarvestKit
{
    public readonly PlayerKit k;
    public readonly Items items;
    public readonly Things things;
    public Scene s => k.s;
    public G g => k.g;
    public Player p => k.p;

    public HarvestKit(G.Mode mode = G.Mode.Play)
    {
        // The player kit starts from the one reset, which also empties the hit-target registry.
        k = new PlayerKit(mode: mode);
        G.I = k.g;
        Items.rnd = new Random(11);
        Things.rnd = new Random(12);
        g.world = new World();
        var root = new Node("Game", null, s);
        g.items = items = root.Add(new Items());
        items.Build(g);
        g.things = things = root.Add(new Things());
        things.Build(g);
        // An island that was never built has no ground for the player to ask for: the player runs without one.
        g.world = null;
    }

    public void Run(float secs) => k.Run(secs);
    public void Frame() => k.Frame();

    /// Puts the player so that its chest is at c, with nothing to stand on (tests of distances only).
    public void ChestAt(Vector3 c, Player.St st = Player.St.Ground)
    {
        p.Teleport(c - new Vector3(0, 1, 0), 0);
        p.st = st;
    }

    public static void Dispose() => PlayerKit.Reset();
}

/// A hit target that only counts what reaches it.
sealed class Dummy : Hittable
{
    public int hits;
    public float dmg;
    public Vector3 dir, point;
    public bool blast;
    public bool can = true, fuse;
    public Action onHit;
    public override bool CanHit => can;
    public override bool Fuse => fuse;

    public static Dummy At(Scene s, Vector3 p, float r = 0.5f)
    {
        var d = new Node("dummy", null, s) { Position = p }.Add(new Dummy());
        d.radius = r;
        return d;
    }

    public override void OnHit(float dmg, Vector3 dir, string weapon, Vector3 point, bool blast)
    {
        hits++;
        this.dmg = dmg; this.dir = dir; this.point = point; this.blast = blast;
        onHit?.Invoke();
    }
}

/// A usable that counts its uses.
sealed class Spot : Usable
{
    public bool can = true;
    public int used;
    public override bool CanUse(Player p) => can;
    public override void Use(Player p) => used++;

    public static Spot At(Scene s, Vector3 p, float r = 2.4f)
    {
        var u = new Node("spot", null, s) { Position = p }.Add(new Spot());
        u.radius = r;
        return u;
    }
}
