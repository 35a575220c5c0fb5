using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

// Stone: boulders, the coastal cliffs, volcanic rocks, air vents and crystal clusters.
public static partial class Props
{
    /// A faceted boulder of size s: lumpy, flat underneath, lighter on top; the bigger ones have pebbles at their foot.
    static List<Piece> Rock(string name, float s)
    {
        bool big = s >= 3;
        // Small on screen the pebbles are a pixel or two and need no more than eight faces, and smaller still
        // fewer facets make the same outline.
        var fine = RockKit(name, s, big ? 9 : 7, big ? 5 : 4, big, false);
        var mesh = MeshKit.Coarse(fine.Done("rock"), big ? RockKit(name, s, 9, 5, true, true).Done("rock lo1") : null, ROCK_BARE_PX,
            RockKit(name, s, big ? 7 : 5, big ? 4 : 3, big, true).Done("rock lo2"), ROCK_FEW_PX);
        return new List<Piece> { new("rock", mesh, "rock", Solid.Hull()) };
    }

    /// Rocks take plainer pebbles below this many pixels across, and fewer facets below ROCK_FEW_PX.
    const float ROCK_BARE_PX = 80, ROCK_FEW_PX = 12;

    static MeshKit RockKit(string name, float s, int lon, int lat, bool pebbles, bool plain)
    {
        var d = new MeshKit.Dice(name);
        var k = new MeshKit();
        var c = new Vector3(0, 0.3f * s, 0);
        Vector4 Face(Vector3 mid, Vector3 n)
        {
            float v = 0.7f + 0.26f * MathF.Max(n.Y, -0.3f) + d.R(-0.08f, 0.08f);
            // Darker towards the foot, where the ground and the rock shade each other: the rock sits in the
            // ground instead of floating on it.
            v *= 0.66f + 0.34f * Geo.Smooth(-0.3f * s, 0.3f * s, mid.Y);
            return MeshKit.K(v);
        }
        k.Blob(c, new Vector3(0.6f * s, 0.4f * s, 0.5f * s), lon, lat, MeshKit.Seed(name), 0.3f, -0.32f * s, Face,
            MeshKit.Rot(0, 0, 8), 0.3f * s);
        if (pebbles)
            for (int i = 0; i < 3; i++)
            {
                float a = (i * 130 + d.R(-20, 20)) * Mathx.Deg, r = d.R(0.06f, 0.1f) * s;
                var p = new Vector3(0.62f * s * MathF.Cos(a), r * 0.4f, 0.52f * s * MathF.Sin(a));
                if (plain) k.Octa(p, new Vector3(r, r * 0.7f, r), (m, n) => MeshKit.K(0.7f + 0.2f * n.Y));
                else k.Ico(p, new Vector3(r, r * 0.7f, r), MeshKit.Seed(name + i), 0.25f, (m, n) => MeshKit.K(0.7f + 0.2f * n.Y));
            }
        return k;
    }

    /// A coastal crag: three stacked tiers of rough rock stepping back as they rise, with steep faces, flat
    /// ledges on top and a darker foot where the sea wets it.
    static List<Piece> Cliff(string name, float s)
    {
        var d = new MeshKit.Dice(name);
        var k = new MeshKit();
        Crag(k, new Vector3(0, 0, 0), 0.62f * s, 0.52f * s, -0.05f * s, 0.3f * s, 11, d, s);
        Crag(k, new Vector3(0.07f * s, 0, -0.05f * s), 0.46f * s, 0.4f * s, 0.28f * s, 0.52f * s, 10, d, s);
        Crag(k, new Vector3(-0.1f * s, 0, 0.06f * s), 0.28f * s, 0.25f * s, 0.5f * s, 0.7f * s, 8, d, s);
        return new List<Piece> { Part("cliff", k, "rock", Solid.Hull()) };
    }

