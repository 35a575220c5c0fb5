using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// One swimming predator: patrols round its home, hunts fish, breaches, stalks a swimmer in tightening orbits,
/// bites, backs off, flees when hurt, circles and rams the boat, dies, floats belly-up, vanishes and comes back.
/// The king is the same class with a bigger body and his own rules in a few places.
public sealed partial class Shark : Behaviour, IFoe
{
    public enum S { Roam = 0, Chase = 1, Back = 2, Flee = 3, Circle = 4, Dash = 5, Dead = 6, Gone = 7, Stalk = 8, Investigate = 9, Breach = 10 }

    /// Behaviour's random draws; tests give it a seed.
    public static Random rnd = Random.Shared;
    /// Diagnostic counters of breach leaps and stalk starts.
    public static int breaches, stalks;

    public static void Reset()
    {
        rnd = Random.Shared;
        breaches = stalks = 0;
    }

    public G g;
    public bool king;
    public float hp, maxHp;
    public S st;
    public Vector3 home;
    public float homeR = 40;
    public Vector3 wp, vel, launchV, spinV;
    public float speed, sT, biteCD = 1, circleA, avoidT;
    public Vector3 avoid;
    public bool launched;
    public float deadT, goneT, stalkFor, stalkA, stalkR;
    public float breachCd = 20, huntCd = 10, bumpCd;
    public Vector3 poi;
    public bool breachAir;
    public int stalkDir = 1;

    public bool Alive => st != S.Dead && st != S.Gone;
    public Vector3 Center => Node.Position;
    public Vector3 Mouth => Node.Position + Node.Forward * (0.42f * length) - Node.Up * (0.15f * size);
    public Vector3 Nose => Node.TransformPoint(new Vector3(0, 0, 0.5f * length / size));
    public float Dmg => Row.bite;
    public float Radius => RadiusOf(variant, size);

    public static float RadiusOf(string v, float size) => 0.55f * size * (v == "chubby" ? 1.3f : v == "baby" ? 0.6f : 1);

    public Vector3 BarAt => Center + new Vector3(0, 1.1f * size, 0);
    public float HpK => Math.Clamp(hp / MathF.Max(maxHp, 1e-6f), 0, 1);
    public float MaxHp => maxHp;
    public bool AliveFoe => Alive;

    Player P => g?.player;
    static float R() => rnd.NextSingle();
    static float Range(float a, float b) => a + (b - a) * R();
    static bool Rate(float r, float dt) => R() < r * dt;

    /// The state change every transition makes: the new state and a fresh clock in it.
    void To(S s, float t = 0)
    {
        st = s;
        sT = t;
    }

    public override void Update() => Step(Time.deltaTime);

    /// One frame of the shark: its body's animation, then the state's rule and the steering toward its target.
    public void Step(float dt)
    {
        if (dt <= 0) return;
        var p = Node.Position;
        Animate(dt);
        if (st == S.Gone) return;
        if (st == S.Dead)
        {
            Dead(dt);
            return;
        }
        g?.world?.fish?.Scare(p);
        var pl = P;
        var c = pl != null ? pl.Chest : new Vector3(0, 1e6f, 0);
        float dist = Vector3.Distance(c, p);
        bool inWater = pl != null && pl.InWater && g.mode == G.Mode.Play;
        bool inBoat = pl != null && pl.st == Player.St.Boat && g.mode == G.Mode.Play;
        float range = (king ? 34 : 24) * (pl != null && pl.hp < 50 ? 1.35f : 1);
        bool far = dist > 1.9f * range;
        bool lit = Lit;
        float speedK = Row.speed;

        bumpCd -= dt; biteCD -= dt; breachCd -= dt; huntCd -= dt;
        sT += dt;

        Vector3 target = wp;
        float f = 3;
        switch (st)
        {
            case S.Roam:
                Roam(p, c, dist, range, inWater, inBoat, lit, dt);
                target = wp;
                break;
            case S.Chase:
                target = c; f = 6.4f;
                if (!inWater || far || (king && Vector3.Distance(c, home) > homeR + 30)) To(S.Roam);
                else if (lit && dist < 5 && !king && Rate(1.2f, dt)) To(S.Back);
                else if (dist < 0.35f * length + 2.2f && biteCD <= 0) Bite(c);
                else if (sT > 8) Stalk(0.6f, p, c, dist);
                break;
            case S.Back:
                target = p + Mathx.SafeNorm(p - c) * 10 + new Vector3(0, 0.5f, 0); f = 4.5f;
                if (sT > 1.6f)
                {
                    if (inWater) Stalk(0.45f, p, c, dist);
                    else To(S.Roam);
                }
                break;
            case S.Flee:
                target = p + Mathx.SafeNorm(p - c) * 20; f = 7.5f;
                if (sT > 7)
                {
                    To(S.Roam);
                    hp = MathF.Max(hp, 0.5f * maxHp);
                    NewWaypoint();
                }
                break;
            case S.Circle:
                f = 4.2f;
                if (!inBoat || dist > 40 || Boat == null)
                {
                    To(S.Roam);
                    f = 3;
                    break;
                }
                circleA += 0.45f * dt;
                var b = Boat.BoatPos;
                if (sT > 4 && bumpCd <= 0 && Vector3.Distance(b, p) < 8.5f && Rate(0.6f, dt))
                {
                    bumpCd = 15;
                    Boat.Bump(p);
                }
                target = new Vector3(b.X + 7 * MathF.Cos(circleA), -1.3f, b.Z + 7 * MathF.Sin(circleA));
                if (sT > 7 && biteCD <= 0) To(S.Dash);
                break;
            case S.Dash:
                f = 8.5f;
                if (Boat == null)
                {
                    To(S.Back);
                    biteCD = 9;
                    target = p;
                    break;
                }
                target = Boat.BoatPos + new Vector3(0, -0.4f, 0);
                if (Vector3.Distance(target, Mouth) < 1.6f || sT > 4)
                {
                    if (inBoat && sT <= 4)
                    {
                        jaw = 1;
                        Boat.Bitten(this);
                    }
                    // The bite may have broken the teeth on an iron hull, which sends the shark fleeing.
                    if (st == S.Dash) To(S.Back);
                    biteCD = 9;
                }
                break;
            case S.Stalk:
                f = 4.6f;
                if (inWater && !far && (!king || Vector3.Distance(c, home) <= homeR + 30))
                {
                    float oldR = stalkR;
                    stalkR = Toward(stalkR, king ? 8 : 5.5f, 0.9f * dt);
                    stalkA += dt * stalkDir * 5 / MathF.Max(oldR, 3);
                    float y = pl.st == Player.St.Swim ? -0.7f * size : c.Y + 1.2f * MathF.Sin(0.8f * t2);
                    target = new Vector3(c.X + stalkR * MathF.Cos(stalkA), y, c.Z + stalkR * MathF.Sin(stalkA));
                    if (sT > stalkFor) To(S.Chase);
                }
                else
                {
                    To(S.Roam);
                    target = wp;
                    f = 3;
                }
                break;
            case S.Investigate:
                target = poi; f = 4.8f;
                if (inWater && dist < range) Stalk(lit ? 1.3f : 0.8f, p, c, dist);
                else if (Vector3.DistanceSquared(poi, p) < 16 || sT > 12)
                {
                    To(S.Roam);
                    NewWaypoint();
                }
                break;
            case S.Breach:
                Breach(dt, p);
                return;
        }
        Steer(target, speedK * f, dt, p);
    }

