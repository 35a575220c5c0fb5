using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Every shark: one on each of the first ten homes and the king above the sunken temple. Answers the player's
/// and the rockets' questions (nearest shark in a cone, the melee line, blasts), spreads the scent of blood,
/// counts kills and brings the dead back once the player is away.
public sealed class Sharks : Behaviour
{
    public const int HOMES = 10;
    public const float KING_BACK = 240, BACK = 50, AWAY = 60;

    /// The variant on each home, by home index.
    public static readonly string[] kinds = { "tiger", "hammer", "chubby", "baby", "tiger", "hammer", "baby", "chubby", "tiger", "hammer" };
    /// Blood alerts passed on; diagnostics only.
    public static int bloodCalls;

    public static void Reset() => bloodCalls = 0;

    public G g;
    public readonly List<Shark> all = new();
    public Shark kingShark;
    public int kills;
    /// The boat as the sharks see it, once one is afloat.
    public ISharkBoat boat;

    /// Seconds until a stalk may be warned of again, and the warnings given: sharks that take turns circling the
    /// swimmer must not drone.
    public float warnCD;
    public int warnings;
    public const float WARN_GAP = 8;

    /// A shark has begun to circle the swimmer: the warning cue, unless one played lately.
    public void Warn()
    {
        if (warnCD > 0) return;
        warnCD = WARN_GAP;
        warnings++;
        g?.sfx?.Play("shark_warn");
    }

    /// The ordinary sharks (the king not counted).
    public int Ordinary => kingShark != null ? all.Count - 1 : all.Count;

    public void Build(G game)
    {
        g = game;
        var homes = g.world?.sharkHomes;
        if (homes != null)
            for (int i = 0; i < homes.Count && i < HOMES; i++) Spawn(kinds[i], homes[i], false);
        if (g.world != null)
        {
            kingShark = Spawn("boss", g.world.templePos + new Vector3(0, 20, 0), true);
            kingShark.homeR = 34;
        }
    }

    public Shark Spawn(string kind, Vector3 home, bool king)
    {
        var n = new Node(king ? "KingShark" : "Shark_" + kind, Node);
        var s = n.Add(new Shark());
        s.home = home;
        s.Build(g, kind, king);
        s.Respawn(StartAt(home));
        all.Add(s);
        return s;
    }

    /// A start point over the home: at least 2 m above the floor, never higher than 2 m under the surface.
    public static Vector3 StartAt(Vector3 home)
    {
        float fl = Geo.H(home.X, home.Z);
        float y = home.Y < fl + 2 ? fl + 2 : MathF.Min(home.Y, -2);
        return new Vector3(home.X, y, home.Z);
    }

    public void OnKill(Shark s)
    {
        kills++;
        if (s == kingShark) g?.hud?.Toast(Say.KingDown, 3, "ic_shark");
        Blood(s.Center, s);
    }

    /// Blood at `at`: every other live shark within 50 m comes to look (if it is free to).
    public void Blood(Vector3 at, Shark from)
    {
        foreach (var s in all)
        {
            if (s == from || !s.Alive || Vector3.DistanceSquared(s.Center, at) >= 2500) continue;
            s.Investigate(at);
            bloodCalls++;
        }
    }

    /// The nearest live shark within range of `from` (to its centre less 0.3 of its length) and within maxAngle
    /// degrees of dir; the earlier shark on a tie.
    public Shark Nearest(Vector3 from, float range, Vector3 dir, float maxAngle)
    {
        Shark best = null;
        float limit = range;
        foreach (var s in all)
        {
            if (!s.Alive) continue;
            var to = s.Center - from;
            float d = to.Length() - 0.3f * s.length;
            if (!(d < limit)) continue;
            float lp = to.Length() * dir.Length();
            float ang = lp < 1e-15f ? 0 : MathF.Acos(Math.Clamp(Vector3.Dot(to, dir) / lp, -1, 1)) * Mathx.Rad;
            if (ang < maxAngle)
            {
                best = s;
                limit = d;
            }
        }
        return best;
    }

    /// A melee blow along the thick segment a–b: every live shark it touches takes dmg, not only the first.
    public bool HitLine(Vector3 a, Vector3 b, float rad, float dmg, Vector3 dir, string weapon)
    {
        bool any = false;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (!s.Alive || !(s.DistTo(a, b) < s.Radius + rad)) continue;
            s.Damage(dmg, dir, false);
            if (weapon == "sword_fire" || weapon == "spear_teeth") g?.fx?.Sparks(s.Center, 12, dir);
            any = true;
        }
        return any;
    }

    /// A blast: sharks near it but outside it flee; those inside take up to dmg, less toward its edge.
    public void Blast(Vector3 p, float radius, float dmg)
    {
        foreach (var s in all)
        {
            if (!s.Alive) continue;
            float d = Vector3.Distance(s.Center, p);
            if (d < 35 && d > s.Radius + radius) s.Scare();
        }
        foreach (var s in all)
        {
            if (!s.Alive) continue;
            float d = Vector3.Distance(s.Center, p) - s.Radius;
            if (!(d < radius)) continue;
            float k = Math.Clamp(d / radius, 0, 1);
            s.Damage((1 - 0.65f * k) * dmg, s.Center - p + new Vector3(0, 1, 0), true);
        }
    }

    public override void Update() => Step(Time.deltaTime);

    /// Brings back sharks gone long enough, once the player is well away from their home.
    public void Step(float dt)
    {
        if (dt <= 0) return;
        warnCD = MathF.Max(0, warnCD - dt);
        var pl = g?.player;
        foreach (var s in all)
        {
            if (s.st != Shark.S.Gone) continue;
            s.goneT += dt;
            if (s.goneT > (s.king ? KING_BACK : BACK) && (pl == null || Vector3.Distance(pl.Chest, s.home) > AWAY))
                s.Respawn(StartAt(s.home));
        }
    }
}
