using System.Runtime.InteropServices;

namespace Tideholm.Engine;

/// Keeps the C heap's freed memory in the process. The software rasteriser and the GL buffers allocate and
/// free large blocks every frame; by default glibc hands them back to the system and maps them in again,
/// so each frame paid for page faults and unmapping on the thread that feeds the rasteriser.
public static class NativeHeap
{
    // mallopt parameters (malloc.h).
    const int M_TRIM_THRESHOLD = -1, M_TOP_PAD = -2, M_MMAP_THRESHOLD = -3;
    // Blocks up to this size come from the heap, not from mappings of their own: glibc's largest.
    const int MMAP_FROM = 32 << 20;
    const int TRIM_ABOVE = 512 << 20, PAD = 16 << 20;

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int Mallopt(int param, int value);

    /// Sets the heap to keep what it frees (Linux with glibc; elsewhere nothing changes). Says in the log
    /// whether it took.
    public static void KeepFreed()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            bool ok = Mallopt(M_MMAP_THRESHOLD, MMAP_FROM) == 1
                & Mallopt(M_TRIM_THRESHOLD, TRIM_ABOVE) == 1
                & Mallopt(M_TOP_PAD, PAD) == 1;
            if (!ok) Log.Warn("[TH] native heap: the C library refused the settings; frames may pay for page faults");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warn("[TH] native heap: no mallopt in this C library (" + e.GetType().Name + "), left as it is");
        }
    }
}
