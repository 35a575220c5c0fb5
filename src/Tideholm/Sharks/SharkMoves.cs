/*
 * Moves a shark one time step at a time by writing its node's position and rotation directly.
 * Steer bends a wanted heading away from shallows, other sharks and rock, then turns, moves and
 * banks the body. Breach swims up to the surface, then flies a ballistic arc, with breachAir
 * telling the two phases apart. Dead does likewise with launched: thrown first, then rolling over
 * and floating. Steer and Breach both turn through RotateToward and carry speed between steps,
 * while Breach and Dead share launchV.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// How a shark moves: steering with its feelers (shallows, other sharks, rock), the breach leap, and the dead
/// body thrown, rolling belly-up and floating.
public sealed partial class Shark
{
    /// Layers the obstacle probe looks for rock and wrecks on: all but small props, debris, the player and loose bodies.
    const int AVOID_MASK = ~((1 << World.L_SMALL) | (1 << World.L_DEBRIS) | (1 << World.L_PLAYER) | (1 << World.L_DYN));

    /// <summary>
    /// Each danger is blended into desired in turn, with a renormalise after each, so the later
    /// ones (sharks, then rock) weigh most. The turn-rate limit comes last, so no danger can snap
    /// the body round.
    /// </summary>
    void Steer(Vector3 target, float sp, float dt, Vector3 p)
    {
        var fwd = Node.Forward;
        var to = target - p;
        if (to.LengthSquared() < 0.01f) to = fwd;
        var desired = Mathx.SafeNorm(to);

        // Shallows ahead: turn out to sea, and up when the floor rises under the nose.
        var ahead = p + fwd * (0.6f * speed + 4);
        float fa = Floor(ahead);
        if (fa > -2.2f || fa > p.Y - 1.2f)
        {
            // Out to sea is the horizontal direction away from the world origin, where the island
            // is centred.
            var outv = Mathx.SafeNorm(new Vector3(p.X, 0, p.Z));
            float lift = fa > p.Y - 1.2f ? 0.8f : 0;
            desired = Mathx.SafeNorm(desired + 0.8f * (outv + new Vector3(0, lift, 0) - desired));
        }

        var all = g?.sharks?.all;
        if (all != null)
            for (int i = 0; i < all.Count; i++)
            {
                var o = all[i];
                if (o == this || !o.Alive) continue;
                var op = o.Node.Position;
                float d = Vector3.Distance(p, op);
                float rr = 3.5f * MathF.Max(size, o.size);
                // The push grows from 0 at rr to almost 1.5 at contact: for two sharks of size 1,
                // rr is 3.5, so at 1.75 apart it is 0.75. The lower bound on d avoids dividing by
                // zero.
                if (d > 0.01f && d < rr) desired = Mathx.SafeNorm(desired + (p - op) / d * ((rr - d) / rr * 1.5f));
            }

        avoidT -= dt;
        if (avoidT <= 0)
        {
            // The cast runs about four times a second; the normal it finds keeps steering the
            // shark until the next one.
            avoidT = 0.25f;
            avoid = Vector3.Zero;
            var phys = Node.Scene?.Physics;
            if (phys != null && phys.SphereCast(p, 0.6f * size, fwd, out var hit, 0.4f * speed + 5, AVOID_MASK)
                && !IsPlayer(hit.node))
                avoid = hit.normal;
        }
        if (avoid.LengthSquared() >= 1e-10f) desired = Mathx.SafeNorm(desired + 1.6f * avoid + new Vector3(0, 0.4f, 0));

        speed = Toward(speed, sp, 5 * dt);
        float rate = st is S.Chase or S.Dash ? 2.4f : st == S.Stalk ? 1.9f : 1.4f;
        var nf = RotateToward(fwd, desired, rate * dt);
        nf.Y = Math.Clamp(nf.Y, -0.6f, 0.6f);
        nf = Mathx.SafeNorm(nf);
        if (nf == Vector3.Zero) nf = fwd;

        var n = p + nf * speed * dt + vel * dt;
        // The extra drift in vel fades over time; the cap at 1 stops a long step from reversing
        // it.
        vel *= 1 - MathF.Min(1, 3 * dt);
        float top = -0.7f * size;
        // Capped at top because Math.Clamp throws when min exceeds max. With size 1 over a floor
        // at -1, the raw value 0.2 becomes -0.7, and the shark is held at that depth.
        float bottom = MathF.Min(Floor(n) + 1.2f * size, top);
        n.Y = Math.Clamp(n.Y, bottom, top);

        float yaw = SignedYaw(fwd, nf);
        Node.Position = n;
        // Rolls about the heading after the look rotation: 6 degrees of bank per degree turned
        // this step, up to 25.
        Node.Rotation = Quaternion.CreateFromAxisAngle(nf, -Math.Clamp(6 * yaw, -25, 25) * Mathx.Deg)
            * Mathx.LookRotation(nf, Vector3.UnitY);
    }

    /// The signed angle in degrees about world up from a to b, both laid flat.
    public static float SignedYaw(Vector3 a, Vector3 b)
    {
        a.Y = 0;
        b.Y = 0;
        if (a.LengthSquared() < 1e-10f || b.LengthSquared() < 1e-10f) return 0;
        // The cross product's up component against the dot: a turn from +z toward +x is positive about +y.
        return MathF.Atan2(a.Z * b.X - a.X * b.Z, Vector3.Dot(a, b)) * Mathx.Rad;
    }

    bool IsPlayer(Node n)
    {
        // A null me matches nothing, since the walk up the parents stops at null.
        var me = P?.Node;
        for (; n != null; n = n.Parent) if (n == me) return true;
        return false;
    }

    /// a turned toward b by at most maxRad radians (a unit vector when both are).
    public static Vector3 RotateToward(Vector3 a, Vector3 b, float maxRad)
    {
        a = Mathx.SafeNorm(a);
        b = Mathx.SafeNorm(b);
        if (a == Vector3.Zero) return b;
        if (b == Vector3.Zero) return a;
        // Rounding can push the dot just past 1, where Acos gives NaN.
        float dot = Math.Clamp(Vector3.Dot(a, b), -1, 1);
        float ang = MathF.Acos(dot);
        if (ang <= maxRad || ang < 1e-6f) return b;
        var axis = Vector3.Cross(a, b);
        // Opposite vectors have no cross product, so another axis is chosen: a turns by way of
        // straight up, or by way of +X when it is already nearly vertical.
        if (axis.LengthSquared() < 1e-12f) axis = MathF.Abs(a.Y) < 0.9f ? Vector3.Cross(a, Vector3.UnitY) : Vector3.Cross(a, Vector3.UnitX);
        return Vector3.Normalize(Vector3.Transform(a, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRad)));
    }

    void Breach(float dt, Vector3 p)
    {
        if (!breachAir)
        {
            var flat = Node.Forward;
            flat.Y = 0;
            flat = Mathx.SafeNorm(flat);
            if (flat == Vector3.Zero) flat = Vector3.UnitZ;
            speed = Toward(speed, 11, 8 * dt);
            // Aims 3 above the surface and 8 ahead, so a deeper shark climbs more steeply: 45
            // degrees from a depth of 5.
            var aim = Mathx.SafeNorm(new Vector3(8 * flat.X, 3 - p.Y, 8 * flat.Z));
            var nf = RotateToward(Node.Forward, aim, 1.6f * dt);
            var n = p + nf * speed * dt;
            if (Floor(n) > -2.5f || sT > 6)
            {
                To(S.Roam);
                return;
            }
            Node.Position = n;
            Node.Rotation = Mathx.LookRotation(nf, Vector3.UnitY);
            if (n.Y > -0.4f * size)
            {
                breachAir = true;
                // Against the pull of 15 below, 9.5 upward gives a rise of about 3 in 0.63 s. The
                // forward 6 does not depend on the swimming speed reached.
                launchV = flat * 6 + new Vector3(0, 9.5f, 0);
                g?.fx?.Splash(n, 6);
                if (CamNear(n, 80)) Sound("fish_splash", n, 1);
                breaches++;
            }
            return;
        }
        launchV += new Vector3(0, -15, 0) * dt;
        var q = Node.Position + launchV * dt;
        Node.Position = q;
        Node.Rotation = Mathx.LookRotation(launchV, Vector3.UnitY);
        // Must also be falling: a large shark launches from below -0.3 and would otherwise end its
        // leap at once.
        if (q.Y < -0.3f && launchV.Y < 0)
        {
            g?.fx?.Splash(q, 9);
            if (CamNear(q, 90)) Sound("splash_in", q, 1);
            To(S.Roam);
            speed = 5;
            NewWaypoint();
        }
    }

    bool CamNear(Vector3 p, float r)
    {
        var cam = g?.cam;
        return cam != null && Vector3.Distance(cam.Node.Position, p) < r;
    }

    void Dead(float dt)
    {
        deadT += dt;
        var pos = Node.Position;
        if (launched)
        {
            launchV += new Vector3(0, -1, 0) * (pos.Y > 0 ? 14 : 4) * dt;
            pos += launchV * dt;
            Node.Position = pos;
            var spin = spinV * (dt * Mathx.Deg);
            // spinV is in degrees per second; multiplying on the left turns the body about world
            // axes.
            Node.Rotation = Quaternion.CreateFromYawPitchRoll(spin.Y, spin.X, spin.Z) * Node.Rotation;
            // The 0.3 s delay lets a body killed under water be thrown before it settles.
            if (pos.Y < 0 && launchV.Y < 0 && deadT > 0.3f && deadT < 4)
            {
                if (launchV.Y < -6)
                {
                    g?.fx?.Splash(pos, 6);
                    Sound("splash_in", pos, 1);
                }
                launched = false;
                launchV *= 0.2f;
            }
        }
        else
        {
            var h = Node.Forward;
            h.Y = 0;
            h = Mathx.SafeNorm(h);
            if (h == Vector3.Zero) h = Vector3.UnitZ;
            var belly = Quaternion.CreateFromAxisAngle(h, MathF.PI) * Mathx.LookRotation(h + new Vector3(0, 0.01f, 0), Vector3.UnitY);
            Node.Rotation = Quaternion.Slerp(Node.Rotation, belly, MathF.Min(1, 2 * dt));
            var to = new Vector3(pos.X, -0.5f * size, pos.Z);
            float d = Vector3.Distance(pos, to);
            // Rises or sinks at 1.2 per second; the first branch also covers d = 0, which would
            // divide by zero.
            Node.Position = d <= 1.2f * dt ? to : pos + (to - pos) / d * (1.2f * dt);
        }
        if (deadT > 7)
        {
            To(S.Gone);
            // Sharks.Step counts goneT up from here and respawns the shark once the wait is over
            // and the player is far from its home.
            goneT = 0;
            Node.SetActive(false);
        }
    }
}
