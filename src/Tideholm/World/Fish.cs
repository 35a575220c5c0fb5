using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Moves the world's fish schools each frame: seen only by a camera under water nearby, they scatter from
/// sharks, tighten and spin when frightened and drift over to a diver who hangs still.
public sealed class Fish : Behaviour
{
    public World world;

    /// Schools farther than this from the camera are hidden and not moved.
    public const float SHOW_R = 90;
    public const float SCARE_R = 14;
    public const float FLEE_SPEED = 7;
    public const float HOME_SPEED = 1.2f;
    public const float CALL_R = 16;
    public const float STILL_SPEED = 0.8f;
    public const float OFF_MAX = 30;
    public const int THREATS_MAX = 64;

    // Shark centres reported since the last fish step; sharks call Scare once a frame each.
    readonly Vector3[] threats = new Vector3[THREATS_MAX];
    int nThreats;

    // The player as last reported by SeePlayer, and the frame it was reported in.
    Vector3 diverChest;
    float diverSpeed;
    bool diverDiving;
    int diverFrame = int.MinValue;

    /// A shark (or anything fish flee from) is at p this frame. Schools within 14 m of it flee on their next
    /// step; call it once a frame while the threat lasts.
    public void Scare(Vector3 p)
    {
        if (nThreats < THREATS_MAX && Mathx.Finite(p)) threats[nThreats++] = p;
    }

    /// The player's chest, speed (m/s) and whether it is diving; the frame call reports the game's player.
    public void SeePlayer(Vector3 chest, float speed, bool diving)
    {
        if (!Mathx.Finite(chest)) return;
        diverChest = chest;
        diverSpeed = speed;
        diverDiving = diving;
        diverFrame = Time.frameCount;
    }

    bool HasDiver => (long)Time.frameCount - diverFrame <= 1;

    /// One step of every school: dt the scaled frame time, wt the world clock, under whether the camera is
    /// under water. The shark reports gathered since the last step are used up.
    public void Step(float dt, float wt, bool under, Vector3 cam)
    {
        bool diver = HasDiver;
        var schools = world.schools;
        for (int i = 0; i < schools.Count; i++) StepSchool(schools[i], dt, wt, under, cam, diver);
        nThreats = 0;
    }

    void StepSchool(World.School s, float dt, float wt, bool under, Vector3 cam, bool diver)
    {
        float dcx = cam.X - s.c.X, dcy = cam.Y - s.c.Y, dcz = cam.Z - s.c.Z;
        bool shown = under && dcx * dcx + dcy * dcy + dcz * dcz < SHOW_R * SHOW_R;
        if (s.f[0].ActiveSelf != shown) for (int i = 0; i < s.f.Length; i++) s.f[i].SetActive(shown);
        if (!shown) return;

        var p = World.SchoolPoint(s);
        var push = Vector3.Zero;
        for (int k = 0; k < nThreats; k++)
        {
            var v = p - threats[k];
            float d = v.Length();
            // A shark right on the school's point gives no direction to flee in.
            if (d < SCARE_R && d > 1e-5f) push += v / d * (SCARE_R - d);
        }
        bool pushed = push.LengthSquared() >= 1e-10f;
        if (pushed)
        {
            s.scare = 1;
            s.off += Vector3.Normalize(push) * FLEE_SPEED * dt;
        }
        else s.scare = MathF.Max(0, s.scare - 0.4f * dt);

        var dd = diverChest - p;
        float dl = dd.Length();
        bool called = diver && diverSpeed < STILL_SPEED && diverDiving && dl < CALL_R && s.scare <= 0;
        s.near = called ? MathF.Min(1, s.near + 0.25f * dt) : MathF.Max(0, s.near - 0.25f * dt);
        if (called)
        {
            if (dl > 1e-5f) s.off += dd / dl * 0.5f * dt * Math.Clamp((dl - 5) / 3, 0, 1);
        }
        else if (!pushed) s.off = Towards(s.off, Vector3.Zero, HOME_SPEED * dt);

        float ol = s.off.Length();
        if (ol > OFF_MAX) s.off *= OFF_MAX / ol;
        if (Geo.H(s.c.X + s.off.X, s.c.Z + s.off.Z) > s.y - 1) s.off = Towards(s.off, Vector3.Zero, 6 * dt);

        s.ph += 2.5f * Mathx.Clamp01(s.scare) * s.sp * dt;
        Place(s, wt, diver, diverChest);
    }

    /// Puts a school's fish on their circles at world time wt, kept out of a diver's way when there is one.
    public static void Place(World.School s, float wt, bool diver, Vector3 diverChest)
    {
        float k = 1 - 0.55f * Mathx.Clamp01(s.scare);
        float room = 4 - 1.8f * Mathx.Clamp01(s.near);
        float dir = s.sp < 0 ? -1 : 1;
        for (int i = 0; i < s.f.Length; i++)
        {
            float a = s.ph + wt * s.sp + 0.35f * i;
            float ca = MathF.Cos(a), sa = MathF.Sin(a);
            float R = (s.r + 0.6f * (i % 3)) * k;
            float b = MathF.Sin(i + 2 * a);
            var q = new Vector3(s.c.X + s.off.X + R * ca, s.off.Y + s.y + 0.4f * b + 0.3f * (i % 4), s.c.Z + s.off.Z + R * sa);
            if (diver)
            {
                var v = q - diverChest;
                float d = v.Length();
                if (d < room && d > 1e-5f) q += v / d * (1.2f * (room - d));
            }
            // Along the circle in the direction of travel, with a wag of the tail.
            float yaw = MathF.Atan2(-sa * dir, ca * dir) + 10 * MathF.Sin(i + 9 * wt) * Mathx.Deg;
            var f = s.f[i];
            f.LocalPosition = q;
            f.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        }
    }

    static Vector3 Towards(Vector3 v, Vector3 to, float step)
    {
        var d = to - v;
        float l = d.Length();
        return l <= step || l < 1e-9f ? to : v + d / l * step;
    }

    public override void Update()
    {
        var game = world?.g ?? G.I;
        if (game == null) return;
        var cam = Node?.Scene?.MainCamera?.Node;
        if (cam == null) return;
        var pl = game.player;
        if (pl != null && pl.Node != null) SeePlayer(pl.Chest, pl.vel.Length(), pl.st == Player.St.Dive);
        Step(Time.deltaTime, game.wt, game.under > 0, cam.Position);
    }
}
