using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The burst operations: each places its particles with its own positions, speeds, sizes and lives.
public sealed partial class Fx
{
    /// Drops and spray on the sea-level plane under p (its height is ignored), and the expanding ring.
    public void Splash(Vector3 p, float power)
    {
        int n = Count(22 + 14 * power);
        for (int i = 0; i < n; i++)
        {
            float a = 6.283f * R(), r = R();
            float c = MathF.Cos(a), s = MathF.Sin(a);
            float sp = 0.4f + 1.2f * r;
            Put(drops, new Vector3(p.X, 0, p.Z) + new Vector3(c, 0, s) * (0.15f + 0.3f * r),
                0.9f * new Vector3(c * sp, 1.2f + 0.95f * power * R(), s * sp), 0.05f + 0.12f * R(), 0.5f + 0.6f * R());
        }
        for (int i = 0; i < 10; i++)
        {
            float a = 6.283f * R();
            float c = MathF.Cos(a), s = MathF.Sin(a);
            Put(mist, new Vector3(p.X + 0.3f * c, 0.03f, p.Z + 0.3f * s),
                new Vector3(0.7f * c, 0.8f + 0.25f * power * R(), 0.7f * s), 0.3f + 0.3f * R(), 0.35f + 0.25f * R());
        }
        if (ring != null)
        {
            ring.Position = new Vector3(p.X, 0.03f, p.Z);
            ringT = 0;
            ring.SetActive(true);
            ShowRing();
        }
    }

    /// trunc(amt) bubbles, and one more with the chance of amt's fraction.
    public void Bubbles(Vector3 p, float amt, float spread)
    {
        int n = Count(amt);
        float frac = amt - n;
        if (frac > 0 && R() < frac) n++;
        for (int i = 0; i < n; i++)
            Put(bub, p + InSphere() * spread, UP * (0.6f + 0.9f * R()) + InSphere() * 0.3f, 0.04f + 0.1f * R(), 1.4f + 1.2f * R());
    }

    /// A ball of bubbles thrown outwards.
    public void Burst(Vector3 p, int n, float speed, float size = 1)
    {
        for (int i = 0; i < n; i++)
        {
            var d = OnSphere();
            Put(bub, p + d * 0.2f * size, d * speed * (0.4f + 0.8f * R()) + UP * 0.8f, (0.06f + 0.16f * R()) * size, 1 + 1.2f * R());
        }
    }

    /// Hot stone in water: a fizz of bubbles and a few steam puffs.
    public void Steam(Vector3 p)
    {
        Bubbles(p, 40, 0.3f);
        for (int i = 0; i < 9; i++)
            Put(steamP, p + InSphere() * 0.25f, UP * (0.5f + 0.5f * R()) + InSphere() * 0.25f, 0.36f + 0.26f * R(), 1.4f + 0.7f * R());
    }

    public void Sparks(Vector3 p, int n, Vector3 dir)
    {
        var d = Dir(dir);
        for (int i = 0; i < n; i++)
            Put(sparkP, p + InSphere() * 0.05f, d * Range(1.5f, 5) + InSphere() * 3.4f + UP * 1.6f, 0.02f + 0.025f * R(), 0.25f + 0.35f * R());
    }

    /// A white flash of streaks, then bubbles in water or sparks on land.
    public void Hit(Vector3 p, Vector3 dir, bool water)
    {
        var d = Dir(dir);
        for (int i = 0; i < 14; i++)
            Put(hitP, p, d * 2 + OnSphere() * 3.5f, 0.07f + 0.06f * R(), 0.18f + 0.15f * R());
        if (water) Burst(p, 18, 2.2f, 0.9f);
        else Sparks(p, 10, dir);
    }

    /// Spray thrown to both sides behind a moving boat.
    public void Wake(Vector3 stern, Node b, float speed) => Wake(stern, b != null ? b.Forward : Vector3.Zero, speed);

    /// The same with the boat's forward given directly; a forward with no horizontal part throws straight up.
    public void Wake(Vector3 stern, Vector3 forward, float speed)
    {
        float k = 0.4f * speed;
        if (!(k >= 0)) return;
        int n = Math.Min(Count(k), 5) + 1;
        var f = Dir(new Vector3(forward.X, 0, forward.Z));
        var c = Vector3.Cross(UP, f);
        for (int i = 0; i < n; i++)
        {
            float t = (i & 1) == 0 ? 1 : -1;
            Put(drops, new Vector3(stern.X, 0.02f, stern.Z) + c * t * Range(0.3f, 0.8f),
                c * t * Range(0.6f, 2.2f) - f * Range(0.5f, 2) + UP * Range(1.2f, 2.4f + 0.1f * speed),
                0.05f + 0.1f * R(), 0.5f + 0.5f * R());
        }
    }

