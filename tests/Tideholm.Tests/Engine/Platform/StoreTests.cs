/*
 * Runs Store against real files in a temp folder: a test sets values, flushes, and opens a second
 * Store on the same folder, which can only know what reached the disk. The other half is damage:
 * unreadable files, names already taken, links, folders in the way, and read-only or full disks
 * made by DiskFaults. Each test case gets its own folder and its own list of the store's log
 * lines. The clock and the log sink are shared by the whole process, so Dispose puts them back,
 * and a test that expects a stamped file name calls FixClock before it opens the store.
 */
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Platform;

// Store.Now and the log sink are process-wide.
[Collection("global state")]
public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. A test that places a file itself creates the folder first; the
    /// others leave that to the store.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "th-store-" + Guid.NewGuid().ToString("N"));
    readonly List<string> logged = new();
    /// <summary>
    /// Kept in a field because Dispose must hand the very same delegate to Log.Sink to unhook it.
    /// </summary>
    readonly Action<LogType, string, string> sink;

    public StoreTests()
    {
        Log.Console = false;
        // Other code logs to the same sink, so only the store's own lines are collected; otherwise
        // Assert.Empty and Assert.Single on the list would fail on unrelated messages.
        sink = (_, m, _) => { if (m.StartsWith("[TH] store:")) lock (logged) logged.Add(m); };
        Log.Sink += sink;
    }

    public void Dispose()
    {
        Log.Sink -= sink;
        Store.Now = () => DateTime.Now;
        // Some tests never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    string StoreFile => Path.Combine(dir, Store.FILE);

    const string LABEL = "tideholm_v1-unreadable";
    /// <summary>
    /// The moment set in FixClock as it reads in a kept file's name; the two must change together.
    /// </summary>
    const string STAMP = "-20310506-070809";
    static Store Open(string d) => new(d, LABEL);
    /// <summary>
    /// The first file kept in a second has no number and later ones count from 1, so Kept(2) ends
    /// in "-20310506-070809-2.txt".
    /// </summary>
    string Kept(int n = 0) => Path.Combine(dir, LABEL + STAMP + (n == 0 ? "" : "-" + n) + ".txt");
    /// <summary>
    /// Throws if the folder does not exist, so call it only after something has been written there.
    /// </summary>
    string[] KeptFiles() => Directory.GetFiles(dir, LABEL + "-*");

    void FixClock() => Store.Now = () => new DateTime(2031, 5, 6, 7, 8, 9);

    [Fact]
    public void Values_survive_a_flush_and_a_fresh_load()
    {
        var s = Open(dir);
        // A record is itself JSON text, so its quotes and backslashes have to be escaped a second
        // time inside the store's file and come back unchanged.
        string record = "{\"wood\":3,\"ups\":[\"engine\"],\"note\":\"a \\\"quoted\\\" word\"}";
        s.SetString("tideholm_v1", record);
        s.SetString("lines", "one\ntwo\r\n\ttabbed");
        s.SetString("unicode", "Fjörð 🌋 ü");
        s.SetString("empty", "");
        s.SetString("gone", "x");
        s.DeleteKey("gone");
        Assert.True(s.Flush());

        // The first store would answer from memory; a fresh one has to read the file.
        var t = Open(dir);
        Assert.Equal(record, t.GetString("tideholm_v1"));
        Assert.Equal("one\ntwo\r\n\ttabbed", t.GetString("lines"));
        Assert.Equal("Fjörð 🌋 ü", t.GetString("unicode"));
        Assert.Equal("", t.GetString("empty"));
        // An empty value is still a key, while a deleted key gives null and not an empty string.
        Assert.True(t.HasKey("empty"));
        Assert.False(t.HasKey("gone"));
        Assert.Null(t.GetString("gone"));
        Assert.False(File.Exists(StoreFile + ".tmp"));
        Assert.Empty(logged);
    }

    [Fact]
    public void A_missing_folder_gives_an_empty_store_and_flush_makes_it()
    {
        var s = Open(Path.Combine(dir, "deeper", "still"));
        Assert.Null(s.GetString("anything"));
        Assert.False(s.HasKey("anything"));
        s.SetString("k", "v");
        Assert.True(s.Flush());
        Assert.Equal("v", Open(Path.Combine(dir, "deeper", "still")).GetString("k"));
    }

    [Fact]
    public void Deleting_a_key_reaches_the_file_and_null_text_deletes()
    {
        var s = Open(dir);
        s.SetString("a", "1");
        s.SetString("b", "2");
        // Flushed here so that both keys are in the file before they are removed; without it the
        // test would pass on keys that were never written.
        s.Flush();
        s.DeleteKey("a");
        s.SetString("b", null);
        s.Flush();
        var t = Open(dir);
        Assert.False(t.HasKey("a"));
        Assert.False(t.HasKey("b"));
    }

    [Fact]
    public void Values_that_are_not_strings_are_kept_as_their_json_text()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(StoreFile, "{ \"n\": 12.5, \"o\": {\"x\": [1, true]}, \"s\": \"ok\", \"z\": null }");
        var s = Open(dir);
        Assert.Equal("12.5", s.GetString("n"));
        // The value comes back as the raw text of the file, with its inner spaces, and is not
        // written out anew.
        Assert.Equal("{\"x\": [1, true]}", s.GetString("o"));
        Assert.Equal("ok", s.GetString("s"));
        // A JSON null becomes the four-letter text "null", which sets it apart from a missing key,
        // where GetString gives a null reference.
        Assert.Equal("null", s.GetString("z"));
        Assert.Empty(logged);
    }

    /// <summary>
    /// The cases are a record cut off midway, valid JSON whose root is not an object, an empty
    /// file, control characters and a lone surrogate. The second argument is a piece of text the
    /// log line must hold.
    /// </summary>
    [Theory]
    [InlineData("{\"tideholm_v1\": \"{\\\"wood\\\":", "LineNumber")]
    [InlineData("[\"a\", \"b\"]", "not a JSON object")]
    [InlineData("\"just a string\"", "not a JSON object")]
    [InlineData("", "LineNumber")]
    [InlineData("\u0001\u0002garbage", "LineNumber")]
    // A lone surrogate escape makes the parser throw InvalidOperationException: a bad file, not a crash.
    [InlineData("{\"tideholm_v1\": \"{\\\"note\\\":\\\"\\ud800\\\"}\"}", "InvalidOperationException")]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string content, string reason)
    {
        FixClock();
        Directory.CreateDirectory(dir);
        File.WriteAllText(StoreFile, content);

        var s = Open(dir);

        Assert.Empty(s.Keys);
        Assert.Equal(content, File.ReadAllText(Kept()));
        // The file was moved and not copied, so nothing is left under the store's name to trip the
        // next start.
        Assert.False(File.Exists(StoreFile));
        string line = Assert.Single(logged);
        Assert.Contains(Path.GetFileName(Kept()), line);
        Assert.Contains(reason, line);
        // The next write makes a fresh file and leaves the kept one alone.
        s.SetString("k", "v");
        Assert.True(s.Flush());
        Assert.Equal("v", Open(dir).GetString("k"));
        Assert.Equal(content, File.ReadAllText(Kept()));
    }

    [Fact]
    public void A_file_over_a_megabyte_is_kept_aside_unread()
    {
        FixClock();
        Directory.CreateDirectory(dir);
        // This is valid JSON, nine characters longer than MAX_BYTES, so size is the only ground
        // for refusing it. The text is plain ASCII, which is why its length can be compared with
        // the file's size in bytes below.
        string big = "{\"k\": \"" + new string('x', (int)Store.MAX_BYTES) + "\"}";
        File.WriteAllText(StoreFile, big);

        var s = Open(dir);

        Assert.Empty(s.Keys);
        Assert.Equal(big.Length, new FileInfo(Kept()).Length);
        Assert.Contains("KB", Assert.Single(logged));
    }

    [Fact]
    public void A_second_unreadable_file_in_the_same_second_does_not_replace_the_first()
    {
        // With the clock stopped, all three opens want the same name, and only the number at the
        // end can keep them apart.
        FixClock();
        Directory.CreateDirectory(dir);
        File.WriteAllText(StoreFile, "first {");
        _ = Open(dir);
        File.WriteAllText(StoreFile, "second [");
        _ = Open(dir);
        File.WriteAllText(StoreFile, "third ]");
        _ = Open(dir);

        Assert.Equal("first {", File.ReadAllText(Kept()));
        Assert.Equal("second [", File.ReadAllText(Kept(1)));
        Assert.Equal("third ]", File.ReadAllText(Kept(2)));
    }

    [Fact]
    public void Keep_aside_never_overwrites_and_copies_each_content_once()
    {
        FixClock();
        var s = Open(dir);
        // KeepAside returns the path of the copy, and its out value tells whether that content was
        // already there. The folder does not exist yet, so this first call also has to make it.
        string a = s.KeepAside("one", out bool a0);
        string b = s.KeepAside("two", out bool b0);
        // Something else already holds the next name: it is skipped, not replaced.
        File.WriteAllText(Kept(2), "foreign");
        string c = s.KeepAside("three", out _);
        // The same bad record left in place on the next start is not copied again.
        string again = Open(dir).KeepAside("one", out bool again0);

        Assert.Equal((Kept(), false), (a, a0));
        Assert.Equal((Kept(1), false), (b, b0));
        Assert.Equal(Kept(3), c);
        Assert.Equal((Kept(), true), (again, again0));
        // Three copies and the foreign file; a second copy of "one" would make five.
        Assert.Equal(4, KeptFiles().Length);
        Assert.Equal(new[] { "one", "two", "foreign", "three" }, new[] { a, b, Kept(2), c }.Select(File.ReadAllText));
    }

    /// <summary>
    /// Both kinds of slash become underscores while dots stay, so "../../escape" turns into one odd
    /// file name and no longer climbs out of the folder. An empty label falls back to "kept".
    /// </summary>
    [Theory]
    [InlineData("../../escape", ".._.._escape")]
    [InlineData("a/b\\c", "a_b_c")]
    [InlineData("", "kept")]
    public void Keep_aside_labels_cannot_leave_the_folder(string label, string stem)
    {
        FixClock();
        string path = new Store(dir, label).KeepAside("x", out _);
        Assert.Equal(Path.Combine(dir, stem + "-20310506-070809.txt"), path);
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_whole_and_a_later_write_recovers()
    {
        var s = Open(dir);
        s.SetString("k", "old");
        Assert.True(s.Flush());
        string before = File.ReadAllText(StoreFile);

        // A folder where the temp file must go makes the write fail before the old file is touched.
        Directory.CreateDirectory(StoreFile + ".tmp");
        s.SetString("k", "new");
        Assert.False(s.Flush());
        // The second failure is here for the log: the same trouble must be reported only once, as
        // the Assert.Single below checks.
        Assert.False(s.Flush());
        Assert.Equal(before, File.ReadAllText(StoreFile));
        Assert.Equal("old", Open(dir).GetString("k"));
        // A failed flush keeps the new value in memory, which lets the later flush succeed without
        // another SetString.
        Assert.Equal("new", s.GetString("k"));
        Assert.Contains("store.json.tmp is a folder", Assert.Single(logged, m => m.Contains("could not write")));

        Directory.Delete(StoreFile + ".tmp");
        Assert.True(s.Flush());
        Assert.Equal("new", Open(dir).GetString("k"));
    }

    [Fact]
    public void A_folder_named_like_the_store_is_reported_and_never_written_into()
    {
        Directory.CreateDirectory(StoreFile);
        var s = Open(dir);
        // Opening reports the folder at once, before any write is tried; the failed flush then
        // adds its own line.
        Assert.Contains("is a folder", Assert.Single(logged));
        s.SetString("k", "v");
        Assert.False(s.Flush());
        Assert.True(Directory.Exists(StoreFile));
        Assert.Contains(logged, m => m.Contains("could not write") && m.Contains("is a folder"));
    }

    /// <summary>
    /// Each case is an action because the temp file's path is known only once the test has its own
    /// folder. The link points at a file that does not exist, so writing through it would create
    /// that file.
    /// </summary>
    public static IEnumerable<object[]> StaleTemps() => new[]
    {
        new object[] { "a half-written temp file", (Action<string>)(t => File.WriteAllText(t, "{\"k\": \"ha")) },
        new object[] { "a read-only temp file", (Action<string>)(t => { File.WriteAllText(t, "x"); File.SetUnixFileMode(t, UnixFileMode.UserRead); }) },
        new object[] { "a temp link to elsewhere", (Action<string>)(t => File.CreateSymbolicLink(t, t + ".elsewhere")) },
    };

    [Theory]
    [MemberData(nameof(StaleTemps))]
    public void A_stale_temp_file_is_replaced_by_the_write(string what, Action<string> make)
    {
        Directory.CreateDirectory(dir);
        make(StoreFile + ".tmp");
        var s = Open(dir);
        s.SetString("k", "v");
        // The case's description is the failure message, as an Action says nothing in a test
        // report.
        Assert.True(s.Flush(), what);
        Assert.Equal("v", Open(dir).GetString("k"));
        Assert.False(File.Exists(StoreFile + ".tmp"));
        // Had the write followed the link, the text would have landed here.
        Assert.False(File.Exists(StoreFile + ".tmp.elsewhere"));
    }

    [Fact]
    public void A_linked_store_is_written_at_its_target_and_stays_a_link()
    {
        string real = Path.Combine(dir, "elsewhere", "progress.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real));
        File.WriteAllText(real, "{\"k\": \"old\"}");
        // The link's target is relative, so it has to be resolved from the link's own folder and
        // not from the current directory.
        File.CreateSymbolicLink(StoreFile, Path.Combine("elsewhere", "progress.json"));

        var s = Open(dir);
        Assert.Equal("old", s.GetString("k"));
        s.SetString("k", "new");
        Assert.True(s.Flush());

        // LinkTarget is null for a plain file, which is what a rename over the link itself would
        // leave behind.
        Assert.NotNull(new FileInfo(StoreFile).LinkTarget);
        Assert.Equal("new", Open(dir).GetString("k"));
        Assert.Contains("new", File.ReadAllText(real));
        Assert.False(File.Exists(real + ".tmp"));
    }

    // The store's folder refuses the copy while the record's real file (through a link) could still be written:
    // only the guard stands between the next write and the only copy of the unread record.
    [ReadOnlyFact]
    public void The_only_copy_of_an_unread_record_is_never_written_over()
    {
        FixClock();
        string realDir = Path.Combine(dir, "real");
        Directory.CreateDirectory(realDir);
        string real = Path.Combine(realDir, "progress.json");
        File.WriteAllText(real, "{\"tideholm_v1\": \"wood 12, plays 4\"}");
        // Disposed when the method ends, before the class's Dispose, so the folder is writable or
        // unmounted by the time it is deleted.
        using var disk = new DiskFaults(Path.Combine(dir, "data"));
        string link = Path.Combine(disk.Dir, Store.FILE);
        // The link must be made before the folder turns read-only.
        File.CreateSymbolicLink(link, real);
        string before = File.ReadAllText(real);
        disk.ReadOnly(true);

        var s = new Store(disk.Dir, LABEL);
        // The copy cannot be written, so the path is null and the store starts guarding the file
        // that still holds the record.
        Assert.Null(s.KeepAside(s.GetString("tideholm_v1"), out _));
        Assert.True(s.Guarding);
        s.SetString("tideholm_v1", "fresh");
        Assert.False(s.Flush());
        Assert.False(s.Flush());
        Assert.Equal(before, File.ReadAllText(real));
        Assert.Single(logged, m => m.Contains("not writing"));

        // Once the copy can be made the write goes ahead, and the copy holds the old record.
        disk.ReadOnly(false);
        // No second KeepAside is needed: the store remembers the text it could not copy, and Flush
        // makes that copy before it writes.
        Assert.True(s.Flush());
        Assert.False(s.Guarding);
        Assert.Equal("fresh", new Store(disk.Dir, LABEL).GetString("tideholm_v1"));
        Assert.Equal("wood 12, plays 4", File.ReadAllText(Path.Combine(disk.Dir, LABEL + STAMP + ".txt")));
    }

    [ReadOnlyFact]
    public void An_unreadable_file_that_cannot_be_moved_aside_is_left_alone_until_it_can()
    {
        FixClock();
        using var disk = new DiskFaults(Path.Combine(dir, "data"));
        string file = Path.Combine(disk.Dir, Store.FILE);
        File.WriteAllText(file, "{ broken");
        disk.ReadOnly(true);

        var s = new Store(disk.Dir, LABEL);
        // Here loading alone sets the guard, since the broken file could be neither read nor
        // moved; KeepAside is never called.
        Assert.True(s.Guarding);
        Assert.Contains(logged, m => m.Contains("nor kept aside"));
        s.SetString("k", "v");
        Assert.False(s.Flush());
        Assert.Equal("{ broken", File.ReadAllText(file));

        disk.ReadOnly(false);
        // Flush first moves the broken file aside and then writes a new one under its name.
        Assert.True(s.Flush());
        Assert.Equal("{ broken", File.ReadAllText(Path.Combine(disk.Dir, LABEL + STAMP + ".txt")));
        Assert.Equal("v", new Store(disk.Dir, LABEL).GetString("k"));
    }

    [FullDiskFact]
    public void A_full_disk_makes_no_empty_copies_and_keeps_the_old_file()
    {
        FixClock();
        using var disk = new DiskFaults(Path.Combine(dir, "data"), kb: 64);
        var s = new Store(disk.Dir, LABEL);
        s.SetString("k", "old");
        Assert.True(s.Flush());
        // Filled only after a good flush, so that there is an old file to lose.
        disk.Fill();
        // Counted with the filler included; the same number later means that no empty copy or temp
        // file was left by a failed write.
        int files = Directory.GetFileSystemEntries(disk.Dir).Length;

        Assert.Null(s.KeepAside(new string('r', 20000), out _));
        Assert.Equal(files, Directory.GetFileSystemEntries(disk.Dir).Length);
        Assert.Single(logged, m => m.Contains("could not keep"));
        s.SetString("k", "new");
        Assert.False(s.Flush());
        Assert.Equal(files, Directory.GetFileSystemEntries(disk.Dir).Length);
        Assert.Equal("old", new Store(disk.Dir, LABEL).GetString("k"));

        disk.Free();
        Assert.True(s.Flush());
        Assert.Equal("new", new Store(disk.Dir, LABEL).GetString("k"));
        // The copy refused on the full disk is made by the flush after Free, and at its full
        // length.
        Assert.Equal(20000, new FileInfo(Path.Combine(disk.Dir, LABEL + STAMP + ".txt")).Length);
    }

    /// <summary>
    /// XDG_DATA_HOME counts only as an absolute path; null, empty and relative values fall through
    /// to HOME. APPDATA is used in the Windows case and ignored in the other, and with no usable
    /// variable the folder goes under the temp folder.
    /// </summary>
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
        // The variables come from a dictionary, so the real environment is neither read nor
        // changed.
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdg, ["APPDATA"] = appdata, ["HOME"] = home };
        string got = Store.ResolveDir(k => env.GetValueOrDefault(k), windows, "/temp-folder", out string why);
        Assert.Equal(want.Replace('/', Path.DirectorySeparatorChar), got.Replace('/', Path.DirectorySeparatorChar));
        // A null "from" marks the temp fallback, where the reason names no variable but mentions
        // "temp".
        if (from != null) Assert.Equal(from, why);
        else Assert.Contains("temp", why);
    }
}
