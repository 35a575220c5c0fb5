using System.Numerics;
using Tideholm.Engine;
using Tideholm.Tests.Players;

namespace Tideholm.Tests.Wildlife;

/// A headless scene out at sea with the player and an empty wildlife manager; animals are made into it one by one
/// and stepped by hand, so each test drives exactly the frames it looks at.
sealed class LifeKit
{
    public const float DT = 1f / 60f;
    public readonly PlayerKit k;
    public readonly Tideholm.Life life;
    public G g => k.g;
    public Player p => k.p;
    public Scene s => k.s;

    public LifeKit(G.Mode mode = G.Mode.Play)
    {
        k = new PlayerKit(mode: mode);
        G.I = g;
        life = new Node("Game", null, s).Add(new Tideholm.Life());
        life.g = g;
        life.root = new Node("Life", life.Node);
        g.life = life;
    }

    /// The sharks' manager, for the dangers.
    public Tideholm.Sharks Sharks()
    {
        var sh = new Node("Sharks", null, s).Add(new Tideholm.Sharks());
        sh.g = g;
        g.sharks = sh;
        return sh;
    }

    /// The player's feet at p, in the given state and moving at vel, without stepping the player.
    public void Player(Vector3 at, Player.St st = Tideholm.Player.St.Ground, Vector3 vel = default, float yaw = 0)
    {
        p.Teleport(at, yaw);
        p.st = st;
        p.vel = vel;
    }

    public static void Dispose() => PlayerKit.Reset();
}
