using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The companion parrot. It sits on its perch by the dock until the player befriends it with the use key; from
/// then on (the friendship is saved) it flies with the player, sits on the shoulder at a walk and on the bow of
/// the boat, flies ahead to show unopened chests and clams with pearls, and circles and squawks over a danger.
/// Nothing can hurt it.
public sealed class Parrot : Critter
{
    public enum M { Perch = 0, Shoulder = 1, Fly = 2, Boat = 3, Scout = 4, Warn = 5 }

    public M m;
    public Vector3 perchPos;
    /// Its position, integrated here rather than by physics.
    public Vector3 pos;
    public Vector3 v;
    /// The treasure or danger it is showing.
    public Vector3 scoutAt;
    /// How long the player has stood nearly still.
    public float idleT;
    public float scoutT = -1;
    public float scoutCd = 20;
    public float warnT;
    public float squawkCd;
    /// How far the wings are spread: 0 folded, 1 flapping.
    public float flapK;
    public Node perch;
    /// Treasure spots already shown: rounded position to the game-clock time it was shown.
    public readonly Dictionary<Vector3, float> seen = new();
    public ParrotUse use;
    /// Its renderers are on.
    public bool shown = true;
    public MeshRenderer[] rends = Array.Empty<MeshRenderer>();
    /// Landed on its seat (the shoulder or the bow): it rides there, whatever the seat's speed, until the mode
    /// changes. Landing is judged within a hand's breadth, which a boat under the engine outruns in one frame.
    public bool seated;
    M seatMode;

    public const float PERCH_YAW = 200;
    public const float LAND = 0.25f, SETTLE = 0.6f, FAR = 45, FLOOR = 0.25f, HIDE_R2 = 0.81f;
    public const float SCOUT_T = 7, SCOUT_CD = 35, WARN_T = 3, SEEN_FOR = 150, TREASURE_MIN = 6, TREASURE_MAX = 55;
    public static readonly Vector3 BOW = new(0, 0.55f, 1.75f);

    public bool Friend => Save.D != null && Save.D.pet;
    public string Doing => m.ToString();
    public override bool CanHit => false;
    public override bool Fuse => false;
    public override Vector3 HitCenter => pos;
    public override void OnHit(float dmg, Vector3 dir, string weapon, Vector3 point, bool blast) { }

    bool Playing => g != null && g.mode == G.Mode.Play;

    public override void Init(G game, Life l, string k, Vector3 at)
    {
        base.Init(game, l, k, at);
        radius = 0.3f;
        var under = l?.root ?? Node.Parent;
        perch = Props.Has("perch") ? Props.Make("perch", under, at, PERCH_YAW, 1, 1, 0) : ParrotBody.Perch(under, at, PERCH_YAW);
        var spot = Props.Find(perch, "spot");
        perchPos = spot != null ? spot.Position : at + new Vector3(0, ParrotBody.SPOT, 0);
        Load("parrot", 1, World.L_MID, ParrotBody.Build);
        pos = perchPos;
        Node.Position = pos;
        yaw = PERCH_YAW;
        Node.Rotation = Yaw(yaw);
        use = Node.Add(new ParrotUse { p = this });
        g?.items?.usables.Add(use);
        var rs = new List<MeshRenderer>();
        Node.GetAllInChildren(rs);
        rends = rs.ToArray();
        if (Friend) m = M.Fly;
    }

    static Quaternion Yaw(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * Mathx.Deg);

    /// Where it sits on the player: its feet on top of the right shoulder, over the arm's joint and a little back,
    /// clear of the head.
    public Vector3 ShoulderSeat
    {
        get
        {
            var pl = P;
            if (pl == null) return pos;
            return pl.Node.Position + new Vector3(0, SEAT_Y, 0) + pl.Node.Right * SEAT_X - pl.Node.Forward * 0.04f;
        }
    }

    /// The avatar's shoulder top stands 1.39 m up, 0.19 m out from the spine.
    public const float SEAT_Y = 1.39f, SEAT_X = 0.19f;

    /// Its seat on the bow, or its own position without a boat.
    public Vector3 BowSeat => g?.boat != null ? g.boat.Node.TransformPoint(BOW) : pos;