    /// One tier of a crag: an irregular outline of n corners about c with radii rx, rz, from y0 up to y1, leaning
    /// in as it rises, its top a slightly uneven ledge.
    static void Crag(MeshKit k, Vector3 c, float rx, float rz, float y0, float y1, int n, MeshKit.Dice d, float s)
    {
        var lo = new Vector3[n]; var mid = new Vector3[n]; var hi = new Vector3[n];
        float ym = Mathx.Lerp(y0, y1, d.R(0.4f, 0.6f));
        for (int j = 0; j < n; j++)
        {
            float a = MathF.Tau * (j + d.R(-0.3f, 0.3f)) / n;
            float f = d.R(0.8f, 1.12f);
            var o = new Vector3(rx * f * MathF.Cos(a), 0, rz * f * MathF.Sin(a));
            lo[j] = c + o * 1.06f + new Vector3(0, y0, 0);
            mid[j] = c + o * d.R(0.94f, 1.04f) + new Vector3(0, ym + d.R(-0.04f, 0.04f) * s, 0);
            hi[j] = c + o * 0.86f + new Vector3(0, y1 + d.R(-0.025f, 0.025f) * s, 0);
        }
        var top = c + new Vector3(0, y1 + 0.01f * s, 0);
        for (int j = 0; j < n; j++)
        {
            int j1 = (j + 1) % n;
            var o = (lo[j] + lo[j1]) * 0.5f - c; o.Y = 0;
            float band = d.R(0.72f, 0.86f);
            k.C = MeshKit.K(band * (y0 < 0.1f * s ? 0.82f : 1));
            k.QuadOut(lo[j], lo[j1], mid[j1], mid[j], o);
            k.C = MeshKit.K(band * 1.06f);
            k.QuadOut(mid[j], mid[j1], hi[j1], hi[j], o);
            k.C = MeshKit.K(d.R(0.92f, 1f));
            k.TriOut(top, hi[j], hi[j1], UP);
        }
    }

    /// Volcanic rock: a jagged boulder, or a cluster of basalt columns with slanted tops.
    static List<Piece> LavaRock(string name, bool columns)
    {
        var d = new MeshKit.Dice(name);
        var k = new MeshKit();
        if (!columns)
        {
            k.Blob(new Vector3(0, 1, 0), new Vector3(1.6f, 1.1f, 1.4f), 9, 5, MeshKit.Seed(name), 0.3f, -0.95f,
                (m, n) => MeshKit.K(0.74f + 0.26f * MathF.Max(n.Y, 0) + d.R(-0.08f, 0.08f)));
        }
        else
        {
            (float x, float z, float h)[] cols =
            {
                (0, 0, 2.1f), (0.78f, 0.05f, 1.6f), (-0.75f, 0.1f, 1.75f), (0.35f, 0.68f, 1.25f),
                (-0.4f, 0.66f, 1.45f), (0.4f, -0.68f, 1.85f), (-0.38f, -0.66f, 1.05f), (1.2f, -0.6f, 0.7f),
            };
            foreach (var (x, z, h) in cols)
            {
                float r = d.R(0.36f, 0.42f), tilt = d.R(-0.25f, 0.25f);
                var c = new Vector3(x, 0, z);
                var top = new Vector3[6];
                var bot = new Vector3[6];
                for (int j = 0; j < 6; j++)
                {
                    float a = MathF.Tau * j / 6 + 0.2f;
                    var o = new Vector3(r * MathF.Cos(a), 0, r * MathF.Sin(a));
                    bot[j] = c + o + new Vector3(0, -0.1f, 0);
                    top[j] = c + o + new Vector3(0, h + tilt * o.X + 0.15f * o.Z, 0);
                }
                for (int j = 0; j < 6; j++)
                {
                    int j1 = (j + 1) % 6;
                    k.C = MeshKit.K(j % 2 == 0 ? 0.8f : 0.68f);
                    var mid = (top[j] + top[j1]) * 0.5f - c;
                    k.QuadOut(bot[j], bot[j1], top[j1], top[j], new Vector3(mid.X, 0, mid.Z));
                }
                k.C = MeshKit.K(1);
                for (int j = 1; j < 5; j++) k.TriOut(top[0], top[j], top[j + 1], UP);
            }
        }
        return new List<Piece> { Part("rock", k, "basalt", Solid.Hull()) };
    }

    /// An air vent: a rough chimney mound with a dark mouth at the top, where the "vent" marker is, and two
    /// small chimneys beside it.
    static List<Piece> Vent(string name)
    {
        var k = new MeshKit();
        Span<Vector2> prof = stackalloc Vector2[]
        {
            new(1.05f, -0.1f), new(0.95f, 0.3f), new(0.7f, 0.72f), new(0.46f, 1.05f), new(0.4f, 1.12f), new(0.28f, 1.06f), new(0.2f, 0.75f),
            new(0, 0.7f),
        };
        k.Lathe(Vector3.Zero, prof, 8, (i, j) => MeshKit.K(i >= 4 ? 0.42f : 0.74f + 0.1f * ((i * 5 + j * 3) % 4) / 3f - 0.08f * (i == 0 ? 1 : 0)),
            MeshKit.Seed(name), 0.2f, 0.4f);
        var d = new MeshKit.Dice(name);
        for (int i = 0; i < 5; i++)
        {
            float a = (i * 72 + d.R(-20, 20)) * Mathx.Deg, r = d.R(0.22f, 0.34f);
            k.Ico(new Vector3(0.95f * MathF.Cos(a), 0.1f, 0.95f * MathF.Sin(a)), new Vector3(r, r * 0.7f, r), MeshKit.Seed(name + i), 0.3f,
                (m, n) => MeshKit.K(0.66f + 0.22f * n.Y));
        }
        (float x, float z, float h, float r)[] small = { (0.95f, 0.55f, 0.55f, 0.24f), (-0.75f, -0.8f, 0.4f, 0.2f) };
        foreach (var (x, z, h, r) in small)
        {
            var p = new Vector2[] { new(r * 1.6f, -0.05f), new(r, h), new(r * 0.55f, h * 0.92f), new(0, h * 0.75f) };
            k.Lathe(new Vector3(x, 0, z), p, 6, (i, j) => MeshKit.K(i >= 2 ? 0.45f : 0.82f), MeshKit.Seed(name + x), 0.12f);
        }
        return new List<Piece> { Part("mound", k, "rockd", Solid.Hull()), Mark("vent", new Vector3(0, 1.1f, 0)) };
    }

