using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Platform;

// Store.Now and the log sink are process-wide.
[Collection("global state")]
public sealed class StoreTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "th-store-" + Guid.NewGuid().ToString("N"));
    readonly List<string> logged = new();
    readonly Action<LogType, string, string> sink;

    public StoreTests()
    {
        Log.Console = false;
        sink = (_, m, _) => { if (m.StartsWith("[TH] store:")) lock (logged) logged.Add(m); };
        Log.Sink += sink;
    }

    public void Dispose()
    {
        Log.Sink -= sink;
        Store.Now = () => DateTime.Now;
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    string StoreFile => Path.Combine(dir, Store.FILE);

    void FixClock() => Store.Now = () => new DateTime(2031, 5, 6, 7, 8, 9);

    [Fact]
    public void Values_survive_a_flush_and_a_fresh_load()
    {
        var s = new Store(dir);
        string record = "{\"wood\":3,\"ups\":[\"engine\"],\"note\":\"a \\\"quoted\\\" word\"}";
        s.SetString("tideholm_v1", record);
        s.SetString("lines", "one\ntwo\r\n\ttabbed");
        s.SetString("unicode", "Fjörð 🌋 ü");
        s.SetString("empty", "");
        s.SetString("gone", "x");
        s.DeleteKey("gone");
        Assert.True(s.Flush());

        var t = new Store(dir);
        Assert.Equal(record, t.GetString("tideholm_v1"));
        Assert.Equal("one\ntwo\r\n\ttabbed", t.GetString("lines"));
        Assert.Equal("Fjörð 🌋 ü", t.GetString("unicode"));
        Assert.Equal("", t.GetString("empty"));
        Assert.True(t.HasKey("empty"));
        Assert.False(t.HasKey("gone"));
        Assert.Null(t.GetString("gone"));
        Assert.False(File.Exists(StoreFile + ".tmp"));
        Assert.Empty(logged);
    }

    [Fact]
    public void A_missing_folder_gives_an_empty_store_and_flush_makes_it()
    {
        var s = new Store(Path.Combine(dir, "deeper", "still"));
        Assert.Null(s.GetString("anything"));
        Assert.False(s.HasKey("anything"));
        s.SetString("k", "v");
        Assert.True(s.Flush());
        Assert.Equal("v", new Store(Path.Combine(dir, "deeper", "still")).GetString("k"));
    }

    [Fact]
    public void Deleting_a_key_reaches_the_file_and_null_text_deletes()
    {
        var s = new Store(dir);
        s.SetString("a", "1");
        s.SetString("b", "2");
        s.Flush();
        s.DeleteKey("a");
        s.SetString("b", null);
        s.Flush();
        var t = new Store(dir);
        Assert.False(t.HasKey("a"));
        Assert.False(t.HasKey("b"));
    }

    [Fact]
    public void Values_that_are_not_strings_are_kept_as_their_json_text()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(StoreFile, "{ \"n\": 12.5, \"o\": {\"x\": [1, true]}, \"s\": \"ok\", \"z\": null }");
        var s = new Store(dir);
        Assert.Equal("12.5", s.GetString("n"));
        Assert.Equal("{\"x\": [1, true]}", s.GetString("o"));
        Assert.Equal("ok", s.GetString("s"));
        Assert.Equal("null", s.GetString("z"));
        Assert.Empty(logged);
    }

    [Theory]
    [InlineData("{\"tideholm_v1\": \"{\\\"wood\\\":")]
    [InlineData("[\"a\", \"b\"]")]
    [InlineData("\"just a string\"")]
    [InlineData("")]
    [InlineData("\u0001\u0002garbage")]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        FixClock();
        Directory.CreateDirectory(dir);
        File.WriteAllText(StoreFile, content);

        var s = new Store(dir);

        Assert.Empty(s.Keys);
        string kept = StoreFile + ".unreadable-20310506-070809";
        Assert.True(File.Exists(kept));
        Assert.Equal(content, File.ReadAllText(kept));
        Assert.Single(logged);
        Assert.Contains(Path.GetFileName(kept), logged[0]);
        // The next write makes a fresh file and leaves the kept one alone.
        s.SetString("k", "v");
        Assert.True(s.Flush());
        Assert.Equal("v", new Store(dir).GetString("k"));
        Assert.Equal(content, File.ReadAllText(kept));
    }

    [Fact]
    public void A_second_unreadable_file_in_the_same_second_does_not_replace_the_first()
    {
        FixClock();
        Directory.CreateDirectory(dir);
        File.WriteAllText(StoreFile, "first {");
        _ = new Store(dir);
        File.WriteAllText(StoreFile, "second [");
        _ = new Store(dir);
        File.WriteAllText(StoreFile, "third ]");
        _ = new Store(dir);

        string stem = StoreFile + ".unreadable-20310506-070809";
        Assert.Equal("first {", File.ReadAllText(stem));
        Assert.Equal("second [", File.ReadAllText(stem + "-1"));
        Assert.Equal("third ]", File.ReadAllText(stem + "-2"));
    }

    [Fact]
    public void Keep_aside_never_overwrites_and_returns_each_new_path()
    {
        FixClock();
        var s = new Store(dir);
        string a = s.KeepAside("tideholm_v1-unreadable", "one");
        string b = s.KeepAside("tideholm_v1-unreadable", "two");
        // Something else already holds the next name: it is skipped, not replaced.
        File.WriteAllText(Path.Combine(dir, "tideholm_v1-unreadable-20310506-070809-2.txt"), "foreign");
        string c = s.KeepAside("tideholm_v1-unreadable", "three");

        Assert.Equal(Path.Combine(dir, "tideholm_v1-unreadable-20310506-070809.txt"), a);
        Assert.Equal(Path.Combine(dir, "tideholm_v1-unreadable-20310506-070809-1.txt"), b);
        Assert.Equal(Path.Combine(dir, "tideholm_v1-unreadable-20310506-070809-3.txt"), c);
        Assert.Equal("one", File.ReadAllText(a));
        Assert.Equal("two", File.ReadAllText(b));
        Assert.Equal("three", File.ReadAllText(c));
        Assert.Equal("foreign", File.ReadAllText(Path.Combine(dir, "tideholm_v1-unreadable-20310506-070809-2.txt")));
    }

    [Theory]
    [InlineData("../../escape", ".._.._escape")]
    [InlineData("a/b\\c", "a_b_c")]
    [InlineData("", "kept")]
    public void Keep_aside_labels_cannot_leave_the_folder(string label, string stem)
    {
        FixClock();
        string path = new Store(dir).KeepAside(label, "x");
        Assert.Equal(Path.Combine(dir, stem + "-20310506-070809.txt"), path);
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_whole_and_a_later_write_recovers()
    {
        var s = new Store(dir);
        s.SetString("k", "old");
        Assert.True(s.Flush());
        string before = File.ReadAllText(StoreFile);

        // A folder where the temp file must go makes the write fail before the old file is touched.
        Directory.CreateDirectory(StoreFile + ".tmp");
        s.SetString("k", "new");
        Assert.False(s.Flush());
        Assert.False(s.Flush());
        Assert.Equal(before, File.ReadAllText(StoreFile));
        Assert.Equal("old", new Store(dir).GetString("k"));
        Assert.Equal("new", s.GetString("k"));
        Assert.Single(logged, m => m.Contains("could not write"));

        Directory.Delete(StoreFile + ".tmp");
        Assert.True(s.Flush());
        Assert.Equal("new", new Store(dir).GetString("k"));
    }

    [Theory]
    [InlineData("/xdg", null, "/home/u", false, "/xdg/tideholm", "XDG_DATA_HOME")]
    [InlineData(null, null, "/home/u", false, "/home/u/.local/share/tideholm", "HOME")]
    [InlineData("", null, "/home/u", false, "/home/u/.local/share/tideholm", "HOME")]
    [InlineData("relative/dir", null, "/home/u", false, "/home/u/.local/share/tideholm", "HOME")]
    [InlineData(null, "/appdata", "/home/u", true, "/appdata/tideholm", "APPDATA")]
    [InlineData(null, "/appdata", null, false, "/temp-folder/tideholm-data", null)]
    [InlineData(null, null, null, true, "/temp-folder/tideholm-data", null)]
    public void The_user_folder_follows_the_platform_rules(string xdg, string appdata, string home, bool windows, string want, string from)
    {
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdg, ["APPDATA"] = appdata, ["HOME"] = home };
        string got = Store.ResolveDir(k => env.GetValueOrDefault(k), windows, "/temp-folder", out string why);
        Assert.Equal(want.Replace('/', Path.DirectorySeparatorChar), got.Replace('/', Path.DirectorySeparatorChar));
        if (from != null) Assert.Equal(from, why);
        else Assert.Contains("temp", why);
    }
}
