/*
 * Steers one fish by easing its velocity toward a moving target: a wandering path round its spawn
 * point, or a point directly away from a threat. Init stores that centre and a random phase, so it
 * must run before Tick. Tick does nothing while the fish is hidden, so its timers and position
 * freeze.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// A small bright fish hovering over a seaweed garden, darting away from the player and from sharks. Seen only
/// from under water and near: above the surface or far off it is hidden and stands still.
public sealed class ReefFish : Critter
{
    public Vector3 c, v;
    public float ph;
    public float flee;
    public float tailPh;

    public const float SHOWN = 60, PLAYER_R = 3.5f, SHARK_R = 6, FLOOR = 0.4f, CEILING = -0.5f;

    public override bool CanHit => false;
    public override bool Fuse => false;

    public override void Init(G game, Life l, string k, Vector3 at)
    {
        base.Init(game, l, k, at);
        radius = 1;
        Load(k, 1, World.L_SMALL, m => ReefBodies.Fish(m, k));
        c = at;
        ph = Wild.R(0, 9);
        model?.SetActive(false);
    }

    public override void Tick(float dt)
    {
        bool shown = Wild.Under(g) && Near(SHOWN);
        if (model != null && model.ActiveSelf != shown) model.SetActive(shown);
        if (!shown) return;
        ph += dt;
        flee = MathF.Max(0, flee - dt);
        var p = Node.Position;
        var pl = P;
        var away = pl != null ? p - pl.Chest : Vector3.Zero;
        if (pl != null && away.Length() < PLAYER_R) flee = 1.5f;
        var sh = g.sharks;
        if (sh != null)
            foreach (var s in sh.all)
                if (s.Alive && Vector3.Distance(s.Center, p) < SHARK_R)
                {
                    // Sharks override the player's direction, and the last one in range wins.
                    flee = 2;
                    away = p - s.Center;
                }
        bool fleeing = flee > 0;
        var target = fleeing ? p + Mathx.SafeNorm(away) * 4
            : new Vector3(c.X + 2.2f * MathF.Sin(0.7f * ph), c.Y + 0.6f * MathF.Sin(0.4f * ph), c.Z + 2.2f * MathF.Cos(0.5f * ph));
        // Over a bed at -0.7 the lower bound is -0.3, so the ceiling wins and gives -0.5.
        target.Y = Wild.Band(target.Y, Geo.H(target.X, target.Z) + FLOOR, CEILING);
        float dist = Vector3.Distance(target, p);
        // Slows the approach: 0.5 from the target, a wandering fish aims for speed 1, not 1.4.
        float speed = MathF.Min(fleeing ? 6 : 1.4f, 2 * dist);
        v = Wild.Ease(v, Wild.Toward(p, target, speed, 1e-4f), fleeing ? 6 : 2, dt);
        Node.Position = p + v * dt;
        if (v.LengthSquared() > 0.01f)
            Node.Rotation = Quaternion.Slerp(Node.Rotation, Mathx.LookRotation(v, Vector3.UnitY), Mathx.Damp(6, dt));
        // Accumulating phase keeps the beat continuous as speed changes; a still fish beats at 6
        // radians per second.
        tailPh += (8 * v.Length() + 6) * dt;
        Turn("tail", Vector3.UnitY, 28 * MathF.Sin(tailPh));
    }
}
