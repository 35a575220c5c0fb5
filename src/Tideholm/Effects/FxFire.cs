using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Flames and the volcano's smoke column: particle systems fed by their own emitters.
public sealed partial class Fx
{
    /// A flame of two layers (outer, core) under p. Returns (outer, core).
    public static (ParticleSystem outer, ParticleSystem core) MakeFire(Node p, float scale = 1)
    {
        var outer = FireSys(p, new Vector4(1, 0.55f, 0.12f, 1), new Vector4(1, 0.15f, 0.05f, 0), 0.15f * scale, 0.42f, 0.7f * scale, 70);
        var core = FireSys(p, new Vector4(1, 0.95f, 0.55f, 1), new Vector4(1, 0.6f, 0.1f, 0), 0.08f * scale, 0.25f, 0.5f * scale, 50);
        return (outer, core);
    }

    /// One flame layer: rising additive sprites that fade in fast, cool from a to b and shrink.
    public static ParticleSystem FireSys(Node p, Vector4 a, Vector4 b, float size, float life, float speed, float rate)
    {
        var n = new Node("fire", p);
        var ps = n.Add(new ParticleSystem());
        ps.Stop(true);
        ps.maxParticles = 300;
        ps.startColor = Vector4.One;
        ps.startLifetime = life;
        ps.colorOverLifetime = new Gradient(
            new[] { (0f, new Vector3(a.X, a.Y, a.Z)), (1f, new Vector3(b.X, b.Y, b.Z)) },
            new[] { (0f, 0f), (0.15f, 0.85f), (1f, 0f) });
        ps.sizeOverLifetime = Curve.Line(1, 0.15f);
        ps.material = FxLook.Flame();
        n.Add(new FxEmitter
        {
            ps = ps,
            rate = rate,
            sphere = 0.2f * size,
            life0 = 0.7f * life, life1 = 1.2f * life,
            size0 = 0.7f * size, size1 = 1.3f * size,
            vel0 = new Vector3(-0.05f, 0.7f * speed, -0.05f),
            vel1 = new Vector3(0.05f, speed, 0.05f),
        });
        ps.Play();
        return ps;
    }

    /// The emitter that feeds a flame layer or the smoke column (its owner may retune rate, size and radius).
    public static FxEmitter EmitterOf(ParticleSystem ps) => ps?.Node?.Get<FxEmitter>();

    /// The drifting smoke column over the crater at world point p.
    public static ParticleSystem BigSmoke(Vector3 p, Node parent)
    {
        var n = new Node("volcano_smoke", parent) { Position = p };
        var ps = n.Add(new ParticleSystem());
        ps.Stop(true);
        ps.maxParticles = 90;
        ps.startLifetime = 16;
        ps.sizeOverLifetime = Curve.Line(0.6f, 2.4f);
        ps.colorOverLifetime = new Gradient(
            new[] { (0f, new Vector3(0.55f, 0.5f, 0.55f)), (1f, new Vector3(0.85f, 0.82f, 0.88f)) },
            new[] { (0f, 0f), (0.1f, 0.75f), (0.6f, 0.5f), (1f, 0f) });
        var m = FxLook.Smoke(new Vector4(1, 1, 1, 0.85f));
        m.Name = "volcano_smoke";
        m.SetVector("_CamFade", new Vector4(5, 24, 0, 0));
        m.SetFloat("_SoftK", 3);
        ps.material = m;
        ps.sortByDistance = true;
        // Near the crater the column's puffs each cover the screen; thinned there, unchanged from afar.
        ps.thinCover = 0.35f;
        ps.halfRes = true;
        n.Add(new FxEmitter
        {
            ps = ps,
            rate = 5,
            coneDeg = 12, coneR = 7,
            life0 = 16, life1 = 16,
            size0 = 10, size1 = 18,
            speed0 = 2, speed1 = 4,
            rot1 = 360,
            vel0 = new Vector3(1.5f, 0, 0.5f),
            vel1 = new Vector3(2.5f, 0, 1.2f),
        });
        ps.Play();
        return ps;
    }
}

/// Feeds a particle system continuously: rate particles per second of scaled time from a sphere or an upward
/// cone at its node, with random life, size, speed, in-plane rotation and a random steady drift per particle.
public sealed class FxEmitter : Behaviour
{
    public ParticleSystem ps;
    public float rate;
    /// Emission volume: a sphere of this radius, or (coneR > 0) a disc of radius coneR opening up by coneDeg.
    public float sphere, coneDeg, coneR;
    public float life0 = 1, life1 = 1, size0 = 1, size1 = 1, speed0, speed1;
    /// Start rotation range in degrees.
    public float rot0, rot1;
    /// The drift each particle keeps, random per axis between vel0 and vel1.
    public Vector3 vel0, vel1;
    float acc;

    // A long frame must not dump a cloud at once.
    const int MAX_PER_FRAME = 32;

    public override void Update() => Step(Time.deltaTime);

    /// Retunes a flame for its owner: sizes times sizeK, emission radius r (metres), rate times rateK.
    public void Tune(float sizeK, float r, float rateK)
    {
        size0 *= sizeK;
        size1 *= sizeK;
        if (coneR > 0) coneR = r; else sphere = r;
        rate *= rateK;
    }

    public void Step(float dt)
    {
        if (ps == null || !ps.isPlaying || !(dt > 0) || !(rate > 0)) return;
        acc += rate * dt;
        int n = (int)MathF.Min(acc, MAX_PER_FRAME);
        acc -= n;
        if (acc > 1) acc = 0;
        var at = Node.Position;
        for (int i = 0; i < n; i++) ps.Emit(Make(at));
    }

    EmitParams Make(Vector3 at)
    {
        var rnd = Fx.rnd;
        Vector3 pos = at, dir = Vector3.UnitY;
        if (coneR > 0)
        {
            float a = MathF.Tau * rnd.NextSingle(), r = MathF.Sqrt(rnd.NextSingle());
            var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            pos += radial * (r * coneR);
            dir = Mathx.SafeNorm(Vector3.UnitY + radial * (r * MathF.Tan(coneDeg * Mathx.Deg)));
        }
        else if (sphere > 0)
        {
            Vector3 v;
            do v = new Vector3(rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1);
            while (v.LengthSquared() > 1);
            pos += v * sphere;
        }
        var drift = new Vector3(
            vel0.X + (vel1.X - vel0.X) * rnd.NextSingle(),
            vel0.Y + (vel1.Y - vel0.Y) * rnd.NextSingle(),
            vel0.Z + (vel1.Z - vel0.Z) * rnd.NextSingle());
        float speed = speed0 + (speed1 - speed0) * rnd.NextSingle();
        return new EmitParams
        {
            position = pos,
            velocity = dir * speed + drift,
            startSize = size0 + (size1 - size0) * rnd.NextSingle(),
            startLifetime = life0 + (life1 - life0) * rnd.NextSingle(),
            rotation = rot0 + (rot1 - rot0) * rnd.NextSingle(),
        };
    }
}
