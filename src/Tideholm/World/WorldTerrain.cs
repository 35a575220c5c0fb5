using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The terrain: mesh chunks sampled from Geo.H and coloured per vertex, and their colliders.
public sealed partial class World
{
    public const float NEAR_HALF = 420;
    public const float FAR_HALF = 1150;
    const float NEAR_STEP = 2.5f;
    /// The near square in chunks of NEAR_CELLS cells a side (60 m): small enough that only the ground near the
    /// camera and in view draws its finest grid, big enough to keep the draws few.
    public const int NEAR_CHUNKS = 14, NEAR_CELLS = 24;
    const float FAR_CELL = 14;
    const float SKIRT_DROP = 3;
    // Coarser stand-ins for the near chunks (cells per side, and the distance beyond which each is drawn):
    // past the fog's start a 2.5 m grid spends most of its triangles on detail the eye cannot resolve.
    static readonly int[] LOD_CELLS = { 12, 8, 4 };
    static readonly float[] LOD_FROM = { 55, 130, 230 };

    const float SPAWN_COLLIDER_R = 30;
    /// The far ring's colliders come in tiles of this many cells a side (about 112 m, like a near chunk), so
    /// a swimmer far out makes only the ground around them solid.
    public const int FAR_TILE = 8;
    /// The far ring is drawn in tiles of this many cells a side (224 m): each is culled on its own.
    public const int FAR_DRAW_TILE = 16;
    /// A near chunk's colliders come in tiles of this many cells a side (30 m, four to a chunk): filing a
    /// chunk's triangles with the physics at once stalled the frame that streamed it or teleported into it.
    public const int NEAR_TILE = 12;

    public Material groundMat;

    sealed class TerrainChunk
    {
        public Node node;
        public Mesh mesh;
    }

    readonly struct ChunkPlan
    {
        public readonly string name;
        public readonly float x0, z0, x1, z1;
        public readonly int nx, nz;
        public readonly bool skirt;

        public ChunkPlan(string name, float x0, float z0, float x1, float z1, int nx, int nz, bool skirt)
        {
            this.name = name; this.x0 = x0; this.z0 = z0; this.x1 = x1; this.z1 = z1;
            this.nx = nx; this.nz = nz; this.skirt = skirt;
        }

        public int Verts => (nx + 1) * (nz + 1) + (skirt ? 4 * (nx + nz + 2) : 0);
        // Grid coordinates come from the exact span and end on its last corner, so a chunk ends exactly where
        // its neighbour starts.
        public float X(int k) => k == nx ? x1 : (float)(x0 + ((double)x1 - x0) * k / nx);
        public float Z(int i) => i == nz ? z1 : (float)(z0 + ((double)z1 - z0) * i / nz);
        public float StepX => (x1 - x0) / nx;
        public float StepZ => (z1 - z0) / nz;
    }

    readonly List<TerrainChunk> chunks = new();

    /// Every terrain chunk's node, in build order (near chunks by column then row, then the far ring).
    public IEnumerable<Node> ChunkNodes { get { foreach (var c in chunks) yield return c.node; } }

