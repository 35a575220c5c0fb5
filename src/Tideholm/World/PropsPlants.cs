using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

// Land plants: palms, bushes, ferns and flowers.
public static partial class Props
{
    static readonly Vector3 UP = Vector3.UnitY;

    /// Where a palm's parts hand over to their coarser meshes (metres from the camera to the part's bounds).
    internal static readonly float[] PALM_LOD = { 35, 62 };

    /// A palm of height h: a leaning, ringed trunk reaching the crown marker "fronds" at (0.8, h, 0), which holds the
    /// coconuts and a swaying child of drooping, comb-edged fronds. Trunk, crown and fronds each carry two coarser
    /// meshes for the distance, grown from the same random draws so they keep the fine one's shape and place.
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
        var top = new Vector3(0.8f, h - 0.05f, 0);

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
        path[^1] = top;
        float phase = d.R(0, 1);
        var trunk = new MeshKit();
        trunk.Tube(path, rad, 6, false, true, (i, j) =>
        {
            float k = i % 2 == 1 ? 0.68f : (i / 2) % 2 == 0 ? 0.97f : 0.88f;
            k *= 0.8f + 0.2f * MathF.Min(1, i / 3f);
            return MeshKit.K(k * (0.95f + 0.05f * ((j * 7 + i) % 3) / 2f));
        }, phase);
        // Far off the scars are too thin to see: one plain ring per segment, still banded light and dark.
        var trunk1 = new MeshKit();
        CoarseTrunk(trunk1, seg, 1, 5, At, Rad, top, phase);
        // The farthest is all the forest seen from the sea: three sides, a ring every third segment.
        var trunk2 = new MeshKit();
        CoarseTrunk(trunk2, seg, 3, 3, At, Rad, top, phase);

        // A dead frond hangs from under the crown.
        var crown = new Vector3(0.8f, h, 0);
        {
            float a = (60 + d.R(-20, 20)) * Mathx.Deg;
            var o = crown + new Vector3(0, -0.25f, 0);
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            Frond(trunk, o, dir, 1.9f, -50, -85, 0.32f, MeshKit.K(0.75f), MeshKit.K(0.6f), true);
            Frond(trunk1, o, dir, 1.9f, -50, -85, 0.32f, MeshKit.K(0.75f), MeshKit.K(0.6f), true, 2);
        }

        // Crown: a hub over the trunk top and three coconuts, on the marker itself (it carries the crown's renderer).
        // The coarse crowns have plainer nuts, then only the hub in the nuts' and hub's mean colour.
        var hub = new MeshKit();
        var hub1 = new MeshKit();
        var hub2 = new MeshKit();
        hub.C = hub1.C = MeshKit.K(0.72f);
        var hubAt = new Vector3(0, -0.06f, 0);
        var hubR = new Vector3(0.28f, 0.2f, 0.28f);
        hub.Octa(hubAt, hubR);
        hub1.Octa(hubAt, hubR);
        var nuts = Vector4.Zero;
        for (int k = 0; k < 3; k++)
        {
            float a = (k * 120 + 35 + d.R(-15, 15)) * Mathx.Deg;
            var c = new Vector4(0.55f, 0.52f, 0.5f, 1) * d.R(0.85f, 1f);
            c.W = 1;
            var at = new Vector3(0.24f * MathF.Cos(a), -0.3f + d.R(-0.05f, 0.05f), 0.24f * MathF.Sin(a));
            hub.C = hub1.C = c;
            hub.Ico(at, new Vector3(0.16f, 0.18f, 0.16f), MeshKit.Seed(name + k), 0.1f);
            hub1.Octa(at, new Vector3(0.16f, 0.18f, 0.16f));
            nuts += c / 3;
        }
        hub2.C = Vector4.Lerp(MeshKit.K(0.72f), nuts, 0.6f);
        hub2.Octa(hubAt, hubR);

