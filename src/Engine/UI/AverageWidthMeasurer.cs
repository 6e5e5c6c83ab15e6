namespace Breadwinner.Engine;

/// <summary>
/// The headless estimate: every character is <see cref="charWidth"/> × the size wide (a little more when bold), and
/// lines are <see cref="lineSpacing"/> × the size apart. Close enough for a proportional font's average text.
/// </summary>
public sealed class AverageWidthMeasurer : ITextMeasurer
{
    public float charWidth = 0.55f;
    public float boldFactor = 1.08f;
    public float lineSpacing = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> line, float fontSize, bool bold) =>
        line.Length * charWidth * fontSize * (bold ? boldFactor : 1f);

    public float LineHeight(float fontSize) => lineSpacing * fontSize;
}
