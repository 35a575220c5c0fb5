/*
 * Draws materials in turn through one detached GpuProgram whose uniform writes land in Held, then
 * reads the values back by name. Draw runs the steps of a material change, and Value looks up what
 * the program would hold afterwards. The program, its store and the frame uniforms are new for
 * each test, while Globals is static and outlives them.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Render;

/// What a program holds after materials take turns on it: every value a material does not set must read as
/// its global value, its engine value or zero, never as whatever the material before left behind.
[Collection("global state")]
public sealed class UniformStateTests
{
    /// <summary>
    /// Keeps the last write to each location and clears nothing by itself, so a value left over
    /// from the material before stays visible.
    /// </summary>
    sealed class Held : IUniformOut
    {
        public readonly Dictionary<int, Vector4> at = new();
        public void Set(int loc, UniformType t, Vector4 v) => at[loc] = v;
        /// <summary>
        /// The diagonal here and the first vector below are enough, since the test shader declares
        /// neither matrices nor arrays.
        /// </summary>
        public void Matrix(int loc, in Matrix4x4 m) => at[loc] = new Vector4(m.M11, m.M22, m.M33, m.M44);
        public void Vec4s(int loc, Vector4[] v) => at[loc] = v[0];
    }

    const string FS = """
        #version 330
        uniform float _Gloss;
        uniform vec4 _Emit;
        uniform float _WTime;
        uniform vec4 _FogCol;
        uniform float _Glob;
        void main() {}
        """;

    readonly Held held = new();
    readonly GpuProgram prog;
    readonly FrameUniforms fu = new() { frame = 1, fogCol = new Vector4(0.9f, 0.8f, 0.7f, 1) };

    public UniformStateTests()
    {
        prog = GpuProgram.Detached(new Shader("Test/State", "#version 330\nvoid main() {}\n", FS, false), held);
    }

    /// <summary>
    /// A location never written reads as zero, as a uniform does in a freshly linked GL program. A
    /// name the program does not know fails the test.
    /// </summary>
    Vector4 Value(string name)
    {
        Assert.True(prog.TryUniform(name, out int loc, out _), name);
        return held.at.TryGetValue(loc, out var v) ? v : Vector4.Zero;
    }

    /// <summary>
    /// Build must fill the MatBind before Bind sends it. Each material keeps one MatBind over
    /// several draws, so reuse is tested too.
    /// </summary>
    void Draw(Material m, MatBind b)
    {
        prog.Prepare(fu);
        b.Build(m, prog, fu);
        prog.Bind(b, fu);
    }

    static Material Glowing()
    {
        var m = new Material("Test/State");
        m.SetFloat("_Gloss", 0.5f);
        m.SetColor("_Emit", new Vector4(0.6f, 0.3f, 0.1f, 1));
        return m;
    }

    /// <summary>
    /// Leaves _Emit unset, so whatever it reads after this material is drawn did not come from it.
    /// </summary>
    static Material Plain()
    {
        var m = new Material("Test/State");
        m.SetFloat("_Gloss", 0.1f);
        return m;
    }

    [Fact]
    public void A_value_the_next_material_lacks_is_cleared_within_and_across_frames()
    {
        Material glow = Glowing(), plain = Plain();
        MatBind bg = new(), bp = new();
        Draw(glow, bg);
        Assert.Equal(new Vector4(0.6f, 0.3f, 0.1f, 1), Value("_Emit"));
        Draw(plain, bp);
        Assert.Equal(Vector4.Zero, Value("_Emit"));
        Assert.Equal(0.1f, Value("_Gloss").X);

        // The glowing material is drawn last in one frame and the plain one first in the next.
        Draw(glow, bg);
        // A new frame number makes the next draw the first of its frame, so the clearing cannot
        // rest on what was noted during one frame alone.
        fu.frame++;
        Draw(plain, bp);
        Assert.Equal(Vector4.Zero, Value("_Emit"));
    }

    [Fact]
    public void Names_shared_with_globals_or_the_engine_fall_back_to_their_values()
    {
        // The global is 12.5 and the material sets 3: its own value wins while it is drawn, and
        // 12.5 must return for the next one.
        Globals.SetFloat("_WTime", 12.5f);
        var post = new Material("Test/State");
        post.SetFloat("_WTime", 3);
        post.SetColor("_FogCol", new Vector4(0.1f, 0.5f, 0.7f, 1));
        Material plain = Plain();
        MatBind bpost = new(), bp = new();

        Draw(post, bpost);
        Assert.Equal(3f, Value("_WTime").X);
        Assert.Equal(new Vector4(0.1f, 0.5f, 0.7f, 1), Value("_FogCol"));

        Draw(plain, bp);
        Assert.Equal(12.5f, Value("_WTime").X);
        Assert.Equal(fu.fogCol, Value("_FogCol"));
    }

    /// <summary>
    /// The same MatBind serves both draws, so values kept from the first Build would show 0.5 here
    /// instead of 0.9.
    /// </summary>
    [Fact]
    public void Changed_material_values_reach_the_program()
    {
        var m = Glowing();
        var b = new MatBind();
        Draw(m, b);
        m.SetFloat("_Gloss", 0.9f);
        Draw(m, b);
        Assert.Equal(0.9f, Value("_Gloss").X);
    }

    [Fact]
    public void Globals_set_later_reach_a_program_already_in_use()
    {
        var b = new MatBind();
        var m = Plain();
        Draw(m, b);
        Globals.SetFloat("_Glob", 4);
        Draw(m, b);
        Assert.Equal(4f, Value("_Glob").X);
    }
}
