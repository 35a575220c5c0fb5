using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The golden chest: its marker leads from the dock to the sunken temple and keeps to the screen's edge when the
/// player looks away; the chest under the king's guard gives the legendary bazooka, and the marker goes. And the
/// bazooka itself, lent for a shot at a shark in the fight with sharks.
public sealed partial class AutoTest
{
    Chest GoldChest()
    {
        if (g.items == null) return null;
        foreach (var u in g.items.usables)
            if (u is Chest c && c.goldChest) return c;
        return null;
    }

    /// Whether a canvas point lies inside the screen (1920 wide reference canvas, 1080 high).
    static bool OnCanvas(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X <= UiKit.CanvasW && p.Y <= 1080;

    public IEnumerator<object> Gold()
    {
        Line("-- the golden chest");
        var pl = g.player;
        var hud = g.hud;
        var chest = GoldChest();
        if (pl == null || hud == null || chest == null)
        {
            Check("a gold chest marker shows the way to the temple", false, pl == null ? "no player" : hud == null ? "no HUD" : "no golden chest");
            yield break;
        }
        yield return Playing();
        var m = World.Marks(g.world);
        var cp = chest.Node.Position;
        var king = g.sharks?.kingShark;
        float kingFar = 0;

        // On the dock, looking out towards the temple: the marker stands over the way there.
        Put(m.spawn + new Vector3(0, 0.1f, 0), YawTo(m.spawn, cp));
        Stop();
        View(YawTo(m.spawn, cp), 8);
        yield return Sim(1.2f);
        var wayAt = hud.GoldMarkAt;
        bool way = hud.GoldMarkShown && MathF.Abs(wayAt.X - UiKit.CanvasW / 2) < UiKit.CanvasW / 4;
        yield return Shot("13b_gold_way_dock");
        Check("a gold chest marker shows the way to the temple", way,
            (hud.GoldMarkShown ? "at " + M(wayAt.X) + ", " + M(wayAt.Y) : "hidden") + ", " + M(Vector3.Distance(P, cp)) + " m to the chest, " + hud.goldDist?.text);

        // Turned right round: the marker keeps to the screen's edge.
        View(YawTo(m.spawn, cp) + 180, 8);
        yield return Sim(0.6f);
        var backAt = hud.GoldMarkAt;
        bool kept = hud.GoldMarkShown && OnCanvas(backAt);
        Check("the marker stays on screen when you look away", kept, hud.GoldMarkShown ? "at " + M(backAt.X) + ", " + M(backAt.Y) : "hidden");

        // Out at sea off the temple: the beacon over the chest shows the way down.
        var flat = Geo.Flat(cp - m.spawn);
        if (flat == Vector3.Zero) flat = Vector3.UnitZ;
        var sea = new Vector3(cp.X, 0.3f, cp.Z) - flat * 45;
        Put(sea, YawTo(sea, cp));
        Stop();
        View(YawTo(sea, cp), 2);
        yield return Sim(1.5f);
        yield return Shot("13c_beacon_from_sea");

        // Down to the shrine's level out in front of the temple, clear of its roof, then in to the chest as a
        // diver does, with the king about.
        var fdir = Geo.Flat(m.templeFront - m.templePos);
        if (fdir == Vector3.Zero) fdir = -flat;
        var start = cp + fdir * 11 + new Vector3(0, 1.2f, 0);
        Bot(Vector2.Zero, dive: true);
        Put(start, YawTo(start, cp));
        yield return Sim(0.3f);
        bool kingCame = false;
        float kingNear = 1e9f;
        var t0 = Clock();
        (float sim, float wall)? atChest = null;
        var front = cp + new Vector3(0, 0.9f, 0) + fdir * 1.4f;
        while (Left(t0, 32))
        {
            var d = front - pl.Chest;
            if (king != null && king.Alive)
            {
                kingNear = MathF.Min(kingNear, Vector3.Distance(king.Center, pl.Chest));
                kingCame |= king.st is Shark.S.Chase or Shark.S.Circle or Shark.S.Stalk or Shark.S.Dash;
                kingFar = MathF.Max(kingFar, FlatDist(king.Center, king.home));
            }
            // At the chest the diver waits for the king: he patrols as far from his home as he sees, so he
            // may be on the far side when the diver gets there, but a new waypoint brings him round.
            if (d.Length() < 1.2f && pl.target == chest)
            {
                atChest ??= Clock();
                if (kingCame || !Left(atChest.Value, 16)) break;
            }
            bool under = pl.st == Player.St.Dive;
            Look(d);
            Bot(under && d.Length() > 0.6f ? new Vector2(0, 0.8f) : Vector2.Zero, dive: !under || d.Y < -0.8f);
            yield return null;
        }
        Stop();
        Look(cp - g.rig.Node.Position);
        yield return Sim(0.3f);
        yield return Shot("14_gold_chest");
        Check("golden chest is the use target", pl.target == chest,
            (pl.target != null ? pl.target.GetType().Name : "none") + " at " + M(MathF.Sqrt(chest.Dist2(pl))) + " m, " + pl.st);

        string w0 = Save.D.weapon;
        yield return PressUse();
        yield return Sim(0.6f);
        yield return Shot("15_legendary");
        Check("golden chest gives the bazooka", Save.D.weapon == "rpg" && Save.D.rpg && Player.Owns("rpg"),
            "weapon " + w0 + " -> " + Save.D.weapon + (Save.D.rpg ? ", found" : ", not found") + (chest.IsOpen ? ", open" : ", shut"));

        // Back up and away, past the distance where the marker would show again, once the toast has gone.
        var up = new Vector3(cp.X, 0.3f, cp.Z) - flat * 30;
        Put(up, YawTo(up, cp));
        Stop();
        View(YawTo(up, cp), 5);
        yield return Sim(4f, () => !hud.ToastShown);
        yield return Sim(0.5f);
        Check("the marker is gone once the chest is found", !hud.GoldMarkShown && !hud.ToastShown,
            (hud.GoldMarkShown ? "still shown" : "gone") + ", " + M(Vector3.Distance(P, cp)) + " m from the chest");

        // The king keeps to his temple and comes for a diver at the chest.
        bool kingHere = king != null && king.Alive && kingFar <= king.homeR + 12;
        Check("the king shark guards the temple", kingHere && kingCame,
            king == null ? "no king" : (king.Alive ? "alive" : king.st.ToString()) + ", at most " + M(kingFar) + " m from his home, "
                + (kingCame ? "came for the diver, " + M(kingNear) + " m at the closest" : "never came"));
    }

    /// The bazooka, lent for the fight: cycled to with the swap control, aimed by looking at a shark in deep water,
    /// fired with the attack control. Passes when a rocket's blast takes health off the shark. The record's find
    /// and weapon are put back afterwards, so the golden chest still has to give it.
    public IEnumerator<object> BazookaHits()
    {
        var pl = g.player;
        var sh = g.sharks;
        if (pl == null || sh == null)
        {
            Check("bazooka hits", false, pl == null ? "no player" : "no sharks");
            yield break;
        }
        yield return Playing();
        bool had = Save.D.rpg;
        string w0 = Save.D.weapon;
        Save.D.rpg = true;
        try
        {
            for (int i = 0; i < Player.ORDER.Length && Save.D.weapon != "rpg"; i++)
            {
                Ctl.botSwap = true;
                yield return null;
                yield return null;
            }
            var s = SharkOf("tiger");
            if (s == null || Save.D.weapon != "rpg")
            {
                Check("bazooka hits", false, s == null ? "no shark in deep water" : "the swap never reached the bazooka (" + Save.D.weapon + ")");
                yield break;
            }
            // Diving some 16 m off its side and a little above it, where a diver would take the shot (most sharks
            // swim too deep to be seen from the surface).
            var c = s.Center;
            var side = Geo.Flat(s.Node.Right);
            var at = c + side * 16;
            if (Geo.H(at.X, at.Z) > at.Y - 3) at = c - side * 16;
            at.Y = Math.Clamp(c.Y + 4, Geo.H(at.X, at.Z) + 3, -3);
            Bot(Vector2.Zero, dive: true);
            Put(at, YawTo(at, c));
            yield return Sim(0.3f);
            Stop();
            float hp0 = s.hp;
            int booms0 = Rocket.booms, fired0 = Rocket.fired;
            bool hit = false, shot = false;
            string boom = "";
            var t0 = Clock();
            while (Left(t0, 12) && !(hit && shot))
            {
                if (!shot && Rocket.booms > booms0)
                {
                    // The burst as it spreads, framed beside the diver, who would hide it in the middle of the view.
                    shot = true;
                    boom = Rocket.last;
                    var p = Rocket.lastAt;
                    LookBeside(p);
                    yield return Sim(0.15f);
                    LookBeside(p);
                    yield return Shot("13_rpg");
                }
                Look(s.Center - g.rig.Node.Position);
                if (pl.cdT <= 0 && s.Alive && !hit) Ctl.botAttack = true;
                hit |= s.hp < hp0 || !s.Alive;
                yield return null;
            }
            Check("bazooka hits", hit && Rocket.booms > booms0,
                s.variant + (hit ? " " + M(MathF.Max(s.hp, 0)) + "/" + M(s.maxHp) + " hp" : " untouched") + ", " + (Rocket.fired - fired0) + " shots, "
                + (Rocket.booms > booms0 ? boom + ", shark " + M(Vector3.Distance(s.Center, P)) + " m off" : "no explosion"));
        }
        finally
        {
            Stop();
            Save.D.rpg = had;
            pl.Equip(w0);
        }
    }

    // The camera on p, turned a little aside so the player in the middle of the view does not cover it.
    void LookBeside(Vector3 p)
    {
        Look(p - g.rig.Node.Position);
        g.rig.yaw += 12;
    }
}
