using Tideholm.Engine;

namespace Tideholm;

/// The static holders' start state, in one place. Each holder has one reset that restores its start state;
/// the game's creation calls ResetGame, and tests call ResetAll, so nothing resets a holder's fields by hand.
/// A new static holder gets its reset here.
public static class Statics
{
    /// The game's own holders: the control state and its gamepad reading, the saved record, prop models, the UI kit, the sound record, the HUD's
    /// simulated taps, the hit-target registry, the random sources of the items, the harvest, the sharks and the wildlife, the sharks' counters, and the pooled rockets and explosions.
    public static void ResetGame()
    {
        Ctl.Reset();
        PadCtl.Reset();
        Save.Clear();
        Props.Reset();
        UiKit.Reset();
        Sfx.Reset();
        Hud.Reset();
        Hittable.Reset();
        Items.Reset();
        Things.Reset();
        Shark.Reset();
        Sharks.Reset();
        Life.Reset();
        Rocket.Reset();
        Boom.Reset();
    }

    /// Everything, as at the start of the process: the engine's clock, input and audio as well (they hold the
    /// devices the host opens before the game is created, so the game's creation leaves them be), no store
    /// chosen and no game root.
    public static void ResetAll()
    {
        Time.Reset();
        Input.Reset();
        Audio.Reset();
        ResetGame();
        Save.store = null;
        G.I = null;
    }
}
