/*
 * Opens the workbench panel when the player uses the bench. Use reaches the panel through the g
 * that Setup stores; with no view there, it only logs a warning.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The workbench by the dock: using it opens the workbench panel.
public sealed class Bench : Usable
{
    public G g;
    bool toldNoPanel;

    public void Setup(G game)
    {
        g = game;
        icon = "ic_hammer";
        radius = 3;
    }

    public override Vector3 PromptAt => Node.Position + new Vector3(0, 2.1f, 0);

    public override void Use(Player p)
    {
        var view = g?.items?.view;
        if (view != null)
        {
            view.OpenBench();
            return;
        }
        // The flag limits the warning to one per bench, however often it is used.
        if (toldNoPanel) return;
        toldNoPanel = true;
        Log.Warn("[TH] workbench: there is no panel to open without the HUD");
    }
}
