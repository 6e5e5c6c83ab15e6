/*
 * Checks how typed characters and a clipboard paste are joined into one text, and that the font
 * measurer agrees with the layout used for drawing. The keyboard and clipboard are passed in as
 * delegates, so no window or real input is needed. The measuring test reads real font files from
 * the assets beside the test binary.
 */
using Breadwinner.Engine;
using Breadwinner.Engine.Raylib;
using Xunit;

namespace Breadwinner.Game.Tests.Desktop;

public class KeyboardTextTests
{
    static Func<int> Typed(params int[] codepoints)
    {
        // The captured index moves on with each call; once the array is used up the delegate
        // returns 0, which ends the typing.
        int i = 0;
        return () => i < codepoints.Length ? codepoints[i++] : 0;
    }

    /// <summary>
    /// Nothing typed and an empty or unrequested paste gives null, not an empty string.
    /// </summary>
    [Theory]
    [InlineData(new int[] { 'h', 'i' }, false, null, "hi")]
    [InlineData(new int[] { 'a', 8, 9, 13, 127, 'b' }, false, null, "ab")]
    [InlineData(new[] { 0x1F35E, 0xE9 }, false, null, "\U0001F35E\u00E9")]
    [InlineData(new int[] { 'x' }, true, "line one\tand\ntwo", "xline one\tand\ntwo")]
    [InlineData(new int[0], true, "", null)]
    [InlineData(new int[0], false, "not asked for", null)]
    public void Typed_characters_come_without_control_codes_and_a_paste_comes_as_it_is(int[] typed, bool paste, string? clipboard, string? expected)
    {
        Assert.Equal(expected, KeyboardText.Collect(Typed(typed), paste, () => clipboard));
    }

    [Fact]
    public void A_clipboard_that_cannot_be_read_is_logged_and_the_typing_still_arrives()
    {
        // The log is shared, so an older message could otherwise satisfy the check below.
        Log.Clear();
        var text = KeyboardText.Collect(Typed('o', 'k'), true, () => throw new InvalidOperationException("no owner"));
        Assert.Equal("ok", text);
        Assert.True(Log.Contains("clipboard not read"));
    }

    [Fact]
    public void The_font_measure_gives_the_widths_the_drawn_layout_has()
    {
        var fonts = FontBook.FindAsync(null, null, Path.Combine(AppContext.BaseDirectory, "assets", "lang"));
        fonts.WindowReady = false;
        Assert.NotNull(fonts.RegularFile);
        Screen.SetSize(540, 960);
        var measure = new FontMeasurer(fonts);
        const string text = "Tilda Brøt <tilda@example.org>";
        float px = 36 * Canvas.Scale;
        var lines = new List<TextLine>();
        TextLayout.Break(text, fonts.Face(px, false), 10_000, false, lines);

        // The layout measured at 36 × Scale pixels, so dividing by Scale returns to the measurer's
        // units.
        Assert.Equal(lines[0].Width / Canvas.Scale, measure.MeasureWidth(text, 36, false), 3);
        // A narrow and a wide letter differ, as the headless estimate cannot tell.
        Assert.True(measure.MeasureWidth("W", 36, false) > 1.5f * measure.MeasureWidth("i", 36, false));
        fonts.Dispose();
    }
}
