using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Tideholm.Engine;

/// Values every program receives once per frame (and again after a material overrode one of them).
internal sealed class FrameUniforms
{
    public int frame;
    public Vector3 camPos, camFwd, sunDir, sunCol;
    public Vector4 ambSky, ambEq, ambGround, fogCol;
    public float fogStart, fogEnd;
    public Matrix4x4 shadowMat, shadowMat2, invViewProj, viewProj;
    public float shadowStr, shadowCasc = 1;
    public Vector2 shadowTexel, shadowTexel2, shadowFade, screen, camClip;
    public readonly Vector4[] plPos = new Vector4[4], plCol = new Vector4[4];
    public int plCount;
    public float hasDepth;
}

/// Where uniform values go: the GL program in use, or a recorder in tests.
internal interface IUniformOut
{
    void Set(int loc, UniformType t, Vector4 v);
    /// A System.Numerics matrix.
    void Matrix(int loc, in Matrix4x4 m);
    void Vec4s(int loc, Vector4[] v);
}

internal sealed unsafe class GlUniforms : IUniformOut
{
    public static readonly GlUniforms I = new();

    public void Set(int loc, UniformType t, Vector4 v)
    {
        switch (t)
        {
            case UniformType.Float: Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); break;
            case UniformType.Vec2: Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); break;
            case UniformType.Vec3: Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); break;
            case UniformType.Vec4: Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); break;
            case UniformType.Int: { int k = (int)v.X; Rlgl.SetUniform(loc, &k, (int)ShaderUniformDataType.Int, 1); break; }
        }
    }

    // GL wants the column-vector form.
    public void Matrix(int loc, in Matrix4x4 m) => Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));

    public void Vec4s(int loc, Vector4[] v)
    {
        fixed (Vector4* p = v) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, v.Length);
    }
}

/// One compiled GLSL program (a shader's plain or instanced variant) with its uniform locations.
internal sealed unsafe class GpuProgram
{
    public const int UNIT_SHADOW = 8, UNIT_DEPTH = 9, FIRST_MAT_UNIT = 1, LAST_MAT_UNIT = 7;
    const int GL_VERTEX_SHADER = 0x8B31, GL_FRAGMENT_SHADER = 0x8B30;

    static int nextId;
    public readonly int id = ++nextId;
    public readonly Shader src;
    public readonly bool instanced;
    public RL.Shader sh;

    struct Uni { public int loc; public UniformType type; }
    readonly Dictionary<string, Uni> uni = new();
    readonly HashSet<int> engineLocs = new();
    readonly List<int> matUnits = new();
    readonly Dictionary<string, int> unitOf = new();
    int[] gLocs = Array.Empty<int>();
    UniformType[] gTypes = Array.Empty<UniformType>();
    string[] gNames = Array.Empty<string>();

    int lCamPos = -1, lCamFwd = -1, lSunDir = -1, lSunCol = -1, lAmbSky = -1, lAmbEq = -1, lAmbGround = -1;
    int lFogCol = -1, lFogStart = -1, lFogEnd = -1, lShadowMat = -1, lShadowStr = -1, lShadowTexel = -1, lShadowFade = -1, lShadowMat2 = -1, lShadowTexel2 = -1, lShadowCasc = -1;
    int lPLPos = -1, lPLCol = -1, lPLCount = -1, lScreen = -1, lCamClip = -1, lInvVP = -1, lViewProj = -1, lHasDepth = -1;

    public int frame = -1, globalsVersion = -1;
    float shadowStrNow = float.NaN;
    /// The binding whose values the program holds, and whether engine or global values have since been
    /// written over names it may own.
    public MatBind current;
    bool stale;

    IUniformOut w = GlUniforms.I;

    GpuProgram(Shader s, bool inst) { src = s; instanced = inst; }

    /// A program without GL: uniforms get made-up locations and their writes go to w (for tests).
    internal static GpuProgram Detached(Shader s, IUniformOut w)
    {
        var p = new GpuProgram(s, false) { w = w };
        int next = 0;
        p.Locate(_ => next++);
        return p;
    }

    /// Compiles the variant; null when either stage or the link fails (raylib has logged why).
    /// Programs compiled so far, for telling a frame that compiled one.
    public static int compiles;

    public static GpuProgram Create(Shader s, bool inst)
    {
        compiles++;
        uint id = Build(s.Vs, s.Fs, inst);
        if (id == 0) return null;
        var p = new GpuProgram(s, inst);
        p.Init(id);
        return p;
    }

