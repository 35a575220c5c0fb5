using Tideholm.Engine;

namespace Tideholm.Tests.Core;

[Collection("global state")]
public sealed class SaveTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "th-save-" + Guid.NewGuid().ToString("N"));

    public SaveTests()
    {
        Directory.CreateDirectory(dir);
        Statics.ResetAll();
        Save.store = new Store(dir);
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
        int last = -1;
        foreach (var k in order)
        {
            int at = json.IndexOf("\"" + k + "\"", StringComparison.Ordinal);
            Assert.True(at > last, k + " out of order in " + json);
            last = at;
        }
    }

    [Theory]
    [InlineData("{\"look\":1}", 1f)]
    [InlineData("{\"look\":1.0}", 1f)]
    [InlineData("{\"look\":0.05}", 0.3f)]
    [InlineData("{\"look\":9}", 2.5f)]
    [InlineData("{\"look\":1.75}", 1.75f)]
    public void Look_is_read_in_any_number_form_and_clamped(string json, float want)
    {
        var d = Save.Parse(json, out bool bad);
        Assert.False(bad);
        Assert.Equal(want, d.look, 4);
    }

    [Fact]
    public void Missing_keys_keep_defaults_and_extra_keys_are_ignored()
    {
        var d = Save.Parse("{\"wood\":4,\"colour\":\"red\",\"nested\":{\"a\":[1,2]}}", out bool bad);
        Assert.False(bad);
        Assert.Equal(4, d.wood);
        Assert.Equal("fist", d.weapon);
        Assert.True(d.sound);
        Assert.True(d.hints);
        Assert.Equal(-1, d.quality);
        Assert.Empty(d.ups);
        Assert.Empty(d.opened);
    }

    [Fact]
    public void Out_of_range_values_are_cleaned()
    {
        var d = Save.Parse("{\"wood\":-5,\"iron\":-1,\"teeth\":3,\"crystal\":-2,\"plays\":-9,\"quality\":7,"
            + "\"ups\":[\"engine\",\"laser\",null,\"engine\",\"tank\"],\"weapon\":\"laser\",\"opened\":null,\"look\":\"NaN\"}", out bool bad);
        Assert.False(bad);
        Assert.Equal(0, d.wood);
        Assert.Equal(0, d.iron);
        Assert.Equal(3, d.teeth);
        Assert.Equal(0, d.crystal);
        Assert.Equal(0, d.plays);
        Assert.Equal(-1, d.quality);
        Assert.Equal(new[] { "engine", "tank" }, d.ups);
        Assert.Equal("fist", d.weapon);
        Assert.Empty(d.opened);
        Assert.Equal(1f, d.look);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    [InlineData("{\"wood\":\"many\"}")]
    public void Unreadable_text_is_kept_aside_and_never_overwritten(string text)
    {
        Save.store.SetString(Save.KEY, text);
        Save.store.Flush();
        var lines = new List<string>();
        Action<LogType, string, string> sink = (t, m, s) => lines.Add(m);
        Log.Sink += sink;
        try { Save.Load(); }
        finally { Log.Sink -= sink; }

        Assert.Equal(0, Save.D.wood);
        Assert.Single(lines, l => l.StartsWith("[TH] save:"));
        var kept = Directory.GetFiles(dir).Where(f => Path.GetFileName(f).StartsWith(Save.KEY + "-unreadable")).ToList();
        Assert.Single(kept);
        Assert.Equal(text, File.ReadAllText(kept[0]));

        // A fresh write replaces the stored text but the copy stays as it was.
        Save.D.wood = 12;
        Save.Write();
        Assert.Equal(text, File.ReadAllText(kept[0]));
    }

    [Fact]
    public void Write_then_load_round_trips()
    {
        Save.D.wood = 3; Save.D.iron = 2; Save.D.ups.Add("engine"); Save.D.weapon = "spear_wood"; Save.D.look = 1.5f; Save.D.pet = true;
        Save.Write();
        Save.D = new Save.Data();
        Save.Load();
        Assert.Equal(3, Save.D.wood);
        Assert.Equal(2, Save.D.iron);
        Assert.Equal(new[] { "engine" }, Save.D.ups);
        Assert.Equal("spear_wood", Save.D.weapon);
        Assert.Equal(1.5f, Save.D.look);
        Assert.True(Save.D.pet);
        Assert.Equal(1, Save.D.quality);
    }

    [Fact]
    public void Self_check_neither_reads_nor_writes()
    {
        Save.store.SetString(Save.KEY, "{\"wood\":9}");
        Save.store.Flush();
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
        Save.D = new Save.Data { wood = 5, quality = 0, look = 2f, sound = false, plays = 4, pet = true, rpg = true, weapon = "rpg" };
        Save.D.ups.Add("tank");
        Save.Reset();
        var d = Save.D;
        Assert.Equal((0, 2f, false), (d.quality, d.look, d.sound));
        Assert.False(d.hints);
        Assert.Equal(0, d.plays);
        Assert.Equal(0, d.wood);
        Assert.Empty(d.ups);
        Assert.False(d.pet);
        Assert.False(d.rpg);
        Assert.Equal("fist", d.weapon);
        Assert.Contains("\"quality\":0", new Store(dir).GetString(Save.KEY));
    }

    [Fact]
    public void Counts_by_resource_name()
    {
        Save.D.iron = 5;
        Save.Add("iron", -3);
        Save.Add("tooth", 7);
        Save.Add("teeth", 2);
        Assert.Equal(2, Save.Count("iron"));
        Assert.Equal(0, Save.Count("tooth"));
        Assert.Equal(2, Save.Count("teeth"));
        Assert.Null(new Store(dir).GetString(Save.KEY));
    }

    [Theory]
    [InlineData(false, 1000, 1)]
    [InlineData(true, 3800, 0)]
    [InlineData(true, 4499, 0)]
    [InlineData(true, 4500, 1)]
    [InlineData(true, 5800, 1)]
    public void First_start_quality(bool phone, int mem, int want) => Assert.Equal(want, Save.DefaultQuality(phone, mem));
}
