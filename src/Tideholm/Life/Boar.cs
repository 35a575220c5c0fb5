using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// A wild boar: it wanders near its home and grazes, and when the player comes near on land it turns, paws and
/// charges, homing slowly; one boar charges at a time. A hit alarms its herd, a badly hurt boar flees, and a
/// killed one topples onto its side, drops two teeth, vanishes and later comes back home.
public sealed class Boar : Critter
{
    public enum S { Wander = 0, Graze = 1, Alert = 2, Charge = 3, Recover = 4, Flee = 5, Dead = 6 }

    /// Beyond this distance from the camera a boar stands still.
    public const float FAR = 130;
    /// The player on land is noticed this close by a wandering boar, and this close by a grazing one.
    public const float NOTICE = 15, NOTICE_GRAZE = 13;
    /// An alert boar gives up on a player farther than this.
    public const float GIVE_UP = 26;
    /// A boar hurt below this part of its hit points flees, for FLEE_T seconds, at FLEE_SPEED.
    public const float FLEE_K = 0.25f, FLEE_T = 6, FLEE_SPEED = 7;
    /// Seconds between one charge's end and the next charge of any boar.
    public const float CHARGE_GAP = 1.3f;
    /// A charge whose boar has not stepped for this long no longer holds the right to charge.
    public const float STALE = 0.5f;
    /// A killed boar comes back after this long hidden, and only with the player this far from its home.
    public const float RESPAWN = 150, RESPAWN_AWAY = 60;
    public const float DMG = 14;
    /// A calm boar's grunts are played only within this distance of the camera.
    public const float GRUNT_D = 40;

    public S st;
    public float sT;
    public float alertDelay = -1;
    public float gaitPh;
    public float hitCd, sndCd;
    public Vector3 wp;
    public Vector3 chargeDir;
    public bool hitThisCharge;
    /// The game clock of the last step this boar made: a charger that stops stepping gives up the lock.
    public float tickAt;
    float sink;
    // Seconds to the next look ahead for a wall or trunk; a look is a sphere cast, far dearer than the rest of
    // a boar's step, so it is made a few times a second (more often at a charge's speed), not every frame.
    float lookT;
    bool blocked;
    public const float WALK_LOOK = 0.25f, CHARGE_LOOK = 0.08f;

    static readonly Vector3 RIGHT = Vector3.UnitX, UP = Vector3.UnitY, FWD = Vector3.UnitZ;

    public override Vector3 HitCenter => Node.Position + Node.Up * 0.55f;
    public bool Angry => st is S.Alert or S.Charge or S.Recover;
    static float Clock => Time.time;

    public bool PlayerOnLand
    {
        get
        {
            var p = P;
            if (g == null || p == null || g.mode != G.Mode.Play) return false;
            if (p.st != Player.St.Ground && p.st != Player.St.Air) return false;
            var at = p.Node.Position;
            return Geo.H(at.X, at.Z) > 0.3f;
        }
    }

    public override void Init(G game, Life l, string k, Vector3 at)
    {
        base.Init(game, l, k, at);
        radius = 0.75f;
        hp = maxHp = 60;
        offset = new Vector3(0, 0.55f, 0);
        Load("boar", 1, World.L_MID, BoarBody.Build);
        // The tail's shadow is a speck under the rump, yet a shadow draw of its own.
        var tail = Part("tail")?.Get<MeshRenderer>();
        if (tail != null) tail.castShadows = false;
        wp = at;
        // Each boar's looks ahead fall at its own moments, so a herd does not look on the same frame.
        lookT = WALK_LOOK * R();
    }

    void Set(S s, float t = 0)
    {
        st = s;
        sT = t;
    }

    static float R() => (float)Life.dice.NextDouble();

    /// Called when the herd is alarmed: the boar reacts after `delay` seconds.
    public void Alert(float delay)
    {
        if (Dead || st is S.Alert or S.Charge or S.Flee) return;
        alertDelay = delay;
        Set(S.Alert);
    }

    /// Whether this boar may start a charge now: no other boar is charging and the pause after the last
    /// charge is over. A charger that has stopped stepping (frozen far away, or switched off) does not count.
    public bool MayCharge()
    {
        var c = life?.charger;
        bool free = c == null || c == this || c.st != S.Charge || c.Dead || !c.IsLive || Clock - c.tickAt > STALE;
        return free && Clock >= (life?.chargeFree ?? 0);
    }

