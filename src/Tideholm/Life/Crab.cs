using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// A beach crab, or one of the four giants that guard the coast. Small crabs scuttle sideways, run for the sea
/// when the player comes near and hide there; a blow flips one for a moment but never kills it. A giant
/// circles and pinches a player on the shore; its armoured front takes a blow at a third of its weight, so it
/// is beaten from behind, and a dead one flips over, kicks and leaves iron and crystal.
public sealed class Crab : Critter
{
    public enum S { Idle = 0, Flee = 1, Hide = 2, Flip = 3, Aggro = 4, Pinch = 5, Back = 6, Dead = 7 }

    /// Beyond these distances from the camera a crab stands still.
    public const float FAR = 70, FAR_GIANT = 120;
    /// A small crab runs from a player this close; a giant turns on a player on the shore this close and
    /// gives up beyond GIVE_UP.
    public const float FLEE_D = 4.5f, AGGRO_D = 11, GIVE_UP = 20;
    /// The part of a blow the giant's front lets through, and how square on the blow must come to meet it.
    public const float FRONT_K = 0.35f, FRONT_DOT = -0.45f;
    public const float PINCH_DMG = 12;
    /// A giant comes back after this long hidden, with the player this far from its home; a small crab after
    /// 25 to 45 s by where it lives, with the player SMALL_AWAY off.
    public const float RESPAWN_GIANT = 200, GIANT_AWAY = 60, SMALL_AWAY = 25;

    public bool giant;
    public S st;
    public float sT;
    public float pinchCd, sndCd;
    public float legPh;
    public float clawK;
    public float flipK;
    public Vector3 wp;

    static readonly Vector3 RIGHT = Vector3.UnitX, UP = Vector3.UnitY, FWD = Vector3.UnitZ;
    static readonly Vector4 SHELL_POP = new(1, 0.95f, 0.9f, 1);

    public override Vector3 HitCenter => Node.Position + Node.Up * (giant ? 0.55f : 0.15f);
    public override bool Fuse => giant;
    public bool Fleeing => st is S.Flee or S.Hide;
    public bool Angry => st is S.Aggro or S.Pinch or S.Back;

    public override void Init(G game, Life l, string k, Vector3 at)
    {
        base.Init(game, l, k, at);
        radius = 0.3f;
        hp = maxHp = 1;
        offset = new Vector3(0, 0.15f, 0);
        Load("crab", 1, World.L_SMALL, r => CrabBody.Build(r, false));
        wp = at;
    }

    /// Rebuilds this crab as a giant: a new body, more reach and many more hit points.
    public void MakeGiant()
    {
        giant = true;
        // Destroying a child takes it out of the list being walked: walk a copy.
        var old = new List<Node>(Node.Children);
        foreach (var c in old) c.Destroy();
        radius = 1;
        hp = maxHp = 110;
        offset = new Vector3(0, 0.55f, 0);
        bool art = Props.Has("crab_giant");
        Load("crab_giant", art ? 1 : 3.1f, World.L_MID, r => CrabBody.Build(r, true));
    }

    void Set(S s)
    {
        st = s;
        sT = 0;
    }

    static float R() => (float)Life.dice.NextDouble();

    bool OnShore(Player p)
    {
        if (g == null || p == null || g.mode != G.Mode.Play) return false;
        if (p.st != Player.St.Ground && p.st != Player.St.Air) return false;
        var at = p.Node.Position;
        return Geo.H(at.X, at.Z) > -0.6f;
    }

