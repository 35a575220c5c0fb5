using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The main camera: a slow portrait of the player on the dock in the lobby, a third-person orbit in play that never
/// goes through walls, the sea surface or the ground, and a glide from one into the other. Runs after every update,
/// on unscaled time, so it keeps smoothing while the game is paused.
public sealed class CamRig : Behaviour
{
    public G g;
    public float yaw;
    public float pitch = 12;
    public float distS = 4.6f;
    public Vector3 piv;
    public bool snap = true;
    public int mask = SOLID_LAYERS;
    public Vector3 fromPos;
    public Quaternion fromRot = Quaternion.Identity;
    public float blend = 1;

    /// What the camera collides with: everything but small props, trees, debris, the player and loose bodies.
    public const int SOLID_LAYERS = ~((1 << World.L_SMALL) | (1 << World.L_TREE) | (1 << World.L_DEBRIS) | (1 << World.L_PLAYER) | (1 << World.L_DYN));
    public const float RAD = 0.22f;
    public const float MIN_DIST = 0.5f;
    public const float GLIDE = 0.9f;
    /// The camera sits a quarter metre right of and 0.15 m above the line through the pivot.
    static readonly Vector3 SHOULDER = new(0.25f, 0.15f, 0);

    public Quaternion Rot => Mathx.Euler(pitch, yaw, 0);
    public Vector3 Forward => Node != null ? Node.Forward : Vector3.Transform(Vector3.UnitZ, Rot);

    public void Build(G game)
    {
        g = game;
        mask = SOLID_LAYERS;
    }

    public void Snap(float y)
    {
        yaw = y;
        pitch = 12;
        snap = true;
    }

    /// Starts the glide into play from wherever the lobby shot stands; the player turns round to face inland.
    public void FromLobby()
    {
        fromPos = Node.Position;
        fromRot = Node.Rotation;
        blend = 0;
        pitch = 10;
        var p = g?.player;
        if (p != null)
        {
            p.bodyYaw = Wrap(p.bodyYaw + 180);
            yaw = p.bodyYaw;
        }
        snap = true;
    }

    public override void LateUpdate()
    {
        if (g == null) return;
        if (g.mode == G.Mode.Lobby)
        {
            Lobby();
            return;
        }
        Play(Time.unscaledDeltaTime);
    }

    void Play(float dt)
    {
        var p = g.player;
        var st = p != null ? p.st : Player.St.Ground;
        bool diving = st == Player.St.Dive;
        bool boat = st == Player.St.Boat;
        if (g.mode == G.Mode.Play)
        {
            yaw = Wrap(yaw + Ctl.look.X);
            pitch = Math.Clamp(pitch - Ctl.look.Y, diving ? -75 : -55, 78);
        }

        var at = p != null ? p.Node.Position : piv;
        Vector3 target;
        if (boat && BoatPos(out var bp)) target = bp + new Vector3(0, 1.6f, 0);
        else target = at + new Vector3(0, st == Player.St.Swim ? 1.25f : 1.45f, 0);
        float want = boat ? 7.5f : diving ? 4.4f : 4.6f;
        if (snap || !Mathx.Finite(piv))
        {
            piv = target;
            distS = want;
        }
        else
        {
            piv += (target - piv) * Mathx.Clamp01(Mathx.Damp(14, dt));
            distS += (want - distS) * Mathx.Clamp01(Mathx.Damp(4, dt));
        }

        var r = Rot;
        var cam = Collide(Node.Scene?.Physics, piv, r, distS, mask);
        float s = Surface(cam);
        if (diving) cam.Y = MathF.Min(cam.Y, s - 0.35f);
        else if (boat || (p != null && p.InWater)) cam.Y = MathF.Max(cam.Y, s + 0.45f);
        cam.Y = MathF.Max(cam.Y, Geo.H(cam.X, cam.Z) + (diving ? 1.3f : 0.4f));

        var look = piv + Vector3.Transform(SHOULDER, r) + Vector3.Transform(Vector3.UnitZ, r) * 0.001f;
        var rot = Mathx.LookRotation(look - cam, Vector3.UnitY);

        if (blend < 1)
        {
            blend = MathF.Min(blend + dt / GLIDE, 1);
            float t = blend * blend * (3 - 2 * blend);
            cam = Vector3.Lerp(fromPos, cam, t);
            rot = Quaternion.Slerp(fromRot, rot, t);
        }
        if (Mathx.Finite(cam))
        {
            Node.Position = cam;
            Node.Rotation = rot;
        }
        snap = false;
    }

    /// Where the camera stands for a pivot, view rotation and distance: behind and right of the pivot, pulled in
    /// front of whatever a small sphere meets on the way, but never closer than half a metre. A wall closer to the
    /// pivot than the sphere's radius is not seen by the sphere (it starts inside); a thin ray still finds it.
    public static Vector3 Collide(PhysicsWorld phys, Vector3 piv, Quaternion r, float dist, int mask)
    {
        var o = Vector3.Transform(new Vector3(SHOULDER.X, SHOULDER.Y, -dist), r);
        float len = o.Length();
        if (!(len > 1e-5f)) return piv;
        var dir = o / len;
        if (phys != null && (phys.SphereCast(piv, RAD, dir, out var hit, len, mask) || phys.Raycast(piv, dir, out hit, len, mask)))
            return piv + dir * MathF.Max(hit.distance - 0.05f, MIN_DIST);
        return piv + o;
    }

    /// The lobby's portrait: the player faces out to sea at the dock while the camera drifts slowly in front.
    public void Lobby()
    {
        var p = g?.player;
        if (p == null) return;
        var m = World.Marks(g.world);
        var d = Geo.Flat(m.dockEnd - m.dockLand);
        if (d == Vector3.Zero) d = -Vector3.UnitZ;
        p.bodyYaw = MathF.Atan2(d.X, d.Z) * Mathx.Rad;

        float w = g.wt, k = 0.07f * w;
        float ahead = 5.6f + 0.5f * MathF.Sin(0.7f * k);
        float side = 2 + 1.2f * MathF.Sin(k);
        float h = 1.6f + 0.2f * MathF.Sin(0.23f * w);
        var c = Vector3.Cross(Vector3.UnitY, d);
        var at = p.Node.Position;
        var cam = at + d * ahead + c * side + new Vector3(0, h, 0);
        cam.Y = MathF.Max(cam.Y, Surface(cam) + 0.6f);
        var look = at + new Vector3(0, 2, 0) - 0.3f * c;
        var fwd = look - cam;
        Node.Position = cam;
        Node.Rotation = Mathx.LookRotation(fwd, Vector3.UnitY);
        yaw = MathF.Atan2(fwd.X, fwd.Z) * Mathx.Rad;
        snap = true;
    }

    // The boat's position, once the boat exists; until then a seated player is followed like any other.
    static bool BoatPos(out Vector3 at)
    {
        at = default;
        return false;
    }

    float Surface(Vector3 at)
    {
        var o = g?.ocean;
        return o != null ? o.SurfaceY(at) : G.SEA;
    }

    /// Degrees into -180..180, so the yaw never grows without bound.
    public static float Wrap(float a)
    {
        if (!float.IsFinite(a)) return 0;
        a %= 360;
        if (a > 180) a -= 360;
        else if (a < -180) a += 360;
        return a;
    }
}
