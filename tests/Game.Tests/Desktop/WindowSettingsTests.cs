/*
 * Checks how window settings survive a save and a load through real files, and what a load gives
 * when the file is missing or unusable. Each test case works in its own temporary directory, named
 * by a fresh GUID and deleted in Dispose. The 540 and 960 passed to Load are the fallback width
 * and height.
 */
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
        // Nothing has created the directory yet, so Save must do it.
        new WindowSettings { width = 720, height = 1280, fullscreen = true, font = "/fonts/a.ttf", compactGlyphs = false }.Save(File1);
        var s = WindowSettings.Load(File1, 540, 960);
        Assert.Equal((720, 1280, true, "/fonts/a.ttf", false, true), (s.width, s.height, s.fullscreen, s.font, s.compactGlyphs, s.instancing));
        // What was left at its default is not written, and reads back as the default.
        new WindowSettings { width = 720, height = 1280 }.Save(File1);
        Assert.DoesNotContain("compactGlyphs", File.ReadAllText(File1));
        Assert.True(WindowSettings.Load(File1, 540, 960).compactGlyphs);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"width\": 20, \"height\": 99999}")]
    public void A_missing_broken_or_unreasonable_file_gives_the_defaults(string? content)
    {
        // Null stands for a missing file: the directory is absent too.
        if (content is not null)
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(File1, content);
        }
        var s = WindowSettings.Load(File1, 540, 960);
        Assert.Equal((540, 960, false), (s.width, s.height, s.fullscreen));
    }

    /// <summary>
    /// Columns count from 1: in the second case the raw byte follows 25 characters. The last case
    /// is plain ASCII on disk, its JSON escape naming a lone surrogate.
    /// </summary>
    [Theory]
    [InlineData("{\"width\": \"wide\"}", "\"width\" is not a number")]
    [InlineData("{\"width\": 720, \"font\": \"a\u00FF.ttf\"}", "line 1, column 26: not UTF-8 text")]
    [InlineData("{\"font\": 3}", "\"font\" is not a text")]
    [InlineData("{\"width\": 720, \"font\": \"\\uDC00\"}", "not read")]
    public void A_bad_file_is_logged_kept_aside_and_replaced_by_the_defaults(string content, string logged)
    {
        Directory.CreateDirectory(dir);
        // \u00FF stands for one raw byte 0xFF.
        File.WriteAllBytes(File1, System.Text.Encoding.Latin1.GetBytes(content));
        // The log is static, so older entries could otherwise satisfy the check below.
        Engine.Log.Clear();
        var s = WindowSettings.Load(File1, 540, 960);
        // A readable width of 720 is dropped too: one bad value discards the whole file.
        Assert.Equal((540, 960, null), (s.width, s.height, s.font));
        Assert.True(Engine.Log.Contains(logged), string.Join("\n", Engine.Log.Recent()));
        Assert.False(File.Exists(File1));
        var aside = Assert.Single(Directory.GetFiles(dir, WindowSettings.FileName + ".broken-*"));
        Assert.Equal(System.Text.Encoding.Latin1.GetBytes(content), File.ReadAllBytes(aside));

        // The window's close writes sound settings in its place, and the next start reads them.
        s.Save(File1);
        Assert.Equal(540, WindowSettings.Load(File1, 540, 960).width);
    }

    public void Dispose()
    {
        // Where no directory was made, Delete throws DirectoryNotFoundException, which is an
        // IOException.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
