/*
 * Measures the managed memory allocated by half a second of harvest updates. The test sets up one
 * or more of each kind of object, runs Step once to warm up, and requires a second Step to leave
 * the thread's allocation counter unchanged. Step calls the updates directly, so the rest of the
 * scene's frame is not measured.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Harvest;

using World = Tideholm.World;

/// The per-frame work of the items and the harvestables allocates nothing once warm.
[Collection("global state")]
public sealed class HarvestFrameTests : IDisposable
{
    static readonly Vector3 LAND = Geo.Ground(60, -40);

    public void Dispose() => HarvestKit.Dispose();

    [Fact]
    public void A_frame_of_pickups_palms_crates_clams_coconuts_bushes_and_the_melee_line_allocates_nothing()
    {
        var h = new HarvestKit();
        h.ChestAt(LAND + new Vector3(0, 1.2f, 20));
        h.p.cc.Enabled = false;
        var palm = Props.Make("palm_a", null, LAND, 0, 1, 0, World.L_MID).Add(new Palm());
        palm.Setup(h.g, h.things);
        h.things.palms.Add(palm);
        var crate = Breakable.Make(h.g, h.things.root, "crate", LAND + new Vector3(3, 0.05f, 0), false);
        var clam = Props.Make("clam", null, LAND + new Vector3(-3, 0, 0), 0, 1, 0).Add(new Clam());
        clam.Setup(h.g);
        h.things.SpawnCoconut(LAND + new Vector3(0, 0.2f, 3), Vector3.Zero, true);
        var bush = Props.Make("bush_a", null, LAND + new Vector3(0, 0, 6), 0, 1, 0);
        h.things.bushes.Add(new Things.Bush { t = bush, baseS = Vector3.One, r = 1.05f, big = true, wob = 0 });
        for (int i = 0; i < 5; i++) h.items.Add("wood", 1, LAND + new Vector3(i, 0.02f, -5), false, null);
        // The wood lies without a velocity, while this pickup is thrown, so both cases are
        // updated.
        h.items.Add("iron", 1, LAND + new Vector3(0, 1, -8), true, new Vector3(1, 3, 0));

        var a = LAND + new Vector3(-1.5f, 1.1f, 0);
        void Step()
        {
            for (int i = 0; i < 30; i++)
            {
                h.items.Update();
                h.things.Update();
                palm.Update();
                crate.Update();
                clam.Update();
                h.things.HitLine(a, a + new Vector3(0.1f, 0, 0), 0.5f, 0, Vector3.UnitX, "fist");
                h.items.Best(h.p);
            }
        }
        Time.deltaTime = 1f / 60;
        Step();
        // The counter covers this thread only, so work on other threads cannot disturb it. It only
        // ever grows, so equality means that not one byte was allocated.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
