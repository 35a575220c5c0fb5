using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// A seagull on a perch, in a flock on the shore, or circling above the dock. It stands, looks round and pecks,
/// takes off when the player comes close, runs at it or passes in the boat, circles its perch gliding and
/// flapping, and lands again once the player has gone. The three boat birds never land: they circle the dock
/// end, or the boat while the player sails it.
public sealed class Gull : Critter
{
    public enum S { Stand = 0, Rise = 1, Fly = 2, Land = 3 }

    /// One of the birds that circle the dock end and follow the boat.
    public bool boatBird;
    public S st;
    public float sT;
    public float flyFor;
    /// Angle on the circle, radians; its radius and its height above the centre.
    public float ang, rad, alt;
    public float flapPh;
    public float sndCd;
    public Vector3 perchPos, circleC, v;

    /// Take-off distances: always within NEAR, within RUN_NEAR of a player running faster than RUN_SPEED, within
    /// BOAT_NEAR of one in the boat. A gull does not land while the player is within LAND_CLEAR.
    public const float NEAR = 6.5f, RUN_NEAR = 10, RUN_SPEED = 4.5f, BOAT_NEAR = 12, LAND_CLEAR = 12;
    public const float FREEZE = 160, SPEED = 7, FOLD = 78;

    public bool Flying => st != S.Stand;
    public override bool CanHit => st == S.Stand && !Dead;
    public override bool Fuse => false;

    public override void Init(G game, Life l, string k, Vector3 at)
    {
        base.Init(game, l, k, at);
        radius = 0.35f;
        offset = new Vector3(0, 0.25f, 0);
        perchPos = at;
        circleC = at;
        Load("seagull", 1, World.L_MID, GullBody.Stand);
        ang = Wild.R(0, 6.28f);
        rad = Wild.Int(9, 15);
        alt = Wild.Int(10, 16);
        Wings(0, 0);
    }

    /// Whether a standing gull takes off for a player at distance dP moving at flat speed sp, boat aboard or not.
    public static bool Scared(float dP, float sp, bool inBoat) =>
        dP < NEAR || dP < RUN_NEAR && sp > RUN_SPEED || dP < BOAT_NEAR && inBoat;

    public override void Tick(float dt)
    {
        if (boatBird && st == S.Stand) { st = S.Fly; sT = 0; }
        if (st == S.Stand && !Near(FREEZE)) return;
        sT += dt;
        sndCd -= dt;
        var pl = P;
        float dP = pl != null ? Vector3.Distance(Node.Position, pl.Chest) : float.MaxValue;
        if (st == S.Stand) StandStep(dt, dP);
        else Fly(dt, dP);
    }

