using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The weapon the player holds: owning, equipping and cycling, the weapon table, aim assist toward sharks and the
/// melee swing that strikes once at its hit moment along the aim: sharks first, then the hit targets, else rock.
public sealed partial class Player
{
    /// The stats of one weapon.
    public readonly record struct W(float dmg, float reach, float cd, float hitAt);

    /// A swing lasts this long whatever the weapon.
    public const float SWING = 0.32f;
    /// Layers a missed blow looks for rock or wood on: all but small props, debris and the player.
    const int SPARK_MASK = ~((1 << World.L_SMALL) | (1 << World.L_DEBRIS) | (1 << World.L_PLAYER));
    // The weapon a running swing was started with: a swap mid-swing changes neither its timing nor its damage.
    string swingW = "fist";

    /// The weapon cycle, weakest to strongest.
    public static readonly string[] ORDER = { "fist", "spear_wood", "spear_steel", "sword_fire", "spear_teeth", "rpg" };

    /// Fists always; the bazooka once found; any other weapon once its upgrade is built. Upgrades that are not
    /// weapons (the engine, the tank) are never owned as weapons.
    public static bool Owns(string w)
    {
        if (w == "fist") return true;
        if (w == "rpg") return Save.D.rpg;
        return Array.IndexOf(ORDER, w) > 0 && Save.Has(w);
    }

    /// Equips w if owned, else fists; equipping always relights the fire sword.
    public void Equip(string w)
    {
        string e = Owns(w) ? w : "fist";
        Save.D.weapon = e;
        if (e == "rpg") Boom.Prime(g);
        if (av != null)
        {
            av.weapon = e;
            av.wLit = true;
        }
        HudRefresh();
    }

    /// The weapon table; fists for any id not in it.
    public W Stats(string w) => w switch
    {
        "spear_wood" => new W(16, 2.7f, 0.55f, 0.14f),
        "spear_steel" => new W(27, 2.8f, 0.5f, 0.14f),
        "sword_fire" => new W(av != null && av.wLit ? 38 : 20, 2.6f, 0.5f, 0.16f),
        "spear_teeth" => new W(52, 2.9f, 0.45f, 0.13f),
        "rpg" => new W(170, 0, 1.4f, 0),
        _ => new W(9, 1.7f, 0.42f, 0.12f),
    };

    /// The attack's direction: the view, kept near level for melee unless diving, pulled strongly onto the
    /// nearest shark in a cone round it.
    public Vector3 AimDir()
    {
        var f = g?.rig != null ? g.rig.Forward : BodyForward;
        bool rpg = Save.D.weapon == "rpg";
        if (st != St.Dive && !rpg) f.Y = Math.Clamp(f.Y, -0.25f, 0.35f);
        var s = g?.sharks?.Nearest(Chest, rpg ? 40 : 9, f, rpg ? 22 : 50);
        if (s != null)
        {
            var t = Mathx.SafeNorm(s.Center - Chest, 1e-6f);
            if (t != Vector3.Zero) f = Slerp(Mathx.SafeNorm(f, 1e-6f), t, rpg ? 0.9f : 0.75f);
        }
        return Mathx.SafeNorm(f, 1e-6f);
    }

