using System.Numerics;

namespace Tideholm.Engine;

/// The drawing side of a particle system: camera-facing quads written into one dynamic mesh (one draw call),
/// or one transform per particle for instanced mesh particles.
public sealed partial class ParticleSystem
{
    // Quad meshes by capacity class (16, 32, 64 ... quads), each made once; unused quads are collapsed to a point.
    readonly Mesh[] quadMeshes = new Mesh[16];
    Matrix4x4[] instances = Array.Empty<Matrix4x4>();
    int[] order = Array.Empty<int>();
    float[] depth = Array.Empty<float>();

    static readonly Vector2 UV0 = new(0, 1), UV1 = new(1, 1), UV2 = new(1, 0), UV3 = new(0, 0);

    /// Blended systems draw with the transparent pass; opaque mesh particles (chips) with the opaque one.
    public bool Transparent => material == null || material.Transparent || material.Additive;

    /// One draw call: the quads of every live particle, or all mesh particles instanced. Skipped when the
    /// particles' bounds are out of view.
    public void Draw(DrawContext ctx)
    {
        if (count == 0 || material == null) return;
        if (!InView(ctx)) return;
        if (renderMode == ParticleRenderMode.Mesh)
        {
            int n = BuildInstances(out var tr);
            if (n > 0 && mesh != null) ctx.DrawInstanced(mesh, material, tr, n, false);
        }
        else
        {
            var m = BuildQuads(ctx.CamPos, ctx.CamForward, ctx.CamUp, ctx.Proj.M22, ctx.Proj.M11);
            if (m != null) ctx.DrawMesh(m, material, Matrix4x4.Identity, false);
        }
    }

    bool InView(DrawContext ctx)
    {
        // Room for the largest sprite at its largest, and for a streak's length.
        float pad = bsize * (sizeOverLifetime?.Max ?? 1) + MathF.Sqrt(bspeed2) * MathF.Abs(velocityScale) + bsize * MathF.Abs(lengthScale);
        var e = new Vector3(pad);
        return ctx.Visible(bmin - e, bmax + e);
    }

    /// Writes the live particles as quads facing a camera at camPos looking along camFwd with camUp up, wound
    /// counter-clockwise as the camera sees them. Returns the mesh to draw (null when nothing is alive).
    /// projY is the projection's vertical scale (1 / tan of half the field of view), for thinCover; 0 = unknown.
    /// projX, the horizontal one, with projY gives screenCover.
    public Mesh BuildQuads(Vector3 camPos, Vector3 camFwd, Vector3 camUp, float projY = 0, float projX = 0)
    {
        screenCover = 0;
        if (count == 0 || renderMode == ParticleRenderMode.Mesh) return null;
        var m = QuadMesh(count);
        int cap = m.vertices.Length / 4;
        var v = m.vertices; var c = m.colors; var nrm = m.normals;
        Sort(camPos);
        Vector3 fwd = Mathx.SafeNorm(camFwd);
        if (fwd == Vector3.Zero) fwd = Vector3.UnitZ;
        // Screen right of a right-handed view; a camera looking straight up or down borrows another up.
        Vector3 camRight = Mathx.SafeNorm(Vector3.Cross(fwd, camUp));
        if (camRight == Vector3.Zero) camRight = Mathx.SafeNorm(Vector3.Cross(fwd, Vector3.UnitZ));
        camUp = Vector3.Cross(camRight, fwd);
        for (int k = 0; k < count; k++)
        {
            ref readonly var p = ref ps[sortByDistance ? order[k] : k];
            float s = CurrentSize(p).X;
            var col = CurrentColor(p);
            if (thinCover > 0 && projY > 0 && PassSwitch.On(Pass.Thinning) && renderMode == ParticleRenderMode.Billboard && !Thin(p, s, camPos, fwd, projY, ref col))
            {
                int z = k * 4;
                v[z] = v[z + 1] = v[z + 2] = v[z + 3] = Vector3.Zero;
                c[z] = c[z + 1] = c[z + 2] = c[z + 3] = Vector4.Zero;
                continue;
            }
            if (projY > 0 && projX > 0 && col.W > 0.001f) screenCover += Cover(p.position - camPos, s, fwd, camRight, camUp, projX, projY);
            Vector3 toCam = camPos - p.position;
            Vector3 ax, ay, n = -fwd;
            if (renderMode == ParticleRenderMode.Stretched)
            {
                // Long side along the motion seen from the camera; the head sits at the particle, the tail trails.
                float speed = p.velocity.Length();
                Vector3 dir = speed > 1e-5f ? p.velocity / speed : camUp;
                Vector3 side = Mathx.SafeNorm(Vector3.Cross(dir, toCam));
                if (side == Vector3.Zero) side = camRight;
                n = Mathx.SafeNorm(toCam);
                float len = s * lengthScale + speed * velocityScale;
                ax = side * (0.5f * s);
                ay = dir * len;
                int i = k * 4;
                v[i] = p.position - ax - ay; v[i + 1] = p.position + ax - ay;
                v[i + 2] = p.position + ax; v[i + 3] = p.position - ax;
            }
            else
            {
                float rz = p.rotation.Z;
                float cs = MathF.Cos(rz), sn = MathF.Sin(rz);
                float h = 0.5f * s;
                ax = (camRight * cs + camUp * sn) * h;
                ay = (camUp * cs - camRight * sn) * h;
                int i = k * 4;
                v[i] = p.position - ax - ay; v[i + 1] = p.position + ax - ay;
                v[i + 2] = p.position + ax + ay; v[i + 3] = p.position - ax + ay;
            }
            int j = k * 4;
            c[j] = c[j + 1] = c[j + 2] = c[j + 3] = col;
            nrm[j] = nrm[j + 1] = nrm[j + 2] = nrm[j + 3] = n;
        }
        for (int k = count; k < cap; k++)
        {
            int i = k * 4;
            v[i] = v[i + 1] = v[i + 2] = v[i + 3] = Vector3.Zero;
            c[i] = c[i + 1] = c[i + 2] = c[i + 3] = Vector4.Zero;
        }
        m.Changed();
        return m;
    }

