using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The sea: one big disc that follows the camera, and the answer to "how high is the water here, now".
/// The shader "Island/Sea" displaces its vertices with the same wave, so what floats rides what is drawn.
public sealed class Ocean : Behaviour
{
    public G g;
    public Node sea;
    public Material mat;
    public float amp = 0.09f;
    public const float RAD = 900;
    /// The sea is the first of the blended things; the boat's water mask goes just before it.
    public const int QUEUE = -100;

    public const int RINGS = 70;
    public const int SEGS = 160;
    /// The disc is drawn as a core and bands of this many wedges round its centre, so the ones behind the
    /// camera are culled instead of sending their triangles down the pipeline.
    public const int SECTORS = 16;
    /// Waves fade to nothing this far (horizontally) from the camera.
    public const float FADE = 90;
    /// Beyond this radius of the disc no wave reaches: FADE plus the most the disc lags the camera by.
    public const float FLAT = FADE + STEP * 1.5f;
    /// The disc moves in steps of this size so the surface does not crawl with every small camera move.
    public const float STEP = 8;

    // Without a root the sea looks as at high quality.
    bool SeaDepth => g == null || g.Quality.seaDepth;

    public void Build(G game)
    {
        g = game;
        // First among the blended things: it writes depth, so effects above the water still draw over it.
        mat = new Material("Island/Sea") { Name = "Sea", Transparent = true, ZWrite = true, DoubleSided = true, Queue = QUEUE };
        mat.SetColor("_Shallow", G.Hex("#4FE3E0"));
        mat.SetColor("_Deep", G.Hex("#1462C8"));
        mat.SetColor("_Sky", G.Hex("#BFD4FF"));
        mat.SetFloat("_Amp", amp);
        mat.SetFloat("_UseDepth", SeaDepth ? 1 : 0);

        sea = new Node("Sea", null, Node?.Scene);
        var parts = Sectors(Disc(), SECTORS);
        for (int i = 0; i < parts.Length; i++)
            new Node("Sea " + i, sea).Add(new MeshRenderer(parts[i], mat) { castShadows = false, receiveShadows = false });
        Follow();
        // The disc follows the camera where it is drawn from: after the rig has moved it this frame.
        followed = Node?.Scene ?? Scene.Current;
        followed.BeforeRender += Follow;
    }

    Scene followed;

    protected override void Detached()
    {
        if (followed != null) followed.BeforeRender -= Follow;
        followed = null;
    }

    /// The sea disc: a centre vertex and rings that crowd towards the middle, all facing up. Past FLAT the waves
    /// are gone wherever the camera stands, so the rings there would only cost triangles on a flat surface:
    /// the first ring beyond it joins the rim directly.
    public static Mesh Disc()
    {
        var radii = new List<double>();
        for (int i = 1; i <= RINGS; i++)
        {
            double f = i / (double)RINGS;
            double r = 4 * f + RAD * Math.Pow(f, 2.2);
            if (i < RINGS && radii.Count > 0 && radii[^1] > FLAT) continue;
            radii.Add(r);
        }
        int rings = radii.Count;
        var v = new Vector3[1 + rings * SEGS];
        var idx = new int[3 * SEGS + 6 * SEGS * (rings - 1)];
        v[0] = Vector3.Zero;
        for (int i = 1; i <= rings; i++)
        {
            double r = radii[i - 1];
            for (int j = 0; j < SEGS; j++)
            {
                double a = 2 * Math.PI * j / SEGS;
                v[1 + SEGS * (i - 1) + j] = new Vector3((float)(r * Math.Cos(a)), 0, (float)(r * Math.Sin(a)));
            }
        }

        int n = 0;
        for (int j = 0; j < SEGS; j++)
        {
            int jn = (j + 1) % SEGS;
            idx[n++] = 0; idx[n++] = 1 + jn; idx[n++] = 1 + j;
        }
        for (int i = 1; i < rings; i++)
        {
            int inner = 1 + SEGS * (i - 1), outer = inner + SEGS;
            for (int j = 0; j < SEGS; j++)
            {
                int jn = (j + 1) % SEGS;
                idx[n++] = inner + j; idx[n++] = inner + jn; idx[n++] = outer + j;
                idx[n++] = inner + jn; idx[n++] = outer + jn; idx[n++] = outer + j;
            }
        }

        var m = new Mesh { Name = "Sea", vertices = v, indices = idx };
        m.RecalculateNormals();
        m.Changed();
        // Fixed bounds: the vertex shader lifts the surface, and the disc must never be culled from above it.
        m.boundsMin = new Vector3(-RAD, -5, -RAD);
        m.boundsMax = new Vector3(RAD, 5, RAD);
        return m;
    }