    public void BuildTerrain()
    {
        // Drawn before the props standing on it: the ground fills the most pixels, and the rasteriser's threads
        // fill them while the props are still being set up. Drawn last, the frame waited for them at the end,
        // which cost more than the hidden ground it spared.
        groundMat = new Material("Island/Ground") { Name = "Ground", Instancing = false, Queue = -10 };

        var plans = new List<ChunkPlan>(NEAR_CHUNKS * NEAR_CHUNKS + 100);
        float span = NEAR_CELLS * NEAR_STEP;
        for (int i = 0; i < NEAR_CHUNKS; i++)
            for (int j = 0; j < NEAR_CHUNKS; j++)
            {
                float x0 = span * i - NEAR_HALF, z0 = span * j - NEAR_HALF;
                plans.Add(new ChunkPlan("t" + i + "_" + j, x0, z0, x0 + span, z0 + span, NEAR_CELLS, NEAR_CELLS, true));
            }
        // The far ring ends exactly on the near square and on the outer edge: the rounded cell counts
        // stretch each cell a little (14.02 to 14.04 m) instead of leaving strips uncovered.
        FarPlan(plans, "farS", -FAR_HALF, -FAR_HALF, FAR_HALF, -NEAR_HALF);
        FarPlan(plans, "farN", -FAR_HALF, NEAR_HALF, FAR_HALF, FAR_HALF);
        FarPlan(plans, "farW", -FAR_HALF, -NEAR_HALF, -NEAR_HALF, NEAR_HALF);
        FarPlan(plans, "farE", NEAR_HALF, -NEAR_HALF, FAR_HALF, NEAR_HALF);

        var pieces = new List<ChunkPlan>(plans.Count);
        foreach (var s in plans) Split(s, pieces);
        var meshes = new Mesh[pieces.Count];
        var lods = new Mesh[pieces.Count][];
        var casters = new Mesh[pieces.Count];
        // Sampling and meshing are pure (Geo and the palette only), so chunks build side by side.
        Parallel.For(0, pieces.Count, i =>
        {
            meshes[i] = ChunkMesh(pieces[i], SKIRT_DROP);
            lods[i] = LodMeshes(pieces[i]);
            casters[i] = CasterMesh(pieces[i], meshes[i]);
        });
        sunTan = SunTan();
        for (int i = 0; i < pieces.Count; i++) AddChunk(pieces[i], meshes[i], groundMat, lods[i], casters[i]);
    }

    // The tangent of the sun's height above the horizon (0 when unknown): a ray towards the sun first meets
    // the ground where it rises more steeply than that, so gentler ground never shadows itself or anything
    // standing on it, and casts nothing.
    float sunTan;
    /// Ground casts where it is at least this share of the sun's slope (its shadow mesh is coarser than drawn).
    const float SHADOW_SLOPE = 0.7f;

    float SunTan()
    {
        var s = g?.sun?.Node;
        if (s == null) return 0;
        float up = -s.Forward.Y;
        return up > 0.05f && up < 0.999f ? up / MathF.Sqrt(1 - up * up) : 0;
    }

    // The steepest slope (rise over run) of the chunk's grid, its skirts left out.
    static float Steepest(ChunkPlan s, Mesh m)
    {
        float k = 0;
        var v = m.vertices;
        var ix = m.indices;
        for (int t = 0; t < s.nx * s.nz * 6; t += 3)
        {
            var n = Vector3.Cross(v[ix[t + 1]] - v[ix[t]], v[ix[t + 2]] - v[ix[t]]);
            if (n.Y > 1e-6f) k = MathF.Max(k, MathF.Sqrt(n.X * n.X + n.Z * n.Z) / n.Y);
        }
        return k;
    }

    /// One side of the far ring, cut into tiles of FAR_DRAW_TILE cells a side named name_column_row (the last
    /// ones narrower), so what lies behind the camera, off to the side or past the fog is left out by the tile.
    /// Every tile takes its corners from the side's own grid, so neighbours share their edges exactly.
    static void FarPlan(List<ChunkPlan> into, string name, float x0, float z0, float x1, float z1)
    {
        int nx = (int)MathF.Round((x1 - x0) / FAR_CELL), nz = (int)MathF.Round((z1 - z0) / FAR_CELL);
        var side = new ChunkPlan(name, x0, z0, x1, z1, nx, nz, false);
        for (int k0 = 0, tx = 0; k0 < nx; k0 += FAR_DRAW_TILE, tx++)
            for (int i0 = 0, tz = 0; i0 < nz; i0 += FAR_DRAW_TILE, tz++)
            {
                int k1 = Math.Min(k0 + FAR_DRAW_TILE, nx), i1 = Math.Min(i0 + FAR_DRAW_TILE, nz);
                into.Add(new ChunkPlan(name + "_" + tx + "_" + tz, side.X(k0), side.Z(i0), side.X(k1), side.Z(i1), k1 - k0, i1 - i0, false));
            }
    }

