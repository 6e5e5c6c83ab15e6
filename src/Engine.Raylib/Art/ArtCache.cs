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
        public SvgRaster.Picture? Picture;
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
    readonly ArtDiskCache? disk;
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<(Sized size, PixelBuffer? pixels)> finished = new();
    // Sizes for hidden objects: read on workers, uploaded a few a frame once the scene's first frame is past.
    readonly ConcurrentQueue<(Sized size, PixelBuffer? pixels)> trickle = new();
    int trickling;
    const long TrickleBytesPerFrame = 1 << 20;
    long frame;
    /// <summary>The frames the scene's art and the one's before it were asked for.</summary>
    long sceneFrame, sceneBefore;
    int inFlight;

    /// <summary>With a disk cache, rasterised sizes are kept between runs.</summary>
    public ArtCache(ArtDiskCache? disk = null) => this.disk = disk;

    /// <summary>Sizes found on disk instead of rasterised (for statistics).</summary>
    public int DiskHits => diskHits;
    int diskHits;

    /// <summary>
    /// False until the window is open: nothing is rasterised in <see cref="TryGet"/> then, and no texture made
    /// (it hands out a stand-in without a texture id).
    /// </summary>
    public bool WindowReady { get; set; } = true;

    /// <summary>Textures made so far (for tests and statistics).</summary>
    public int TexturesCreated { get; private set; }

    /// <summary>Bytes of the textures made and kept, for statistics.</summary>
    public long TextureBytes
    {
        get
        {
            long n = 0;
            foreach (var e in entries)
                foreach (var s in e.Sizes) if (s.Ready) n += (long)s.W * s.H * 4;
            return n;
        }
    }

    /// <summary>True while sizes are being rasterised in the background or wait to be uploaded.</summary>
    public bool Busy => Volatile.Read(ref inFlight) > 0 || Volatile.Read(ref trickling) > 0;

    Entry? EntryFor(Sprite sprite)
    {
        if (sprite.textureHandle is Entry e && e.Sprite == sprite) return e;
        if (!File.Exists(sprite.filePath)) { Broken(sprite, "no such file"); return null; }
        e = new Entry { Sprite = sprite };
        sprite.textureHandle = e;
        entries.Add(e);
        return e;
    }

    static readonly object BrokenMark = new();

    void Broken(Sprite sprite, string why)
    {
        lock (reported)
            if (reported.Add(sprite.filePath)) Log.Warn($"picture {sprite.path} cannot be drawn: {why}");
        sprite.textureHandle = BrokenMark;
    }

    /// <summary>The pixels of a size: from the disk cache, else rasterised (and then kept on disk). Any thread.</summary>
    PixelBuffer? Pixels(Entry e, int w, int h)
    {
        if (disk?.Load(e.Sprite.filePath, w, h) is { } kept)
        {
            Interlocked.Increment(ref diskHits);
            return kept;
        }
        var pic = e.Picture ??= SvgRaster.Get(e.Sprite.filePath);
        if (!pic.Ok) return null;
        if (SceneManager.TraceLoads) Console.Error.WriteLine(FormattableString.Invariant($"  art: {e.Sprite.path} {w}x{h} has no pixels kept; drawn from its SVG"));
        var px = SvgRaster.Rasterize(pic, w, h);
        if (px is not null && disk is { } d)
            ThreadPool.UnsafeQueueUserWorkItem(static st =>
            {
                using (st.copy) st.d.Save(st.file, st.w, st.h, st.copy.Span);
            }, (d, file: e.Sprite.filePath, w, h, copy: px.Clone()), preferLocal: false);
        return px;
    }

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
            if (!WindowReady)
            {
                // No textures before the window: a texture-less stand-in of the size, so a frame is still described
                // (and compared) as it will be drawn; the drawing skips it.
                texture = new Texture2D { Width = bw, Height = bh };
                return true;
            }
            // Nothing to stand in: rasterise now.
            var s = exact ?? AddSize(e, bw, bh);
            Upload(s, Pixels(e, bw, bh));
            if (!s.Ready) { NoteIfBroken(e); return false; }
            s.LastUsed = frame;
            texture = s.Texture;
            return true;
        }
        if (exact is null && WindowReady) RasterizeLater(AddSize(e, bw, bh));
        near.LastUsed = frame;
        texture = near.Texture;
        return true;
    }

    /// <summary>The picture's size of these buckets, marked as asked for now; null when there is none yet.</summary>
    Sized? Touch(Entry e, int w, int h)
    {
        foreach (var s in e.Sizes)
            if (s.W == w && s.H == h)
            {
                s.LastUsed = frame;
                return s;
            }
        return null;
    }

    static Sized AddSize(Entry e, int w, int h)
    {
        var s = new Sized { Owner = e, W = w, H = h };
        e.Sizes.Add(s);
        return s;
    }

    /// <summary>Reads or rasterises the size on a worker; its pixels go to <paramref name="into"/> (default: the next frame's uploads).</summary>
    void RasterizeLater(Sized s, ConcurrentQueue<(Sized size, PixelBuffer? pixels)>? into = null)
    {
        Interlocked.Increment(ref inFlight);
        ThreadPool.UnsafeQueueUserWorkItem(static st =>
        {
            var (cache, size, queue) = st;
            PixelBuffer? px = null;
            try { px = cache.Pixels(size.Owner, size.W, size.H); }
            finally
            {
                queue.Enqueue((size, px));
                Interlocked.Decrement(ref cache.inFlight);
            }
        }, (this, s, into ?? finished), preferLocal: false);
    }

    /// <summary>
    /// Rasterises every wanted size now, on all cores, and uploads them (before a scene's first frame). With
    /// <paramref name="deferUploads"/> (no window yet) the pixels wait for the next <see cref="Pump"/>.
    /// </summary>
    public void Prewarm(List<(Sprite sprite, float w, float h)> wants, bool deferUploads = false)
    {
        (sceneBefore, sceneFrame) = (sceneFrame, frame);
        var jobs = new List<Sized>();
        foreach (var (sprite, w, h) in wants)
        {
            if (ReferenceEquals(sprite.textureHandle, BrokenMark)) continue;
            var e = EntryFor(sprite);
            if (e is null) continue;
            int bw = SvgRaster.Bucket(w), bh = SvgRaster.Bucket(h);
            if (Touch(e, bw, bh) is null) jobs.Add(AddSize(e, bw, bh));
        }
        if (jobs.Count == 0) return;
        var pixels = new PixelBuffer?[jobs.Count];
        var tsw = System.Diagnostics.Stopwatch.StartNew();
        WorkShare.For(jobs.Count, i => pixels[i] = Pixels(jobs[i].Owner, jobs[i].W, jobs[i].H));
        double tLoad = tsw.Elapsed.TotalMilliseconds;
        long bytes = 0;
        if (SceneManager.TraceLoads) foreach (var p in pixels) bytes += p?.Length ?? 0;
        for (int i = 0; i < jobs.Count; i++)
        {
            if (pixels[i] is null) NoteIfBroken(jobs[i].Owner);
            if (deferUploads) finished.Enqueue((jobs[i], pixels[i]));
            else Upload(jobs[i], pixels[i]);
        }
        if (SceneManager.TraceLoads)
            Console.Error.WriteLine(FormattableString.Invariant($"  art: {jobs.Count} sizes, {bytes >> 10} KB: pixels {tLoad:F1} ms, textures {tsw.Elapsed.TotalMilliseconds - tLoad:F1}"));
    }

    /// <summary>
    /// Lets go of the textures that neither this scene nor the one before it asked for or drew, when their pixels
    /// are kept on disk: without it every picture of every scene visited stayed (34 MB after one of each). Going
    /// back to the scene before (a level and its menu) finds everything; a scene further back takes its pictures
    /// from the disk again (some 3 ms a load). Drawing thread only; the bytes let go.
    /// </summary>
    public long ReleaseUnused()
    {
        if (disk is null) return 0;
        long bytes = 0;
        foreach (var e in entries)
            for (int i = e.Sizes.Count - 1; i >= 0; i--)
            {
                var s = e.Sizes[i];
                if (!s.Ready || s.LastUsed >= sceneBefore) continue;
                RL.UnloadTexture(s.Texture);
                bytes += (long)s.W * s.H * 4;
                e.Sizes.RemoveAt(i);
            }
        return bytes;
    }

    /// <summary>
    /// Sizes the scene may draw later (its hidden objects): their pixels are read on workers and their textures made
    /// a few a frame after the scene's first frame, so a load spends nothing on them. One wanted before that is
    /// made at once, as any size without a texture is.
    /// </summary>
    public void PrewarmLater(List<(Sprite sprite, float w, float h)> wants)
    {
        foreach (var (sprite, w, h) in wants)
        {
            if (ReferenceEquals(sprite.textureHandle, BrokenMark)) continue;
            var e = EntryFor(sprite);
            if (e is null) continue;
            int bw = SvgRaster.Bucket(w), bh = SvgRaster.Bucket(h);
            if (Touch(e, bw, bh) is not null) continue;
            var size = AddSize(e, bw, bh);
            size.LastUsed = frame;
            Interlocked.Increment(ref trickling);
            RasterizeLater(size, trickle);
        }
    }

    void NoteIfBroken(Entry e)
    {
        var pic = e.Picture ??= SvgRaster.Get(e.Sprite.filePath);
        if (pic.Ok) return;
        Broken(e.Sprite, pic.error ?? "empty");
        e.Sizes.Clear();
    }

    /// <summary>Makes the size's texture from its pixels, and frees them.</summary>
    unsafe void Upload(Sized s, PixelBuffer? pixels)
    {
        using var owned = pixels;
        if (s.Ready) return;
        if (pixels is null)
        {
            s.Owner.Sizes.Remove(s);
            return;
        }
        {
            var img = new RImage { Data = pixels.Pointer, Width = s.W, Height = s.H, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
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
        // Rasters finished before the window wait for it: textures need the window.
        if (!WindowReady) return;
        while (finished.TryDequeue(out var f))
        {
            Upload(f.size, f.pixels);
            if (f.size.Ready) Trim(f.size.Owner);
        }
        // Not in the scene's first frame (the frame after its art was asked for): that one counts towards its load.
        if (frame <= sceneFrame + 1) return;
        long budget = TrickleBytesPerFrame;
        while (budget > 0 && trickle.TryDequeue(out var t))
        {
            budget -= (long)t.size.W * t.size.H * 4;
            if (t.pixels is null && !t.size.Ready) NoteIfBroken(t.size.Owner);
            Upload(t.size, t.pixels);
            Interlocked.Decrement(ref trickling);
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
        for (int i = 0; i < 200 && Volatile.Read(ref inFlight) > 0; i++) Thread.Sleep(5);
        while (finished.TryDequeue(out var left)) left.pixels?.Dispose();
        while (trickle.TryDequeue(out var left)) left.pixels?.Dispose();
        foreach (var e in entries)
        {
            foreach (var s in e.Sizes) if (s.Ready) RL.UnloadTexture(s.Texture);
            e.Sizes.Clear();
            if (e.Sprite.textureHandle == e) e.Sprite.textureHandle = null;
        }
        entries.Clear();
    }
}
