using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The one boat: rowed, or driven by its outboard motor once built; it rides the waves kinematically (heave,
/// pitch and roll follow the surface), bounces off the shallows, stops at obstacles, leans out of turns, rocks when
/// rammed, and never leaves a 660 m circle round the island. Boarded with the use control or by a swimmer's jump.
public sealed partial class BoatRig : Usable, ISharkBoat
{
    public G g;
    public Player rider;
    public float speed;
    public float Throttle;
    public float yawV;
    public float spin;
    public float bumpT;
    public float engineK;
    public float bob;
    public float rockA;
    public float rockV;
    public Vector3 basePos;
    public bool set;
    public readonly List<MeshRenderer> woodR = new();
    public readonly List<MeshRenderer> woodDR = new();
    public Node rivets, engine, shaft, prop, cap;
    public Material mWood, mWoodD, mIron, mIronD, mCap, mCapT;
    public Voice engSrc;
    /// Heading in degrees about the vertical.
    public float yaw;
    MeshRenderer lidR;

    public const float RANGE = 4.2f;
    /// The boat never leaves this circle round the island's centre.
    public const float EDGE = 660;
    /// Ground this high 2.4 m ahead is a shallows the boat bounces off.
    public const float SHALLOW = -0.55f;
    /// Leaving within this distance of the dock's end steps onto the dock.
    public const float DOCK_NEAR = 7;
    /// The iron boat sits this much lower in the water.
    public const float IRON_SINK = 0.06f;
    const float BUMP_GAP = 0.6f;
    /// The obstacle cast sees every layer but the small props.
    const int OBSTACLES = ~(1 << World.L_SMALL);
    static readonly Vector3 SEAT = new(0, -0.27f, -0.95f);

    public float MaxSpeed => Save.Has("turbo") ? 15.5f : Save.Has("engine") ? 9.5f : 5;
    public bool Iron => Save.Has("iron");
    public Vector3 Seat => Node.TransformPoint(SEAT);
    public override Vector3 PromptAt => Node.Position + new Vector3(0, 1.7f, 0);
    public Vector3 Fwd => new(MathF.Sin(yaw * Mathx.Deg), 0, MathF.Cos(yaw * Mathx.Deg));
    public Vector3 RightF => new(MathF.Cos(yaw * Mathx.Deg), 0, -MathF.Sin(yaw * Mathx.Deg));

    /// The boat of this game root, or null before it is built.
    public static BoatRig Of(G game) => game?.boat;

    public void Build(G game)
    {
        g = game;
        icon = "ic_boat";
        radius = RANGE;
        BuildBody();
        g?.world?.AddFocus(Node);
        engSrc = g?.sfx?.Loop("engine_loop", Node);
        Apply();
    }

    /// Shows the upgrades: plating and rivets with iron, the motor with the engine, bigger and red with the turbo.
    public void Apply()
    {
        bool iron = Iron;
        foreach (var r in woodR) r.material = iron ? mIron : mWood;
        foreach (var r in woodDR) r.material = iron ? mIronD : mWoodD;
        rivets?.SetActive(iron);
        bool turbo = Save.Has("turbo");
        if (engine != null)
        {
            engine.SetActive(Save.Has("engine"));
            engine.LocalScale = new Vector3(turbo ? 1.25f : 1);
        }
        var cr = cap?.Get<MeshRenderer>();
        if (cr != null) cr.material = turbo ? mCapT : mCap;
    }

    public void Place(Vector3 p, float yawDeg)
    {
        basePos = new Vector3(p.X, 0, p.Z);
        set = true;
        speed = 0;
        yawV = 0;
        yaw = CamRig.Wrap(yawDeg);
        Node.Position = basePos;
        Node.Rotation = Mathx.Euler(0, yaw, 0);
    }

    /// Back at its mooring beside the dock.
    public void Dock()
    {
        var w = g?.world;
        var at = w != null && w.boatSpot != Vector3.Zero ? w.boatSpot : World.Marks(w).dockEnd + new Vector3(2.9f, -1.2f, 2.5f);
        Place(at, 180);
    }

    // ---------------------------------------------------------------- boarding

    /// Horizontal distance squared, with 2.2 m of height let off (a swimmer below, a player on the dock above).
    public override float Dist2(Player p)
    {
        var d = p.Node.Position - Node.Position;
        float dy = MathF.Max(MathF.Abs(d.Y) - 2.2f, 0);
        return d.X * d.X + d.Z * d.Z + dy * dy;
    }

    public bool CanBoard(Player p) => rider == null && p != null && p.st != Player.St.Dead && p.st != Player.St.Boat && Dist2(p) < RANGE * RANGE;
    public override bool CanUse(Player p) => CanBoard(p);
    public override void Use(Player p) => Board(p);

    public void Board(Player p)
    {
        if (!CanBoard(p)) return;
        rider = p;
        p.EnterBoat();
        var at = Node.Position;
        g?.sfx?.Play("boat_in", at, 1);
        g?.fx?.Splash(at + Node.Right, 1.2f);
        if (Save.Has("engine")) g?.sfx?.Play("engine_start", at, 1);
        g?.hud?.Refresh();
    }

    /// Puts the rider off: onto the dock when near its end, else onto land or rock on the starboard side, else
    /// into the water beside the boat.
    public void Leave(bool sfx)
    {
        var p = rider;
        if (p == null) return;
        rider = null;
        Throttle = 0;
        var at = ExitPoint();
        p.LeaveBoat(at);
        if (sfx) g?.sfx?.Play("splash_in", at, 1);
        g?.hud?.Refresh();
    }

    /// Where a rider leaving now is put.
    public Vector3 ExitPoint()
    {
        var here = Node.Position;
        var end = World.Marks(g?.world).dockEnd;
        var to = Flat(here - end);
        if (to.Length() < DOCK_NEAR)
        {
            var d = Mathx.SafeNorm(to);
            return end - 0.6f * d + new Vector3(0, 0.2f, 0);
        }
        var q = here + RightF * 1.7f + new Vector3(0, 0.1f, 0);
        g?.world?.EnsureColliders(q, 8);
        var phys = Node.Scene?.Physics;
        if (phys != null && phys.Raycast(q + new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 6, ~0, true)
            && !Player.HasParentNamed(hit.node, "Boat") && hit.point.Y > -0.2f)
            return hit.point + new Vector3(0, 0.1f, 0);
        float ground = Geo.H(q.X, q.Z);
        if (ground > -0.2f) return new Vector3(q.X, ground + 0.1f, q.Z);
        return new Vector3(q.X, -1.1f, q.Z);
    }

    /// The rider fainted: put off the boat first, and the boat stops where it is (it docks when they wake).
    public void Faint(Player p)
    {
        if (rider != p || p == null) return;
        Leave(false);
        Stop();
    }

    public void Stop()
    {
        speed = 0;
        yawV = 0;
        Throttle = 0;
    }

    // ---------------------------------------------------------------- driving

    /// Steer and throttle from the stick, each frame while seated.
    public void Drive(Vector2 mv, float dt)
    {
        if (!(dt > 0) || !float.IsFinite(mv.X) || !float.IsFinite(mv.Y)) return;
        mv.X = Math.Clamp(mv.X, -1, 1);
        mv.Y = Math.Clamp(mv.Y, -1, 1);
        Throttle = mv.Y;
        bool eng = Save.Has("engine");
        float accel = Save.Has("turbo") ? 9 : eng ? 6 : 2.2f;
        float target = mv.Y * MaxSpeed * (mv.Y < 0 ? 0.4f : 1);
        float step = accel * dt * (MathF.Abs(target) < MathF.Abs(speed) ? 1.4f : 1);
        speed = Toward(speed, target, step);
        float steer = Math.Clamp(0.25f * MathF.Abs(speed) + 0.35f, 0, 1);
        float want = mv.X * (eng ? 52 : 46) * steer * (speed < -0.2f ? -1 : 1);
        yawV += (want - yawV) * Mathx.Clamp01(Mathx.Damp(5, dt));
    }

    static float Toward(float v, float to, float step) => MathF.Abs(to - v) <= step ? to : v + MathF.Sign(to - v) * step;

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (!(dt > 0)) return;
        if (!set)
        {
            basePos = Flat(Node.Position);
            set = true;
        }
        if (rider != null && (rider.st != Player.St.Boat || rider.Node == null)) rider = null;
        if (rider == null)
        {
            speed = Toward(speed, 0, 2 * dt);
            yawV = Toward(yawV, 0, 60 * dt);
        }
        Move(dt);
        Ride(dt);
        Motor(dt);
        // The rider sits where the boat is now, not where it was before this frame's move.
        if (rider != null)
        {
            rider.Node.Position = Seat;
            rider.Node.Rotation = Mathx.Euler(0, yaw, 0);
        }
    }

    /// The horizontal move of one frame: shallows and obstacles bounce the boat back, the edge holds it in.
    void Move(float dt)
    {
        yaw = CamRig.Wrap(yaw + yawV * dt);
        var f = Fwd;
        float sg = speed >= 0 ? 1 : -1;
        var n = basePos + f * speed * dt;
        var ahead = n + f * sg * 2.4f;
        bool bump = Geo.H(ahead.X, ahead.Z) > SHALLOW;
        if (!bump && MathF.Abs(speed) > 0.05f) bump = Blocked(f * sg, MathF.Abs(speed) * dt + 2.6f);
        if (bump)
        {
            if (MathF.Abs(speed) > 2.5f && bumpT <= 0)
            {
                g?.sfx?.Play("land", Node.Position, 1);
                bumpT = BUMP_GAP;
            }
            speed = -0.25f * speed;
            n = basePos - f * sg * 0.05f;
        }
        bumpT -= dt;
        float r = MathF.Sqrt(n.X * n.X + n.Z * n.Z);
        if (r > EDGE)
        {
            speed *= 0.5f;
            n = new Vector3(n.X / r * EDGE, 0, n.Z / r * EDGE);
        }
        basePos = new Vector3(n.X, 0, n.Z);
    }

    /// Whether something solid lies along dir within len: the dock, rocks, the wreck, floating crates.
    bool Blocked(Vector3 dir, float len)
    {
        var phys = Node.Scene?.Physics;
        if (phys == null) return false;
        var from = basePos + new Vector3(0, 0.35f, 0) - dir * 0.5f;
        if (!phys.SphereCast(from, 0.7f, dir, out var hit, len, OBSTACLES, true)) return false;
        if (Player.HasParentNamed(hit.node, "Boat")) return false;
        if (rider != null && hit.node != null && IsUnder(hit.node, rider.Node)) return false;
        return true;
    }

    static bool IsUnder(Node n, Node root)
    {
        for (var x = n; x != null; x = x.Parent) if (x == root) return true;
        return false;
    }

    /// Heave, pitch and roll from the waves, the idle bob, the bow lifting under the motor, the lean out of a turn
    /// and the roll of a knock.
    void Ride(float dt)
    {
        var f = Fwd;
        var r = RightF;
        float h = Wave(basePos);
        float a = MathF.Atan2(Wave(basePos - f * 2.2f) - Wave(basePos + f * 2.2f), 4.4f);
        float c = MathF.Atan2(Wave(basePos + r) - Wave(basePos - r), 2);
        float lift = Save.Has("engine") ? -Math.Clamp(speed / MaxSpeed, 0, 1) * (Save.Has("turbo") ? 5 : 3.5f) : 0;
        float bobT = Math.Clamp(1 - MathF.Abs(speed) / 6, 0, 1);
        bob += (bobT - bob) * Math.Clamp(2 * dt, 0, 1);
        float wt = g != null ? g.wt : 0;
        Node.Position = new Vector3(basePos.X, h + bob * 0.04f * MathF.Sin(wt * 1.35f) - (Iron ? IRON_SINK : 0), basePos.Z);
        rockV += dt * (-14 * rockA - 2.6f * rockV);
        rockA += dt * rockV;
        float pitch = lift + a * Mathx.Rad + bob * 1.6f * MathF.Sin(wt * 1.1f);
        float roll = rockA + c * Mathx.Rad + bob * 2.2f * MathF.Sin(wt * 0.9f + 1) - 0.05f * yawV;
        Node.Rotation = Mathx.Euler(pitch, yaw, roll);
    }

    float Wave(Vector3 p)
    {
        var o = g?.ocean;
        return o != null ? o.WaveAt(p) : 0;
    }

    /// The motor's load, the propeller's spin, the wake, the turbo's smoke and the engine's voice.
    void Motor(float dt)
    {
        bool eng = Save.Has("engine");
        float want = rider != null && eng ? MathF.Min(1, MathF.Abs(Throttle) + 0.25f) : 0;
        engineK = Toward(engineK, want, 2 * dt);
        spin = (spin + dt * 2600 * engineK * (Throttle < 0 ? -1 : 1)) % 360;
        if (prop != null) prop.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spin * Mathx.Deg);
        float under = g != null ? g.under : 0;
        if (MathF.Abs(speed) > 2 && under < 1) g?.fx?.Wake(Node.TransformPoint(new Vector3(0, 0, -2.2f)), Node, MathF.Abs(speed));
        if (rider != null && eng && Save.Has("turbo") && Throttle > 0.5f && engine != null)
            g?.fx?.Smoke(engine.Position + new Vector3(0, 0.5f, 0), 0.6f, dt);
        if (engSrc == null) return;
        engSrc.volume = engineK * 0.55f * (under > 0 ? 0.3f : 1);
        engSrc.pitch = 0.8f + 0.7f * MathF.Abs(speed) / MaxSpeed;
        if (engineK > 0.01f && !engSrc.IsPlaying) engSrc.Play();
        else if (engineK <= 0.01f && engSrc.IsPlaying) engSrc.Stop();
    }

    // ---------------------------------------------------------------- sharks

    /// A ram from point from: the boat dips toward the side that was hit.
    public void Bump(Vector3 from)
    {
        var local = Vector3.Transform(from - Node.Position, Quaternion.Inverse(Node.Rotation));
        rockV += local.X > 0 ? -70 : 70;
        g?.fx?.Splash(from + new Vector3(0, 1.2f, 0), 2);
        g?.sfx?.Play("land", Node.Position, 0.7f);
    }

    public Vector3 BoatPos => Node.Position;

    /// A shark's bite: on iron it loses its teeth and flees.
    void ISharkBoat.Bitten(Shark s)
    {
        if (Bitten(s.Mouth, s.Node.Forward)) s.BreakTeeth();
    }

    /// A bite at mouth by a shark facing fwd. The iron plating breaks its teeth (true: the biter loses them) and
    /// two teeth fall; the wooden boat lets the bite through to the rider.
    public bool Bitten(Vector3 mouth, Vector3 fwd)
    {
        g?.fx?.Splash(mouth, 3);
        g?.sfx?.Play("shark_bite", Node.Position, 1);
        if (Iron)
        {
            g?.fx?.Sparks(mouth, 30, -fwd);
            g?.items?.DropTeeth(mouth, 2);
            g?.hud?.Toast(Say.TeethBroke, 2, "res_teeth");
            return true;
        }
        rider?.Hurt(9, mouth);
        return false;
    }
}
