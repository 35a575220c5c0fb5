using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tideholm.Engine;

/// Key -> text, kept in one JSON file (an object of string values) in a folder of the user's.
/// Changes stay in memory until Flush, which replaces the file atomically. Disk trouble is logged, never thrown:
/// the game keeps running on what it has in memory.
public sealed class Store
{
    public const string FILE = "store.json";
    /// A bigger file is not a record of ours; reading it would only cost memory.
    public const long MAX_BYTES = 1 << 20;

    public string Dir { get; }
    public string FilePath { get; }
    /// Kept-aside copies are named "label-yyyyMMdd-HHmmss[-n].txt".
    public string AsideLabel { get; }

    readonly Dictionary<string, string> map = new(StringComparer.Ordinal);
    bool dirty;
    // The file could not even be read: writing would destroy what is in it, for the whole run.
    bool unreadFile;
    // The unreadable file still sits where the next write would replace it: it must be moved aside first.
    bool moveFirst;
    // A copy a caller asked for and the disk refused: the file still holds the original, so it is not replaced.
    byte[] copyFirst;
    bool writeFailing;
    bool toldRefusal;

    /// The clock that names kept-aside files; tests fix it.
    internal static Func<DateTime> Now = () => DateTime.Now;

    /// The user's store, kept-aside copies named after label.
    public static Store OpenUser(string label)
    {
        string dir = ResolveDir(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows(), Path.GetTempPath(), out string from);
        Log.Info("[TH] store: " + Path.Combine(dir, FILE) + " (" + from + ")");
        return new Store(dir, label);
    }

    /// The user's data folder for the game (not created here).
    public static string DataDir() => ResolveDir(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows(), Path.GetTempPath(), out _);

