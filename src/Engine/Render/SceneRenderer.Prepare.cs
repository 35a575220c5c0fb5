using Raylib_cs;

namespace Tideholm.Engine;

/// Making the GPU side ahead of time: a mesh is uploaded and a program compiled (and first drawn) on first use,
/// which on a software rasteriser costs a visible stall in the frame that first shows it (the first explosion,
/// the first look at the temple). Behind the loading screen that cost is not seen.
internal sealed unsafe partial class SceneRenderer
{
    /// Every shader of the shaders folder and the built-in ones, plain and instanced, and every mesh the scene's
    /// renderers may draw (their distance meshes, shadow meshes and size stand-ins too). Returns the meshes
    /// uploaded and the programs compiled.
    public (int meshes, int programs) Prepare(Scene scene, int width, int height)
    {
        int m0 = GpuMesh.uploads, p0 = GpuProgram.compiles;
        vw = width;
        vh = height;
        foreach (var name in Shaders.Names()) Programs(Shaders.Get(name));
        Programs(Shaders.Fallback);
        Programs(depthShader);
        PlainOf(copyShader);
        PlainOf(overShader);
        if (scene != null)
        {
            var list = scene.Renderers;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not MeshRenderer mr) continue;
                Upload(mr.mesh);
                Upload(mr.shadowMesh);
                if (mr.lods != null) foreach (var l in mr.lods) Upload(l);
                if (mr.material != null) MatGpuOf(mr.material);
            }
        }
        Rlgl.Viewport(0, 0, Math.Max(width, 1), Math.Max(height, 1));
        return (GpuMesh.uploads - m0, GpuProgram.compiles - p0);
    }

    void Programs(Shader s)
    {
        PlainOf(s);
        if (s.Instanced) InstOf(s);
    }

    static void Upload(Mesh m)
    {
        if (m == null || m.vertices == null || m.vertices.Length == 0) return;
        GpuMesh.Of(m);
        if (m.coarser != null) foreach (var c in m.coarser) Upload(c);
    }
}
