using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The second scenario: floating, swimming, diving where the camera looks, running out of air, coming back up,
/// walking out on a beach, jumping off the dock, an air vent, and a look at the temple.
public sealed partial class AutoTest
{
    /// Waits until the player is in state s, or until secs have passed.
    IEnumerator<object> Until(Player.St s, float secs)
    {
        float t0 = Time.unscaledTime;
        while (g.player.st != s && Time.unscaledTime - t0 < secs) yield return null;
    }

    /// The first point out from `from` along dir with at least `depth` metres of water over the floor.
    static Vector3 DeepWater(Vector3 from, Vector3 dir, float depth)
    {
        var p = from;
        for (int i = 0; i < 400 && Geo.H(p.X, p.Z) > -depth; i++) p += dir * 2;
        return new Vector3(p.X, 0, p.Z);
    }

    /// A point in 1.7 m of water off the south shore, east of the dock, and the heading back to the land.
    static (Vector3 at, float yaw) Beach(Vector3 dockLand)
    {
        var dir = Vector3.Normalize(new Vector3(0.35f, 0, -1));
        float x = dockLand.X + 22;
        var p = new Vector3(x, 0, 0);
        for (int i = 0; i < 800 && Geo.H(p.X, p.Z) > -1.7f; i++) p += dir * 0.5f;
        var back = -dir;
        return (new Vector3(p.X, 0, p.Z), MathF.Atan2(back.X, back.Z) * Mathx.Rad);
    }

    public IEnumerator<object> Water()
    {
        Line("-- swim / dive / air");
        var pl = g.player;
        if (pl == null)
        {
            Check("floats and swims in deep water", false, "no player");
            yield break;
        }
        StartPlay();
        var m = World.Marks(g.world);
        var sea = Geo.Flat(m.dockEnd - m.dockLand);
        if (sea == Vector3.Zero) sea = -Vector3.UnitZ;
        float seaYaw = MathF.Atan2(sea.X, sea.Z) * Mathx.Rad;

        var deep = DeepWater(m.dockEnd + sea * 12 + Vector3.Cross(Vector3.UnitY, sea) * 10, sea, 16);
        Stop();
        Put(deep + new Vector3(0, 0.3f, 0), seaYaw);
        yield return Wait(1.5f);
        Check("floats and swims in deep water", pl.st == Player.St.Swim, pl.st.ToString());

        var a = P;
        Bot(new Vector2(0, 1));
        yield return Wait(1.2f);
        yield return Shot("04_swim");
        yield return Wait(1.3f);
        float swum = FlatDist(a, P);
        Check("swims forward", swum > 4, M(swum) + " m in 2.5 s");

        Bot(Vector2.Zero, dive: true);
        yield return Until(Player.St.Dive, 3);
        Check("dives under", pl.st == Player.St.Dive, pl.st.ToString());

        float air0 = pl.air;
        View(g.rig != null ? g.rig.yaw : seaYaw, 60);
        Bot(new Vector2(0, 1));
        float t0 = Time.unscaledTime;
        while (P.Y > -7 && Time.unscaledTime - t0 < 6) yield return null;
        Stop();
        if (P.Y < -5) yield return Shot("05_underwater");
        Check("swims down where it looks", P.Y < -5, "y " + M(P.Y));
        yield return Wait(0.5f);
        Check("air goes down under water", air0 - pl.air > 1, M(air0) + " -> " + M(pl.air) + " s");

        // Most of the breath is let go at once; the last second of it runs out under water.
        pl.air = MathF.Min(pl.air, 1);
        float hp0 = pl.hp;
        yield return Wait(2.5f);
        Check("no air hurts", pl.hp < hp0, M(hp0) + " -> " + M(pl.hp));

        Bot(Vector2.Zero, jump: true);
        yield return Until(Player.St.Swim, 10);
        Stop();
        Check("comes back up", pl.st == Player.St.Swim, pl.st.ToString());

        var (shallows, shoreYaw) = Beach(m.dockLand);
        Put(shallows + new Vector3(0, 0.3f, 0), shoreYaw);
        yield return Wait(1.0f);
        Bot(new Vector2(0, 1));
        yield return Until(Player.St.Ground, 20);
        // On up the beach until the feet are dry, then stand still.
        t0 = Time.unscaledTime;
        while (pl.st == Player.St.Ground || pl.st == Player.St.Air)
        {
            if (P.Y > 0.2f || Time.unscaledTime - t0 > 6) break;
            yield return null;
        }
        Stop();
        yield return Wait(0.5f);
        var b = P;
        Check("swims to the beach and walks out", pl.st == Player.St.Ground,
            pl.st + " at y " + M(b.Y) + ", ground " + M(Geo.H(b.X, b.Z)) + ", " + M(FlatDist(shallows, b)) + " m from the start");

        Put(m.dockEnd + new Vector3(0, 0.3f, 0) - sea * 2, seaYaw);
        yield return Wait(0.5f);
        Bot(new Vector2(0, 1));
        yield return Wait(0.5f);
        Bot(new Vector2(0, 1), jump: true);
        yield return Wait(0.3f);
        Stop();
        yield return Until(Player.St.Swim, 4);
        Check("jump off the dock -> floats", pl.st == Player.St.Swim, pl.st.ToString());

        var vents = g.world != null ? g.world.ventSpots : null;
        if (vents == null || vents.Count == 0) Check("air vent refills air", false, "no air vents in the world");
        else
        {
            var v = vents[0];
            Bot(Vector2.Zero, dive: true);
            Put(v + new Vector3(0, 1.2f, 0), seaYaw);
            yield return Wait(0.3f);
            Stop();
            pl.air = MathF.Min(pl.air, 2);
            yield return Wait(2.5f);
            Check("air vent refills air", pl.air > 10, M(pl.air) + " s of air");
        }

        var toTemple = Geo.Flat(m.templePos - m.templeFront);
        if (toTemple == Vector3.Zero) toTemple = Vector3.UnitZ;
        float tYaw = MathF.Atan2(toTemple.X, toTemple.Z) * Mathx.Rad;
        var tf = m.templeFront - toTemple * 6;
        Bot(Vector2.Zero, dive: true);
        Put(new Vector3(tf.X, Geo.H(tf.X, tf.Z) + 2.5f, tf.Z), tYaw);
        yield return Wait(0.3f);
        Stop();
        View(tYaw, 8);
        yield return Wait(0.5f);
        Bot(new Vector2(0, 1));
        yield return Wait(1.2f);
        yield return Shot("06_temple");
        Stop();
    }
}
