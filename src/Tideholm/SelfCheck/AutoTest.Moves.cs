using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The bot's ways of getting somewhere and doing something there: walking or swimming to a point with the stick
/// and the camera, facing a thing, swinging and pressing use, as a player would.
public sealed partial class AutoTest
{
    /// Like StandBy, but dry ground only, the height weighing double, and a point from which the way to `at` is
    /// blocked by something solid (layers 10, 11 and 14) other than the target itself (`body`, or the colliders
    /// under `self`) counts as poor.
    public static Vector3 ApproachFrom(Rigidbody body, Vector3 at, float r, Node self = null)
    {
        Vector3 best = at;
        float bestScore = float.MaxValue;
        for (int i = 0; i < 12; i++)
        {
            float a = i * 30 * Mathx.Deg;
            float x = at.X + MathF.Cos(a) * r, z = at.Z + MathF.Sin(a) * r;
            var gp = Geo.Ground(x, z);
            if (gp.Y < 0.2f) continue;
            float s = 2 * MathF.Abs(gp.Y - at.Y) + 4 * (1 - Geo.Normal(x, z).Y);
            if (Geo.VolcanoD(x, z) < 15.5f && gp.Y < LavaY() + 0.6f) s += 100;
            if (Blocked(body, self, gp, at)) s += 100;
            if (s < bestScore) { bestScore = s; best = gp; }
        }
        return best + new Vector3(0, 0.3f, 0);
    }

    const int SOLID = (1 << Tideholm.World.L_MID) | (1 << Tideholm.World.L_TREE) | (1 << Tideholm.World.L_DYN);

    /// Whether a 0.3 m sphere from the ground point (raised 0.6 m) to `at` (raised 0.3 m) meets something solid
    /// that is not the target. A static collider counts as much as a body: a rock or a trunk stops a walker too.
    static bool Blocked(Rigidbody body, Node self, Vector3 ground, Vector3 at)
    {
        var phys = Scene.Current?.Physics;
        var from = ground + new Vector3(0, 0.6f, 0);
        var d = at + new Vector3(0, 0.3f, 0) - from;
        float len = d.Length();
        if (phys == null || len < 0.01f || !phys.SphereCast(from, 0.3f, d / len, out var hit, len, SOLID)) return false;
        var c = hit.collider;
        if (c == null) return false;
        var b = c.Body;
        if (b != null && b == body) return false;
        if (self != null)
            for (var n = c.Node; n != null; n = n.Parent)
                if (n == self) return false;
        return true;
    }

    /// Whether a world point lies inside the camera's picture, `margin` pixels in from its edges, and in front.
    bool OnScreen(Vector3 p, float margin = 0)
    {
        if (g.cam == null) return false;
        var s = g.cam.WorldToScreen(p, Screen.Width, Screen.Height);
        return s.Z > 0.3f && s.X >= margin && s.X <= Screen.Width - margin && s.Y >= margin && s.Y <= Screen.Height - margin;
    }

    /// Turns the camera a step, as a player's mouse would, so that world point p drifts towards the point (fx, fy)
    /// of the picture (fractions of its width and height from the top left); whether p is near it already.
    bool Aim(Vector3 p, float fx, float fy)
    {
        var rig = g.rig;
        var cam = g.cam;
        if (rig == null || cam == null) return false;
        var s = cam.WorldToScreen(p, Screen.Width, Screen.Height);
        if (s.Z <= 0.3f)
        {
            View(YawTo(P, p), rig.pitch);
            return false;
        }
        float dx = s.X / Screen.Width - fx, dy = s.Y / Screen.Height - fy;
        // Which way a larger yaw turns the view, seen along the camera's right.
        float a = rig.yaw * Mathx.Deg;
        float turn = Vector3.Dot(new Vector3(MathF.Cos(a), 0, -MathF.Sin(a)), cam.Node.Right) >= 0 ? 1 : -1;
        View(rig.yaw + turn * dx * 40, Math.Clamp(rig.pitch + dy * 25, -60, 70));
        return MathF.Abs(dx) < 0.1f && MathF.Abs(dy) < 0.14f;
    }

    /// Why p does not show well from the camera, or null when it does: it must be in front and inside the picture,
    /// near the surface when the camera is above it, with nothing solid and no other shark between, a shark seen
    /// more from the side than end-on, and clear of the player on the picture.
    string Unseen(Vector3 p, float margin, Shark self = null)
    {
        var cam = g.cam;
        if (cam == null) return "no camera";
        if (!OnScreen(p, margin)) return "out of the frame";
        var from = cam.Node.Position;
        // Seen from above the waves a thing shows only near the surface.
        if (from.Y > G.SEA && p.Y < G.SEA - 3.5f) return M(G.SEA - p.Y) + " m deep under the waves";
        var d = p - from;
        float len = d.Length();
        // A shark shows whole: its middle, nose and tail all in sight.
        string wall = Wall(from, p) ?? (self != null ? Wall(from, self.Nose) ?? Wall(from, self.Center * 2 - self.Nose) : null);
        if (wall != null) return "behind " + wall;
        // Too near, a shark fills the picture and loses its ends.
        if (self != null && len < 1.5f * self.length + 1) return "too near to show whole";
        // Head-on or tail-on a shark is a blot; from the side it reads as a shark at a glance.
        if (self != null && len > 0.01f && MathF.Abs(Vector3.Dot(self.Node.Forward, d / len)) > 0.8f) return "seen end-on";
        if (g.sharks != null && len > 1)
            foreach (var o in g.sharks.all)
            {
                if (o == self || !o.Alive) continue;
                var q = o.Center - from;
                float along = Vector3.Dot(q, d / len);
                if (along > 0 && along < len && (q - d / len * along).Length() < 1.2f * o.size + 0.5f) return "behind another shark";
            }
        var pp = cam.WorldToScreen(g.player.Chest, Screen.Width, Screen.Height);
        // A shark is hidden only when its nose and tail are behind the player too.
        if (Hidden(p, pp) && (self == null || (Hidden(self.Nose, pp) && Hidden(self.Center * 2 - self.Nose, pp)))) return "behind the player";
        return null;
    }

