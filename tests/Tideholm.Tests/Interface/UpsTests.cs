/*
 * Checks the table of things the player can build: what is offered next, what locks an entry, what
 * it costs, and what a build does to the save. The tests work on static state, with owned ids and
 * resources in Save.D and the written record in Save.store. xUnit creates a new instance for each
 * case, so the constructor and Dispose wrap every case with a reset and a temporary folder of its
 * own.
 */
using Tideholm.Engine;

namespace Tideholm.Tests.Interface;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which tests that reset shared statics
/// depend on.
/// </summary>
[Collection("global state")]
public sealed class UpsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "th-ups-" + Guid.NewGuid().ToString("N"));

    public UpsTests()
    {
        // The reset comes first so that it cannot undo the store and log settings made below.
        Statics.ResetAll();
        Directory.CreateDirectory(dir);
        Save.store = new Store(dir);
        Log.Console = false;
    }

    public void Dispose()
    {
        Statics.ResetAll();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Adds ids straight to the save, so nothing is paid, checked or written as it would be through
    /// Ups.Build.
    /// </summary>
    static void Own(params string[] ids) => Save.D.ups.AddRange(ids);

    static void Give(int wood, int iron, int crystal, int teeth)
    {
        Save.D.wood = wood; Save.D.iron = iron; Save.D.crystal = crystal; Save.D.teeth = teeth;
    }

    [Fact]
    public void Next_follows_the_table_and_skips_what_is_owned_or_locked()
    {
        Assert.Equal("spear_wood", Ups.Next().id);
        Own("spear_wood", "engine");
        Assert.Equal("spear_steel", Ups.Next().id);
        Own("spear_steel", "tank");
        // With the engine owned the iron boat is no longer locked.
        Assert.Equal("iron", Ups.Next().id);
        Own("iron", "sword_fire", "turbo");
        Assert.Equal("spear_teeth", Ups.Next().id);
        Own("spear_teeth");
        // All eight ids used here are now owned, so nothing is left to offer and the result is
        // null.
        Assert.Null(Ups.Next());
    }

    [Theory]
    [InlineData("iron", "engine")]
    [InlineData("turbo", "engine")]
    [InlineData("spear_teeth", "sword_fire")]
    public void An_entry_with_a_need_is_locked_until_the_need_is_owned(string id, string need)
    {
        var u = Ups.Get(id);
        Assert.True(Ups.Locked(u));
        Own(need);
        Assert.False(Ups.Locked(u));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "owned", "spear_wood" },
        { "locked", "iron" },
        { "short", "sword_fire" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_build_charges_nothing_and_writes_nothing(string why, string id)
    {
        var u = Ups.Get(id);
        Give(50, 50, 50, 50);
        if (why == "owned") Own(id);
        // One below the price, with the other resources still at 50: sword_fire costs 8 iron, so 7
        // must be refused.
        if (why == "short") Save.D.iron = Ups.Cost(u, "iron") - 1;
        int[] before = { Save.D.wood, Save.D.iron, Save.D.crystal, Save.D.teeth };
        int owned = Save.D.ups.Count;
        Assert.False(Ups.Build(u));
        Assert.Equal(before, new[] { Save.D.wood, Save.D.iron, Save.D.crystal, Save.D.teeth });
        Assert.Equal(owned, Save.D.ups.Count);
        // The folder began empty, so null shows that the refusal wrote no record.
        Assert.Null(Save.store.GetString(Save.KEY));
    }

    /// <summary>
    /// The first row holds exactly the price, 4 crystal and 6 teeth; the other two are one short of
    /// either.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4, 6, true)]
    [InlineData(99, 99, 3, 6, false)]
    [InlineData(99, 99, 4, 5, false)]
    public void The_teeth_spear_needs_crystal_and_teeth_only(int wood, int iron, int crystal, int teeth, bool afford)
    {
        Give(wood, iron, crystal, teeth);
        Assert.Equal(afford, Ups.Afford(Ups.Get("spear_teeth")));
    }

    [Fact]
    public void A_build_pays_records_and_writes_a_record_that_reads_back_equal()
    {
        Give(10, 9, 3, 1);
        Own("spear_wood");
        Assert.True(Ups.Build(Ups.Get("sword_fire")));
        // The price is 4 wood, 8 iron, 2 crystal and no teeth: 10-4, 9-8, 3-2 and 1-0.
        Assert.Equal((6, 1, 1, 1), (Save.D.wood, Save.D.iron, Save.D.crystal, Save.D.teeth));
        Assert.Equal(new[] { "spear_wood", "sword_fire" }, Save.D.ups);
        // A second Store on the same folder has to read what the first one wrote, not what it
        // holds in its fields.
        string stored = new Store(dir).GetString(Save.KEY);
        var back = Save.Parse(stored, out string why, out _);
        Assert.Null(why);
        Assert.Equal(Save.ToJson(Save.D), Save.ToJson(back));
    }

    [Theory]
    [InlineData("boat", "BOAT")]
    [InlineData("tank", "AIR TANK")]
    [InlineData("engine", "ENGINE")]
    public void Names_come_from_the_table_or_the_id_in_capitals(string id, string name) => Assert.Equal(name, Ups.Name(id));

    [Fact]
    public void Costs_by_resource_name()
    {
        var u = Ups.Get("tank");
        // "tooth" is no resource name, and it costs 0 instead of throwing.
        Assert.Equal((0, 5, 2, 0, 0), (Ups.Cost(u, "wood"), Ups.Cost(u, "iron"), Ups.Cost(u, "crystal"), Ups.Cost(u, "teeth"), Ups.Cost(u, "tooth")));
    }
}
