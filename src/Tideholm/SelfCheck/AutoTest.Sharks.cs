using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The shark scenarios: a shark stalks a swimmer in orbits before it goes in, and a fight with the steel spear.
/// Fainting is off while they run (as in every scenario but Faint and Monkey), so a bite costs health but never
/// the scenario.
public sealed partial class AutoTest
{
    /// A live ordinary shark of the given kind out in deep water and well away from the king's temple (a
    /// swimmer there meets him too), the first by home order; any kind when none.
    Shark SharkOf(string kind)
    {
        var sh = g.sharks;
        if (sh == null) return null;
        var kingHome = sh.kingShark != null ? sh.kingShark.home : new Vector3(1e6f, 0, 0);
        Shark any = null;
        foreach (var s in sh.all)
        {
            if (s.king || !s.Alive || Shark.Floor(s.Center) > -8 || FlatDist(s.Center, kingHome) < 110) continue;
            if (s.variant == kind) return s;
            any ??= s;
        }
        return any;
    }

    /// A live ordinary shark of that kind (any kind for null) in deep water, away from the king's home, cruising
    /// within 5 m of the surface; null when none is.
    Shark Shallow(string kind)
    {
        var sh = g.sharks;
        var kingHome = sh?.kingShark != null ? sh.kingShark.home : new Vector3(1e6f, 0, 0);
        if (sh != null)
            foreach (var s in sh.all)
                if (!s.king && s.Alive && (kind == null || s.variant == kind) && s.Center.Y > -5 && Shark.Floor(s.Center) < -8 && FlatDist(s.Center, kingHome) >= 110)
                    return s;
        return null;
    }

    /// The shark's bearing round the player, radians.
    static float Bearing(Vector3 c, Vector3 s) => MathF.Atan2(s.Z - c.Z, s.X - c.X);

    static float AngleDiff(float a, float b)
    {
        float d = a - b;
        while (d > MathF.PI) d -= MathF.Tau;
        while (d < -MathF.PI) d += MathF.Tau;
        return d;
    }

