using Breadwinner.Engine.Raylib;
using Xunit;

namespace Breadwinner.Game.Tests.Desktop;

public sealed class WindowSettingsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "bw-window-" + Guid.NewGuid().ToString("N"));
    string File1 => Path.Combine(dir, WindowSettings.FileName);

    [Fact]
    public void What_is_saved_is_read_back()
    {
        new WindowSettings { width = 720, height = 1280, fullscreen = true, font = "/fonts/a.ttf" }.Save(File1);
        var s = WindowSettings.Load(File1, 540, 960);
        Assert.Equal((720, 1280, true, "/fonts/a.ttf"), (s.width, s.height, s.fullscreen, s.font));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"width\": 20, \"height\": 99999, \"fullscreen\": \"yes\"}")]
    public void A_missing_broken_or_unreasonable_file_gives_the_defaults(string? content)
    {
        if (content is not null)
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(File1, content);
        }
        var s = WindowSettings.Load(File1, 540, 960);
        Assert.Equal((540, 960, false), (s.width, s.height, s.fullscreen));
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
