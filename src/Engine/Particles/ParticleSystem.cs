using System.Numerics;

namespace Tideholm.Engine;

public enum ParticleRenderMode { Billboard, Stretched, Mesh }

/// World-space particles that appear only through Emit. Each frame the live ones age by the scaled frame time,
/// fall with gravity times gravityModifier and move; their size and colour follow the optional curves over life.
/// Buffers are sized once to maxParticles, so emitting and stepping allocate nothing.
public sealed partial class ParticleSystem : Behaviour, ICustomDraw, ISortPoint
{
    /// Gravity along y when the system is not in a scene with a physics world.
    public const float GRAVITY = -9.81f;

    public Vector4 startColor = Vector4.One;
    public float startSize = 1f;
    public float startLifetime = 5f;
    public float gravityModifier;
    /// Size multiplier over the age fraction; null keeps the start size.
    public Curve sizeOverLifetime;
    /// Colour multiplier over the age fraction; null keeps the start colour.
    public Gradient colorOverLifetime;
    /// Above this speed a particle is slowed: dampen is the share of the excess it loses per 1/60 s. 0 = no limit.
    public float speedLimit, dampen;
    /// Random spin per axis (radians per second) for particles emitted without one.
    public Vector3 spinMin, spinMax;

    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;
    /// Stretched billboards: length = size * lengthScale + speed * velocityScale.
    public float velocityScale, lengthScale = 1f;
    /// Mesh particles draw this mesh, instanced.
    public Mesh mesh;
    public Material material;
    /// Draw back to front from the camera (soft, overlapping puffs).
    public bool sortByDistance;
    /// Big soft puffs: above this share of the screen's height a puff's width starts thinning the puffs out
    /// (see BuildQuads); 0 = never.
    public float thinCover;
    /// Soft puffs that may fill the screen: drawn at half the width and height and laid over the scene, a
    /// quarter of the pixels for a picture that differs only at hard edges. Alpha-blended or additive
    /// materials whose shader tests the scene depth itself (SoftSmoke).
    public bool halfRes;
    /// How many screens' worth of pixels the quads of the last frame drawn covered (stretched quads counted as
    /// square); what decides whether the half-size drawing pays for laying its picture over the scene.
    public float screenCover { get; private set; }
    /// The random source for spins; replace it to make a system repeatable.
    public Random random = Random.Shared;

    Particle[] ps = Array.Empty<Particle>();
    int count;
    int max = 1000;
    bool playing = true;

    public int maxParticles
    {
        get => max;
        set
        {
            max = Math.Max(0, value);
            if (count > max) count = max;
            if (ps.Length > max) Array.Resize(ref ps, max);
        }
    }

    public int particleCount => count;
    public bool isPlaying => playing;

    public void Play() => playing = true;

    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// One particle; dropped when the system is full or the values are not finite.
    public void Emit(in EmitParams e)
    {
        if (count >= max) return;
        if (ps.Length < max) Array.Resize(ref ps, max);
        Particle p;
        p.position = (e.has & EmitParams.POS) != 0 ? e.pos : (node != null ? node.Position : Vector3.Zero);
        p.velocity = (e.has & EmitParams.VEL) != 0 ? e.vel : Vector3.Zero;
        p.startSize = (e.has & EmitParams.SIZE) != 0 ? e.size3 : new Vector3(startSize);
        p.rotation = (e.has & EmitParams.ROT) != 0 ? e.rot3 : Vector3.Zero;
        p.angularVelocity = (e.has & EmitParams.SPIN) != 0 ? e.spin3 : RandomSpin();
        p.startColor = (e.has & EmitParams.COL) != 0 ? e.col : startColor;
        p.startLifetime = (e.has & EmitParams.LIFE) != 0 ? e.life : startLifetime;
        p.remainingLifetime = p.startLifetime;
        if (!(p.startLifetime > 0) || !Mathx.Finite(p.position) || !Mathx.Finite(p.velocity)) return;
        if (count == 0) ResetBounds();
        ps[count++] = p;
        Grow(p);
    }