        // The fronds' mesh sits 3 m below the crown in its own space: the wind bends by height above the mesh
        // origin, so the crown sways as a whole instead of only the few points above it. The coarse fronds share
        // that space and sway alike.
        const float DROP = 3;
        var drop = Matrix4x4.CreateTranslation(0, DROP, 0);
        var leaves = new MeshKit { M = drop };
        var leaves1 = new MeshKit { M = drop };
        var leaves2 = new MeshKit { M = drop };
        float L = 2.8f + 0.12f * h;
        for (int k = 0; k < 7; k++)
        {
            float a = (k * 51 + d.R(-8, 8)) * Mathx.Deg;
            float shade = d.R(0.86f, 1f);
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            float len = L * d.R(0.9f, 1.08f), e0 = d.R(22, 34), e1 = d.R(-58, -44);
            var c0 = MeshKit.K(0.72f * shade);
            var c1 = MeshKit.K(1f * shade);
            Frond(leaves, Vector3.Zero, dir, len, e0, e1, 0.55f, c0, c1);
            Frond(leaves1, Vector3.Zero, dir, len, e0, e1, 0.55f, c0, c1, false, 2);
            FrondCard(leaves2, Vector3.Zero, dir, len, e0, e1, 0.55f, c0, c1);
        }
        for (int k = 0; k < 3; k++)
        {
            float a = (k * 120 + 25 + d.R(-10, 10)) * Mathx.Deg;
            var o = new Vector3(0, 0.05f, 0);
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            Frond(leaves, o, dir, L * 0.6f, 48, 4, 0.4f, MeshKit.K(0.85f), MeshKit.K(1f));
            Frond(leaves1, o, dir, L * 0.6f, 48, 4, 0.4f, MeshKit.K(0.85f), MeshKit.K(1f), false, 2);
            FrondCard(leaves2, o, dir, L * 0.6f, 48, 4, 0.4f, MeshKit.K(0.85f), MeshKit.K(1f));
        }