    void Roam(Vector3 p, Vector3 c, float dist, float range, bool inWater, bool inBoat, bool lit, float dt)
    {
        if (Vector3.DistanceSquared(wp, p) < 9 || sT > 14)
        {
            NewWaypoint();
            sT = 0;
        }
        if (inWater && dist < range && (!king || Vector3.Distance(c, home) < homeR + 15))
        {
            Stalk(lit ? 1.5f : 1, p, c, dist);
            return;
        }
        if (dist < 26 && inBoat)
        {
            if (king) return;
            if (variant != "baby" && Rate(0.2f, dt))
            {
                To(S.Circle);
                circleA = MathF.Atan2(p.Z - c.Z, p.X - c.X);
                return;
            }
        }
        if (king) return;
        if (huntCd <= 0)
        {
            huntCd = rnd.Next(18, 35);
            if (g?.world != null && g.world.NearestSchool(p, 60, out var at))
            {
                To(S.Investigate);
                poi = at;
            }
        }
        else if (dist > 22 && dist < 110 && breachCd <= 0 && Floor(p) < -6 && Rate(0.04f, dt))
        {
            To(S.Breach);
            breachAir = false;
            breachCd = rnd.Next(45, 100);
        }
    }

    /// The swimmer holds a burning blade: the fire sword or the teeth spear with its flame lit.
    bool Lit
    {
        get
        {
            var av = P?.av;
            if (av == null || !av.wLit) return false;
            var w = Save.D.weapon;
            return w == "spear_teeth" || w == "sword_fire";
        }
    }

    /// Starts orbiting the swimmer; k stretches how long the orbit lasts before the attack.
    void Stalk(float k, Vector3 p, Vector3 c, float dist)
    {
        To(S.Stalk);
        stalks++;
        stalkFor = Range(2.5f, 5) * k;
        stalkR = king ? 12 : 9;
        stalkDir = R() < 0.5f ? 1 : -1;
        stalkA = MathF.Atan2(p.Z - c.Z, p.X - c.X);
        g?.sharks?.Warn();
        if (R() < 0.5f && dist < 25) Sound("shark_swoosh", p, 0.55f);
    }

    void Bite(Vector3 c)
    {
        jaw = 1;
        biteCD = king ? 2 : 2.6f;
        var m = Mouth;
        Sound("shark_bite", m, 1);
        g?.sharks?.Blood(m, this);
        if (Vector3.Distance(c, m) < 0.5f * size + 2.6f) P?.Hurt(Dmg, m);
        To(S.Back);
    }

