namespace Breadwinner.Engine.Raylib;

/// <summary>The size a window opens at: what was asked for, within the screen and never below a readable size.</summary>
public static class WindowSize
{
    /// <summary>The smallest window whose 9:16 view keeps the smallest text readable (half the 720 × 1280 layout).</summary>
    public const int MinWidth = 360, MinHeight = 640;

    /// <summary>Room left on the screen for the window's title bar and the desktop's panels.</summary>
    public const int ScreenMargin = 64;

    /// <summary>
    /// The asked size held between the readable minimum and the screen (less its margin); where the screen itself is
    /// smaller than the minimum, the screen wins. A screen of unknown size (0) limits nothing.
    /// </summary>
    public static (int width, int height) Clamp(int width, int height, int screenWidth, int screenHeight)
    {
        int maxW = screenWidth > 0 ? Math.Max(1, screenWidth - ScreenMargin) : int.MaxValue;
        int maxH = screenHeight > 0 ? Math.Max(1, screenHeight - ScreenMargin) : int.MaxValue;
        return (Math.Min(Math.Max(width, MinWidth), maxW), Math.Min(Math.Max(height, MinHeight), maxH));
    }
}
