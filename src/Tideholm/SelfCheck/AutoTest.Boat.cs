using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The boat, driven through the controls: boarding from the dock, the motor and the turbo, the shallows, getting
/// out with use and with jump, boarding from the water, rowing with the oars.
public sealed partial class AutoTest
{
    /// Owns the boat upgrade id, building it with resources topped up by the driver when the run has not.
    string Own(string id)
    {
        if (Save.Has(id)) return id + " built earlier in the run";
        string from = TopUp(id);
        bool ok = Ups.Build(Ups.Get(id));
        g.boat?.Apply();
        return ok ? id + " built here (" + from + ")" : id + " could not be built";
    }

    /// Steers the boat toward heading want (degrees) with the stick, at throttle when roughly on course.
    void Steer(float want, float throttle)
    {
        var b = g.boat;
        float err = CamRig.Wrap(want - b.yaw);
        float x = Math.Clamp(err / 25, -1, 1);
        Bot(new Vector2(x, MathF.Abs(err) < 50 ? throttle : 0.25f * throttle));
        View(b.yaw, 14);
    }

    static float Heading(Vector3 d) => MathF.Atan2(d.X, d.Z) * Mathx.Rad;

    /// Presses jump for a moment and lets go, so the next press counts as a new one.
    IEnumerator<object> Hop()
    {
        Bot(Vector2.Zero, jump: true);
        yield return null;
        yield return null;
        Stop();
        yield return Wait(0.3f);
    }

    /// Into the boat as a player would: a jump from the water beside it, else the use control in reach of it.
    IEnumerator<object> Board()
    {
        var pl = g.player;
        if (pl.st == Player.St.Boat) yield break;
        if (pl.InWater) yield return Hop();
        if (pl.st != Player.St.Boat && g.boat.CanBoard(pl)) yield return Use();
    }

