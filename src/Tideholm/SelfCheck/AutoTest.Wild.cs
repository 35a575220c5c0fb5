using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The shy and the sea animals: gulls that fly off as the player walks up, a jellyfish met by diving into it, a
/// turtle over its garden, and the dolphins that come to swim beside the boat driven fast out at sea.
public sealed partial class AutoTest
{
    IEnumerator<object> AnimalsGulls()
    {
        var life = g.life;
        var pl = g.player;
        Gull gull = null;
        float best = float.MaxValue;
        // The nearest standing gull on dry ground to the spawn that is not one of the boat birds.
        var spawn = World.Marks(g.world).spawn;
        if (life != null)
            foreach (var gl in life.gulls)
            {
                if (gl.boatBird || gl.st != Gull.S.Stand || gl.Node.Position.Y < 0.3f) continue;
                float d = FlatDist(gl.Node.Position, spawn);
                if (d < best) { best = d; gull = gl; }
            }
        if (gull == null || pl == null)
        {
            Check("gulls fly away when you come", false, "no standing gull");
            yield break;
        }
        var at = gull.Node.Position;
        var from = StandBy(at, 16);
        Put(from, YawTo(from, at));
        Stop();
        yield return Sim(0.6f);
        bool stoodThen = gull.st == Gull.S.Stand;
        // An easy walk up to it: no running, so only coming close is what scares it.
        var t0 = Clock();
        float closest = float.MaxValue;
        while (Left(t0, 8) && gull.st == Gull.S.Stand)
        {
            var d = gull.Node.Position - P;
            d.Y = 0;
            closest = MathF.Min(closest, Vector3.Distance(gull.Node.Position, pl.Chest));
            if (d.Length() < 1) break;
            View(MathF.Atan2(d.X, d.Z) * Mathx.Rad, 5);
            Bot(new Vector2(0, 0.5f));
            yield return null;
        }
        Stop();
        float metAt = Vector3.Distance(gull.Node.Position, pl.Chest);
        // The camera a little aside of the player, up at the bird as it climbs away with its flock.
        for (int i = 0; i < 2 && gull.Flying; i++)
        {
            yield return Sim(0.2f);
            var to = gull.Node.Position - pl.Head;
            View(Heading(to) + 15, Math.Clamp(Pitch(to), -45, 10));
        }
        yield return Sim(0.1f);
        yield return Shot("38_gulls");
        yield return Sim(1.8f);
        float up = gull.Node.Position.Y - gull.perchPos.Y;
        Check("gulls fly away when you come", stoodThen && gull.Flying && up > 1.5f,
            "stood at first " + stoodThen + ", " + (gull.st == Gull.S.Stand ? "still standing" : "took off") + " with the player " + M(metAt) + " m from it, now " + gull.st + " "
            + M(up) + " m above its perch");
    }

    IEnumerator<object> AnimalsSea()
    {
        yield return JellySting();
        yield return TurtleLook();
        yield return DolphinEscort();
    }

    IEnumerator<object> JellySting()
    {
        var life = g.life;
        var pl = g.player;
        Jelly jelly = null;
        // The jellyfish nearest the surface: the shortest dive.
        if (life != null)
            foreach (var j in life.jellies)
                if (!j.Dead && (jelly == null || j.Node.Position.Y > jelly.Node.Position.Y)) jelly = j;
        if (jelly == null)
        {
            Check("a jellyfish stings", false, "no jellyfish");
            yield break;
        }
        var jp = jelly.Node.Position;
        // In the water a few metres off, then down into it as a diver would.
        var start = new Vector3(jp.X - 5, 0.2f, jp.Z);
        Put(start, 90);
        pl.hp = 100;
        pl.air = pl.AirMax;
        Stop();
        yield return Sim(0.8f);
        int stings = life.stings;
        float hp0 = pl.hp;
        var t0 = Clock();
        bool shot = false;
        while (Left(t0, 25) && life.stings == stings)
        {
            var d = jelly.Node.Position - pl.Chest;
            if (!shot && d.Length() < 4f && pl.st == Player.St.Dive)
            {
                // Looked at from beside the diver, so the diver does not hide it.
                Stop();
                View(Heading(d) + 28, Pitch(d));
                yield return Sim(0.25f);
                yield return Shot("42b_jelly");
                shot = true;
            }
            bool under = pl.st == Player.St.Dive;
            Look(d);
            Bot(under ? new Vector2(0, 1) : Vector2.Zero, dive: !under || d.Y < -1.5f);
            yield return null;
        }
        Stop();
        Check("a jellyfish stings", life.stings > stings && pl.hp < hp0,
            "stings " + stings + " -> " + life.stings + ", health " + M(hp0) + " -> " + M(pl.hp) + ", "
            + M(Vector3.Distance(jelly.Node.Position, pl.Chest)) + " m from it");
    }

