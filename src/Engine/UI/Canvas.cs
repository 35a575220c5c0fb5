namespace Tideholm.Engine;

/// A screen-overlay canvas; drawn by order, higher on top. Its node's rect covers the whole screen in
/// reference units: the height is always 1080, the width follows the screen's aspect (match height).
public sealed class Canvas : Component
{
    public const float REF_W = 1920, REF_H = 1080;

    public int Order;

    /// Pixels per reference unit for the current screen.
    public static float Scale => Screen.Height / REF_H;

    /// Canvas width in reference units; a screen less than 2 pixels high counts as 1 high.
    public static float Width
    {
        get
        {
            float h = Screen.Height < 2 ? 1 : Screen.Height;
            return Screen.Width * REF_H / h;
        }
    }
}
