/*
 * Keeps the on-screen wording in one place, as constants and one array of action names that
 * follows the order of `Binds.Act`. The HUD picks among them by state, as DrawSettings does for
 * the switch values and the reset button. Toast tells notices apart by their text alone, so two
 * notices given the same wording would count as one while the first is showing.
 */
namespace Tideholm;

/// Every text the player reads on screen.
public static class Say
{
    public const string Built = "UPGRADED!";
    public const string NeedMore = "NOT ENOUGH";
    public const string Found = "LEGENDARY BAZOOKA!";
    public const string Fainted = "YOU FAINTED";
    public const string FireOut = "FIRE OUT!";
    public const string TooFar = "TOO FAR!";
    public const string TeethBroke = "TEETH BROKE!";
    public const string KingDown = "KING SHARK DOWN!";
    public const string Needs = "NEEDS";
    public const string Sound = "SOUND";
    public const string Look = "LOOK SPEED";
    public const string Quality = "QUALITY";
    /// <summary>
    /// Shown for quality 0; any other value shows High.
    /// </summary>
    public const string Low = "LOW";
    public const string High = "HIGH";
    /// <summary>
    /// This, Sure and ResetDone take turns on one button, each fitted to the same width of 290.
    /// </summary>
    public const string Reset = "RESET PROGRESS";
    public const string Sure = "SURE? TAP AGAIN";
    /// <summary>
    /// Also sent as a toast when the reset happens outside the lobby.
    /// </summary>
    public const string ResetDone = "NEW START";
    public const string PcKeys = "WASD MOVE   SPACE JUMP   CTRL DIVE   CLICK ATTACK   E USE   Q SWAP";

    // Settings that go beyond the basic panel.
    public const string Volume = "VOLUME";
    public const string Invert = "INVERT LOOK";
    public const string Full = "FULLSCREEN";
    /// <summary>
    /// On and Off serve both the inverted look and the fullscreen rows.
    /// </summary>
    public const string On = "ON";
    public const string Off = "OFF";

    // The controls page.
    public const string Controls = "CONTROLS";
    public const string Keys = "KEYS";
    public const string Also = "ALSO";
    public const string PadCol = "PAD";
    public const string ResetKeys = "RESET KEYS";
    public const string Back = "BACK";
    public const string ClickKey = "CLICK A KEY, THEN PRESS THE NEW ONE";
    public const string PressKey = "PRESS A KEY FOR";
    public const string EscCancels = "ESC CANCELS";
    /// The actions by `Binds.Act`.
    public static readonly string[] Acts =
        { "FORWARD", "BACK", "LEFT", "RIGHT", "JUMP / SWIM UP", "DIVE / SWIM DOWN", "SPRINT", "ATTACK", "USE", "SWAP WEAPON", "PAUSE" };
    /// <summary>
    /// Lists the same seven controls in the same order as PadKeysPs, with other button names, so a
    /// change here belongs there too.
    /// </summary>
    public const string PadKeys = "L-STICK MOVE   R-STICK LOOK   A JUMP   B DIVE   RT ATTACK   X USE   Y SWAP";
    public const string PadKeysPs = "L-STICK MOVE   R-STICK LOOK   CROSS JUMP   CIRCLE DIVE   R2 ATTACK   SQUARE USE   TRIANGLE SWAP";

    public const string Title = "TIDEHOLM";
    public const string Tagline = "ISLAND OF FIRE AND TIDE";
    public const string Play = "PLAY";
    public const string Resume = "RESUME";
    public const string Menu = "MENU";
    public const string Build = "BUILD";
    /// <summary>
    /// The settings panel writes this only when its picture is missing.
    /// </summary>
    public const string Settings = "SETTINGS";
    public const string Workbench = "WORKBENCH";
    public const string Owned = "OWNED";
}
