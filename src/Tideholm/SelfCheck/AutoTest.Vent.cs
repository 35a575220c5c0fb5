using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The air vent check: the bot dives to the floor some way off a vent, stays down until its breath is nearly
/// gone, swims over to the vent and waits in its bubbles.
public sealed partial class AutoTest
{
    IEnumerator<object> VentRefill(float seaYaw)
    {
        var pl = g.player;
        var vents = g.items != null ? g.items.vents : null;
        if (vents == null || vents.Count == 0)
        {
            Check("air vent refills air", false, "no air vents");
            yield break;
        }
        var v = vents[0];
        var off = Geo.Flat(new Vector3(v.X, 0, v.Z));
        if (off == Vector3.Zero) off = Vector3.UnitX;
        var start = new Vector3(v.X, 0, v.Z) + off * 12;
        Put(start + new Vector3(0, 0.3f, 0), YawTo(start, v));
        yield return Sim(0.6f);

        // Down to the floor and hold there until the breath runs low.
        View(YawTo(start, v), 70);
        var t0 = Clock();
        while (pl.air > 6 && Left(t0, 45))
        {
            Bot(Vector2.Zero, dive: true);
            yield return null;
        }
        float low = pl.air;
        yield return DiveTo(v + new Vector3(0, 0.6f, 0), 1.6f, 12);
        float near = FlatDist(P, v);
        float a0 = pl.air;
        yield return Sim(2.5f);
        Check("air vent refills air", pl.air > 10 && pl.air > a0 && low <= 6,
            "down to " + M(low) + " s on the floor, " + M(a0) + " -> " + M(pl.air) + " s by the vent, " + M(near) + " m off its middle, " + pl.st);
        Stop();
        Bot(Vector2.Zero, jump: true);
        yield return Until(Player.St.Swim, 12);
        Stop();
    }
}
