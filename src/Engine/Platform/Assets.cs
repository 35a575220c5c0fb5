using Raylib_cs;

namespace Tideholm.Engine;

/// Optional art under App.AssetsDir, found by name ("UI/logo", "Sfx/splash") without its extension.
/// Every loader returns null when the asset is absent or broken; callers fall back to what they build in code.
public static unsafe class Assets
{
    static readonly string[] TEXT = { ".txt", ".json", ".bytes", "" };
    static readonly string[] IMAGE = { ".png", ".jpg", ".jpeg" };
    static readonly string[] SOUND = { ".wav", ".ogg", ".mp3" };

    /// Lets a test point one thread at its own folder.
    [ThreadStatic] internal static string rootOverride;
    static string Root => rootOverride ?? App.AssetsDir;

    /// The full path of name + the first extension that exists (extensions with or without the dot; "" for the
    /// bare name; none given means the bare name). A name that already ends in one of them is tried as it is.
    /// Null when nothing exists, or when the name would leave the assets folder.
    public static string Find(string name, params string[] exts)
    {
        string root = Root;
        if (string.IsNullOrEmpty(root) || !IsSafe(name)) return null;
        if (exts == null || exts.Length == 0) exts = new[] { "" };
        string full;
        string own = Path.GetExtension(name);
        if (own.Length > 0)
            foreach (var e in exts)
                if (Dot(e).Equals(own, StringComparison.OrdinalIgnoreCase) && (full = Existing(root, name)) != null) return full;
        foreach (var e in exts)
            if ((full = Existing(root, name + Dot(e))) != null) return full;
        return null;
    }

    /// A text asset (.txt, .json, .bytes or no extension).
    public static string LoadText(string name)
    {
        string path = Find(name, TEXT);
        if (path == null) return null;
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("[TH] assets: cannot read " + name + ": " + e.Message);
            return null;
        }
    }

    /// The raw bytes of an asset (by default .bytes or no extension).
    public static byte[] LoadBytes(string name, params string[] exts)
    {
        string path = Find(name, exts == null || exts.Length == 0 ? new[] { ".bytes", "" } : exts);
        if (path == null) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("[TH] assets: cannot read " + name + ": " + e.Message);
            return null;
        }
    }

    /// A .png or .jpg decoded to RGBA pixels on the CPU (no window needed).
    public static Texture LoadTexture(string name)
    {
        string path = Find(name, IMAGE);
        if (path == null) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("[TH] assets: cannot read " + name + ": " + e.Message);
            return null;
        }
        var tex = DecodeImage(bytes, Path.GetExtension(path).ToLowerInvariant());
        if (tex == null) { Log.Warn("[TH] assets: cannot decode image " + name); return null; }
        tex.Name = name;
        return tex;
    }

    internal static Texture DecodeImage(byte[] bytes, string ext)
    {
        if (bytes.Length == 0) return null;
        // The decoder picks its codec by extension; .jpeg is the same codec as .jpg.
        if (ext == ".jpeg") ext = ".jpg";
        Raylib_cs.Image img = Raylib.LoadImageFromMemory(ext, bytes);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) { Raylib.UnloadImage(img); return null; }
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) { Raylib.UnloadImage(img); return null; }
        var px = new byte[img.Width * img.Height * 4];
        new ReadOnlySpan<byte>(img.Data, px.Length).CopyTo(px);
        var tex = new Texture(img.Width, img.Height, px);
        Raylib.UnloadImage(img);
        return tex;
    }

    /// A .wav, .ogg or .mp3 sound.
    public static AudioClip LoadClip(string name)
    {
        string path = Find(name, SOUND);
        return path == null ? null : AudioClip.Load(path);
    }

    /// The asset names ("Sfx/splash") of the files directly in a folder, optionally only those with the given
    /// extensions; sorted, each name once. Empty when the folder is missing.
    public static List<string> ListFolder(string folder, params string[] exts)
    {
        var names = new List<string>();
        string root = Root;
        if (string.IsNullOrEmpty(root) || !IsSafe(folder)) return names;
        string dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return names;
        string prefix = folder.Replace('\\', '/').TrimEnd('/') + "/";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir))
            {
                string ext = Path.GetExtension(f);
                if (exts != null && exts.Length > 0 && !HasExt(exts, ext)) continue;
                string n = prefix + Path.GetFileNameWithoutExtension(f);
                if (seen.Add(n)) names.Add(n);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("[TH] assets: cannot list " + folder + ": " + e.Message);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// A relative name that stays inside the assets folder: no "..", no root, no drive.
    internal static bool IsSafe(string name)
    {
        bool ok = !string.IsNullOrWhiteSpace(name) && name.IndexOf('\0') < 0 && name.IndexOf(':') < 0
                  && name[0] != '/' && name[0] != '\\' && !Path.IsPathRooted(name);
        if (ok)
            foreach (var part in name.Split('/', '\\'))
                if (part == "..") { ok = false; break; }
        if (!ok) Log.Warn("[TH] assets: refused the name \"" + name + "\"");
        return ok;
    }

    static string Existing(string root, string rel)
    {
        string path = Path.Combine(root, rel);
        if (File.Exists(path)) return path;
        // Art made on a case-insensitive file system may differ in case from the name asked for.
        string dir = Path.GetDirectoryName(path), file = Path.GetFileName(path);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return null;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir))
                if (string.Equals(Path.GetFileName(f), file, StringComparison.OrdinalIgnoreCase)) return f;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    static string Dot(string e) => string.IsNullOrEmpty(e) || e[0] == '.' ? e ?? "" : "." + e;

    static bool HasExt(string[] exts, string ext)
    {
        foreach (var e in exts) if (Dot(e).Equals(ext, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
