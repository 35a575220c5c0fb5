/*
 * Covers the saved record from JSON text to disk and back. Save.Parse turns text into a Data,
 * giving a reason when the text as a whole is unusable and a list of the fields it had to reset;
 * Save.Load and Save.Write move the static Save.D through Save.store. Each test has its own
 * folder, and opening a second Store on that folder shows what really reached the disk, not what
 * is held in memory. Text that cannot be used in full is copied to a separate file before the
 * record is replaced, and several tests follow that copy.
 */
using Tideholm.Engine;
using Tideholm.Tests.Engine.Platform;

namespace Tideholm.Tests.Core;

[Collection("global state")]
public sealed class SaveTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "th-save-" + Guid.NewGuid().ToString("N"));

    public SaveTests()
    {
        Directory.CreateDirectory(dir);
        Statics.ResetAll();
        // The second argument matches the file pattern that KeptFiles searches for, so the two
        // have to change together.
        Save.store = new Store(dir, Save.KEY + "-unreadable");
        App.SetArgs(Array.Empty<string>());
        Log.Console = false;
    }

    public void Dispose()
    {
        Statics.ResetAll();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Json_keys_follow_the_record_order()
    {
        string json = Save.ToJson(new Save.Data());
        string[] order = { "wood", "iron", "teeth", "crystal", "ups", "opened", "weapon", "rpg", "quality", "look", "sound", "hints", "plays", "pet" };
        // A missing key is caught too: IndexOf then returns -1, which is not greater than the last
        // position, not even for the first key. The quotes stop a key from matching inside a
        // longer word.
        int last = -1;
        foreach (var k in order)
        {
            int at = json.IndexOf("\"" + k + "\"", StringComparison.Ordinal);
            Assert.True(at > last, k + " out of order in " + json);
            last = at;
        }
    }

    /// <summary>
    /// The speed is held to 0.3..2.5, so 0.05 becomes 0.3 and 9 becomes 2.5. A number written as a
    /// string is accepted, and clamping is not reported as a reset.
    /// </summary>
    [Theory]
    [InlineData("{\"look\":1}", 1f)]
    [InlineData("{\"look\":1.0}", 1f)]
    [InlineData("{\"look\":0.05}", 0.3f)]
    [InlineData("{\"look\":9}", 2.5f)]
    [InlineData("{\"look\":1.75}", 1.75f)]
    [InlineData("{\"look\":\"1.25\"}", 1.25f)]
    public void Look_is_read_in_any_number_form_and_clamped(string json, float want)
    {
        var d = Save.Parse(json, out string why, out var reset);
        Assert.Null(why);
        Assert.Empty(reset);
        Assert.Equal(want, d.look, 4);
    }

    [Fact]
    public void Missing_keys_keep_defaults_and_extra_keys_are_ignored()
    {
        var d = Save.Parse("{\"wood\":4,\"colour\":\"red\",\"nested\":{\"a\":[1,2]}}", out string why, out var reset);
        Assert.Null(why);
        Assert.Empty(reset);
        Assert.Equal(4, d.wood);
        Assert.Equal("fist", d.weapon);
        Assert.True(d.sound);
        Assert.True(d.hints);
        Assert.Equal(-1, d.quality);
        Assert.Empty(d.ups);
        Assert.Empty(d.opened);
    }

    /// <summary>
    /// Values of the right type but out of range are repaired silently, with nothing in the reset
    /// list. Negative counts become 0, an unknown quality goes back to -1 and not to the nearest
    /// level, an unknown weapon becomes "fist", and the upgrade list loses unknown names, nulls and
    /// repeats but keeps its order.
    /// </summary>
    [Fact]
    public void Out_of_range_values_are_cleaned()
    {
        var d = Save.Parse("{\"wood\":-5,\"iron\":-1,\"teeth\":3,\"crystal\":-2,\"plays\":-9,\"quality\":7,"
            + "\"ups\":[\"engine\",\"laser\",null,\"engine\",\"tank\"],\"weapon\":\"laser\",\"opened\":null,\"look\":9e30}", out string why, out var reset);
        Assert.Null(why);
        Assert.Empty(reset);
        Assert.Equal(0, d.wood);
        Assert.Equal(0, d.iron);
        Assert.Equal(3, d.teeth);
        Assert.Equal(0, d.crystal);
        Assert.Equal(0, d.plays);
        Assert.Equal(-1, d.quality);
        Assert.Equal(new[] { "engine", "tank" }, d.ups);
        Assert.Equal("fist", d.weapon);
        Assert.Empty(d.opened);
        Assert.Equal(2.5f, d.look);
    }

    /// <summary>
    /// Members without the outer braces, so that a test can put a bad member in front of them.
    /// </summary>
    const string GOOD = "\"wood\":12,\"iron\":3,\"ups\":[\"spear_wood\"],\"weapon\":\"spear_wood\",\"plays\":4,\"sound\":false";

    [Theory]
    [InlineData("\"teeth\":99999999999", "teeth")]
    [InlineData("\"crystal\":1e400", "crystal")]
    [InlineData("\"look\":1e400", "look")]
    [InlineData("\"look\":\"NaN\"", "look")]
    [InlineData("\"look\":\"fast\"", "look")]
    [InlineData("\"crystal\":2.5", "crystal")]
    [InlineData("\"teeth\":\"seven\"", "teeth")]
    [InlineData("\"teeth\":\"Infinity\"", "teeth")]
    [InlineData("\"opened\":\"gold\"", "opened")]
    [InlineData("\"rpg\":\"yes\"", "rpg")]
    [InlineData("\"pet\":1", "pet")]
    [InlineData("\"opened\":{\"gold\":true}", "opened")]
    [InlineData("\"quality\":[1]", "quality")]
    [InlineData("\"hints\":\"\\ud800\"", "hints")]
    [InlineData("\"look\":\"\\ud800\",\"pet\":\"x\"", "look, pet")]
    public void A_bad_value_resets_its_field_only(string bad, string fields)
    {
        // The bad value comes first: it must not take the good ones after it down with it.
        var d = Save.Parse("{" + bad + "," + GOOD + "}", out string why, out var reset);
        Assert.Null(why);
        Assert.Equal(fields, string.Join(", ", reset));
        var fresh = new Save.Data();
        Assert.Equal((12, 3, "spear_wood", 4, false), (d.wood, d.iron, d.weapon, d.plays, d.sound));
        Assert.Equal(new[] { "spear_wood" }, d.ups);
        // None of these fields is in GOOD, so each must equal the default of a new Data, whichever
        // of them was the bad one.
        Assert.Equal((fresh.teeth, fresh.crystal, fresh.look, fresh.rpg, fresh.pet, fresh.hints, fresh.quality),
            (d.teeth, d.crystal, d.look, d.rpg, d.pet, d.hints, d.quality));
        Assert.Empty(d.opened);
    }

    /// <summary>
    /// Loads the record and returns the log lines of Save and Store, leaving out all others. The
    /// sink is static, so it is removed even if Load throws; otherwise it would go on collecting
    /// during later tests.
    /// </summary>
    List<string> LoadLogged()
    {
        var lines = new List<string>();
        Action<LogType, string, string> sink = (t, m, s) => { if (m.StartsWith("[TH] save:") || m.StartsWith("[TH] store:")) lines.Add(m); };
        Log.Sink += sink;
        try { Save.Load(); }
        finally { Log.Sink -= sink; }
        return lines;
    }

    List<string> KeptFiles() => Directory.GetFiles(dir, Save.KEY + "-unreadable-*.txt").ToList();

    // The text as the record on disk, and a store opened on it afresh, as at the next start.
    void Stored(string text, string folder = null)
    {
        folder ??= dir;
        var s = new Store(folder);
        s.SetString(Save.KEY, text);
        // Without this check a failed write would leave the test running against an empty folder.
        Assert.True(s.Flush());
        Save.store = new Store(folder, Save.KEY + "-unreadable");
    }

    [Fact]
    public void A_bad_value_is_named_once_and_the_original_kept_once()
    {
        string text = "{\"look\":\"fast\"," + GOOD + "}";
        Stored(text);

        var lines = LoadLogged();
        Assert.Equal(12, Save.D.wood);
        Assert.Equal(1f, Save.D.look);
        // One line has to carry it all: which fields were reset and the file name of the copy. The
        // good fields around the bad one are still loaded, hence the 12 wood above.
        string line = Assert.Single(lines);
        Assert.Contains("reset to their defaults: look", line);
        Assert.Contains("kept a copy as " + Path.GetFileName(KeptFiles().Single()), line);
        Assert.Equal(text, File.ReadAllText(KeptFiles().Single()));

        // The same record still in place on the next start is not copied again.
        Save.store = new Store(dir, Save.KEY + "-unreadable");
        Assert.Contains("a copy was kept before", Assert.Single(LoadLogged()));
        Assert.Single(KeptFiles());
    }

    /// <summary>
    /// Valid JSON that is not an object is as unusable as broken text. For broken text the reason
    /// is the JSON parser's own message, which includes "LineNumber"; for the others Save states
    /// the reason itself.
    /// </summary>
    [Theory]
    [InlineData("{not json", "LineNumber")]
    [InlineData("[1,2,3]", "not a JSON object")]
    [InlineData("null", "not a JSON object")]
    [InlineData("{\"wood\":", "LineNumber")]
    public void Unreadable_text_is_kept_aside_with_the_reason_and_never_overwritten(string text, string reason)
    {
        Stored(text);
        var lines = LoadLogged();

        Assert.Equal(0, Save.D.wood);
        string line = Assert.Single(lines);
        Assert.Contains(reason, line);
        Assert.Contains("starting fresh", line);
        var kept = Assert.Single(KeptFiles());
        Assert.Equal(text, File.ReadAllText(kept));

        // A fresh write replaces the stored text but the copy stays as it was.
        Save.D.wood = 12;
        Save.Write();
        Assert.Equal(text, File.ReadAllText(kept));
        Assert.Contains("\"wood\":12", new Store(dir).GetString(Save.KEY));
    }

    [ReadOnlyFact]
    public void With_no_room_for_the_copy_the_message_says_so_and_progress_is_not_written_over()
    {
        // The fault folder lies inside this test's folder, and the using restores it at the end of
        // the method, before Dispose deletes the whole tree.
        using var disk = new DiskFaults(Path.Combine(dir, "ro"));
        // The good wood entry is removed, so the unreadable "twelve" is the single value for that
        // key. The other fields must still load, which the 4 plays below confirm.
        string text = "{\"wood\":\"twelve\"," + GOOD.Replace("\"wood\":12,", "") + "}";
        Stored(text, disk.Dir);
        disk.ReadOnly(true);

        // LoadLogged also returns lines of the store, which may report the disk itself, so this
        // picks out the one written by Save.
        string line = Assert.Single(LoadLogged(), l => l.StartsWith("[TH] save:"));
        Assert.DoesNotContain("?", line);
        Assert.Contains("no copy could be kept", line);
        Assert.Equal(4, Save.D.plays);
        disk.ReadOnly(false);

        // The disk has room again: the first write keeps the copy before it replaces the record.
        Save.D.wood = 1;
        Save.Write();
        Assert.Equal(text, File.ReadAllText(Directory.GetFiles(disk.Dir, Save.KEY + "-unreadable-*.txt").Single()));
        // The comma matters: without it the text would also match a count such as 12.
        Assert.Contains("\"wood\":1,", new Store(disk.Dir).GetString(Save.KEY));
    }

    [Fact]
    public void Write_then_load_round_trips()
    {
        Save.D.wood = 3; Save.D.iron = 2; Save.D.ups.Add("engine"); Save.D.weapon = "spear_wood"; Save.D.look = 1.5f; Save.D.pet = true;
        Save.Write();
        // Save.D is replaced so that the values checked below must come from the store and not
        // from memory.
        Save.D = new Save.Data();
        Save.Load();
        Assert.Equal(3, Save.D.wood);
        Assert.Equal(2, Save.D.iron);
        Assert.Equal(new[] { "engine" }, Save.D.ups);
        Assert.Equal("spear_wood", Save.D.weapon);
        Assert.Equal(1.5f, Save.D.look);
        Assert.True(Save.D.pet);
        // Quality was never set, so it began at -1, the value for no choice made. After the write
        // and load it has been filled in with 1.
        Assert.Equal(1, Save.D.quality);
    }

    [Fact]
    public void An_older_record_without_the_later_settings_loads_their_defaults()
    {
        var d = Save.Parse("{\"wood\":4,\"look\":1.5,\"sound\":false,\"quality\":0}", out string why, out var reset);
        Assert.Null(why);
        Assert.Empty(reset);
        Assert.Equal((4, 1.5f, false, 0), (d.wood, d.look, d.sound, d.quality));
        Assert.Equal((1f, false, false), (d.volume, d.invert, d.fullscreen));
    }

    /// <summary>
    /// Volume is held to 0..1, so 3 becomes 1 and -1 becomes 0. "NaN" is no usable number and gives
    /// the default of 1, not the lower end.
    /// </summary>
    [Theory]
    [InlineData("{\"volume\":0.35,\"invert\":true,\"fullscreen\":true}", 0.35f, true, true)]
    [InlineData("{\"volume\":3}", 1f, false, false)]
    [InlineData("{\"volume\":-1}", 0f, false, false)]
    [InlineData("{\"volume\":\"NaN\"}", 1f, false, false)]
    public void Later_settings_read_back_inside_their_range(string json, float vol, bool invert, bool full)
    {
        var d = Save.Parse(json, out _, out _);
        Assert.Equal((vol, invert, full), (d.volume, d.invert, d.fullscreen));
    }

    [Fact]
    public void Self_check_neither_reads_nor_writes()
    {
        Save.store.SetString(Save.KEY, "{\"wood\":9}");
        Save.store.Flush();
        // With this argument Load turns on NoSave and leaves the defaults in place despite the 9
        // wood on disk, and Write does nothing. The last line reads through a new Store to show
        // that the file is untouched.
        App.SetArgs(new[] { "-autotest" });
        Save.Load();
        Assert.True(Save.NoSave);
        Assert.Equal(0, Save.D.wood);
        Save.D.wood = 50;
        Save.Write();
        Assert.Equal("{\"wood\":9}", new Store(dir).GetString(Save.KEY));
    }

    [Fact]
    public void Reset_keeps_settings_only()
    {
        Save.D = new Save.Data
        {
            wood = 5, quality = 0, look = 2f, sound = false, plays = 4, pet = true, rpg = true, weapon = "rpg",
            volume = 0.4f, invert = true, fullscreen = true,
        };
        Save.D.ups.Add("tank");
        Save.Reset();
        var d = Save.D;
        Assert.Equal((0, 2f, false), (d.quality, d.look, d.sound));
        Assert.Equal((0.4f, true, true), (d.volume, d.invert, d.fullscreen));
        // The hints begin as true in a new Data, so this is neither carried over nor a default:
        // Reset turns them off.
        Assert.False(d.hints);
        Assert.Equal(0, d.plays);
        Assert.Equal(0, d.wood);
        Assert.Empty(d.ups);
        Assert.False(d.pet);
        Assert.False(d.rpg);
        Assert.Equal("fist", d.weapon);
        // No call to Write is made here, so Reset must store the new state by itself.
        Assert.Contains("\"quality\":0", new Store(dir).GetString(Save.KEY));
    }

    [Fact]
    public void Counts_by_resource_name()
    {
        Save.D.iron = 5;
        Save.Add("iron", -3);
        // A name that is no resource is ignored by Add and counts as 0. Add changes memory alone,
        // which is why the store still holds no record at the end.
        Save.Add("tooth", 7);
        Save.Add("teeth", 2);
        Assert.Equal(2, Save.Count("iron"));
        Assert.Equal(0, Save.Count("tooth"));
        Assert.Equal(2, Save.Count("teeth"));
        Assert.Null(new Store(dir).GetString(Save.KEY));
    }

    /// <summary>
    /// Memory matters on phones alone, where 4500 is the first amount that gets quality 1. Anything
    /// else gets 1, even with just 1000.
    /// </summary>
    [Theory]
    [InlineData(false, 1000, 1)]
    [InlineData(true, 3800, 0)]
    [InlineData(true, 4499, 0)]
    [InlineData(true, 4500, 1)]
    [InlineData(true, 5800, 1)]
    public void First_start_quality(bool phone, int mem, int want) => Assert.Equal(want, Save.DefaultQuality(phone, mem));
}
