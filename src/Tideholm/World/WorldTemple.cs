/*
 * Builds the sunken temple and records the spots that go with it. BuildTemple turns the temple
 * model towards the world's origin, then lays out the avenue, arches and heads from templeFront
 * along dir and side, and the walls, crystals and vents around templePos. R() is drawn in code
 * order, so an added or dropped draw shifts the later ones. It has to run before Scatter, which
 * keeps its props off the keep-out discs and merges the landmarks already placed.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The sunken temple far out to the north-east: the stepped temple holding the golden chest, an avenue of
/// columns towards the island, arches, statue heads, ruined walls and crystal clusters, under a glowing beacon.
public sealed partial class World
{
    /// <summary>
    /// Marks repeats this height as a literal in its fallback, so change both together.
    /// </summary>
    public const float TEMPLE_Y = -33.2f;
    public const int AVENUE_PAIRS = 9;
    public const int TEMPLE_WALLS = 16;
    public const int TEMPLE_CLUSTERS = 22;

    /// Heading in degrees that turns a model's +z along the horizontal direction v.
    static float YawAlong(Vector3 v) => MathF.Atan2(v.X, v.Z) * Mathx.Rad;

    static Vector3 At(Vector3 c, float ang, float d) => new(c.X + d * MathF.Cos(ang), c.Y, c.Z + d * MathF.Sin(ang));

    /// <summary>
    /// The height of p is ignored: the result lies by metres under the ground at its x and z.
    /// </summary>
    static Vector3 Sunk(Vector3 p, float by) => new(p.X, Geo.H(p.X, p.Z) - by, p.Z);

    public void BuildTemple()
    {
        templePos = new Vector3(Geo.TEMPLE.X, TEMPLE_Y, Geo.TEMPLE.Z);
        var dir = Mathx.SafeNorm(new Vector3(-templePos.X, 0, -templePos.Z));
        var side = Vector3.Cross(Vector3.UnitY, dir);

        var temple = Make("temple", templePos, 0, 1, 2);
        Orient(temple, "front", dir);
        templeYaw = YawOf(temple);
        // Read after Orient, because turning the model moves its markers.
        chestGoldSpot = MarkerOr(temple, "chest_spot", templePos + new Vector3(0, 24.1f, 0));
        templeFront = MarkerOr(temple, "front", templePos + dir * 32);
        KeepOut(templePos, 42);

        for (int i = 0; i < AVENUE_PAIRS; i++)
            for (int j = -1; j <= 1; j += 2)
            {
                var p = Sunk(templeFront + dir * (8 + 11 * i) + side * (9 * j), 0.2f);
                float r = R();
                // Reduces to i % 6 on one side and (i + 3) % 6 on the other, so in pairs 0, 3 and
                // 6 one column is fallen and the one opposite broken.
                int c = (j == 1 ? 7 * i + 3 : 7 * i) % 6;
                if (c == 0) Make("column_fallen", p, 360 * r, 1, 2);
                else Make(c == 3 ? "column_broken" : "column", p, 16 * r - 8, 1, 2);
                KeepOut(p, 3);
            }

        // Level with pairs 2 and 6 of the avenue: 8 + 11 * 2 = 30 and 8 + 11 * 6 = 74.
        foreach (float d in new[] { 30f, 74f })
        {
            var p = Sunk(templeFront + dir * d, 0.3f);
            Make("arch", p, YawAlong(side), 1.25f, 2);
            KeepOut(p, 8);
        }

        for (int j = -1; j <= 1; j += 2)
        {
            var p = Sunk(templeFront + dir * 104 + side * (15 * j), 0.8f);
            // The heads look out of their -z side, like the temple's entrance: faces towards the island.
            Make("statue_head", p, YawAlong(-dir), 1.3f, 2);
            KeepOut(p, 6);
        }

        for (int j = 0; j < TEMPLE_WALLS; j++)
        {
            float r1 = R(), r2 = R();
            // A sixteenth of a turn per wall, give or take 0.1 radians.
            float ang = 0.3927f * j + 0.2f * r1 - 0.1f, d = 48 + 32 * r2;
            var p = Sunk(At(templePos, ang, d), 0.3f);
            // The approach from the island stays open.
            if (Vector3.Dot(Mathx.SafeNorm(p - templePos), dir) > 0.8f) continue;
            // Drawn only for walls that stand: a skipped one uses two draws, a built one three.
            float r3 = R();
            Make(j % 2 == 0 ? "wall_ruin_a" : "wall_ruin_b", p, ang * 57.29578f + 90 + (40 * r3 - 20), 1, 2);
        }

        for (int k = 0; k < TEMPLE_CLUSTERS; k++)
        {
            float r1 = R(), r2 = R();
            var p = Sunk(At(templePos, 6.283f * r1, 36 + 59 * r2), 0.1f);
            float r3 = R(), r4 = R();
            bool big = k % 3 == 0;
            // The list also keeps the clusters out of BatchStill's merging.
            crystalDeco.Add(Make(big ? "crystal_b" : "crystal_a", p, 360 * r3, 0.8f + 0.5f * r4, big ? 1 : 0, L_MID));
        }

        for (int k = 0; k < 14; k++)
        {
            float r1 = R(), r2 = R();
            crystalSpots.Add(Ground(At(templePos, 6.283f * r1, 34 + 56 * r2)));
        }
        for (int n = 0; n < 4; n++) ventSpots.Add(Ground(At(templePos, 0.8f + 1.57f * n, 40)));
        // Counts towards CHESTS_MAX, so SpotSearches then finds one chest spot fewer.
        chestSpots.Add(Ground(templeFront + side * 22 + dir * 60));
        for (int n = 0; n < 4; n++)
            sharkHomes.Add(templePos + new Vector3(60 * MathF.Cos(1.6f * n), 14, 60 * MathF.Sin(1.6f * n)));

        var beacon = Fx.Beacon(templePos + new Vector3(0, 30, 0), root);
        Effects()?.SeenFromAfar(beacon);
    }
}
