using System.Numerics;

namespace Tideholm.Engine;

/// A blended drawer whose node says little about where its pixels are (world-space particles sit on a node
/// far from them): it sorts among the other blended things by this point instead.
public interface ISortPoint
{
    Vector3 SortPoint { get; }
}
