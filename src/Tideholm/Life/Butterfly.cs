using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// A butterfly fluttering round its flower, beating its wings fast, and lifting away when the player comes
/// close. Pure decoration: it cannot be hit, lets rockets by, and is shown only near the camera above water.
public sealed class Butterfly : Critter
{
    public Vector3 c, v;
    public float ph;
    public float flee;
    public Node wl, wr;

    public const float SHOWN = 55, NEAR = 2.2f, LIFT = 2.5f, FLEE = 2;

    public override bool CanHit => false;
    public override bool Fuse => false;

    public override void Init(G game, Life l, string k, Vector3 at)
    {
        base.Init(game, l, k, at);
        c = at;
        ph = Wild.R(0, 9);
        (model, wl, wr) = ButterflyBody.Build(Node, ButterflyBody.Colour(c.X));
        var rs = new List<MeshRenderer>();
        Node.GetAllInChildren(rs);
        foreach (var r in rs) r.castShadows = false;
        Things.SetLayer(Node, World.L_SMALL);
    }

    public override void Tick(float dt)
    {
        bool shown = !Wild.Under(g) && Near(SHOWN);
        if (model != null && model.ActiveSelf != shown) model.SetActive(shown);
        if (!shown) return;
        ph += dt;
        flee = MathF.Max(0, flee - dt);
        var pl = P;
        if (pl != null && Vector3.Distance(pl.Chest, Node.Position) < NEAR) flee = FLEE;
        Fly(dt);
    }

    /// One step of the flight: toward its point of the figure round the flower (raised while it flees), with a
    /// flutter, facing where it goes and beating its wings.
    public void Fly(float dt)
    {
        float lift = flee > 0 ? LIFT : 0;
        var target = c + new Vector3(1.6f * MathF.Sin(0.9f * ph), 0.4f * MathF.Sin(1.7f * ph) + lift, 1.6f * MathF.Cos(0.6f * ph));
        v = Wild.Ease(v, (target - Node.Position) * 2, 3, dt);
        Node.Position += v * dt + new Vector3(0, 0.004f * MathF.Sin(15 * ph), 0);
        if (v.LengthSquared() > 0.01f) Node.Rotation = Heading(v);
        float w = 60 * MathF.Sin(26 * ph);
        if (wl != null) wl.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, w * Mathx.Deg);
        if (wr != null) wr.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -w * Mathx.Deg);
    }

    /// Level heading along v. The small offset goes in before normalising, so a velocity straight up or down
    /// still gives a direction instead of a division by zero.
    public static Quaternion Heading(Vector3 v)
    {
        var d = new Vector3(v.X, 0, v.Z + 0.001f);
        if (!(d.LengthSquared() > 1e-12f)) d = Vector3.UnitZ;
        return Mathx.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }
}
