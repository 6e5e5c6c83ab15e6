using Breadwinner.Engine.Raylib;
using Xunit;

namespace Breadwinner.Game.Tests.Desktop;

public class WindowSizeTests
{
    [Theory]
    [InlineData(540, 960, 1920, 1080, 540, 960)]     // fits: as asked
    [InlineData(300, 200, 1920, 1080, 360, 640)]     // too small to read: the readable minimum
    [InlineData(720, 1280, 1920, 1080, 720, 1016)]   // taller than the screen: the screen less its margin
    [InlineData(5000, 5000, 1280, 720, 1216, 656)]
    [InlineData(540, 960, 800, 600, 540, 536)]       // a screen below the minimum wins over it
    [InlineData(540, 960, 0, 0, 540, 960)]           // a screen of unknown size limits nothing
    public void A_window_opens_within_the_screen_and_never_below_a_readable_size(int w, int h, int sw, int sh, int ew, int eh) =>
        Assert.Equal((ew, eh), WindowSize.Clamp(w, h, sw, sh));
}
