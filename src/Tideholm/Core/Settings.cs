namespace Tideholm;

/// Every setting, declared once. The player's choices live in the saved record (`Save.Data`) with the defaults
/// and ranges given here; the quality level picks one row of render values below. Each value is read where it
/// is used, and nothing here is written anywhere else.
public static class Settings
{
    /// One numeric setting: its name in the record, its default and the range it is held to.
    public readonly record struct Range(string name, float def, float min, float max)
    {
        /// v held to the range; the default when v is not a number.
        public float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, min, max) : def;
    }

    // ---- the player's choices, saved in the record

    /// 0 low, 1 high; -1 in a record means "not chosen yet" and the device decides (`Save.DefaultQuality`).
    /// Read by `G.ApplyQuality`, which picks the render row below.
    public static readonly Range QUALITY = new("quality", -1, 0, 1);
    /// Look speed, a factor on mouse and touch look. Read by `Ctl.Update`.
    public static readonly Range LOOK = new("look", 1, 0.3f, 2.5f);
    /// Sound on or off. Read by `Sfx.Apply` (the master volume).
    public const bool SOUND = true;
    /// Hints shown. Read by the HUD; a new game (`Save.Reset`) turns them off.
    public const bool HINTS = true;
    /// Master volume under the sound switch. Read by `Sfx.Apply`.
    public static readonly Range VOLUME = new("volume", 1, 0, 1);
    /// Vertical look swapped. Read by `Ctl.Update`.
    public const bool INVERT = false;
    /// Fullscreen window. Read by the HUD when it is built and by the settings panel.
    public const bool FULLSCREEN = false;

    // ---- the frame

    /// The game's frame rate: the window is held to it (`App.TargetFps`, applied by the host). The bench and
    /// the self-check run uncapped, since they measure what the machine gives.
    public const int FPS = 60;

    // ---- what a quality level sets

    /// One quality level's render values.
    public sealed record Level(
        // Metres of sun shadow round the camera (`RenderSettings.shadowDistance`, read by the renderer).
        float shadowDistance,
        // Point lights that light a pixel (`RenderSettings.pixelLights`, read by the renderer).
        int pixelLights,
        // 0 a 1024 shadow map, 1 a 2048 one (`RenderSettings.shadowResolution`, read by the renderer).
        int shadowResolution,
        // The camera's far plane above water (set by the root's look each frame).
        float far,
        // Render scale on phones (`G.PhoneRes`); desktops keep their resolution.
        float phoneScale,
        // The sea shades its shallows from the depth texture (`Ocean`).
        bool seaDepth);

    public static readonly Level LOW = new(35, 1, 0, 380, 0.7f, false);
    public static readonly Level HIGH = new(70, 3, 1, 520, 0.9f, true);

    public static Level For(bool low) => low ? LOW : HIGH;

    /// The far plane under water, whatever the quality: the fog leaves almost nothing past 130 m.
    public const float UNDER_FAR = 130;
}
