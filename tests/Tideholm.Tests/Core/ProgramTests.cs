/*
 * Checks that Program.WindowSize reads width and height around an x of either case and otherwise
 * falls back to 1280 by 720.
 */
namespace Tideholm.Tests.Core;

public sealed class ProgramTests
{
    [Theory]
    [InlineData(null, 1280, 720)]
    [InlineData("1920x1080", 1920, 1080)]
    [InlineData("1024X768", 1024, 768)]
    [InlineData("1920", 1280, 720)]
    [InlineData("axb", 1280, 720)]
    [InlineData("10x10", 1280, 720)]
    [InlineData("-1920x1080", 1280, 720)]
    public void The_window_size_switch_takes_sane_sizes_only(string v, int w, int h) =>
        Assert.Equal((w, h), Program.WindowSize(v));
}
