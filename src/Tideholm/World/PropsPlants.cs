using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

// Land plants: palms, bushes, ferns and flowers.
public static partial class Props
{
    static readonly Vector3 UP = Vector3.UnitY;

    /// A palm of height h: a leaning, ringed trunk reaching the crown marker "fronds" at (0.8, h, 0), which holds the
    /// coconuts and a swaying child of drooping, comb-edged fronds.
    static List<Piece> Palm(string name, float h)
    {
        var d = new MeshKit.Dice(name);
        int seg = (int)MathF.Round(h / 1.5f);
        Vector3 At(float t) => new(0.8f * (1.6f * t - 0.6f * t * t), h * t, 0);
        float Rad(float t)
        {
            float flare = MathF.Max(0, 1 - t * h / 0.7f);
            return (0.3f - 0.13f * t) * (1 + 0.55f * flare * flare);
        }

        // Stacked rings: each segment narrows towards its top and the next one starts wider, so the trunk shows
        // the scars of old fronds.
        var path = new Vector3[seg * 2];
        var rad = new float[seg * 2];
        for (int i = 0; i < seg; i++)
        {
            float t0 = i / (float)seg, t1 = (i + 1) / (float)seg - 0.055f / h;
            path[2 * i] = At(t0); rad[2 * i] = Rad(t0) * 1.07f;
            path[2 * i + 1] = At(t1); rad[2 * i + 1] = Rad(t1) * 0.9f;
        }
        path[^1] = new Vector3(0.8f, h - 0.05f, 0);
        var trunk = new MeshKit();
        trunk.Tube(path, rad, 6, false, true, (i, j) =>
        {
            float k = i % 2 == 1 ? 0.68f : (i / 2) % 2 == 0 ? 0.97f : 0.88f;
            k *= 0.8f + 0.2f * MathF.Min(1, i / 3f);
            return MeshKit.K(k * (0.95f + 0.05f * ((j * 7 + i) % 3) / 2f));
        }, d.R(0, 1));
        // A dead frond hangs from under the crown.
        var crown = new Vector3(0.8f, h, 0);
        {
            float a = (60 + d.R(-20, 20)) * Mathx.Deg;
            Frond(trunk, crown + new Vector3(0, -0.25f, 0), new Vector3(MathF.Sin(a), 0, MathF.Cos(a)), 1.9f, -50, -85, 0.32f,
                MeshKit.K(0.75f), MeshKit.K(0.6f), true);
        }

        // Crown: a hub over the trunk top and three coconuts, on the marker itself (it carries the crown's renderer).
        var hub = new MeshKit();
        hub.C = MeshKit.K(0.72f);
        hub.Octa(new Vector3(0, -0.06f, 0), new Vector3(0.28f, 0.2f, 0.28f));
        for (int k = 0; k < 3; k++)
        {
            float a = (k * 120 + 35 + d.R(-15, 15)) * Mathx.Deg;
            hub.C = new Vector4(0.55f, 0.52f, 0.5f, 1) * d.R(0.85f, 1f);
            hub.C.W = 1;
            hub.Ico(new Vector3(0.24f * MathF.Cos(a), -0.3f + d.R(-0.05f, 0.05f), 0.24f * MathF.Sin(a)), new Vector3(0.16f, 0.18f, 0.16f),
                MeshKit.Seed(name + k), 0.1f);
        }

        // The fronds' mesh sits 3 m below the crown in its own space: the wind bends by height above the mesh
        // origin, so the crown sways as a whole instead of only the few points above it.
        const float DROP = 3;
        var leaves = new MeshKit { M = Matrix4x4.CreateTranslation(0, DROP, 0) };
        float L = 2.8f + 0.12f * h;
        for (int k = 0; k < 7; k++)
        {
            float a = (k * 51 + d.R(-8, 8)) * Mathx.Deg;
            float shade = d.R(0.86f, 1f);
            Frond(leaves, Vector3.Zero, new Vector3(MathF.Sin(a), 0, MathF.Cos(a)), L * d.R(0.9f, 1.08f), d.R(22, 34), d.R(-58, -44),
                0.55f, MeshKit.K(0.72f * shade), MeshKit.K(1f * shade));
        }
        for (int k = 0; k < 3; k++)
        {
            float a = (k * 120 + 25 + d.R(-10, 10)) * Mathx.Deg;
            Frond(leaves, new Vector3(0, 0.05f, 0), new Vector3(MathF.Sin(a), 0, MathF.Cos(a)), L * 0.6f, 48, 4, 0.4f,
                MeshKit.K(0.85f), MeshKit.K(1f));
        }

        var fronds = new Piece("fronds", hub.Done("palm crown"), "trunk") { pos = crown };
        fronds.Add(new Piece("leaves", leaves.Done(name + " fronds"), "leaf") { pos = new Vector3(0, -DROP, 0) });
        var stem = new Piece("stem", null, null, Solid.Caps(Vector3.Zero, 0.225f, h))
        {
            pos = new Vector3(0.35f, h / 2, 0), rot = MeshKit.Rot(0, 0, -5),
        };
        return new List<Piece> { Part("trunk", trunk, "trunk"), stem, fronds };
    }