    public override void Tick(float dt)
    {
        // Held to the player's longest step: on a slow machine the game slows for both, so a boar cannot outrun
        // a player it could not outrun at full speed.
        dt = MathF.Min(dt, Player.MAX_DT);
        if (st == S.Dead)
        {
            DeathMotion(dt);
            return;
        }
        if (!Near(FAR))
        {
            // A boar that stops stepping cannot carry a charge on: let the others have their turn.
            if (st == S.Charge) EndCharge();
            return;
        }
        tickAt = Clock;
        lookT -= dt;
        sT += dt;
        hitCd -= dt;
        sndCd -= dt;

        var pos = Node.Position;
        var pl = P;
        var pp = pl != null ? pl.Node.Position : pos + new Vector3(1e4f, 0, 0);
        float dx = pp.X - pos.X, dz = pp.Z - pos.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        bool land = PlayerOnLand;
        var fwd = BeastKit.Flat(Node.Forward);
        Vector3 dir = fwd;
        float speed = 0, turn = 220, pitch = 0;
        bool paw = false;

        switch (st)
        {
            case S.Wander:
                if (BeastKit.FlatDist(pos, wp) < 1.4142f || sT > 12)
                {
                    if (R() < 0.55f) { Set(S.Graze); break; }
                    NewWp();
                    sT = 0;
                }
                dir = wp - pos;
                speed = 1.6f;
                if (Ahead(1.4f, WALK_LOOK)) NewWp();
                if (d < NOTICE && land) Notice();
                break;
            case S.Graze:
                pitch = 28 + 6 * MathF.Sin(3 * t);
                if (sT > 4 + herd % 3) { Set(S.Wander); NewWp(); }
                if (d < NOTICE_GRAZE && land) Notice();
                break;
            case S.Alert:
                if (alertDelay > 0)
                {
                    alertDelay -= dt;
                    // The wait is over: the time in the state starts now, so the snort and the paw come after it.
                    if (alertDelay <= 0) sT = 0;
                    break;
                }
                dir = new Vector3(dx, 0, dz);
                turn = 320;
                pitch = 4 * MathF.Sin(18 * t) - 8;
                paw = true;
                if (sT < 0.1f && sndCd <= 0)
                {
                    g.sfx?.Play("boar_charge", pos, 0.9f);
                    sndCd = 1.5f;
                }
                if (!land)
                {
                    if (sT > 3) { Set(S.Wander); NewWp(); }
                }
                else if (d > GIVE_UP) { Set(S.Wander); NewWp(); }
                else if (MayCharge())
                {
                    if (sT > 1.15f && Angle(fwd, new Vector3(dx, 0, dz)) < 25) StartCharge(pl, dx, dz);
                }
                else sT = MathF.Min(sT, 1);
                break;
            case S.Charge:
                Charge(dt, pl, dx, dz, land, out speed);
                dir = chargeDir;
                turn = 400;
                pitch = 12;
                break;
            case S.Recover:
                dir = new Vector3(dx, 0, dz);
                speed = MathF.Max(0, 6 - 9 * sT);
                turn = 160;
                pitch = 18 + 5 * MathF.Sin(9 * t);
                if (sT > 1.7f)
                {
                    if (d < 22 && land) Set(S.Alert, 0.6f);
                    else { Set(S.Wander); NewWp(); }
                }
                break;
            case S.Flee:
                if (Ahead(1.4f, WALK_LOOK)) yaw += 90;
                dir = new Vector3(-dx, 0, -dz);
                speed = FLEE_SPEED;
                if (sT > FLEE_T)
                {
                    Set(S.Wander);
                    hp = MathF.Max(hp, 0.6f * maxHp);
                    NewWp();
                }
                break;
        }

        if (st is S.Wander or S.Graze) Grunt(dt);
        Walk(dir, speed, turn, dt, 0.55f);
        Pose(speed, pitch, paw && st == S.Alert, dt);
    }

    /// Now and then a calm boar grunts, when someone is near enough to hear it.
    void Grunt(float dt)
    {
        think -= dt;
        if (think > 0) return;
        think = 3 + 5 * R();
        if (Near(GRUNT_D)) g.sfx?.Play("boar_grunt", Node.Position + new Vector3(0, 0.6f, 0), 0.55f);
    }