    /// Spherical interpolation between unit vectors a and b.
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        float dot = Math.Clamp(Vector3.Dot(a, b), -1, 1);
        float th = MathF.Acos(dot);
        if (th < 1e-4f) return Vector3.Normalize(Vector3.Lerp(a, b, t));
        float sn = MathF.Sin(th);
        if (sn < 1e-4f)
        {
            // Opposite vectors: turn through any axis square to a.
            var ax = Mathx.SafeNorm(Vector3.Cross(a, MathF.Abs(a.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            return Vector3.Transform(a, Quaternion.CreateFromAxisAngle(ax, th * t));
        }
        return (MathF.Sin((1 - t) * th) * a + MathF.Sin(t * th) * b) / sn;
    }

    /// Starts an attack when the cooldown is over and the body is free.
    public void Attack()
    {
        var w = Stats(Save.D.weapon);
        if (cdT > 0 || st == St.Boat || st == St.Dead || av.Busy) return;
        cdT = w.cd;
        var d = AimDir();
        if (d != Vector3.Zero) bodyYaw = MathF.Atan2(d.X, d.Z) * Mathx.Rad;
        av.aim = d;
        if (Save.D.weapon == "rpg")
        {
            Shoot(d, w.dmg);
            return;
        }
        swingT = 0;
        hitDone = false;
        swingW = Save.D.weapon;
        Sound(Random.Shared.Next(2) == 0 ? "swing1" : "swing2", Chest, 0.8f);
    }

    /// Advances the swing: the arm thrusts out and back, and the blow lands once at the weapon's hit moment.
    public void Swing(float dt)
    {
        if (swingT < 0)
        {
            av.thrust = MathF.Max(0, av.thrust - 6 * dt);
            av.slash = 0;
            return;
        }
        swingT += dt;
        float p = swingT / SWING;
        string weapon = swingW;
        if (weapon == "sword_fire") av.slash = Math.Clamp(p * 1.25f, 0, 1);
        else av.thrust = p < 0.4f ? Smooth(p / 0.4f) : 1 - Smooth((p - 0.4f) / 0.6f);
        var w = Stats(weapon);
        if (!hitDone && swingT >= w.hitAt)
        {
            hitDone = true;
            Strike(w, weapon);
        }
        if (p >= 1)
        {
            swingT = -1;
            av.slash = 0;
        }
    }

    static float Smooth(float x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

    // The blow: the hit targets along the line from just above the chest, else sparks on whatever solid it meets.
    void Strike(W w, string weapon)
    {
        var d = av.aim;
        if (d.LengthSquared() <= 0.01f) d = BodyForward;
        var a = Chest + new Vector3(0, 0.1f, 0);
        var b = a + d * w.reach;
        var sharks = g?.sharks;
        if (sharks != null && sharks.HitLine(a, b, weapon == "sword_fire" ? 0.9f : 0.55f, w.dmg, d, weapon))
        {
            Sound("hit_flesh", b, 1);
            return;
        }
        var things = g?.things;
        if (things != null && things.HitLine(a, b, weapon == "sword_fire" ? 0.8f : 0.5f, w.dmg, d, weapon)) return;
        if (st == St.Dive) return;
        var phys = Phys;
        if (phys == null || !phys.Raycast(a, d, out var hit, w.reach, SPARK_MASK)) return;
        if (hit.node != null && HasParentNamed(hit.node, "Boat")) return;
        g?.fx?.Sparks(hit.point, 6, hit.normal);
        g?.fx?.Puff(hit.point, 0.3f);
        Sound("rock_hit", hit.point, 0.45f);
    }

    /// Once a swing is over and the cooldown has run out a while, the arm relaxes.
    void AimUpkeep(bool playing)
    {
        if (playing && Save.D.weapon == "rpg")
        {
            var f = g?.rig != null ? g.rig.Forward : BodyForward;
            if (st != St.Dive) f.Y = Math.Clamp(f.Y, -0.45f, 0.45f);
            av.aim = Mathx.SafeNorm(f, 1e-6f);
            return;
        }
        if (swingT < 0 && cdT < -0.4f) av.aim = Vector3.Zero;
    }

    /// Equips the next owned weapon in the cycle; with fists only it stays on fists, with the click all the same.
    public void Swap()
    {
        int i = Array.IndexOf(ORDER, Save.D.weapon);
        int n = ORDER.Length;
        for (int k = 1; k <= n; k++)
        {
            var c = ORDER[((i + k) % n + n) % n];
            if (!Owns(c)) continue;
            Equip(c);
            Sound("ui_click");
            return;
        }
    }

    /// Equips the strongest weapon owned.
    public void BestWeapon()
    {
        for (int i = ORDER.Length - 1; i >= 0; i--)
            if (Owns(ORDER[i]))
            {
                Equip(ORDER[i]);
                return;
            }
    }

    /// A blow in flight is dropped: fainting, a teleport and boarding the boat all end it unstruck.
    public void CancelSwing()
    {
        swingT = -1;
        hitDone = true;
        if (av != null) av.slash = 0;
    }

    /// The bazooka shot from the boat seat: straight along the view (no assist), the body keeping the boat's heading.
    public void Attack2FromBoat()
    {
        if (cdT > 0 || av == null) return;
        var w = Stats("rpg");
        cdT = w.cd;
        var d = g?.rig != null ? g.rig.Forward : BodyForward;
        d = Mathx.SafeNorm(d, 1e-6f);
        if (d == Vector3.Zero) return;
        av.aim = d;
        Shoot(d, w.dmg);
    }

    // One rocket from the muzzle, homing on the shark nearest the aim.
    void Shoot(Vector3 d, float dmg)
    {
        // The arm follows the aim in the pose pass; put the tube there now, so the rocket leaves its muzzle.
        av.PoseWeaponNow();
        var from = av.WMuzzle;
        Rocket.Fire(g, from, d, dmg, g?.sharks?.Nearest(Chest, 60, d, 25));
        Sound("rpg_fire", from, 1);
    }
}
