/*
 * Checks the table of chosen keys at three levels: on its own, through the saved record, and
 * through the controls that read it. Tests on the record use the static Save.D with a store in a
 * temporary directory of their own, and tests on the controls inject keys and call Frame. The
 * constructor resets the statics before it installs that store, and Dispose resets them again and
 * deletes the directory.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Core;

/// The keys the player chooses: swapping, resetting, what the record keeps and what a bad record gives.
[Collection("global state")]
public sealed class BindsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "th-binds-" + Guid.NewGuid().ToString("N"));

    public BindsTests()
    {
        Directory.CreateDirectory(dir);
        Statics.ResetAll();
        Save.store = new Store(dir, Save.KEY + "-unreadable");
        App.SetArgs(Array.Empty<string>());
        // A phone ignores the keyboard, so the control tests below need this off.
        App.IsPhone = false;
        Log.Console = false;
    }

    public void Dispose()
    {
        Statics.ResetAll();
        Directory.Delete(dir, true);
    }

    static void Frame()
    {
        // Input is sampled first because Ctl.Update works from the sampled state; the other way
        // round it would see the keys of the frame before.
        Input.Sample(1f / 60f);
        Ctl.Update();
    }

    [Fact]
    public void Binding_a_key_used_elsewhere_swaps_the_two_so_no_key_is_lost()
    {
        var b = new Binds();
        Assert.True(b.Set(Binds.Act.Jump, 0, Key.E));
        Assert.Equal(Key.E, b.Get(Binds.Act.Jump, 0));
        // Use had E in its first slot: it gets jump's old Space there and keeps F.
        Assert.Equal((Key.Space, Key.F), (b.Get(Binds.Act.Use, 0), b.Get(Binds.Act.Use, 1)));
        // Empty slots are left out, since several slots may hold None without being duplicates.
        var all = Binds.ACTS.SelectMany(a => new[] { b.Get(a, 0), b.Get(a, 1) }).Where(k => k != Key.None).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        // Sorted, the bound keys must equal the default ones: a swap may move keys between actions
        // but may not drop or add one.
        Assert.Equal(all.OrderBy(k => k), Binds.ACTS.SelectMany(a => new[] { Binds.Default(a, 0), Binds.Default(a, 1) })
            .Where(k => k != Key.None).OrderBy(k => k));
    }

    /// <summary>
    /// Dive starts as LeftControl, C, so asking for LeftControl in slot 1 moves C to slot 0. Set
    /// returns true in all three rows, even where the key is already in place.
    /// </summary>
    [Theory]
    [InlineData(Binds.Act.Dive, 1, Key.LeftControl, Key.C, Key.LeftControl)]   // the action's own other key: the slots swap
    [InlineData(Binds.Act.Jump, 0, Key.Space, Key.Space, Key.None)]            // the key it has: nothing changes
    [InlineData(Binds.Act.Jump, 1, Key.J, Key.Space, Key.J)]                   // a free key: just taken
    public void Rebinding_within_an_action(Binds.Act a, int slot, Key k, Key want0, Key want1)
    {
        var b = new Binds();
        Assert.True(b.Set(a, slot, k));
        Assert.Equal((want0, want1), (b.Get(a, 0), b.Get(a, 1)));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.None)]
    [InlineData((Key)999)]
    public void Keys_that_cannot_be_bound_change_nothing(Key k)
    {
        var b = new Binds();
        // The version is compared as well, so a refused key must not look like a change.
        int v = b.version;
        Assert.False(b.Set(Binds.Act.Jump, 0, k));
        Assert.Equal(Key.Space, b.Get(Binds.Act.Jump, 0));
        Assert.Equal(v, b.version);
    }

    [Fact]
    public void Defaults_put_every_key_back_and_a_new_game_keeps_the_chosen_keys()
    {
        Save.D.binds.Set(Binds.Act.Jump, 0, Key.J);
        Save.Reset();
        Assert.Equal(Key.J, Save.D.binds.Get(Binds.Act.Jump, 0));
        // Space is free by now because jump moved to J, so two actions differ from their defaults
        // before Defaults is called.
        Save.D.binds.Set(Binds.Act.Use, 0, Key.Space);
        Save.D.binds.Defaults();
        foreach (var a in Binds.ACTS)
            for (int s = 0; s < Binds.SLOTS; s++) Assert.Equal(Binds.Default(a, s), Save.D.binds.Get(a, s));
    }

    [Fact]
    public void The_chosen_keys_survive_the_record_and_an_older_record_without_them_gets_the_defaults()
    {
        Save.D.binds.Set(Binds.Act.Jump, 0, Key.J);
        Save.D.binds.Set(Binds.Act.Attack, 0, Key.K);
        Assert.True(Save.Write());
        Save.Clear();
        // A fresh store on the same directory makes Load take the keys from disk and not from the
        // memory of the store that wrote them.
        Save.store = new Store(dir, Save.KEY + "-unreadable");
        Save.Load();
        Assert.Equal((Key.J, Key.K), (Save.D.binds.Get(Binds.Act.Jump, 0), Save.D.binds.Get(Binds.Act.Attack, 0)));

        var old = Save.Parse("{\"wood\":3,\"look\":1.5,\"invert\":true}", out string why, out var reset);
        Assert.Null(why);
        // Missing bindings are not damage: the defaults are filled in and nothing is reported as
        // reset.
        Assert.Empty(reset);
        Assert.Equal(3, old.wood);
        foreach (var a in Binds.ACTS)
            for (int s = 0; s < Binds.SLOTS; s++) Assert.Equal(Binds.Default(a, s), old.binds.Get(a, s));
    }

    /// <summary>
    /// Damage inside one action costs only that action: jump returns to Space and use keeps G. When
    /// two actions claim G, each is valid alone and neither can be preferred, so the whole table
    /// goes back and use gets E again; the same happens when binds is not an object. The "5" row
    /// matters because .NET enum parsing accepts digits as a value, which a key name must not.
    /// </summary>
    [Theory]
    [InlineData("{\"jump\":[\"Spcae\"],\"use\":[\"G\"]}", "binds.jump", Binds.Act.Use, Key.G)]
    [InlineData("{\"jump\":\"J\",\"use\":[\"G\"]}", "binds.jump", Binds.Act.Use, Key.G)]
    [InlineData("{\"jump\":[7],\"use\":[\"G\"]}", "binds.jump", Binds.Act.Use, Key.G)]
    [InlineData("{\"jump\":[\"5\"],\"use\":[\"G\"]}", "binds.jump", Binds.Act.Use, Key.G)]
    [InlineData("{\"jump\":[\"Escape\"],\"use\":[\"G\"]}", "binds.jump", Binds.Act.Use, Key.G)]
    [InlineData("{\"jump\":[\"J\",\"K\",\"L\"],\"use\":[\"G\"]}", "binds.jump", Binds.Act.Use, Key.G)]
    [InlineData("{\"jump\":[\"J\",\"J\"],\"use\":[\"G\"]}", "binds.jump", Binds.Act.Use, Key.G)]
    [InlineData("{\"jump\":[\"G\"],\"use\":[\"G\"]}", "binds (G bound twice)", Binds.Act.Use, Key.E)]
    [InlineData("[\"Space\"]", "binds", Binds.Act.Use, Key.E)]
    public void A_broken_binding_gets_its_default_and_is_named(string binds, string named, Binds.Act other, Key otherKey)
    {
        var d = Save.Parse("{\"wood\":2,\"binds\":" + binds + "}", out string why, out var reset);
        // No reason is given and wood survives, so a bad binding does not make the record as a
        // whole unreadable.
        Assert.Null(why);
        Assert.Equal(new[] { named }, reset);
        Assert.Equal(2, d.wood);
        Assert.Equal(Key.Space, d.binds.Get(Binds.Act.Jump, 0));
        Assert.Equal(otherKey, d.binds.Get(other, 0));
    }

    [Fact]
    public void A_broken_binding_on_disk_is_logged_and_the_rest_of_the_record_loads()
    {
        // The text goes in raw, past Save.Write, because Binds would not produce such a name
        // itself; the flush and the new store then force a read from disk.
        Save.store.SetString(Save.KEY, "{\"wood\":5,\"binds\":{\"jump\":[\"Nope\"],\"use\":[\"G\"]}}");
        Save.store.Flush();
        Save.store = new Store(dir, Save.KEY + "-unreadable");
        var lines = new List<string>();
        Action<LogType, string, string> sink = (_, m, _) => { if (m.StartsWith("[TH] save:")) lines.Add(m); };
        Log.Sink += sink;
        try { Save.Load(); }
        finally { Log.Sink -= sink; }
        Assert.Contains(lines, l => l.Contains("binds.jump"));
        Assert.Equal(5, Save.D.wood);
        Assert.Equal((Key.Space, Key.G), (Save.D.binds.Get(Binds.Act.Jump, 0), Save.D.binds.Get(Binds.Act.Use, 0)));
    }

    [Fact]
    public void The_controls_read_the_chosen_keys()
    {
        Save.D.binds.Set(Binds.Act.Jump, 0, Key.J);
        Save.D.binds.Set(Binds.Act.Forward, 0, Key.I);
        Input.HoldKey(Key.J);
        Input.HoldKey(Key.I);
        Frame();
        Assert.True(Ctl.jump);
        Assert.Equal(new Vector2(0, 1), Ctl.move);
        Input.ClearInjected();
        Input.HoldKey(Key.Space);
        Input.HoldKey(Key.W);
        Frame();
        Assert.False(Ctl.jump);
        Assert.Equal(Vector2.Zero, Ctl.move);
    }

    [Fact]
    public void While_a_key_is_being_chosen_no_key_acts()
    {
        // Escape is pressed too, because it pauses outside the table of chosen keys and has to be
        // silenced separately.
        Ctl.listen = true;
        Input.PressKey(Key.Escape);
        Input.HoldKey(Key.Space);
        Input.PressKey(Key.E);
        Frame();
        Assert.False(Ctl.pause || Ctl.jump || Ctl.use);
    }
}
