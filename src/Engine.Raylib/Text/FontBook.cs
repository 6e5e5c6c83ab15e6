using System.Diagnostics;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// The fonts text is drawn with: a regular and a bold TTF (a setting, else DejaVu Sans found on the machine,
/// else raylib's own font), rasterised per pixel size (sizes rounded to 1 px up to 40, 2 px up to 80, 4 px above)
/// with every codepoint of the language files, and cached. A text with a codepoint not yet in the atlases adds
/// it and the atlases are made again before the next frame.
/// </summary>
public sealed class FontBook : IDisposable
{
    readonly byte[]? regular;
    readonly byte[]? bold;
    readonly HashSet<int> known = new();
    int[] codepoints;
    bool grew;
    readonly Dictionary<int, FontFace> faces = new();

    public string? RegularFile { get; }
    public string? BoldFile { get; }

    /// <summary>Faces made so far (for statistics).</summary>
    public int FacesMade { get; private set; }

    public FontBook(string? regularFile, string? boldFile, IEnumerable<int> initialCodepoints)
    {
        RegularFile = regularFile;
        BoldFile = boldFile;
        regular = Read(regularFile);
        bold = Read(boldFile) ?? regular;
        if (regular is null) Log.Warn("no TTF font found; drawing text with raylib's own font");
        for (int c = 32; c < 127; c++) known.Add(c);
        foreach (var c in initialCodepoints) if (Wanted(c)) known.Add(c);
        codepoints = Sorted();
    }

    static byte[]? Read(string? file)
    {
        if (string.IsNullOrEmpty(file)) return null;
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"font {file} not read: {e.Message}");
            return null;
        }
    }

    static bool Wanted(int c) => c >= 32 && c != 127 && !(c >= 0x80 && c < 0xA0) && !(c >= 0xD800 && c < 0xE000);

    int[] Sorted()
    {
        var a = known.ToArray();
        Array.Sort(a);
        return a;
    }

    public int CodepointCount => codepoints.Length;

    /// <summary>Changes whenever the atlases are made again (text laid out before must be laid out again).</summary>
    public int Version { get; private set; }

    /// <summary>Notes the codepoints of a text; new ones join the atlases at the next <see cref="Pump"/>.</summary>
    public void Require(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) c = char.ConvertToUtf32(text[i], text[++i]);
            if (c < 127) continue;
            if (Wanted(c) && known.Add(c)) grew = true;
        }
    }

    /// <summary>Before a frame's drawing: makes the atlases again if new codepoints arrived.</summary>
    public void Pump()
    {
        if (!grew) return;
        grew = false;
        codepoints = Sorted();
        foreach (var f in faces.Values) f.Dispose();
        faces.Clear();
        Version++;
    }

    /// <summary>The pixel size a wanted size is drawn at.</summary>
    public static int BucketPx(float px)
    {
        if (!(px > 0)) return 6;
        int r = px <= 40 ? (int)MathF.Round(px) : px <= 80 ? 2 * (int)MathF.Round(px / 2) : 4 * (int)MathF.Round(px / 4);
        return Math.Clamp(r, 6, 512);
    }

    /// <summary>The largest pixel size of a face that is not above <paramref name="px"/>.</summary>
    public static int BucketPxAtMost(float px)
    {
        int r = px <= 40 ? (int)MathF.Floor(px) : px <= 80 ? 2 * (int)MathF.Floor(px / 2) : 4 * (int)MathF.Floor(px / 4);
        return Math.Clamp(r, 6, 512);
    }

    /// <summary>The face for a size (made on first use).</summary>
    public FontFace Face(float px, bool wantBold)
    {
        int size = BucketPx(px);
        int key = size * 2 + (wantBold ? 1 : 0);
        if (faces.TryGetValue(key, out var f)) return f;
        var sw = Stopwatch.StartNew();
        var data = wantBold ? bold : regular;
        f = (data is null ? null : FontFace.FromTtf(data, size, codepoints)) ?? FontFace.FromDefault(size);
        faces[key] = f;
        FacesMade++;
        if (sw.ElapsedMilliseconds > 8) Log.Info($"font face {size} px{(wantBold ? " bold" : "")} took {sw.ElapsedMilliseconds} ms");
        return f;
    }

    public void Dispose()
    {
        foreach (var f in faces.Values) f.Dispose();
        faces.Clear();
    }
}