    /// A fresh patrol point in deep water within the home circle, at a height between the floor and the surface.
    public void NewWaypoint()
    {
        for (int i = 0; i < 12; i++)
        {
            Vector2 u;
            do u = new Vector2(R() * 2 - 1, R() * 2 - 1); while (u.LengthSquared() > 1);
            var q = home + new Vector3(u.X, 0, u.Y) * homeR;
            float fl = Floor(q);
            if (fl > -3.5f) continue;
            float lo = fl + 2, hi = MathF.Min(fl + 14, -1.6f);
            wp = new Vector3(q.X, lo + (hi - lo) * R(), q.Z);
            return;
        }
        wp = home;
    }

    public static float Floor(Vector3 p) => Geo.H(p.X, p.Z);

    /// Takes a blow: flinch and blood, knock-back, and the reaction its state and health call for.
    public void Damage(float dmg, Vector3 dir, bool explosion)
    {
        if (!Alive) return;
        flinch = 1;
        squint = 1;
        hp -= dmg;
        g?.hud?.SharkHit(this, dmg);
        vel += Mathx.SafeNorm(dir) * (explosion ? 10 : 4);
        g?.fx?.Hit(Center, dir, true);
        Sound("shark_hit", Center, 1);
        if (hp <= 0)
        {
            Die(explosion, dir);
            return;
        }
        g?.sharks?.Blood(Center, this);
        if (st == S.Breach) return;
        if (!king && hp < 0.3f * maxHp) To(S.Flee);
        else if (explosion && !king && R() < 0.6f) To(S.Flee, 2);
        else if (st is S.Roam or S.Circle or S.Stalk or S.Investigate) To(S.Chase);
    }

    void Die(bool blown, Vector3 dir)
    {
        deadT = 0;
        To(S.Dead);
        hp = 0;
        Sound("shark_die", Center, 1);
        g?.items?.DropTeeth(Mouth, king ? 8 : variant == "baby" ? 1 : rnd.Next(2, 4));
        if (blown)
        {
            launched = true;
            launchV = Mathx.SafeNorm(dir) * 6 + new Vector3(0, 13, 0);
            Vector3 u;
            do u = new Vector3(R() * 2 - 1, R() * 2 - 1, R() * 2 - 1); while (u.LengthSquared() > 1);
            spinV = u * 400;
        }
        g?.sharks?.OnKill(this);
    }

    /// Back to life at p, whole, with no speed or knock-back carried over from its death.
    public void Respawn(Vector3 p)
    {
        Node.Position = p;
        To(S.Roam);
        launched = false;
        hp = maxHp;
        deadT = 0;
        speed = 0;
        vel = Vector3.Zero;
        launchV = Vector3.Zero;
        ResetTeeth();
        Node.SetActive(true);
        wp = home;
        Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, R() * MathF.Tau);
        squint = 0;
    }

    /// Teeth broken on an iron hull: most of them are gone and the shark flees.
    public void BreakTeeth()
    {
        for (int i = 0; i < upper.Count; i++) if (i % 3 != 0) upper[i].SetActive(false);
        for (int i = 0; i < lower.Count; i++) if (i % 2 == 0) lower[i].SetActive(false);
        To(S.Flee);
    }

    public void ResetTeeth()
    {
        foreach (var t in upper) t.SetActive(true);
        foreach (var t in lower) t.SetActive(true);
    }

    /// Forces a ram of the boat at once.
    public void DashAtBoat()
    {
        st = S.Dash;
        sT = 0;
        biteCD = 0;
    }

    /// Blood or a fish school at `at`: a shark that is free to look goes there.
    public void Investigate(Vector3 at)
    {
        if (king || st is S.Dead or S.Gone or S.Chase or S.Flee or S.Dash or S.Stalk or S.Breach) return;
        To(S.Investigate);
        poi = at;
    }

    /// A blast that missed: flee for five seconds.
    public void Scare()
    {
        if (king || st is S.Dead or S.Gone or S.Breach) return;
        To(S.Flee, 2);
    }

    /// Closest distance between the segment a–b and the shark's body axis.
    public float DistTo(Vector3 a, Vector3 b)
    {
        var f = Node.Forward * (0.45f * length);
        return SegSeg(a, b, Node.Position - f, Node.Position + f);
    }

    /// Closest distance between two segments, both parameters clamped; a very short segment counts as a point.
    public static float SegSeg(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a < 1e-6f && e < 1e-6f) return r.Length();
        if (a < 1e-6f)
        {
            s = 0;
            t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e < 1e-6f)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float den = a * e - b * b;
                s = den > 1e-12f ? Math.Clamp((b * f - c * e) / den, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0, 1);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0, 1);
                }
            }
        }
        return Vector3.Distance(p1 + d1 * s, p2 + d2 * t);
    }

    static float Toward(float v, float to, float step) => v < to ? MathF.Min(v + step, to) : MathF.Max(v - step, to);

    void Sound(string n, Vector3 at, float vol) => g?.sfx?.Play(n, at, vol);

    ISharkBoat Boat => g?.sharks?.boat;
}

/// What a shark needs of the boat: where it is, a bump from the side, and a bite whose outcome the boat decides.
public interface ISharkBoat
{
    Vector3 BoatPos { get; }
    void Bump(Vector3 from);
    void Bitten(Shark s);
}
