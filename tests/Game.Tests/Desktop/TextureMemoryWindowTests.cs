using System.Text.RegularExpressions;
using SkiaSharp;
using Xunit;

namespace Breadwinner.Game.Tests.Desktop;

/// <summary>
/// What the window keeps in textures, in a real window: glyph atlases of one byte a pixel draw the very same picture
/// as grey-and-alpha ones, and the frame's target has a depth buffer only while perspective meshes are drawn.
/// </summary>
public sealed class TextureMemoryWindowTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "bw-texmem-" + Guid.NewGuid().ToString("N"));

    public TextureMemoryWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Plays a script on the simulated clock (so two runs draw the same frames); its screenshot and output.</summary>
    (string shot, string output) Play(string name, string script, string? windowJson = null)
    {
        var data = Path.Combine(dir, name);
        Directory.CreateDirectory(data);
        if (windowJson is not null) File.WriteAllText(Path.Combine(data, "window.json"), windowJson);
        var file = Path.Combine(data, "s.txt");
        File.WriteAllText(file, script);
        var shot = Path.Combine(data, "shot.png");
        var (code, output) = WindowSmokeTests.RunGame("--script", file, "--screenshot", shot, "--data-dir", data, "--mute", "--verbose");
        Assert.True(code == 0, $"exit {code}: {output}");
        return (shot, output);
    }

    static int PixelsApart(string a, string b)
    {
        using var x = SKBitmap.Decode(a);
        using var y = SKBitmap.Decode(b);
        Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
        int apart = 0;
        for (int j = 0; j < x.Height; j++)
            for (int i = 0; i < x.Width; i++)
                if (x.GetPixel(i, j) != y.GetPixel(i, j)) apart++;
        return apart;
    }

    [DisplayFact]
    public void Text_from_one_byte_glyph_atlases_looks_the_same_as_from_grey_and_alpha_ones()
    {
        const string menu = "# scene MainMenu\nframes 40\n";
        var (compact, compactLog) = Play("compact", menu);
        var (wide, wideLog) = Play("wide", menu, """{ "compactGlyphs": false }""");
        // raylib names each texture's format as it is made.
        Assert.Matches(@"\d+x\d+ \| GRAYSCALE \|", compactLog);
        Assert.DoesNotMatch(@"\d+x\d+ \| GRAYSCALE \|", wideLog);
        Assert.Equal(0, PixelsApart(compact, wide));
        // And there is text in it to compare: the menu's labels are white ink on the buttons.
        var (white, _) = WindowSmokeTests.Share(compact, 0xFF, 0xFF, 0xFF, 6);
        Assert.True(white > 0.003, $"{white:P1} of the menu is white");
    }

    [DisplayFact]
    public void The_frame_gets_a_depth_buffer_only_while_perspective_meshes_are_drawn()
    {
        const string made = "Depth renderbuffer loaded", gone = "Unloaded framebuffer";
        var (_, flat) = Play("flat", "# scene MainMenu\nframes 20\nload LevelMenu\nframes 20\n");
        Assert.DoesNotContain(made, flat);
        // The 3D bonus level gets one, once; the menu after it lets it go: a target made anew there, besides the one
        // let go at the end.
        var (_, deep) = Play("deep", "# scene level23\nframes 30\nload MainMenu\nframes 30\n");
        int at = deep.IndexOf(made, StringComparison.Ordinal);
        Assert.True(at >= 0, "no depth buffer for the perspective level:\n" + deep);
        Assert.Equal(-1, deep.IndexOf(made, at + made.Length, StringComparison.Ordinal));
        Assert.Equal(2, Count(deep[at..], gone));
        var (_, stay) = Play("stay", "# scene level23\nframes 60\n");
        int at2 = stay.IndexOf(made, StringComparison.Ordinal);
        Assert.True(at2 >= 0);
        Assert.Equal(1, Count(stay[at2..], gone));
    }

    static int Count(string text, string what) => Regex.Count(text, Regex.Escape(what));
}
