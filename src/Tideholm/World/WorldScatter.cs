using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Dressing the island and the sea floor: vegetation, rocks, corals and clams placed by rules on height and
/// slope outside the keep-out discs, then the spots for logs, scrap, chests, vents, crates, coconuts and shark
/// territories. Every draw comes from rnd in the order below, so the island is the same on every run.
public sealed partial class World
{
    /// Whether a candidate point takes a prop: h is the ground height there, up the y part of the ground
    /// normal with half-step 1.5 (1 on flat ground).
    public delegate bool Rule(float x, float z, float h, float up);

    /// The placement rules, one per kind of prop.
    public static readonly Rule[] RULES =
    {
        (x, z, h, up) => h > 1.1f && h < 34 && up > 0.8f && Geo.VolcanoD(x, z) > 62,   // 0 palms
        (x, z, h, up) => up > 0.55f && h > -2,                                        // 1 big rocks
        (x, z, h, up) => h > -6 && h < 4 && Geo.CoastS(x, z) > 0.97f,                  // 2 cliffs at the waterline
        (x, z, h, up) => up > 0.55f && h > 35,                                        // 3 lava rocks
        (x, z, h, up) => up > 0.75f && h > 1.8f && h < 40,                             // 4 bushes
        (x, z, h, up) => up > 0.78f && h > 2.2f && h < 38,                             // 5 ferns and flowers
        (x, z, h, up) => h > -1 && h < 60,                                            // 6 small rocks
        (x, z, h, up) => up > 0.7f && h > -13 && h < -1.6f,                            // 7 corals
        (x, z, h, up) => h > -20 && h < -1.5f,                                        // 8 seaweed
        (x, z, h, up) => h > -33 && h < -9,                                           // 9 kelp
        (x, z, h, up) => true,                                                        // 10 kelp at the temple
        (x, z, h, up) => h < -4,                                                      // 11 sea-floor rocks
        (x, z, h, up) => up > 0.8f && h > -14 && h < -4,                               // 12 giant clams
    };

    /// Tries per wanted prop in Place, per garden search and per spot search.
    public const int PLACE_TRIES = 30;
    public const int GARDEN_TRIES = 3000;
    public const int GARDENS_MAX = 120;
    public const int SPOT_TRIES = 4000;

    public const int LOGS_MAX = 34, SCRAP_MAX = 22, CHESTS_MAX = 11, CRATES_MAX = 16, COCONUTS_MAX = 30;

    static readonly string[] GARDEN_PLANTS = { "coral_branch", "coral_brain", "coral_fan", "coral_tube", "coral_branch", "seaweed" };

    /// True when no keep-out disc covers (x, z) with pad added to its radius; the disc's edge counts as free.
    public bool Free(float x, float z, float pad)
    {
        for (int i = 0; i < keepOut.Count; i++)
        {
            var d = keepOut[i];
            float dx = x - d.X, dz = z - d.Y, r = d.Z + pad;
            if (dx * dx + dz * dz < r * r) return false;
        }
        return true;
    }

    /// Scatters up to count props around the horizontal centre c, spread evenly over the ring rMin..rMax, on
    /// points that pass the rule and lie outside the keep-out discs (at most count * PLACE_TRIES attempts).
    /// Names cycle by the number placed so far. A rejected attempt draws two numbers, a placed prop four.
    /// Returns how many were placed.
    public int Place(string[] names, int count, float rMin, float rMax, Vector3 c, Rule rule, float sMin, float sMax,
        int collide, int layer, float sink = 0.1f, float pad = 1, bool keep = false, List<Node> outList = null)
    {
        if (names == null || names.Length == 0 || rule == null || count <= 0) return 0;
        int placed = 0;
        float r0 = rMin * rMin, r1 = rMax * rMax - r0;
        for (int tries = count * PLACE_TRIES; tries > 0 && placed < count; tries--)
        {
            float a = 6.283f * R(), d = MathF.Sqrt(r0 + r1 * R());
            float x = c.X + d * MathF.Cos(a), z = c.Z + d * MathF.Sin(a);
            // Both tests are pure, so the cheap one goes first.
            if (!Free(x, z, pad)) continue;
            float h = Geo.H(x, z);
            float up = Geo.Normal(x, z, 1.5f).Y;
            if (!rule(x, z, h, up)) continue;
            float s = sMin + (sMax - sMin) * R();
            string name = names[placed % names.Length];
            var o = Props.Make(name, propRoot, new Vector3(x, h - s * sink, z), 360 * R(), s, collide, layer);
            if (name.StartsWith("rock_") || name.StartsWith("lava_rock")) SinkOnSlope(o, up);
            outList?.Add(o);
            if (keep) keepOut.Add(new Vector4(x, z, pad, 0));
            placed++;
        }
        return placed;
    }