    /// What solid thing stands between the camera at `from` and p, or null.
    static string Wall(Vector3 from, Vector3 p)
    {
        var d = p - from;
        float len = d.Length();
        var phys = Scene.Current?.Physics;
        if (len > 1 && phys != null && phys.Raycast(from, d / len, out var hit, len - 1, CamRig.SOLID_LAYERS))
            return hit.node != null ? hit.node.Name : "something";
        return null;
    }

    /// Whether a point lies behind the player's body on the picture (pp: the player's chest on the screen).
    bool Hidden(Vector3 p, Vector3 pp)
    {
        var sp = g.cam.WorldToScreen(p, Screen.Width, Screen.Height);
        return sp.Z > pp.Z && MathF.Abs(sp.X - pp.X) < 0.06f * Screen.Width && MathF.Abs(sp.Y - pp.Y) < 0.12f * Screen.Height;
    }

    /// Takes picture `name` of a subject as a player would frame it: the camera turned until the subject sits
    /// near (fx, fy) of the picture and shows (Unseen), for a few frames running; then the shot. When that does
    /// not come within secs, the last try takes the picture as it stands and the report says why.
    IEnumerator<object> ShotOf(string name, Func<Vector3> subject, float fx, float fy, float secs, string what, bool last = true, Shark self = null)
    {
        float t0 = Time.unscaledTime;
        int good = 0;
        string why = "no frame";
        while (Time.unscaledTime - t0 < secs && good < 3)
        {
            var p = subject();
            bool near = Aim(p, fx, fy);
            why = Unseen(p, 60, self) ?? (near ? null : "not yet where the camera turns it");
            good = why == null ? good + 1 : 0;
            if (good < 3) yield return null;
        }
        framed = good >= 3;
        if (!framed && last) Line("picture " + name + ": " + what + " did not come into the frame in " + secs.ToString("0.0", INV) + " s (" + why + ")");
        if (framed || last) yield return Shot(name);
    }

    /// Whether the last ShotOf found its subject in the frame.
    bool framed;

    /// Now on the player's clock and the wall clock, for a wait that Left ends.
    (float sim, float wall) Clock() => (g.player.simT, Time.unscaledTime);

    /// Whether a wait begun at c has player time left of secs; like Sim, a game standing still gives up after a
    /// generous wall-clock limit.
    bool Left((float sim, float wall) c, float secs) =>
        g.player.simT - c.sim < secs && Time.unscaledTime - c.wall < 10 + secs * 20;

    /// Walks (or swims at the surface) towards `to` until within `near` metres horizontally or secs pass.
    IEnumerator<object> WalkTo(Vector3 to, float near, float secs, bool sprint = false)
    {
        var t0 = Clock();
        while (Left(t0, secs))
        {
            var d = to - P;
            d.Y = 0;
            if (d.Length() < near) break;
            View(MathF.Atan2(d.X, d.Z) * Mathx.Rad, g.rig != null ? g.rig.pitch : 10);
            Bot(new Vector2(0, 1), sprint: sprint);
            yield return null;
        }
        Stop();
    }

    /// Swims under water towards `to`, looking at it, until the chest is within `near` metres or secs pass.
    IEnumerator<object> DiveTo(Vector3 to, float near, float secs, Func<bool> done = null)
    {
        var t0 = Clock();
        while (Left(t0, secs) && (done == null || !done()))
        {
            var d = to - g.player.Chest;
            if (d.Length() < near) break;
            bool under = g.player.st == Player.St.Dive;
            Look(d);
            Bot(under ? new Vector2(0, 1) : Vector2.Zero, dive: !under || d.Y < -1.5f);
            yield return null;
        }
        Stop();
    }

    /// Turns the camera, and with it the next blow, onto a point.
    void Face(Vector3 p)
    {
        var d = p - g.player.Chest;
        Look(d);
    }

    /// Swings at `target` (re-aiming before each press) until done() holds or secs pass; returns the swings made.
    IEnumerator<object> SwingAt(Func<Vector3> target, Func<bool> done, float secs, float keep = 1.3f)
    {
        var t0 = Clock();
        while (!done() && Left(t0, secs))
        {
            var at = target();
            var d = at - P;
            d.Y = 0;
            // Keep within reach of a thing that the blows push away.
            if (d.Length() > keep + 0.25f && g.player.st != Player.St.Dive)
            {
                View(MathF.Atan2(d.X, d.Z) * Mathx.Rad, 10);
                Bot(new Vector2(0, 0.6f));
            }
            else Stop();
            Face(at);
            if (g.player.cdT <= 0 && g.player.swingT < 0) Ctl.botAttack = true;
            yield return null;
        }
        Stop();
    }

    /// Presses use once and gives the press a frame to land.
    IEnumerator<object> PressUse()
    {
        Ctl.botUse = true;
        yield return null;
        yield return null;
    }
}