    public void Befriend()
    {
        if (Friend || Save.D == null) return;
        Save.D.pet = true;
        Save.Write();
        m = M.Fly;
        seated = false;
        v = new Vector3(0, 3, 0);
        g?.fx?.Hearts(pos + new Vector3(0, 0.3f, 0), 18);
        Squawk(1);
        g?.sfx?.Play("wings", pos, 0.8f);
        g?.sfx?.Play("pickup_rare");
    }

    /// Back to the perch: the saved friendship is gone.
    public void Unfriend()
    {
        m = M.Perch;
        seated = false;
        pos = perchPos;
        Node.Position = pos;
        v = Vector3.Zero;
    }

    public void Squawk(float vol)
    {
        if (squawkCd > 0) return;
        squawkCd = 2.5f;
        g?.sfx?.Play(Life.dice.NextDouble() < 0.5 ? "parrot1" : "parrot2", pos, vol);
    }

    static bool Chance(float rate, float dt) => Life.dice.NextDouble() < rate * dt;

    public override void Tick(float dt)
    {
        squawkCd -= dt;
        scoutCd -= dt;
        var pl = P;
        if (!Friend || pl == null)
        {
            if (m != M.Perch) Unfriend();
            Perched(dt);
            if (Playing && pl != null && Vector3.DistanceSquared(pl.Chest, pos) < 64 && Chance(0.3f, dt)) Squawk(0.6f);
            Visibility();
            return;
        }
        Choose(pl, dt);
        Fly(pl, dt);
    }

    /// Picks the mode by priority: a danger first, then a running scout or warning, the boat, a treasure to show,
    /// and the shoulder or the air.
    void Choose(Player pl, float dt)
    {
        if (m == M.Perch) m = M.Fly;
        float s = MathF.Sqrt(pl.vel.X * pl.vel.X + pl.vel.Z * pl.vel.Z);
        idleT = s < 0.5f ? idleT + dt : 0;
        var danger = Playing ? life?.Threat() : null;
        if (danger.HasValue)
        {
            m = M.Warn;
            warnT = WARN_T;
            scoutAt = danger.Value;
        }
        else if (m == M.Scout)
        {
            scoutT -= dt;
            if (scoutT <= 0)
            {
                m = M.Fly;
                scoutCd = SCOUT_CD;
            }
        }
        else if (m == M.Warn)
        {
            warnT -= dt;
            if (warnT <= 0) m = M.Fly;
        }
        else if (pl.st == Player.St.Boat && g.boat != null) m = M.Boat;
        else if (Playing && scoutCd <= 0 && (idleT > 4 || Chance(0.02f, dt)) && FindTreasure(pl, out var at))
        {
            m = M.Scout;
            scoutT = SCOUT_T;
            scoutAt = at;
            seen[Round(at)] = Time.time;
            Squawk(1);
        }
        else m = s < 3.2f && pl.st == Player.St.Ground ? M.Shoulder : M.Fly;
    }

    /// Where the mode wants the bird, whether it sits there, and which way it faces when it does.
    Vector3 Target(Player pl, float dt, out bool sits, out Vector3 f)
    {
        f = pl.Node.Forward;
        sits = false;
        switch (m)
        {
            case M.Scout:
            case M.Warn:
                if (m == M.Warn && Chance(1.5f, dt)) Squawk(1);
                return new Vector3(scoutAt.X + 3.5f * MathF.Cos(1.6f * t), MathF.Max(scoutAt.Y + 3.5f, 2.5f), scoutAt.Z + 3.5f * MathF.Sin(1.6f * t));
            case M.Boat when g.boat != null:
                sits = true;
                f = g.boat.Node.Forward;
                return BowSeat;
            case M.Shoulder:
                sits = true;
                return ShoulderSeat;
        }
        float a = 0.9f * t;
        Vector3 anchor;
        float r;
        if (pl.st == Player.St.Dive)
        {
            // Over a diver it circles above the spot, never under water.
            anchor = new Vector3(pl.Node.Position.X, 2.2f, pl.Node.Position.Z);
            r = 2.2f;
        }
        else
        {
            CamFlat(out var cr, out var cf);
            anchor = pl.Chest + new Vector3(0, 1.4f, 0) + cr * 1.6f + cf * 0.9f;
            r = 0.9f;
        }
        return anchor + new Vector3(r * MathF.Cos(a), 0.3f * r * MathF.Sin(1.7f * a), r * MathF.Sin(a));
    }

