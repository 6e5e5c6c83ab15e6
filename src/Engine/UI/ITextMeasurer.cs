namespace Breadwinner.Engine;

/// <summary>
/// Font metrics for layout decisions (wrapping, best fit). The engine cannot know real glyph widths headless, so it
/// estimates; the drawing host installs its own through <see cref="Text.measurer"/>. Sizes are reference pixels.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text (no line breaks inside).</summary>
    float MeasureWidth(ReadOnlySpan<char> line, float fontSize, bool bold);

    /// <summary>Distance between the baselines of two lines.</summary>
    float LineHeight(float fontSize);
}
