using System.Numerics;

namespace Tideholm;

/// The companion parrot on its perch by the dock.
public sealed class Parrot : Critter
{
    public enum M { Perch = 0, Shoulder = 1, Fly = 2, Boat = 3, Scout = 4, Warn = 5 }

    public M m;
    public Vector3 perchPos;
    public Vector3 pos;
    public ParrotUse use;

    public override bool CanHit => false;
    public override bool Fuse => false;

    /// Where it sits on the player's shoulder.
    public Vector3 ShoulderSeat => pos;

    public override void Init(G game, Life l, string k, Vector3 at)
    {
        base.Init(game, l, k, at);
        perchPos = at + new Vector3(0, 1.62f, 0);
        pos = perchPos;
    }
}

/// The befriending offered at the parrot.
public sealed class ParrotUse : Usable
{
    public Parrot p;

    public override bool CanUse(Player pl) => false;
    public override void Use(Player pl) { }
}