    /// One terrain chunk of nx by nz square cells of the given step from (x0, z0), drawn with mat under
    /// terrainRoot. A chunk too big for 16-bit indices is split into several meshes named name_0, name_1, ...
    /// Returns the chunk's (first) node.
    public Node Chunk(string name, float x0, float z0, int nx, int nz, float step, Material mat, bool skirt)
    {
        if (nx < 1 || nz < 1 || !(step > 0))
        {
            Log.Warn("[TH] world: chunk " + name + " has no cells (" + nx + " x " + nz + " of " + step + " m), skipped");
            return null;
        }
        var pieces = new List<ChunkPlan>();
        Split(new ChunkPlan(name, x0, z0, x0 + nx * step, z0 + nz * step, nx, nz, skirt), pieces);
        Node first = null;
        foreach (var p in pieces)
        {
            var fine = ChunkMesh(p, SKIRT_DROP);
            var n = AddChunk(p, fine, mat, LodMeshes(p), CasterMesh(p, fine));
            first ??= n;
        }
        return first;
    }

    // Halves a chunk along its longer side until every piece fits in 16-bit indices.
    static void Split(ChunkPlan s, List<ChunkPlan> into)
    {
        if (s.Verts <= Mesh.MAX_VERTS) { into.Add(s); return; }
        var work = new Queue<ChunkPlan>();
        work.Enqueue(s);
        int part = 0;
        while (work.Count > 0)
        {
            var c = work.Dequeue();
            if (c.Verts <= Mesh.MAX_VERTS)
            {
                into.Add(new ChunkPlan(s.name + "_" + part++, c.x0, c.z0, c.x1, c.z1, c.nx, c.nz, c.skirt));
                continue;
            }
            if (c.nx >= c.nz)
            {
                int h = c.nx / 2;
                float xm = c.X(h);
                work.Enqueue(new ChunkPlan(c.name, c.x0, c.z0, xm, c.z1, h, c.nz, c.skirt));
                work.Enqueue(new ChunkPlan(c.name, xm, c.z0, c.x1, c.z1, c.nx - h, c.nz, c.skirt));
            }
            else
            {
                int h = c.nz / 2;
                float zm = c.Z(h);
                work.Enqueue(new ChunkPlan(c.name, c.x0, c.z0, c.x1, zm, c.nx, h, c.skirt));
                work.Enqueue(new ChunkPlan(c.name, c.x0, zm, c.x1, c.z1, c.nx, c.nz - h, c.skirt));
            }
        }
    }

    Node AddChunk(ChunkPlan s, Mesh mesh, Material mat, Mesh[] lods, Mesh caster)
    {
        float step = MathF.Max(s.StepX, s.StepZ);
        var n = new Node(s.name, terrainRoot);
        // Only the near chunks are close enough for their shadows to be seen, and only steep ground throws any.
        n.Add(new MeshRenderer(mesh, mat)
        {
            receiveShadows = true, castShadows = step < 5 && (sunTan <= 0 || Steepest(s, mesh) >= SHADOW_SLOPE * sunTan),
            lods = lods, lodDistances = lods != null ? LOD_FROM : null, shadowMesh = caster,
        });
        chunks.Add(new TerrainChunk { node = n, mesh = mesh });
        AddPatches(s, n, mesh, step < 5);
        return n;
    }

    // Every floor a player or a boat can reach is solid. Both kinds of chunk are cut into tiles so that only
    // the ground near a swimmer or a walker is made. A near chunk's tiles are parts of one ground mesh, so the
    // physics keeps one triangle mesh for the chunk and things slide over its tile edges as over any other.
    void AddPatches(ChunkPlan s, Node n, Mesh mesh, bool near)
    {
        var colliders = MakeColliders();
        int size = near ? NEAR_TILE : FAR_TILE;
        Mesh ground = null;
        int tris = 2 * s.nx * s.nz;
        for (int i0 = 0; i0 < s.nz; i0 += size)
            for (int k0 = 0; k0 < s.nx; k0 += size)
            {
                int i1 = Math.Min(i0 + size, s.nz), k1 = Math.Min(k0 + size, s.nx);
                int ci = i0, ck = k0;
                float x0 = s.X(k0), z0 = s.Z(i0), x1 = s.X(k1), z1 = s.Z(i1);
                Func<Collider> make = near
                    ? () => new MeshCollider(ground ??= GroundMesh(mesh, tris), new Vector3(x0, float.NegativeInfinity, z0), new Vector3(x1, float.PositiveInfinity, z1))
                    : () => new MeshCollider(TileMesh(mesh, s.nx, ck, k1, ci, i1));
                colliders.Add(n, s.name + " ground " + (k0 / size) + "_" + (i0 / size), x0, z0, x1, z1, make);
            }
    }

