using System.Numerics;

namespace Tideholm.Engine;

/// A piecewise-linear curve over 0..1 (a particle's age fraction): flat before the first key and after the last.
public sealed class Curve
{
    readonly float[] ts, vs;

    /// Keys as (t, value) pairs in increasing t.
    public Curve(params (float t, float v)[] keys)
    {
        if (keys == null || keys.Length == 0) keys = new[] { (0f, 1f) };
        ts = new float[keys.Length];
        vs = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++) { ts[i] = keys[i].t; vs[i] = keys[i].v; Max = MathF.Max(Max, MathF.Abs(vs[i])); }
    }

    /// The largest magnitude the curve reaches (a line between keys peaks at a key).
    public readonly float Max;

    /// A straight line from a at birth to b at death.
    public static Curve Line(float a, float b) => new((0, a), (1, b));

    public float Evaluate(float t) => Eval(ts, vs, t);

    internal static float Eval(float[] ts, float[] vs, float t)
    {
        int n = ts.Length;
        if (!(t > ts[0])) return vs[0];
        if (t >= ts[n - 1]) return vs[n - 1];
        for (int i = 1; i < n; i++)
        {
            if (t > ts[i]) continue;
            float span = ts[i] - ts[i - 1];
            float k = span > 1e-6f ? (t - ts[i - 1]) / span : 1;
            return vs[i - 1] + (vs[i] - vs[i - 1]) * k;
        }
        return vs[n - 1];
    }
}

/// Colour over 0..1 with separate colour keys and alpha keys, each interpolated linearly.
public sealed class Gradient
{
    readonly float[] ct, r, g, b;
    readonly float[] at, a;

    public Gradient((float t, Vector3 rgb)[] colors, (float t, float a)[] alphas)
    {
        if (colors == null || colors.Length == 0) colors = new[] { (0f, Vector3.One) };
        if (alphas == null || alphas.Length == 0) alphas = new[] { (0f, 1f) };
        ct = new float[colors.Length]; r = new float[colors.Length]; g = new float[colors.Length]; b = new float[colors.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            ct[i] = colors[i].t; r[i] = colors[i].rgb.X; g[i] = colors[i].rgb.Y; b[i] = colors[i].rgb.Z;
        }
        at = new float[alphas.Length]; a = new float[alphas.Length];
        for (int i = 0; i < alphas.Length; i++) { at[i] = alphas[i].t; a[i] = alphas[i].a; }
    }

    /// From colour c0 to c1 (alpha included) across the whole life.
    public static Gradient Line(Vector4 c0, Vector4 c1) =>
        new(new[] { (0f, new Vector3(c0.X, c0.Y, c0.Z)), (1f, new Vector3(c1.X, c1.Y, c1.Z)) }, new[] { (0f, c0.W), (1f, c1.W) });

    public Vector4 Evaluate(float t) =>
        new(Curve.Eval(ct, r, t), Curve.Eval(ct, g, t), Curve.Eval(ct, b, t), Curve.Eval(at, a, t));
}
