using System.Numerics;

namespace Tideholm.Engine;

/// Small math helpers shared by engine and game.
public static class Mathx
{
    public const float Deg = MathF.PI / 180f;
    public const float Rad = 180f / MathF.PI;

    public static float Clamp01(float x) => x < 0 ? 0 : x > 1 ? 1 : x;
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;

    /// Euler angles in degrees to a rotation: roll about z first, then pitch about x, then yaw about y.
    public static Quaternion Euler(Vector3 deg) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * Deg)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * Deg)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * Deg);

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// Rotation that turns +z to look along dir with +y up (identity for a zero direction).
    public static Quaternion LookRotation(Vector3 dir, Vector3 up)
    {
        if (dir.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(dir);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// Normalised vector, or zero when it is too short to have a direction.
    public static Vector3 SafeNorm(Vector3 v, float eps = 1e-5f)
    {
        float l = v.Length();
        return l > eps ? v / l : Vector3.Zero;
    }

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// Frame-rate independent smoothing fraction 1 - e^(-k dt).
    public static float Damp(float k, float dt) => 1f - MathF.Exp(-k * dt);
}
