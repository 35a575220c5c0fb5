using Tideholm.Engine;

namespace Tideholm.Tests.World;

/// The sea is lifted on the GPU and floaters are lifted on the CPU: both must follow one wave.
public sealed class OceanWaveTests
{
    // The wave line of the sea's vertex shader, as written there.
    const string GLSL_WAVE =
        "return 0.5 * sin(0.9 * x + 1.3 * t) + 0.5 * sin(0.35 * x + 1.15 * z - 1.1 * t) + 0.6 * sin(0.55 * (x + z) + 0.8 * t);";

    // The same line transcribed term by term, in single precision as the GPU evaluates it.
    static float GlslWave(float x, float z, float t) =>
        0.5f * MathF.Sin(0.9f * x + 1.3f * t) + 0.5f * MathF.Sin(0.35f * x + 1.15f * z - 1.1f * t) + 0.6f * MathF.Sin(0.55f * (x + z) + 0.8f * t);

    static string ShaderText(string file)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string p = Path.Combine(d.FullName, "assets", "Shaders", "Island", file);
            if (File.Exists(p)) return File.ReadAllText(p);
        }
        throw new FileNotFoundException("sea shader not found above " + AppContext.BaseDirectory, file);
    }

    static string Squash(string s) => string.Join(" ", s.Split((char[])null, StringSplitOptions.RemoveEmptyEntries));

    [Fact]
    public void The_vertex_shader_carries_the_transcribed_wave()
    {
        Assert.Contains(Squash(GLSL_WAVE), Squash(ShaderText("Sea.vs")));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1.7f, -3.2f, 12.5f)]
    [InlineData(-41.3f, 77.9f, 333.3f)]
    [InlineData(900f, -900f, 60f)]
    [InlineData(-904f, 903.5f, 3600f)]
    [InlineData(5003.25f, -4096.5f, 86400f)]
    [InlineData(12.125f, 8.5f, 250000f)]
    public void Cpu_wave_matches_the_shader_wave_even_where_floats_run_coarse(float x, float z, float t)
    {
        // At large t a double-precision CPU wave drifts visibly from the GPU's; float on both sides agrees.
        Assert.Equal(GlslWave(x, z, t), Ocean.Wave(x, z, t), 5);
    }

    [Fact]
    public void The_shader_declares_every_input_the_sea_material_and_root_provide()
    {
        var u = new Dictionary<string, UniformType>();
        Shader.ParseUniforms(ShaderText("Sea.vs"), u);
        Shader.ParseUniforms(ShaderText("Sea.fs"), u);
        var want = new (string name, UniformType type)[]
        {
            ("_Shallow", UniformType.Vec4), ("_Deep", UniformType.Vec4), ("_Sky", UniformType.Vec4),
            ("_Amp", UniformType.Float), ("_UseDepth", UniformType.Float), ("_WTime", UniformType.Float),
            ("_Depth", UniformType.Sampler2D), ("_HasDepth", UniformType.Float),
        };
        foreach (var (name, type) in want)
        {
            Assert.True(u.TryGetValue(name, out var got), name + " is not declared");
            Assert.Equal(type, got);
        }
    }
}
