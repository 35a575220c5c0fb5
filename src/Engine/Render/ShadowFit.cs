using System.Numerics;

namespace Tideholm.Engine;

/// Where the sun's shadow map sits: a sphere round the part of the view within the shadow distance, seen
/// along the light by an orthographic camera whose centre snaps to whole texels (no crawling edges).
public static class ShadowFit
{
    /// Casters up to this far behind the sphere (towards the sun) still land in the map.
    public const float BACK = 60f;
    /// Texels a side of each cascade.
    public const int RES = 1024;
    /// The near cascade covers this share of the shadow distance, at least NEAR_MIN metres: the player and what
    /// stands round them, where a texel shows largest.
    public const float NEAR_SHARE = 0.28f, NEAR_MIN = 12f;

    /// How far the near cascade reaches for a shadow distance dist (never beyond it).
    public static float NearDistance(float dist) => MathF.Min(dist, MathF.Max(NEAR_MIN, dist * NEAR_SHARE));

    public struct Result
    {
        public Vector3 center;
        public float radius;
        public Matrix4x4 view, proj, viewProj;
        /// World -> (u, v, depth) in 0..1.
        public Matrix4x4 toMap;
        /// World size of one texel.
        public float texel;
    }

    /// Centre distance along the view and radius of a sphere holding every point of the view volume that is
    /// at most dist from the camera.
    public static void Sphere(float fovYDeg, float aspect, float dist, out float along, out float radius)
    {
        float ty = MathF.Tan(fovYDeg * Mathx.Deg * 0.5f), tx = ty * aspect;
        Span<Vector2> pts = stackalloc Vector2[6];
        // Extreme points as (distance along the axis, distance off it): the camera, the axis end, the corner
        // rays and the edge-middle rays at length dist.
        pts[0] = Vector2.Zero;
        pts[1] = new Vector2(dist, 0);
        pts[2] = Ray(tx, ty, dist);
        pts[3] = Ray(tx, 0, dist);
        pts[4] = Ray(0, ty, dist);
        pts[5] = Ray(tx * 0.5f, ty, dist);
        float lo = 0, hi = dist;
        for (int i = 0; i < 40; i++)
        {
            float a = lo + (hi - lo) / 3, b = hi - (hi - lo) / 3;
            if (Worst(pts, a) < Worst(pts, b)) hi = b; else lo = a;
        }
        along = (lo + hi) * 0.5f;
        radius = Worst(pts, along) * 1.01f;
    }

    static Vector2 Ray(float x, float y, float len)
    {
        float k = len / MathF.Sqrt(1 + x * x + y * y);
        return new Vector2(k, k * MathF.Sqrt(x * x + y * y));
    }

    static float Worst(Span<Vector2> pts, float c)
    {
        float w = 0;
        foreach (var p in pts) w = MathF.Max(w, new Vector2(p.X - c, p.Y).Length());
        return w;
    }

    /// Whether a world box can throw shadow into the fitted sphere: its centre, seen along the light, lies
    /// within the sphere's disc widened by the box's own half diagonal. Tighter than the map's square, whose
    /// corners hold nothing the view needs.
    public static bool Covers(in Result r, Vector3 wmin, Vector3 wmax) => Covers(r, wmin, wmax, 1f);

    /// Covers for a box that holds other boxes: true whenever Covers holds for any box inside it. (A small box
    /// in a corner of a long one can reach past the long one's own circle; the factor bounds that reach.)
    public static bool CoversAny(in Result r, Vector3 wmin, Vector3 wmax) => Covers(r, wmin, wmax, MathF.Sqrt(2f));

    static bool Covers(in Result r, Vector3 wmin, Vector3 wmax, float k)
    {
        var c = (wmin + wmax) * 0.5f - r.center;
        float half = (wmax - wmin).Length() * 0.5f * k;
        // The light's direction is the view's forward axis: row 3 of the (row-vector) view matrix' rotation.
        var f = new Vector3(r.view.M13, r.view.M23, r.view.M33);
        var side = c - f * Vector3.Dot(c, f);
        float reach = r.radius + half;
        return side.LengthSquared() <= reach * reach;
    }

    /// lightDir is the direction the light travels.
    public static Result Fit(Vector3 camPos, Vector3 camFwd, float fovYDeg, float aspect, float dist, Vector3 lightDir, int res)
    {
        Sphere(fovYDeg, aspect, dist, out float along, out float r);
        var f = Mathx.SafeNorm(lightDir);
        if (f == Vector3.Zero) f = -Vector3.UnitY;
        var up = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var center = camPos + Mathx.SafeNorm(camFwd) * along;

        // Snap the centre to the texel grid of the light's own axes.
        var rot = Matrix4x4.CreateLookAt(Vector3.Zero, f, up);
        Matrix4x4.Invert(rot, out var rotInv);
        float texel = 2 * r / Math.Max(1, res);
        var lc = Vector3.Transform(center, rot);
        lc.X = MathF.Floor(lc.X / texel) * texel;
        lc.Y = MathF.Floor(lc.Y / texel) * texel;
        center = Vector3.Transform(lc, rotInv);

        var eye = center - f * (r + BACK);
        var res0 = new Result { center = center, radius = r, texel = texel };
        res0.view = Matrix4x4.CreateLookAt(eye, center, up);
        res0.proj = Proj.Ortho(-r, r, -r, r, 0.05f, 2 * r + BACK);
        res0.viewProj = res0.view * res0.proj;
        res0.toMap = res0.viewProj * Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
        return res0;
    }
}