    /// Radii where the disc is cut into its core and bands of wedges: a wedge's box reaches from its inner to
    /// its outer radius, so one starting at the centre would pass the view test from almost any side.
    public static readonly float[] BANDS = { 16, 120 };

    /// The disc's triangles by their centres: a core round the middle (part 0), then for each band beyond a
    /// radius in BANDS, n wedges by angle; each its own mesh with bounds round its own part of the disc (as
    /// high and low as the disc's, which the waves never leave).
    public static Mesh[] Sectors(Mesh disc, int n)
    {
        n = Math.Max(n, 1);
        int count = 1 + BANDS.Length * n;
        var tris = new List<int>[count];
        for (int k = 0; k < count; k++) tris[k] = new List<int>();
        var v = disc.vertices;
        var idx = disc.indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var c = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3;
            float r = MathF.Sqrt(c.X * c.X + c.Z * c.Z);
            int band = 0;
            while (band < BANDS.Length && r >= BANDS[band]) band++;
            if (band == 0) { tris[0].Add(t); continue; }
            float a = MathF.Atan2(c.Z, c.X);
            int k = Math.Clamp((int)MathF.Floor((a + MathF.PI) / MathF.Tau * n), 0, n - 1);
            tris[1 + (band - 1) * n + k].Add(t);
        }
        var parts = new Mesh[count];
        var map = new int[v.Length];
        for (int k = 0; k < count; k++)
        {
            Array.Fill(map, -1);
            var pos = new List<Vector3>();
            var nrm = new List<Vector3>();
            var ind = new int[tris[k].Count * 3];
            int w = 0;
            foreach (int t in tris[k])
                for (int j = 0; j < 3; j++)
                {
                    int o = idx[t + j];
                    if (map[o] < 0) { map[o] = pos.Count; pos.Add(v[o]); nrm.Add(disc.normals != null ? disc.normals[o] : Vector3.UnitY); }
                    ind[w++] = map[o];
                }
            var m = new Mesh { Name = k == 0 ? "Sea core" : "Sea " + (k - 1), vertices = pos.ToArray(), normals = nrm.ToArray(), indices = ind };
            m.Changed();
            m.boundsMin.Y = disc.boundsMin.Y;
            m.boundsMax.Y = disc.boundsMax.Y;
            parts[k] = m;
        }
        return parts;
    }

    /// The raw wave sum, in -1.6..1.6. The sea's vertex shader carries the same expression; keep them equal.
    public static float Wave(float x, float z, float t) =>
        0.5f * MathF.Sin(0.9f * x + 1.3f * t)
        + 0.5f * MathF.Sin(0.35f * x + 1.15f * z - 1.1f * t)
        + 0.6f * MathF.Sin(0.55f * (x + z) + 0.8f * t);

    /// The wave height at p now: full at the camera, none 90 m away from it.
    public float WaveAt(Vector3 p)
    {
        var cn = g?.cam?.Node;
        if (cn == null) return 0;
        var c = cn.Position;
        float dx = p.X - c.X, dz = p.Z - c.Z;
        float fade = 1 - MathF.Sqrt(dx * dx + dz * dz) / FADE;
        // Also catches a NaN distance: far water is exactly flat.
        if (!(fade > 0)) return 0;
        if (fade > 1) fade = 1;
        return fade * amp * Wave(p.X, p.Z, g.wt);
    }

    /// The water surface height above p.
    public float SurfaceY(Vector3 p) => G.SEA + WaveAt(p);

    /// Where the disc sits for a camera at c: on the 8 m grid, halves to the even neighbour.
    public static Vector3 SnapToGrid(Vector3 c) =>
        new(STEP * MathF.Round(c.X / STEP, MidpointRounding.ToEven), 0, STEP * MathF.Round(c.Z / STEP, MidpointRounding.ToEven));

    void Follow()
    {
        if (sea == null) return;
        var cn = g?.cam?.Node;
        if (cn != null)
        {
            var c = cn.Position;
            if (float.IsFinite(c.X) && float.IsFinite(c.Z))
            {
                var at = SnapToGrid(c);
                if (at != sea.LocalPosition) sea.LocalPosition = at;
            }
        }
        float useDepth = SeaDepth ? 1 : 0;
        if (mat.GetFloat("_UseDepth", -1) != useDepth) mat.SetFloat("_UseDepth", useDepth);
        // The drawn waves must stay the ones floaters ride.
        if (mat.GetFloat("_Amp", -1) != amp) mat.SetFloat("_Amp", amp);
    }
}
