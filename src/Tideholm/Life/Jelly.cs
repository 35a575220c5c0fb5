using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// A jellyfish that bobs and drifts near the temple or in the far sea, its bell pulsing and its tentacles
/// swaying, and stings a swimmer who touches it or swims up under its tentacles. Eight points of damage kill
/// it; it comes back 90 s later, once the player is away.
public sealed class Jelly : Critter
{
    public float ph;
    public float stingCd;
    public float baseY;
    public Vector3 drift;

    public const float FREEZE = 70, STING = 7, STING_CD = 1.3f, RESPAWN = 90, AWAY = 35, ROAM = 8;
    /// The body's reach (a sphere) and the tentacles' (a column under the bell).
    public const float BODY_R = 1, ARMS_R = 0.6f, ARMS_LEN = 1.6f;

    public override void Init(G game, Life l, string k, Vector3 at)
    {
        base.Init(game, l, k, at);
        radius = 0.55f;
        hp = maxHp = 8;
        Load("jellyfish", 1, World.L_SMALL, ReefBodies.Jelly);
        ph = Wild.R(0, 6);
        baseY = at.Y;
        var d = Wild.InBall() * 0.3f;
        drift = new Vector3(d.X, 0, d.Z);
    }

    /// Whether a chest at c is within the sting: the body, or the column of tentacles under the bell.
    public static bool Touches(Vector3 jelly, Vector3 c)
    {
        if (Vector3.Distance(jelly, c) < BODY_R) return true;
        float below = jelly.Y - c.Y;
        return Wild.Flat(jelly, c) < ARMS_R && below >= 0 && below <= ARMS_LEN;
    }

    public override void Tick(float dt)
    {
        if (!Near(FREEZE)) return;
        ph += 1.7f * dt;
        stingCd -= dt;
        float s = MathF.Sin(ph);
        var bell = Part("bell");
        if (bell != null) bell.LocalScale = new Vector3(1 + 0.12f * s, 1 - 0.15f * s, 1 + 0.12f * s);
        Turn2("tentacles", Vector3.UnitX, 8 * MathF.Sin(0.7f * ph), Vector3.UnitZ, 6 * MathF.Cos(0.6f * ph));
        var arms = Part("tentacles");
        // The tentacles draw up as the bell squeezes and trail out as it opens.
        if (arms != null) arms.LocalScale = new Vector3(1, 1 + 0.1f * s, 1);

        var p = Node.Position;
        float x = p.X + drift.X * dt, z = p.Z + drift.Z * dt;
        float y = baseY + 1.2f * MathF.Sin(0.25f * ph) + 0.05f * MathF.Max(0, s);
        if (Geo.H(x, z) > y - 1.5f || Wild.Flat(new Vector3(x, 0, z), home) > ROAM) drift = -drift;
        Node.Position = new Vector3(x, y, z);

        var pl = P;
        if (stingCd > 0 || pl == null || !pl.InWater || !Touches(Node.Position, pl.Chest)) return;
        stingCd = STING_CD;
        pl.Hurt(STING, Node.Position);
        if (life != null) life.stings++;
        g?.sfx?.Play("jelly_sting", pl.Chest, 1);
        g?.fx?.Hearts(Node.Position, 6);
    }

    public override void OnHit(float dmg, Vector3 dir, string weapon, Vector3 point, bool blast)
    {
        if (Dead) return;
        hp -= dmg;
        Flash(point, dir, dmg);
        if (hp > 0) return;
        dead = true;
        var p = Node.Position;
        g?.fx?.Bubbles(p, 30, 0.5f);
        g?.fx?.Hearts(p, 14);
        g?.sfx?.Play("bubbles", p, 0.8f);
        Hide();
    }

    protected override void Gone(float dt)
    {
        var pl = P;
        if (goneT < RESPAWN || pl == null || Vector3.Distance(pl.Chest, home) <= AWAY) return;
        dead = false;
        hp = maxHp;
        Node.Position = home;
        Show();
    }
}