    void StandStep(float dt, float dP)
    {
        Wings(0, 0);
        if (sT > 3 + MathF.Abs(home.X) % 3)
        {
            sT = 0;
            yaw += Wild.Int(-70, 69);
        }
        float pitch = MathF.Sin(2 * t) > 0.95f ? 25 : 0;
        var to = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathx.Deg) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * Mathx.Deg);
        Node.Rotation = Quaternion.Slerp(Node.Rotation, to, Math.Clamp(6 * dt, 0, 1));
        var pl = P;
        if (g.mode != G.Mode.Play || pl == null) return;
        var pv = pl.vel;
        float sp = MathF.Sqrt(pv.X * pv.X + pv.Z * pv.Z);
        if (Scared(dP, sp, pl.st == Player.St.Boat)) TakeOff();
    }

    public void TakeOff()
    {
        if (st != S.Stand) return;
        st = S.Rise;
        sT = 0;
        circleC = perchPos;
        v = new Vector3(0, 3, 0) + Wild.InBall() * 2;
        flyFor = Wild.Int(14, 27);
        g?.sfx?.Play("wings", Node.Position, 0.7f);
        if (Life.dice.NextDouble() < 0.6) Call();
    }

    /// The circle's centre: the perch, or for a boat bird the boat while the player sails it, else the dock end.
    Vector3 Centre()
    {
        if (!boatBird) return circleC;
        var b = g?.boat;
        if (b != null && P != null && P.st == Player.St.Boat && b.rider == P) return b.Node.Position;
        return World.Marks(g?.world).dockEnd;
    }

    void Fly(float dt, float dP)
    {
        circleC = Centre();
        ang += SPEED * dt / rad;
        Vector3 target;
        if (st == S.Land) target = perchPos;
        else
        {
            target = circleC + new Vector3(rad * MathF.Cos(ang), alt + 2 * MathF.Sin(rad + 0.5f * t), rad * MathF.Sin(ang));
            if (st == S.Rise && sT > 1.2f) st = S.Fly;
            if (st == S.Fly && !boatBird && dP > LAND_CLEAR && sT > flyFor) { st = S.Land; sT = 0; }
        }
        var p = Node.Position;
        float dist = Vector3.Distance(target, p);
        var want = Wild.Toward(p, target, MathF.Min(2 * dist, st == S.Land ? 5 : 9), 1e-4f);
        v = Wild.Ease(v, want, 2.2f, dt);
        p += v * dt;
        if (st != S.Land) p.Y = MathF.Max(p.Y, MathF.Max(Geo.H(p.X, p.Z), 0) + 1.5f);
        Node.Position = p;

        if (v.LengthSquared() > 0.1f)
        {
            var flat = new Vector3(v.X, 0, v.Z);
            var fwd = Node.Forward;
            fwd.Y = 0;
            float bank = 0;
            if (flat.LengthSquared() > 1e-6f && fwd.LengthSquared() > 1e-6f)
            {
                float a = MathF.Atan2(fwd.X, fwd.Z), b = MathF.Atan2(flat.X, flat.Z);
                bank = Math.Clamp(2 * Wrap((b - a) * Mathx.Rad), -35, 35);
            }
            var look = Mathx.LookRotation(new Vector3(v.X, 0.5f * v.Y, v.Z), Vector3.UnitY)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -bank * Mathx.Deg);
            Node.Rotation = Quaternion.Slerp(Node.Rotation, look, Mathx.Damp(4, dt));
            var f = Node.Forward;
            if (f.X * f.X + f.Z * f.Z > 1e-6f) yaw = MathF.Atan2(f.X, f.Z) * Mathx.Rad;
        }

        bool flap = st == S.Rise || st == S.Land || v.Y > 0.8f || (t + rad) % 5 < 1.6f;
        if (flap) flapPh += 13 * dt;
        Wings(flap ? 40 * MathF.Sin(flapPh) : 6, 1);
        if (Life.dice.NextDouble() < 0.05 * dt) Call();

        if (st == S.Land && dist < 0.15f)
        {
            st = S.Stand;
            sT = 0;
            Node.Position = perchPos;
            v = Vector3.Zero;
            Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathx.Deg);
        }
    }

    static float Wrap(float deg) => ((deg % 360) + 540) % 360 - 180;

    /// The wings: k 1 spreads them at `flap` degrees above level; k 0 folds them back along the flanks, the hand
    /// tucked over the arm, as a standing gull carries them (folded straight down they would reach through the
    /// ground).
    void Wings(float flap, float k)
    {
        float roll = flap * k + (1 - k) * -12;
        float back = (1 - k) * FOLD;
        Turn2("wing_L", Vector3.UnitY, back, Vector3.UnitZ, roll, true);
        Turn2("wing_R", Vector3.UnitY, back, Vector3.UnitZ, roll, true);
        var span = new Vector3(0.55f + 0.45f * k, 1, 1);
        var l = Part("wing_L");
        var r = Part("wing_R");
        if (l != null) l.LocalScale = span;
        if (r != null) r.LocalScale = span;
    }

    void Call()
    {
        if (sndCd > 0) return;
        sndCd = 3;
        g?.sfx?.Play(Life.dice.NextDouble() < 0.5 ? "gull1" : "gull2", Node.Position, 0.55f);
    }

    public override void OnHit(float dmg, Vector3 dir, string weapon, Vector3 point, bool blast)
    {
        TakeOff();
        g?.fx?.Pop(point, Vector4.One);
    }
}