    /// The share of the screen a camera-facing square of side s at offset d from the camera covers (its
    /// bounding square, clipped to the screen's edges).
    internal static float Cover(Vector3 d, float s, Vector3 fwd, Vector3 right, Vector3 up, float projX, float projY)
    {
        float z = Vector3.Dot(d, fwd);
        if (z <= 0.01f) return 0;
        float h = 0.5f * s;
        return Span(Vector3.Dot(d, right), h, z / projX) * Span(Vector3.Dot(d, up), h, z / projY);
    }

    // The share of [-e, e] that [c - h, c + h] overlaps.
    static float Span(float c, float h, float e) => MathF.Max(0, MathF.Min(c + h, e) - MathF.Max(c - h, -e)) / (2 * e);

    /// Where puffs cover much of the screen every pixel pays for each of them: past thinCover of the screen's
    /// height a puff's width of cover times thinCover keeps only one puff in n (n up to 6), and the ones kept
    /// carry the opacity of n layers. From afar, where puffs are small on screen, nothing changes.
    /// False when the particle is not drawn at all.
    bool Thin(in Particle p, float size, Vector3 camPos, Vector3 fwd, float projY, ref Vector4 col)
    {
        float z = Vector3.Dot(p.position - camPos, fwd);
        float cover = z > 0.01f ? size * projY / (2 * z) : float.MaxValue;
        if (cover <= thinCover) return true;
        float n = MathF.Min(cover / thinCover, 6f);
        // Which puffs stay must not change from frame to frame: the key comes from the fixed, random birth size.
        uint h = (uint)BitConverter.SingleToInt32Bits(p.startSize.X) * 2654435761u;
        float u = (h >> 8) / 16777216f;
        // A soft edge round the share kept, so a puff fades rather than pops as the share changes.
        float kw = Math.Clamp((1f / n - u) / 0.12f + 1f, 0f, 1f);
        if (kw <= 0) return false;
        col.W = kw * (1 - MathF.Pow(1 - Math.Clamp(col.W, 0f, 1f), n));
        return col.W > 0.001f;
    }

    /// World transforms of the live mesh particles; returns how many were written (0 when nothing is alive).
    public int BuildInstances(out Matrix4x4[] transforms)
    {
        transforms = instances;
        if (count == 0 || renderMode != ParticleRenderMode.Mesh) return 0;
        if (instances.Length < max) instances = transforms = new Matrix4x4[max];
        for (int k = 0; k < count; k++)
        {
            ref readonly var p = ref ps[k];
            var r = p.rotation * Mathx.Rad;
            instances[k] = Matrix4x4.CreateScale(CurrentSize(p))
                * Matrix4x4.CreateFromQuaternion(Mathx.Euler(r))
                * Matrix4x4.CreateTranslation(p.position);
        }
        return count;
    }

    /// Quads live in a mesh of the smallest capacity class that holds n.
    Mesh QuadMesh(int n)
    {
        int cls = 0, cap = 16;
        while (cap < n && cls < quadMeshes.Length - 1) { cap <<= 1; cls++; }
        var m = quadMeshes[cls];
        if (m != null) return m;
        m = new Mesh { Name = "particles", Dynamic = true };
        m.vertices = new Vector3[cap * 4];
        m.colors = new Vector4[cap * 4];
        m.normals = new Vector3[cap * 4];
        m.uv = new Vector2[cap * 4];
        m.indices = new int[cap * 6];
        for (int k = 0; k < cap; k++)
        {
            int i = k * 4, t = k * 6;
            m.uv[i] = UV0; m.uv[i + 1] = UV1; m.uv[i + 2] = UV2; m.uv[i + 3] = UV3;
            m.indices[t] = i; m.indices[t + 1] = i + 1; m.indices[t + 2] = i + 2;
            m.indices[t + 3] = i; m.indices[t + 4] = i + 2; m.indices[t + 5] = i + 3;
        }
        quadMeshes[cls] = m;
        return m;
    }

    // Back to front: keys are negated squared distances, sorted together with the particle indices.
    void Sort(Vector3 camPos)
    {
        if (!sortByDistance) return;
        if (order.Length < max) { order = new int[max]; depth = new float[max]; }
        for (int k = 0; k < count; k++) { order[k] = k; depth[k] = -Vector3.DistanceSquared(ps[k].position, camPos); }
        Array.Sort(depth, order, 0, count);
    }
}