    /// Called every frame by a smoking thing: about 40 * amt puffs a second; none while time stands still.
    public void Smoke(Vector3 p, float amt, float dt)
    {
        if (!(dt > 0) || !(R() <= 40 * dt * amt)) return;
        var e = new EmitParams
        {
            position = p + InSphere() * 0.08f,
            velocity = UP * (0.6f + 0.6f * R()) + InSphere() * 0.2f,
            startSize = 0.38f + 0.3f * R(),
            rotation = R() * 360,
            startLifetime = 1.3f + 0.6f * R(),
        };
        smokeP.Emit(e);
    }

    /// A dust puff on sand.
    public void Puff(Vector3 p, float power)
    {
        int n = Count(6 + 4 * power);
        for (int i = 0; i < n; i++)
        {
            float a = 6.283f * R(), r = 0.1f + 0.2f * R();
            float c = MathF.Cos(a), s = MathF.Sin(a);
            float sp = 0.4f + 0.5f * power * R();
            Put(sandP, p + new Vector3(r * c, 0.05f, r * s), new Vector3(sp * c, 0.2f + 0.4f * R(), sp * s), 0.25f + 0.3f * R(), 0.8f + 0.6f * R());
        }
    }

    /// Wood or crystal chips; under water they fly slower and linger.
    public void Chips(Vector3 p, Vector3 dir, int n, bool crystal)
    {
        var ps = crystal ? chipsC : chipsW;
        var size = chipSize[ps];
        bool wet = p.Y < SurfaceY(p);
        float k = wet ? 0.3f : 1;
        var d = Dir(dir);
        for (int i = 0; i < n; i++)
        {
            var e = new EmitParams
            {
                position = p + InSphere() * 0.1f,
                velocity = k * (d * Range(1.5f, 4) + InSphere() * 2.2f + UP * 2),
                startSize3D = size * (0.6f + 0.8f * R()),
                rotation3D = InSphere() * 180,
                startLifetime = wet ? 1.6f : 0.7f + 0.5f * R(),
            };
            ps.Emit(e);
        }
    }

    public void Leaves(Vector3 p, int n, float spread)
    {
        var size = chipSize[leafP];
        for (int i = 0; i < n; i++)
        {
            var e = new EmitParams
            {
                position = p + InSphere() * spread,
                velocity = InSphere() * 1.2f + UP * 0.5f,
                startSize3D = size * (0.7f + 0.7f * R()),
                rotation3D = InSphere() * 180,
                startLifetime = 2.2f + 1.6f * R(),
            };
            leafP.Emit(e);
        }
    }

    public void Hearts(Vector3 p, int n)
    {
        for (int i = 0; i < n; i++)
            Put(heartP, p + InSphere() * 0.3f, UP * Range(0.6f, 1.4f) + InSphere() * 0.4f, 0.12f + 0.08f * R(), 1.1f);
    }

    public void Drip(Vector3 p) => Put(drops, p + InSphere() * 0.22f, -UP * 0.4f, 0.03f + 0.03f * R(), 0.5f);

    /// Called every frame by a glittering thing: about 6 glints a second; none while time stands still.
    public void Glint(Vector3 p, float dt)
    {
        if (!(dt > 0) || !(R() <= 6 * dt)) return;
        Put(glint, p + InSphere() * 0.5f, UP * 0.3f, 0.08f + 0.06f * R(), 0.6f);
    }

    /// Sixteen coloured glints flung out at once.
    public void Pop(Vector3 p, Vector4 c)
    {
        for (int i = 0; i < 16; i++)
        {
            var e = new EmitParams { position = p, velocity = OnSphere() * 2.5f + UP * 1.5f, startSize = 0.09f, startLifetime = 0.5f, startColor = c };
            glint.Emit(e);
        }
    }

    // Integer part of a particle count; nothing for negative or broken amounts.
    static int Count(float x) => x >= 1 ? (int)MathF.Min(x, 100000) : 0;
}