    // A chunk's ground without the skirts: they only hide cracks from view, and leaving them out keeps chunk
    // seams smooth to walk and slide over and the triangle meshes smaller. The vertex array is shared with the
    // drawn mesh.
    static Mesh GroundMesh(Mesh drawn, int tris)
    {
        var ground = new Mesh { Name = drawn.Name, vertices = drawn.vertices, indices = drawn.indices[..(tris * 3)] };
        ground.RecalculateBounds();
        return ground;
    }

    // Cells k0..k1 by i0..i1 of a grid of nx cells a row, as their own small mesh: the same triangles as drawn
    // (the grid's cells come first in the index list, six indices each, row by row).
    static Mesh TileMesh(Mesh drawn, int nx, int k0, int k1, int i0, int i1)
    {
        int vw = nx + 1, tw = k1 - k0 + 1;
        var src = drawn.vertices;
        var v = new Vector3[tw * (i1 - i0 + 1)];
        for (int i = i0; i <= i1; i++)
            for (int k = k0; k <= k1; k++) v[(i - i0) * tw + (k - k0)] = src[i * vw + k];
        var idx = new int[(k1 - k0) * (i1 - i0) * 6];
        int t = 0;
        for (int i = i0; i < i1; i++)
            for (int k = k0; k < k1; k++)
            {
                int at = (i * nx + k) * 6;
                for (int e = 0; e < 6; e++)
                {
                    int q = drawn.indices[at + e];
                    idx[t++] = (q / vw - i0) * tw + (q % vw - k0);
                }
            }
        var m = new Mesh { Name = drawn.Name + " tile", vertices = v, indices = idx };
        m.RecalculateBounds();
        return m;
    }

    // The coarser grids of a fine chunk over the same span, each on every k-th vertex of the one before
    // where the counts divide; null for chunks that are coarse already. Their skirts reach deeper, since a
    // coarse edge can sit higher than the finer neighbour beside it.
    static Mesh[] LodMeshes(ChunkPlan s)
    {
        if (MathF.Max(s.StepX, s.StepZ) >= 5 || s.nx < LOD_CELLS[0] || s.nz < LOD_CELLS[0]) return null;
        var lods = new Mesh[LOD_CELLS.Length];
        for (int l = 0; l < lods.Length; l++)
        {
            int nx = Math.Max(1, s.nx * LOD_CELLS[l] / NEAR_CELLS), nz = Math.Max(1, s.nz * LOD_CELLS[l] / NEAR_CELLS);
            var p = new ChunkPlan(s.name, s.x0, s.z0, s.x1, s.z1, nx, nz, true);
            float cell = MathF.Max(p.StepX, p.StepZ);
            lods[l] = ChunkMesh(p, SKIRT_DROP + cell);
            lods[l].Name = s.name + " lod" + (l + 1);
        }
        return lods;
    }

    /// A chunk's stand-in for the shadow map: a grid of half the cells with no skirts, lowered until it lies
    /// under every vertex of the drawn grid (the coarse triangles may not rise above the fine surface, which
    /// would shadow itself). Null for coarse chunks or counts that do not halve.
    static Mesh CasterMesh(ChunkPlan s, Mesh fine)
    {
        if (MathF.Max(s.StepX, s.StepZ) >= 5 || s.nx % 2 != 0 || s.nz % 2 != 0 || s.nx < 4 || s.nz < 4) return null;
        int nx = s.nx / 2, nz = s.nz / 2;
        var m = ChunkMesh(new ChunkPlan(s.name, s.x0, s.z0, s.x1, s.z1, nx, nz, false), 0);
        var cp = m.vertices;
        var fp = fine.vertices;
        int cw = nx + 1, fw = s.nx + 1;
        float rise = 0;
        // Every fine vertex against both ways of splitting the coarse cell it lies in (whichever the mesh
        // took), so the worst case is covered without redoing the split.
        for (int i = 0; i <= s.nz; i++)
            for (int k = 0; k <= s.nx; k++)
            {
                int ci = Math.Min(i / 2, nz - 1), ck = Math.Min(k / 2, nx - 1);
                float u = (k - 2 * ck) * 0.5f, v = (i - 2 * ci) * 0.5f;
                float a = cp[ci * cw + ck].Y, b = cp[ci * cw + ck + 1].Y, c = cp[(ci + 1) * cw + ck].Y, d = cp[(ci + 1) * cw + ck + 1].Y;
                // Split a-d: triangles (a, c, d) and (a, d, b); split b-c: (a, c, b) and (b, c, d).
                float ad = u >= v ? a + (b - a) * u + (d - b) * v : a + (c - a) * v + (d - c) * u;
                float bc = u + v <= 1 ? a + (b - a) * u + (c - a) * v : d + (c - d) * (1 - u) + (b - d) * (1 - v);
                float h = fp[i * fw + k].Y;
                rise = MathF.Max(rise, MathF.Max(ad, bc) - h);
            }
        float drop = rise + 0.05f;
        for (int i = 0; i < cp.Length; i++) cp[i].Y -= drop;
        m.Name = s.name + " caster";
        m.colors = null;
        m.Changed();
        return m;
    }

