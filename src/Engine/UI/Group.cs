namespace Tideholm.Engine;

/// Multiplies the alpha of everything drawn on its node and below.
public sealed class Group : Component
{
    public float alpha = 1;
}
