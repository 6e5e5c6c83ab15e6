namespace Breadwinner.Engine.Raylib;

/// <summary>Glyph widths of one font at one pixel size.</summary>
public interface IGlyphMetrics
{
    /// <summary>How far the pen moves after the codepoint, in pixels.</summary>
    float Advance(int codepoint);
}

/// <summary>One laid-out line: a range of the text and its width in pixels (trailing spaces left out).</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Breaks a text into lines: "\n" always breaks; with wrapping, lines break at spaces, or inside a word longer than a line.</summary>
public static class TextLayout
{
    public static void Break(string text, IGlyphMetrics m, float maxWidth, bool wrap, List<TextLine> lines)
    {
        lines.Clear();
        int n = text.Length;
        int start = 0;
        float width = 0;
        int space = -1;
        float widthBeforeSpace = 0, widthAfterSpace = 0;
        int i = 0;
        while (i < n)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                Emit(text, m, start, i - start, width, lines);
                i++;
                start = i;
                width = 0;
                space = -1;
                continue;
            }
            int cp = ch, step = 1;
            if (char.IsHighSurrogate(ch) && i + 1 < n && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                step = 2;
            }
            float adv = cp < 32 ? 0 : m.Advance(cp);
            if (wrap && ch != ' ' && i > start && width + adv > maxWidth)
            {
                if (space >= start)
                {
                    Emit(text, m, start, space - start, widthBeforeSpace, lines);
                    width -= widthAfterSpace;
                    start = space + 1;
                }
                else
                {
                    Emit(text, m, start, i - start, width, lines);
                    start = i;
                    width = 0;
                }
                space = -1;
            }
            if (ch == ' ')
            {
                space = i;
                widthBeforeSpace = width;
                widthAfterSpace = width + adv;
            }
            width += adv;
            i += step;
        }
        Emit(text, m, start, n - start, width, lines);
    }

    static void Emit(string text, IGlyphMetrics m, int start, int length, float width, List<TextLine> lines)
    {
        while (length > 0 && (text[start + length - 1] == ' ' || text[start + length - 1] == '\r'))
        {
            if (text[start + length - 1] == ' ') width -= m.Advance(' ');
            length--;
        }
        lines.Add(new TextLine(start, length, MathF.Max(0, width)));
    }

    /// <summary>The widest line's width.</summary>
    public static float Widest(List<TextLine> lines)
    {
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, l.Width);
        return w;
    }
}