    public IEnumerator<object> SharkBrain()
    {
        Line("-- shark brain");
        var pl = g.player;
        var s = SharkOf("tiger");
        if (pl == null || s == null)
        {
            Check("a shark circles a swimmer before it attacks", false, pl == null ? "no player" : "no shark in deep water");
            yield break;
        }
        yield return Playing();
        // A shark cruising near the surface, as a swimmer would meet one (and one that shows from above the
        // waves in the picture): wait a while for one of the deep-water sharks of the kind to come up, then for
        // one of any kind, else take the first. A shark far down never notices a swimmer at the surface.
        float w0 = pl.simT;
        Shark up = null;
        while (up == null && pl.simT - w0 < 40)
        {
            up = Shallow(pl.simT - w0 < 20 ? s.variant : null);
            if (up != null) s = up;
            else yield return null;
        }
        // Swim at the surface some 14 m ahead of it, within its notice, as a swimmer crossing its path would: one
        // put behind it sees it turn about for most of a short orbit. Beside or behind it where the water ahead
        // is shallow.
        var c = s.Center;
        // 14 m from it in all, so within its notice however deep it swims.
        float dy = 0.3f - c.Y, flat = MathF.Sqrt(MathF.Max(14 * 14 - dy * dy, 9));
        var ahead = Mathx.SafeNorm(new Vector3(s.Node.Forward.X, 0, s.Node.Forward.Z));
        var at = new Vector3(c.X + flat, 0.3f, c.Z);
        foreach (var turn in new[] { 0f, 0.8f, -0.8f, 1.6f, -1.6f, 3.1f })
        {
            float cs = MathF.Cos(turn), sn = MathF.Sin(turn);
            var d = new Vector3(ahead.X * cs - ahead.Z * sn, 0, ahead.X * sn + ahead.Z * cs);
            var p = new Vector3(c.X + flat * d.X, 0.3f, c.Z + flat * d.Z);
            if (Geo.H(p.X, p.Z) > -6) continue;
            at = p;
            break;
        }
        Put(at, YawTo(at, c));
        Stop();

        float swept = 0, last = 0, closest = 1e9f, stalkSecs = 0;
        bool stalked = false, inGoes = false;
        float hp0 = pl.hp, s0 = pl.simT;
        int aimed = 0;
        string stalkWhy = null;
        float clock = Time.time;
        while (pl.simT - s0 < 30 && !inGoes)
        {
            // Paddle slowly and keep an eye on it, as a nervous swimmer would; once it has come round a way and is
            // out beside the swimmer, not under them, turn the camera until it sits in the frame for the picture.
            Bot(new Vector2(0, 0.25f));
            float off = Vector3.Distance(Flat2(pl.Chest), Flat2(s.Center));
            bool frame = !Has("45_shark_stalk") && s.st == Shark.S.Stalk && off > 3.5f && off < 14;
            if (frame)
            {
                aimed = StalkAim(s) ? aimed + 1 : 0;
                stalkWhy = aimWhy ?? stalkWhy;
            }
            else
            {
                aimed = 0;
                Look(s.Center - g.rig.Node.Position);
            }
            var b = Bearing(pl.Chest, s.Center);
            // On the shark's clock: on a slow machine the player's step is clamped shorter than the world's; and a
            // picture holds this loop for the frames it takes to encode.
            float now = Time.time, step = now - clock;
            clock = now;
            if (s.st == Shark.S.Stalk)
            {
                stalkSecs += step;
                if (!stalked) last = b;
                stalked = true;
                swept += MathF.Abs(AngleDiff(b, last));
                last = b;
                closest = MathF.Min(closest, off);
                if (aimed >= 2 && swept > 0.15f) yield return Shot("45_shark_stalk");
            }
            if (stalked && (s.st == Shark.S.Chase || s.st == Shark.S.Back)) inGoes = true;
            yield return null;
        }
        float deg = swept * Mathx.Rad;
        // Its orbit lasts at least two seconds before a first attack; the shark lags its orbit point, so the
        // bearing it sweeps round the swimmer in that time varies with where it came in from.
        Check("a shark circles a swimmer before it attacks", stalked && stalkSecs >= 2 && deg > 20,
            (stalked ? "orbited " + deg.ToString("0", INV) + " deg in " + M(stalkSecs) + " s, " + M(closest) + " m off at the closest"
                : "never stalked") + ", " + s.variant);
        // In: it chases and bites (the bite sends it back).
        float s1 = pl.simT;
        bool bit = false;
        aimed = 0;
        while (inGoes && pl.simT - s1 < 15 && !bit)
        {
            Bot(new Vector2(0, 0.25f));
            // An orbit too short to frame: the picture as it comes in, once it is in the frame.
            if (!Has("45_shark_stalk"))
            {
                aimed = StalkAim(s) ? aimed + 1 : 0;
                if (aimed >= 2) yield return Shot("45_shark_stalk");
            }
            else Look(s.Center - g.rig.Node.Position);
            bit = pl.hp < hp0;
            yield return null;
        }
        if (!Has("45_shark_stalk"))
        {
            Line("picture 45_shark_stalk: the shark did not come into the frame (while it circled: " + (stalkWhy ?? "not yet where the camera turns it")
                + "; as it came in: " + (aimWhy ?? "not yet where the camera turns it") + ")");
            yield return Shot("45_shark_stalk");
        }
        Check("then it goes in", inGoes && bit, inGoes ? "bite " + M(hp0 - pl.hp) + " hp" : "no attack");
        Stop();
    }

    /// Turns the camera towards a framing with the shark beside the swimmer, looking down into the water where it
    /// swims; whether it is there, in sight and clear of the swimmer.
    bool StalkAim(Shark s)
    {
        bool near = Aim(s.Center, 0.64f, 0.52f);
        aimWhy = Unseen(s.Center, 80, s);
        return near && aimWhy == null;
    }

    string aimWhy;

