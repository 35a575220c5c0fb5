/*
 * Plays the harvest scenario: it picks real targets in the running world, drives the player at
 * them with bot input and records each outcome through Check. Harvest is the single routine that
 * runs the sequence; the helpers either search the shared lists in g.things for the nearest usable
 * target or, like Chop, play one reusable step. Waits are yielded, so world state can change
 * between two statements, and positions or counters are re-read where that matters. The order
 * counts: the coconut step relies on the player having just been hurt by the second palm. A
 * missing target is reported as a failed check and the sequence goes on.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The harvest by hand: chopping palms, smashing a crate, kicking and eating coconuts, running through a bush,
/// mining a crystal and taking a pearl, each by walking, swimming, swinging and pressing use.
public sealed partial class AutoTest
{
    /// A standing palm near `from` with dry, even ground round it and a fall line onto land, and the heading to
    /// chop it from (the palm falls that way).
    (Palm palm, Vector3 dir) ChopTarget(Vector3 from, Palm not = null)
    {
        Palm best = null;
        Vector3 bestDir = Vector3.UnitZ;
        float bd = float.MaxValue;
        foreach (var p in g.things.palms)
        {
            // `not` lets a second call pass over the palm already used; growK below 1 is rejected
            // along with palms that are down or absent.
            if (p == not || !p.Standing || !p.Present || p.growK < 1) continue;
            var b = p.Node.Position;
            float d2 = Vector3.DistanceSquared(b, from);
            // The distance test comes before the ground sampling, so a palm no nearer than the
            // best so far costs nothing more.
            if (d2 >= bd || b.Y < 1.5f) continue;
            // Eight headings, 45 degrees apart, are tried in turn and the first that fits is kept:
            // k = 0 is +Z, k = 2 is +X.
            for (int k = 0; k < 8; k++)
            {
                float a = k * 45 * Mathx.Deg;
                var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                // The strip runs from 2 m behind the trunk to 1 m past where the top lands: for a
                // height of 8 that is 11 m.
                if (!FlatLine(b - d * 2, b + d * (p.height + 1))) continue;
                // Two spots must be free of other palms: where Chop will stand the player, and
                // 0.55 of the height along the fall, where Harvest later sends the runner.
                if (ClearOfPalms(p, b - d * 1.4f) && ClearOfPalms(p, b + d * 0.55f * p.height))
                {
                    best = p; bestDir = d; bd = d2;
                    break;
                }
            }
        }
        // With no match the palm is null and the heading is still +Z, so callers must test the
        // palm.
        return (best, bestDir);
    }

    // Dry ground without steps or slopes along the line.
    static bool FlatLine(Vector3 a, Vector3 b)
    {
        // Eleven samples, both ends included. Each height is compared with the one at a, not with
        // its neighbour, so a long gentle climb of more than 2.5 m also fails. A normal Y of 0.9
        // allows a slope of about 26 degrees.
        for (int i = 0; i <= 10; i++)
        {
            var p = Vector3.Lerp(a, b, i / 10f);
            float h = Geo.H(p.X, p.Z);
            if (h < 0.8f || Geo.Normal(p.X, p.Z).Y < 0.9f || MathF.Abs(h - Geo.H(a.X, a.Z)) > 2.5f) return false;
        }
        return true;
    }

    /// <summary>
    /// True when no other present palm is within 2.2 m of p, measured flat; self is left out
    /// because p lies close to its own trunk.
    /// </summary>
    bool ClearOfPalms(Palm self, Vector3 p)
    {
        foreach (var o in g.things.palms)
            if (o != self && o.Present && FlatDist(o.Node.Position, p) < 2.2f) return false;
        return true;
    }

    /// Stands in front of a palm and punches it until it falls; true when it fell.
    IEnumerator<object> Chop(Palm palm, Vector3 dir)
    {
        var b = palm.Node.Position;
        // The player stands on the side opposite dir, facing along it, which is the side the strip
        // behind the trunk was checked for.
        var at = Geo.Ground(b.X - dir.X * 1.35f, b.Z - dir.Z * 1.35f) + new Vector3(0, 0.3f, 0);
        Put(at, YawTo(at, b));
        Stop();
        yield return Sim(0.5f);
        // The aim point and the end condition are passed as functions so they can be read afresh
        // while swinging. Callers learn the outcome from palm.Standing.
        yield return SwingAt(() => palm.HitCenter, () => !palm.Standing, 9, 1.35f);
    }

    /// <summary>
    /// Makes ten checks when each target is found, the number SCENARIOS lists for "World". A
    /// missing first palm or clam makes one check where two were due, so Play would then report 9
    /// of 10.
    /// </summary>
    public IEnumerator<object> Harvest()
    {
        Line("-- the world: chop, smash, mine, pearls, coconuts, bushes");
        var pl = g.player;
        var th = g.things;
        if (pl == null || th == null || g.items == null)
        {
            Check("chops a palm down", false, "no player or harvest");
            yield break;
        }
        yield return Playing();
        var m = World.Marks(g.world);

        // A palm, chopped with the fist.
        var (palm, dir) = ChopTarget(m.spawn);
        if (palm == null) Check("chops a palm down", false, "no palm to chop");
        else
        {
            // The counter is read before the blow because it accumulates over the session; the
            // check wants both the palm down and the counter raised.
            int chopped0 = th.chopped;
            yield return Chop(palm, dir);
            Check("chops a palm down", !palm.Standing && th.chopped > chopped0, "state " + palm.state + ", hp " + M(palm.hp));
            // Holds the picture until the trunk has tipped to 40, or 4 s have gone, so that it
            // shows the fall under way.
            var t0 = Clock();
            while (palm.state == Palm.FALLING && palm.fallA < 40 && Left(t0, 4)) yield return null;
            View(YawTo(P, palm.Node.Position) - 30, -8);
            yield return Shot("31_palm_falls");

            int wood0 = Save.D.wood;
            t0 = Clock();
            while (palm.state != Palm.GONE && Left(t0, 6)) yield return null;
            yield return Sim(0.6f);
            // The logs are gathered into a list first: the walks below last many frames, in which
            // the pickups may change, and changing a collection under a foreach can throw.
            var logs = new List<Items.Pickup>();
            foreach (var k in g.items.pickups)
                if (k.temp && k.alive && k.res == "wood" && FlatDist(k.t.Position, palm.Node.Position) < palm.height + 2) logs.Add(k);
            foreach (var k in logs)
            {
                // An earlier walk may already have collected this log on the way.
                if (k.t == null || k.t.Destroyed) continue;
                yield return WalkTo(k.t.Position, 0.25f, 4);
                yield return Sim(0.2f);
            }
            Check("a chopped palm gives wood", Save.D.wood > wood0, logs.Count + " logs dropped, wood " + wood0 + " -> " + Save.D.wood);
        }

        // A crate by the hut, smashed.
        Breakable crate = null;
        float bd = float.MaxValue;
        foreach (var b in th.breakables)
        {
            // Leaves out crates that are sunk, floating, broken or at the waterline, since this
            // one is to be reached on foot.
            if (b.kind != "crate" || b.deep || b.floater || b.Broken || b.Node.Position.Y < 0.3f) continue;
            float d = Vector3.DistanceSquared(b.Node.Position, m.spawn);
            if (d < bd) { bd = d; crate = b; }
        }
        if (crate == null) Check("smashes a crate", false, "no crate on land");
        else
        {
            var at = ApproachFrom(crate.rb, crate.HitCenter, 1.3f);
            Put(at, YawTo(at, crate.HitCenter));
            Stop();
            yield return Sim(0.5f);
            int smashed0 = th.smashed;
            yield return SwingAt(() => crate.HitCenter, () => crate.Broken, 10, 1.2f);
            View(YawTo(P, crate.Node.Position) + 65, 22);
            yield return Sim(0.12f);
            // Aimed again after the wait, so the bearing is taken from where the player stands at
            // the moment of the picture.
            View(YawTo(P, crate.Node.Position) + 65, 22);
            yield return Shot("32_crate_smash");
            Check("smashes a crate", crate.Broken && th.smashed > smashed0, "hp " + M(crate.hp) + ", " + th.bits.Count + " pieces in the pool");
        }

        // A coconut lying on land, walked into; another one each try, since a nut lodged against a trunk or a
        // rock stays lodged however often it is walked into.
        float moved = 0;
        var tried = new HashSet<Coconut>();
        for (int tries = 0; tries < 3 && moved <= 0.8f; tries++)
        {
            var nut = RestingCoconut(P, tried);
            if (nut == null) break;
            tried.Add(nut);
            var c0 = nut.Node.Position;
            var start = StandBy(c0, 3);
            Put(start, YawTo(start, c0));
            Stop();
            yield return Sim(0.5f);
            // Read again after the pause: a nut that settled or rolled meanwhile would otherwise
            // have that distance counted as part of the kick.
            c0 = nut.Node.Position;
            // The goal lies 2 m past the nut on the line of approach, so the walk goes through it
            // instead of stopping at it.
            var beyond = c0 + Geo.Flat(c0 - start) * 2;
            yield return WalkTo(beyond, 0.3f, 2.5f);
            yield return Sim(0.5f);
            // A nut no longer present counts as unmoved, and the loop tries another.
            moved = nut != null && nut.Present ? FlatDist(c0, nut.Node.Position) : 0;
        }
        Check("walking into a coconut kicks it", moved > 0.8f, "moved " + M(moved) + " m");

        // A second palm, with the bot running in under it as it falls: the trunk hurts, and a coconut heals.
        var (palm2, dir2) = ChopTarget(m.spawn, palm);
        float hp0 = pl.hp;
        if (palm2 != null)
        {
            yield return Chop(palm2, dir2);
            // A point 0.55 of the height along the fall and 0.8 m to the side. With dir2 = +Z and
            // a height of 8 it is 4.4 m ahead and 0.8 m towards +X.
            var under = palm2.Node.Position + dir2 * (0.55f * palm2.height) + Vector3.Cross(Vector3.UnitY, dir2) * 0.8f;
            var t0 = Clock();
            // Steers afresh each frame and stands still within 0.4 m, so the player waits there
            // while the trunk comes down.
            while (palm2.state == Palm.FALLING && Left(t0, 5))
            {
                var d = under - P;
                d.Y = 0;
                if (d.Length() > 0.4f)
                {
                    View(MathF.Atan2(d.X, d.Z) * Mathx.Rad, 10);
                    Bot(new Vector2(0, 1), sprint: true);
                }
                else Stop();
                yield return null;
            }
            Stop();
        }
        // Kept for the message; the check below reads pl.hp anew, so health regrown in between
        // counts against it.
        float hurt = pl.hp;
        CoconutEat eat = null;
        // A nut at rest on open ground first: one the falling palm just shed may still be rolling. The bot is
        // put beside it: walking there from under the fallen trunk can take longer than the hurt lasts
        // before the health grows back.
        var nearNut = RestingCoconut(P) ?? NearestCoconut(P);
        if (nearNut != null)
        {
            var by = StandBy(nearNut.Node.Position, 0.9f);
            Put(by, YawTo(by, nearNut.Node.Position));
            Stop();
            yield return Sim(0.3f);
            // Null when the target is anything but a coconut to eat; then nothing is pressed and
            // the healing check fails as well.
            eat = pl.target as CoconutEat;
        }
        Check("a coconut is the use target when hurt", eat != null && pl.hp < 99,
            "hp " + M(hp0) + " -> " + M(hurt) + " by the falling palm, target " + (pl.target != null ? pl.target.GetType().Name : "none")
            + (nearNut != null ? ", nut " + M(FlatDist(P, nearNut.Node.Position)) + " m off, " + M(nearNut.Node.Position.Y - P.Y) + " m up, hp " + M(pl.hp) : ", no nut"));
        // Taken just before the press. From 50 the health must reach at least 84.5; from 80 the
        // cap of 100 applies and 99.5 is enough.
        float hpEat = pl.hp;
        int eaten0 = th.eaten;
        if (eat != null) yield return PressUse();
        // Eating gives 35 back, up to 100: the regrowth of a frame or two cannot pass for it.
        Check("eating a coconut heals", th.eaten > eaten0 && pl.hp > hpEat + 1 && pl.hp >= MathF.Min(hpEat + CoconutEat.HEAL, 100) - 0.5f,
            "hp " + M(hpEat) + " -> " + M(pl.hp));

        // A bush, run through.
        var bush = NearBush(m.spawn);
        if (bush == null) Check("running through a bush rustles it", false, "no bush on open ground");
        else
        {
            var bp = bush.t.Position;
            var away = Geo.Flat(bp - m.spawn);
            if (away == Vector3.Zero) away = Vector3.UnitX;
            // Starts 4 m short of the bush and ends 3 m beyond, the same strip NearBush tested,
            // which holds because both measure from m.spawn.
            var start = Geo.Ground(bp.X - away.X * 4, bp.Z - away.Z * 4) + new Vector3(0, 0.3f, 0);
            Put(start, YawTo(start, bp));
            Stop();
            yield return Sim(0.5f);
            bool rustled = false;
            var t0 = Clock();
            var end = bp + away * 3;
            while (Left(t0, 3) && FlatDist(P, end) > 0.5f)
            {
                View(YawTo(P, end), 14);
                Bot(new Vector2(0, 1), sprint: true);
                yield return null;
                // Looked at after the yield, once the frame has moved the runner. The flag limits
                // the picture to the first rustle, and the run then carries on to its end.
                if (bush.wob >= 0 && !rustled)
                {
                    rustled = true;
                    yield return Sim(0.12f);
                    // From the side, so the squashed bush and its leaves are not behind the runner.
                    View(YawTo(P, bp) + 75, 22);
                    yield return Shot("33_bush");
                }
            }
            Stop();
            Check("running through a bush rustles it", rustled, rustled ? "it wobbled and shed leaves" : "no rustle, passed " + M(FlatDist(P, bp)) + " m off");
        }

        // A crystal node by the temple, mined under water.
        CrystalNode node = null;
        bd = float.MaxValue;
        foreach (var c in th.crystals)
        {
            if (c.Broken || c.big) continue;
            float d = Vector3.DistanceSquared(c.HitCenter, m.templeFront);
            if (d < bd) { bd = d; node = c; }
        }
        if (node == null) Check("mines a crystal", false, "no crystal node");
        else
        {
            var hc = node.HitCenter;
            // Approaches from the side facing away from the temple, so the player is not put
            // between the node and the building.
            var side = Geo.Flat(hc - m.templePos);
            if (side == Vector3.Zero) side = Vector3.UnitX;
            // Puts the chest 1 m off the node's surface, with the feet 1 m below it, then lifts
            // them if that would be under the sea floor.
            var chestAt = hc + side * (node.radius + 1.0f);
            var feet = chestAt - new Vector3(0, 1, 0);
            feet.Y = MathF.Max(feet.Y, Geo.H(feet.X, feet.Z) + 0.2f);
            // Dive is pressed before the move and held for 0.3 s, so the player starts out diving;
            // Stop then lets go.
            Bot(Vector2.Zero, dive: true);
            Put(feet, YawTo(feet, hc));
            yield return Sim(0.3f);
            Stop();
            int mined0 = th.mined;
            yield return SwingAt(() => node.HitCenter, () => node.Broken, 8, 9);
            yield return Sim(0.1f);
            View(YawTo(P, node.HitCenter) + 60, 12);
            yield return Shot("34_crystal");
            Check("mines a crystal", node.Broken && th.mined > mined0, "hp " + M(node.hp) + ", player " + pl.st);
        }

        // A giant clam: its pearl, taken by hand.
        Clam clam = null;
        bd = float.MaxValue;
        foreach (var c in th.clams)
        {
            if (!c.HasPearl) continue;
            float d = Vector3.DistanceSquared(c.Node.Position, m.dockEnd);
            if (d < bd) { bd = d; clam = c; }
        }
        if (clam == null) Check("a clam with a pearl is the use target", false, "no clam with a pearl");
        else
        {
            // Aims at the pearl itself when it has a node, else at the clam.
            var pp = clam.pearl != null ? clam.pearl.Position : clam.Node.Position;
            // Outward from the world's origin, so the player comes at the clam from the seaward
            // side.
            var side = Geo.Flat(clam.Node.Position - Vector3.Zero);
            if (side == Vector3.Zero) side = Vector3.UnitX;
            var feet = pp + side * 1.6f;
            feet.Y = Geo.H(feet.X, feet.Z) + 0.3f;
            Bot(Vector2.Zero, dive: true);
            Put(feet, YawTo(feet, pp));
            yield return Sim(0.3f);
            Stop();
            Face(pp);
            yield return Sim(0.4f);
            Check("a clam with a pearl is the use target", pl.target == clam,
                (pl.target != null ? pl.target.GetType().Name : "none") + " at " + M(MathF.Sqrt(clam.Dist2(pl))) + " m, " + pl.st);
            // Read after the mining step, so crystals gained there do not count; the gain must
            // equal Clam.PEARL exactly.
            int cr0 = Save.D.crystal;
            yield return PressUse();
            yield return Sim(0.12f);
            View(YawTo(P, clam.Node.Position) + 70, 30);
            yield return Shot("35_clam");
            Check("takes the pearl", !clam.hasPearl && Save.D.crystal == cr0 + Clam.PEARL, "crystal " + cr0 + " -> " + Save.D.crystal);
        }
        // Leaves the controls released for the next scenario.
        Stop();
    }

    Coconut RestingCoconut(Vector3 from, HashSet<Coconut> skip = null)
    {
        Coconut best = null;
        float bd = float.MaxValue;
        foreach (var c in g.things.coconuts)
        {
            var p = c.Node.Position;
            if (skip != null && skip.Contains(c)) continue;
            // A squared speed of 0.04 means at most 0.2 m/s, and a normal Y of 0.85 a slope of up
            // to about 32 degrees. Nuts low by the water are passed over too.
            if (!c.Present || p.Y < 0.8f || Geo.Normal(p.X, p.Z).Y < 0.85f || c.rb.velocity.LengthSquared() > 0.04f) continue;
            float d = Vector3.DistanceSquared(p, from);
            if (d < bd) { bd = d; best = c; }
        }
        return best;
    }

    /// <summary>
    /// The looser fallback for when RestingCoconut finds none: rolling nuts and steep ground are
    /// accepted, as long as the nut is present and not below 0.3.
    /// </summary>
    Coconut NearestCoconut(Vector3 from)
    {
        Coconut best = null;
        float bd = float.MaxValue;
        foreach (var c in g.things.coconuts)
        {
            if (!c.Present || c.Node.Position.Y < 0.3f) continue;
            float d = Vector3.DistanceSquared(c.Node.Position, from);
            if (d < bd) { bd = d; best = c; }
        }
        return best;
    }

    Things.Bush NearBush(Vector3 from)
    {
        Things.Bush best = null;
        float bd = float.MaxValue;
        foreach (var b in g.things.bushes)
        {
            if (!b.big) continue;
            var p = b.t.Position;
            var away = Geo.Flat(p - from);
            // The strip depends on `from`, so the caller must run along the line from that same
            // point. A bush right at `from` gives no direction and is skipped.
            if (away == Vector3.Zero || !FlatLine(p - away * 4, p + away * 3)) continue;
            float d = Vector3.DistanceSquared(p, from);
            if (d < bd) { bd = d; best = b; }
        }
        return best;
    }
}