    public override void Tick(float dt)
    {
        if (!Near(giant ? FAR_GIANT : FAR)) return;
        // Held to the player's longest step, as the boars are, so a giant turns no faster than a player circles.
        dt = MathF.Min(dt, Player.MAX_DT);
        sT += dt;
        pinchCd -= dt;
        sndCd -= dt;
        if (st == S.Dead)
        {
            DeathMotion(dt);
            return;
        }

        var pos = Node.Position;
        var pl = P;
        var pp = pl != null ? pl.Node.Position : pos + new Vector3(1e4f, 0, 0);
        float dx = pp.X - pos.X, dz = pp.Z - pos.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        bool shore = OnShore(pl);
        var fwd = Heading(yaw);
        Vector3 f = fwd, m = Vector3.Zero;
        float s = 0;

        switch (st)
        {
            case S.Idle:
                if (BeastKit.FlatDist(pos, wp) < 0.7071f || sT > 6)
                {
                    sT = 0;
                    var u = InDisc();
                    wp = home + new Vector3(u.X, 0, u.Y) * (giant ? 9 : 4);
                }
                m = wp - pos;
                f = Sideways(m);
                s = giant ? 1 : 0.8f;
                if (!giant && d < FLEE_D && (pl == null || pl.st != Player.St.Boat))
                {
                    Set(S.Flee);
                    if (sndCd <= 0)
                    {
                        g.sfx?.Play("crab", pos, 0.6f);
                        sndCd = 1;
                    }
                }
                else if (giant && shore && d < AGGRO_D) Set(S.Aggro);
                break;
            case S.Flee:
                m = Mathx.SafeNorm(1.5f * Mathx.SafeNorm(new Vector3(pos.X, 0, pos.Z)) - Mathx.SafeNorm(new Vector3(dx, 0, dz)));
                f = Sideways(m);
                s = 3.6f;
                if (Geo.H(pos.X, pos.Z) < -0.25f)
                {
                    Set(S.Hide);
                    Hide();
                    return;
                }
                if (sT > 6) Set(S.Idle);
                break;
            case S.Flip:
                flipK = Toward(flipK, sT < 1.6f ? 1 : 0, 5 * dt);
                if (sT > 2) Set(giant ? S.Aggro : S.Flee);
                break;
            case S.Aggro:
            {
                if (!shore || d > GIVE_UP) { Set(S.Idle); break; }
                var to = Mathx.SafeNorm(new Vector3(dx, 0, dz));
                var round = MathF.Sin(0.7f * t) <= 0 ? Spin(to, -90) : Spin(to, 90);
                m = round * 0.8f + to * (d > 1.9f ? 0.9f : -0.2f);
                f = new Vector3(dx, 0, dz);
                s = 2.3f;
                if (d < 2.1f && pinchCd <= 0) Set(S.Pinch);
                break;
            }
            case S.Pinch:
            {
                float before = sT - dt;
                clawK = sT < 0.35f ? -1 : 1;
                if (before < 0.35f && sT >= 0.35f)
                {
                    g.sfx?.Play("crab_big", pos, 1);
                    if (shore && d < 2.6f && pl != null)
                    {
                        pl.Hurt(PINCH_DMG, pos);
                        pl.Knock(Mathx.SafeNorm(new Vector3(dx, 0, dz)) * 5 + new Vector3(0, 2.5f, 0));
                    }
                }
                f = new Vector3(dx, 0, dz);
                if (sT > 0.7f)
                {
                    Set(S.Back);
                    pinchCd = 1.5f;
                }
                break;
            }
            case S.Back:
                m = -fwd;
                s = sT < 0.5f ? 1.2f : 0;
                if (sT > 1.3f) Set(S.Aggro);
                break;
        }

        if (f.X * f.X + f.Z * f.Z > 0.01f)
        {
            float rate = !giant ? 300 : st == S.Pinch ? 40 : 75;
            yaw = TurnToward(yaw, MathF.Atan2(f.X, f.Z) * Mathx.Rad, rate * dt);
        }
        Move(m, s, dt);
        Pose(s, dt);
    }

    /// Steps along m at speed s with the knock-back, stands on the ground and leans with it, rolled over by
    /// how far it is flipped.
    void Move(Vector3 m, float s, float dt)
    {
        var p = Node.Position;
        var step = m.X * m.X + m.Z * m.Z > 0.01f ? Mathx.SafeNorm(new Vector3(m.X, 0, m.Z)) * s * dt : Vector3.Zero;
        float x = p.X + step.X + vel.X * dt, z = p.Z + step.Z + vel.Z * dt;
        vel *= 1 - MathF.Min(1, 4 * dt);
        // A giant keeps to the shore: it never steps into water deeper than the shallows.
        if (giant && Geo.H(x, z) < -0.15f)
        {
            x = p.X;
            z = p.Z;
        }
        Node.Position = new Vector3(x, Geo.H(x, z), z);
        Orient(x, z, 0);
    }

    void Orient(float x, float z, float lift)
    {
        var n = Geo.Normal(x, z, 0.6f);
        var fwd = Heading(yaw);
        var look = Mathx.SafeNorm(fwd - n * Vector3.Dot(fwd, n));
        if (look == Vector3.Zero) look = fwd;
        float q = Math.Clamp(flipK, 0, 1);
        float roll = 180 * q * q * (3 - 2 * q);
        Node.Rotation = Mathx.LookRotation(look, n) * Quaternion.CreateFromAxisAngle(FWD, roll * Mathx.Deg);
        if (lift != 0) Node.Position += new Vector3(0, lift, 0);
    }

    /// Legs scuttle in alternating sides, or flail while on its back; the claws wave, rise, or open and snap.
    void Pose(float s, float dt)
    {
        legPh += s * dt * (giant ? 3 : 9);
        float a = s > 0.1f ? 22 : 4;
        if (st == S.Flip)
        {
            Turn("legs_L", FWD, 30 * MathF.Sin(30 * t), true);
            Turn("legs_R", FWD, 30 * MathF.Sin(30 * t + 1), true);
        }
        else
        {
            Turn("legs_L", FWD, a * MathF.Sin(MathF.Tau * legPh), true);
            Turn("legs_R", FWD, a * MathF.Sin(MathF.Tau * legPh + MathF.PI), true);
        }
        float c = st switch
        {
            S.Aggro => 10 * MathF.Sin(6 * t) - 20,
            S.Pinch => clawK < 0 ? -45 : 10,
            _ => 6 * MathF.Sin(2 * t),
        };
        Turn("claw_L", RIGHT, c);
        Turn2("claw_R", RIGHT, c, UP, st == S.Pinch && clawK > 0 ? 25 : 0, true);
    }

