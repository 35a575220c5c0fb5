using System.Text.RegularExpressions;
using Tideholm.Engine;
using Xunit;

namespace Tideholm.Tests.Engine.Render;

/// What a fragment shader reads from its vertex shader must be written there, after the shared files are pulled
/// in: a shared lighting file that starts reading a new value breaks every shader that does not pass it on.
public sealed class ShaderLinkTests
{
    static readonly Regex IN = new(@"^\s*in\s+\w+\s+(\w+)\s*;", RegexOptions.Multiline);
    static readonly Regex OUT = new(@"^\s*out\s+\w+\s+(\w+)\s*;", RegexOptions.Multiline);

    public static IEnumerable<object[]> Names()
    {
        string root = Path.Combine(App.AssetsDir, "Shaders");
        foreach (var fs in Directory.GetFiles(root, "*.fs", SearchOption.AllDirectories).OrderBy(f => f))
        {
            string rel = Path.GetRelativePath(root, fs).Replace('\\', '/');
            yield return new object[] { rel[..^3] };
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_value_a_fragment_shader_reads_is_written_by_its_vertex_shader(string name)
    {
        string root = Path.Combine(App.AssetsDir, "Shaders");
        string vs = Shaders.Expand(File.ReadAllText(Path.Combine(root, name + ".vs")), root, name);
        string fs = Shaders.Expand(File.ReadAllText(Path.Combine(root, name + ".fs")), root, name);
        var written = OUT.Matches(vs).Select(m => m.Groups[1].Value).ToHashSet();
        var missing = IN.Matches(fs).Select(m => m.Groups[1].Value).Where(v => !written.Contains(v)).ToList();
        Assert.True(missing.Count == 0, name + " reads " + string.Join(", ", missing) + " that its vertex shader never writes");
    }

    [Theory]
    [InlineData("Kelvane/Flipbook")]
    [InlineData("Kelvane/Fireball")]
    [InlineData("Kelvane/Shockwave")]
    [InlineData("Kelvane/BoomRing")]
    [InlineData("Kelvane/Legendary")]
    public void The_explosion_and_legendary_shaders_are_shipped(string name)
    {
        string root = Path.Combine(App.AssetsDir, "Shaders");
        Assert.True(File.Exists(Path.Combine(root, name + ".vs")) && File.Exists(Path.Combine(root, name + ".fs")), name);
    }
}