    /// count particles with the start values at the system's own position.
    public void Emit(int n)
    {
        var e = new EmitParams();
        for (int i = 0; i < n; i++) Emit(e);
    }

    Vector3 RandomSpin()
    {
        if (spinMin == spinMax) return spinMin;
        return new Vector3(
            spinMin.X + (spinMax.X - spinMin.X) * random.NextSingle(),
            spinMin.Y + (spinMax.Y - spinMin.Y) * random.NextSingle(),
            spinMin.Z + (spinMax.Z - spinMin.Z) * random.NextSingle());
    }

    /// Copies the live particles into buf (as many as fit) and returns how many it copied.
    public int GetParticles(Particle[] buf)
    {
        if (buf == null) return 0;
        int n = Math.Min(count, buf.Length);
        Array.Copy(ps, buf, n);
        return n;
    }

    /// Replaces the live particles with the first n of buf; those with no lifetime left are dropped.
    public void SetParticles(Particle[] buf, int n)
    {
        if (buf == null) n = 0;
        n = Math.Clamp(n, 0, Math.Min(buf?.Length ?? 0, max));
        if (ps.Length < max) Array.Resize(ref ps, max);
        int k = 0;
        ResetBounds();
        for (int i = 0; i < n; i++)
            if (buf[i].remainingLifetime > 0) { ps[k++] = buf[i]; Grow(buf[i]); }
        count = k;
    }

    public override void Update()
    {
        if (playing) Simulate(Time.deltaTime);
    }

    /// Ages, accelerates and moves every live particle by dt seconds; a step of 0 changes nothing.
    public void Simulate(float dt)
    {
        if (!(dt > 0) || count == 0) return;
        float gy = node?.Scene?.Physics != null ? node.Scene.Physics.gravity.Y : GRAVITY;
        if (!float.IsFinite(gy)) gy = GRAVITY;
        float dv = gy * gravityModifier * dt;
        bool limit = speedLimit > 0 && dampen > 0;
        ResetBounds();
        float keep = limit ? MathF.Pow(1 - Math.Clamp(dampen, 0, 1), dt * 60) : 1;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref ps[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0)
            {
                ps[i] = ps[--count];
                i--;
                continue;
            }
            p.velocity.Y += dv;
            if (limit)
            {
                float sp = p.velocity.Length();
                if (sp > speedLimit) p.velocity *= (speedLimit + (sp - speedLimit) * keep) / sp;
            }
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            Grow(p);
        }
    }

    // Bounds of the live particles, kept up as they move: for culling and for sorting against other blended things.
    Vector3 bmin, bmax;
    float bsize, bspeed2;

    /// The middle of the live particles (the system's position when it has none).
    public Vector3 SortPoint => count > 0 ? (bmin + bmax) * 0.5f : (node != null ? node.Position : Vector3.Zero);

    void ResetBounds()
    {
        bmin = new Vector3(float.MaxValue);
        bmax = new Vector3(float.MinValue);
        bsize = bspeed2 = 0;
    }

    void Grow(in Particle p)
    {
        bmin = Vector3.Min(bmin, p.position);
        bmax = Vector3.Max(bmax, p.position);
        float s = MathF.Max(p.startSize.X, MathF.Max(p.startSize.Y, p.startSize.Z));
        if (s > bsize) bsize = s;
        float v = p.velocity.LengthSquared();
        if (v > bspeed2) bspeed2 = v;
    }

    /// Size of a live particle now, per axis.
    public Vector3 CurrentSize(in Particle p) =>
        sizeOverLifetime == null ? p.startSize : p.startSize * sizeOverLifetime.Evaluate(p.AgeFraction);

    /// Colour of a live particle now.
    public Vector4 CurrentColor(in Particle p) =>
        colorOverLifetime == null ? p.startColor : p.startColor * colorOverLifetime.Evaluate(p.AgeFraction);
}
