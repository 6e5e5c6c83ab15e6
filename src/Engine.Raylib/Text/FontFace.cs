using Raylib_cs;
using RImage = Raylib_cs.Image;
using RL = Raylib_cs.Raylib;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// One font at one pixel size: a glyph atlas premultiplied by alpha (as everything we draw is) and a quick
/// codepoint-to-glyph lookup. A codepoint the atlas lacks draws as '?'.
/// </summary>
public sealed unsafe class FontFace : IGlyphMetrics, IDisposable
{
    const int DirectRange = 0x3000;
    /// <summary>Empty pixels around each glyph in the atlas, so bilinear filtering never bleeds into a neighbour.</summary>
    const int Padding = 4;

    public Font Font { get; private set; }
    RImage pendingAtlas;
    /// <summary>The atlas waits for <see cref="Upload"/> (it was made before the window opened).</summary>
    public bool Pending => pendingAtlas.Data is not null;
    internal long PendingBytes => Pending ? Bytes(pendingAtlas.Width, pendingAtlas.Height, pendingAtlas.Format) : 0;
    public int PixelSize { get; }
    /// <summary>Line advance in pixels.</summary>
    public float LineHeight => PixelSize * 1.17f;
    readonly short[] direct = new short[DirectRange];
    readonly Dictionary<int, int> beyond = new();
    readonly float[] advances;
    readonly int fallback;
    readonly bool ownsGlyphs;
    readonly HashSet<int> present = new();

    FontFace(Font font, int pixelSize, bool ownsGlyphs)
    {
        Font = font;
        PixelSize = pixelSize;
        this.ownsGlyphs = ownsGlyphs;
        advances = new float[font.GlyphCount];
        float scale = pixelSize / (float)Math.Max(1, font.BaseSize);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            advances[i] = (g.AdvanceX == 0 ? font.Recs[i].Width : g.AdvanceX) * scale;
            present.Add(g.Value);
            if (g.Value >= 0 && g.Value < DirectRange) { if (direct[g.Value] == 0) direct[g.Value] = (short)(i + 1); }
            else beyond.TryAdd(g.Value, i);
        }
        fallback = Lookup('?');
        if (fallback < 0) fallback = 0;
    }

    int Lookup(int cp)
    {
        if (cp >= 0 && cp < DirectRange) return direct[cp] - 1;
        return beyond.TryGetValue(cp, out int i) ? i : -1;
    }

    /// <summary>The glyph index for a codepoint ('?' when missing).</summary>
    public int IndexOf(int cp)
    {
        int i = Lookup(cp);
        return i >= 0 ? i : fallback;
    }

    public bool Has(int cp) => present.Contains(cp);

    public float Advance(int codepoint) => advances[IndexOf(codepoint)];

    /// <summary>
    /// Rasterises the given codepoints of a TTF file's bytes at a pixel size; null when the font cannot be read.
    /// With <paramref name="deferTexture"/> only the atlas image is made (safe on any thread) and <see cref="Upload"/>
    /// makes the texture later, on the drawing thread.
    /// </summary>
    public static FontFace? FromTtf(byte[] ttf, int pixelSize, int[] codepoints, bool deferTexture = false)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
            glyphs = RL.LoadFontData(data, ttf.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, Padding, 0);
        if (atlas.Data is null || recs is null) return null;
        // Each glyph's own bitmap is in the atlas now, and nothing draws from it: let it go (a face costs a third less).
        for (int i = 0; i < codepoints.Length; i++)
        {
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        PremultiplyCoverage(ref atlas);
        var tex = default(Texture2D);
        if (!deferTexture)
        {
            tex = ToTexture(atlas);
            RL.UnloadImage(atlas);
        }
        var font = new Font
        {
            BaseSize = pixelSize,
            GlyphCount = codepoints.Length,
            GlyphPadding = Padding,
            Texture = tex,
            Recs = recs,
            Glyphs = glyphs,
        };
        return new FontFace(font, pixelSize, ownsGlyphs: true) { pendingAtlas = deferTexture ? atlas : default };
    }

    /// <summary>Makes the texture of an atlas made ahead (drawing thread only).</summary>
    public void Upload()
    {
        if (!Pending) return;
        var f = Font;
        f.Texture = ToTexture(pendingAtlas);
        Font = f;
        RL.UnloadImage(pendingAtlas);
        pendingAtlas = default;
    }

    /// <summary>raylib's own small font, for machines without a TTF font; drawn scaled to the size.</summary>
    public static FontFace FromDefault(int pixelSize)
    {
        var def = RL.GetFontDefault();
        var img = RL.LoadImageFromTexture(def.Texture);
        var tex = Premultiplied(ref img);
        RL.UnloadImage(img);
        var font = def;
        font.Texture = tex;
        return new FontFace(font, pixelSize, ownsGlyphs: false);
    }

    /// <summary>
    /// A glyph atlas is white ink with coverage in alpha; premultiplied, every channel is the coverage. It is kept as
    /// the coverage alone, one byte a pixel, and drawn with all four channels read from it (see
    /// <see cref="CoverageTexture"/>); where that cannot be set up, as grey and alpha (drawn as grey, grey, grey,
    /// alpha), twice the memory and the same picture.
    /// </summary>
    static void PremultiplyCoverage(ref RImage img)
    {
        RL.ImageFormat(ref img, PixelFormat.UncompressedGrayAlpha);
        var px = (byte*)img.Data;
        long n = (long)img.Width * img.Height;
        if (CoverageTexture.Available)
        {
            // In place: pixel i's byte goes to i, which is never ahead of the pixel pair still to be read.
            for (long i = 0; i < n; i++) px[i] = px[2 * i + 1];
            img.Format = PixelFormat.UncompressedGrayscale;
        }
        else
            for (long i = 0; i < n; i++) px[2 * i] = px[2 * i + 1];
    }

    /// <summary>Bytes a texture of this size and format holds (the formats faces use).</summary>
    internal static long Bytes(int w, int h, PixelFormat f) => (long)w * h * f switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        _ => 4,
    };

    static Texture2D Premultiplied(ref RImage img)
    {
        RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        RL.ImageAlphaPremultiply(ref img);
        return ToTexture(img);
    }

    static Texture2D ToTexture(RImage img)
    {
        var tex = RL.LoadTextureFromImage(img);
        if (img.Format == PixelFormat.UncompressedGrayscale) CoverageTexture.AlphaFromRed(tex.Id);
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Scale from atlas pixels to drawn pixels (1 for TTF faces, which are made at their size).</summary>
    public float AtlasScale => PixelSize / (float)Math.Max(1, Font.BaseSize);

    public void Dispose()
    {
        if (Pending) { RL.UnloadImage(pendingAtlas); pendingAtlas = default; }
        var f = Font;
        if (f.Texture.Id == 0) return;
        if (ownsGlyphs) RL.UnloadFont(f);
        else RL.UnloadTexture(f.Texture);
        f.Texture = default;
        Font = f;
    }
}
