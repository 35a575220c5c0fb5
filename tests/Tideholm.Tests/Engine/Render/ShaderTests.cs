/*
 * Follows shader source from text to a usable shader: reading uniform declarations, finding .vs
 * and .fs pairs by name, and pulling in shared files. The lookup tests change static state in
 * Shaders and Log, so their constructor and Dispose must bracket each case. xUnit creates a new
 * instance of the class per case, which gives each one its own temporary folder and log list.
 */
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Render;

public sealed class UniformParsingTests
{
    [Theory]
    [InlineData("uniform float _Gloss;", "_Gloss", UniformType.Float)]
    [InlineData("uniform vec4 _Emit;", "_Emit", UniformType.Vec4)]
    [InlineData("uniform highp vec3 _SunDir;", "_SunDir", UniformType.Vec3)]
    [InlineData("uniform vec4 _PLPos[4];", "_PLPos", UniformType.Vec4)]
    [InlineData("uniform vec2 _A, _B;", "_B", UniformType.Vec2)]
    [InlineData("uniform sampler2D _Depth;", "_Depth", UniformType.Sampler2D)]
    [InlineData("uniform int _PLCount;", "_PLCount", UniformType.Int)]
    [InlineData("uniform mat4 _ShadowMat;", "_ShadowMat", UniformType.Mat4)]
    [InlineData("uniform   float\n  _Amt ;", "_Amt", UniformType.Float)]
    public void Declarations_give_name_and_type(string src, string name, UniformType want)
    {
        var u = new Dictionary<string, UniformType>();
        // Adds to the dictionary passed in, under the bare name: an array such as _PLPos[4] is
        // found as _PLPos with its element type, and a list such as _A, _B must give _B its own
        // entry.
        Shader.ParseUniforms(src, u);
        Assert.True(u.TryGetValue(name, out var t), name + " not found");
        Assert.Equal(want, t);
    }

    [Fact]
    public void Commented_out_declarations_do_not_count()
    {
        var u = new Dictionary<string, UniformType>();
        // The block comment ends on the same line where _Kept is declared, so dropping whole lines
        // would lose a live declaration.
        Shader.ParseUniforms("// uniform float _Old;\n/* uniform vec4 _Gone;\n */ uniform float _Kept;", u);
        Assert.Equal(new[] { "_Kept" }, u.Keys);
    }
}

/// Shader lookups read files and keep a cache, so they run apart from tests that set other globals.
[Collection("global state")]
public sealed class ShaderLookupTests : IDisposable
{
    /// <summary>
    /// Only a unique path is chosen here; the tests that need the folder create it themselves.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "th-shaders-" + Guid.NewGuid().ToString("N"));
    readonly List<string> lines = new();

    public ShaderLookupTests()
    {
        Log.Console = false;
        Log.Sink += Grab;
        // Forgets earlier lookups, which could otherwise answer from the cache without logging the
        // warning a test waits for.
        Shaders.Reset();
    }

    /// <summary>
    /// Stores the level, a space and the message, which is the form the expected lines below are
    /// written in. The lock keeps the list whole if messages arrive from several threads.
    /// </summary>
    void Grab(LogType t, string msg, string stack) { lock (lines) lines.Add(t + " " + msg); }

