namespace Tideholm.Engine;

/// The size of the screen in pixels. The host sets it each frame from the window; headless it stays 1280 x 720
/// unless a test sets it.
public static class Screen
{
    public static int Width = 1280;
    public static int Height = 720;

    static bool customSafe;
    static Rect safe;

    /// The part of the screen not covered by notches or rounded corners, in pixels with y from the top.
    /// The whole screen unless the platform reports less.
    public static Rect SafeArea
    {
        get => customSafe ? safe : new Rect(0, 0, Width, Height);
        set { safe = value; customSafe = true; }
    }

    /// Forgets a reported safe area: the whole screen is safe again.
    public static void ResetSafeArea() => customSafe = false;

    public static void Set(int w, int h)
    {
        Width = w;
        Height = h;
    }

    /// The display's own size in pixels (the host sets it; the window size until then).
    public static int NativeWidth
    {
        get => nativeW > 0 ? nativeW : Width;
        set => nativeW = value;
    }

    public static int NativeHeight
    {
        get => nativeH > 0 ? nativeH : Height;
        set => nativeH = value;
    }

    static int nativeW, nativeH;

    public static bool FullScreen { get; private set; }

    /// Asks the host for another render resolution; the host applies it (phones only) and reports the new size.
    public static event Action<int, int, bool> ResolutionRequested;

    /// Asks a desktop window to go full screen or back; the host applies it between frames.
    public static event Action<bool> FullScreenRequested;

    public static void SetFullScreen(bool on) => FullScreenRequested?.Invoke(on);

    public static void SetResolution(int w, int h, bool fullScreen)
    {
        if (w <= 0 || h <= 0) return;
        FullScreen = fullScreen;
        Set(w, h);
        ResolutionRequested?.Invoke(w, h, fullScreen);
    }
}