    /// The camera's right and forward axes laid flat; the world's when it looks straight down or there is none.
    void CamFlat(out Vector3 right, out Vector3 fwd)
    {
        right = Vector3.UnitX;
        fwd = Vector3.UnitZ;
        var c = g?.cam?.Node;
        if (c == null) return;
        var r = Geo.Flat(c.Right);
        var f = Geo.Flat(c.Forward);
        if (r != Vector3.Zero) right = r;
        if (f != Vector3.Zero) fwd = f;
    }

    void Fly(Player pl, float dt)
    {
        var target = Target(pl, dt, out bool sits, out var f);
        if (seated && (!sits || m != seatMode)) seated = false;
        float o;
        if (seated)
        {
            // Riding the seat: it moves with it, however far the seat went this frame.
            pos = target;
            v = Vector3.Zero;
            o = 0;
        }
        else
        {
            o = Vector3.Distance(target, pos);
            if (o > FAR)
            {
                // Left far behind: it comes back from above and behind the player.
                pos = target + new Vector3(0, 6, 0) - pl.Node.Forward * 6;
                v = Vector3.Zero;
                o = Vector3.Distance(target, pos);
            }
            if (sits && o < LAND)
            {
                pos = target;
                v = Vector3.Zero;
                seated = true;
                seatMode = m;
            }
            else
            {
                var want = (target - pos) * 3.2f;
                float wl = want.Length();
                if (wl > 16) want *= 16 / wl;
                v += (want - v) * MathF.Min(1, Mathx.Damp(4, dt));
                pos += v * dt;
            }
            float floor = MathF.Max(Geo.H(pos.X, pos.Z), G.SEA) + FLOOR;
            if (pos.Y < floor) pos.Y = floor;
        }
        bool settled = sits && o < SETTLE;
        if (!settled) KeepOutOfView(pl, dt);
        Node.Position = pos;
        Visibility();

        if (!settled && v.LengthSquared() > 0.2f) f = v;
        if (f.X * f.X + f.Z * f.Z > 0.01f)
        {
            var look = Mathx.LookRotation(new Vector3(f.X, 0, f.Z), Vector3.UnitY);
            float pitch = Math.Clamp(4 * v.Y, -25, 25);
            look = Quaternion.Normalize(look * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch * Mathx.Deg));
            Node.Rotation = Quaternion.Slerp(Node.Rotation, look, Mathx.Damp(8, dt));
        }

