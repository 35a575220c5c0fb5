using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// A sea turtle over a seaweed garden. It circles the garden at its cruising depth, every so often rises to the
/// surface to breathe, pulls its head in and swims off when a swimmer comes close, and shrugs off blows.
public sealed class Turtle : Critter
{
    public float ang, rad;
    /// Cruising height: where it was placed.
    public float depth;
    public float sp = 1.1f;
    public float scared;
    /// Seconds until it must breathe.
    public float breathT;
    public float surfT;
    /// How long the present rise has lasted.
    public float riseT;
    public float finPh;
    public float hideHead;
    public Vector3 c, v;
    public bool goingUp;

    /// A swimmer within SCARE_R frightens it for 3 s. A rise that has not reached the surface after GIVE_UP
    /// seconds is given up: something (the shallows ahead, a floor too close) keeps the turtle down.
    public const float FREEZE = 110, SCARE_R = 4.5f, GIVE_UP = 30, SURFACE = -0.5f;
    /// Its band in the water: at least FLOOR above the sea floor, at most CEILING (just under the surface).
    public const float FLOOR = 1.2f, CEILING = -0.25f, SHALLOW = -1.2f;

    public override bool Fuse => false;

    public override void Init(G game, Life l, string k, Vector3 at)
    {
        base.Init(game, l, k, at);
        radius = 0.7f;
        Load("turtle", 1, World.L_MID, SeaBodies.Turtle);
        ang = Wild.R(0, 6.28f);
        rad = Wild.Int(5, 9);
        depth = at.Y;
        breathT = Wild.Int(20, 59);
        c = at;
    }

    public override void Tick(float dt)
    {
        if (!Near(FREEZE)) return;
        var pl = P;
        var p = Node.Position;
        scared = MathF.Max(0, scared - dt);
        if (pl != null && pl.InWater && Vector3.Distance(pl.Chest, p) < SCARE_R) scared = 3;
        hideHead = Approach(hideHead, scared > 2.5f ? 1 : 0, 3 * dt);

        Vector3 target;
        float speed;
        if (!goingUp)
        {
            breathT -= dt;
            if (breathT >= 0)
            {
                if (scared > 0 && pl != null)
                {
                    target = p + Mathx.SafeNorm(p - pl.Chest) * 6;
                    speed = 2.6f;
                }
                else
                {
                    ang += sp * dt / rad;
                    target = new Vector3(c.X + rad * MathF.Cos(ang), depth + 0.8f * MathF.Sin(0.3f * t), c.Z + rad * MathF.Sin(ang));
                    speed = sp;
                }
            }
            else
            {
                surfT = 0;
                riseT = 0;
                goingUp = true;
                target = p;
                speed = 0;
            }
        }
        else
        {
            target = p + Node.Forward * 3;
            target.Y = CEILING;
            speed = 1.4f;
            riseT += dt;
            if (p.Y > SURFACE)
            {
                surfT += dt;
                if (surfT > 2.5f) Breathed();
            }
            else if (riseT > GIVE_UP) GiveUp();
        }
        target.Y = Wild.Band(target.Y, Geo.H(target.X, target.Z) + FLOOR, CEILING);

        v = Wild.Ease(v, Wild.Toward(p, target, speed), 1.5f, dt);
        float nx = p.X + v.X * dt, nz = p.Z + v.Z * dt;
        float floor = Geo.H(nx, nz);
        // Shallows ahead: it stays put and its circle turns away from them.
        if (floor > SHALLOW) ang += MathF.PI / 2;
        else Node.Position = new Vector3(nx, MathF.Max(p.Y + v.Y * dt, floor + 0.9f), nz);

        if (v.LengthSquared() > 0.01f)
            Node.Rotation = Quaternion.Slerp(Node.Rotation, Mathx.LookRotation(v, Vector3.UnitY), Mathx.Damp(2, dt));
        Pose(dt);
        if (Node.Position.Y > SURFACE && Life.dice.NextDouble() < 0.8 * dt)
            g?.fx?.Bubbles(Node.Position + Node.Forward * 0.6f, 2, 0.1f);
    }

    void Breathed()
    {
        goingUp = false;
        breathT = Wild.Int(40, 79);
    }

    /// The rise ends without a breath: a new wait is drawn and the turtle turns back the way it came, so the
    /// next frame does not simply start the same rise again.
    void GiveUp()
    {
        goingUp = false;
        breathT = Wild.Int(40, 79);
        ang += MathF.PI;
        v = new Vector3(-v.X, 0, -v.Z);
        Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * Node.Rotation;
    }

    static float Approach(float x, float to, float step) => x < to ? MathF.Min(to, x + step) : MathF.Max(to, x - step);

    void Pose(float dt)
    {
        finPh += (0.5f * v.Length() + 0.6f) * dt;
        float s = MathF.Sin(MathF.Tau * finPh);
        Turn2("fin_FL", Vector3.UnitZ, 28 * s, Vector3.UnitY, 15 * s, true);
        Turn2("fin_FR", Vector3.UnitZ, 28 * s, Vector3.UnitY, 15 * s, true);
        Turn("fin_BL", Vector3.UnitY, -12 * s, true);
        Turn("fin_BR", Vector3.UnitY, -12 * s, true);
        var head = Part("head");
        if (head != null)
        {
            head.LocalScale = new Vector3(1 - 0.35f * hideHead);
            // Pulled in, it sinks back under the shell's rim.
            head.LocalPosition = SeaBodies.HEAD - new Vector3(0, 0, 0.12f * hideHead);
        }
        Turn("head", Vector3.UnitY, 15 * MathF.Sin(0.5f * t));
    }

    public override void OnHit(float dmg, Vector3 dir, string weapon, Vector3 point, bool blast)
    {
        scared = 4;
        g?.fx?.Pop(point, Vector4.One);
        g?.fx?.Bubbles(point, 12, 0.3f);
        v += Mathx.SafeNorm(dir) * 2;
    }
}
