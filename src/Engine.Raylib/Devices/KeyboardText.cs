using System.Text;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// A frame's typed text for the engine: the characters the keyboard made (control codes left out: those keys are
/// keys), then, when a paste was asked for (Ctrl+V or Shift+Insert), the clipboard's text as it is.
/// </summary>
public static class KeyboardText
{
    static readonly StringBuilder collected = new();

    /// <summary>The text, or null when there is none (nothing is allocated then).</summary>
    /// <param name="nextChar">The next codepoint typed this frame, 0 when there are no more.</param>
    public static string? Collect(Func<int> nextChar, bool paste, Func<string?> clipboard)
    {
        collected.Clear();
        for (int cp = nextChar(); cp > 0; cp = nextChar())
        {
            if (cp < 32 || cp == 127 || cp > 0x10FFFF || (cp >= 0xD800 && cp < 0xE000)) continue;
            if (cp < 0x10000) collected.Append((char)cp);
            else collected.Append(char.ConvertFromUtf32(cp));
        }
        if (paste)
        {
            string? pasted = null;
            try { pasted = clipboard(); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
            {
                Log.Warn($"clipboard not read: {e.Message}");
            }
            if (!string.IsNullOrEmpty(pasted)) collected.Append(pasted);
        }
        return collected.Length == 0 ? null : collected.ToString();
    }
}
