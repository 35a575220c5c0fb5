using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The animals that fight back: a beach crab that runs, a boar herd that notices, charges and is hunted down,
/// and a giant crab beaten from behind. The bot walks up and fights with the strongest hand weapon it owns, as a
/// player would (the scenarios before it give no weapon, so in a run from the start that is its fists).
public sealed partial class AutoTest
{
    /// Swaps, through the swap control, to the strongest hand weapon owned (the bazooka stays in the pack:
    /// its blast would reach the player at arm's length).
    IEnumerator<object> ArmForHunt()
    {
        string best = "fist";
        foreach (var w in Player.ORDER)
            if (w != "rpg" && Player.Owns(w)) best = w;
        for (int i = 0; i < Player.ORDER.Length && Save.D.weapon != best; i++)
        {
            Ctl.botSwap = true;
            yield return null;
            yield return null;
        }
    }

    /// Reach of the weapon in hand.
    float Reach => g.player.Stats(Save.D.weapon).reach;

    bool SwingReady => g.player.cdT <= 0 && g.player.swingT < 0;

    /// A dry spot r from an animal at `at` with nothing solid (rock, trunk, wall) on the straight way to it, so the
    /// bot walks up as a player picking an open approach would; the driver's own choice when none is clear.
    static Vector3 OpenApproach(Vector3 at, float r)
    {
        var phys = Scene.Current?.Physics;
        Vector3 best = Vector3.Zero;
        float bestScore = float.MaxValue;
        for (int i = 0; i < 24; i++)
        {
            float a = i * 15 * Mathx.Deg;
            var gp = Geo.Ground(at.X + MathF.Cos(a) * r, at.Z + MathF.Sin(a) * r);
            if (gp.Y < 0.5f) continue;
            var from = gp + new Vector3(0, 0.9f, 0);
            var d = at + new Vector3(0, 0.6f, 0) - from;
            float len = d.Length();
            if (phys != null && len > 0.01f && phys.SphereCast(from, 0.45f, d / len, out _, len, Critter.BLOCK_MASK)) continue;
            float score = MathF.Abs(gp.Y - at.Y) + 4 * (1 - Geo.Normal(gp.X, gp.Z).Y);
            if (score < bestScore) { bestScore = score; best = gp + new Vector3(0, 0.3f, 0); }
        }
        return bestScore < float.MaxValue ? best : ApproachFrom(null, at, r);
    }

    /// Walks at `target` at a fraction `speed` of the stick, looking at it with the given pitch, until done() or
    /// secs pass. Walking but getting nowhere (a trunk or a rock in the way) it steps round to the side a moment.
    IEnumerator<object> WalkAt(Func<Vector3> target, Func<bool> done, float secs, float pitch, float speed)
    {
        var pl = g.player;
        var t0 = Clock();
        var last = P;
        float lastT = pl.simT, stuck = 0, round = 0, roundFor = 0.7f;
        while (Left(t0, secs) && !done())
        {
            var d = target() - P;
            View(MathF.Atan2(d.X, d.Z) * Mathx.Rad, pitch);
            float dt = pl.simT - lastT, moved = FlatDist(P, last);
            lastT = pl.simT;
            last = P;
            if (round > 0)
            {
                round -= dt;
                Bot(new Vector2(1, 0.3f));
            }
            else
            {
                Bot(new Vector2(0, speed));
                stuck = dt > 0 && moved < 0.25f * speed * Player.WALK * dt ? stuck + dt : 0;
                // Each time it is stopped again it steps round for longer, so a wide rock is passed too.
                if (stuck > 0.5f) { round = roundFor; roundFor += 0.5f; stuck = 0; }
            }
            yield return null;
        }
        Stop();
    }

    IEnumerator<object> AnimalsCrab()
    {
        var life = g.life;
        Crab c = null;
        float best = float.MaxValue;
        var dock = Geo.DockLand();
        // A small crab on an open beach, far from the giants (they would join in) and nearest the dock.
        if (life != null)
            foreach (var x in life.crabs)
            {
                if (x.giant || x.Dead || x.st != Crab.S.Idle) continue;
                bool giantNear = life.crabs.Exists(o => o.giant && Vector3.Distance(o.home, x.home) < 30);
                float d = FlatDist(x.Node.Position, dock);
                if (!giantNear && d < best) { best = d; c = x; }
            }
        if (c == null)
        {
            Check("a crab runs away", false, "no crab on the beaches");
            yield break;
        }
        var at = OpenApproach(c.Node.Position, 9);
        Put(at, YawTo(at, c.Node.Position));
        Stop();
        yield return Sim(0.6f);
        float near = float.MaxValue;
        yield return WalkAt(() => c.Node.Position, () =>
        {
            near = MathF.Min(near, FlatDist(P, c.Node.Position));
            return c.Fleeing;
        }, 8, 25, 0.7f);
        bool ran = c.Fleeing;
        var from = c.Node.Position;
        float d0 = FlatDist(P, from);
        // The picture as it takes off: looked down on from a little to the side, so the player does not hide it.
        View(YawTo(P, c.Node.Position) + 22, 32);
        yield return Shot("39_crab");
        var t0 = Clock();
        while (ran && Left(t0, 2.5f) && c.st == Crab.S.Flee) yield return null;
        float gone = FlatDist(from, c.Node.Position), d1 = FlatDist(P, c.Node.Position);
        // It ran: it took flight, and went farther from the player (or vanished into the sea).
        bool away = c.st == Crab.S.Hide || d1 > d0 + 1;
        Check("a crab runs away", ran && away,
            (ran ? "ran at " + M(d0) + " m" : "still " + c.st + ", the player came within " + M(near) + " m") + ", " + M(gone)
            + " m in " + M(g.player.simT - t0.sim) + " s, now " + c.st + " " + M(d1) + " m away");
    }

