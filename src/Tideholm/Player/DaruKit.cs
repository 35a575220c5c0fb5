using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Mesh building for the character's smooth parts.
public static partial class DaruModel
{

    /// Collects closed smooth parts into one mesh. Each part gets its own normals, so parts do not blend.
    /// A kit made with div 2 builds every part with about half the segments and rings, for the distance.
    sealed class Kit(int div = 1)
    {
        readonly List<Vector3> v = new(), n = new();
        readonly List<Vector4> c = new();
        readonly List<int> ix = new();

        // Fewer segments in steps of four and rings in steps of two, so the quarter points and the equator,
        // where a part reaches farthest, stay on it and its outline holds.
        int Less(int count, int least, int step)
        {
            if (div <= 1 || count <= least) return count;
            return Math.Max(least, count / div / step * step);
        }

        public int Triangles => ix.Count / 3;

        /// A closed surface from rings of equal size between two poles.
        public void Rings(List<Vector3[]> rings, Vector3 bottom, Vector3 top, Func<Vector3, Vector4> col)
        {
            int start = v.Count, tri0 = ix.Count;
            int m = rings[0].Length;
            Add(bottom, col);
            foreach (var r in rings) foreach (var p in r) Add(p, col);
            Add(top, col);
            int first = start + 1, topI = v.Count - 1;
            for (int k = 0; k < m; k++) Tri(start, first + (k + 1) % m, first + k);
            for (int r = 0; r + 1 < rings.Count; r++)
            {
                int a0 = first + r * m, b0 = a0 + m;
                for (int k = 0; k < m; k++)
                {
                    int k1 = (k + 1) % m;
                    Tri(a0 + k, a0 + k1, b0 + k1);
                    Tri(a0 + k, b0 + k1, b0 + k);
                }
            }
            int l0 = first + (rings.Count - 1) * m;
            for (int k = 0; k < m; k++) Tri(l0 + k, l0 + (k + 1) % m, topI);
            Finish(start, tri0);
        }

        /// A surface over (angle around, angle up) sampled by f; angle 0 faces +z.
        public void Grid(int seg, int rings, Func<float, float, Vector3> f, Func<Vector3, Vector4> col)
        {
            seg = Less(seg, 8, 4);
            rings = Less(rings, 4, 2);
            var rs = new List<Vector3[]>();
            for (int r = 1; r < rings; r++)
            {
                float ph = -MathF.PI / 2 + MathF.PI * r / rings;
                var ring = new Vector3[seg];
                for (int k = 0; k < seg; k++) ring[k] = f(MathF.Tau * k / seg - MathF.PI, ph);
                rs.Add(ring);
            }
            Rings(rs, f(0, -MathF.PI / 2), f(0, MathF.PI / 2), col);
        }

        public void Ellipsoid(Vector3 ctr, Vector3 r, Quaternion q, int seg, int rings, Func<Vector3, Vector4> col) =>
            Grid(seg, rings, (th, ph) => ctr + Vector3.Transform(new Vector3(r.X * MathF.Cos(ph) * MathF.Sin(th), r.Y * MathF.Sin(ph), r.Z * MathF.Cos(ph) * MathF.Cos(th)), q), col);

