namespace Breadwinner.Engine.Raylib;

/// <summary>
/// A text laid out for its rectangle, kept between frames and laid out again only when the text, the size,
/// the rectangle or the wrapping changed.
/// </summary>
public sealed class TextBlock
{
    public string Text { get; private set; } = "";
    /// <summary>The pixel size drawn at (after best fit), and the face's size.</summary>
    public int FacePx { get; private set; }
    public bool Bold { get; private set; }
    public FontFace? Face { get; private set; }
    /// <summary>Changes whenever the layout changes.</summary>
    public int Version { get; private set; }
    public readonly List<TextLine> Lines = new(2);
    public float LineHeight => Face?.LineHeight ?? FacePx;
    public float Height => Lines.Count * LineHeight;
    internal long LastUsed;

    float wantPx, width, height;
    bool wrap, bestFit;
    int facesVersion = -1;
    readonly ScaledMetrics scaled = new();

    sealed class ScaledMetrics : IGlyphMetrics
    {
        public FontFace? Face;
        public float K = 1;
        public float Advance(int codepoint) => Face!.Advance(codepoint) * K;
    }

    /// <summary>Lays the text out if anything that matters changed.</summary>
    public void Update(FontBook fonts, int fontsVersion, string text, float px, float rectW, float rectH, bool wantWrap, bool wantBestFit, bool wantBold)
    {
        bool same = fontsVersion == facesVersion && px == wantPx && rectW == width && rectH == height && wantWrap == wrap
            && wantBestFit == bestFit && wantBold == Bold && (ReferenceEquals(text, Text) || string.Equals(text, Text, StringComparison.Ordinal));
        if (same) return;
        if (!ReferenceEquals(text, Text) && !string.Equals(text, Text, StringComparison.Ordinal)) fonts.Require(text);
        Text = text;
        wantPx = px;
        width = rectW;
        height = rectH;
        wrap = wantWrap;
        bestFit = wantBestFit;
        Bold = wantBold;
        facesVersion = fontsVersion;
        Version++;
        var face = fonts.Face(px, wantBold);
        TextLayout.Break(text, face, rectW, wrap, Lines);
        if (bestFit && !Fits(face, rectW, rectH))
        {
            // Search with the wanted face's widths scaled (widths grow with the size), then make only the chosen face.
            scaled.Face = face;
            float lo = MathF.Max(6, px * 0.5f), hi = face.PixelSize;
            for (int step = 0; step < 8 && hi - lo > 0.5f; step++)
            {
                float mid = (lo + hi) * 0.5f;
                scaled.K = mid / face.PixelSize;
                TextLayout.Break(text, scaled, rectW, wrap, Lines);
                if (Lines.Count * face.LineHeight * scaled.K <= rectH + 0.5f && TextLayout.Widest(Lines) <= rectW + 0.5f) lo = mid;
                else hi = mid;
            }
            int size = FontBook.BucketPxAtMost(lo);
            for (int tries = 0; tries < 4; tries++)
            {
                face = fonts.Face(size, wantBold);
                TextLayout.Break(text, face, rectW, wrap, Lines);
                if (Fits(face, rectW, rectH) || face.PixelSize <= 6) break;
                size = FontBook.BucketPxAtMost(face.PixelSize - 1);
            }
            scaled.Face = null;
        }
        Face = face;
        FacePx = face.PixelSize;
    }

    bool Fits(FontFace f, float w, float h) => Lines.Count * f.LineHeight <= h + 0.5f && TextLayout.Widest(Lines) <= w + 0.5f;

    /// <summary>Forgets the face (the atlases were made again).</summary>
    internal void DropFace() => Face = null;
}