    static readonly List<MeshRenderer> found = new();
    public const float PALM_FAR = 1000;

    /// A boulder set down by its centre on a slope stands clear of the ground on the downhill side: it goes
    /// down by half the drop across its footprint, so it sits in the slope instead of floating on it.
    internal static void SinkOnSlope(Node o, float up)
    {
        if (o == null || !(up > 0.2f) || up >= 0.995f) return;
        found.Clear();
        o.GetAllInChildren(found);
        float reach = 0;
        foreach (var r in found)
        {
            if (r.mesh == null) continue;
            // The footprint's half width in its own frame (a turned box's world bounds would overstate it).
            var mn = r.mesh.boundsMin; var mx = r.mesh.boundsMax;
            float half = MathF.Max(MathF.Max(-mn.X, mx.X), MathF.Max(-mn.Z, mx.Z));
            var m = r.Node.WorldMatrix;
            reach = MathF.Max(reach, half * new Vector3(m.M11, m.M12, m.M13).Length());
        }
        found.Clear();
        float tan = MathF.Sqrt(1 - up * up) / up;
        o.Position -= new Vector3(0, 0.5f * reach * tan, 0);
    }

    static readonly Vector3 O = Vector3.Zero;

    public void Scatter()
    {
        int landmarks = propRoot.Children.Count;
        Place(new[] { "palm_a", "palm_b", "palm_c" }, 240, 30, 200, O, RULES[0], 0.85f, 1.2f, 0, L_MID, 0.05f, 2.5f, true, palms);
        // The forest is what the island looks like from the sea: palms stay, as their coarsest cards, out to the
        // fog's end instead of ending with the other mid-size props.
        foreach (var p in palms)
        {
            found.Clear();
            p.GetAllInChildren(found);
            // The crown's hub is under a pixel past the mid-size props' distance: only trunk and fronds go on.
            foreach (var r in found) if (r.Node.Name != "fronds") r.drawDistance = PALM_FAR;
        }
        found.Clear();
        Place(new[] { "rock_c", "rock_d", "rock_e" }, 70, 20, 230, O, RULES[1], 0.7f, 1.3f, 1, 0, 0.3f, 4, true);
        Place(new[] { "cliff" }, 14, 150, 230, O, RULES[2], 0.8f, 1.3f, 1, 0, 0.25f, 10, true, cliffs);
        Place(new[] { "lava_rock_a", "lava_rock_b" }, 60, 25, 115, Geo.VOLCANO, RULES[3], 0.8f, 1.6f, 1, L_MID, 0.3f, 3, true);
        Place(new[] { "bush_a", "bush_b" }, 300, 20, 200, O, RULES[4], 0.7f, 1.3f, 0, L_SMALL, 0.1f, 1.2f, false, bushes);
        Place(new[] { "fern", "flowers" }, 320, 20, 190, O, RULES[5], 0.8f, 1.4f, 0, L_SMALL, 0.05f, 0.8f, false, ferns);
        Place(new[] { "rock_a", "rock_b" }, 160, 20, 220, O, RULES[6], 0.7f, 1.4f, 1, L_SMALL, 0.2f, 1);
        Place(new[] { "coral_branch", "coral_brain", "coral_fan", "coral_tube" }, 520, 160, 330, O, RULES[7], 0.8f, 1.8f, 0, L_SMALL, 0.1f, 0.6f);
        CoralGardens();
        Place(new[] { "seaweed" }, 360, 160, 360, O, RULES[8], 0.8f, 1.6f, 0, L_SMALL, 0.05f, 0.5f);
        Place(new[] { "kelp" }, 150, 250, 420, O, RULES[9], 0.8f, 1.6f, 0, L_MID, 0.05f, 1.2f);
        Place(new[] { "kelp" }, 70, 40, 110, Geo.TEMPLE, RULES[10], 0.9f, 1.7f, 0, L_MID, 0.05f, 1.5f);
        Place(new[] { "rock_b", "rock_c", "rock_d" }, 90, 180, 520, O, RULES[11], 0.8f, 1.6f, 1, L_MID, 0.3f, 3);
        Place(new[] { "clam" }, 16, 170, 330, O, RULES[12], 1, 1.3f, 1, L_SMALL, 0.05f, 2, true, clams);

        SpotSearches();
        BatchStill(landmarks);
    }

