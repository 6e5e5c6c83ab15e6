using System.Collections.Concurrent;
using Raylib_cs;
using RImage = Raylib_cs.Image;
using RL = Raylib_cs.Raylib;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// Textures of the game's pictures at the pixel sizes they are drawn at, rasterised from SVG.
/// Sizes are bucketed (<see cref="SvgRaster.Bucket"/>) so one texture serves nearby sizes. The first size of a
/// picture is rasterised at once (or ahead, for a whole scene); later sizes on worker threads, drawing with the
/// nearest ready size meanwhile, so a resize or a scale tween never stalls a frame. A broken picture draws
/// nothing and is logged once. Textures are created on the drawing thread only.
/// </summary>
public sealed class ArtCache : IDisposable
{
    sealed class Entry
    {
        public required Sprite Sprite;
        public required SvgRaster.Picture Picture;
        public readonly List<Sized> Sizes = new(4);
    }

    sealed class Sized
    {
        public required Entry Owner;
        public int W, H;
        public Texture2D Texture;
        public long LastUsed;
        public bool Ready => Texture.Id != 0;
    }

    const int SizesPerPicture = 6;

    readonly List<Entry> entries = new();
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<(Sized size, byte[]? pixels)> finished = new();
    long frame;
    int inFlight;

    /// <summary>Textures made so far (for tests and statistics).</summary>
    public int TexturesCreated { get; private set; }

    /// <summary>True while sizes are being rasterised in the background.</summary>
    public bool Busy => Volatile.Read(ref inFlight) > 0;

    Entry? EntryFor(Sprite sprite)
    {
        if (sprite.textureHandle is Entry e && e.Sprite == sprite) return e;
        var pic = SvgRaster.Get(sprite.filePath);
        if (!pic.Ok)
        {
            if (reported.Add(sprite.filePath)) Log.Warn($"picture {sprite.path} cannot be drawn: {pic.error ?? "empty"}");
            sprite.textureHandle = BrokenMark;
            return null;
        }
        e = new Entry { Sprite = sprite, Picture = pic };
        sprite.textureHandle = e;
        entries.Add(e);
        return e;
    }

    static readonly object BrokenMark = new();

    /// <summary>
    /// A texture for drawing the sprite at about <paramref name="wantW"/> × <paramref name="wantH"/> pixels.
    /// False for a broken picture (draw nothing).
    /// </summary>
    public bool TryGet(Sprite sprite, float wantW, float wantH, out Texture2D texture)
    {
        texture = default;
        if (ReferenceEquals(sprite.textureHandle, BrokenMark)) return false;
        var e = EntryFor(sprite);
        if (e is null) return false;
        int bw = SvgRaster.Bucket(wantW), bh = SvgRaster.Bucket(wantH);
        Sized? exact = null, near = null;
        double nearScore = double.MaxValue;
        foreach (var s in e.Sizes)
        {
            if (s.W == bw && s.H == bh) { exact = s; if (s.Ready) break; continue; }
            if (!s.Ready) continue;
            double score = Math.Abs(Math.Log((double)s.W / bw)) + Math.Abs(Math.Log((double)s.H / bh));
            if (score < nearScore) { nearScore = score; near = s; }
        }
        if (exact is { Ready: true })
        {
            exact.LastUsed = frame;
            texture = exact.Texture;
            return true;
        }
        if (near is null)
        {
            // Nothing to stand in: rasterise now.
            var s = exact ?? AddSize(e, bw, bh);
            Upload(s, SvgRaster.Rasterize(e.Picture, bw, bh));
            if (!s.Ready) return false;
            s.LastUsed = frame;
            texture = s.Texture;
            return true;
        }
        if (exact is null) RasterizeLater(AddSize(e, bw, bh));
        near.LastUsed = frame;
        texture = near.Texture;
        return true;
    }

    static Sized AddSize(Entry e, int w, int h)
    {
        var s = new Sized { Owner = e, W = w, H = h };
        e.Sizes.Add(s);
        return s;
    }

    void RasterizeLater(Sized s)
    {
        Interlocked.Increment(ref inFlight);
        ThreadPool.UnsafeQueueUserWorkItem(static st =>
        {
            var (cache, size) = st;
            byte[]? px = null;
            try { px = SvgRaster.Rasterize(size.Owner.Picture, size.W, size.H); }
            finally
            {
                cache.finished.Enqueue((size, px));
                Interlocked.Decrement(ref cache.inFlight);
            }
        }, (this, s), preferLocal: false);
    }

    /// <summary>Rasterises every wanted size now, on all cores, and uploads them (before a scene's first frame).</summary>
    public void Prewarm(List<(Sprite sprite, float w, float h)> wants)
    {
        var jobs = new List<Sized>();
        foreach (var (sprite, w, h) in wants)
        {
            if (ReferenceEquals(sprite.textureHandle, BrokenMark)) continue;
            var e = EntryFor(sprite);
            if (e is null) continue;
            int bw = SvgRaster.Bucket(w), bh = SvgRaster.Bucket(h);
            bool have = false;
            foreach (var s in e.Sizes) if (s.W == bw && s.H == bh) { have = true; break; }
            if (!have) jobs.Add(AddSize(e, bw, bh));
        }
        if (jobs.Count == 0) return;
        var pixels = new byte[]?[jobs.Count];
        Parallel.For(0, jobs.Count, i => pixels[i] = SvgRaster.Rasterize(jobs[i].Owner.Picture, jobs[i].W, jobs[i].H));
        for (int i = 0; i < jobs.Count; i++) Upload(jobs[i], pixels[i]);
    }

    unsafe void Upload(Sized s, byte[]? pixels)
    {
        if (s.Ready) return;
        if (pixels is null)
        {
            s.Owner.Sizes.Remove(s);
            return;
        }
        fixed (byte* p = pixels)
        {
            var img = new RImage { Data = p, Width = s.W, Height = s.H, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = RL.LoadTextureFromImage(img);
            if (tex.Id == 0) { s.Owner.Sizes.Remove(s); return; }
            RL.SetTextureFilter(tex, TextureFilter.Bilinear);
            RL.SetTextureWrap(tex, TextureWrap.Clamp);
            s.Texture = tex;
            s.LastUsed = frame;
            TexturesCreated++;
        }
    }

    /// <summary>Once a frame, before drawing: uploads finished sizes and lets go of long-unused ones.</summary>
    public void Pump()
    {
        frame++;
        while (finished.TryDequeue(out var f))
        {
            Upload(f.size, f.pixels);
            if (f.size.Ready) Trim(f.size.Owner);
        }
    }

    void Trim(Entry e)
    {
        while (e.Sizes.Count > SizesPerPicture)
        {
            Sized? oldest = null;
            foreach (var s in e.Sizes)
                if (s.Ready && s.LastUsed < frame - 1 && (oldest is null || s.LastUsed < oldest.LastUsed)) oldest = s;
            if (oldest is null) return;
            RL.UnloadTexture(oldest.Texture);
            e.Sizes.Remove(oldest);
        }
    }

    public void Dispose()
    {
        // Wait briefly for rasters in flight so none lands after the textures are gone.
        for (int i = 0; i < 200 && Busy; i++) Thread.Sleep(5);
        while (finished.TryDequeue(out _)) { }
        foreach (var e in entries)
        {
            foreach (var s in e.Sizes) if (s.Ready) RL.UnloadTexture(s.Texture);
            e.Sizes.Clear();
            if (e.Sprite.textureHandle == e) e.Sprite.textureHandle = null;
        }
        entries.Clear();
    }
}
