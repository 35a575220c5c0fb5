using System.Numerics;
using Tideholm.Engine;
using Tideholm.Tests.Players;

namespace Tideholm.Tests.Rockets;

using World = Tideholm.World;

/// Far out at sea (the floor some 34 m down): the player, the effects, the sharks and the hit targets, with no island
/// built. Sharks placed here hold still unless a test lets them move.
sealed class RocketKit
{
    public const float DT = 1f / 60f;
    /// High over the sea, where nothing but what a test places can stop a rocket.
    public static readonly Vector3 AIR = PlayerKit.SEA + new Vector3(0, 12, 0);
    public readonly PlayerKit k;
    public readonly Tideholm.Sharks sh;
    public readonly Things things;
    public readonly Fx fx;
    public readonly Items items;
    public Scene s => k.s;
    public G g => k.g;
    public Player p => k.p;

    public RocketKit()
    {
        k = new PlayerKit();
        G.I = g;
        Tideholm.Shark.rnd = new Random(5);
        Things.rnd = new Random(12);
        Fx.rnd = new Random(13);
        var root = new Node("Game", null, s);
        g.fx = fx = root.Add(new Fx());
        fx.Build(g);
        g.world = new World();
        Items.rnd = new Random(11);
        g.items = items = root.Add(new Items());
        items.Build(g);
        g.sharks = sh = root.Add(new Tideholm.Sharks());
        sh.g = g;
        g.things = things = root.Add(new Things());
        things.Build(g);
        g.world = null;
        // The player well away from what the tests fire at, unless a test moves them.
        p.Teleport(PlayerKit.SEA + new Vector3(0, -20, 300), 0);
        p.st = Player.St.Dive;
        p.Enabled = false;
    }

    /// A shark that holds still at `at`, facing +z.
    public Tideholm.Shark Shark(Vector3 at, string kind = "tiger")
    {
        var x = sh.Spawn(kind, at, false);
        x.Node.Position = at;
        x.Node.Rotation = Quaternion.Identity;
        x.Enabled = false;
        return x;
    }

    public Node Box(Vector3 centre, Vector3 size, Node parent = null, int layer = 0)
    {
        var n = new Node("box", parent, parent == null ? s : null) { Position = centre, Layer = layer };
        n.Add(new BoxCollider { size = size });
        return n;
    }

    /// Steps until the rocket has burst or secs pass; true when it burst.
    public bool Fly(Rocket r, float secs = 4)
    {
        for (float t = 0; t < secs && !r.done; t += DT) k.Frame();
        return r.done;
    }

    public static void Dispose() => PlayerKit.Reset();
}