        flapK = MoveToward(flapK, settled ? 0 : 1, 4 * dt);
        float w = v.Y > 0.5f || v.LengthSquared() > 36 ? 22 : 15;
        Wings(settled ? 0 : 42 * MathF.Sin(w * t) + 8, flapK);
        Turn("head", Vector3.UnitY, settled ? 35 * MathF.Sin(0.7f * t) : 0);
        Turn("tail", Vector3.UnitX, settled ? 6 * MathF.Sin(1.3f * t) : -8);
    }

    /// The seat again after everything else has moved this frame (the boat, the player), so a seated bird is
    /// drawn on its seat and not where the seat was a moment ago.
    public override void LateUpdate()
    {
        if (!seated || goneT >= 0 || P == null || !Friend) return;
        if (seatMode == M.Boat && m == M.Boat && g.boat != null) pos = BowSeat;
        else if (seatMode == M.Shoulder && m == M.Shoulder) pos = ShoulderSeat;
        else return;
        Node.Position = pos;
    }

    static float MoveToward(float a, float b, float step) => MathF.Abs(b - a) <= step ? b : a + MathF.Sign(b - a) * step;

    /// Spread k of the way (0 folded, 1 out), beating at flap degrees. Folding turns each wing down about the body's
    /// long axis until it lies flat against the flank, then swings it back along the body, so a folded wing is a
    /// coloured panel on the side and not a shelf sticking out.
    public void Wings(float flap, float k)
    {
        float roll = flap * k + (1 - k) * -90;
        float back = (1 - k) * 55;
        Fold("wing_L", roll, back);
        Fold("wing_R", roll, back);
    }

    void Fold(string n, float roll, float back)
    {
        var p = Part(n);
        if (p == null) return;
        // The swing back is the same way on both sides: the mirroring of the roll must not flip it.
        Turn2(n, Vector3.UnitX, back * side[p], Vector3.UnitZ, roll, true);
    }

    void Perched(float dt)
    {
        pos = perchPos;
        Node.Position = pos;
        float heading = perch != null ? MathF.Atan2(perch.Forward.X, perch.Forward.Z) * Mathx.Rad : PERCH_YAW;
        var face = Yaw(heading);
        var pl = P;
        if (Playing && pl != null && Vector3.DistanceSquared(pl.Chest, pos) < 25)
        {
            var to = Geo.Flat(pl.Chest - pos);
            if (to != Vector3.Zero) face = Mathx.LookRotation(to, Vector3.UnitY);
        }
        Node.Rotation = Quaternion.Slerp(Node.Rotation, face, Math.Clamp(4 * dt, 0, 1));
        flapK = 0;
        Wings(0, 0);
        Turn("head", Vector3.UnitY, 120 * Noise.Perlin(0.4f * t, 3) - 60);
        Turn("tail", Vector3.UnitX, 4 * MathF.Sin(2 * t));
    }

    /// Off while the camera is inside it, so the view is never filled with feathers.
    void Visibility()
    {
        var c = g?.cam?.Node;
        bool vis = c == null || Vector3.DistanceSquared(c.Position, pos) > HIDE_R2;
        if (vis == shown) return;
        shown = vis;
        foreach (var r in rends) r.Enabled = vis;
    }

    /// Pushes the bird out of the line between the camera and the player's chest.
    public void KeepOutOfView(Player pl, float dt)
    {
        var cn = g?.cam?.Node;
        if (cn == null) return;
        var c = cn.Position;
        var h = pl.Chest;
        float L = Vector3.Distance(h, c);
        if (L < 0.5f) return;
        var u = (h - c) / L;
        float b = Vector3.Dot(pos - c, u);
        if (b < -0.5f || b > L - 0.8f) return;
        b = MathF.Max(b, 0);
        var off = pos - (c + u * b);
        float d = off.Length();
        if (d >= 1.1f) return;
        Vector3 n;
        if (d > 0.05f) n = off / d;
        else
        {
            CamFlat(out var cr, out _);
            n = cr;
        }
        float push = 1.1f - d;
        pos += n * push * MathF.Min(1, 8 * dt);
        v += n * push * 4 * dt;
    }

    /// The nearest unopened chest or clam with a pearl 6 to 55 m from the player, not shown in the last 150 s.
    public bool FindTreasure(Player pl, out Vector3 at)
    {
        at = default;
        var items = g?.items;
        if (items == null || pl == null) return false;
        var c = pl.Chest;
        float now = Time.time, bd = float.MaxValue;
        bool found = false;
        foreach (var u in items.usables)
        {
            if (u == null || !u.Present) continue;
            bool treasure = u is Chest ch ? !ch.IsOpen : u is Clam cl && cl.HasPearl;
            if (!treasure) continue;
            var p = u.Node.Position;
            float d = Vector3.Distance(p, c);
            if (d < TREASURE_MIN || d > TREASURE_MAX || d >= bd) continue;
            if (seen.TryGetValue(Round(p), out float when) && now - when < SEEN_FOR) continue;
            bd = d;
            at = p;
            found = true;
        }
        return found;
    }

    /// The spot's key: each axis to the nearest whole metre, ties to the even one.
    public static Vector3 Round(Vector3 p) =>
        new(MathF.Round(p.X, MidpointRounding.ToEven), MathF.Round(p.Y, MidpointRounding.ToEven), MathF.Round(p.Z, MidpointRounding.ToEven));
}

/// The befriending offered at the parrot while it is not yet a friend.
public sealed class ParrotUse : Usable
{
    public Parrot p;

    public ParrotUse()
    {
        icon = "ic_hand";
        radius = 2.3f;
    }

    public override bool CanUse(Player pl) => p != null && !p.Friend;
    public override void Use(Player pl) => p?.Befriend();
    public override Vector3 PromptAt => (p != null ? p.pos : Node.Position) + new Vector3(0, 0.8f, 0);

    public override float Dist2(Player pl)
    {
        var at = p != null ? p.pos : Node.Position;
        var c = pl.Chest;
        float dx = at.X - c.X, dz = at.Z - c.Z;
        float dy = MathF.Max(0, MathF.Abs(at.Y - c.Y) - 0.8f);
        return dx * dx + dz * dz + dy * dy;
    }
}