    public void Dispose()
    {
        // Log.Sink outlives the test, so a handler left on it would keep this instance alive and
        // go on collecting.
        Log.Sink -= Grab;
        // Null goes back to the shipped shaders, and the reset after it drops what was cached from
        // the temporary folder.
        Shaders.Dir = null;
        Shaders.Reset();
        // Tests on shipped shaders never create the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void A_missing_shader_logs_once_and_draws_with_the_fallback()
    {
        Directory.CreateDirectory(dir);
        Shaders.Dir = dir;
        var a = Shaders.Get("Island/Nothing");
        var b = Shaders.Get("Island/Nothing");
        // The second request gets the same object, so a failed lookup is remembered too and the
        // warning isn't repeated for each use.
        Assert.Same(a, b);
        Assert.True(a.IsFallback);
        Assert.True(a.Instanced);
        Assert.Single(lines, l => l == "Warning [TH] shader missing: Island/Nothing");
    }

    [Fact]
    public void A_shader_needs_both_stages()
    {
        Directory.CreateDirectory(Path.Combine(dir, "Kelvane"));
        File.WriteAllText(Path.Combine(dir, "Kelvane", "Half.vs"), "#version 330\nvoid main() {}\n");
        Shaders.Dir = dir;
        Assert.True(Shaders.Get("Kelvane/Half").IsFallback);
        Assert.Contains("Warning [TH] shader missing: Kelvane/Half", lines);
    }


    [Fact]
    public void The_folder_lists_the_shaders_with_both_stages_by_name()
    {
        // Half has no .fs and Lit.glsl is not a stage, so neither may be listed. Sea, Sky and Top
        // have both; their names are relative to the folder, without extension, and Top has no
        // folder part.
        foreach (var f in new[] { "Kelvane/Sky.vs", "Kelvane/Sky.fs", "Island/Sea.vs", "Island/Sea.fs", "Kelvane/Half.vs", "Common/Lit.glsl", "Top.vs", "Top.fs" })
        {
            string p = Path.Combine(dir, f);
            Directory.CreateDirectory(Path.GetDirectoryName(p));
            File.WriteAllText(p, "#version 330\n");
        }
        Shaders.Dir = dir;
        Assert.Equal(new[] { "Island/Sea", "Kelvane/Sky", "Top" }, Shaders.Names());
        // A folder that doesn't exist gives an empty list, not an exception.
        Shaders.Dir = Path.Combine(dir, "nothing here");
        Assert.Empty(Shaders.Names());
    }
    // The code sets these properties by name, so the shipped shaders must declare them.
    [Theory]
    [InlineData("Island/Prop", "_Gloss _Emit _Sway _WTime colDiffuse _ShadowMap _FogCol")]
    [InlineData("Kelvane/Sky", "_Top _Mid _Hor _Low _SunDir")]
    [InlineData("Kelvane/Under", "_Amt _WTime _Tint _FogCol _Dens _Depth texture0")]
    public void Shipped_shaders_declare_the_properties_the_game_sets(string name, string props)
    {
        // Dir is not set here, so the lookup reads the shipped files.
        var s = Shaders.Get(name);
        Assert.False(s.IsFallback, name + " was not found under the assets");
        foreach (var p in props.Split(' ')) Assert.True(s.Uniforms.ContainsKey(p), name + " lacks " + p);
        Assert.DoesNotContain(lines, l => l.Contains("shader missing"));
    }

    [Fact]
    public void Props_instance_and_screen_passes_do_not()
    {
        Assert.True(Shaders.Get("Island/Prop").Instanced);
        Assert.False(Shaders.Get("Kelvane/Under").Instanced);
    }
}

public sealed class ShaderIncludeTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "th-inc-" + Guid.NewGuid().ToString("N"));

    public ShaderIncludeTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "Common"));
        File.WriteAllText(Path.Combine(dir, "Common", "A.glsl"), "uniform float _Shared;");
        // Lies one level above dir and really exists, so the "../" case tests the folder boundary
        // and not just a missing file.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "th-outside.glsl"), "uniform float _Leak;");
    }

    public void Dispose()
    {
        Directory.Delete(dir, true);
        File.Delete(Path.Combine(Path.GetTempPath(), "th-outside.glsl"));
    }

    [Theory]
    [InlineData("#include \"Common/A.glsl\"\nvoid main(){}", "uniform float _Shared;", true)]
    [InlineData("  #include \"Common/Nope.glsl\"\nvoid main(){}", "Nope", false)]
    [InlineData("#include \"../th-outside.glsl\"\nvoid main(){}", "_Leak", false)]
    [InlineData("void main(){}", "void main", true)]
    public void Includes_come_from_the_shader_folder_only(string src, string probe, bool present)
    {
        Log.Console = false;
        string outp = Shaders.Expand(src, dir, "test");
        // For a refused include the probe is text that must not get through: the outside file's
        // uniform, or the missing file's name, which would remain if the directive were left in
        // place.
        Assert.Equal(present, outp.Contains(probe));
        Assert.DoesNotContain("#include", outp);
        // A refused include loses only its own line; the rest of the source must survive.
        Assert.Contains("void main", outp);
    }

    [Fact]
    public void Shipped_shaders_expand_their_includes()
    {
        var s = Shaders.Get("Island/Ground");
        Assert.False(s.IsFallback);
        Assert.True(s.Uniforms.ContainsKey("_ShadowMap"));
    }
}
