using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Gathering by hand: walking over a log, scrap and a crystal, and opening a chest.
public sealed partial class AutoTest
{
    /// The fixed pickup of res nearest `from` on dry, walkable ground out of the crater; else the nearest one
    /// lying in the sea.
    Items.Pickup NearPickup(string res, Vector3 from)
    {
        Items.Pickup dry = null, wet = null;
        float bd = float.MaxValue, bw = float.MaxValue;
        foreach (var k in g.items.pickups)
        {
            if (k.temp || !k.alive || k.res != res) continue;
            var h = k.home;
            float d = Vector3.DistanceSquared(h, from);
            if (h.Y < -1.5f)
            {
                if (d < bw) { bw = d; wet = k; }
                continue;
            }
            if (h.Y < 0.4f || Geo.Normal(h.X, h.Z).Y < 0.8f || Geo.VolcanoD(h.X, h.Z) < 20) continue;
            if (d < bd) { bd = d; dry = k; }
        }
        return dry ?? wet;
    }

    /// Stands a few metres off a pickup and walks over it; true when the saved count of its resource rose.
    IEnumerator<object> WalkOver(Items.Pickup k, string name)
    {
        if (k == null)
        {
            Check(name, false, "none lies on dry ground");
            yield break;
        }
        var at = k.t.Position;
        int n0 = Save.Count(k.res);
        if (at.Y < -1.5f)
        {
            // In the sea: dive down to it from a little above and to the side.
            var over = at + new Vector3(3, 4, 0);
            Put(over, YawTo(over, at));
            Bot(Vector2.Zero, dive: true);
            yield return Sim(0.3f);
            yield return DiveTo(at, 0.8f, 12, () => Save.Count(k.res) > n0);
            yield return Sim(0.2f);
            int w1 = Save.Count(k.res);
            Check(name, w1 > n0, k.res + " " + n0 + " -> " + w1 + ", dived " + M(Vector3.Distance(over, P)) + " m");
            yield break;
        }
        var start = StandBy(at, 3.5f);
        Put(start, YawTo(start, at));
        Stop();
        yield return Sim(0.6f);
        var t0 = Clock();
        while (Save.Count(k.res) == n0 && Left(t0, 6))
        {
            var d = at - P;
            d.Y = 0;
            View(MathF.Atan2(d.X, d.Z) * Mathx.Rad, 20);
            Bot(new Vector2(0, d.Length() > 0.6f ? 0.6f : 0.2f));
            yield return null;
        }
        Stop();
        int n1 = Save.Count(k.res);
        Check(name, n1 > n0, k.res + " " + n0 + " -> " + n1 + ", walked " + M(FlatDist(start, P)) + " m");
    }

    public IEnumerator<object> Gather()
    {
        Line("-- pickups");
        var pl = g.player;
        if (pl == null || g.items == null)
        {
            Check("picks up wood by walking on it", false, "no player or items");
            yield break;
        }
        yield return Playing();
        var m = World.Marks(g.world);
        yield return WalkOver(NearPickup("wood", m.spawn), "picks up wood by walking on it");
        yield return WalkOver(NearPickup("iron", m.spawn), "picks up iron scrap");
        yield return WalkOver(NearPickup("crystal", m.spawn), "picks up a crystal");

        Chest chest = null;
        float bd = float.MaxValue;
        foreach (var u in g.items.usables)
            if (u is Chest c && !c.goldChest && !c.deep && !c.IsOpen)
            {
                float d = Vector3.DistanceSquared(c.Node.Position, m.spawn);
                if (d < bd) { bd = d; chest = c; }
            }
        if (chest == null)
        {
            Check("chest is the use target", false, "no closed chest on land");
            yield break;
        }
        var cp = chest.Node.Position;
        // Up to it from the front, where the lock is, so the lid is seen to open.
        var front = Geo.Flat(Vector3.Transform(-Vector3.UnitZ, chest.Node.Rotation));
        var stand = StandBy(cp + front * 4, 0.5f);
        Put(stand, YawTo(stand, cp));
        yield return Sim(0.5f);
        yield return WalkTo(cp, 1.3f, 5);
        View(YawTo(P, cp) + 25, 18);
        yield return Sim(0.4f);
        Check("chest is the use target", pl.target == chest,
            (pl.target != null ? pl.target.GetType().Name : "none") + " at " + M(MathF.Sqrt(chest.Dist2(pl))) + " m");

        int sum0 = Save.D.wood + Save.D.iron + Save.D.crystal;
        yield return PressUse();
        yield return Sim(1.1f);
        yield return Shot("07_chest");
        int sum1 = Save.D.wood + Save.D.iron + Save.D.crystal;
        Check("chest gives resources", sum1 > sum0, "wood + iron + crystal " + sum0 + " -> " + sum1 + (chest.IsOpen ? ", open" : ", shut"));
        Stop();
    }
}