    /// Attribute location of instanceTransform (four slots). Fixed and clear of the mesh's own attributes,
    /// because raylib's instanced draw leaves the instance arrays switched on in the mesh's vertex array.
    public const int INSTANCE_LOC = 10;
    static readonly System.Text.RegularExpressions.Regex instDecl =
        new(@"(?<!\)\s*)\bin\s+mat4\s+instanceTransform\b", System.Text.RegularExpressions.RegexOptions.Compiled);

    static uint Build(string vs, string fs, bool inst)
    {
        if (inst)
        {
            vs = Define(vs, "INSTANCED");
            vs = instDecl.Replace(vs, "layout(location = " + INSTANCE_LOC + ") in mat4 instanceTransform", 1);
        }
        if (Gl.CanCompare) fs = Define(fs, "SHADOW_COMPARE");
        using var bv = vs.ToUtf8Buffer();
        using var bf = fs.ToUtf8Buffer();
        uint v = Rlgl.CompileShader(bv.AsPointer(), GL_VERTEX_SHADER);
        if (v == 0) return 0;
        uint f = Rlgl.CompileShader(bf.AsPointer(), GL_FRAGMENT_SHADER);
        if (f == 0) return 0;
        return Rlgl.LoadShaderProgram(v, f);
    }

    static string Define(string src, string def)
    {
        int i = src.IndexOf("#version", StringComparison.Ordinal);
        if (i < 0) return "#define " + def + "\n" + src;
        int e = src.IndexOf('\n', i);
        return e < 0 ? src + "\n#define " + def + "\n" : src.Insert(e + 1, "#define " + def + "\n");
    }

    int Attr(string n) { using var b = n.ToUtf8Buffer(); return Rlgl.GetLocationAttrib(sh.Id, b.AsPointer()); }
    int Loc(string n) { using var b = n.ToUtf8Buffer(); return Rlgl.GetLocationUniform(sh.Id, b.AsPointer()); }

    void Init(uint id)
    {
        sh.Id = id;
        sh.Locs = (int*)RL.Raylib.MemAlloc(32 * sizeof(int));
        for (int i = 0; i < 32; i++) sh.Locs[i] = -1;
        sh.Locs[(int)ShaderLocationIndex.VertexPosition] = Attr("vertexPosition");
        sh.Locs[(int)ShaderLocationIndex.VertexTexcoord01] = Attr("vertexTexCoord");
        sh.Locs[(int)ShaderLocationIndex.VertexNormal] = Attr("vertexNormal");
        sh.Locs[(int)ShaderLocationIndex.VertexColor] = Attr("vertexColor");
        sh.Locs[(int)ShaderLocationIndex.MatrixMvp] = Loc("mvp");
        sh.Locs[(int)ShaderLocationIndex.MatrixView] = Loc("matView");
        sh.Locs[(int)ShaderLocationIndex.MatrixProjection] = Loc("matProjection");
        // Instanced draws feed the model matrix through this slot as a vertex attribute.
        sh.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced ? Attr("instanceTransform") : Loc("matModel");
        sh.Locs[(int)ShaderLocationIndex.MatrixNormal] = Loc("matNormal");
        sh.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Loc("colDiffuse");
        sh.Locs[(int)ShaderLocationIndex.MapAlbedo] = Loc("texture0");

        Locate(Loc);
        SetSamplers();
    }

    void Locate(Func<string, int> find)
    {
        foreach (var kv in src.Uniforms)
        {
            int l = find(kv.Key);
            if (l >= 0) uni[kv.Key] = new Uni { loc = l, type = kv.Value };
        }
        lCamPos = E("_CamPos"); lCamFwd = E("_CamFwd"); lSunDir = E("_SunDir"); lSunCol = E("_SunCol");
        lAmbSky = E("_AmbSky"); lAmbEq = E("_AmbEq"); lAmbGround = E("_AmbGround");
        lFogCol = E("_FogCol"); lFogStart = E("_FogStart"); lFogEnd = E("_FogEnd");
        lShadowMat = E("_ShadowMat"); lShadowStr = E("_ShadowStr"); lShadowTexel = E("_ShadowTexel"); lShadowFade = E("_ShadowFade");
        lShadowMat2 = E("_ShadowMat2"); lShadowTexel2 = E("_ShadowTexel2"); lShadowCasc = E("_ShadowCasc");
        lPLPos = E("_PLPos"); lPLCol = E("_PLCol"); lPLCount = E("_PLCount");
        lScreen = E("_Screen"); lCamClip = E("_CamClip"); lInvVP = E("_InvViewProj"); lViewProj = E("_ViewProj");
        lHasDepth = E("_HasDepth");
    }