    /// $XDG_DATA_HOME/tideholm, else %APPDATA%\tideholm on Windows, else ~/.local/share/tideholm, else a folder in temp.
    internal static string ResolveDir(Func<string, string> env, bool windows, string temp, out string from)
    {
        // Relative values are invalid by the XDG rules and would land wherever the game was started.
        string xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) { from = "XDG_DATA_HOME"; return Path.Combine(xdg, "tideholm"); }
        if (windows)
        {
            string app = env("APPDATA");
            if (!string.IsNullOrEmpty(app) && Path.IsPathRooted(app)) { from = "APPDATA"; return Path.Combine(app, "tideholm"); }
        }
        else
        {
            string home = env("HOME");
            if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home)) { from = "HOME"; return Path.Combine(home, ".local", "share", "tideholm"); }
        }
        from = "no user folder, using the temp folder";
        return Path.Combine(temp, "tideholm-data");
    }

    public Store(string dir, string asideLabel = "store-unreadable")
    {
        Dir = Path.GetFullPath(dir);
        FilePath = Path.Combine(Dir, FILE);
        AsideLabel = SafeLabel(asideLabel);
        Load();
    }

    public string GetString(string key) => key != null && map.TryGetValue(key, out var v) ? v : null;

    public bool HasKey(string key) => key != null && map.ContainsKey(key);

    /// Null text deletes the key.
    public void SetString(string key, string text)
    {
        if (key == null) { Log.Warn("[TH] store: ignored a value without a key"); return; }
        if (text == null) { DeleteKey(key); return; }
        if (map.TryGetValue(key, out var old) && old == text) return;
        map[key] = text;
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (key != null && map.Remove(key)) dirty = true;
    }

    public IReadOnlyCollection<string> Keys => map.Keys;

    /// True while the file holds something that could not be read or kept aside, so writes are refused.
    public bool Guarding => unreadFile || moveFirst || copyFirst != null;

    /// Writes the file if anything changed: a temp file in the same folder, flushed to the disk, then renamed over
    /// the old one, so a crash leaves either the old file or the new one, never half of one. False when it failed.
    public bool Flush()
    {
        if (!dirty) return true;
        if (!Secure()) return false;
        // Through a link the record lives at the link's target: replacing the link would leave the target stale.
        string target = WriteTarget();
        string tmp = target + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target));
            if (Directory.Exists(tmp)) throw new IOException(Path.GetFileName(tmp) + " is a folder, not a file");
            // A temp file left by a killed run may be read-only or a link: start from nothing.
            if (File.Exists(tmp) || new FileInfo(tmp).LinkTarget != null) File.Delete(tmp);
            if (Directory.Exists(target)) throw new IOException(FILE + " is a folder, not a file");
            byte[] bytes = Encode();
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            File.Move(tmp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            if (!writeFailing) Log.Warn("[TH] store: could not write " + target + ": " + e.Message);
            writeFailing = true;
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { }
            return false;
        }
        if (writeFailing) Log.Info("[TH] store: writing works again");
        writeFailing = false;
        dirty = false;
        return true;
    }

    /// The file a write replaces: the store file, or the final target when it is a symbolic link.
    string WriteTarget()
    {
        try
        {
            var fi = new FileInfo(FilePath);
            if (fi.LinkTarget == null) return FilePath;
            var t = fi.ResolveLinkTarget(returnFinalTarget: true);
            return t != null ? Path.GetFullPath(t.FullName) : FilePath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FilePath;
        }
    }

    // Before the file is replaced, whatever could not be read must be safe elsewhere. Retried on every flush, so a
    // disk that frees up lets the game save again.
    bool Secure()
    {
        if (moveFirst && MoveAside() != null) moveFirst = false;
        if (copyFirst != null && Copy(copyFirst, out _) != null) copyFirst = null;
        if (!Guarding) return true;
        if (!toldRefusal)
            Log.Warn("[TH] store: not writing " + FILE + ": it holds something that could not be "
                + (unreadFile ? "read" : "kept aside") + ", and writing would replace the only copy");
        toldRefusal = true;
        return false;
    }

    /// Keeps a copy of text beside the store as "label-yyyyMMdd-HHmmss[-n].txt", never replacing a file. The same
    /// text kept before is not copied again (already is true). Returns the copy's path, or null when it could not be
    /// written: then the store refuses to write over its file (which still holds the original) until a copy is kept.
    public string KeepAside(string text, out bool already)
    {
        byte[] b = Encoding.UTF8.GetBytes(text ?? "");
        string path = Copy(b, out already);
        if (path == null) copyFirst = b;
        return path;
    }

    string Copy(byte[] b, out bool already)
    {
        already = false;
        string stem = AsideLabel + "-" + Stamp();
        try
        {
            Directory.CreateDirectory(Dir);
            string same = FindCopy(b);
            if (same != null) { already = true; return same; }
            for (int n = 0; n < 1000; n++)
            {
                string path = Path.Combine(Dir, stem + (n == 0 ? "" : "-" + n) + ".txt");
                if (File.Exists(path) || Directory.Exists(path)) continue;
                FileStream fs;
                try { fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
                // Someone made it between the check and the create: try the next number. Any other error ends here.
                catch (IOException) when (File.Exists(path) || Directory.Exists(path)) { continue; }
                try
                {
                    using (fs)
                    {
                        fs.Write(b, 0, b.Length);
                        fs.Flush(true);
                    }
                    return path;
                }
                catch (Exception)
                {
                    // A half-written copy (a full disk) is no copy.
                    try { File.Delete(path); } catch (Exception) { }
                    throw;
                }
            }
            Log.Warn("[TH] store: no free name to keep " + stem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warn("[TH] store: could not keep " + stem + ".txt: " + e.Message);
        }
        return null;
    }

    // An earlier copy with the same bytes, so a record left in place is not copied again on every start.
    string FindCopy(byte[] b)
    {
        foreach (var f in Directory.EnumerateFiles(Dir, AsideLabel + "-*.txt"))
        {
            try
            {
                if (new FileInfo(f).Length != b.Length) continue;
                if (File.ReadAllBytes(f).AsSpan().SequenceEqual(b)) return f;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    void Load()
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(FilePath))
            {
                Log.Warn("[TH] store: " + FilePath + " is a folder, not a file; progress cannot be saved until it is moved");
                return;
            }
            if (!File.Exists(FilePath)) return;
            long len = new FileInfo(FilePath).Length;
            if (len > MAX_BYTES) { Unreadable(len / 1024 + " KB, more than a record can be"); return; }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unreadFile = true;
            Log.Warn("[TH] store: could not read " + FilePath + ": " + e.Message + "; starting empty and leaving it alone");
            return;
        }
        string why = Parse(bytes, map);
        if (why != null) Unreadable(why);
    }

    void Unreadable(string why)
    {
        map.Clear();
        string kept = MoveAside();
        if (kept != null) Log.Warn("[TH] store: " + FILE + " could not be read (" + why + "), kept it as " + Path.GetFileName(kept) + ", starting empty");
        else
        {
            moveFirst = true;
            Log.Warn("[TH] store: " + FILE + " could not be read (" + why + ") nor kept aside; starting empty and leaving it alone");
        }
    }

    /// Fills map from the file's bytes; returns why it could not (the parser's own words), or null.
    static string Parse(byte[] bytes, Dictionary<string, string> into)
    {
        try
        {
            ReadOnlyMemory<byte> json = bytes;
            if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A value written by hand as a number or object is kept as its JSON text rather than lost.
                into[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText();
            }
            return null;
        }
        // Whatever the parser throws (a lone surrogate escape throws InvalidOperationException), the file is bad.
        catch (Exception e)
        {
            into.Clear();
            return e is JsonException ? e.Message : e.GetType().Name + ": " + e.Message;
        }
    }

    string MoveAside()
    {
        string stem = Path.Combine(Dir, AsideLabel + "-" + Stamp());
        for (int n = 0; n < 1000; n++)
        {
            string target = stem + (n == 0 ? "" : "-" + n) + ".txt";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                File.Move(FilePath, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target) || Directory.Exists(target)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("[TH] store: could not move " + FILE + " aside: " + e.Message);
                return null;
            }
        }
        return null;
    }

    byte[] Encode()
    {
        var keys = new List<string>(map.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var ms = new MemoryStream();
        // Relaxed escaping keeps stored JSON records readable in the file.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var k in keys) w.WriteString(k, map[k]);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    static string Stamp() => Now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    static string SafeLabel(string label)
    {
        if (string.IsNullOrWhiteSpace(label)) return "kept";
        var bad = Path.GetInvalidFileNameChars();
        var sb = new StringBuilder(label.Length);
        foreach (char c in label) sb.Append(Array.IndexOf(bad, c) >= 0 || c == '/' || c == '\\' || c == ':' || c == '*' || c == '?' ? '_' : c);
        return sb.ToString();
    }
}
