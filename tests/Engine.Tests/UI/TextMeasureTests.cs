/*
 * Checks how a Text label measures, wraps and shrinks its text, first with the headless estimate
 * of 0.55 × size per character and 1.2 × size per line, then with a measurer put in its place.
 * Label builds a best-fit label in a box, and the tests compare its sizes and line ranges with
 * hand-worked numbers.
 */
using Xunit;

namespace Breadwinner.Engine.Tests;

public sealed class TextMeasureTests
{
    public TextMeasureTests() => UiKit.Fresh();

    sealed class WideFont : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> line, float fontSize, bool bold) => line.Length * fontSize;
        public float LineHeight(float fontSize) => 1.2f * fontSize;
    }

    static Text Label(string text, float w, float h, float size, bool wrap)
    {
        var canvas = UiKit.Canvas();
        var t = UiKit.Rect("label", canvas, w, h).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.wrap = wrap;
        t.bestFit = true;
        return t;
    }

    [Fact]
    public void The_headless_estimate_is_a_fixed_width_per_character()
    {
        var t = Label("Level 12\nok", 400, 100, 40, false);
        // The longest line counts, "Level 12" with 8 characters: 8 × 22 = 176.
        Assert.Equal(8 * 0.55f * 40, t.preferredWidth, 3);
        Assert.Equal(2 * 1.2f * 40, t.preferredHeight, 3);
    }

    [Theory]
    [InlineData("Continue playing", 200, 50, 40, false, 22)]
    [InlineData("Spin to Win new Skins!", 300, 100, 40, true, 40)]
    [InlineData("Spin to Win new Skins!", 300, 100, 40, false, 24)]
    [InlineData("A riddle far too long for this little box", 100, 30, 40, true, 20)]
    public void Best_fit_takes_the_largest_size_that_fits(string text, float w, float h, float size, bool wrap, float fitted)
    {
        var t = Label(text, w, h, size, wrap);
        // "Continue playing" has 16 characters, so 200 / (16 × 0.55) = 22.7 gives 22. The riddle
        // cannot fit even at 20, so there 20 is a lower bound.
        Assert.Equal(fitted, t.fittedFontSize);
        t.bestFit = false;
        Assert.Equal(size, t.fittedFontSize);
    }

    [Fact]
    public void The_host_font_replaces_the_estimate_and_the_lines_follow_it()
    {
        var t = Label("Spin to Win new Skins!", 300, 100, 40, true);
        // Reused for each call, which works because WrapLines replaces the contents.
        var lines = new List<Range>();
        Assert.Equal(40, t.fittedFontSize);
        t.WrapLines(40, lines);
        Assert.Equal(["Spin to Win", "new Skins!"], lines.Select(r => t.text[r]));

        Text.measurer = new WideFont();

        // 11 × 27 = 297 fits in 300. At 28 three lines are needed, 100.8 high in a box of 100.
        Assert.Equal(27, t.fittedFontSize);
        t.WrapLines(27, lines);
        Assert.Equal(["Spin to Win", "new Skins!"], lines.Select(r => t.text[r]));
        t.WrapLines(40, lines);
        Assert.Equal(["Spin to", "Win new", "Skins!"], lines.Select(r => t.text[r]));
    }
}
