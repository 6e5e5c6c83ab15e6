/*
 * Checks the arithmetic that fits a 9:16 viewport into a window of any size, turns window points
 * (y down) into viewport points (y up), and mirrors a point through the centre for a second
 * finger. It is pure calculation and opens no window.
 */
using System.Numerics;
using Breadwinner.Engine.Raylib;
using Xunit;

namespace Breadwinner.Game.Tests.Desktop;

public class LetterboxTests
{
    /// <summary>
    /// The size is a whole multiple of 9 × 16: 1000 × 2000 allows min(111, 125) = 111, so 999 ×
    /// 1776, and the spare 1 and 224 pixels halve, rounded down, to 0 and 112.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1200, 800, 375, 0, 450, 800)]
    [InlineData(800, 1200, 62, 0, 675, 1200)]
    [InlineData(1000, 2000, 0, 112, 999, 1776)]
    [InlineData(1920, 1200, 622, 0, 675, 1200)]
    [InlineData(541, 961, 0, 0, 540, 960)]
    public void Viewport_is_the_largest_exact_9_by_16_rectangle_centred(int ww, int wh, int x, int y, int w, int h)
    {
        var b = Letterbox.For(ww, wh);
        Assert.Equal((x, y, w, h), (b.X, b.Y, b.Width, b.Height));
        Assert.Equal(9 * h, 16 * w);
        Assert.True(b.X + b.Width <= ww && b.Y + b.Height <= wh);
    }

    [Fact]
    public void Window_points_become_viewport_points_from_the_bottom_left()
    {
        var b = Letterbox.For(1200, 800);
        // The viewport's top-left corner in the window is its (0, height) point.
        Assert.Equal(new Vector2(0, 800), b.ToViewport(new Vector2(375, 0), 450, 800));
        Assert.Equal(new Vector2(450, 0), b.ToViewport(new Vector2(825, 800), 450, 800));
        // 600 - 375 = 225 across, and 800 - 200 = 600 up from the bottom.
        Assert.Equal(new Vector2(225, 600), b.ToViewport(new Vector2(600, 200), 450, 800));
        // A viewport of other pixels (a scaled display) scales the point.
        Assert.Equal(new Vector2(450, 1200), b.ToViewport(new Vector2(600, 200), 900, 1600));
        Assert.False(b.Contains(new Vector2(100, 400)));
        Assert.True(b.Contains(new Vector2(600, 400)));
    }

    [Fact]
    public void The_second_finger_mirrors_through_the_centre()
    {
        // Each axis is size minus point: 540 - 100 = 440 and 960 - 300 = 660.
        Assert.Equal(new Vector2(440, 660), Letterbox.Mirror(new Vector2(100, 300), 540, 960));
        Assert.Equal(new Vector2(270, 480), Letterbox.Mirror(new Vector2(270, 480), 540, 960));
    }
}
