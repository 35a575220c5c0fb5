/*
 * Builds the props of the sea floor as lists of Piece, each from one or more MeshKit objects.
 * Shipwreck calls Hull for the stern and again for the bow, then lays the upright halves down
 * through their pieces' position and turn. Kelp draws its leaves with Blade, and Coral picks a
 * shape by name, with Branch calling itself for the antlers. A builder's random values come from
 * one Dice, handed on to helpers, so the order of calls shapes the result. Points shared by
 * neighbouring faces must come out the same for both, so their random part is stored or can be
 * worked out again.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

// The sea floor: the shipwreck, kelp, seaweed, corals and giant clams.
public static partial class Props
{
    // Half a hull cross-section from the keel up to the gunwale, in beam and depth units; mirrored for the other side.
    static readonly Vector2[] HALF =
    {
        new(0, -1), new(0.4f, -0.92f), new(0.72f, -0.7f), new(0.92f, -0.4f), new(1, -0.08f), new(0.99f, 0.2f), new(0.94f, 0.38f),
    };

    /// One piece of planked hull, keel down, running along z from z0 to z1 inside a box of beam × height: outer
    /// planking in strakes, a darker inside, a rail along the gunwales, ribs, and holes where the planks are gone.
    /// The end at z1 (or at z0 when `brokenStart`) is splintered.
    static void Hull(MeshKit k, float beam, float height, float z0, float z1, int st, Func<float, float> width, Func<float, float> rise,
        Func<int, int, bool> hole, bool brokenStart, MeshKit.Dice d, int[] ribs)
    {
        // The seven points of HALF, mirrored about the keel they share, give 13: index 0 is the
        // gunwale at -x, 6 the keel and 12 the gunwale at +x. Strake j lies between points j and j
        // + 1, so there are 12.
        int ns = HALF.Length * 2 - 1;
        var sec = new Vector2[ns];
        for (int j = 0; j < ns; j++)
        {
            int h = j < HALF.Length - 1 ? HALF.Length - 1 - j : j - (HALF.Length - 1);
            sec[j] = new Vector2(j < HALF.Length - 1 ? -HALF[h].X : HALF[h].X, HALF[h].Y);
        }
        var jag = new float[ns];
        for (int j = 0; j < ns; j++) jag[j] = d.R(0, 1.5f) * (j % 2 == 0 ? 1 : 0.4f);
        var outer = new Vector3[st, ns];
        var inner = new Vector3[st, ns];
        for (int i = 0; i < st; i++)
        {
            // t runs from 0 at z0 to 1 at z1, and width and rise are asked with it. st must be at
            // least 2, or this divides by zero.
            float t = i / (st - 1f);
            // The minimum of 0.04 keeps a section from shrinking to a line where width falls to 0,
            // as at the tip of the bow.
            float w = MathF.Max(width(t), 0.04f), yk = rise(t);
            for (int j = 0; j < ns; j++)
            {
                float z = Mathx.Lerp(z0, z1, t);
                if (brokenStart && i == 0) z += jag[j];
                if (!brokenStart && i == st - 1) z -= jag[j];
                // HALF spans -1 to 0.38, or 1.38 in all, so yn is 0 at the keel and 1 at the
                // gunwale. In the next step the keel is lifted by the whole of yk while the
                // gunwale stays at height / 2, so the rail is level even where the keel sweeps up.
                float yn = (sec[j].Y + 1) / 1.38f;
                float y = -height / 2 + yk + yn * (height - yk);
                outer[i, j] = new Vector3(sec[j].X * beam / 2 * w, y, z);
                // The inner skin is up to 0.16 further in. It is also 0.16 higher at the keel,
                // fading to nothing at the gunwale so that the rail between the skins lies flat.
                inner[i, j] = new Vector3(sec[j].X * (beam / 2 * w - 0.16f), y + 0.16f * (1 - yn), z);
            }
        }
        float yc = height * 0.1f;
        for (int i = 0; i < st - 1; i++)
            for (int j = 0; j < ns - 1; j++)
            {
                // i counts sections from z0 and j counts strakes. Skipping leaves out both skins,
                // so one can see through the hole, and also the two draws for their shades.
                if (hole(i, j)) continue;
                var mid = (outer[i, j] + outer[i, j + 1] + outer[i + 1, j] + outer[i + 1, j + 1]) * 0.25f;
                var o = new Vector3(mid.X, mid.Y - yc, 0);
                k.C = MeshKit.K((j % 2 == 0 ? 0.95f : 0.82f) * d.R(0.9f, 1f) * (j == 0 || j == ns - 2 ? 0.8f : 1));
                k.QuadOut(outer[i, j], outer[i, j + 1], outer[i + 1, j + 1], outer[i + 1, j], o);
                k.C = MeshKit.K(0.5f * d.R(0.9f, 1.1f));
                k.QuadOut(inner[i, j], inner[i, j + 1], inner[i + 1, j + 1], inner[i + 1, j], -o);
            }
        // The rail along both gunwales.
        for (int i = 0; i < st - 1; i++)
            foreach (int j in new[] { 0, ns - 1 })
            {
                k.C = MeshKit.K(0.7f);
                k.QuadOut(outer[i, j], outer[i + 1, j], inner[i + 1, j], inner[i, j], UP);
            }
        foreach (int i in ribs)
        {
            var path = new Vector3[ns];
            var rad = new float[ns];
            // Where the skins are 0.16 apart, 0.3 of the way out puts the rib's centre about 0.05
            // behind the inner skin. With a radius of 0.1 it stands out inside the hull but does
            // not break through the outer planks.
            for (int j = 0; j < ns; j++) { path[j] = Vector3.Lerp(inner[i, j], outer[i, j], 0.3f); rad[j] = 0.1f; }
            k.C = MeshKit.K(0.72f);
            k.Tube(path, rad, 4, true, true, null, 0.78f);
        }
    }

    /// The wreck: the stern half lying on its side with its cabin and rudder, the bow broken off beside it with its
    /// bowsprit, the snapped mast with a torn sail, and planks strewn round. "scrap1" to "scrap4" mark loot spots.
    static List<Piece> Shipwreck(string name)
    {
        // Stern, bow and debris share these dice in that order, so a changed hole or plank in the
        // stern also alters the other two.
        var d = new MeshKit.Dice(name);
        var stern = new MeshKit();
        Hull(stern, 7, 5, -6, 6, 7, t => 0.8f + 0.2f * MathF.Min(1, t * 2.2f), t => 0.35f * (1 - t) * (1 - t),
            (i, j) => (i == 3 && (j == 8 || j == 9)) || (i == 2 && j == 9) || (i == 4 && j == 3), false, d, new[] { 1, 3, 4, 5 });
        stern.C = MeshKit.K(0.85f);
        stern.Box(new Vector3(0, 2.9f, -4.8f), new Vector3(5, 1.3f, 2.4f), false);
        stern.C = MeshKit.K(0.3f);
        // The doorway is a dark quad 0.01 in front of the cabin's face at z = -3.6; on the same
        // plane the two would flicker.
        stern.Quad(new Vector3(-0.5f, 2.3f, -3.59f), new Vector3(0.5f, 2.3f, -3.59f), new Vector3(0.5f, 3.3f, -3.59f), new Vector3(-0.5f, 3.3f, -3.59f));
        stern.C = MeshKit.K(0.8f);
        // Transom across the stern.
        var sternRing = new List<Vector3>();
        // The ring repeats Hull's first section: half the beam, 3.5, times the width 0.8, with the
        // keel raised by 0.35. If the stern's call to Hull changes, these numbers must follow, or
        // the transom no longer meets the planking.
        for (int j = 0; j < HALF.Length * 2 - 1; j++)
        {
            int h = j < HALF.Length - 1 ? HALF.Length - 1 - j : j - (HALF.Length - 1);
            float x = (j < HALF.Length - 1 ? -HALF[h].X : HALF[h].X) * 3.5f * 0.8f;
            float yn = (HALF[h].Y + 1) / 1.38f;
            sternRing.Add(new Vector3(x, -2.5f + 0.35f + yn * (5 - 0.35f), -6));
        }
        var ctr = new Vector3(0, 0.6f, -6);
        for (int j = 0; j + 1 < sternRing.Count; j++) stern.TriOut(ctr, sternRing[j], sternRing[j + 1], -Vector3.UnitZ);
        stern.TriOut(ctr, sternRing[^1], sternRing[0], -Vector3.UnitZ);
        stern.C = MeshKit.K(0.75f);
        stern.Box(new Vector3(0, -0.9f, -6.35f), new Vector3(0.22f, 2.8f, 1.1f), MeshKit.Rot(0, 12, 0));
        // What is left of the deck: planks across, some missing.
        for (int i = 0; i < 22; i++)
        {
            // About three planks in ten are missing. The row ends before z = 5, so the last one
            // possible is i = 19 at z = 4.68.
            if (d.R() < 0.3f) continue;
            float z = -3.3f + 0.42f * i;
            if (z > 5) break;
            stern.C = MeshKit.K(d.R(0.7f, 0.9f));
            stern.Box(new Vector3(d.R(-0.1f, 0.1f), 1.95f, z), new Vector3(5.9f, 0.09f, 0.36f), MeshKit.Rot(0, d.R(-2, 2), d.R(-2, 2)));
        }

        var bow = new MeshKit();
        // The bow is broken at its start, z = -4.5. Towards z = 4.5 its width falls along a cosine
        // to 0, and the keel climbs by 1.9 of the hull's height of 4.
        Hull(bow, 6, 4, -4.5f, 4.5f, 6, t => MathF.Cos(MathF.Pow(t, 1.6f) * MathF.PI / 2), t => 1.9f * MathF.Pow(t, 2.5f),
            (i, j) => (i == 1 && j == 4) || (i == 2 && (j == 8 || j == 7)), true, d, new[] { 1, 2, 3 });
        bow.C = MeshKit.K(0.8f);
        bow.Rod(new Vector3(0, 1.7f, 4.3f), new Vector3(0, 3.1f, 8.2f), 0.16f, 0.1f, 6);
        for (int i = 0; i < 9; i++)
        {
            if (d.R() < 0.35f) continue;
            float z = -3.6f + 0.45f * i;
            // This is the curve of the bow's width with z turned back into t, so the planks narrow
            // with the hull. Using 5.4 against a beam of 6 keeps their ends inside.
            float w = 5.4f * MathF.Cos(MathF.Pow((z + 4.5f) / 9, 1.6f) * MathF.PI / 2);
            bow.C = MeshKit.K(d.R(0.7f, 0.9f));
            bow.Box(new Vector3(0, 1.55f, z), new Vector3(w, 0.08f, 0.38f));
        }

        var mast = new MeshKit();
        mast.C = MeshKit.K(0.9f);
        mast.Rod(new Vector3(0, -5.5f, 0), new Vector3(0, 5.2f, 0), 0.28f, 0.22f, 8);
        mast.Lathe(new Vector3(0, 5.2f, 0), stackalloc Vector2[] { new(0.22f, 0), new(0.17f, 0.5f), new(0.08f, 0.8f), new(0, 1.1f) }, 5,
            (i, j) => MeshKit.K(0.75f), MeshKit.Seed(name), 0.4f);
        mast.C = MeshKit.K(0.8f);
        mast.Rod(new Vector3(-3.2f, 3.1f, 0.32f), new Vector3(3, 2.4f, 0.32f), 0.13f, 0.11f, 6);
        // Rigging hanging slack from the top.
        for (int r = 0; r < 2; r++)
        {
            var a = new Vector3(0, 4.8f, 0);
            var b = r == 0 ? new Vector3(-2.2f, -5.2f, 2.4f) : new Vector3(2.6f, -5.8f, -1.8f);
            var path = new Vector3[6];
            var rad = new float[6];
            for (int i = 0; i < 6; i++)
            {
                float t = i / 5f;
                // The sine is 0 at both ends, so the rope stays tied at a and b and bows out along
                // z in between.
                path[i] = Vector3.Lerp(a, b, t) + new Vector3(0, 0, 0.9f * MathF.Sin(MathF.PI * t));
                rad[i] = 0.035f;
            }
            mast.C = MeshKit.K(0.6f);
            mast.Tube(path, rad, 3, false, false);
        }
        var sail = new MeshKit();
        const int SN = 8;
        for (int i = 0; i < SN; i++)
        {
            float u0 = i / (float)SN, u1 = (i + 1f) / SN;
            var t0 = Vector3.Lerp(new Vector3(-2.9f, 3f, 0.45f), new Vector3(2.7f, 2.45f, 0.45f), u0);
            var t1 = Vector3.Lerp(new Vector3(-2.9f, 3f, 0.45f), new Vector3(2.7f, 2.45f, 0.45f), u1);
            // Hash01 gives the same length for the same index, so strip i ends where strip i + 1
            // begins; fresh draws from d would leave steps in the hem. Lengths lie between 1.2 and
            // 2.8.
            float l0 = 1.2f + 1.6f * MeshKit.Hash01(MeshKit.Seed(name + "sail"), (uint)i), l1 = 1.2f + 1.6f * MeshKit.Hash01(MeshKit.Seed(name + "sail"), (uint)i + 1);
            var b0 = t0 + new Vector3(0.1f, -l0, 0.25f * MathF.Sin(i * 1.3f));
            var b1 = t1 + new Vector3(0.1f, -l1, 0.25f * MathF.Sin((i + 1) * 1.3f));
            sail.C = MeshKit.K(i % 2 == 0 ? 0.8f : 0.72f);
            if (i != 5) sail.Quad(t0, t1, b1, b0);
        }

        var debris = new MeshKit();
        for (int i = 0; i < 6; i++)
        {
            float a = d.R(0, MathF.Tau), r = d.R(7, 13);
            debris.C = MeshKit.K(d.R(0.6f, 0.85f));
            debris.Box(new Vector3(r * MathF.Cos(a), 0.06f, r * MathF.Sin(a)), new Vector3(d.R(1.2f, 2.4f), 0.08f, 0.3f),
                MeshKit.Rot(d.R(-6, 6), d.R(0, 180), d.R(-6, 6)), false);
        }

        // Both halves were built upright round their own origins, and pos and rot lay them on the
        // floor together with their solids. The sail is added to the mast's piece, not to the
        // list, and so shares its tilt of 30 degrees.
        var list = new List<Piece>
        {
            new("hull", stern.Done(name + " stern"), "woodd", Solid.Box(Vector3.Zero, new Vector3(7, 5, 12)))
            {
                pos = new Vector3(0, 2.5f, -5), rot = MeshKit.Rot(0, 0, 25),
            },
            new("bow", bow.Done(name + " bow"), "wood", Solid.Box(Vector3.Zero, new Vector3(6, 4, 9)))
            {
                pos = new Vector3(1, 2, 7), rot = MeshKit.Rot(10, 15, -20),
            },
            new Piece("mast", mast.Done(name + " mast"), "woodd") { pos = new Vector3(0, 8, -3), rot = MeshKit.Rot(0, 0, 30) }
                .Add(Part("sail", sail, "straw")),
            Part("debris", debris, "woodd"),
        };
        for (int i = 1; i <= 4; i++) list.Add(Mark("scrap" + i, new Vector3(i % 2 == 1 ? -5 : 5, 0, 4 * i - 9)));
        return list;
    }

    /// Kelp: two tall wavy stalks from a holdfast, with long blades on alternate sides and floats near the top.
    static List<Piece> Kelp(string name)
    {
        var d = new MeshKit.Dice(name);
        var k = new MeshKit();
        k.C = MeshKit.K(0.55f);
        k.Ico(new Vector3(0, 0.08f, 0), new Vector3(0.22f, 0.14f, 0.22f), MeshKit.Seed(name), 0.3f);
        for (int s = 0; s < 2; s++)
        {
            float h = s == 0 ? 6.2f : 4.8f, ph = d.R(0, MathF.Tau);
            var b = new Vector3(s == 0 ? 0.12f : -0.14f, 0.1f, s == 0 ? -0.05f : 0.1f);
            const int N = 10;
            var p = new Vector3[N + 1];
            for (int i = 0; i <= N; i++)
            {
                float y = h * i / N;
                // The sway is scaled by i / N, so it is 0 at the foot, where the stalk meets the
                // holdfast, and full at the tip.
                p[i] = b + new Vector3(0.18f * MathF.Sin(y * 0.9f + ph) * i / N, y, 0.14f * MathF.Cos(y * 0.7f + ph) * i / N);
            }
            for (int i = 0; i < N; i++)
            {
                // The stalk is a flat ribbon that turns half a radian per segment, about 286
                // degrees in all, so part of it faces the viewer from any side. A segment ends at
                // the angle where the next begins, which keeps the edges joined.
                float a0 = ph + i * 0.5f, a1 = ph + (i + 1) * 0.5f;
                var w0 = 0.06f * new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
                var w1 = 0.06f * new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
                k.Quad(p[i] - w0, p[i] + w0, p[i + 1] + w1, p[i + 1] - w1, MeshKit.K(0.6f), MeshKit.K(0.6f), MeshKit.K(0.7f), MeshKit.K(0.7f));
            }
            for (int i = 2; i <= N; i++)
            {
                // 2.4 radians is about 138 degrees, so each blade points well away from the one
                // below it.
                float a = ph + i * 2.4f;
                var dir = Vector3.Normalize(new Vector3(MathF.Cos(a), 0.9f, MathF.Sin(a)));
                float len = i == N ? 0.9f : d.R(0.7f, 1.1f);
                Blade(k, p[i], dir, len * 1.25f, 0.34f, MeshKit.K(0.72f), MeshKit.K(1));
                if (i >= N - 3)
                {
                    k.C = MeshKit.K(0.85f);
                    k.Octa(p[i] + dir * 0.1f, new Vector3(0.08f, 0.1f, 0.08f));
                }
            }
        }
        return new List<Piece> { Part("kelp", k, "kelp") };
    }

    /// A long blade in two bends, widest near its base.
    static void Blade(MeshKit k, Vector3 b, Vector3 dir, float len, float w, Vector4 c0, Vector4 c1)
    {
        // dir must have length 1. When it points almost straight up, its cross product with UP is
        // close to zero, so UnitX takes UP's place.
        var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitX : UP));
        var up = Vector3.Normalize(Vector3.Cross(side, dir));
        // The blade is 0.3 of w wide at its base, full width at 0.4 of its length and then runs to
        // a point. Raising the bend and lowering the tip makes it arch.
        var m1 = b + dir * len * 0.4f + up * len * 0.06f;
        var tip = b + dir * len - up * len * 0.1f;
        var c = Vector4.Lerp(c0, c1, 0.5f);
        k.Quad(b - side * w * 0.15f, b + side * w * 0.15f, m1 + side * w * 0.5f, m1 - side * w * 0.5f, c0, c0, c, c);
        k.Tri(m1 - side * w * 0.5f, m1 + side * w * 0.5f, tip, c, c, c1);
    }

    /// A tuft of seaweed: six ribbon blades curling up from one point.
    static List<Piece> Seaweed(string name)
    {
        var d = new MeshKit.Dice(name);
        var k = new MeshKit();
        for (int i = 0; i < 6; i++)
        {
            // Blades stand 60 degrees apart, give or take 20 each, so neighbours keep at least 20
            // degrees between them. The draws are made here, outside P, so that P gives the same
            // point each time it is asked.
            float a = (i * 60 + d.R(-20, 20)) * Mathx.Deg, h = d.R(0.5f, 0.95f), lean = d.R(0.1f, 0.3f), ph = d.R(0, 6);
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var side = new Vector3(-dir.Z, 0, dir.X);
            const int N = 4;
            Vector3 P(int j)
            {
                float t = j / (float)N;
                // The lean grows with the square of t, so a blade rises steeply and then bends
                // outward: at half height it has a quarter of its lean.
                return dir * (0.04f + lean * t * t) + side * 0.06f * MathF.Sin(t * 5 + ph) + UP * h * t;
            }
            for (int j = 0; j < N; j++)
            {
                float w0 = 0.09f * (1 - j / (float)N) + 0.01f, w1 = 0.09f * (1 - (j + 1f) / N) + 0.01f;
                var c0 = MeshKit.K(0.6f + 0.1f * j); var c1 = MeshKit.K(0.7f + 0.1f * j);
                if (j == N - 1) k.Tri(P(j) - side * w0, P(j) + side * w0, P(j + 1), c0, c0, c1);
                else k.Quad(P(j) - side * w0, P(j) + side * w0, P(j + 1) + side * w1, P(j + 1) - side * w1, c0, c0, c1, c1);
            }
        }
        return new List<Piece> { Part("blades", k, "weed") };
    }

    /// The coral colour of a name: the same name always gets the same of the four.
    internal static int CoralTone(string name) => (int)(MeshKit.Seed(name) % 4);

    /// Corals: branching antlers, a grooved brain dome, a holed sea fan, or a clutch of open tubes.
    static List<Piece> Coral(string name)
    {
        var d = new MeshKit.Dice(name);
        var k = new MeshKit();
        string mat = "coral" + CoralTone(name);
        // The name picks the shape as well as the colour, so a caller must pass exactly one of
        // these strings to get that shape; any other name gives the tubes.
        switch (name)
        {
            case "coral_branch":
                Branch(k, new Vector3(0, -0.02f, 0), UP, 0.26f, 0.085f, 2, d);
                break;
            case "coral_brain":
            {
                // Wavy ridges ring the dome; each groove between two ridges sinks in, so the light stripes it.
                const int LON = 16, LAT = 8;
                Vector3 P(int x, int y)
                {
                    float ph = MathF.Tau * (x % LON) / LON;
                    // The wave is left out at the pole and at the rim: the pole has to stay a
                    // single point and the rim a level edge.
                    float th = MathF.PI * 0.5f * y / LAT + (y > 0 && y < LAT ? 0.07f * MathF.Sin(ph * 5 + y * 1.7f) : 0);
                    var n = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                    // Odd rings sink to 0.93 of the full size. This k is that factor and hides the
                    // mesh kit of the same name.
                    float k = y % 2 == 1 && y < LAT ? 0.93f : 1;
                    return new Vector3(0.52f * n.X * k, 0.5f * n.Y * k * 0.95f - 0.04f, 0.46f * n.Z * k);
                }
                for (int y = 0; y < LAT; y++)
                    for (int x = 0; x < LON; x++)
                    {
                        var a = P(x, y); var b = P(x + 1, y); var c = P(x + 1, y + 1); var dd = P(x, y + 1);
                        var m = (a + b + c + dd) * 0.25f;
                        k.C = MeshKit.K((y % 2 == 0 ? 0.92f : 0.7f) + 0.05f * ((x * 7 + y * 3) % 3 - 1));
                        // At y = 0 both a and b are the pole, so a triangle takes the quad's
                        // place. The cell's middle m serves as the outward direction because the
                        // dome stands round the origin.
                        if (y == 0) k.TriOut(a, c, dd, m);
                        else k.QuadOut(a, b, c, dd, m);
                    }
                break;
            }
            case "coral_fan":
            {
                const int RINGS = 6, COLS = 10;
                // The jittered points are worked out once and kept, so neighbouring cells share
                // their corners and the net does not crack.
                var g = new Vector3[RINGS + 1, COLS + 1];
                for (int r = 0; r <= RINGS; r++)
                    for (int c = 0; c <= COLS; c++)
                    {
                        float rad = 0.1f + 0.105f * r + (r > 0 ? d.R(-0.025f, 0.025f) : 0);
                        float a = (-62 + 124f * c / COLS) * Mathx.Deg + (r > 0 ? d.R(-0.05f, 0.05f) : 0);
                        g[r, c] = new Vector3(rad * MathF.Sin(a), 0.14f + rad * MathF.Cos(a) * 1.05f, 0.07f * MathF.Sin(rad * 5) + 0.04f * MathF.Sin(a * 3));
                    }
                for (int r = 0; r < RINGS; r++)
                    for (int c = 0; c < COLS; c++)
                    {
                        // Holes leave a net of branches; the rim and the heart stay whole.
                        if (r > 0 && r < RINGS - 1 && d.R() < 0.22f) continue;
                        k.C = MeshKit.K(0.7f + 0.06f * r + d.R(-0.05f, 0.05f));
                        // The same cell is laid twice with opposite winding, so the fan shows from
                        // both sides.
                        k.Quad(g[r, c], g[r, c + 1], g[r + 1, c + 1], g[r + 1, c]);
                        k.Quad(g[r, c], g[r + 1, c], g[r + 1, c + 1], g[r, c + 1]);
                    }
                k.C = MeshKit.K(0.6f);
                k.Rod(new Vector3(0, -0.02f, 0), new Vector3(0, 0.2f, 0.01f), 0.05f, 0.035f, 5);
                break;
            }
            default:
            {
                for (int i = 0; i < 5; i++)
                {
                    float a = (i * 72 + d.R(-15, 15)) * Mathx.Deg, rr = i == 0 ? 0 : d.R(0.16f, 0.26f);
                    float h = i == 0 ? 0.75f : d.R(0.35f, 0.62f), r = d.R(0.07f, 0.1f);
                    var c = new Vector3(rr * MathF.Cos(a), -0.02f, rr * MathF.Sin(a));
                    // A tube leans away from the middle, more the further out it stands. Tube 0
                    // has c.X and c.Z at 0 and so stands straight.
                    var tilt = Vector3.Normalize(new Vector3(c.X * 1.2f, 1, c.Z * 1.2f));
                    // The turn comes before the move, so a tube leans about its own foot. M keeps
                    // the last tube's value, so a shape added to k after the loop would land in
                    // that space.
                    k.M = Matrix4x4.CreateFromQuaternion(FromTo(UP, tilt)) * Matrix4x4.CreateTranslation(c);
                    // The profile climbs the outside, crosses the lip inward at h and goes back
                    // down to 0.72 * h, where the dark shade makes the tube look hollow.
                    k.Lathe(Vector3.Zero, new Vector2[] { new(r * 1.15f, 0), new(r, h), new(r * 0.72f, h), new(r * 0.7f, h * 0.72f) }, 5,
                        (pi, pj) => MeshKit.K(pi == 0 ? 0.85f + 0.1f * (pj % 2) : pi == 1 ? 1 : 0.4f), MeshKit.Seed(name + i), 0.06f, d.R(0, 1));
                }
                break;
            }
        }
        return new List<Piece> { Part("coral", k, mat) };
    }

    /// A coral branch that splits into three until `depth` runs out, ending in blunt tips.
    static void Branch(MeshKit k, Vector3 p, Vector3 dir, float len, float r, int depth, MeshKit.Dice d)
    {
        // Started with depth 2, this makes 1 trunk, 3 branches and 9 twigs. Each thins to 0.72 of
        // its own radius, and its children start with that end radius r1.
        var end = p + dir * len;
        float r1 = r * 0.72f;
        k.C = MeshKit.K(0.78f + 0.08f * (2 - depth));
        Span<Vector3> path = stackalloc Vector3[] { p, end };
        Span<float> rad = stackalloc float[] { r, r1 };
        k.Tube(path, rad, depth == 2 ? 5 : 4, false, false, null, d.R(0, 1));
        // Nothing but depth 0 ends the recursion, so a call must not start below 0.
        if (depth == 0)
        {
            k.C = MeshKit.K(1);
            Span<Vector3> tp = stackalloc Vector3[] { end, end + dir * r1 * 1.6f };
            Span<float> tr = stackalloc float[] { r1, 0 };
            k.Tube(tp, tr, 4, false, false, null, d.R(0, 1));
            return;
        }
        var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitX : UP));
        float ph = d.R(0, MathF.Tau);
        for (int i = 0; i < 3; i++)
        {
            // ax is square to the branch and moves a third of a circle per child, so tilting dir
            // about it fans the three out evenly. The share of UP added next turns them back
            // upward.
            var ax = Vector3.Transform(side, Quaternion.CreateFromAxisAngle(dir, ph + MathF.Tau * i / 3));
            var nd = Vector3.Normalize(Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(ax, d.R(0.45f, 0.7f))) + UP * 0.35f);
            // A child starts half a radius before its parent's end, inside it, which hides the
            // joint.
            Branch(k, end - dir * r1 * 0.5f, nd, len * d.R(0.85f, 1.05f), r1, depth - 1, d);
        }
    }

    /// A giant clam: a fluted bowl, a wavy purple mantle and, hanging open from the hinge marker "lid" at the back,
    /// the upper shell; the "pearl" lies in the middle.
    static List<Piece> Clam(string name)
    {
        const int U = 14, V = 3;
        const float RX = 0.7f, RZ = 0.55f, RIM = 0.3f;
        Vector3 Shell(int u, int v, float sign)
        {
            float a = MathF.Tau * (u % U) / U, t = v / (float)V;
            // Ribs swell the outline by up to 7 percent. They fade with t to nothing at the
            // shell's middle, where t is 0 and the points of the ring all meet.
            float rib = 1 + 0.07f * MathF.Cos(a * 6) * t;
            float rx = RX * MathF.Sin(t * MathF.PI / 2) * rib, rz = RZ * MathF.Sin(t * MathF.PI / 2) * rib;
            float y = RIM * (1 - MathF.Cos(t * MathF.PI / 2)) + (v == V ? 0.045f * MathF.Cos(a * 6) : 0);
            return new Vector3(rx * MathF.Cos(a), sign > 0 ? y : -y, rz * MathF.Sin(a));
        }
        var bottom = new MeshKit();
        for (int v = 0; v < V; v++)
            for (int u = 0; u < U; u++)
            {
                var a = Shell(u, v, 1) ; var b = Shell(u + 1, v, 1); var c = Shell(u + 1, v + 1, 1); var dd = Shell(u, v + 1, 1);
                var m = (a + b + c + dd) * 0.25f;
                bottom.C = MeshKit.K(u % 2 == 0 ? 0.78f : 0.66f);
                var o = new Vector3(m.X, -0.3f, m.Z);
                // At v = 0 both a and b are the shell's middle, so a triangle is enough. The shell
                // has no thickness, so each cell is made once facing out and once facing in, each
                // with its own shade.
                if (v == 0) bottom.TriOut(a, c, dd, o); else bottom.QuadOut(a, b, c, dd, o);
                bottom.C = MeshKit.K(0.9f);
                if (v == 0) bottom.TriOut(a, c, dd, -o); else bottom.QuadOut(a, b, c, dd, -o);
            }
        // The mantle: a wavy lip just inside the bottom shell's rim.
        for (int u = 0; u < U; u++)
        {
            float a0 = MathF.Tau * u / U, a1 = MathF.Tau * (u + 1) / U;
            Vector3 L(float a, float k, float y) => new(RX * k * MathF.Cos(a), y + 0.03f * MathF.Sin(a * 9), RZ * k * MathF.Sin(a));
            bottom.C = MeshKit.K(u % 2 == 0 ? 1 : 0.92f);
            bottom.QuadOut(L(a0, 0.55f, 0.2f), L(a1, 0.55f, 0.2f), L(a1, 0.9f, 0.27f), L(a0, 0.9f, 0.27f), UP);
            bottom.C = MeshKit.K(0.8f);
            bottom.TriOut(new Vector3(0, 0.14f, 0), L(a0, 0.55f, 0.2f), L(a1, 0.55f, 0.2f), UP);
        }
        bottom.C = MeshKit.K(0.45f);
        bottom.Box(new Vector3(0, RIM, -RZ + 0.04f), new Vector3(0.3f, 0.08f, 0.1f));
        var lid = new MeshKit();
        // The lid is made shut, about its hinge at the back edge (−z), then hung open.
        var hinge = new Vector3(0, RIM, -RZ);
        for (int v = 0; v < V; v++)
            for (int u = 0; u < U; u++)
            {
                // Negative sign turns the bowl over, and the lift puts its rim, ripple aside, at 2
                // * 0.3 - 0.3 + 0.02 = 0.32, just above the bottom shell's 0.3. Taking off hinge
                // moves the hinge to the origin, which the lid's piece turns about; its pos puts
                // the offset back.
                Vector3 S(int uu, int vv) { var p = Shell(uu, vv, -1); return new Vector3(p.X, 2 * RIM + p.Y + 0.02f, p.Z) - hinge; }
                var a = S(u, v); var b = S(u + 1, v); var c = S(u + 1, v + 1); var dd = S(u, v + 1);
                var m = (a + b + c + dd) * 0.25f;
                var o = new Vector3(m.X, 0.3f, m.Z + RZ);
                lid.C = MeshKit.K(u % 2 == 0 ? 0.8f : 0.68f);
                if (v == 0) lid.TriOut(a, c, dd, o); else lid.QuadOut(a, b, c, dd, o);
                lid.C = MeshKit.K(0.95f);
                if (v == 0) lid.TriOut(a, c, dd, -o); else lid.QuadOut(a, b, c, dd, -o);
            }
        var pearl = new MeshKit();
        pearl.Blob(Vector3.Zero, new Vector3(0.11f), 8, 5, 1, 0, float.NegativeInfinity, (m, n) => MeshKit.K(0.85f + 0.15f * n.Y));
        // Turning the lid by -38 degrees about x lifts its front edge at +z. The pearl's lowest
        // point is 0.25 - 0.11 = 0.14, the height of the mantle's middle, so it rests there.
        return new List<Piece>
        {
            Part("shell", bottom, "clam", Solid.Hull()),
            new("lid", lid.Done(name + " lid"), "clam") { pos = hinge, rot = MeshKit.Rot(-38, 0, 0) },
            new("pearl", pearl.Done(name + " pearl"), "pearl") { pos = new Vector3(0, 0.25f, 0.05f) },
        };
    }
}