    // Heights on a grid one cell wider on every side (for the normals), vertices row by row from z0,
    // two up-facing triangles per cell split along the flatter diagonal, then the skirts.
    static Mesh ChunkMesh(ChunkPlan s, float skirtDrop)
    {
        int nx = s.nx, nz = s.nz, gw = nx + 3;
        var hs = new float[(nz + 3) * gw];
        for (int i = 0; i < nz + 3; i++)
        {
            float z = s.Z(i - 1);
            for (int j = 0; j < gw; j++) hs[i * gw + j] = Geo.H(s.X(j - 1), z);
        }

        int vw = nx + 1, grid = vw * (nz + 1);
        int total = s.Verts;
        var pos = new Vector3[total];
        var nor = new Vector3[total];
        var col = new Vector4[total];
        float sx = s.StepX, sz = s.StepZ, kz = sx / sz;
        for (int i = 0; i <= nz; i++)
        {
            float z = s.Z(i);
            for (int k = 0; k <= nx; k++)
            {
                float x = s.X(k);
                int c = (i + 1) * gw + k + 1;
                float h = hs[c];
                // Central differences; the z term is rescaled when cells are not square.
                var n = Mathx.SafeNorm(new Vector3(hs[c - 1] - hs[c + 1], 2 * sx, (hs[c - gw] - hs[c + gw]) * kz));
                int v = i * vw + k;
                pos[v] = new Vector3(x, h, z);
                nor[v] = n;
                col[v] = GroundColor(x, z, h, n.Y);
            }
        }

        int quads = nx * nz, segs = s.skirt ? 2 * (nx + nz) : 0;
        var idx = new int[quads * 6 + segs * 6];
        int t = 0;
        for (int i = 0; i < nz; i++)
            for (int k = 0; k < nx; k++)
            {
                int a = i * vw + k, b = a + 1, c = a + vw, d = c + 1;
                if (MathF.Abs(pos[a].Y - pos[d].Y) < MathF.Abs(pos[b].Y - pos[c].Y))
                {
                    idx[t++] = a; idx[t++] = c; idx[t++] = d;
                    idx[t++] = a; idx[t++] = d; idx[t++] = b;
                }
                else
                {
                    idx[t++] = a; idx[t++] = c; idx[t++] = b;
                    idx[t++] = b; idx[t++] = c; idx[t++] = d;
                }
            }

        if (s.skirt)
        {
            int next = grid;
            var mid = new Vector3((s.x0 + s.x1) * 0.5f, 0, (s.z0 + s.z1) * 0.5f);
            Skirt(pos, nor, col, idx, ref next, ref t, 0, 1, vw, skirtDrop, mid);                 // first row
            Skirt(pos, nor, col, idx, ref next, ref t, nz * vw, 1, vw, skirtDrop, mid);           // last row
            Skirt(pos, nor, col, idx, ref next, ref t, 0, vw, nz + 1, skirtDrop, mid);            // first column
            Skirt(pos, nor, col, idx, ref next, ref t, nx, vw, nz + 1, skirtDrop, mid);           // last column
        }

        var mesh = new Mesh { Name = s.name, vertices = pos, normals = nor, colors = col, indices = idx };
        mesh.Changed();
        return mesh;
    }

