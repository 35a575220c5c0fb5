using System.Numerics;
using Tideholm.Engine;
using Tideholm.Tests.Players;

namespace Tideholm.Tests.Interface;

/// The player's small headless world with the HUD built on it, its code-drawn pictures, and a store of its own.
sealed class HudKit : IDisposable
{
    public readonly PlayerKit k;
    public readonly Hud h;
    public readonly string dir = Path.Combine(Path.GetTempPath(), "th-hud-" + Guid.NewGuid().ToString("N"));

    public G g => k.g;
    public Player p => k.p;

    public HudKit(G.Mode mode = G.Mode.Play)
    {
        Log.Console = false;
        Screen.Set(1280, 720);
        Screen.ResetSafeArea();
        k = new PlayerKit(mode: mode);
        UiKit.art = UiArt.Draw;
        Directory.CreateDirectory(dir);
        Save.store = new Store(dir);
        Save.NoSave = false;
        G.I = g;
        h = new Node("G", null, k.s).Add(new Hud());
        g.hud = h;
        h.Build(g);
        g.SetMode(mode);
    }

    public void Dispose()
    {
        PlayerKit.Reset();
        Directory.Delete(dir, true);
    }

    public void Frame() => k.Frame();
    public void Run(float secs) => k.Run(secs);

    public void Tap(Node n) => Hud.fakeTaps.Add(UiKit.Center(n));

    /// What the store holds now, read back as a record.
    public Save.Data Stored() => Save.Parse(new Store(dir).GetString(Save.KEY), out _, out _);
}