/// The sun's cascades of one frame: with one, a single map over the whole shadow distance (the far one);
/// with two, a near one round the camera as well. Which of them a caster's box throws shadow into.
public struct Cascades
{
    public const int NEAR = 1, FAR = 2;
    public int count;
    /// The far one holds everything the near one does but what only the near one is read for (NearHolds).
    public ShadowFit.Result far, near;
    public Frustum farView, nearView;

    public static Cascades Make(Vector3 camPos, Vector3 camFwd, float fovYDeg, float aspect, float dist, Vector3 lightDir, int res, bool two)
    {
        var c = new Cascades { count = two ? 2 : 1 };
        c.far = ShadowFit.Fit(camPos, camFwd, fovYDeg, aspect, dist, lightDir, res);
        c.near = two ? ShadowFit.Fit(camPos, camFwd, fovYDeg, aspect, ShadowFit.NearDistance(dist), lightDir, res) : c.far;
        c.farView = Frustum.FromViewProj(c.far.viewProj);
        c.nearView = two ? Frustum.FromViewProj(c.near.viewProj) : c.farView;
        return c;
    }

    /// Metres a caster's outline must keep inside the near square for the far cascade to go without it: the
    /// shader's taps, and how far the near square moves before the far map is drawn again (a step under
    /// FarShadow.JUMP, or a turn under FarShadow.TURN_DEG).
    public const float NEAR_MARGIN = 3f;

    /// Bits of the cascades the box can throw shadow into (NEAR, FAR); a layer cull distance above 0 keeps
    /// boxes farther than that from the camera out. With one cascade only FAR is ever set. A box whose shadow
    /// falls only where the near cascade is read (NearHolds) goes into that one alone.
    public readonly int Of(Vector3 wmin, Vector3 wmax, Vector3 camPos, float layerCull)
    {
        int into = 0;
        if (Culling.Visible(farView, wmin, wmax, camPos, layerCull) && ShadowFit.Covers(far, wmin, wmax)) into |= FAR;
        if (count > 1 && Culling.Visible(nearView, wmin, wmax, camPos, layerCull) && ShadowFit.Covers(near, wmin, wmax)) into |= NEAR;
        if ((into & NEAR) != 0 && NearHolds(wmin, wmax)) into = NEAR;
        return into;
    }

    /// Whether every receiver of the box's shadow reads the near cascade: seen along the light the box lies
    /// inside the near square by NEAR_MARGIN, and the near map reaches half its radius beyond the box along the
    /// light (the ground the shadow falls on, unless that lies farther below).
    public readonly bool NearHolds(Vector3 wmin, Vector3 wmax)
    {
        if (count < 2 || !(near.radius > NEAR_MARGIN)) return false;
        float m = NEAR_MARGIN / (2 * near.radius);
        float head = 0.5f * near.radius / (2 * near.radius + ShadowFit.BACK);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) != 0 ? wmax.X : wmin.X, (i & 2) != 0 ? wmax.Y : wmin.Y, (i & 4) != 0 ? wmax.Z : wmin.Z);
            var p = Vector3.Transform(c, near.toMap);
            if (!(p.X >= m && p.X <= 1 - m && p.Y >= m && p.Y <= 1 - m && p.Z + head <= 0.999f)) return false;
        }
        return true;
    }
}

/// When the far cascade is drawn again: every other frame, since what it covers is far off and its shadows
/// move little in a frame, but at once after a jump or a quick turn of the camera (or anything else that makes
/// the kept map wrong), so it never shows a stale place. In between the near cascade is drawn alone and the
/// far one is read with the fit it was drawn with.
public sealed class FarShadow
{
    /// Frames a far map is used for, counting the one it was drawn in.
    public const int EVERY = 2;
    /// Moving more than this many metres, or turning more than TURN_DEG, since the last drawing redraws it.
    public const float JUMP = 1.5f, TURN_DEG = 6f;

    public ShadowFit.Result fit;
    public Frustum view;
    Vector3 pos, fwd;
    int age = int.MaxValue / 2, res;
    bool valid;

    /// Forget the kept map (the map was remade, shadows were off, the light changed).
    public void Reset() => valid = false;

    /// Whether this frame must draw the far cascade, for a camera at pos looking along fwd and a map of res.
    public bool Due(Vector3 camPos, Vector3 camFwd, int mapRes)
    {
        if (!valid || mapRes != res || age + 1 >= EVERY) return true;
        if (!(Vector3.DistanceSquared(camPos, pos) <= JUMP * JUMP)) return true;
        return !(Vector3.Dot(Mathx.SafeNorm(camFwd), fwd) >= MathF.Cos(TURN_DEG * Mathx.Deg));
    }

    /// This frame drew the far cascade with f.
    public void Drawn(in ShadowFit.Result f, Vector3 camPos, Vector3 camFwd, int mapRes)
    {
        fit = f;
        view = Frustum.FromViewProj(f.viewProj);
        pos = camPos;
        fwd = Mathx.SafeNorm(camFwd);
        res = mapRes;
        age = 0;
        valid = true;
    }

    /// This frame kept the map drawn before.
    public void Kept() => age++;
}

