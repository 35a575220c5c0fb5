namespace Tideholm.Engine;

/// Passes of the scene renderer that a measurement may switch off, one at a time, to see what each costs.
[Flags]
public enum Pass
{
    None = 0,
    Shadows = 1,
    Opaque = 2,
    Sky = 4,
    /// Transparent meshes: the sea, glows.
    Transparent = 8,
    /// Transparent drawers: particles, smoke.
    Particles = 16,
    Post = 32,
    /// Not a pass: the thinning of big soft puffs (ParticleSystem.thinCover), to weigh what it saves.
    Thinning = 64,
    /// Not a pass: drawing big soft puffs at half size (ParticleSystem.halfRes), to weigh what it saves.
    HalfRes = 128,
    /// Not a pass: the point lights on lit surfaces, to weigh what their per-pixel sums cost.
    Lights = 256,
    /// Not a pass: the opaque draws of the materials named in PassSwitch.named, to weigh what their pixels cost.
    Named = 512,
}

public static class PassSwitch
{
    /// Passes left out of every frame; None in play.
    public static Pass off;

    public static bool On(Pass p) => (off & p) == 0;

    /// When set, the renderer waits for the rasteriser after each pass, so each pass's wall time is its own
    /// (RenderStats.passMs). It slows the frame: for measuring only.
    public static bool timed;

    /// When set (and timed is not), the renderer books each pass's wall and CPU time as it goes, without
    /// waiting: where the wall time runs ahead of the CPU, this thread waited for the rasteriser there.
    public static bool marked;

    public static bool Marking => timed || marked;

    /// Material names that Pass.Named leaves out.
    public static HashSet<string> named = new();

    /// When set, the renderer adds up the triangles it draws by pass, mesh and material (for the bench's list of
    /// what a view spends its triangles on). For measuring only.
    public static Dictionary<string, long> tally;

    internal static void Tally(string pass, Mesh mesh, Material mat, long tris)
    {
        if (tally == null) return;
        var k = pass + " " + (mesh?.Name ?? "?") + " / " + (mat?.Name ?? "?");
        tally[k] = tally.GetValueOrDefault(k) + tris;
    }

    /// The pass named by a word ("shadows", "opaque", "sky", "transparent", "particles", "post"), or None.
    public static Pass Parse(string word) =>
        Enum.TryParse<Pass>(word?.Trim(), true, out var p) && p != Pass.None && Enum.IsDefined(p) ? p : Pass.None;
}
