using System.Numerics;
using Tideholm.Engine;
using Tideholm.Tests.Players;

namespace Tideholm.Tests.Boats;

/// The player's small world with the boat added, moored out at sea where the floor is deep.
sealed class BoatKit
{
    public readonly PlayerKit k;
    public readonly BoatRig b;
    public G g => k.g;
    public Player p => k.p;

    public BoatKit(Vector3? at = null, float yaw = 0, bool rig = false)
    {
        k = new PlayerKit(rig);
        G.I = k.g;
        g.boat = b = new Node("Boat", null, k.s).Add(new BoatRig());
        b.Build(g);
        b.Place(at ?? PlayerKit.SEA, yaw);
    }

    /// The player in the boat, by the boat's own boarding.
    public void Seat()
    {
        p.Teleport(b.Node.Position + new Vector3(1, -1, 0), 0);
        p.st = Player.St.Swim;
        b.Board(p);
    }

    public void Run(float secs) => k.Run(secs);
    public void Frame() => k.Frame();
}