    void SetSamplers()
    {
        Rlgl.EnableShader(sh.Id);
        int next = FIRST_MAT_UNIT;
        foreach (var kv in uni)
        {
            if (kv.Value.type != UniformType.Sampler2D || kv.Key == "texture0") continue;
            int unit = kv.Key == "_ShadowMap" ? UNIT_SHADOW : kv.Key == "_Depth" ? UNIT_DEPTH : next <= LAST_MAT_UNIT ? next++ : -1;
            if (unit < 0) { Log.Warn("[TH] shader " + src.Name + ": too many textures, " + kv.Key + " unbound"); continue; }
            Rlgl.SetUniform(kv.Value.loc, &unit, (int)ShaderUniformDataType.Int, 1);
            unitOf[kv.Key] = unit;
            if (unit >= FIRST_MAT_UNIT && unit <= LAST_MAT_UNIT) matUnits.Add(unit);
        }
        Rlgl.DisableShader();
    }

    int E(string n)
    {
        if (!uni.TryGetValue(n, out var u)) return -1;
        engineLocs.Add(u.loc);
        return u.loc;
    }

    public bool TryUniform(string name, out int loc, out UniformType type)
    {
        if (uni.TryGetValue(name, out var u)) { loc = u.loc; type = u.type; return true; }
        loc = -1; type = UniformType.Other; return false;
    }

    public int UnitOf(string sampler) => unitOf.TryGetValue(sampler, out int u) ? u : -1;

    public void Use() => Rlgl.EnableShader(sh.Id);

    /// Sends the frame's values the first time the program is used in a frame. The program must be in use.
    public void Prepare(FrameUniforms fu)
    {
        if (frame == fu.frame && globalsVersion == Globals.Version) return;
        if (frame != fu.frame) ApplyEngine(fu);
        if (globalsVersion != Globals.Version) ApplyGlobals();
        frame = fu.frame;
        stale = true;
    }

    /// Call before the next Prepare when the program's values were touched outside Bind.
    public void Invalidate() { frame = -1; stale = true; }

    void ApplyEngine(FrameUniforms fu)
    {
        V3(lCamPos, fu.camPos); V3(lCamFwd, fu.camFwd); V3(lSunDir, fu.sunDir); V3(lSunCol, fu.sunCol);
        V4(lAmbSky, fu.ambSky); V4(lAmbEq, fu.ambEq); V4(lAmbGround, fu.ambGround);
        V4(lFogCol, fu.fogCol); F(lFogStart, fu.fogStart); F(lFogEnd, fu.fogEnd);
        M(lShadowMat, fu.shadowMat); F(lShadowStr, fu.shadowStr); shadowStrNow = fu.shadowStr;
        V2(lShadowTexel, fu.shadowTexel); V2(lShadowFade, fu.shadowFade);
        M(lShadowMat2, fu.shadowMat2); V2(lShadowTexel2, fu.shadowTexel2); F(lShadowCasc, fu.shadowCasc);
        if (lPLPos >= 0) w.Vec4s(lPLPos, fu.plPos);
        if (lPLCol >= 0) w.Vec4s(lPLCol, fu.plCol);
        if (lPLCount >= 0) w.Set(lPLCount, UniformType.Int, new Vector4(fu.plCount, 0, 0, 0));
        V2(lScreen, fu.screen); V2(lCamClip, fu.camClip);
        M(lInvVP, fu.invViewProj); M(lViewProj, fu.viewProj);
        F(lHasDepth, fu.hasDepth);
    }

    void ApplyGlobals()
    {
        var all = Globals.Values;
        int n = 0;
        foreach (var kv in all) if (uni.ContainsKey(kv.Key)) n++;
        if (gLocs.Length != n) { gLocs = new int[n]; gTypes = new UniformType[n]; gNames = new string[n]; }
        int i = 0;
        foreach (var kv in all)
        {
            if (!uni.TryGetValue(kv.Key, out var u)) continue;
            gLocs[i] = u.loc; gTypes[i] = u.type; gNames[i] = kv.Key;
            Typed(u.loc, u.type, kv.Value);
            i++;
        }
        globalsVersion = Globals.Version;
    }

    /// The shadow strength for the next draws (0 for renderers that do not receive shadows).
    public void ShadowStrength(float s)
    {
        if (lShadowStr < 0 || s == shadowStrNow) return;
        F(lShadowStr, s);
        shadowStrNow = s;
    }

    public void Depth(float has) => F(lHasDepth, has);