    // Copies count edge vertices (first, first + stride, ...) twice, in place and drop lower, and joins
    // each segment with a quad facing away from the chunk's middle. A crack at a seam only shows from the
    // side of the lower edge, looking at the higher one, so the higher chunk's outer face is the one needed.
    static void Skirt(Vector3[] pos, Vector3[] nor, Vector4[] col, int[] idx, ref int next, ref int t, int first, int stride, int count, float drop, Vector3 mid)
    {
        int top = next;
        for (int e = 0; e < count; e++)
        {
            int src = first + e * stride;
            int u = top + 2 * e, l = u + 1;
            pos[u] = pos[src];
            pos[l] = pos[src] - new Vector3(0, drop, 0);
            nor[u] = nor[l] = nor[src];
            col[u] = col[l] = col[src];
        }
        for (int e = 0; e + 1 < count; e++)
        {
            int u0 = top + 2 * e, l0 = u0 + 1, u1 = u0 + 2, l1 = u0 + 3;
            var f = Vector3.Cross(pos[l0] - pos[u0], pos[u1] - pos[u0]);
            var o = pos[u0] - mid;
            if (f.X * o.X + f.Z * o.Z > 0)
            {
                idx[t++] = u0; idx[t++] = l0; idx[t++] = u1;
                idx[t++] = u1; idx[t++] = l0; idx[t++] = l1;
            }
            else
            {
                idx[t++] = u0; idx[t++] = u1; idx[t++] = l0;
                idx[t++] = u1; idx[t++] = l1; idx[t++] = l0;
            }
        }
        next = top + 2 * count;
    }

    static float Clamp01(float x) => x < 0 ? 0 : x > 1 ? 1 : x;
    static Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * Clamp01(t);

    /// Ground colour of a terrain vertex at (x, z) with height h and normal y component up. The alpha is 1 on
    /// the sea floor and the beach and 0 on grass, steep rock and the upper cone (the ground shader reads it).
    public static Vector4 GroundColor(float x, float z, float h, float up)
    {
        float p = Geo.Noise(0.06f * x, 0.06f * z);
        float q = Geo.Noise(0.23f * x + 5, 0.23f * z - 3);
        Vector4 col;
        float a;
        if (h < -0.4f)
        {
            col = Lerp(SEABED, SEABED_D, h / -34f);
            col = Lerp(col, ALGAE, Clamp01((p - 0.55f) * 3) * Clamp01(h / -6f) * 0.6f);
            col = Lerp(col, ROCK2, (1 - up - 0.35f) * 4);
            a = 1;
        }
        else if (h < 1.4f * p + 2)
        {
            col = Lerp(SAND_WET, SAND, h / 1.2f) * (0.96f + 0.08f * q);
            a = 1;
        }
        else
        {
            float t = Clamp01((p - 0.3f) * 2.5f);
            t = t * t * (3 - 2 * t);
            col = Lerp(GRASS, GRASS2, t);
            col = Lerp(col, GRASS3, Clamp01((q - 0.62f) * 3) * 0.7f);
            col *= 0.92f + 0.14f * q;
            a = Clamp01((1.4f * p + 2.6f - h) * 2);
            col = Lerp(col, SAND, a);
        }

        float v = Geo.VolcanoD(x, z);
        float r = 0, k = 0;
        if (h > -0.4f)
        {
            r = Clamp01((1 - up - 0.38f) * 3.5f);
            k = Clamp01((h - 30) / 18) * Clamp01((120 - v) / 30);
            col = Lerp(col, Lerp(ROCK, ROCK2, q), r);
            col = Lerp(col, Lerp(ASH, BASALT, (h - 55) / 30), k);
        }
        if (v < 20) col = Lerp(BASALT, HOT, (18 - v) / 10);
        col.W = MathF.Max(r, k) > 0.5f && h > -0.4f ? 0 : a;
        return col;
    }

    /// Also keeps colliders around n (the player, the boat) as it moves; the main camera is always kept.
    public void AddFocus(Node n) => colliders.AddFocus(n);

    /// Gives every piece of ground within r metres of p its collider now (for a spawn or a teleport).
    public void EnsureColliders(Vector3 p, float r) => colliders.Ensure(p, r);

    /// Pieces of ground still without a collider.
    public int CollidersPending => colliders.Pending;
}
