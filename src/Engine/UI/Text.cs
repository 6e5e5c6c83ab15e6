namespace Breadwinner.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text in its rectangle: size in reference pixels, "\n" breaks lines, long lines wrap at spaces when asked.
/// Layout questions (how wide, how many lines, which size fits) are answered with <see cref="measurer"/>; the host
/// draws the lines that <see cref="WrapLines"/> gives at <see cref="fittedFontSize"/>, so both agree on the breaks.
/// </summary>
public sealed class Text : Graphic
{
    static ITextMeasurer current = new AverageWidthMeasurer();
    static int measurerVersion;

    public string text = "";
    public float fontSize = 36;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public bool bold;
    /// <summary>Shrink the size (down to half) until the text fits its rectangle.</summary>
    public bool bestFit;
    public Color outlineColor = Color.clear;

    string? fitText;
    float fitSize, fitWidth, fitHeight, fitResult;
    bool fitWrap, fitBold;
    int fitVersion = -1;

    public Text() => raycastTarget = false;

    /// <summary>The font metrics in use; the host replaces the headless estimate with the real font's.</summary>
    public static ITextMeasurer measurer
    {
        get => current;
        set
        {
            current = value ?? new AverageWidthMeasurer();
            measurerVersion++;
        }
    }

    /// <summary>Width of the widest line at <see cref="fontSize"/>, without wrapping.</summary>
    public float preferredWidth
    {
        get
        {
            float w = 0;
            var s = text.AsSpan();
            while (true)
            {
                int nl = s.IndexOf('\n');
                var line = nl < 0 ? s : s[..nl];
                w = MathF.Max(w, current.MeasureWidth(line, fontSize, bold));
                if (nl < 0) return w;
                s = s[(nl + 1)..];
            }
        }
    }

    /// <summary>Height of the text at <see cref="fontSize"/>, wrapped to the rectangle's width when <see cref="wrap"/> is on.</summary>
    public float preferredHeight => CountLines(fontSize, wrap ? RectWidth() : float.PositiveInfinity, out _) * current.LineHeight(fontSize);

    /// <summary>
    /// The size to draw at: <see cref="fontSize"/>, or with <see cref="bestFit"/> the largest whole size from
    /// <see cref="fontSize"/> down to half of it at which every line fits the rectangle's width and all lines its
    /// height (half the size when none does). Worked out again only when the text, size or rectangle changed.
    /// </summary>
    public float fittedFontSize
    {
        get
        {
            if (!bestFit) return fontSize;
            float w = RectWidth(), h = RectHeight();
            if (fitVersion == measurerVersion && ReferenceEquals(fitText, text) && fitSize == fontSize && fitWidth == w
                && fitHeight == h && fitWrap == wrap && fitBold == bold)
                return fitResult;
            fitText = text; fitSize = fontSize; fitWidth = w; fitHeight = h; fitWrap = wrap; fitBold = bold;
            fitVersion = measurerVersion;
            fitResult = FindFit(w, h);
            return fitResult;
        }
    }

    float FindFit(float w, float h)
    {
        float min = MathF.Max(1f, fontSize / 2);
        for (float s = fontSize; s >= min; s -= 1f)
            if (Fits(s, w, h)) return s;
        return min;
    }

    bool Fits(float size, float w, float h)
    {
        int lines = CountLines(size, wrap ? w : float.PositiveInfinity, out float widest);
        return widest <= w + 0.01f && lines * current.LineHeight(size) <= h + 0.01f;
    }

    float RectWidth() => transform is RectTransform rt ? rt.size.X : float.PositiveInfinity;
    float RectHeight() => transform is RectTransform rt ? rt.size.Y : float.PositiveInfinity;

    /// <summary>
    /// Breaks the text into the lines drawn at <paramref name="size"/>: at every "\n", and when <see cref="wrap"/> is on
    /// at the last space before a line would overflow the rectangle (a word longer than the width stays whole).
    /// The ranges index <see cref="text"/>; <paramref name="lines"/> is cleared first.
    /// </summary>
    public void WrapLines(float size, List<Range> lines)
    {
        lines.Clear();
        Wrap(text, size, wrap ? RectWidth() : float.PositiveInfinity, lines, out _);
    }

    int CountLines(float size, float width, out float widest) => Wrap(text, size, width, null, out widest);

    int Wrap(string s, float size, float width, List<Range>? into, out float widest)
    {
        widest = 0;
        int count = 0;
        int start = 0;
        while (start <= s.Length)
        {
            int nl = s.IndexOf('\n', start);
            int end = nl < 0 ? s.Length : nl;
            count += WrapParagraph(s, start, end, size, width, into, ref widest);
            if (nl < 0) break;
            start = nl + 1;
        }
        return count;
    }

    int WrapParagraph(string s, int start, int end, float size, float width, List<Range>? into, ref float widest)
    {
        int count = 0;
        int lineStart = start;
        while (true)
        {
            float full = current.MeasureWidth(s.AsSpan(lineStart, end - lineStart), size, bold);
            if (full <= width || float.IsPositiveInfinity(width))
            {
                widest = MathF.Max(widest, full);
                into?.Add(new Range(lineStart, end));
                return count + 1;
            }
            // The longest run of whole words that fits; a single long word overflows on its own line.
            int cut = -1;
            for (int i = end - 1; i > lineStart; i--)
            {
                if (s[i] != ' ') continue;
                if (current.MeasureWidth(s.AsSpan(lineStart, i - lineStart), size, bold) <= width) { cut = i; break; }
            }
            if (cut < 0)
            {
                cut = s.IndexOf(' ', lineStart, end - lineStart);
                if (cut < 0)
                {
                    widest = MathF.Max(widest, full);
                    into?.Add(new Range(lineStart, end));
                    return count + 1;
                }
            }
            widest = MathF.Max(widest, current.MeasureWidth(s.AsSpan(lineStart, cut - lineStart), size, bold));
            into?.Add(new Range(lineStart, cut));
            count++;
            lineStart = cut + 1;
        }
    }
}
