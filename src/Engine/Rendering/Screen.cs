namespace Breadwinner.Engine;

/// <summary>The game viewport in pixels (the letterboxed 9:16 area of the window; 540 × 960 headless), and fullscreen.</summary>
public static class Screen
{
    static bool fullScreenShown;
    static bool? fullScreenAsked;

    public static int width { get; private set; } = 540;
    public static int height { get; private set; } = 960;

    /// <summary>Set by the host when the viewport changes size.</summary>
    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    /// <summary>
    /// Whether the game fills the screen. Setting it asks the host, which switches at the start of the next frame; until
    /// then it reads as asked. A host without a window keeps the value as it was set.
    /// </summary>
    public static bool fullScreen
    {
        get => fullScreenAsked ?? fullScreenShown;
        set => fullScreenAsked = value;
    }

    /// <summary>For the host: a switch the game asked for since the last call (and forgets it).</summary>
    public static bool TakeFullScreenRequest(out bool wanted)
    {
        wanted = fullScreenAsked ?? false;
        bool asked = fullScreenAsked is not null;
        fullScreenAsked = null;
        return asked;
    }

    /// <summary>For the host: what the window shows now (a key such as F11 may have switched it).</summary>
    public static void ReportFullScreen(bool on) => fullScreenShown = on;

    internal static void ResetFullScreen()
    {
        fullScreenShown = false;
        fullScreenAsked = null;
    }
}