    /// Applies a material's values; names the previous material set and this one lacks go back to their
    /// global or engine value, else zero. The program must be in use and prepared for the frame.
    public void Bind(MatBind b, FrameUniforms fu)
    {
        if (current != b || stale)
        {
            if (current != null && current != b && ResetLeftovers(current, b)) ApplyEngine(fu);
            for (int i = 0; i < b.n; i++) Typed(b.locs[i], b.types[i], b.vals[i]);
            current = b;
            stale = false;
        }
        for (int i = 0; i < matUnits.Count; i++)
        {
            int unit = matUnits[i];
            uint tex = GpuTexture.White;
            for (int j = 0; j < b.nt; j++) if (b.units[j] == unit) { tex = GpuTexture.Id(b.texs[j]); break; }
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(tex);
        }
        if (matUnits.Count > 0) Rlgl.ActiveTextureSlot(0);
    }

    /// Puts names prev set and next lacks back to their global value or zero. True when an engine name
    /// was among them (the caller re-sends the frame's values).
    bool ResetLeftovers(MatBind prev, MatBind next)
    {
        bool engine = false;
        for (int i = 0; i < prev.n; i++)
        {
            int l = prev.locs[i];
            if (next != null && next.Has(l)) continue;
            if (engineLocs.Contains(l)) { engine = true; continue; }
            Typed(l, prev.types[i], Globals.Values.TryGetValue(prev.names[i], out var g) ? g : Vector4.Zero);
        }
        return engine;
    }

    /// A binding is about to change its layout: clear what it set while the program is in use.
    public void Forget(MatBind b, FrameUniforms fu)
    {
        if (current != b) return;
        if (ResetLeftovers(b, null)) ApplyEngine(fu);
        current = null;
    }

    public void Typed(int loc, UniformType t, Vector4 v)
    {
        if (loc >= 0 && t != UniformType.Sampler2D && t != UniformType.Mat4 && t != UniformType.Other) w.Set(loc, t, v);
    }

    void F(int loc, float v) { if (loc >= 0) w.Set(loc, UniformType.Float, new Vector4(v, 0, 0, 0)); }
    void V2(int loc, Vector2 v) { if (loc >= 0) w.Set(loc, UniformType.Vec2, new Vector4(v, 0, 0)); }
    void V3(int loc, Vector3 v) { if (loc >= 0) w.Set(loc, UniformType.Vec3, new Vector4(v, 0)); }
    void V4(int loc, Vector4 v) { if (loc >= 0) w.Set(loc, UniformType.Vec4, v); }
    void M(int loc, in Matrix4x4 m) { if (loc >= 0) w.Matrix(loc, m); }
}

/// A material's values laid out for one program: uniform locations with their values, and textures by unit.
internal sealed class MatBind
{
    public GpuProgram prog;
    public int version = -1;
    public int n, nt;
    public int[] locs = new int[4];
    public UniformType[] types = new UniformType[4];
    public Vector4[] vals = new Vector4[4];
    public string[] names = new string[4];
    public int[] units = new int[2];
    public Texture[] texs = new Texture[2];
    public Texture main;

    public bool Has(int loc)
    {
        for (int i = 0; i < n; i++) if (locs[i] == loc) return true;
        return false;
    }

    /// Lays out m's values for p (the program must be in use).
    public void Build(Material m, GpuProgram p, FrameUniforms fu)
    {
        if (prog == p && version == m.Version) return;
        // The new layout may drop names this binding set before.
        p.Forget(this, fu);
        prog = p;
        n = nt = 0;
        main = null;
        foreach (var kv in m.floats) Add(p, kv.Key, new Vector4(kv.Value, 0, 0, 0));
        foreach (var kv in m.vectors) Add(p, kv.Key, kv.Value);
        foreach (var kv in m.textures)
        {
            if (kv.Key == "_MainTex" || kv.Key == "texture0") { main = kv.Value; continue; }
            int u = p.UnitOf(kv.Key);
            if (u < GpuProgram.FIRST_MAT_UNIT || u > GpuProgram.LAST_MAT_UNIT) continue;
            if (nt == units.Length) { Array.Resize(ref units, nt * 2); Array.Resize(ref texs, nt * 2); }
            units[nt] = u; texs[nt] = kv.Value; nt++;
        }
        version = m.Version;
    }

    void Add(GpuProgram p, string name, Vector4 v)
    {
        if (!p.TryUniform(name, out int loc, out var t) || t == UniformType.Sampler2D || t == UniformType.Mat4) return;
        if (n == locs.Length)
        {
            int k = n * 2;
            Array.Resize(ref locs, k); Array.Resize(ref types, k); Array.Resize(ref vals, k); Array.Resize(ref names, k);
        }
        locs[n] = loc; types[n] = t; vals[n] = v; names[n] = name; n++;
    }
}
