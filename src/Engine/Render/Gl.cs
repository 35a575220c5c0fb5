using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tideholm.Engine;

/// GL calls raylib does not wrap, through the entry points raylib itself loaded for its context: glFlush,
/// glFinish and the depth-compare setting of a texture. Where raylib's build does not share them, that is
/// logged once and the calls do nothing, and the callers keep their plain ways.
static unsafe class Gl
{
    const int TEXTURE_2D = 0x0DE1, COMPARE_MODE = 0x884C, COMPARE_REF = 0x884E, COMPARE_FUNC = 0x884D, LEQUAL = 0x0203;

    static delegate* unmanaged<void> flush, finish;
    static delegate* unmanaged<int, int, int, void> texParameteri;
    static bool looked;

    // Looked up once, on the first call: every caller draws, so the window's context (which fills raylib's
    // table) exists by then.
    static void Find()
    {
        if (looked) return;
        looked = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Gl).Assembly, null, out var lib)) { Missing("its GL entry points"); return; }
        flush = (delegate* unmanaged<void>)Slot(lib, "glad_glFlush");
        finish = (delegate* unmanaged<void>)Slot(lib, "glad_glFinish");
        texParameteri = (delegate* unmanaged<int, int, int, void>)Slot(lib, "glad_glTexParameteri");
        if (flush == null || finish == null || texParameteri == null) Missing("all of glFlush, glFinish, glTexParameteri");
    }

    static IntPtr Slot(IntPtr lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var slot) ? Marshal.ReadIntPtr(slot) : IntPtr.Zero;

    static void Missing(string what) =>
        Log.Warn("[TH] render: raylib does not share " + what + "; the rasteriser is not handed its work in pieces and shadows are read the slower way");

    /// Lets the driver start on what it has; no wait.
    public static void Flush() { Find(); if (flush != null) flush(); }

    /// Waits until the driver has drawn everything so far (for measuring).
    public static void Finish() { Find(); if (finish != null) finish(); }

    /// Whether a depth texture can be made to compare on reading (CompareFiltered).
    public static bool CanCompare { get { Find(); return texParameteri != null; } }

    /// Makes a depth texture compare on reading, filtered: one read gives the lit share of the four texels round
    /// a point, weighted by where it falls between them. False where that cannot be set.
    public static bool CompareFiltered(uint tex)
    {
        if (!CanCompare) return false;
        Rlgl.TextureParameters(tex, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(tex, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(tex, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(tex, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.EnableTexture(tex);
        texParameteri(TEXTURE_2D, COMPARE_MODE, COMPARE_REF);
        texParameteri(TEXTURE_2D, COMPARE_FUNC, LEQUAL);
        Rlgl.DisableTexture();
        return true;
    }
}