        var trunkPiece = Part("trunk", trunk, "trunk");
        trunkPiece.lods = new[] { trunk1.Done(name + " trunk lod1"), trunk2.Done(name + " trunk lod2") };
        trunkPiece.lodDist = PALM_LOD;
        var fronds = new Piece("fronds", hub.Done("palm crown"), "trunk")
        {
            pos = crown, lods = new[] { hub1.Done("palm crown lod1"), hub2.Done("palm crown lod2") }, lodDist = PALM_LOD,
        };
        fronds.Add(new Piece("leaves", leaves.Done(name + " fronds"), "leaf")
        {
            pos = new Vector3(0, -DROP, 0), lodDist = PALM_LOD,
            lods = new[] { leaves1.Done(name + " fronds lod1"), leaves2.Done(name + " fronds lod2") },
        });
        var stem = new Piece("stem", null, null, Solid.Caps(Vector3.Zero, 0.225f, h))
        {
            pos = new Vector3(0.35f, h / 2, 0), rot = MeshKit.Rot(0, 0, -5),
        };
        return new List<Piece> { trunkPiece, stem, fronds };
    }

    /// A palm trunk of plain rings, one per `every` segments of the fine trunk, with `sides` corners; light and dark
    /// bands alternate as on the fine trunk, and the foot is darker.
    static void CoarseTrunk(MeshKit k, int seg, int every, int sides, Func<float, Vector3> at, Func<float, float> rad,
        Vector3 top, float phase)
    {
        int n = (seg + every - 1) / every;
        var path = new Vector3[n + 1];
        var r = new float[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float t = Math.Min(1, i * every / (float)seg);
            path[i] = i == n ? top : at(t);
            r[i] = rad(t) * (i == 0 ? 1.07f : 0.98f);
        }
        k.Tube(path, r, sides, false, true, (i, j) =>
        {
            float v = every == 1 ? (i % 2 == 0 ? 0.97f : 0.88f) : 0.92f;
            v *= 0.8f + 0.2f * MathF.Min(1, (i * every * 2 + 1) / 3f);
            return MeshKit.K(v * (0.95f + 0.025f * (j % 3)));
        }, phase);
    }

    /// One frond from `o` along the horizontal `dir`: its spine rises at e0 degrees and bends down to e1 at the tip;
    /// leaflets of width w (widest a third of the way out) point forwards along both sides. `step` > 1 makes a
    /// coarser frond on the same spine, one leaflet pair per `step` of the fine ones (8 pairs in all).
    static void Frond(MeshKit k, Vector3 o, Vector3 dir, float len, float e0, float e1, float w, Vector4 c0, Vector4 c1,
        bool bothSides = false, int step = 1)
    {
        const int N = FROND_N;
        Span<Vector3> s = stackalloc Vector3[N + 1];
        Spine(s, o, dir, len, e0, e1);
        var side = Vector3.Normalize(Vector3.Cross(dir, UP));
        step = Math.Clamp(step, 1, N);
        // Each leaflet reaches as far past its end of the spine as a fine one does, half a fine segment and more.
        float reach = 1 + 0.55f / step;
        for (int i = 0; i < N; i += step)
        {
            int i1 = Math.Min(N, i + step);
            float ww = 0;
            for (int f = i; f < i1; f++) ww += w * MathF.Sin(MathF.PI * MathF.Pow((f + 0.5f) / N, 0.6f)) + 0.04f;
            ww /= i1 - i;
            var fwd = s[i1] - s[i];
            var up = Vector3.Normalize(Vector3.Cross(side, fwd));
            var ca = Mathx.Lerp(c0, c1, i / (float)N);
            var cb = Mathx.Lerp(c0, c1, i1 / (float)N);
            for (int sgn = -1; sgn <= 1; sgn += 2)
            {
                var tip = s[i] + fwd * reach + sgn * side * ww - up * ww * 0.45f;
                var ct = cb * (sgn < 0 ? 1f : 0.9f);
                ct.W = 1;
                k.Tri(s[i], s[i1], tip, ca, cb, ct);
                if (bothSides) k.Tri(s[i], tip, s[i1], ca, ct, cb);
            }
        }
    }

    const int FROND_N = 8;

    /// A frond's spine, FROND_N + 1 points from o: it rises at e0 degrees and bends down to e1 at the tip.
    static void Spine(Span<Vector3> s, Vector3 o, Vector3 dir, float len, float e0, float e1)
    {
        int n = s.Length - 1;
        s[0] = o;
        for (int i = 0; i < n; i++)
        {
            float e = Mathx.Lerp(e0, e1, (i + 0.5f) / n) * Mathx.Deg;
            s[i + 1] = s[i] + len / n * (MathF.Cos(e) * dir + MathF.Sin(e) * UP);
        }
    }

    /// The far frond: a leaf-shaped card over the fine frond's spine, as wide as its leaflets reach on average,
    /// one triangle a side from the base through the broadest point to the tip. Seen from afar (110 m out to the
    /// forest seen from the sea) the comb's gaps close up, and thin leaflets would drop out of the picture instead.
    static void FrondCard(MeshKit k, Vector3 o, Vector3 dir, float len, float e0, float e1, float w, Vector4 c0, Vector4 c1)
    {
        const int N = FROND_N;
        Span<Vector3> s = stackalloc Vector3[N + 1];
        Spine(s, o, dir, len, e0, e1);
        var side = Vector3.Normalize(Vector3.Cross(dir, UP));
        // Widest where the fine leaflets' tips are: a little past half way, since they point forwards.
        var mid = s[N / 2];
        var up = Vector3.Normalize(Vector3.Cross(side, s[N] - o));
        float ww = 0.75f * w + 0.04f;
        // The last fine leaflets reach half a segment past the spine's end.
        var tip = s[N] + (s[N] - s[N - 1]) * 0.5f;
        for (int sgn = -1; sgn <= 1; sgn += 2)
        {
            var edge = mid + sgn * side * ww - up * ww * 0.45f;
            // The card's broad middle stands for leaflets that are darkest where most of their area is, near the spine.
            var ce = Mathx.Lerp(c0, c1, 0.35f) * (sgn < 0 ? 1f : 0.9f);
            ce.W = 1;
            k.Tri(o, tip, edge, c0, c1, ce);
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
        // The lumps are closed and single-sided, so their far halves are culled; only the leaves are sheets.
        // Smaller on screen the leaves thin out, keeping those that reach farthest so the outline stays, and
        // smaller still the lumps take eight faces.
        var coarse = new MeshKit();
        for (int i = 0; i < lumps.Count; i++)
        {
            var (c, r) = lumps[i];
            k.Ico(c, r, MeshKit.Seed(name + i), 0.22f, (m, n) => Shade(m, n, c), MeshKit.Rot(d.R(0, 40), d.R(0, 360), 0));
            coarse.Octa(c, r * new Vector3(1.08f, 0.88f, 1.08f), (m, n) => Shade(m, n, c));
        }
        k.DropHidden();
        coarse.DropHidden();
        // Leaves cover the lumps, pointing away from the bush's middle, so it reads as foliage, not as stones.
        var sprigs = new List<(Vector3 b, Vector3 dir, float len, float w, float v)>();
        for (int i = 0; i < 34; i++)
        {
            var (c, r) = lumps[i % lumps.Count];
            float a = d.R(0, MathF.Tau), e = d.R(-0.1f, 1.3f);
            var n = new Vector3(MathF.Cos(e) * MathF.Cos(a), MathF.Sin(e), MathF.Cos(e) * MathF.Sin(a));
            var b = c + new Vector3(n.X * r.X, n.Y * r.Y, n.Z * r.Z) * 0.8f;
            if (b.Y < 0.12f) continue;
            var dir = Vector3.Normalize(n + new Vector3(0, 0.5f, 0) + Vector3.Normalize(new Vector3(b.X, 0, b.Z) + new Vector3(0.01f, 0, 0)) * 0.4f);
            sprigs.Add((b, dir, d.R(0.3f, 0.42f), d.R(0.15f, 0.2f), 0.68f + 0.3f * Math.Clamp(b.Y / 1.3f, 0, 1)));
        }
        var reach = Outermost(sprigs.ConvertAll(l => l.b + l.dir * l.len));
        var leaves = new MeshKit();
        var midLeaves = new MeshKit();
        var coarseLeaves = new MeshKit();
        for (int i = 0; i < sprigs.Count; i++)
        {
            var (b, dir, len, w, v) = sprigs[i];
            var c0 = MeshKit.K(v * 0.85f);
            var c1 = MeshKit.K(MathF.Min(1, v + 0.12f));
            Leaf(leaves, b, dir, len, w, c0, c1);
            if (i % 2 == 0 || reach.Contains(i)) Leaf(midLeaves, b, dir, len, w * 1.15f, c0, c1);
            if (i % 4 == 0 || reach.Contains(i)) Leaf(coarseLeaves, b, dir, len, w * 1.3f, c0, c1);
        }
        var list = new List<Piece>
        {
            new("lumps", MeshKit.Coarse(k.Done("lumps"), coarse.Done("lumps lo"), BUSH_FEW_PX), "bushc"),
            new("leaves", MeshKit.Coarse(leaves.Done("leaves"), midLeaves.Done("leaves mid"), BUSH_COARSE_PX, coarseLeaves.Done("leaves lo"), BUSH_FEW_PX), "bush"),
        };
        if (flowers)
        {
            var f = new MeshKit();
            var fLo = new MeshKit();
            for (int i = 0; i < 8; i++)
            {
                var (c, r) = lumps[i % lumps.Count];
                float a = (i * 137.5f) * Mathx.Deg, e = (10 + (i * 23) % 60) * Mathx.Deg;
                var n = new Vector3(MathF.Cos(e) * MathF.Cos(a), MathF.Sin(e), MathF.Cos(e) * MathF.Sin(a));
                Blossom(f, c + n * r * 0.98f, n, 0.11f, d);
                Star(fLo, c + n * r * 1.02f, n, 0.13f);
            }
            list.Add(new("blooms", MeshKit.Coarse(f.Done("blooms"), fLo.Done("blooms lo"), BUSH_COARSE_PX), "flow"));
        }
        return list;
    }

    /// Bushes, ferns and flowers take their plain stand-ins below this many pixels across.
    const float BUSH_COARSE_PX = 56, BUSH_FEW_PX = 26, FERN_COARSE_PX = 40;

    /// The indices of the points farthest along each of the six axis directions.
    static HashSet<int> Outermost(List<Vector3> p)
    {
        var keep = new HashSet<int>();
        for (int axis = 0; axis < 3; axis++)
        {
            int lo = 0, hi = 0;
            for (int i = 1; i < p.Count; i++)
            {
                if (p[i][axis] < p[lo][axis]) lo = i;
                if (p[i][axis] > p[hi][axis]) hi = i;
            }
            if (p.Count > 0) { keep.Add(lo); keep.Add(hi); }
        }
        return keep;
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

    /// A flower far off: two crossed petal triangles round c, facing along n.
    static void Star(MeshKit k, Vector3 c, Vector3 n, float r)
    {
        var a = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? UP : Vector3.UnitX));
        var b = Vector3.Cross(n, a);
        for (int i = 0; i < 2; i++)
        {
            float a0 = MathF.PI * i / 3;
            Vector3 P(float t) => c + r * (MathF.Cos(a0 + t) * a + MathF.Sin(a0 + t) * b);
            k.Tri(P(0), P(MathF.Tau / 3), P(2 * MathF.Tau / 3), MeshKit.K(0.75f), MeshKit.K(0.95f), MeshKit.K(0.975f));
        }
    }

    /// A fern: a rosette of arching fronds with leaflets along both sides.
    static List<Piece> Fern(string name)
    {
        var d = new MeshKit.Dice(name);
        var k = new MeshKit();
        // Small on screen each frond is one leaf shape: two sheets, through its middle to its tip.
        var lo = new MeshKit();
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
            // Through the widest leaflets' tips to the last one's, which reaches past the frond's end.
            var mid = s[2] + (s[3] - s[2]) * 1.2f - UP * 0.04f;
            var half = side * (0.2f * (1 - 2f / N) + 0.05f);
            var tip = s[N - 1] + (s[N] - s[N - 1]) * 1.2f - UP * 0.04f;
            var c0 = MeshKit.K(0.62f * shade);
            var c1 = MeshKit.K(0.8f * shade);
            var c2 = MeshKit.K(0.95f * shade);
            lo.Tri(s[0], mid + half, mid - half, c0, c1, c1);
            lo.Tri(mid + half, tip, mid - half, c1, c2, c1);
        }
        return new List<Piece> { new("fronds", MeshKit.Coarse(k.Done("fronds"), lo.Done("fronds lo"), FERN_COARSE_PX), "fern") };
    }

    /// A clump of long leaves with flowers on thin stems.
    static List<Piece> Flowers(string name)
    {
        var d = new MeshKit.Dice(name);
        var green = new MeshKit();
        var petals = new MeshKit();
        var hearts = new MeshKit();
        // Small on screen: each stem one sliver, each flower a star of two petal triangles.
        var greenLo = new MeshKit();
        var petalsLo = new MeshKit();
        var heartsLo = new MeshKit();
        for (int i = 0; i < 6; i++)
        {
            float a = (i * 60 + d.R(-15, 15)) * Mathx.Deg;
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(a), d.R(0.6f, 1.1f), MathF.Sin(a)));
            float len = d.R(0.3f, 0.4f);
            Leaf(green, new Vector3(0, 0.01f, 0), dir, len, 0.1f, MeshKit.K(0.6f), MeshKit.K(0.95f));
            Leaf(greenLo, new Vector3(0, 0.01f, 0), dir, len, 0.1f, MeshKit.K(0.6f), MeshKit.K(0.95f));
        }
        for (int i = 0; i < 4; i++)
        {
            float a = (i * 90 + 20 + d.R(-20, 20)) * Mathx.Deg;
            float r = i == 0 ? 0.02f : d.R(0.1f, 0.2f);
            var head = new Vector3(r * MathF.Cos(a), d.R(0.3f, 0.48f), r * MathF.Sin(a));
            green.C = MeshKit.K(0.8f);
            green.Rod(new Vector3(0, 0, 0), head, 0.018f, 0.012f, 3, false);
            greenLo.C = MeshKit.K(0.8f);
            var across = Vector3.Normalize(Vector3.Cross(head, UP) + new Vector3(0.01f, 0, 0)) * 0.018f;
            greenLo.Tri(-across, across, head);
            var n = Vector3.Normalize(new Vector3(head.X * 1.5f, 1, head.Z * 1.5f));
            Blossom(petals, head, n, 0.1f, d);
            Star(petalsLo, head, n, 0.1f);
            hearts.C = heartsLo.C = MeshKit.K(1);
            var b0 = head + n * 0.035f;
            var u = Vector3.Normalize(Vector3.Cross(n, Vector3.UnitX));
            var v = Vector3.Cross(n, u);
            Vector3 Rim(int j) => head + 0.03f * (MathF.Cos(MathF.Tau * j / 3) * u + MathF.Sin(MathF.Tau * j / 3) * v);
            for (int j = 0; j < 3; j++) hearts.TriOut(b0, Rim(j), Rim(j + 1), n);
            heartsLo.TriOut(Rim(0), Rim(1), Rim(2), n);
            heartsLo.TriOut(b0, Rim(0), Rim(1), n);
        }
        return new List<Piece>
        {
            new("leaves", MeshKit.Coarse(green.Done("leaves"), greenLo.Done("leaves lo"), FERN_COARSE_PX), "fern"),
            new("petals", MeshKit.Coarse(petals.Done("petals"), petalsLo.Done("petals lo"), FERN_COARSE_PX), "flow"),
            new("hearts", MeshKit.Coarse(hearts.Done("hearts"), heartsLo.Done("hearts lo"), FERN_COARSE_PX), "straw"),
        };
    }
}