    public IEnumerator<object> Boat()
    {
        Line("-- boat");
        var pl = g.player;
        var b = g.boat;
        if (pl == null || b == null)
        {
            Check("boat is the use target from the dock", false, pl == null ? "no player" : "no boat");
            yield break;
        }
        yield return Playing();
        b.Dock();
        var m = World.Marks(g.world);
        var bp = b.Node.Position;
        Put(m.dockEnd + new Vector3(0, 0.3f, 0), Heading(bp - m.dockEnd));
        Stop();
        yield return Wait(0.8f);
        // Along the dock toward the boat, slowly, until the boat is offered (or the edge of the dock is near).
        var t1 = Clock();
        while (Left(t1, 3) && pl.target != b && pl.st == Player.St.Ground)
        {
            var to = b.Node.Position - P;
            View(Heading(to), 12);
            Bot(new Vector2(0, 0.45f));
            yield return null;
        }
        Stop();
        yield return Wait(0.3f);
        bool target = pl.target == b;
        Check("boat is the use target from the dock", target,
            (pl.target == null ? "no use target" : pl.target.GetType().Name) + ", " + M(FlatDist(P, b.Node.Position)) + " m from the boat");
        yield return Use();
        Check("gets in the boat", pl.st == Player.St.Boat && b.rider == pl, pl.st.ToString());
        if (pl.st != Player.St.Boat) yield break;

        string eng = Own("engine");
        // Out to sea: away from the island's centre.
        var a = b.Node.Position;
        var t0 = Clock();
        while (Left(t0, 6))
        {
            Steer(Heading(b.Node.Position), 1);
            if (!Has("10_boat") && pl.simT - t0.sim > 3) yield return Shot("10_boat");
            yield return null;
        }
        float d = FlatDist(a, b.Node.Position);
        Check("engine boat drives", d > 25, M(d) + " m in " + M(SimSince(t0.sim)) + " s; " + eng);

        string tur = Own("turbo");
        float top = 0;
        t0 = Clock();
        while (Left(t0, 4))
        {
            Steer(Heading(b.Node.Position), 1);
            top = MathF.Max(top, b.speed);
            yield return null;
        }
        Check("turbo is faster", top > 12, "top " + M(top) + " m/s; " + tur);

        // Full throttle at the island: the shallows must turn the boat back before it reaches dry ground.
        float worst = -99;
        int bounces = 0;
        bool wasBack = false;
        t0 = Clock();
        while (Left(t0, 14))
        {
            Steer(Heading(-b.Node.Position), 1);
            var q = b.Node.Position;
            worst = MathF.Max(worst, Geo.H(q.X, q.Z));
            bool back = b.speed < -0.1f;
            if (back && !wasBack) bounces++;
            wasBack = back;
            yield return null;
        }
        Stop();
        Check("boat never drives onto land", worst < -0.3f && bounces > 0,
            "highest ground under the boat " + M(worst) + " m, " + bounces + " bounces off the shallows");

        yield return Sim(2, () => MathF.Abs(b.speed) < 0.3f);
        yield return Use();
        bool outE = pl.st != Player.St.Boat && b.rider == null;
        Check("gets out of the boat", outE, pl.st + ", " + M(FlatDist(P, b.Node.Position)) + " m from the boat");

        string iron = Own("iron");
        // Back in, out to deep water, over the side, and in again from the water: a jump beside the boat boards it.
        yield return Board();
        t0 = Clock();
        while (Left(t0, 6) && pl.st == Player.St.Boat)
        {
            Steer(Heading(b.Node.Position), 1);
            yield return null;
        }
        Stop();
        yield return Sim(2.5f, () => MathF.Abs(b.speed) < 0.3f);
        if (pl.st == Player.St.Boat) yield return Use();
        var wet = pl.st;
        yield return Sim(0.8f);
        bool swam = pl.InWater;
        yield return Board();
        Line("  over the side into " + wet + ", back in " + (pl.st != Player.St.Boat ? "not at all: still " + pl.st
            : swam ? "by a jump from the water" : "by the use control"));
        View(b.yaw + 70, 18);
        yield return Wait(0.6f);
        yield return Shot("11_iron_boat");
        // A shark sent at the boat out here in deep water: on the iron plating its bite breaks its teeth and they fall.
        Shark biter = null;
        if (g.sharks != null)
            foreach (var sk in g.sharks.all)
                if (!sk.king && sk.Alive && (biter == null || FlatDist(sk.Center, b.Node.Position) < FlatDist(biter.Center, b.Node.Position)))
                    biter = sk;
        int teeth0 = TeethNear(b.Node.Position);
        bool fell = false;
        if (biter != null && Geo.H(b.Node.Position.X, b.Node.Position.Z) < -4)
        {
            biter.Respawn(b.Node.Position + b.Node.Right * 9 + new Vector3(0, -2.5f, 0));
            biter.DashAtBoat();
            t0 = Clock();
            while (Left(t0, 8) && !fell)
            {
                fell = TeethNear(b.Node.Position) > teeth0;
                yield return null;
            }
            if (fell)
            {
                View(b.yaw + 90, 14);
                yield return Sim(0.3f);
                yield return Shot("11b_teeth_break");
            }
        }
        Check("shark bites the iron boat -> teeth fall", fell && b.Iron,
            (biter == null ? "no shark" : biter.variant + " sent at the boat, " + biter.st) + "; teeth by the boat "
            + teeth0 + " -> " + TeethNear(b.Node.Position) + "; " + iron + ", boat " + (b.Iron ? "iron" : "wood"));

        // Rowing needs a boat without the motor.
        bool hadEng = Save.Has("engine"), hadTurbo = Save.Has("turbo");
        Save.D.ups.Remove("engine");
        Save.D.ups.Remove("turbo");
        b.Apply();
        Line("  engine and turbo taken off the record for the oars; put back at the end");
        if (pl.st != Player.St.Boat) yield return Board();
        float ph0 = pl.av.rowPh;
        a = b.Node.Position;
        float handGap = 99;
        t0 = Clock();
        while (Left(t0, 6))
        {
            Steer(Heading(b.Node.Position), 1);
            if (pl.av.OarsShown && pl.av.rHand != null && pl.av.oarT[0] != null)
                handGap = MathF.Min(handGap, Vector3.Distance(pl.av.rHand.Position, pl.av.oarT[0].Position));
            if (!Has("11c_rowing") && pl.simT - t0.sim > 2.5f)
            {
                View(b.yaw + 35, 16);
                yield return Shot("11c_rowing");
            }
            yield return null;
        }
        float rowed = FlatDist(a, b.Node.Position);
        bool oars = pl.st == Player.St.Boat && pl.av.OarsShown && handGap < 0.25f && pl.av.rowPh - ph0 > 1;
        Check("rowing: oars in the hands", oars,
            (pl.av.OarsShown ? "oars out" : "no oars") + ", hand " + M(handGap) + " m from the oar, " + M(pl.av.rowPh - ph0)
            + " strokes, " + M(rowed) + " m rowed");

        Stop();
        yield return Sim(1.5f);
        yield return Use();
        yield return null;
        bool offE = pl.st != Player.St.Boat && !pl.av.OarsShown;
        Check("out of the boat (E): oars stay with the boat", offE, pl.st + (pl.av.OarsShown ? ", oars still in the hands" : ", no oars"));
        View(b.yaw - 60, 14);
        yield return Wait(0.5f);
        yield return Shot("11d_out_of_boat");

        yield return Sim(0.8f);
        yield return Board();
        bool seated = pl.st == Player.St.Boat;
        yield return Sim(0.5f);
        yield return Hop();
        yield return null;
        bool offJ = seated && pl.st != Player.St.Boat && !pl.av.OarsShown;
        Check("jump out of the boat (Space): oars stay with the boat", offJ,
            (seated ? "" : "never back in the boat; ") + pl.st + (pl.av.OarsShown ? ", oars still in the hands" : ", no oars"));

        Put(m.spawn + new Vector3(0, 0.1f, 0), 0);
        yield return Wait(0.6f);
        Bot(new Vector2(0, 1));
        yield return Sim(0.6f);
        Stop();
        Check("no oars in the hands on land", pl.st == Player.St.Ground && !pl.av.OarsShown,
            pl.st + (pl.av.OarsShown ? ", oars out" : ", no oars"));

        if (hadEng && !Save.Has("engine")) Save.D.ups.Add("engine");
        if (hadTurbo && !Save.Has("turbo")) Save.D.ups.Add("turbo");
        b.Apply();
        b.Dock();
        Line("  engine and turbo back on the record: " + string.Join(",", Save.D.ups));
    }

    /// Teeth pickups lying within 15 m of p.
    int TeethNear(Vector3 p)
    {
        int n = 0;
        if (g.items == null) return 0;
        foreach (var k in g.items.pickups)
            if (k.res == "teeth" && k.t != null && k.t.ActiveSelf && FlatDist(k.t.Position, p) < 15) n++;
        return n;
    }
}