    public override void OnHit(float dmg, Vector3 dir, string weapon, Vector3 point, bool blast)
    {
        if (Dead || st == S.Hide) return;
        var push = BeastKit.Flat(dir);
        if (!giant)
        {
            // A small crab cannot be hurt: the blow turns it over, and it runs once it is back on its legs. It
            // shows the pop and the puff of a hit, but no health bar, since it has none to lose.
            Set(S.Flip);
            flipK = 0;
            vel += push * 3;
            g?.sfx?.Play("crab", Node.Position, 0.8f);
            g?.fx?.Pop(point, SHELL_POP);
            g?.fx?.Puff(Node.Position, 0.4f);
            return;
        }
        bool front = IsFront(dir, blast);
        float dealt = front ? dmg * FRONT_K : dmg;
        hp -= dealt;
        Flash(point, dir, dealt);
        vel += push * (blast ? 6 : 1.5f);
        if (front)
        {
            g?.fx?.Sparks(point, 16, -Mathx.SafeNorm(dir));
            g?.sfx?.Play("rock_hit", point, 0.9f);
        }
        else g?.sfx?.Play("hit_flesh", point, 0.9f);
        if (hp <= 0)
        {
            Set(S.Dead);
            dead = true;
            deadT = 0;
            if (life != null) life.crabKills++;
            g?.sfx?.Play("crab_big", Node.Position, 1);
            var c = HitCenter;
            for (int i = 0; i < 2; i++) g?.items?.Add("iron", 1, c, true, new Vector3(0, 4, 0) + BeastKit.InBall() * 1.5f);
            g?.items?.Add("crystal", 1, c, true, new Vector3(0, 4.5f, 0) + BeastKit.InBall());
        }
        else if (st == S.Idle) Set(S.Aggro);
    }

    /// Whether a blow along dir meets the armoured front: it comes against the crab's facing, and is no blast.
    public bool IsFront(Vector3 dir, bool blast) => !blast && Vector3.Dot(Mathx.SafeNorm(dir), Node.Forward) < FRONT_DOT;

    /// Flips onto its back, kicks its legs slower and slower, and goes after 7 s.
    void DeathMotion(float dt)
    {
        deadT += dt;
        flipK = Toward(flipK, 1, 3 * dt);
        var p = Node.Position;
        float q = Math.Clamp(flipK, 0, 1);
        float roll = 180 * q * q * (3 - 2 * q);
        Node.Rotation = Player.Yaw(yaw) * Quaternion.CreateFromAxisAngle(FWD, roll * Mathx.Deg);
        Node.Position = new Vector3(p.X, Geo.H(p.X, p.Z) + 0.45f * flipK, p.Z);
        float kick = 35 * MathF.Max(0, 1 - deadT / 2.5f);
        Turn("legs_L", FWD, kick * MathF.Sin(25 * t), true);
        Turn("legs_R", FWD, kick * MathF.Sin(25 * t + 1), true);
        if (deadT > 7)
        {
            g?.fx?.Puff(Node.Position, 1.2f);
            Hide();
        }
    }

    /// Seconds hidden before it comes back: 200 for a giant, 25 to 45 for a small crab by where it lives, so the
    /// crabs of one beach return one by one.
    public float RespawnDelay => giant ? RESPAWN_GIANT : 25 + MathF.Abs(home.X) % 20;

    protected override void Gone(float dt)
    {
        var pl = P;
        if (goneT < RespawnDelay || pl == null || Vector3.Distance(pl.Chest, home) < (giant ? GIANT_AWAY : SMALL_AWAY)) return;
        Show();
        Set(S.Idle);
        flipK = 0;
        dead = false;
        hp = maxHp;
        Node.Position = home;
        vel = Vector3.Zero;
        wp = home;
        Orient(home.X, home.Z, 0);
    }

    static Vector3 Heading(float deg) => new(MathF.Sin(deg * Mathx.Deg), 0, MathF.Cos(deg * Mathx.Deg));

    // Crabs walk sideways: the body faces a quarter turn from where it goes.
    static Vector3 Sideways(Vector3 m) => Spin(m, 90);

    static Vector3 Spin(Vector3 v, float deg) => Vector3.Transform(v, Quaternion.CreateFromAxisAngle(UP, deg * Mathx.Deg));


    static float Toward(float a, float b, float step) => a < b ? MathF.Min(b, a + step) : MathF.Max(b, a - step);


    static Vector2 InDisc()
    {
        float a = R() * MathF.Tau, r = MathF.Sqrt(R());
        return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
    }

}