    /// One frond from `o` along the horizontal `dir`: its spine rises at e0 degrees and bends down to e1 at the tip;
    /// leaflets of width w (widest a third of the way out) point forwards along both sides.
    static void Frond(MeshKit k, Vector3 o, Vector3 dir, float len, float e0, float e1, float w, Vector4 c0, Vector4 c1,
        bool bothSides = false)
    {
        const int N = 8;
        Span<Vector3> s = stackalloc Vector3[N + 1];
        s[0] = o;
        for (int i = 0; i < N; i++)
        {
            float e = Mathx.Lerp(e0, e1, (i + 0.5f) / N) * Mathx.Deg;
            s[i + 1] = s[i] + len / N * (MathF.Cos(e) * dir + MathF.Sin(e) * UP);
        }
        var side = Vector3.Normalize(Vector3.Cross(dir, UP));
        for (int i = 0; i < N; i++)
        {
            float t = (i + 0.5f) / N;
            float ww = w * MathF.Sin(MathF.PI * MathF.Pow(t, 0.6f)) + 0.04f;
            var fwd = s[i + 1] - s[i];
            var up = Vector3.Normalize(Vector3.Cross(side, fwd));
            var ca = Mathx.Lerp(c0, c1, i / (float)N);
            var cb = Mathx.Lerp(c0, c1, (i + 1f) / N);
            for (int sgn = -1; sgn <= 1; sgn += 2)
            {
                var tip = s[i] + fwd * 1.55f + sgn * side * ww - up * ww * 0.45f;
                var ct = cb * (sgn < 0 ? 1f : 0.9f);
                ct.W = 1;
                k.Tri(s[i], s[i + 1], tip, ca, cb, ct);
                if (bothSides) k.Tri(s[i], tip, s[i + 1], ca, ct, cb);
            }
        }
    }

