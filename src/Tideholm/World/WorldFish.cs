using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Schools of small bright fish circling above the sea floor: seen only by a camera under water nearby, they
/// scatter from sharks, tighten and spin when frightened and drift over to a diver who hangs still.
public sealed partial class World
{
    public const int FISH_PER_SCHOOL = 9;
    /// Schools farther than this from the camera are hidden and not moved.
    public const float FISH_SHOW_R = 90;
    public const float SCARE_R = 14;
    public const float FLEE_SPEED = 7;
    public const float HOME_SPEED = 1.2f;
    public const float CALL_R = 16;
    public const float STILL_SPEED = 0.8f;
    public const float OFF_MAX = 30;
    public const int THREATS_MAX = 64;

    static readonly string[] FISH_COLOURS = { "#FF9D4D", "#FFD94D", "#FF6F91", "#5CF2FF", "#B07CFF" };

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

    /// The player's chest, speed (m/s) and whether it is diving; the world's frame call reports the game's player.
    public void SeePlayer(Vector3 chest, float speed, bool diving)
    {
        if (!Mathx.Finite(chest)) return;
        diverChest = chest;
        diverSpeed = speed;
        diverDiving = diving;
        diverFrame = Time.frameCount;
    }

    bool HasDiver => (long)Time.frameCount - diverFrame <= 1;

    /// The current point of a school: its centre moved by its displacement, at its swimming height.
    public static Vector3 SchoolPoint(School s) => new(s.c.X + s.off.X, s.off.Y + s.y, s.c.Z + s.off.Z);

    /// The school nearest to p strictly within range (seen or not): at is set to its point and the result is
    /// true; otherwise at is the zero vector.
    public bool NearestSchool(Vector3 p, float range, out Vector3 at)
    {
        at = Vector3.Zero;
        float best = range * range;
        bool found = false;
        for (int i = 0; i < schools.Count; i++)
        {
            var q = SchoolPoint(schools[i]);
            float d = Vector3.DistanceSquared(q, p);
            if (d < best) { best = d; at = q; found = true; }
        }
        return found;
    }

    public void BuildFish()
    {
        var centres = new List<Vector3>(21);
        for (int k = 0; k < 16; k++)
        {
            float r = R();
            centres.Add(At(O, 0.2f + 0.3927f * k, 190 + 120 * r));
        }
        for (int k = 0; k < 4; k++)
        {
            float r1 = R(), r2 = R();
            centres.Add(new Vector3(templePos.X + 120 * r1 - 60, 0, templePos.Z + 120 * r2 - 60));
        }
        centres.Add(new Vector3(Geo.WRECK.X + 10, 0, Geo.WRECK.Z));

        var eye = G.SharedMat("fishEye", G.Hex("#23242E"), 0.5f);
        foreach (var c in centres)
        {
            float h = Geo.H(c.X, c.Z);
            if (h > -3) continue;
            var s = new School { c = c, home = c };
            s.r = 3 + 4 * R();
            float r2 = R(), r3 = R();
            s.sp = (0.25f + 0.2f * r2) * (r3 >= 0.5f ? -1 : 1);
            s.ph = 6 * R();
            s.y = (h + 1.5f) + (-1.5f - (h + 1.5f)) * (0.2f + 0.4f * R());

            string col = FISH_COLOURS[schools.Count % FISH_COLOURS.Length];
            var body = G.SharedMat("fish" + col, G.Hex(col), 0.3f);
            s.f = new Node[FISH_PER_SCHOOL];
            for (int i = 0; i < FISH_PER_SCHOOL; i++) s.f[i] = Fish(body, eye);
            schools.Add(s);
            PlaceFish(s, g != null ? g.wt : 0);
        }
    }

    Node Fish(Material body, Material eye)
    {
        var f = new Node("fish", root) { Layer = L_SMALL };
        Part(G.Prim(PrimKind.Sphere, f, Vector3.Zero, new Vector3(0.16f, 0.26f, 0.46f), body));
        Part(G.Prim(PrimKind.Cube, f, new Vector3(0, 0, -0.28f), new Vector3(0.04f, 0.2f, 0.2f), body, new Vector3(45, 0, 0)));
        Part(G.Prim(PrimKind.Sphere, f, new Vector3(-0.065f, 0.04f, 0.14f), new Vector3(0.06f), eye));
        Part(G.Prim(PrimKind.Sphere, f, new Vector3(0.065f, 0.04f, 0.14f), new Vector3(0.06f), eye));
        // Hidden until a camera under water comes near.
        f.SetActive(false);
        return f;

        static void Part(Node n)
        {
            n.Layer = L_SMALL;
            n.Get<MeshRenderer>().castShadows = false;
        }
    }

    /// One step of every school: dt the scaled frame time, wt the world clock, under whether the camera is
    /// under water. The shark reports gathered since the last step are used up.
    public void StepFish(float dt, float wt, bool under, Vector3 cam)
    {
        bool diver = HasDiver;
        for (int i = 0; i < schools.Count; i++) StepSchool(schools[i], dt, wt, under, cam, diver);
        nThreats = 0;
    }

    void StepSchool(School s, float dt, float wt, bool under, Vector3 cam, bool diver)
    {
        float dcx = cam.X - s.c.X, dcy = cam.Y - s.c.Y, dcz = cam.Z - s.c.Z;
        bool shown = under && dcx * dcx + dcy * dcy + dcz * dcz < FISH_SHOW_R * FISH_SHOW_R;
        if (s.f[0].ActiveSelf != shown) for (int i = 0; i < s.f.Length; i++) s.f[i].SetActive(shown);
        if (!shown) return;

        var p = SchoolPoint(s);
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
        PlaceFish(s, wt);
    }

    void PlaceFish(School s, float wt)
    {
        float k = 1 - 0.55f * Mathx.Clamp01(s.scare);
        float room = 4 - 1.8f * Mathx.Clamp01(s.near);
        bool diver = HasDiver;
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

    void AnimateFish()
    {
        var game = g ?? G.I;
        if (game == null) return;
        var cam = Node?.Scene?.MainCamera?.Node;
        if (cam == null) return;
        var pl = game.player;
        if (pl != null && pl.Node != null) SeePlayer(pl.Chest, pl.vel.Length(), pl.st == Player.St.Dive);
        StepFish(Time.deltaTime, game.wt, game.under > 0, cam.Position);
    }
}