    internal void CoralGardens()
    {
        for (int t = 0; t < GARDEN_TRIES && gardens.Count < GARDENS_MAX; t++)
        {
            float r1 = R(), r2 = R();
            var g0 = At(O, 6.283f * r1, 175 + 145 * r2);
            float h = Geo.H(g0.X, g0.Z);
            if (h < -14 || h > -2.2f || !Free(g0.X, g0.Z, 4)) continue;
            gardens.Add(new Vector3(g0.X, h, g0.Z));

            if (R() < 0.55f)
            {
                float r4 = R(), r5 = R(), r6 = R();
                Make(r4 < 0.5f ? "rock_b" : "rock_c", new Vector3(g0.X, h - 0.4f, g0.Z), 360 * r5, 0.6f + 0.5f * r6, 1, L_MID);
            }

            int n = (int)(7 * R()) + 7;
            for (int k = 0; k < n; k++)
            {
                float r8 = R(), r9 = R();
                float d = 1.2f + 5.3f * r9;
                var p = At(g0, 6.283f * r8, d);
                float hp = Geo.H(p.X, p.Z);
                if (hp > -1.6f) continue;
                float r10 = R(), r11 = R(), r12 = R();
                string name = GARDEN_PLANTS[(int)(5.99f * r11)];
                float s = (d < 3 ? 1.2f : 1) * (0.8f + 1.3f * r10);
                Make(name, new Vector3(p.X, hp - 0.08f * s, p.Z), 360 * r12, s, 0, L_SMALL);
            }
            KeepOut(g0, 3);
        }
    }