    /// Whether a steep obstacle lies within dist ahead, looked for at most once every `every` seconds.
    bool Ahead(float dist, float every)
    {
        if (lookT > 0) return blocked;
        lookT = every;
        blocked = Blocked(dist, 0.5f);
        return blocked;
    }

    void Notice()
    {
        Set(S.Alert);
        alertDelay = 0;
    }

    void StartCharge(Player pl, float dx, float dz)
    {
        var v = pl != null ? pl.vel : Vector3.Zero;
        chargeDir = Mathx.SafeNorm(new Vector3(dx + 0.25f * v.X, 0, dz + 0.25f * v.Z));
        if (chargeDir == Vector3.Zero) chargeDir = BeastKit.Flat(Node.Forward);
        hitThisCharge = false;
        lookT = 0;
        Set(S.Charge);
        if (life != null) life.charger = this;
    }

    void Charge(float dt, Player pl, float dx, float dz, bool land, out float speed)
    {
        speed = MathF.Min(10, 3 + 18 * sT);
        var to = Mathx.SafeNorm(new Vector3(dx, 0, dz));
        if (to != Vector3.Zero) chargeDir = RotateToward(chargeDir, to, 35 * dt);
        if (gaitPh - MathF.Floor(gaitPh) < 0.1f && sndCd <= 0)
        {
            g.sfx?.Play("hoof", Node.Position, 0.6f);
            sndCd = 0.18f;
        }
        g.fx?.Puff(Node.Position, 0.25f);
        if (!hitThisCharge && pl != null && pl.st != Player.St.Boat && pl.st != Player.St.Dead)
        {
            var tusk = Node.Position + Node.Forward * 0.9f + new Vector3(0, 0.55f, 0);
            if (Vector3.Distance(pl.Chest, tusk) < 1.35f)
            {
                hitThisCharge = true;
                pl.Hurt(DMG, Node.Position);
                pl.Knock(Node.Forward * 8 + new Vector3(0, 5, 0));
                g.sfx?.Play("hit_flesh", tusk, 1);
                EndCharge();
                return;
            }
        }
        if (sT > 2.3f || dx * chargeDir.X + dz * chargeDir.Z < -3 || Ahead(1.2f, CHARGE_LOOK) || (!land && sT > 0.6f))
            EndCharge();
    }

    /// The charge is over: the boar recovers, frees the right to charge and holds the next one back a moment.
    public void EndCharge()
    {
        Set(S.Recover);
        if (life == null) return;
        if (life.charger == this) life.charger = null;
        life.chargeFree = Clock + CHARGE_GAP;
    }

    /// A new wander point within 18 of home on dry ground, or home itself.
    public void NewWp()
    {
        for (int i = 0; i < 10; i++)
        {
            float a = R() * MathF.Tau, r = 18 * MathF.Sqrt(R());
            float x = home.X + r * MathF.Cos(a), z = home.Z + r * MathF.Sin(a);
            if (Geo.H(x, z) > 1.5f)
            {
                wp = new Vector3(x, home.Y, z);
                return;
            }
        }
        wp = home;
    }

    public override void OnHit(float dmg, Vector3 dir, string weapon, Vector3 point, bool blast)
    {
        if (Dead) return;
        hp -= dmg;
        Flash(point, dir, dmg);
        g?.sfx?.Play("boar_squeal", Node.Position, 0.9f);
        g?.sfx?.Play("hit_flesh", point, 0.7f);
        vel += BeastKit.Flat(dir) * (blast ? 9 : 4);
        if (hp <= 0)
        {
            Die(blast, dir);
            return;
        }
        life?.Alarm(this);
        if (hp < FLEE_K * maxHp)
        {
            if (st == S.Charge) EndCharge();
            Set(S.Flee);
        }
        else if (st is S.Wander or S.Graze)
        {
            Set(S.Alert, 0.7f);
            alertDelay = 0;
        }
    }

    void Die(bool blast, Vector3 dir)
    {
        if (st == S.Charge) EndCharge();
        Set(S.Dead);
        dead = true;
        deadT = 0;
        sink = 0;
        if (life != null) life.boarKills++;
        g?.sfx?.Play("boar_squeal", Node.Position, 1);
        for (int i = 0; i < 2; i++)
            g?.items?.Add("teeth", 1, HitCenter, true, new Vector3(0, 3 + 1.5f * R(), 0) + BeastKit.InBall() * 1.5f);
        if (blast) vel += new Vector3(0, 2, 0) + Mathx.SafeNorm(dir) * 6;
    }


