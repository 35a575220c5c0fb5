/*
 * Builds the stone props of the ruins as lists of Piece. A builder fills MeshKit objects with
 * shapes, setting the kit's colour C before the shapes that use it and its transform M where a
 * shape is made in its own space, and Part turns the kits into pieces. Pieces with a null mesh and
 * material carry just a Solid, so the solids can be far simpler than the drawn stone. Shades and
 * offsets are drawn in turn from a Dice made from the prop's name, so an added or dropped draw
 * changes the ones after it.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

// The sunken temple and its ruins: the stepped pyramid, columns, arches, stone heads and broken walls.
public static partial class Props
{
    /// Five stepped tiers of stone blocks with a staircase up the front (−z) and an open shrine on top, where the
    /// golden chest stands at "chest_spot".
    static List<Piece> Temple(string name)
    {
        var d = new MeshKit.Dice(name);
        var light = new MeshKit();
        var dark = new MeshKit();
        var list = new List<Piece>();
        for (int i = 0; i < 5; i++)
        {
            var k = i % 2 == 0 ? light : dark;
            // Each tier is 10 narrower than the one below, leaving a ledge 5 wide all round: 56,
            // 46, 36, 26 and 16. The stairs and the shrine rely on the last top being at 5 * 4.8 =
            // 24 and on its front face at z = -8.
            float w = 56 - 10 * i, y0 = 4.8f * i, y1 = y0 + 4.8f;
            // A block is about 5.6 wide, so 56 gives 10 columns. The top tier would get 2 (16 /
            // 5.6 = 2.86, cut down), so the minimum of 3 takes over.
            int cols = Math.Max(3, (int)(w / 5.6f));
            for (int f = 0; f < 4; f++)
            {
                var rot = MeshKit.Rot(0, 90 * f, 0);
                // o is the middle of the wall and u runs along it. As o points straight out from
                // the temple's axis, it also serves as the outward direction for QuadOut.
                var o = Vector3.Transform(new Vector3(0, 0, -w / 2), rot);
                var u = Vector3.Transform(Vector3.UnitX, rot);
                for (int c = 0; c < cols; c++)
                    for (int r = 0; r < 2; r++)
                    {
                        float a = -w / 2 + w * c / cols, b = -w / 2 + w * (c + 1) / cols;
                        float ya = y0 + 2.2f * r, yb = r == 0 ? y0 + 2.2f : y1 - 0.5f;
                        k.C = MeshKit.K(d.R(0.8f, 1f) * (0.86f + 0.03f * i));
                        k.QuadOut(o + u * a + UP * ya, o + u * b + UP * ya, o + u * b + UP * yb, o + u * a + UP * yb, o);
                    }
            }
            k.C = MeshKit.K(0.94f);
            k.Quad(new Vector3(-w / 2, y1, -w / 2), new Vector3(-w / 2, y1, w / 2), new Vector3(w / 2, y1, w / 2), new Vector3(w / 2, y1, -w / 2));
            var trim = i % 2 == 0 ? dark : light;
            trim.C = MeshKit.K(0.9f);
            trim.Box(new Vector3(0, y1 - 0.28f, 0), new Vector3(w + 0.7f, 0.56f, w + 0.7f), false);
            for (int c = 0; c < 4; c++)
            {
                float x = (c & 1) == 0 ? -1 : 1, z = (c & 2) == 0 ? -1 : 1;
                trim.C = MeshKit.K(0.8f);
                trim.Box(new Vector3(x * (w / 2 - 0.9f), y1 + 0.6f, z * (w / 2 - 0.9f)), new Vector3(1.5f, 1.2f, 1.5f), false);
            }
            list.Add(new Piece("tier", null, null, Solid.Box(Vector3.Zero, new Vector3(w, 4.8f, w))) { pos = new Vector3(0, 4.8f * i + 2.4f, 0) });
        }

        // Forty steps from the sea floor in front up to the top platform, between two sloping side walls.
        var steps = new MeshKit();
        const int N = 40;
        // A step is 0.65 deep and 0.6 high, so the flight climbs from the floor at z = -34 to
        // height 24 at z = -8, the front edge of the top tier. If the tiers change, these lengths,
        // slope, len and the ramp must follow.
        float run = 26f / N, rise = 24f / N;
        for (int i = 0; i < N; i++)
        {
            float z0 = -34 + run * i, y = rise * (i + 1);
            // Each tread is bright at its nose and shaded at the back, where the next riser rises over it, and each
            // riser dark at its foot: under water's flat light the steps still read one by one.
            float t = i % 2 == 0 ? 1f : 0.9f;
            Vector4 nose = MeshKit.K(t), back = MeshKit.K(0.72f * t), top = MeshKit.K(0.8f), foot = MeshKit.K(0.5f);
            steps.Quad(new Vector3(-4, y, z0), new Vector3(-4, y, z0 + run), new Vector3(4, y, z0 + run), new Vector3(4, y, z0),
                nose, back, back, nose);
            steps.Quad(new Vector3(-4, y - rise, z0), new Vector3(-4, y, z0), new Vector3(4, y, z0), new Vector3(4, y - rise, z0),
                foot, top, top, foot);
        }
        // Mathx.Rad turns radians into degrees, which MeshKit.Rot takes. A rise of 24 over a run
        // of 26 gives a slope of about 42.7 degrees and a length of about 35.4.
        float slope = MathF.Atan2(24, 26) * Mathx.Rad, len = MathF.Sqrt(24 * 24 + 26 * 26);
        steps.C = MeshKit.K(0.8f);
        for (int s = -1; s <= 1; s += 2)
            steps.Box(new Vector3(4.6f * s, 12.2f, -21), new Vector3(1.2f, 1.6f, len + 1), MeshKit.Rot(-slope, 0, 0));

        // The shrine: four pillars with glowing runes under a heavy roof, open on every side.
        var shrine = new MeshKit();
        var runes = new MeshKit();
        for (int c = 0; c < 4; c++)
        {
            float x = (c & 1) == 0 ? -4.6f : 4.6f, z = (c & 2) == 0 ? -4.6f : 4.6f;
            shrine.C = MeshKit.K(0.95f);
            shrine.Box(new Vector3(x, 26.8f, z), new Vector3(2.4f, 5.6f, 2.4f), false);
            shrine.C = MeshKit.K(0.8f);
            shrine.Box(new Vector3(x, 29.35f, z), new Vector3(2.9f, 0.5f, 2.9f));
            for (int f = 0; f < 2; f++)
            {
                var n = f == 0 ? new Vector3(MathF.Sign(x), 0, 0) : new Vector3(0, 0, MathF.Sign(z));
                Glyph(runes, new Vector3(x, 27.4f, z) + n * 1.2f, n, 0.75f);
                Glyph(runes, new Vector3(x, 25.6f, z) + n * 1.2f, n, 0.45f);
            }
            list.Add(new Piece("pillar", null, null, Solid.Box(Vector3.Zero, new Vector3(2.4f, 5.6f, 2.4f))) { pos = new Vector3(x, 26.8f, z) });
        }
        shrine.C = MeshKit.K(0.9f);
        shrine.Box(new Vector3(0, 30.4f, 0), new Vector3(13, 1.6f, 13));
        shrine.C = MeshKit.K(0.8f);
        shrine.Box(new Vector3(0, 31.6f, 0), new Vector3(9, 0.8f, 9), false);
        shrine.C = MeshKit.K(1);
        shrine.Box(new Vector3(0, 24.2f, 0), new Vector3(4.5f, 0.4f, 4.5f), false);

        list.Insert(0, Part("tiers", light, "stone"));
        list.Insert(1, Part("tiers_dark", dark, "stoned"));
        list.Insert(2, Part("stairs", steps, "stone"));
        // One sloping box is the solid for all forty steps. Its local top is at y = 0 (-0.7 + 1.4
        // / 2), and from (0, 12, -21) that face runs from the foot to the top platform through the
        // back edge of each tread, so a tread's nose stands one rise, 0.6, above it.
        list.Add(new Piece("ramp", null, null, Solid.Box(new Vector3(0, -0.7f, 0), new Vector3(8, 1.4f, len)))
        {
            pos = new Vector3(0, 12, -21), rot = MeshKit.Rot(-slope, 0, 0),
        });
        list.Add(Part("shrine", shrine, "stone"));
        list.Add(Part("runes", runes, "crys"));
        list.Add(new Piece("roof", null, null, Solid.Box(Vector3.Zero, new Vector3(13, 2.4f, 13))) { pos = new Vector3(0, 30.8f, 0) });
        list.Add(Mark("chest_spot", new Vector3(0, 24.1f, 0)));
        list.Add(Mark("front", new Vector3(0, 0, -30)));
        return list;
    }

    /// A glowing rune on a wall facing along n: a diamond ring round a dot, with a tick on either side.
    static void Glyph(MeshKit k, Vector3 c, Vector3 n, float size)
    {
        var keep = k.M;
        // n must be level and of unit length: straight up or down, the cross product is zero and
        // normalizing it gives NaN.
        var u = Vector3.Normalize(Vector3.Cross(UP, n));
        // The rows are the rune's right, up and outward axes and its centre, so the shapes below
        // can be laid out flat in x and y. Multiplying by keep on the right applies the caller's
        // transform afterwards, and the last line puts it back.
        k.M = new Matrix4x4(u.X, u.Y, u.Z, 0, 0, 1, 0, 0, n.X, n.Y, n.Z, 0, c.X, c.Y, c.Z, 1) * keep;
        float h = size * 0.5f, t = size * 0.11f;
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI / 4 + MathF.PI / 2 * i;
            // A bar's middle is 0.707 * h out along a diagonal and the bar lies across it, so
            // neighbouring bars meet on the axes, h from the centre. The extra t in the length
            // fills the corners.
            var m = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * h * 0.707f;
            k.Box(m, new Vector3(h * 1.41f + t, t, 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a + MathF.PI / 2));
        }
        k.Box(Vector3.Zero, new Vector3(t * 1.6f, t * 1.6f, 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4));
        for (int s = -1; s <= 1; s += 2) k.Box(new Vector3(s * h * 1.45f, 0, 0), new Vector3(h * 0.5f, t, 0.05f), NO_TURN);
        k.M = keep;
    }

    /// A fluted drum of `flutes` grooves from y0 to y1; the top ring may be broken to uneven heights.
    static void Fluted(MeshKit k, float y0, float y1, float r0, float r1, int flutes, float shade, Func<int, float> topJag = null)
    {
        // Two points per groove: even ones stay on the full radius and odd ones are drawn in to
        // 0.9. The drum gets no end faces, so a caller that shows an end must close it.
        int n = flutes * 2;
        for (int j = 0; j < n; j++)
        {
            int j1 = (j + 1) % n;
            float a0 = MathF.Tau * j / n, a1 = MathF.Tau * j1 / n;
            float f0 = j % 2 == 0 ? 1 : 0.9f, f1 = j1 % 2 == 0 ? 1 : 0.9f;
            // Two neighbouring faces both ask topJag for the point they share, so it must give the
            // same answer each time or the rim tears open.
            float t0 = y1 + (topJag?.Invoke(j) ?? 0), t1 = y1 + (topJag?.Invoke(j1) ?? 0);
            var a = new Vector3(r0 * f0 * MathF.Cos(a0), y0, r0 * f0 * MathF.Sin(a0));
            var b = new Vector3(r0 * f1 * MathF.Cos(a1), y0, r0 * f1 * MathF.Sin(a1));
            var c = new Vector3(r1 * f1 * MathF.Cos(a1), t1, r1 * f1 * MathF.Sin(a1));
            var dd = new Vector3(r1 * f0 * MathF.Cos(a0), t0, r1 * f0 * MathF.Sin(a0));
            k.C = MeshKit.K(shade * (j % 2 == 0 ? 1f : 0.82f));
            // The outward direction is the middle angle of the face. On the last face a1 has
            // wrapped to 0, so the mean lands on the far side and half a turn is added: with 24
            // points, (345 + 0) / 2 = 172.5 becomes 352.5 degrees.
            float am = (a0 + a1) * 0.5f + (j1 == 0 ? MathF.PI : 0);
            k.QuadOut(a, b, c, dd, new Vector3(MathF.Cos(am), 0, MathF.Sin(am)));
        }
    }

    /// A fluted stone column on a square plinth under a square capital; broken ones end in a jagged stump with
    /// rubble at their foot, fallen ones lie along z in separated drums.
    static List<Piece> Column(string name, int kind)
    {
        var d = new MeshKit.Dice(name);
        var k = new MeshKit();
        const float R = 0.9f;
        void Base(MeshKit m)
        {
            m.C = MeshKit.K(0.82f);
            m.Box(new Vector3(0, 0.25f, 0), new Vector3(2.3f, 0.5f, 2.3f), false);
            m.Lathe(Vector3.Zero, stackalloc Vector2[] { new(1.02f, 0.5f), new(1.08f, 0.62f), new(0.98f, 0.76f), new(0.9f, 0.8f) }, 12,
                (i, j) => MeshKit.K(0.9f - 0.06f * (j % 2)));
        }
        void Capital(MeshKit m, float y)
        {
            m.Lathe(Vector3.Zero, stackalloc Vector2[] { new(0.8f, y), new(1.02f, y + 0.3f), new(1.05f, y + 0.36f) }, 12,
                (i, j) => MeshKit.K(0.92f - 0.05f * (j % 2)));
            m.C = MeshKit.K(0.86f);
            m.Box(new Vector3(0, y + 0.56f, 0), new Vector3(2.3f, 0.4f, 2.3f));
        }
        var list = new List<Piece>();
        if (kind == 0)
        {
            Base(k);
            for (int i = 0; i < 3; i++)
            {
                float y0 = 0.78f + 2.84f * i, y1 = y0 + 2.8f;
                // Both radii are read off one straight taper, from 0.9 at the floor to 0.8 at 9.3,
                // so the drums line up across the 0.04 joint between them.
                Fluted(k, y0, y1, Mathx.Lerp(R, 0.8f, y0 / 9.3f), Mathx.Lerp(R, 0.8f, y1 / 9.3f), 12, d.R(0.9f, 1f));
            }
            Capital(k, 9.3f);
            list.Add(Part("column", k, "stone", Solid.Cyl(new Vector3(0, 5, 0), 0.9f, 10)));
        }
        else if (kind == 1)
        {
            Base(k);
            Fluted(k, 0.78f, 3.2f, R, 0.86f, 12, 0.95f);
            var jag = new float[24];
            // The heights are stored because Fluted and the cap below both read them. The wave
            // moves 0.26 per point, and 24 * 0.26 = 6.24 is almost a full circle, so the break
            // slants to one side and the wave still meets itself where the ring closes.
            for (int j = 0; j < 24; j++) jag[j] = 1.3f * MathF.Sin(j * 0.26f + 0.6f) + d.R(-0.35f, 0.35f);
            Fluted(k, 3.24f, 3.9f, 0.86f, 0.84f, 12, 0.88f, j => jag[j]);
            // A fan from a point over the middle closes the stump. It repeats Fluted's top radius
            // of 0.84 and its pattern of 1 and 0.9, so its edge falls on the jagged rim.
            var top = new Vector3(0, 4.4f, 0);
            for (int j = 0; j < 24; j++)
            {
                int j1 = (j + 1) % 24;
                float a0 = MathF.Tau * j / 24, a1 = MathF.Tau * j1 / 24;
                float f0 = j % 2 == 0 ? 1 : 0.9f, f1 = j1 % 2 == 0 ? 1 : 0.9f;
                k.C = MeshKit.K(d.R(0.72f, 0.9f));
                k.TriOut(top, new Vector3(0.84f * f0 * MathF.Cos(a0), 3.9f + jag[j], 0.84f * f0 * MathF.Sin(a0)),
                    new Vector3(0.84f * f1 * MathF.Cos(a1), 3.9f + jag[j1], 0.84f * f1 * MathF.Sin(a1)), UP);
            }
            for (int i = 0; i < 3; i++)
            {
                float a = (i * 110 + 30) * Mathx.Deg, r = d.R(0.3f, 0.45f);
                k.Ico(new Vector3(1.8f * MathF.Cos(a), r * 0.5f, 1.8f * MathF.Sin(a)), new Vector3(r, r * 0.75f, r), MeshKit.Seed(name + i), 0.22f,
                    (m, n) => MeshKit.K(0.75f + 0.2f * n.Y));
            }
            list.Add(Part("column", k, "stone", Solid.Cyl(new Vector3(0, 2.5f, 0), 0.9f, 5)));
        }
        else
        {
            // Kinds other than 0 and 1 land here. The drums add up to 8.1 and, with 0.1 after
            // each, run from z = -4.5 to 3.9.
            float z = -4.5f;
            float[] drums = { 2.7f, 2.9f, 2.5f };
            for (int i = 0; i < 3; i++)
            {
                float l = drums[i];
                // About 90 degrees round x lays the drum's own y along +z, and the lift of 0.9
                // equals its radius, so it rests on the floor.
                k.M = MeshKit.At(new Vector3(d.R(-0.15f, 0.15f), 0.9f, z), MeshKit.Rot(90 + d.R(-3, 3), d.R(-6, 6), d.R(0, 30)));
                Fluted(k, 0, l, R, R * 0.97f, 12, d.R(0.85f, 1f));
                for (int j = 0; j < 24; j++)
                {
                    float a0 = MathF.Tau * j / 24, a1 = MathF.Tau * (j + 1) / 24;
                    float f0 = j % 2 == 0 ? 1 : 0.9f, f1 = (j + 1) % 2 == 0 ? 1 : 0.9f;
                    k.C = MeshKit.K(0.78f);
                    k.TriOut(new Vector3(0, l, 0), new Vector3(R * 0.97f * f0 * MathF.Cos(a0), l, R * 0.97f * f0 * MathF.Sin(a0)),
                        new Vector3(R * 0.97f * f1 * MathF.Cos(a1), l, R * 0.97f * f1 * MathF.Sin(a1)), UP);
                    k.TriOut(Vector3.Zero, new Vector3(R * f0 * MathF.Cos(a0), 0, R * f0 * MathF.Sin(a0)),
                        new Vector3(R * f1 * MathF.Cos(a1), 0, R * f1 * MathF.Sin(a1)), -UP);
                }
                z += l + 0.1f;
            }
            k.M = MeshKit.At(new Vector3(0.4f, 0.9f, 5.3f), MeshKit.Rot(70, 25, 10));
            k.C = MeshKit.K(0.84f);
            k.Box(Vector3.Zero, new Vector3(2.3f, 0.5f, 2.3f));
            // Without this reset the loose stone would be placed in the fallen capital's space.
            k.M = Matrix4x4.Identity;
            k.Ico(new Vector3(-1.4f, 0.25f, 1.6f), new Vector3(0.45f, 0.3f, 0.4f), MeshKit.Seed(name), 0.25f, (m, n) => MeshKit.K(0.75f + 0.2f * n.Y));
            list.Add(Part("column", k, "stone"));
            // The cylinder is made upright, so it needs a piece of its own whose turn lays it
            // down. It spans the drums and their gaps in one length.
            list.Add(new Piece("shaft", null, null, Solid.Cyl(Vector3.Zero, 0.9f, 9)) { pos = new Vector3(0, 0.9f, 0), rot = MeshKit.Rot(90, 0, 0) });
        }
        return list;
    }

    /// A gate of two block pillars under a lintel with a rune-marked keystone.
    static List<Piece> Arch(string name)
    {
        var d = new MeshKit.Dice(name);
        var pil = new MeshKit();
        for (int s = -1; s <= 1; s += 2)
        {
            pil.C = MeshKit.K(0.8f);
            pil.Box(new Vector3(5 * s, 0.25f, 0), new Vector3(2.7f, 0.5f, 2.7f), false);
            for (int i = 0; i < 4; i++)
            {
                pil.C = MeshKit.K(d.R(0.82f, 1f));
                pil.Box(new Vector3(5 * s + d.R(-0.05f, 0.05f), 0.5f + 1.85f * i + 0.92f, d.R(-0.05f, 0.05f)),
                    new Vector3(2 + d.R(-0.1f, 0.05f), 1.82f, 2 + d.R(-0.1f, 0.05f)), MeshKit.Rot(0, d.R(-3, 3), 0));
            }
            pil.C = MeshKit.K(0.86f);
            pil.Box(new Vector3(5 * s, 7.8f, 0), new Vector3(2.5f, 0.4f, 2.5f));
        }
        var lin = new MeshKit();
        float[] xs = { -6, -1.3f, 1.3f, 6 };
        for (int i = 0; i < 3; i++)
        {
            bool key = i == 1;
            lin.C = MeshKit.K(key ? 1 : d.R(0.85f, 0.95f));
            lin.Box(new Vector3((xs[i] + xs[i + 1]) * 0.5f, key ? 9.05f : 9, 0), new Vector3(xs[i + 1] - xs[i] - 0.06f, key ? 2.3f : 2, key ? 2.2f : 2));
        }
        lin.C = MeshKit.K(0.8f);
        lin.Box(new Vector3(0, 10.2f, 0), new Vector3(12.6f, 0.4f, 2.4f));
        var rune = new MeshKit();
        for (int f = -1; f <= 1; f += 2) Glyph(rune, new Vector3(0, 9.05f, 1.1f * f), new Vector3(0, 0, f), 0.7f);
        // The pillar solids reach from 0 to 8 and the lintel's from 8 to 10, which leaves an
        // opening 8 wide between x = -4 and 4.
        return new List<Piece>
        {
            Part("pillars", pil, "stone"), Part("lintel", lin, "stoned", Solid.Box(new Vector3(0, 9, 0), new Vector3(12, 2, 2))),
            Part("rune", rune, "crys"),
            new("pillar", null, null, Solid.Box(Vector3.Zero, new Vector3(2, 8, 2))) { pos = new Vector3(-5, 4, 0) },
            new("pillar", null, null, Solid.Box(Vector3.Zero, new Vector3(2, 8, 2))) { pos = new Vector3(5, 4, 0) },
        };
    }

    /// A huge stone head looking along −z: heavy brow, long nose, set lips, long ears and glowing crystal eyes.
    static List<Piece> StatueHead(string name)
    {
        var d = new MeshKit.Dice(name);
        var k = new MeshKit();
        k.C = MeshKit.K(0.72f);
        k.Box(new Vector3(0, 0.6f, 0.1f), new Vector3(3.8f, 1.2f, 3.6f), false);
        // The head narrows a little towards the crown.
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // Bit 0 of i picks the side in x, bit 1 the side in z and bit 2 the crown: corner 5
            // (binary 101) is +x, front, top. The faces below name their corners in order round
            // the edge, as 0, 1, 5, 4, since 0, 1, 4, 5 would cross over.
            bool top = (i & 4) != 0;
            float hw = top ? 2.05f : 2.25f, hd = top ? 1.85f : 2f;
            c[i] = new Vector3((i & 1) == 0 ? -hw : hw, top ? 7 : 1.2f, (i & 2) == 0 ? -hd : hd);
        }
        k.C = MeshKit.K(0.92f);
        k.QuadOut(c[0], c[1], c[5], c[4], -Vector3.UnitZ);
        k.C = MeshKit.K(0.86f);
        k.QuadOut(c[2], c[3], c[7], c[6], Vector3.UnitZ);
        k.QuadOut(c[0], c[2], c[6], c[4], -Vector3.UnitX);
        k.QuadOut(c[1], c[3], c[7], c[5], Vector3.UnitX);
        k.C = MeshKit.K(0.95f);
        k.QuadOut(c[4], c[5], c[7], c[6], UP);
        k.C = MeshKit.K(0.9f);
        k.Box(new Vector3(0, 5.6f, -2.05f), new Vector3(4.1f, 0.6f, 0.7f));
        k.Box(new Vector3(0, 7.25f, 0), new Vector3(4.5f, 0.5f, 4.1f));
        k.C = MeshKit.K(0.8f);
        k.Box(new Vector3(0, 7.75f, 0), new Vector3(1.1f, 0.5f, 4.3f));
        k.Box(new Vector3(0, 6.55f, -1.97f), new Vector3(4.15f, 0.45f, 0.2f));
        // Nose: a wedge from the brow down to a broad tip.
        var nt = new Vector3(0.32f, 5.3f, -2.1f); var nb = new Vector3(0.62f, 3.25f, -2.1f); var tip = new Vector3(0, 3.25f, -2.95f);
        // The nose gets no top face: its upper edge is at 5.3, level with the underside of the
        // brow box (5.6 - 0.3), which covers it.
        var ridge = new Vector3(0, 5.3f, -2.35f);
        k.C = MeshKit.K(0.97f);
        k.TriOut(ridge, new Vector3(-nt.X, nt.Y, nt.Z), new Vector3(-nb.X, nb.Y, nb.Z), new Vector3(-1, 0, -0.6f));
        k.TriOut(ridge, new Vector3(-nb.X, nb.Y, nb.Z), tip, new Vector3(-1, 0, -0.6f));
        k.TriOut(ridge, nt, nb, new Vector3(1, 0, -0.6f));
        k.TriOut(ridge, nb, tip, new Vector3(1, 0, -0.6f));
        k.C = MeshKit.K(0.7f);
        k.TriOut(new Vector3(-nb.X, nb.Y, nb.Z), nb, tip, -UP);
        k.C = MeshKit.K(0.9f);
        k.Box(new Vector3(0, 2.55f, -2.05f), new Vector3(1.9f, 0.42f, 0.32f));
        k.C = MeshKit.K(0.45f);
        k.Box(new Vector3(0, 2.55f, -2.22f), new Vector3(1.7f, 0.07f, 0.04f));
        k.C = MeshKit.K(0.85f);
        k.Box(new Vector3(0, 1.65f, -1.95f), new Vector3(2.8f, 0.9f, 0.4f));
        for (int s = -1; s <= 1; s += 2)
        {
            k.C = MeshKit.K(0.82f);
            k.Box(new Vector3(2.3f * s, 4.3f, -0.4f), new Vector3(0.4f, 2.6f, 1.1f));
            k.C = MeshKit.K(0.4f);
            // The face has leaned back to about z = -1.91 at this height, so a thin dark panel
            // reaching -2.005 shows in front of it as the eye socket.
            k.Box(new Vector3(1.1f * s, 4.8f, -1.985f), new Vector3(1.15f, 0.95f, 0.04f));
        }
        var eyes = new MeshKit();
        for (int s = -1; s <= 1; s += 2)
            eyes.Ico(new Vector3(1.1f * s, 4.8f, -2), new Vector3(0.42f, 0.38f, 0.3f), MeshKit.Seed(name + s), 0.05f,
                (m, n) => MeshKit.K(0.75f + 0.25f * MathF.Max(0, -n.Z)));
        return new List<Piece>
        {
            Part("head", k, "stone", Solid.Box(new Vector3(0, 3.5f, 0), new Vector3(4.5f, 7, 4))),
            Part("eyes", eyes, "crys"),
        };
    }

    /// A broken wall of staggered blocks: the first kind has a window and falls away to one side, the second dips in
    /// the middle. Fallen blocks lie at its foot.
    static List<Piece> WallRuin(string name, bool window)
    {
        var d = new MeshKit.Dice(name);
        var k = new MeshKit();
        var list = new List<Piece>();
        const int COURSES = 5;
        const float CH = 0.8f;
        // The height of the broken edge at x. With a window it stays near 4.1 up to x = 0.6 and
        // has dropped by 2.6 at x = 3.6; without one it is about 2.3 in the middle and 4 at the
        // ends. The sine roughens both.
        float Top(float x) => window
            ? 4.1f - 2.6f * Math.Clamp((x - 0.6f) / 3, 0, 1) + 0.4f * MathF.Sin(x * 3.1f)
            : 2.3f + 1.7f * MathF.Abs(x) / 4 + 0.3f * MathF.Sin(x * 2.3f + 1);
        for (int c = 0; c < COURSES; c++)
        {
            float y0 = c * CH, off = c % 2 == 0 ? 0 : 0.8f;
            float runStart = float.NaN, runEnd = 0;
            for (float x0 = -4 - off; x0 < 4; x0 += 1.6f)
            {
                // Clipping to the wall's ends makes half blocks in the shifted odd courses: -4.8
                // to -3.2 becomes -4 to -3.2. Slivers under 0.3 are left out.
                float a = MathF.Max(x0, -4), b = MathF.Min(x0 + 1.6f, 4);
                if (b - a < 0.3f) continue;
                float xm = (a + b) * 0.5f;
                // The window takes out blocks by their middle, between heights 1.6 and 3.2. In
                // course 2 that is the block from -2.4 to -0.8, with its middle at -1.6.
                bool hole = window && c >= 2 && c <= 3 && xm > -2.6f && xm < -0.8f;
                // A block may rise 0.25 above the broken edge. Without a window the edge at x = 0
                // is about 2.55, so the limit is 2.8: course 2, ending at 2.4, keeps its middle
                // block and course 4, ending at 4, loses it.
                bool keep = !hole && y0 + CH <= Top(xm) + 0.25f;
                if (keep)
                {
                    k.C = MeshKit.K(d.R(0.78f, 1f));
                    k.Box(new Vector3(xm + d.R(-0.03f, 0.03f), y0 + CH / 2, d.R(-0.04f, 0.04f)), new Vector3(b - a - 0.05f, CH - 0.04f, 1 + d.R(-0.08f, 0.04f)),
                        MeshKit.Rot(0, d.R(-1.5f, 1.5f), 0), c == 0 ? false : true);
                    if (float.IsNaN(runStart)) runStart = a;
                    runEnd = b;
                }
                // Neighbouring blocks share one solid box, with NaN in runStart meaning that no
                // run is open. A gap or the wall's right end closes the run, so the window leaves
                // a box on either side of it.
                if ((!keep || b >= 4) && !float.IsNaN(runStart))
                {
                    list.Add(new Piece("course", null, null, Solid.Box(Vector3.Zero, new Vector3(runEnd - runStart, CH, 1)))
                    {
                        pos = new Vector3((runStart + runEnd) * 0.5f, y0 + CH / 2, 0),
                    });
                    runStart = float.NaN;
                }
            }
        }
        for (int i = 0; i < 4; i++)
        {
            float x = d.R(-3.5f, 3.5f), z = (i % 2 == 0 ? 1 : -1) * d.R(1, 2.2f);
            k.C = MeshKit.K(d.R(0.7f, 0.9f));
            k.Box(new Vector3(x, 0.3f, z), new Vector3(1.5f, 0.76f, 0.95f), MeshKit.Rot(d.R(-15, 15), d.R(0, 180), d.R(-20, 20)));
        }
        list.Insert(0, Part("blocks", k, "stoned"));
        return list;
    }
}
