using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// A dolphin of the pod that roams a wide ring far out at sea. It leaps clear of the water now and then,
/// escorts the boat in a formation beside the bow while the player drives it fast, and plays round a diver.
/// It cannot be struck and never stops a rocket.
public sealed class Dolphin : Critter
{
    public float ang;
    public float sp = 6;
    public float jumpCd, sndCd;
    public float tailPh;
    public Vector3 v;
    public bool jumping;
    /// Its place in the pod (0, 1, 2 ...), which sets its station in the formation.
    public int slot;

    /// The boat is escorted above ESCORT_SPEED by dolphins within ESCORT_R of it; a diver within DIVER_R is
    /// circled. Dolphins keep at least FLOOR above the sea floor and at most CEILING below the surface.
    public const float ESCORT_SPEED = 4, ESCORT_R = 75, DIVER_R = 30, RING = 300;
    public const float FLOOR = 2, DEEPEST = -30, CEILING = -0.9f, TOP = -0.7f;

    public override bool CanHit => false;
    public override bool Fuse => false;

    public override void Init(G game, Life l, string k, Vector3 at)
    {
        base.Init(game, l, k, at);
        radius = 1;
        Load("dolphin", 1, World.L_MID, SeaBodies.Dolphin);
        ang = MathF.Atan2(at.Z, at.X);
        jumpCd = Wild.Int(2, 5);
        // Counted from the pod already made, so a new game's pod numbers itself from 0 again.
        slot = l != null ? l.dolphins.Count : 0;
    }

    enum Way { Roam, Escort, Diver }

    public override void Tick(float dt)
    {
        jumpCd -= dt;
        sndCd -= dt;
        if (jumping) { Leaping(dt); return; }
        var p = Node.Position;
        var (way, target, s) = Goal(p, dt);
        if (way == Way.Escort && sndCd <= 0)
        {
            if (Near(40)) g?.sfx?.Play("dolphin", p, 0.6f);
            sndCd = Wild.Int(3, 6);
        }
        else if (way == Way.Diver && sndCd <= 0)
        {
            g?.sfx?.Play("dolphin", p, 0.5f);
            sndCd = Wild.Int(4, 7);
        }
        target = Reachable(target);

        float dist = Vector3.Distance(target, p);
        float speed = MathF.Min(0.3f * s + 2.5f * dist, 1.3f * s);
        v = Wild.Ease(v, Wild.Toward(p, target, speed, 1e-4f), 2, dt);
        var fwd = v.LengthSquared() > 0.01f ? v : Node.Forward;
        Node.Rotation = Quaternion.Slerp(Node.Rotation, Mathx.LookRotation(fwd, Vector3.UnitY), Mathx.Damp(3, dt));
        Node.Position = new Vector3(p.X + v.X * dt, MathF.Min(p.Y + v.Y * dt, TOP), p.Z + v.Z * dt);

        var flat = new Vector3(v.X, 0, v.Z);
        if (jumpCd <= 0 && v.Length() > 3 && way != Way.Diver && Near(140)) Leap(flat, way);
        tailPh += (0.7f * v.Length() + 2) * dt;
        Tail(22);
    }

    /// Where it is heading, and how fast it means to go.
    (Way, Vector3, float) Goal(Vector3 p, float dt)
    {
        var pl = P;
        var b = g?.boat;
        if (pl != null && b != null && pl.st == Player.St.Boat && MathF.Abs(b.speed) > ESCORT_SPEED
            && Vector3.Distance(b.Node.Position, p) < ESCORT_R)
            return (Way.Escort, Station(b.Node.Position, b.RightF, b.Fwd, slot), MathF.Abs(b.speed) + 3);
        if (pl != null && pl.st == Player.St.Dive && Vector3.Distance(pl.Chest, p) < DIVER_R)
            return (Way.Diver, pl.Chest + new Vector3(5 * MathF.Cos(0.8f * t + 2.1f * slot), MathF.Sin(0.6f * t + slot),
                5 * MathF.Sin(0.8f * t + 2.1f * slot)), 4.5f);
        ang += sp * dt / RING;
        float r = RING + 6 * slot;
        return (Way.Roam, new Vector3(r * MathF.Cos(ang), 0.6f * MathF.Sin(0.7f * t + slot) - 2.2f, r * MathF.Sin(ang)), sp);
    }

    /// The dolphin's station beside the bow of a boat at `at` facing `fwd`: alternate sides, each farther out
    /// and farther back than the one before.
    public static Vector3 Station(Vector3 at, Vector3 right, Vector3 fwd, int slot) =>
        at + right * ((slot % 2 == 1 ? -1 : 1) * (3.5f + 1.3f * slot)) + fwd * (2 - 2.5f * slot) + new Vector3(0, -1.2f, 0);

    /// A target over shallow ground is pushed out to sea, then held in the water between the floor and just
    /// under the surface.
    public static Vector3 Reachable(Vector3 target)
    {
        if (Geo.H(target.X, target.Z) > -5)
        {
            var out1 = Mathx.SafeNorm(new Vector3(target.X, 0, target.Z));
            target += out1 * 25;
        }
        float ground = Geo.H(target.X, target.Z);
        target.Y = Wild.Band(target.Y, MathF.Max(ground + FLOOR, DEEPEST), CEILING);
        return target;
    }

    void Leap(Vector3 flat, Way way)
    {
        jumping = true;
        jumpCd = way == Way.Roam ? Wild.Int(4, 8) : Wild.R(1.5f, 4);
        float hs = flat.Length();
        v = Mathx.SafeNorm(flat) * MathF.Max(5, hs) + new Vector3(0, 7.5f, 0);
        var p = Node.Position;
        g?.fx?.Splash(p, 3);
        if (Near(60)) g?.sfx?.Play("fish_splash", p, 0.8f);
    }

    void Leaping(float dt)
    {
        v += new Vector3(0, -14, 0) * dt;
        var p = Node.Position + v * dt;
        Node.Position = p;
        Node.Rotation = Mathx.LookRotation(v, Vector3.UnitY);
        if (p.Y < -0.2f && v.Y < 0)
        {
            jumping = false;
            g?.fx?.Splash(p, 4);
            if (Near(60)) g?.sfx?.Play("splash_in", p, 0.7f);
        }
        tailPh += 2 * dt;
        Tail(8);
    }

    void Tail(float amp) => Turn("tail", Vector3.UnitX, amp * MathF.Sin(tailPh));
}
