namespace Breadwinner.Engine;

/// <summary>The game viewport in pixels (the letterboxed 9:16 area of the window; 540 × 960 headless).</summary>
public static class Screen
{
    public static int width { get; private set; } = 540;
    public static int height { get; private set; } = 960;

    /// <summary>Set by the host when the viewport changes size.</summary>
    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
