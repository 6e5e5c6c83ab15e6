using System.Collections.Concurrent;
using SkiaSharp;
using Svg.Skia;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// SVG pictures read once (on any thread) and drawn into RGBA pixel buffers at a requested size.
/// Reading is safe to run on worker threads; the pictures are immutable once read.
/// </summary>
public static class SvgRaster
{
    /// <summary>A read picture and the size it was drawn for (its width/height, else its bounds).</summary>
    public sealed class Picture
    {
        internal readonly SKSvg? owner;
        public readonly SKPicture? picture;
        public readonly float width, height;
        public readonly string? error;

        internal Picture(SKSvg? owner, SKPicture? picture, float width, float height, string? error)
        {
            this.owner = owner;
            this.picture = picture;
            this.width = width;
            this.height = height;
            this.error = error;
        }

        public bool Ok => picture is not null && width > 0 && height > 0;
    }

    static readonly ConcurrentDictionary<string, Lazy<Picture>> pictures = new(StringComparer.Ordinal);

    /// <summary>The picture of a file, read on first use (a broken file gives a picture with an error).</summary>
    public static Picture Get(string file) =>
        pictures.GetOrAdd(file, static f => new Lazy<Picture>(() => Read(f), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Reads every SVG below a folder on the thread pool, so that first uses find them ready.</summary>
    public static Task ReadAheadAsync(string folder) => Task.Run(() =>
    {
        if (!Directory.Exists(folder)) return;
        var files = Directory.GetFiles(folder, "*.svg", SearchOption.AllDirectories);
        Parallel.ForEach(files, f => Get(Path.GetFullPath(f)));
    });

    static Picture Read(string file)
    {
        try
        {
            if (!File.Exists(file)) return new Picture(null, null, 0, 0, "no such file");
            var svg = new SKSvg();
            var pic = svg.Load(file);
            if (pic is null) { svg.Dispose(); return new Picture(null, null, 0, 0, "not a readable SVG"); }
            var (w, h) = Resources.ReadSvgSize(file);
            if (w <= 0 || h <= 0) { w = pic.CullRect.Width; h = pic.CullRect.Height; }
            if (w <= 0 || h <= 0) return new Picture(svg, null, 0, 0, "the picture has no size");
            return new Picture(svg, pic, w, h, null);
        }
#pragma warning disable CA1031 // a broken picture must never take the game down
        catch (Exception e)
#pragma warning restore CA1031
        {
            return new Picture(null, null, 0, 0, e.Message);
        }
    }

    /// <summary>
    /// Draws the picture stretched to <paramref name="w"/> × <paramref name="h"/> pixels into RGBA bytes,
    /// premultiplied by alpha (what the drawing blends with). Null when it cannot be drawn.
    /// </summary>
    public static PixelBuffer? Rasterize(Picture p, int w, int h)
    {
        if (!p.Ok || w <= 0 || h <= 0) return null;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bytes = new PixelBuffer(w * h * 4);
        unsafe
        {
            using var surface = SKSurface.Create(info, (IntPtr)bytes.Pointer, w * 4);
            if (surface is null) { bytes.Dispose(); return null; }
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(w / p.width, h / p.height);
            canvas.DrawPicture(p.picture);
            canvas.Flush();
        }
        return bytes;
    }

    /// <summary>Turns premultiplied RGBA into straight alpha in place (for the window icon).</summary>
    public static void Unpremultiply(Span<byte> rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 0 || a == 255) continue;
            rgba[i] = (byte)Math.Min(255, rgba[i] * 255 / a);
            rgba[i + 1] = (byte)Math.Min(255, rgba[i + 1] * 255 / a);
            rgba[i + 2] = (byte)Math.Min(255, rgba[i + 2] * 255 / a);
        }
    }

    /// <summary>Step between cached sizes: a texture is drawn at most this much smaller than it was rasterised.</summary>
    public const double SizeStep = 1.125;

    /// <summary>The cached pixel size to rasterise for a wanted size: the next step of <see cref="SizeStep"/> up (exact below 8 px).</summary>
    public static int Bucket(float wanted)
    {
        if (!(wanted > 0)) return 1;
        if (wanted <= 8) return (int)MathF.Ceiling(wanted);
        if (wanted >= MaxSize) return MaxSize;
        // The sizes are the whole numbers ceil(step^k); the first one not below the wanted size.
        int k = (int)Math.Floor(Math.Log(wanted) / Math.Log(SizeStep)) - 1;
        while (true)
        {
            int b = (int)Math.Ceiling(Math.Pow(SizeStep, k) - 1e-9);
            if (b >= wanted) return Math.Min(b, MaxSize);
            k++;
        }
    }

    /// <summary>The largest side a texture gets.</summary>
    public const int MaxSize = 4096;
}
