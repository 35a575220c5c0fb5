using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// A giant clam on the sea floor whose pearl is taken by hand for two crystals. Its lid snaps shut, opens again
/// over a few seconds, and the pearl grows back after 240 s once the player is away.
public sealed class Clam : Usable
{
    public G g;
    public Node lid;
    public Node pearl;
    public Quaternion lidOpen = Quaternion.Identity;
    public Vector3 hingeAx = Vector3.UnitX;
    public float closeSign = 1;
    /// 1 = 40 degrees shut from open.
    public float shut;
    /// −1 while open; seconds since the pearl was taken otherwise.
    public float shutT = -1;
    public float pearlT = -1;
    public bool hasPearl = true;

    public const float SNAP = 0.15f, HOLD = 5, REOPEN = 1.5f;
    public const float REGROW = 240, REGROW_DIST = 30;
    public const int PEARL = 2;

    public void Setup(G game)
    {
        g = game;
        icon = "ic_hand";
        radius = 2.6f;
        lid = Props.Find(Node, "lid");
        pearl = Props.Find(Node, "pearl");
        if (lid == null) return;
        lidOpen = lid.LocalRotation;
        var front = Props.Find(Node, "front");
        Vector3 f;
        if (front != null) f = front.Position - Node.Position;
        else f = Node.Forward;
        f.Y = 0;
        if (f.LengthSquared() < 0.001f) f = Node.Forward;
        f = Mathx.SafeNorm(f, 1e-5f);
        hingeAx = Vector3.Cross(Vector3.UnitY, f);
        if (lid.GetInChildren<MeshRenderer>() != null)
        {
            Rot(1, 1);
            float up = Things.Bounds(lid).Center.Y;
            Rot(1, -1);
            float down = Things.Bounds(lid).Center.Y;
            closeSign = up < down ? 1 : -1;
            Rot(0, 1);
        }
    }

    /// The lid turned k of the way shut (40 degrees at 1) about the hinge, one way or the other, from open.
    public void Rot(float k, float sign)
    {
        if (lid == null) return;
        var parent = lid.Parent;
        var ax = parent != null ? Vector3.Transform(hingeAx, Quaternion.Inverse(parent.Rotation)) : hingeAx;
        ax = Mathx.SafeNorm(ax, 1e-6f);
        if (ax == Vector3.Zero) return;
        lid.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(ax, 40 * k * sign * Mathx.Deg) * lidOpen);
    }

    public bool HasPearl => hasPearl && shutT < 0;
    public override bool CanUse(Player p) => HasPearl;
    public override Vector3 PromptAt => (pearl != null ? pearl.Position : Node.Position) + new Vector3(0, 1.1f, 0);
    public override float Dist2(Player p) =>
        Vector3.DistanceSquared(p.Chest, pearl != null ? pearl.Position : Node.Position + new Vector3(0, 0.5f, 0));

    public override void Use(Player p)
    {
        if (!HasPearl) return;
        hasPearl = false;
        pearlT = 0;
        if (Things.I != null) Things.I.pearls++;
        var at = PromptAt;
        g?.items?.Give("crystal", PEARL, at);
        Save.Write();
        g?.sfx?.Play("pickup_rare", Node.Position, 1);
        g?.fx?.Pop(at, new Vector4(1, 0.95f, 0.85f, 1));
        pearl?.SetActive(false);
        shutT = 0;
        g?.sfx?.Play("crab_big", Node.Position, 0.8f);
        g?.fx?.Bubbles(Node.Position + new Vector3(0, 0.6f, 0), 30, 0.5f);
    }

    /// How shut the lid is t seconds after the pearl was taken: snapped shut in 0.15 s, held to 5 s, open by 6.5 s.
    public static float ShutAt(float t)
    {
        if (t < 0) return 0;
        if (t < SNAP) return t / SNAP;
        if (t < HOLD) return 1;
        return MathF.Max(1 - (t - HOLD) / REOPEN, 0);
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (!(dt > 0)) return;
        if (shutT >= 0)
        {
            shutT += dt;
            shut = ShutAt(shutT);
            if (shutT > HOLD + REOPEN)
            {
                shut = 0;
                shutT = -1;
            }
            Rot(shut, closeSign);
        }
        else if (lid != null)
        {
            float w = g != null ? g.wt : Time.time;
            Rot(0.08f + 0.08f * MathF.Sin(0.8f * w + Node.Position.X), closeSign);
            if (Things.rnd.NextDouble() < 0.3f * dt && CamNear(Node.Position, 40))
                g?.fx?.Bubbles(Node.Position + new Vector3(0, 0.5f, 0), 3, 0.2f);
        }

        if (!hasPearl)
        {
            pearlT += dt;
            var pl = g?.player;
            if (pearlT > REGROW && pl != null && Vector3.DistanceSquared(pl.Chest, Node.Position) > REGROW_DIST * REGROW_DIST)
            {
                hasPearl = true;
                pearl?.SetActive(true);
            }
        }
        else if (pearl != null && shutT < 0 && CamNear(pearl.Position, 30))
            g?.fx?.Glint(pearl.Position + new Vector3(0, 0.1f, 0), 0.6f * dt);
    }

    bool CamNear(Vector3 p, float r) => g?.cam != null && Vector3.DistanceSquared(g.cam.Node.Position, p) < r * r;
}