    IEnumerator<object> AnimalsBoar()
    {
        const string SEES = "a boar sees you and gets angry", CHARGES = "an angry boar charges",
            HURTS = "a boar charge hurts", BEATEN = "a boar can be beaten";
        var life = g.life;
        var pl = g.player;
        Boar b = null;
        // A herd's boar standing on open ground: the one with the flattest approach.
        if (life != null)
            foreach (var x in life.boars)
                if (!x.Dead && !x.Angry && (b == null || Geo.Normal(x.Node.Position.X, x.Node.Position.Z).Y > Geo.Normal(b.Node.Position.X, b.Node.Position.Z).Y))
                    b = x;
        if (b == null)
        {
            foreach (var n in new[] { SEES, CHARGES, HURTS, BEATEN }) Check(n, false, "no boar on the island");
            yield break;
        }
        yield return ArmForHunt();
        var at = OpenApproach(b.Node.Position, 24);
        Put(at, YawTo(at, b.Node.Position));
        Stop();
        yield return Sim(0.6f);

        // Walk at the herd until one of them turns on the player.
        Boar angry = null;
        float seenAt = 0;
        yield return WalkAt(() => b.Node.Position, () =>
        {
            angry = AngryBoar(life, 30);
            if (angry != null) seenAt = FlatDist(P, angry.Node.Position);
            return angry != null;
        }, 12, 12, 0.6f);
        Check(SEES, angry != null, angry != null ? "herd " + angry.herd + ", " + angry.st + " at " + M(seenAt) + " m" : "the player came within " + M(FlatDist(P, b.Node.Position)) + " m; " + b.st);
        if (angry == null)
        {
            Check(CHARGES, false, "no boar is angry");
            Check(HURTS, false, "no charge");
            Check(BEATEN, false, "no fight");
            yield break;
        }

        // Stand and face it: the charge comes after the pawing. A charge a trunk or a rock stops short never reaches
        // the player and says nothing of the tusks, so the next one is awaited (three at the most).
        Boar ch = null, first = null;
        float hpBefore = 0, hpAfter = 0, firstAfter = 0, near = float.MaxValue;
        int charges = 0, short_ = 0;
        bool took = Has("40b_boar_charge");
        for (int n = 0; n < 3; n++)
        {
            ch = null;
            var t0 = Clock();
            while (Left(t0, 10))
            {
                var c = life.charger;
                if (c != null && c.st == Boar.S.Charge) { ch = c; hpBefore = pl.hp; break; }
                Face((AngryBoar(life, 30) ?? angry).HitCenter);
                yield return null;
            }
            if (ch == null) break;
            charges++;
            if (first == null) { first = ch; firstAfter = g.player.simT - t0.sim; }
            // Health just before and just after this charge: an earlier hurt cannot count for it.
            near = float.MaxValue;
            t0 = Clock();
            while (Left(t0, 3) && ch.st == Boar.S.Charge)
            {
                Face(ch.HitCenter);
                near = MathF.Min(near, FlatDist(P, ch.Node.Position));
                if (!took && near < 6)
                {
                    // From beside the player, so the boar coming in is not behind them.
                    took = true;
                    View(YawTo(P, ch.Node.Position) + 35, 8);
                    yield return Shot("40b_boar_charge");
                }
                yield return null;
            }
            hpAfter = pl.hp;
            if (near < 2.5f || ch.hitThisCharge) break;
            short_++;
        }
        Check(CHARGES, first != null, first != null ? "after " + M(firstAfter) + " s" : "the angry boar is " + angry.st);
        if (ch == null)
        {
            Check(HURTS, false, charges == 0 ? "no charge" : charges + " charges, each stopped short");
            Check(BEATEN, false, "no fight");
            yield break;
        }
        Check(HURTS, hpAfter < hpBefore - 1, M(hpBefore) + " -> " + M(hpAfter) + " hp, came within " + M(near) + " m, the charge now "
            + ch.st + (ch.hitThisCharge ? ", tusks hit" : ", tusks missed") + (short_ > 0 ? "; " + short_ + " charge(s) before stopped short" : ""));

        // Fight it: strike whenever it is in reach, run it down when it flees.
        int kills0 = life.boarKills, blows = 0;
        float hp0 = ch.hp;
        string weapon = Save.D.weapon;
        var t1 = Clock();
        while (Left(t1, 60) && !ch.Dead)
        {
            var c = ch.HitCenter;
            float d = FlatDist(P, c);
            Face(c);
            bool flee = ch.st == Boar.S.Flee;
            if (d > Reach * 0.7f) Bot(new Vector2(0, 1), sprint: flee || d > 6);
            else Stop();
            if (d < Reach + 0.4f && SwingReady) Ctl.botAttack = true;
            float hpWas = ch.hp;
            yield return null;
            if (ch.hp < hpWas) blows++;
        }
        Stop();
        bool killed = ch.dead && life.boarKills > kills0;
        Check(BEATEN, killed, (killed ? "killed" : "still " + ch.st + " at " + M(ch.hp) + "/" + M(ch.maxHp) + " hp") + " with the " + weapon
            + " in " + M(g.player.simT - t1.sim) + " s, " + blows + " blows landed, from " + M(hp0) + " hp");
        if (killed) yield return Sim(1.5f);
    }

