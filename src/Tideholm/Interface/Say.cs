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
    public const string Low = "LOW";
    public const string High = "HIGH";
    public const string Reset = "RESET PROGRESS";
    public const string Sure = "SURE? TAP AGAIN";
    public const string ResetDone = "NEW START";
    public const string PcKeys = "WASD MOVE   SPACE JUMP   CTRL DIVE   CLICK ATTACK   E USE   Q SWAP";

    // Settings that go beyond the basic panel.
    public const string Volume = "VOLUME";
    public const string Invert = "INVERT LOOK";
    public const string Full = "FULLSCREEN";
    public const string On = "ON";
    public const string Off = "OFF";

    public const string Title = "TIDEHOLM";
    public const string Tagline = "ISLAND OF FIRE AND TIDE";
    public const string Play = "PLAY";
    public const string Resume = "RESUME";
    public const string Menu = "MENU";
    public const string Build = "BUILD";
    public const string Settings = "SETTINGS";
    public const string Workbench = "WORKBENCH";
    public const string Owned = "OWNED";
}
