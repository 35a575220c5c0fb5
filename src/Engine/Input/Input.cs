namespace Tideholm.Engine;

/// Keys, mouse and touches, sampled once per frame; injectable for the bot and tests.
public static partial class Input
{
    internal static void Sample(float dt) { }
    internal static void EndFrame() { }
}
