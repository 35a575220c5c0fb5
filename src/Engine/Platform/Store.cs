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

    public string Dir { get; }
    public string FilePath { get; }

    readonly Dictionary<string, string> map = new(StringComparer.Ordinal);
    bool dirty;
    // Set when the file on disk could be neither read nor moved aside: writing would destroy it.
    bool guardFile;
    bool writeFailing;

    /// The clock that names kept-aside files; tests fix it.
    internal static Func<DateTime> Now = () => DateTime.Now;

    static Store def;
    /// The user's store, made on first use.
    public static Store Default
    {
        get
        {
            if (def != null) return def;
            string dir = ResolveDir(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows(), Path.GetTempPath(), out string from);
            Log.Info("[TH] store: " + Path.Combine(dir, FILE) + " (" + from + ")");
            def = new Store(dir);
            return def;
        }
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

    public Store(string dir)
    {
        Dir = Path.GetFullPath(dir);
        FilePath = Path.Combine(Dir, FILE);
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

    /// Writes the file if anything changed: a temp file in the same folder, flushed to the disk, then renamed over
    /// the old one, so a crash leaves either the old file or the new one, never half of one. False when it failed.
    public bool Flush()
    {
        if (!dirty) return true;
        if (guardFile)
        {
            if (!writeFailing) Log.Warn("[TH] store: not writing, " + FILE + " could not be read or kept aside");
            writeFailing = true;
            return false;
        }
        string tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Dir);
            byte[] bytes = Encode();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            if (!writeFailing) Log.Warn("[TH] store: could not write " + FilePath + ": " + e.Message);
            writeFailing = true;
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { }
            return false;
        }
        if (writeFailing) Log.Info("[TH] store: writing works again");
        writeFailing = false;
        dirty = false;
        return true;
    }

    /// Writes text to a new file beside the store, "label-yyyyMMdd-HHmmss[-n].txt", never replacing an existing
    /// one. Returns its path, or null when it could not be written.
    public string KeepAside(string label, string text)
    {
        string stem = SafeLabel(label) + "-" + Stamp();
        try
        {
            Directory.CreateDirectory(Dir);
            for (int n = 0; n < 10000; n++)
            {
                string path = Path.Combine(Dir, stem + (n == 0 ? "" : "-" + n) + ".txt");
                if (File.Exists(path) || Directory.Exists(path)) continue;
                try
                {
                    using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    byte[] b = Encoding.UTF8.GetBytes(text ?? "");
                    fs.Write(b, 0, b.Length);
                    fs.Flush(true);
                    return path;
                }
                // Someone made it between the check and the create: try the next number.
                catch (IOException) when (File.Exists(path)) { }
            }
            Log.Warn("[TH] store: no free name to keep " + stem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warn("[TH] store: could not keep " + stem + ": " + e.Message);
        }
        return null;
    }

    void Load()
    {
        string text;
        try
        {
            if (!File.Exists(FilePath)) return;
            text = File.ReadAllText(FilePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            guardFile = true;
            Log.Warn("[TH] store: could not read " + FilePath + ": " + e.Message + "; starting empty and leaving it alone");
            return;
        }
        string why = Parse(text, map);
        if (why == null) return;
        map.Clear();
        string kept = MoveAside();
        if (kept != null) Log.Warn("[TH] store: " + FILE + " could not be read (" + why + "), kept it as " + Path.GetFileName(kept) + ", starting empty");
        else
        {
            guardFile = true;
            Log.Warn("[TH] store: " + FILE + " could not be read (" + why + ") nor kept aside; starting empty and leaving it alone");
        }
    }

    /// Fills map from the JSON text; returns why it could not, or null.
    static string Parse(string text, Dictionary<string, string> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A value written by hand as a number or object is kept as its JSON text rather than lost.
                into[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText();
            }
            return null;
        }
        catch (JsonException e) { return "bad JSON at line " + ((e.LineNumber ?? 0) + 1); }
        catch (ArgumentException) { return "not text"; }
    }

    string MoveAside()
    {
        string stem = FilePath + ".unreadable-" + Stamp();
        for (int n = 0; n < 10000; n++)
        {
            string target = stem + (n == 0 ? "" : "-" + n);
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                File.Move(FilePath, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target)) { }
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
        foreach (char c in label) sb.Append(Array.IndexOf(bad, c) >= 0 || c == '/' || c == '\\' || c == ':' ? '_' : c);
        return sb.ToString();
    }
}