    static Vector3 Flat2(Vector3 v) => new(v.X, 0, v.Z);

    public IEnumerator<object> Combat()
    {
        Line("-- fighting sharks");
        var pl = g.player;
        var sh = g.sharks;
        Check("a shark exists", sh != null && sh.all.Exists(x => x.Alive), sh != null ? sh.all.Count + " sharks" : "no sharks");
        if (pl == null || sh == null) yield break;
        yield return Playing();
        // The steel spear, built at the workbench in the full run; a run of its own pays for it here.
        if (!Player.Owns("spear_steel"))
        {
            foreach (var id in new[] { "spear_wood", "spear_steel" })
            {
                var u = Ups.Get(id);
                foreach (var r in Ups.RES) Save.Add(r, Ups.Cost(u, r));
                Ups.Build(u);
            }
        }
        // Cycle with the swap control to the steel spear.
        for (int i = 0; i < Player.ORDER.Length && Save.D.weapon != "spear_steel"; i++)
        {
            Ctl.botSwap = true;
            yield return null;
            yield return null;
        }
        // A baby: one spear blow leaves it a sliver and sends it fleeing, too fast to follow; it comes back at half
        // health, which the next blow finishes. So the bot does what a player learns to: float at the surface,
        // breathing, face the shark, strike whenever it comes in reach, and let it go when it runs. (Bigger sharks
        // come back with more than a blow's worth and flee again, so a straight fight with the steel spear never
        // ends them.)
        var s = SharkOf("baby");
        if (s == null)
        {
            Check("spear hurts a shark", false, "no shark in deep water");
            yield break;
        }
        var c = s.Center;
        var at = new Vector3(c.X, 0.3f, c.Z) + Geo.Flat(-s.Node.Forward) * 8;
        Put(at, YawTo(at, c));
        Stop();
        int kills0 = sh.kills, faints0 = pl.faints;
        float s0 = pl.simT;
        bool hurt = false, dead = false;
        float hp0 = s.hp, hpHit = 0, fightT = 0;
        while (pl.simT - s0 < 120 && !dead)
        {
            float d = (s.Center - pl.Chest).Length();
            Look(s.Center - g.rig.Node.Position);
            bool coming = s.st != Shark.S.Flee && s.Alive;
            // Drift toward a shark that is coming, never after one that runs; strike once it is in reach.
            Bot(new Vector2(0, coming && d > 2.5f && d < 12 ? 0.5f : 0));
            if (coming && d < 3.4f) Ctl.botAttack = true;
            if (!hurt && s.hp < hp0)
            {
                hurt = true;
                hpHit = s.hp;
                fightT = pl.simT;
                // At the blow the swimmer stands between the camera and the shark, which then runs straight away:
                // the picture is from aside, turned in this same frame so it shows the blow landing (the bar and
                // the damage number were placed for the camera before the turn). Should the shark not show from
                // there, the camera follows it as a player would until it does.
                Stop();
                View(YawTo(P, s.Center) + 70, 22);
                string why = null;
                yield return Shot("12_fight", () => why = Unseen(s.Center, 60, s));
                if (why != null)
                {
                    yield return ShotOf("12_fight", () => s.Center, 0.62f, 0.5f, 2, "", false, s);
                    if (!framed) Line("picture 12_fight: the shark did not show (" + why + " at the blow, then away)");
                }
            }
            dead = !s.Alive || sh.kills > kills0;
            yield return null;
        }
        Check("spear hurts a shark", hurt, s.variant + (hurt ? " " + M(hpHit) + "/" + M(s.maxHp) + " hp after the first blow" : ": no blow landed"));
        Check("shark can be beaten", dead, "kills " + sh.kills + (dead ? ", " + M(pl.simT - fightT) + " s after the first blow" : ""));
        Stop();
        yield return Sim(0.5f);
        Check("the player got bitten or kept safe (no faint)", pl.hp > 0 && pl.faints == faints0, M(pl.hp) + " hp");
        yield return BazookaHits();
    }
}