    /// A bush: leafy lumps clustered on the ground with leaves sticking out; the second kind is rounder and flowers.
    static List<Piece> Bush(string name, bool flowers)
    {
        var d = new MeshKit.Dice(name);
        var k = new MeshKit();
        Vector4 Shade(Vector3 mid, Vector3 n, Vector3 c)
        {
            float y = mid.Y + c.Y;
            float v = 0.6f + 0.34f * Math.Clamp(y / 1.25f, 0, 1) + 0.08f * n.Y + d.R(-0.04f, 0.04f);
            return MeshKit.K(v);
        }
        var lumps = new List<(Vector3 c, Vector3 r)>();
        if (!flowers)
        {
            lumps.Add((new Vector3(0, 0.62f, 0), new Vector3(0.6f, 0.55f, 0.6f)));
            for (int i = 0; i < 5; i++)
            {
                float a = (i * 72 + d.R(-15, 15)) * Mathx.Deg;
                float r = d.R(0.4f, 0.5f);
                lumps.Add((new Vector3(0.52f * MathF.Cos(a), 0.38f + d.R(0, 0.1f), 0.52f * MathF.Sin(a)), new Vector3(r, r * 0.85f, r)));
            }
            lumps.Add((new Vector3(0.18f, 0.98f, -0.12f), new Vector3(0.34f, 0.3f, 0.34f)));
        }
        else
        {
            lumps.Add((new Vector3(0, 0.68f, 0), new Vector3(0.7f, 0.6f, 0.7f)));
            for (int i = 0; i < 4; i++)
            {
                float a = (i * 90 + 40 + d.R(-12, 12)) * Mathx.Deg;
                lumps.Add((new Vector3(0.45f * MathF.Cos(a), 0.36f, 0.45f * MathF.Sin(a)), new Vector3(0.46f, 0.38f, 0.46f)));
            }
        }
        for (int i = 0; i < lumps.Count; i++)
        {
            var (c, r) = lumps[i];
            k.Ico(c, r, MeshKit.Seed(name + i), 0.22f, (m, n) => Shade(m, n, c), MeshKit.Rot(d.R(0, 40), d.R(0, 360), 0));
        }
        // Leaves cover the lumps, pointing away from the bush's middle, so it reads as foliage, not as stones.
        for (int i = 0; i < 34; i++)
        {
            var (c, r) = lumps[i % lumps.Count];
            float a = d.R(0, MathF.Tau), e = d.R(-0.1f, 1.3f);
            var n = new Vector3(MathF.Cos(e) * MathF.Cos(a), MathF.Sin(e), MathF.Cos(e) * MathF.Sin(a));
            var b = c + new Vector3(n.X * r.X, n.Y * r.Y, n.Z * r.Z) * 0.8f;
            if (b.Y < 0.12f) continue;
            var dir = Vector3.Normalize(n + new Vector3(0, 0.5f, 0) + Vector3.Normalize(new Vector3(b.X, 0, b.Z) + new Vector3(0.01f, 0, 0)) * 0.4f);
            float v = 0.68f + 0.3f * Math.Clamp(b.Y / 1.3f, 0, 1);
            Leaf(k, b, dir, d.R(0.3f, 0.42f), d.R(0.15f, 0.2f), MeshKit.K(v * 0.85f), MeshKit.K(MathF.Min(1, v + 0.12f)));
        }
        var list = new List<Piece> { Part("leaves", k, "bush") };
        if (flowers)
        {
            var f = new MeshKit();
            for (int i = 0; i < 8; i++)
            {
                var (c, r) = lumps[i % lumps.Count];
                float a = (i * 137.5f) * Mathx.Deg, e = (10 + (i * 23) % 60) * Mathx.Deg;
                var n = new Vector3(MathF.Cos(e) * MathF.Cos(a), MathF.Sin(e), MathF.Cos(e) * MathF.Sin(a));
                Blossom(f, c + n * r * 0.98f, n, 0.11f, d);
            }
            list.Add(Part("blooms", f, "flow"));
        }
        return list;
    }

    /// A pointed leaf from b along dir, folded a little along its middle.
    static void Leaf(MeshKit k, Vector3 b, Vector3 dir, float len, float w, Vector4 c0, Vector4 c1)
    {
        var side = Vector3.Cross(dir, UP);
        side = side.LengthSquared() < 1e-4f ? Vector3.UnitX : Vector3.Normalize(side);
        var up = Vector3.Normalize(Vector3.Cross(side, dir));
        var tip = b + dir * len;
        var mid = b + dir * len * 0.45f;
        var l = mid + side * w * 0.5f - up * w * 0.2f;
        var r = mid - side * w * 0.5f - up * w * 0.2f;
        k.Tri(b, l, tip, c0, c1, c1);
        k.Tri(b, tip, r, c0, c1, c1);
    }

