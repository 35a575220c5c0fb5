using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// A loose coconut: it falls from palms, rolls to a stop, floats, is batted about by blows and kicks, and is
/// eaten to heal through its companion usable. Blows never break it.
public sealed class Coconut : Hittable
{
    public G g;
    public Things things;
    public Rigidbody rb;
    public float soundCd;
    public float age;
    public CoconutEat eat;
    public Buoyant buoy;

    public const float MASS = 1.2f;

    public override Vector3 HitCenter => Node.Position;

    public void Setup(G game, Things t, Vector3 v, bool resting)
    {
        g = game;
        things = t;
        Things.SetLayer(Node, World.L_DYN);
        radius = 0.35f;
        offset = Vector3.Zero;
        var rs = new List<MeshRenderer>();
        Node.GetAllInChildren(rs);
        foreach (var r in rs) r.castShadows = false;
        var col = Node.Add(new SphereCollider { radius = 0.13f });
        var cc = g?.player?.cc;
        if (cc != null) Node.Scene?.Physics?.IgnoreCollision(col, cc.Collider);
        rb = Node.Add(new Rigidbody { mass = MASS, drag = 0.08f, angularDrag = 0.5f });
        rb.velocity = v;
        rb.CollisionEnter += Bump;
        rb.CollisionStay += Roll;
        buoy = Node.Add(new Buoyant { density = 0.55f, halfH = 0.13f });
        if (resting) rb.Sleep();
        eat = Node.Add(new CoconutEat { c = this, g = g });
        g?.items?.usables.Add(eat);
    }

    /// The push of a blow: out along the blow and up, scaled by mass.
    public static Vector3 Impulse(Vector3 dir) => (5 * Mathx.SafeNorm(dir, 1e-5f) + new Vector3(0, 3, 0)) * MASS;

    public override void OnHit(float dmg, Vector3 dir, string weapon, Vector3 point, bool blast)
    {
        if (rb == null) return;
        rb.WakeUp();
        rb.AddForce(Impulse(dir), ForceMode.Impulse);
        g?.sfx?.Play("coconut_drop", Node.Position, 0.6f);
    }

    void Bump(Collision c)
    {
        float v = c.relativeSpeed;
        if (!(v > 2.5f) || soundCd > 0) return;
        soundCd = 0.25f;
        g?.sfx?.Play("coconut_drop", Node.Position, MathF.Min(v / 9, 1));
        if (v > 5) g?.fx?.Puff(Node.Position, 0.5f);
    }

    // Rolling on the ground (anything without a body) slows it down, so it comes to rest instead of rolling on.
    void Roll(Collision c)
    {
        if (c.body != null || rb == null || rb.isKinematic) return;
        float k = Math.Clamp(2.4f * Time.FIXED, 0, 1);
        var v = rb.velocity;
        rb.velocity = new Vector3(v.X * (1 - k), v.Y, v.Z * (1 - k));
        rb.angularVelocity *= 1 - 1.2f * k;
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (!(dt > 0)) return;
        soundCd -= dt;
        age += dt;
        if (Things.Lost(Node.Position, 2)) Remove();
    }

    /// Gone for good: out of the harvest manager, out of the usables, and its object destroyed.
    public void Remove()
    {
        things?.coconuts.Remove(this);
        if (eat != null) g?.items?.usables.Remove(eat);
        if (Node != null && !Node.Destroyed) Node.Destroy();
    }
}