    /// A crystal cluster of size v: four long six-sided crystals leaning out of a rocky foot, with small ones between.
    static List<Piece> Crystal(string name, float v)
    {
        var d = new MeshKit.Dice(name);
        var k = new MeshKit();
        for (int i = 0; i < 4; i++)
        {
            var c = v * Vector3.Transform(new Vector3(0.2f, 0.5f, 0), MeshKit.Rot(0, 90 * i + 20, 0));
            k.M = MeshKit.At(c, MeshKit.Rot(-12 + 9 * i, 90 * i, 15 - 7 * i));
            Prism(k, 0.15f * v, -0.75f * v, 0.42f * v, 0.7f * v, d, 0.8f + 0.2f * (i % 2));
        }
        for (int i = 0; i < 3; i++)
        {
            float a = (i * 120 + 65) * Mathx.Deg;
            var c = v * new Vector3(0.32f * MathF.Cos(a), 0.05f, 0.32f * MathF.Sin(a));
            var tilt = Vector3.Normalize(new Vector3(MathF.Cos(a), 1.6f, MathF.Sin(a)));
            k.M = Matrix4x4.CreateFromQuaternion(FromTo(UP, tilt)) * Matrix4x4.CreateTranslation(c);
            Prism(k, 0.07f * v, -0.1f * v, 0.2f * v, 0.32f * v, d, 0.9f);
        }
        var foot = new MeshKit();
        for (int i = 0; i < 3; i++)
        {
            float a = (i * 120 + d.R(-20, 20)) * Mathx.Deg;
            foot.Ico(v * new Vector3(0.22f * MathF.Cos(a), 0.02f, 0.22f * MathF.Sin(a)), v * new Vector3(0.2f, 0.12f, 0.2f),
                MeshKit.Seed(name + i), 0.25f, (m, n) => MeshKit.K(0.7f + 0.25f * n.Y));
        }
        return new List<Piece> { Part("crystals", k, "crys", Solid.Hull()), Part("foot", foot, "rockd") };
    }

    /// A six-sided crystal along y from y0 to the shoulder y1, pointed up to the tip yt; facets alternate in shade.
    static void Prism(MeshKit k, float r, float y0, float y1, float yt, MeshKit.Dice d, float tone)
    {
        Span<Vector3> lo = stackalloc Vector3[6];
        Span<Vector3> hi = stackalloc Vector3[6];
        float ph = d.R(0, 1);
        for (int j = 0; j < 6; j++)
        {
            float a = ph + MathF.Tau * j / 6;
            lo[j] = new Vector3(r * MathF.Cos(a), y0, r * MathF.Sin(a));
            hi[j] = new Vector3(r * MathF.Cos(a), y1 + d.R(-0.04f, 0.04f) * r * 4, r * MathF.Sin(a));
        }
        var tip = new Vector3(0, yt, 0);
        for (int j = 0; j < 6; j++)
        {
            int j1 = (j + 1) % 6;
            var o = (lo[j] + lo[j1]) * 0.5f;
            o.Y = 0;
            k.C = MeshKit.K(tone * (j % 3 == 0 ? 1f : j % 3 == 1 ? 0.74f : 0.56f));
            k.QuadOut(lo[j], lo[j1], hi[j1], hi[j], o);
            k.C = MeshKit.K(tone * (j % 2 == 0 ? 1f : 0.84f));
            k.TriOut(hi[j], hi[j1], tip, o + UP * r);
        }
    }

    /// The rotation that turns a onto b (both unit length).
    static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var ax = Vector3.Cross(a, b);
        float s = ax.Length(), c = Vector3.Dot(a, b);
        if (s < 1e-6f) return c > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(ax / s, MathF.Atan2(s, c));
    }
}