    internal void SpotSearches()
    {
        // Driftwood along the beach, just inside the coastline.
        for (int t = 0; t < SPOT_TRIES && logSpots.Count < LOGS_MAX; t++)
        {
            float a = 6.283f * R();
            var p = At(O, a, Geo.Coast(a) * (0.86f + 0.1f * R()));
            float h = Geo.H(p.X, p.Z);
            if (h <= 0.25f || h >= 2.4f || !Free(p.X, p.Z, 2)) continue;
            logSpots.Add(new Vector3(p.X, h, p.Z));
            KeepOut(p, 2);
        }

        for (int t = 0; t < SPOT_TRIES && scrapSpots.Count < SCRAP_MAX; t++)
        {
            float a = 6.283f * R();
            var p = At(O, a, 200 + 130 * R());
            float h = Geo.H(p.X, p.Z);
            if (h <= -14 || h >= -3 || !Free(p.X, p.Z, 3)) continue;
            scrapSpots.Add(new Vector3(p.X, h, p.Z));
        }

        for (int t = 0; t < SPOT_TRIES && chestSpots.Count < CHESTS_MAX; t++)
        {
            float a = 6.283f * R();
            var p = At(O, a, 30 + 300 * R());
            float h = Geo.H(p.X, p.Z);
            bool land = h > 3 && h < 45 && Geo.Normal(p.X, p.Z, 1).Y > 0.85f;
            bool sea = h > -16 && h < -5;
            if (!(land || sea) || !Free(p.X, p.Z, 6)) continue;
            chestSpots.Add(new Vector3(p.X, h, p.Z));
            KeepOut(p, 3);
        }

        ventSpots.Add(Ground(At(O, 4.4f, 280)));
        ventSpots.Add(Ground(At(O, 5.5f, 280)));

        for (int t = 0; t < SPOT_TRIES && crateSpots.Count < CRATES_MAX; t++)
        {
            float a = 6.283f * R();
            var p = At(O, a, Geo.Coast(a) * (0.88f + 0.09f * R()));
            float h = Geo.H(p.X, p.Z);
            if (h <= 0.5f || h >= 2.6f || Geo.Normal(p.X, p.Z, 1).Y <= 0.9f || !Free(p.X, p.Z, 3)) continue;
            crateSpots.Add(new Vector3(p.X, h + 0.02f, p.Z));
            KeepOut(p, 2);
        }

        for (int i = 0; i < palms.Count && coconutSpots.Count < COCONUTS_MAX; i += 8)
        {
            float r1 = R(), r2 = R();
            var p = At(palms[i].Position, 6.283f * r1, 1.2f + 1.4f * r2);
            float h = Geo.H(p.X, p.Z);
            if (h > 0.6f) coconutSpots.Add(new Vector3(p.X, h, p.Z));
        }

        var under = Vector3.Lerp(dockLand, dockEnd, 0.62f);
        var deep = Ground(under.X - 3.2f, under.Z);
        if (deep.Y < -1.5f) chestSpots.Add(deep);

        for (int k = 0; k < 6; k++)
        {
            float a = 0.3f + 1.047f * k;
            sharkHomes.Add(new Vector3(270 * MathF.Cos(a), -6, 270 * MathF.Sin(a)));
        }
    }
}

// The hand-built landmarks are many one-off meshes sharing a few materials: each is merged per material into big
// meshes, one set per grid cell, so the dock, the temple's ruins and the wreck cost a few draw calls and whole cells
// drop out beyond their layer's drawing distance. The scatter is left as it is: its props repeat a few dozen meshes,
// which the renderer already draws instanced (one call per mesh for every copy in view) and culls one by one.
public sealed partial class World
{
    /// Cell sizes in metres: small props are culled at 85 m, mid-size ones at 190 m, the rest never.
    public const float CELL_SMALL = 60, CELL_MID = 90, CELL_BIG = 150;

    /// Parent of the merged cell meshes ("PropCells" under root).
    public Node cellRoot;
    /// The merged renderers made by the build.
    public readonly List<MeshRenderer> batches = new();

    public static float CellSize(int layer) => layer == L_SMALL ? CELL_SMALL : layer == L_MID ? CELL_MID : CELL_BIG;

    /// Merges the first `count` props under propRoot (the landmarks) cell by cell.
    internal void BatchStill(int count)
    {
        // The harvest manager hides, shakes or moves what these lists hold: they stay objects of their own.
        var keep = new HashSet<Node>();
        keep.UnionWith(palms); keep.UnionWith(bushes); keep.UnionWith(ferns);
        keep.UnionWith(clams); keep.UnionWith(crystalDeco); keep.UnionWith(floatBarrels);

        cellRoot = new Node("PropCells", root);
        var cells = new Dictionary<(int layer, int x, int z), Node>();
        var props = new List<Node>(propRoot.Children);
        count = Math.Min(count, props.Count);
        for (int i = 0; i < count; i++)
        {
            var p = props[i];
            if (keep.Contains(p)) continue;
            float size = CellSize(p.Layer);
            var at = p.Position;
            var key = (p.Layer, (int)MathF.Floor(at.X / size), (int)MathF.Floor(at.Z / size));
            if (!cells.TryGetValue(key, out var cell))
                cells[key] = cell = new Node("cell " + key.Layer + " " + key.Item2 + "_" + key.Item3, cellRoot);
            p.SetParent(cell);
        }
        foreach (var cell in cells.Values) batches.AddRange(StaticBatch.Combine(cell));

        // Everything goes back under propRoot in its first order; the originals stay, marked as merged.
        foreach (var p in props) p.SetParent(cellRoot);
        foreach (var p in props) p.SetParent(propRoot);
    }
}
