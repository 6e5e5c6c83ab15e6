namespace Breadwinner.Engine.Raylib;

/// <summary>
/// The engine's text measure from the fonts that draw (<see cref="Text.measurer"/>): a line is as wide as the face of
/// its size at the present canvas scale lays it out, in reference pixels, so a caret placed by the engine sits where
/// the drawn glyphs are.
/// </summary>
public sealed class FontMeasurer(FontBook fonts) : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> line, float fontSize, bool bold)
    {
        float scale = Canvas.Scale;
        if (!(scale > 0) || line.IsEmpty) return 0;
        var face = fonts.Face(fontSize * scale, bold);
        float w = 0;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = line[i];
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1])) cp = char.ConvertToUtf32(line[i], line[++i]);
            // As the layout does: control codes take no room.
            if (cp >= 32) w += face.Advance(cp);
        }
        return w / scale;
    }

    public float LineHeight(float fontSize)
    {
        float scale = Canvas.Scale;
        return scale > 0 ? fonts.Face(fontSize * scale, false).LineHeight / scale : fontSize * 1.17f;
    }
}
