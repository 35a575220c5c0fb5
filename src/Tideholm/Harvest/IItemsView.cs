using System.Numerics;

namespace Tideholm;

/// What the play HUD shows for the items and harvestables: the HUD sets itself as Items.view once it exists.
/// Until then nothing is shown for a gain, the legendary find or the workbench panel; the counts,
/// the saved record and the world all change as they would with a HUD.
public interface IItemsView
{
    /// n units of res gained at a world point: the icon flies from there to its counter.
    void Gain(string res, int n, Vector3 at);
    /// The golden chest was opened: the banner, the flash and the toast.
    void Legendary();
    /// The workbench was used: its panel opens.
    void OpenBench();
}
