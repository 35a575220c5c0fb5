namespace Tideholm.Engine;

/// A screen-overlay canvas; drawn by order, higher on top.
public sealed class Canvas : Component
{
    public int Order;
}
