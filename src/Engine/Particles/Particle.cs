using System.Numerics;

namespace Tideholm.Engine;

/// One live particle, in world space. Read and written back through GetParticles / SetParticles.
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    /// Size at birth per axis; billboards use x.
    public Vector3 startSize;
    /// Euler angles in radians (x, then y, then z as for meshes); billboards spin by z.
    public Vector3 rotation;
    /// Radians per second per axis.
    public Vector3 angularVelocity;
    public Vector4 startColor;
    /// Seconds left; a particle written back with 0 or less is gone.
    public float remainingLifetime;
    public float startLifetime;

    /// Age as a fraction of the whole life: 0 at birth, 1 at death.
    public readonly float AgeFraction =>
        startLifetime > 1e-6f ? Math.Clamp(1f - remainingLifetime / startLifetime, 0f, 1f) : 1f;
}

/// What one Emit call sets; anything not set takes the system's start value.
public struct EmitParams
{
    internal Vector3 pos, vel, size3, rot3, spin3;
    internal Vector4 col;
    internal float life;
    internal byte has;

    internal const byte POS = 1, VEL = 2, SIZE = 4, ROT = 8, SPIN = 16, COL = 32, LIFE = 64;

    public Vector3 position { readonly get => pos; set { pos = value; has |= POS; } }
    public Vector3 velocity { readonly get => vel; set { vel = value; has |= VEL; } }
    /// Uniform size.
    public float startSize { readonly get => size3.X; set { size3 = new Vector3(value); has |= SIZE; } }
    /// Size per axis (mesh particles).
    public Vector3 startSize3D { readonly get => size3; set { size3 = value; has |= SIZE; } }
    /// In-plane rotation of a billboard, in degrees.
    public float rotation { readonly get => rot3.Z * Mathx.Rad; set { rot3 = new Vector3(0, 0, value * Mathx.Deg); has |= ROT; } }
    /// Rotation per axis in degrees (mesh particles).
    public Vector3 rotation3D { readonly get => rot3 * Mathx.Rad; set { rot3 = value * Mathx.Deg; has |= ROT; } }
    /// Spin per axis in radians per second; without it the system's random spin range applies.
    public Vector3 angularVelocity3D { readonly get => spin3; set { spin3 = value; has |= SPIN; } }
    public Vector4 startColor { readonly get => col; set { col = value; has |= COL; } }
    public float startLifetime { readonly get => life; set { life = value; has |= LIFE; } }
}
