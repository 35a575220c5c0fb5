using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Schools of small bright fish circling above the sea floor: the world builds them with the island and keeps
/// the list; the `Fish` behaviour moves them each frame.
public sealed partial class World
{
    public const int FISH_PER_SCHOOL = 9;

    static readonly string[] FISH_COLOURS = { "#FF9D4D", "#FFD94D", "#FF6F91", "#5CF2FF", "#B07CFF" };

    /// What moves the schools each frame (made with them).
    public Fish fish;

    /// The current point of a school: its centre moved by its displacement, at its swimming height.
    public static Vector3 SchoolPoint(School s) => new(s.c.X + s.off.X, s.off.Y + s.y, s.c.Z + s.off.Z);

    /// The school nearest to p strictly within range (seen or not): at is set to its point and the result is
    /// true; otherwise at is the zero vector.
    public bool NearestSchool(Vector3 p, float range, out Vector3 at)
    {
        at = Vector3.Zero;
        float best = range * range;
        bool found = false;
        for (int i = 0; i < schools.Count; i++)
        {
            var q = SchoolPoint(schools[i]);
            float d = Vector3.DistanceSquared(q, p);
            if (d < best) { best = d; at = q; found = true; }
        }
        return found;
    }

    public void BuildFish()
    {
        var centres = new List<Vector3>(21);
        for (int k = 0; k < 16; k++)
        {
            float r = R();
            centres.Add(At(O, 0.2f + 0.3927f * k, 190 + 120 * r));
        }
        for (int k = 0; k < 4; k++)
        {
            float r1 = R(), r2 = R();
            centres.Add(new Vector3(templePos.X + 120 * r1 - 60, 0, templePos.Z + 120 * r2 - 60));
        }
        centres.Add(new Vector3(Geo.WRECK.X + 10, 0, Geo.WRECK.Z));

        fish ??= (Node ?? root).Add(new Fish { world = this });
        var eye = G.SharedMat("fishEye", G.Hex("#23242E"), 0.5f);
        foreach (var c in centres)
        {
            float h = Geo.H(c.X, c.Z);
            if (h > -3) continue;
            var s = new School { c = c, home = c };
            s.r = 3 + 4 * R();
            float r2 = R(), r3 = R();
            s.sp = (0.25f + 0.2f * r2) * (r3 >= 0.5f ? -1 : 1);
            s.ph = 6 * R();
            s.y = (h + 1.5f) + (-1.5f - (h + 1.5f)) * (0.2f + 0.4f * R());

            string col = FISH_COLOURS[schools.Count % FISH_COLOURS.Length];
            var body = G.SharedMat("fish" + col, G.Hex(col), 0.3f);
            s.f = new Node[FISH_PER_SCHOOL];
            for (int i = 0; i < FISH_PER_SCHOOL; i++) s.f[i] = FishNode(body, eye);
            schools.Add(s);
            Fish.Place(s, g != null ? g.wt : 0, false, Vector3.Zero);
        }
    }

    Node FishNode(Material body, Material eye)
    {
        var f = new Node("fish", root) { Layer = L_SMALL };
        Part(G.Prim(PrimKind.Sphere, f, Vector3.Zero, new Vector3(0.16f, 0.26f, 0.46f), body));
        Part(G.Prim(PrimKind.Cube, f, new Vector3(0, 0, -0.28f), new Vector3(0.04f, 0.2f, 0.2f), body, new Vector3(45, 0, 0)));
        Part(G.Prim(PrimKind.Sphere, f, new Vector3(-0.065f, 0.04f, 0.14f), new Vector3(0.06f), eye));
        Part(G.Prim(PrimKind.Sphere, f, new Vector3(0.065f, 0.04f, 0.14f), new Vector3(0.06f), eye));
        // Hidden until a camera under water comes near.
        f.SetActive(false);
        return f;

        static void Part(Node n)
        {
            n.Layer = L_SMALL;
            n.Get<MeshRenderer>().castShadows = false;
        }
    }
}
