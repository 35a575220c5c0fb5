/*
 * Places the shipwreck model at `Geo.WRECK`, then fills the lists of scrap, chest, vent, shark,
 * barrel and crate positions around it. Everything is laid out relative to that point, so moving
 * it moves the whole site.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The shipwreck to the west: the hull on the sea floor, scrap and sunken crates around it and barrels
/// bobbing on the surface above.
public sealed partial class World
{
    public const float WRECK_Y = -27.4f;

    public void BuildWreck()
    {
        var w = Geo.WRECK;
        var wreck = Make("shipwreck", new Vector3(w.X, WRECK_Y, w.Z), 35, 1, 2);
        KeepOut(w, 20);

        // Looks for markers `scrap1` to `scrap4` in the model; a missing one is skipped and yields
        // no spot.
        for (int k = 1; k <= 4; k++)
        {
            var s = Props.Find(wreck, "scrap" + k);
            if (s != null) scrapSpots.Add(s.Position + new Vector3(0, 0.1f, 0));
        }
        for (int i = 0; i < 4; i++)
        {
            float r = R();
            // The distance grows from 15 with the draw: r = 0.5 gives 15 + 5.5 = 20.5.
            scrapSpots.Add(Ground(At(w, 1.6f * i, 15 + 11 * r)));
        }

        chestSpots.Add(Ground(w.X + 9, w.Z - 7));
        ventSpots.Add(Ground(w.X - 18, w.Z + 10));
        ventSpots.Add(Ground(w.X + 20, w.Z + 14));
        sharkHomes.Add(new Vector3(w.X, -15.4f, w.Z));
        sharkHomes.Add(new Vector3(w.X + 30, -13.4f, w.Z - 20));

        for (int i = 0; i < 4; i++)
        {
            float r1 = R(), r2 = R(), r3 = R();
            var b = Make("barrel", new Vector3(w.X + 16 * r1 - 8, -0.45f, w.Z + 16 * r2 - 8), 360 * r3);
            float r4 = R(), r5 = R();
            // Replaces the whole rotation, including the yaw given to `Make`, before the barrel
            // goes to the floater.
            b.Rotation = Mathx.Euler(70 + 30 * r4, 360 * r5, 0);
            Effects()?.Floater(b);
            floatBarrels.Add(b);
        }

        wreckPos = new Vector3(w.X, WRECK_Y, w.Z);
        for (int i = 0; i < 7; i++)
        {
            float r = R();
            wreckCrates.Add(Ground(At(w, 0.4f + 0.9f * i, 9 + 10 * r)) - new Vector3(0, 0.15f, 0));
        }
    }
}
