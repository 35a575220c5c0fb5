using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The second scenario: floating, swimming, diving where the camera looks, running out of air, coming back up,
/// walking out on a beach, jumping off the dock, an air vent, and a look at the temple.
public sealed partial class AutoTest
{
    /// Waits until the player is in state s, or until secs of the player's time have passed.
    IEnumerator<object> Until(Player.St s, float secs) => Sim(secs, () => g.player.st == s);

    /// Turns the camera's pitch to `to` through the look input, a few degrees a frame, as a mouse would.
    IEnumerator<object> PitchTo(float to)
    {
        var rig = g.rig;
        if (rig == null) yield break;
        float t0 = Time.unscaledTime;
        while (MathF.Abs(rig.pitch - to) > 1 && Time.unscaledTime - t0 < 10)
        {
            Ctl.botLook = new Vector2(0, Math.Clamp(rig.pitch - to, -3, 3));
            yield return null;
        }
        Ctl.botLook = Vector2.Zero;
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
        yield return Playing();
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
        float s0 = pl.simT;
        Bot(new Vector2(0, 1));
        yield return Sim(1.2f);
        yield return Shot("04_swim");
        yield return Sim(2.5f - (pl.simT - s0));
        float swimT = SimSince(s0), swum = FlatDist(a, P);
        Check("swims forward", swum / swimT > 4 / 2.5f, M(swum) + " m in " + M(swimT) + " s");

        Bot(Vector2.Zero, dive: true);
        yield return Until(Player.St.Dive, 3);
        Check("dives under", pl.st == Player.St.Dive, pl.st.ToString());

        float air0 = pl.air;
        // Look down with the look input, then swim forward: the diver goes where the camera looks.
        yield return PitchTo(60);
        Bot(new Vector2(0, 1));
        yield return Sim(6, () => P.Y < -7);
        Stop();
        if (P.Y < -5) yield return Shot("05_underwater");
        Check("swims down where it looks", P.Y < -5, "y " + M(P.Y) + " looking down " + M(g.rig != null ? g.rig.pitch : 0) + " deg");
        yield return Sim(0.5f);
        Check("air goes down under water", air0 - pl.air > 1, M(air0) + " -> " + M(pl.air) + " s");

        // Stay down, holding dive, until the breath has run out; then it costs health.
        Bot(Vector2.Zero, dive: true);
        s0 = pl.simT;
        yield return Sim(pl.AirMax + 5, () => pl.air <= 0);
        float held = pl.simT - s0, hp0 = pl.hp;
        bool outOfAir = pl.air <= 0;
        yield return Sim(2.5f);
        Check("no air hurts", outOfAir && pl.hp < hp0,
            (outOfAir ? "out of air after " + M(held) + " s more under water" : "air never ran out (" + M(pl.air) + " s left)")
            + ", health " + M(hp0) + " -> " + M(pl.hp));

        Bot(Vector2.Zero, jump: true);
        yield return Until(Player.St.Swim, 10);
        Stop();
        Check("comes back up", pl.st == Player.St.Swim, pl.st.ToString());

        var (shallows, shoreYaw) = Beach(m.dockLand);
        Put(shallows + new Vector3(0, 0.3f, 0), shoreYaw);
        yield return Wait(1.0f);
        Bot(new Vector2(0, 1));
        yield return Until(Player.St.Ground, 20);
        // On up the beach until the feet are out of the water, then stand still.
        yield return Sim(8, () => pl.st == Player.St.Ground && P.Y > pl.Surf(P) + 0.05f);
        Stop();
        yield return Sim(0.5f);
        var b = P;
        float dry = b.Y - pl.Surf(b);
        Check("swims to the beach and walks out", pl.st == Player.St.Ground && dry > 0,
            pl.st + " with the feet " + M(dry) + " m above the sea, ground " + M(Geo.H(b.X, b.Z)) + ", " + M(FlatDist(shallows, b)) + " m from the start");

        // A run-up along the dock and a jump from its end.
        float deck = m.dockEnd.Y;
        Put(m.dockEnd + new Vector3(0, 0.3f, 0) - sea * 8, seaYaw);
        yield return Sim(0.5f);
        Bot(new Vector2(0, 1));
        yield return Sim(4, () => Vector3.Dot(P - m.dockEnd, sea) > -0.7f);
        float left = -Vector3.Dot(P - m.dockEnd, sea);
        Bot(new Vector2(0, 1), jump: true);
        float top = P.Y;
        s0 = pl.simT;
        yield return Sim(0.6f, () =>
        {
            if (pl.simT - s0 > 0.2f) Ctl.botJump = false;
            top = MathF.Max(top, P.Y);
            return false;
        });
        Stop();
        yield return Until(Player.St.Swim, 4);
        float rose = top - deck;
        Check("jump off the dock -> floats", rose > 0.5f && pl.st == Player.St.Swim,
            pl.st + ", jumped " + M(left) + " m before the end and rose " + M(rose) + " m over the deck");

        yield return VentRefill(seaYaw);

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
