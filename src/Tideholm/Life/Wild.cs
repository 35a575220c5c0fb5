using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Small helpers the shy and the sea animals share: their chance (from the animals' own source) and a height
/// band whose ceiling wins when the water is too shallow for both bounds.
static class Wild
{
    /// a..b, b excluded.
    public static float R(float a, float b) => a + (b - a) * (float)Life.dice.NextDouble();

    /// A whole number a..b, both included.
    public static int Int(int a, int b) => Life.dice.Next(a, b + 1);

    /// A point in the unit ball.
    public static Vector3 InBall()
    {
        for (int i = 0; i < 16; i++)
        {
            var p = new Vector3(R(-1, 1), R(-1, 1), R(-1, 1));
            if (p.LengthSquared() <= 1) return p;
        }
        return Vector3.Zero;
    }

    /// y held at least `floor` and at most `ceiling`. Where the two cross (water shallower than the animal's
    /// band) the ceiling wins: an animal kept under the surface may brush the floor, but never leaves the sea.
    public static float Band(float y, float floor, float ceiling) => MathF.Min(MathF.Max(y, floor), ceiling);

    /// The smoothing step toward a target velocity.
    public static Vector3 Ease(Vector3 v, Vector3 to, float k, float dt) => v + (to - v) * Mathx.Damp(k, dt);

    /// Unit direction times speed toward `to`, or the raw offset when nearer than `near`.
    public static Vector3 Toward(Vector3 from, Vector3 to, float speed, float near = 0.1f)
    {
        var d = to - from;
        float l = d.Length();
        return l > near ? d / l * speed : d;
    }

    /// Camera under water.
    public static bool Under(G g) => g != null && g.under > 0;

    public static float Flat(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