    IEnumerator<object> TurtleLook()
    {
        var life = g.life;
        var pl = g.player;
        if (life == null || life.turtles.Count == 0) { Line("  no turtle to see"); yield break; }
        // The turtle nearest the dock: a garden close in.
        var dock = World.Marks(g.world).dockEnd;
        Turtle tu = null;
        // One cruising over its garden, not about to rise: nearest the dock.
        foreach (var x in life.turtles)
        {
            if (x.goingUp || x.breathT < 15 || x.Node.Position.Y > -3) continue;
            if (tu == null || FlatDist(x.Node.Position, dock) < FlatDist(tu.Node.Position, dock)) tu = x;
        }
        tu ??= life.turtles[0];
        var tp = tu.Node.Position;
        Put(new Vector3(tp.X, 0.2f, tp.Z - 7), 0);
        pl.air = pl.AirMax;
        Stop();
        yield return Sim(0.6f);
        var t0 = Clock();
        while (Left(t0, 12))
        {
            var d = tu.Node.Position - pl.Chest;
            if (d.Length() < 3.6f && pl.st == Player.St.Dive) break;
            bool under = pl.st == Player.St.Dive;
            Look(d);
            Bot(under ? new Vector2(0, 1) : Vector2.Zero, dive: !under || d.Y < -1);
            yield return null;
        }
        Stop();
        View(Heading(tu.Node.Position - pl.Chest) + 25, Pitch(tu.Node.Position - pl.Chest));
        yield return Sim(0.25f);
        Line("  turtle: " + M(Vector3.Distance(tu.Node.Position, pl.Chest)) + " m from the diver, " + M(tu.Node.Position.Y) + " m deep, scared "
            + M(tu.scared) + " s, rising " + tu.goingUp);
        yield return Shot("43b_turtle");
    }

    IEnumerator<object> DolphinEscort()
    {
        var life = g.life;
        var pl = g.player;
        var b = g.boat;
        if (life == null || life.dolphins.Count == 0 || b == null)
        {
            Check("dolphins swim with the boat", false, b == null ? "no boat" : "no dolphins");
            yield break;
        }
        // Aboard from the dock, as in the boat run.
        yield return Sim(0.3f);
        b.Dock();
        var m = World.Marks(g.world);
        Put(m.dockEnd + new Vector3(0, 0.3f, 0), Heading(b.Node.Position - m.dockEnd));
        Stop();
        yield return Sim(0.8f);
        var t1 = Clock();
        while (Left(t1, 3) && pl.target != b && pl.st == Player.St.Ground)
        {
            View(Heading(b.Node.Position - P), 12);
            Bot(new Vector2(0, 0.45f));
            yield return null;
        }
        Stop();
        yield return Use();
        if (pl.st != Player.St.Boat)
        {
            Check("dolphins swim with the boat", false, "could not board: " + pl.st);
            yield break;
        }
        string eng = Own("engine") + ", " + Own("turbo");

        // Out to sea and round the island to the pod, full throttle.
        float near = float.MaxValue;
        var t0 = Clock();
        // The pod may be on the far side of its ring: round the island at full speed that can take a minute.
        while (Left(t0, 100))
        {
            var bp = b.Node.Position;
            near = Closest(life, bp, out var dp);
            if (near < 50) break;
            Steer(Heading(Course(bp, dp) - bp), 1);
            yield return null;
        }
        Line("  reached the pod: nearest dolphin " + M(near) + " m after " + M(SimSince(t0.sim)) + " s; " + eng);
        // Then straight on along the ring, fast: the pod falls in beside the bow.
        float heading = b.yaw;
        float late = float.MaxValue;
        t0 = Clock();
        while (Left(t0, 14))
        {
            var bp = b.Node.Position;
            var r = Geo.Flat(bp);
            // Along the circle, not into the island nor out past the edge.
            var tangent = new Vector3(-r.Z, 0, r.X);
            if (Vector3.Dot(tangent, b.Fwd) < 0) tangent = -tangent;
            float radial = bp.Length() < 250 ? 0.5f : bp.Length() > 340 ? -0.5f : 0;
            Steer(Heading(tangent + r * radial), 1);
            float d = Closest(life, bp, out _);
            if (SimSince(t0.sim) > 6) late = MathF.Min(late, d);
            if (SimSince(t0.sim) > 8 && d < 14 && b.speed > 8 && !Has("44b_dolphins"))
            {
                View(b.yaw + 35, 24);
                yield return Sim(0.15f);
                yield return Shot("44b_dolphins");
            }
            yield return null;
        }
        Stop();
        float end = Closest(life, b.Node.Position, out _);
        Check("dolphins swim with the boat", end < 14 && late < 14,
            "closest dolphin " + M(end) + " m at the end, at most " + M(late) + " m away after the first 6 s, boat at "
            + M(b.speed) + " m/s");
        yield return Sim(2.5f, () => MathF.Abs(b.speed) < 0.3f);
        yield return Use();
    }

    /// The camera pitch that looks along d.
    static float Pitch(Vector3 d) => Math.Clamp(-MathF.Asin(Math.Clamp(d.Y / MathF.Max(d.Length(), 0.001f), -1, 1)) * Mathx.Rad, -70, 70);

    static float Closest(Life life, Vector3 at, out Vector3 pos)
    {
        float best = float.MaxValue;
        pos = at;
        foreach (var d in life.dolphins)
        {
            float x = Vector3.Distance(d.Node.Position, at);
            if (x < best) { best = x; pos = d.Node.Position; }
        }
        return best;
    }

    /// Where to steer for a point out at sea without crossing the island: straight at it when the line clears
    /// the island, else round the shore at a safe distance in the shorter direction.
    static Vector3 Course(Vector3 from, Vector3 to)
    {
        const float SAFE = 230;
        var r = new Vector3(from.X, 0, from.Z);
        var seg = new Vector3(to.X - from.X, 0, to.Z - from.Z);
        float l2 = seg.LengthSquared();
        float u = l2 > 0 ? Math.Clamp(-Vector3.Dot(new Vector3(from.X, 0, from.Z), seg) / l2, 0, 1) : 0;
        var closest = r + seg * u;
        if (closest.Length() > SAFE && r.Length() > SAFE) return to;
        if (r.Length() < SAFE) return r * 2 + Geo.Flat(r) * 40;
        var tangent = new Vector3(-r.Z, 0, r.X);
        if (Vector3.Dot(tangent, to - from) < 0) tangent = -tangent;
        return from + Vector3.Normalize(tangent) * 40;
    }
}