        /// A tapered capsule from a (radius ra) to b (radius rb), with hemispherical ends of cap rings each.
        public void Capsule(Vector3 a, Vector3 b, float ra, float rb, int seg, int cap, Func<Vector3, Vector4> col)
        {
            seg = Less(seg, 8, 4);
            cap = Less(cap, 1, 1);
            var d = b - a;
            float len = d.Length();
            var ax = len > 1e-6f ? d / len : Vector3.UnitY;
            var e1 = Vector3.Cross(ax, MathF.Abs(ax.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            e1 = Vector3.Normalize(e1);
            var e2 = Vector3.Cross(ax, e1);
            var rs = new List<Vector3[]>();
            for (int j = 1; j <= cap; j++)
            {
                float ph = -MathF.PI / 2 + MathF.PI / 2 * j / cap;
                rs.Add(Ring(a, ra, ph));
            }
            // Rings along the side so colour bands (cuffs, hems) stay sharp.
            int mid = Math.Min(4, (int)(len / 0.07f));
            for (int j = 1; j <= mid; j++)
            {
                float t = (float)j / (mid + 1);
                rs.Add(Ring(Vector3.Lerp(a, b, t), Mathx.Lerp(ra, rb, t), 0));
            }
            for (int j = 0; j < cap; j++)
            {
                float ph = MathF.PI / 2 * j / cap;
                rs.Add(Ring(b, rb, ph));
            }
            Rings(rs, a - ax * ra, b + ax * rb, col);

            Vector3[] Ring(Vector3 o, float r, float ph)
            {
                var ring = new Vector3[seg];
                for (int k = 0; k < seg; k++)
                {
                    float t = MathF.Tau * k / seg;
                    ring[k] = o + r * (MathF.Cos(ph) * (MathF.Cos(t) * e1 + MathF.Sin(t) * e2) + MathF.Sin(ph) * ax);
                }
                return ring;
            }
        }

        /// A closed body of elliptic sections (height, front offset, half width, half depth) stacked up y.
        public void Loft((float y, float z, float rx, float rz)[] sec, int seg, Func<Vector3, Vector4> col)
        {
            seg = Less(seg, 8, 4);
            var rs = new List<Vector3[]>();
            foreach (var (y, z, rx, rz) in sec)
            {
                var ring = new Vector3[seg];
                for (int k = 0; k < seg; k++)
                {
                    float t = MathF.Tau * k / seg - MathF.PI;
                    ring[k] = new Vector3(rx * MathF.Sin(t), y, z + rz * MathF.Cos(t));
                }
                rs.Add(ring);
            }
            var (y0, z0, _, _) = sec[0];
            var (y1, z1, _, _) = sec[^1];
            float cap0 = (sec[1].y - y0) * 0.5f, cap1 = (y1 - sec[^2].y) * 0.5f;
            Rings(rs, new Vector3(0, y0 - cap0, z0), new Vector3(0, y1 + cap1, z1), col);
        }

        /// A band around the head at height phOf(angle), width in radians of ph, lying on the hair.
        public void Band(int seg, Func<float, float> phOf, float width, Func<Vector3, Vector4> col)
        {
            seg = Less(seg, 8, 4);
            int start = v.Count, tri0 = ix.Count;
            for (int k = 0; k < seg; k++)
            {
                float th = MathF.Tau * k / seg - MathF.PI;
                float ph = phOf(th);
                float lo = ph - width / 2, hi = ph + width / 2;
                Add(HeadC + (HeadS(th, lo) - HeadC) * (HairK(th, lo) + 0.012f), col);
                Add(HeadC + (HeadS(th, hi) - HeadC) * (HairK(th, hi) + 0.012f), col);
            }
            for (int k = 0; k < seg; k++)
            {
                int a = start + 2 * k, b = start + 2 * ((k + 1) % seg);
                Tri(a, b, b + 1);
                Tri(a, b + 1, a + 1);
            }
            // Open band: face its triangles away from the head centre, then smooth normals.
            for (int t = tri0; t < ix.Count; t += 3)
            {
                var p0 = v[ix[t]]; var p1 = v[ix[t + 1]]; var p2 = v[ix[t + 2]];
                if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), (p0 + p1 + p2) / 3 - HeadC) < 0) (ix[t + 1], ix[t + 2]) = (ix[t + 2], ix[t + 1]);
            }
            Normals(start, tri0);
        }

        void Add(Vector3 p, Func<Vector3, Vector4> col) { v.Add(p); n.Add(Vector3.Zero); c.Add(col(p)); }
        void Tri(int a, int b, int cc) { ix.Add(a); ix.Add(b); ix.Add(cc); }

        // Closed part: if the triangles came out facing inward (negative enclosed volume), turn them; then normals.
        void Finish(int start, int tri0)
        {
            var o = v[start];
            double vol = 0;
            for (int t = tri0; t < ix.Count; t += 3)
                vol += Vector3.Dot(v[ix[t]] - o, Vector3.Cross(v[ix[t + 1]] - o, v[ix[t + 2]] - o));
            if (vol < 0)
                for (int t = tri0; t < ix.Count; t += 3) (ix[t + 1], ix[t + 2]) = (ix[t + 2], ix[t + 1]);
            Normals(start, tri0);
        }

        void Normals(int start, int tri0)
        {
            for (int t = tri0; t < ix.Count; t += 3)
            {
                int a = ix[t], b = ix[t + 1], cc = ix[t + 2];
                var f = Vector3.Cross(v[b] - v[a], v[cc] - v[a]);
                n[a] += f; n[b] += f; n[cc] += f;
            }
            for (int k = start; k < v.Count; k++) n[k] = Mathx.SafeNorm(n[k]);
        }

        public Mesh ToMesh(string name, Vector3 origin)
        {
            var m = new Mesh { Name = name, vertices = new Vector3[v.Count], normals = n.ToArray(), colors = c.ToArray(), indices = ix.ToArray() };
            for (int k = 0; k < v.Count; k++) m.vertices[k] = v[k] - origin;
            m.Changed();
            return m;
        }
    }
}
