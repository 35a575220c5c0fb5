using Tideholm.Engine;

namespace Tideholm;

/// The under-water screen pass on the main camera: enabled only while the camera is below the surface.
public sealed class UnderPost : PostPass
{
}
