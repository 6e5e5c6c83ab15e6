/*
 * Checks how text is broken into lines: at spaces when wrapping, inside a word too long for the
 * width, and at line feeds in either mode. A fake font with equal glyph widths replaces a real
 * one, so expected widths can be counted by hand. TextLayout.Break fills a list of lines that
 * refer to the text by start and length.
 */
using Breadwinner.Engine.Raylib;
using Xunit;

namespace Breadwinner.Game.Tests.Desktop;

public class TextLayoutTests
{
    /// <summary>Every glyph 10 px wide, so widths are easy to follow.</summary>
    sealed class Mono : IGlyphMetrics
    {
        public float Advance(int codepoint) => 10f;
    }

    static string[] Lines(string text, float width, bool wrap, out List<TextLine> lines)
    {
        lines = new List<TextLine>();
        TextLayout.Break(text, new Mono(), width, wrap, lines);
        // Cutting the text by each line's range also proves that the ranges leave out the space or
        // line feed at a break.
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
    }

    /// <summary>
    /// At 75 px, "aaa bbb" takes 70 and fits, while adding " ccc" would make 110. At 40 px a
    /// ten-letter word is cut after every fourth letter.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 75f, true, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 200f, true, new[] { "aaa bbb ccc" })]
    [InlineData("aaa bbb ccc", 30f, true, new[] { "aaa", "bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 30f, false, new[] { "aaa bbb ccc" })]
    [InlineData("one\ntwo", 500f, true, new[] { "one", "two" })]
    [InlineData("one\n\ntwo", 500f, false, new[] { "one", "", "two" })]
    [InlineData("abcdefghij", 40f, true, new[] { "abcd", "efgh", "ij" })]
    [InlineData("ab abcdefghij", 40f, true, new[] { "ab", "abcd", "efgh", "ij" })]
    [InlineData("Größe Übermaß", 60f, true, new[] { "Größe", "Überma", "ß" })]
    [InlineData("end   ", 500f, true, new[] { "end" })]
    [InlineData("", 100f, true, new[] { "" })]
    public void Breaks_lines(string text, float width, bool wrap, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width, wrap, out _));
    }

    [Fact]
    public void Line_widths_leave_out_trailing_spaces_and_no_wrapped_line_is_too_wide()
    {
        Lines("aaa bbb  ccc dddd e", 75f, true, out var lines);
        foreach (var l in lines) Assert.True(l.Width <= 75f, $"a line of {l.Width} px");
        // Seven characters; the two spaces before "ccc" are not counted.
        Assert.Equal(70f, lines[0].Width);
        Assert.Equal(lines.Max(l => l.Width), TextLayout.Widest(lines));
    }

    [Fact]
    public void A_character_beyond_the_basic_plane_counts_once()
    {
        var text = "a\U0001F35Eb";
        Lines(text, 500f, true, out var lines);
        Assert.Single(lines);
        Assert.Equal(30f, lines[0].Width);
        // The emoji is two chars in the string but one glyph: the length is 4, the width 3 × 10
        // px.
        Assert.Equal(text.Length, lines[0].Length);
    }
}
