namespace Tideholm.Engine;

/// Short access to a UI node's layout.
public static class UiNodes
{
    /// The node's RectNode, or null for a node without one.
    public static RectNode Layout(this Node n) => n?.Get<RectNode>();
}
