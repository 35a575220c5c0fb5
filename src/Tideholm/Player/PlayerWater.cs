using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The player's body in the world: climbing out of the water, breath and drowning, healing, lava, the edge of the
/// world, pushing loose bodies, splashes, drips and footsteps, and the fire sword going out in water.
public sealed partial class Player
{
    static readonly string[] STEP_WOOD = { "step_wood1", "step_wood2", "step_wood3" };
    static readonly string[] STEP_GRASS = { "step_grass1", "step_grass2", "step_grass3" };
    static readonly string[] STEP_SAND = { "step_sand1", "step_sand2", "step_sand3" };
    static readonly string[] STROKE = { "swim1", "swim2", "swim3" };

    static float Rnd() => (float)Random.Shared.NextDouble();

    PhysicsWorld Phys => Node.Scene?.Physics;

    /// From the water onto a ledge ahead: a wall in front, walkable ground on top of it 0.3 to 2.9 m above the
    /// feet, and room to stand there.
    public bool TryClimb()
    {
        var phys = Phys;
        if (phys == null) return false;
        var pos = Node.Position;
        var f = BodyForward;
        var chest = Chest;
        Vector3 wall;
        if (phys.SphereCast(chest + new Vector3(0, 0.2f, 0) - f * 0.2f, 0.25f, f, out var hit, 1.6f, CLIMB_MASK)) wall = hit.point;
        else if (phys.Raycast(chest - f * 0.1f - new Vector3(0, 0.3f, 0), f, out hit, 1.4f, CLIMB_MASK)) wall = hit.point;
        else return false;

        if (!phys.Raycast(wall + f * 0.55f + new Vector3(0, 2.6f, 0), -Vector3.UnitY, out var top, 3.2f, CLIMB_MASK)) return false;
        float rise = top.point.Y - pos.Y;
        if (rise < 0.3f || rise > 2.9f || top.normal.Y < 0.6f) return false;
        if (phys.CheckCapsule(top.point + new Vector3(0, 0.4f, 0), top.point + new Vector3(0, 1.3f, 0), 0.25f, CLIMB_MASK)) return false;

        climbFrom = pos;
        climbTo = top.point + new Vector3(0, 0.05f, 0);
        climbT = 0;
        vel = Vector3.Zero;
        Sound("splash_out", pos, 1);
        g?.fx?.Splash(pos, 2.5f);
        return true;
    }

    /// Inside something with a floor and a roof: the under-ground rescue leaves such a player alone.
    public bool InsideBuilding()
    {
        var phys = Phys;
        if (phys == null) return false;
        var o = Node.Position + new Vector3(0, 0.5f, 0);
        return phys.Raycast(o, -Vector3.UnitY, out _, 3) && phys.Raycast(o, Vector3.UnitY, out _, 30);
    }

    /// Beyond the edge of the world a spring pushes back towards the island. The step is the clamped frame time,
    /// so one long frame cannot fling the player.
    public void Edge(float dt)
    {
        var p = Node.Position;
        float d = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
        if (!(d > Geo.EDGE)) return;
        var outward = new Vector3(p.X / d, 0, p.Z / d);
        vel -= outward * (dt * (d - Geo.EDGE) * 2 * 8);
        if (Time.frameCount % 120 == 0) Toast(Say.TooFar, 1.5f, "ic_boat");
    }

    /// Breath: it runs down only with the head under while diving, and comes back quickly at the surface.
    public void Air(float dt, bool headUnder)
    {
        float m = AirMax;
        if (st == St.Dive && headUnder)
        {
            air -= dt;
            if (air <= 0)
            {
                air = 0;
                hp -= DROWN * dt;
                lastHurtT = Clock;
                if (hurtT > 0.8f)
                {
                    hurtT = 0;
                    HudHurt();
                }
                if (hp <= 0) Faint();
            }
            if (NearVent(Chest)) air = MathF.Min(m, air + 12 * dt);
            bubbleT += dt;
            if (bubbleT >= 0.9f)
            {
                bubbleT = 0;
                g?.fx?.Bubbles(Head + BodyForward * 0.15f, 4, 0.08f);
                if (Rnd() < 0.35f) Sound("bubbles", Head, 0.45f);
            }
            wasUnder = true;
        }
        else
        {
            if (wasUnder && air < m * 0.5f) Sound("gasp", Head, 1);
            air = MathF.Min(m, air + m * 0.6f * dt);
            wasUnder = false;
        }
    }

    /// Healing after a quiet spell, and the lava that burns and throws the player up and out of the crater.
    public void Health(float dt)
    {
        if (Clock - lastHurtT > 4 && st != St.Dive && hp < 100) hp = MathF.Min(100, hp + REGEN * dt);

        var p = Node.Position;
        float lavaY = g?.world != null ? g.world.lavaY : Geo.CraterFloorY + 1.4f;
        if (Geo.VolcanoD(p.X, p.Z) < 15.5f && p.Y < lavaY + 0.5f)
        {
            if (hurtT > 0.5f)
            {
                Hurt(22, p - new Vector3(0, 1, 0));
                g?.fx?.Sparks(p, 20, Vector3.UnitY);
                g?.fx?.Smoke(p, 3, 1);
            }
            vel.Y = 9;
            var away = new Vector3(p.X - Geo.VOLCANO.X, 0, p.Z - Geo.VOLCANO.Z);
            vel += Mathx.SafeNorm(away, 1e-6f) * 3;
        }
    }