    /// It topples onto its side in under half a second, legs stiff, slides to a stop, sinks a little and goes.
    void DeathMotion(float dt)
    {
        deadT += dt;
        float k = Math.Clamp(deadT / 0.45f, 0, 1);
        float roll = 92 * k * k * (3 - 2 * k);
        Node.Rotation = Player.Yaw(yaw) * Quaternion.CreateFromAxisAngle(FWD, roll * Mathx.Deg);
        vel *= 1 - MathF.Min(1, 3 * dt);
        var p = Node.Position;
        float x = p.X + vel.X * dt, z = p.Z + vel.Z * dt;
        if (deadT > 6) sink += 0.8f * dt;
        Node.Position = new Vector3(x, Geo.H(x, z) + 0.1f * k - sink, z);
        Turn("leg_FL", RIGHT, -20);
        Turn("leg_FR", RIGHT, 15);
        Turn("leg_BL", RIGHT, -15);
        Turn("leg_BR", RIGHT, 20);
        if (deadT > 7)
        {
            g?.fx?.Puff(Node.Position, 1);
            Hide();
        }
    }

    protected override void Gone(float dt)
    {
        var pl = P;
        if (goneT <= RESPAWN || pl == null || Vector3.Distance(pl.Chest, home) <= RESPAWN_AWAY) return;
        Show();
        dead = false;
        hp = maxHp;
        Set(S.Wander);
        alertDelay = -1;
        Node.Position = home;
        yaw = R() * 360;
        Node.Rotation = Player.Yaw(yaw);
        vel = Vector3.Zero;
        sink = 0;
        if (model != null) model.LocalPosition = Vector3.Zero;
        NewWp();
    }

    /// Legs by gait (a walk in diagonal pairs, a bounding gallop), the pawing foreleg, the head, the tail and
    /// the bob of a gallop.
    void Pose(float speed, float pitch, bool paw, float dt)
    {
        float a = MathF.Tau * gaitPh;
        bool gallop = speed > 5;
        if (!gallop)
        {
            gaitPh += 0.9f * speed * dt;
            float amp = speed > 0.3f ? 20 : 0;
            float s = amp * MathF.Sin(a);
            Turn("leg_FL", RIGHT, s);
            Turn("leg_BR", RIGHT, s);
            Turn("leg_FR", RIGHT, -s);
            Turn("leg_BL", RIGHT, -s);
        }
        else
        {
            gaitPh += 0.32f * speed * dt;
            Turn("leg_FL", RIGHT, 38 * MathF.Sin(a));
            Turn("leg_FR", RIGHT, 0.8f * 38 * MathF.Sin(a));
            Turn("leg_BR", RIGHT, 38 * MathF.Sin(a + 0.6f));
            Turn("leg_BL", RIGHT, 0.8f * 38 * MathF.Sin(a + 0.6f));
        }
        if (paw) Turn("leg_FR", RIGHT, 30 * MathF.Sin(14 * t) - 10);
        Turn("head", RIGHT, pitch + (gallop ? 6 * MathF.Sin(12.57f * gaitPh) : 0));
        Turn("tail", UP, 25 * MathF.Sin((Angry ? 16 : 5) * t));
        if (model != null) model.LocalPosition = gallop ? new Vector3(0, 0.08f * MathF.Abs(MathF.Sin(MathF.Tau * gaitPh)), 0) : Vector3.Zero;
    }



    /// Degrees between two level directions.
    static float Angle(Vector3 a, Vector3 b)
    {
        a = BeastKit.Flat(a);
        b = BeastKit.Flat(b);
        if (a == Vector3.Zero || b == Vector3.Zero) return 180;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1, 1)) * Mathx.Rad;
    }

    /// A level unit direction turned toward another by at most maxDeg degrees.
    static Vector3 RotateToward(Vector3 from, Vector3 to, float maxDeg)
    {
        float a0 = MathF.Atan2(from.X, from.Z) * Mathx.Rad, a1 = MathF.Atan2(to.X, to.Z) * Mathx.Rad;
        float a = TurnToward(a0, a1, maxDeg) * Mathx.Deg;
        return new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }
}
