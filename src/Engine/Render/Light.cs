using System.Numerics;

namespace Tideholm.Engine;

public enum LightKind { Directional, Point }

/// A light on a node. A directional light shines along its node's +z.
public sealed class Light : Component
{
    public LightKind kind = LightKind.Directional;
    public Vector4 color = Vector4.One;
    public float intensity = 1f;
    public float range = 10f;
    public bool shadows;
    public float shadowStrength = 1f;
    public bool Enabled = true;
}