    public void Splashes(float dt, float surf, bool chestWet, bool headUnder)
    {
        var p = Node.Position;
        bool under = p.Y + 0.6f < surf;
        if (under != lastSurf > 0 && MathF.Abs(vel.Y) > 1.5f)
        {
            g?.fx?.Splash(p, Math.Clamp(MathF.Abs(vel.Y), 1.5f, 7));
            Sound(under ? "splash_in" : "splash_out", p, 1);
        }
        lastSurf = under ? 1 : 0;

        if (InWater || chestWet) wetBody = 3.5f;
        else if (wetBody > 0)
        {
            wetBody -= dt;
            if (dripT <= 0)
            {
                dripT = 0.06f;
                g?.fx?.Drip(p + new Vector3(0, 0.4f + Rnd(), 0));
            }
        }

        float h = MathF.Sqrt(vel.X * vel.X + vel.Z * vel.Z);
        stepT -= h * dt;
        if (stepT >= 0) return;
        stepT = st == St.Swim ? 2.2f : 1.9f;
        int k = Random.Shared.Next(3);
        if (st == St.Ground && cc.isGrounded)
        {
            string[] set;
            if (OnWood(p)) set = SoundHas("step_wood1") ? STEP_WOOD : STEP_SAND;
            else set = p.Y >= 2.3f ? STEP_GRASS : STEP_SAND;
            Sound(set[k], p, 0.45f);
            if (p.Y < 2.3f) g?.fx?.Puff(p, 0.6f);
        }
        else if (st == St.Swim)
        {
            Sound(STROKE[k], p, 0.6f);
            g?.fx?.Splash(p + BodyForward * 0.4f, 0.4f);
        }
    }

    bool OnWood(Vector3 p)
    {
        var phys = Phys;
        if (phys == null || !phys.Raycast(p + new Vector3(0, 0.3f, 0), -Vector3.UnitY, out var hit, 0.8f, NOT_PLAYER)) return false;
        var n = hit.node;
        if (n == null) return false;
        var root = n;
        while (root.Parent != null) root = root.Parent;
        return (root.Name != null && root.Name.Contains("dock", StringComparison.Ordinal)) || HasParentNamed(n, "dock") || HasParentNamed(n, "hut");
    }

    /// The fire sword goes out the moment its flame point dips into the sea and lights again after 1.2 s in the air.
    public void FireRule(float dt)
    {
        if (Save.D.weapon != "sword_fire") return;
        var q = FlamePoint();
        if (q.Y < Surf(q))
        {
            if (av.wLit)
            {
                av.wLit = false;
                g?.fx?.Steam(q);
                Sound("fire_out", q, 1);
                if (Clock - fireOutMsgT > 20)
                {
                    fireOutMsgT = Clock;
                    Toast(Say.FireOut, 2, "ic_sword_fire");
                }
            }
            wetT = 0;
        }
        else
        {
            wetT += dt;
            if (!av.wLit && wetT > 1.2f)
            {
                av.wLit = true;
                Sound("fire_on", q, 0.7f);
            }
        }
    }

    // The blade's flame point once the weapon models exist; the hand holds it until then.
    Vector3 FlamePoint() => av.Hand;

    /// Walking into light loose things (coconuts, bits) kicks them ahead.
    public void KickSmall()
    {
        if (kickCd > 0 || (st != St.Ground && st != St.Air) || !Playing) return;
        var phys = Phys;
        if (phys == null) return;
        float s = MathF.Sqrt(vel.X * vel.X + vel.Z * vel.Z);
        if (s < 0.5f) return;
        var f = new Vector3(vel.X / s, 0, vel.Z / s);
        int n = phys.OverlapSphere(Node.Position + new Vector3(0, 0.22f, 0) + f * 0.28f, 0.36f, kickBuf, 1 << World.L_DYN);
        for (int i = 0; i < n; i++)
        {
            var rb = kickBuf[i]?.Body;
            kickBuf[i] = null;
            if (rb == null || rb.isKinematic || rb.mass >= 3) continue;
            Kick(rb, f, s, rb.position);
            for (int j = i + 1; j < n; j++) kickBuf[j] = null;
            return;
        }
    }

    void Kick(Rigidbody rb, Vector3 f, float s, Vector3 at)
    {
        var off = rb.position - Node.Position;
        off.Y = 0;
        var d = off.Length() > 0.01f ? Vector3.Normalize(f + Vector3.Normalize(off)) : f;
        rb.WakeUp();
        rb.AddForce(rb.mass * ((s * 0.9f + 1.5f) * d + (s * 0.35f + 1) * Vector3.UnitY), ForceMode.Impulse);
        Sound("coconut_drop", at, 0.35f);
        kickCd = 0.3f;
    }

    // Inside the controller's move: light bodies are kicked, heavy ones pushed along while walked into.
    void OnContact(ControllerHit h)
    {
        var rb = h.body;
        if (rb == null || rb.isKinematic) return;
        float s = MathF.Sqrt(vel.X * vel.X + vel.Z * vel.Z);
        if (rb.mass < 3)
        {
            if (s < 0.5f || kickCd > 0) return;
            Kick(rb, new Vector3(vel.X / s, 0, vel.Z / s), s, h.point);
            return;
        }
        var md = h.moveDirection;
        var flat = new Vector3(md.X, 0, md.Z);
        float fl = flat.Length();
        if (md.Y < -0.5f || s < 0.5f || fl < 0.1f) return;
        rb.AddForceAtPosition(flat / fl * (rb.mass * s * 1.6f), h.point);
    }
}