    /// Five petals round a point, facing along n.
    static void Blossom(MeshKit k, Vector3 c, Vector3 n, float r, MeshKit.Dice d)
    {
        var a = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? UP : Vector3.UnitX));
        var b = Vector3.Cross(n, a);
        float ph = d.R(0, MathF.Tau);
        for (int i = 0; i < 5; i++)
        {
            float a0 = ph + MathF.Tau * i / 5, a1 = a0 + MathF.Tau / 10, a2 = a0 + MathF.Tau / 5;
            var p0 = c + r * 0.35f * (MathF.Cos(a0) * a + MathF.Sin(a0) * b);
            var p1 = c + r * (MathF.Cos(a1) * a + MathF.Sin(a1) * b) + n * r * 0.15f;
            var p2 = c + r * 0.35f * (MathF.Cos(a2) * a + MathF.Sin(a2) * b);
            k.Tri(c + n * r * 0.1f, p0, p1, MeshKit.K(0.75f), MeshKit.K(0.95f), MeshKit.K(1));
            k.Tri(c + n * r * 0.1f, p1, p2, MeshKit.K(0.75f), MeshKit.K(1), MeshKit.K(0.9f));
        }
    }

    /// A fern: a rosette of arching fronds with leaflets along both sides.
    static List<Piece> Fern(string name)
    {
        var d = new MeshKit.Dice(name);
        var k = new MeshKit();
        for (int f = 0; f < 9; f++)
        {
            float a = (f * 40 + d.R(-10, 10)) * Mathx.Deg;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            float len = d.R(0.95f, 1.15f), e0 = d.R(72, 84), e1 = d.R(-20, -5);
            const int N = 6;
            var s = new Vector3[N + 1];
            s[0] = dir * 0.05f + new Vector3(0, 0.03f, 0);
            for (int i = 0; i < N; i++)
            {
                float e = Mathx.Lerp(e0, e1, (i + 0.5f) / N) * Mathx.Deg;
                s[i + 1] = s[i] + len / N * (MathF.Cos(e) * dir + MathF.Sin(e) * UP);
            }
            var side = Vector3.Normalize(Vector3.Cross(dir, UP));
            float shade = d.R(0.85f, 1f);
            for (int i = 1; i < N; i++)
            {
                float t = i / (float)N;
                float w = 0.2f * (1 - t) + 0.05f;
                var fwd = s[i + 1] - s[i];
                var ca = MeshKit.K((0.62f + 0.3f * t) * shade);
                var cb = MeshKit.K((0.7f + 0.3f * t) * shade);
                for (int sgn = -1; sgn <= 1; sgn += 2)
                    k.Tri(s[i], s[i + 1], s[i] + fwd * 1.2f + sgn * side * w - UP * 0.04f, ca, cb, cb);
            }
            k.Tri(s[0] - side * 0.015f, s[0] + side * 0.015f, s[1], MeshKit.K(0.5f), MeshKit.K(0.5f), MeshKit.K(0.6f));
        }
        return new List<Piece> { Part("fronds", k, "fern") };
    }

    /// A clump of long leaves with flowers on thin stems.
    static List<Piece> Flowers(string name)
    {
        var d = new MeshKit.Dice(name);
        var green = new MeshKit();
        var petals = new MeshKit();
        var hearts = new MeshKit();
        for (int i = 0; i < 6; i++)
        {
            float a = (i * 60 + d.R(-15, 15)) * Mathx.Deg;
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(a), d.R(0.6f, 1.1f), MathF.Sin(a)));
            Leaf(green, new Vector3(0, 0.01f, 0), dir, d.R(0.3f, 0.4f), 0.1f, MeshKit.K(0.6f), MeshKit.K(0.95f));
        }
        for (int i = 0; i < 4; i++)
        {
            float a = (i * 90 + 20 + d.R(-20, 20)) * Mathx.Deg;
            float r = i == 0 ? 0.02f : d.R(0.1f, 0.2f);
            var head = new Vector3(r * MathF.Cos(a), d.R(0.3f, 0.48f), r * MathF.Sin(a));
            green.C = MeshKit.K(0.8f);
            green.Rod(new Vector3(0, 0, 0), head, 0.018f, 0.012f, 3, false);
            var n = Vector3.Normalize(new Vector3(head.X * 1.5f, 1, head.Z * 1.5f));
            Blossom(petals, head, n, 0.1f, d);
            hearts.C = MeshKit.K(1);
            var b0 = head + n * 0.035f;
            var u = Vector3.Normalize(Vector3.Cross(n, Vector3.UnitX));
            var v = Vector3.Cross(n, u);
            for (int j = 0; j < 3; j++)
            {
                float a0 = MathF.Tau * j / 3, a1 = MathF.Tau * (j + 1) / 3;
                hearts.TriOut(b0, head + 0.03f * (MathF.Cos(a0) * u + MathF.Sin(a0) * v), head + 0.03f * (MathF.Cos(a1) * u + MathF.Sin(a1) * v), n);
            }
        }
        return new List<Piece> { Part("leaves", green, "fern"), Part("petals", petals, "flow"), Part("hearts", hearts, "straw") };
    }
}
