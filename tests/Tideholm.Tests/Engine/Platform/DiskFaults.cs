using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tideholm.Tests.Engine.Platform;

/// Real disk faults on a folder in the temp directory. A full disk is a small tmpfs filled to the brim, which
/// needs root to mount. A read-only folder is a folder without its write bit for an ordinary user; root writes
/// through a missing write bit, so for root it is a tmpfs remounted read-only.
public sealed class DiskFaults : IDisposable
{
    [DllImport("libc", EntryPoint = "geteuid")] static extern uint GetEuid();

    public static readonly bool IsRoot = OperatingSystem.IsLinux() && GetEuid() == 0;
    public static readonly bool CanMount = IsRoot && Probe();
    public static bool CanReadOnly => CanMount || (!IsRoot && !OperatingSystem.IsWindows());

    public readonly string Dir;
    bool mounted;

    /// An empty folder at dir (made here) that the faults act on.
    public DiskFaults(string dir, int kb = 256)
    {
        Dir = dir;
        Directory.CreateDirectory(dir);
        if (CanMount) { Run("mount", "-t", "tmpfs", "-o", "size=" + kb + "k", "tmpfs", dir); mounted = true; }
    }

    /// No more writes in the folder; existing files stay readable.
    public void ReadOnly(bool on)
    {
        if (mounted) Run("mount", "-o", "remount," + (on ? "ro" : "rw"), Dir);
        else File.SetUnixFileMode(Dir, on ? UnixFileMode.UserRead | UnixFileMode.UserExecute
            : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// Fills the disk until a write fails; Free gives the space back.
    public void Fill()
    {
        if (!mounted) throw new InvalidOperationException("a full disk needs a tmpfs");
        var chunk = new byte[4096];
        using var fs = new FileStream(Path.Combine(Dir, ".filler"), FileMode.Create);
        try { while (true) { fs.Write(chunk); fs.Flush(true); } }
        catch (IOException) { }
    }

    public void Free() => File.Delete(Path.Combine(Dir, ".filler"));

    public void Dispose()
    {
        try { if (!mounted) ReadOnly(false); else Run("umount", "-l", Dir); } catch (Exception) { }
    }

    static bool Probe()
    {
        string d = Path.Combine(Path.GetTempPath(), "th-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        try { Run("mount", "-t", "tmpfs", "-o", "size=16k", "tmpfs", d); Run("umount", d); return true; }
        catch (Exception) { return false; }
        finally { try { Directory.Delete(d); } catch (Exception) { } }
    }

    static void Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new IOException(exe + " failed: " + err.Trim());
    }
}

/// A test on a full disk; skipped, saying why, where one cannot be made.
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute() { if (!DiskFaults.CanMount) Skip = "a full disk needs root to mount a small tmpfs"; }
}

/// A test on a read-only folder; skipped, saying why, where one cannot be made.
public sealed class ReadOnlyFactAttribute : FactAttribute
{
    public ReadOnlyFactAttribute() { if (!DiskFaults.CanReadOnly) Skip = "root writes through a missing write bit and cannot mount a read-only tmpfs here"; }
}