    static Boar AngryBoar(Life life, float within)
    {
        var p = G.I?.player;
        if (life == null || p == null) return null;
        foreach (var x in life.boars)
            if (!x.Dead && x.Angry && FlatDist(x.Node.Position, p.Node.Position) < within) return x;
        return null;
    }

    IEnumerator<object> AnimalsGiantCrab()
    {
        const string ANGRY = "the giant crab gets angry", BEATEN = "the giant crab can be beaten from behind";
        var life = g.life;
        var pl = g.player;
        Crab c = null;
        if (life != null)
            foreach (var x in life.crabs)
                if (x.giant && !x.Dead && (c == null || FlatDist(x.home, Geo.DockLand()) < FlatDist(c.home, Geo.DockLand()))) c = x;
        if (c == null)
        {
            Check(ANGRY, false, "no giant crab on the coast");
            Check(BEATEN, false, "no giant crab");
            yield break;
        }
        yield return ArmForHunt();
        var at = OpenApproach(c.Node.Position, 16);
        Put(at, YawTo(at, c.Node.Position));
        Stop();
        yield return Sim(0.6f);
        yield return WalkAt(() => c.Node.Position, () => c.Angry, 10, 15, 0.6f);
        Check(ANGRY, c.Angry, c.st + " at " + M(FlatDist(P, c.Node.Position)) + " m");

        // Circle it, faster than it can turn, and strike: blows from behind and the sides go through whole, the
        // armoured front lets a third through. Each fall in its health is one blow, told by where the player stood.
        int back = 0, front = 0, backFull = 0, kills0 = life.crabKills;
        float dmg = pl.Stats(Save.D.weapon).dmg, last = c.hp;
        bool took = Has("41b_giant_crab");
        var t0 = Clock();
        while (Left(t0, 60) && !c.Dead)
        {
            var ctr = c.HitCenter;
            var to = ctr - P;
            float d = FlatDist(P, ctr);
            Face(ctr);
            // Strafe round it, holding about two metres off.
            Bot(new Vector2(1, Math.Clamp((d - 2.2f) * 0.8f, -1, 1)));
            if (d < Reach + c.radius && SwingReady) Ctl.botAttack = true;
            if (!took && d < 5 && c.Angry)
            {
                took = true;
                View(YawTo(P, ctr) + 30, 22);
                yield return Shot("41b_giant_crab");
            }
            yield return null;
            if (c.hp < last)
            {
                float drop = last - c.hp;
                last = c.hp;
                // Told with a wide margin either way, since the crab turns between the blow and this look.
                float k = Vector3.Dot(BeastKit.Flat(c.Node.Forward), BeastKit.Flat(P - c.Node.Position));
                if (k < -0.2f) { back++; if (drop > 0.9f * dmg) backFull++; }
                else if (k > 0.7f) front++;
            }
        }
        Stop();
        if (!took) yield return Shot("41b_giant_crab");
        bool killed = c.dead && life.crabKills > kills0;
        Check(BEATEN, killed && back > 0 && backFull == back,
            (killed ? "killed" : "still " + c.st + " at " + M(c.hp) + "/" + M(c.maxHp) + " hp") + " with the " + Save.D.weapon + " in "
            + M(g.player.simT - t0.sim) + " s: " + back + " blows from behind (" + backFull + " whole), " + front + " on the front");
        if (killed) yield return Sim(1);
    }
}
