using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// Draws the game into a texture of the viewport's size, as the frame's drawing step: the camera's background, the
/// world back to front (sprites, meshes, particles, instanced meshes), the user interface in order, the
/// immediate-mode buttons on top. The frame is described as a list of commands first; when that list equals the one
/// last drawn, command for command, nothing is submitted and the texture keeps the picture (an idle window costs
/// almost nothing). Art for a new scene is rasterised before its first frame.
/// </summary>
public sealed class SceneRenderer : IRuntimeSystem, IDisposable
{
    /// <summary>Behind everything when the scene has no camera.</summary>
    public static readonly RColor NoCameraBackground = new(43, 31, 24, 255);

    readonly RenderSet set = new();
    // The frame being described and the frame last drawn; they swap when a frame is drawn.
    DrawList list = new();
    DrawList shown = new();
    readonly DrawContext ctx;
    readonly MeshPainter painter = new();
    RenderTexture2D target;
    bool mustDraw = true;
    float lastDrawnAt = float.NegativeInfinity;

    /// <summary>How often a frame whose only change is in instanced copies is drawn.</summary>
    public const float InstancesOnlyHz = 20f;

    public ArtCache Art { get; }
    public FontBook Fonts { get; }
    public MeshCache Meshes { get; } = new();
    public MeshPainter Painter => painter;
    public RenderSet Set => set;

    /// <summary>The commands of the frame last drawn (or, without a window, last described as changed).</summary>
    public DrawList Shown => shown;

    /// <summary>The picture of the last drawn frame (viewport size, upside down as render textures are).</summary>
    public RenderTexture2D Target => target;

    /// <summary>
    /// False until the window is open: a scene loaded before that prepares its art and fonts without making
    /// textures, and the first frame makes them.
    /// </summary>
    public bool WindowReady
    {
        get => windowReady;
        set { windowReady = value; Art.WindowReady = value; Fonts.WindowReady = value; Meshes.WindowReady = value; }
    }
    bool windowReady = true;

    /// <summary>True when the last frame's drawing changed the picture.</summary>
    public bool FrameChanged { get; private set; }

    /// <summary>The last described frame made textures a load left for the frames after it (pictures, font faces).</summary>
    public bool FinishedLoadWork { get; private set; }

    /// <summary>Frames drawn (submitted) and frames whose drawing was skipped as unchanged.</summary>
    public long FramesDrawn { get; private set; }
    public long FramesSkipped { get; private set; }

    public SceneRenderer(ArtCache art, FontBook fonts)
    {
        Art = art;
        Fonts = fonts;
        ctx = new DrawContext(list, art, fonts, Meshes);
    }

    /// <summary>Makes the target texture fit the viewport; the next frame is drawn in full.</summary>
    public void Resize(int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return;
        MakeTarget(width, height, targetDepth);
    }

    // Whether the target has a depth buffer, and whether a scene was loaded since the last frame drawn.
    bool targetDepth, depthCheck;

    // A depth buffer the size of the viewport is 2 MB that the driver keeps in the process's memory under software
    // GL, and only perspective meshes test against it: the target gets one when a frame has them.
    unsafe void MakeTarget(int width, int height, bool depth)
    {
        if (target.Id != 0) RL.UnloadRenderTexture(target);
        targetDepth = depth;
        if (depth) target = RL.LoadRenderTexture(width, height);
        else
        {
            var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
            if (t.Id != 0)
            {
                Rlgl.EnableFramebuffer(t.Id);
                t.Texture = new Texture2D
                {
                    Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
                    Width = width,
                    Height = height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                Rlgl.FramebufferAttach(t.Id, t.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
                bool complete = Rlgl.FramebufferComplete(t.Id);
                Rlgl.DisableFramebuffer();
                if (!complete)
                {
                    // A driver that refuses a target without depth gets raylib's usual one.
                    RL.UnloadRenderTexture(t);
                    MakeTarget(width, height, true);
                    return;
                }
            }
            target = t;
        }
        RL.SetTextureFilter(target.Texture, TextureFilter.Point);
        mustDraw = true;
    }

    /// <summary>Draw the next frame even if it looks unchanged.</summary>
    public void Invalidate() => mustDraw = true;

    void IRuntimeSystem.Draw() => DrawFrame();

    /// <summary>Time spent describing frames and submitting the changed ones, so far.</summary>
    public TimeSpan DescribeTime => Stopwatch.GetElapsedTime(0, describeTicks);
    public TimeSpan SubmitTime => Stopwatch.GetElapsedTime(0, submitTicks);
    long describeTicks, submitTicks;

    public void DrawFrame()
    {
        long t0 = Stopwatch.GetTimestamp();
        bool changed = Describe();
        long t1 = Stopwatch.GetTimestamp();
        describeTicks += t1 - t0;
        double submitMs = 0;
        if (changed && windowReady)
        {
            Submit();
            long t2 = Stopwatch.GetTimestamp();
            submitTicks += t2 - t1;
            submitMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            if (SceneManager.TraceLoads && FramesDrawn <= 2)
                Console.Error.WriteLine(FormattableString.Invariant($"  frame drawn: described in {Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds:F1} ms, submitted in {Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds:F1}"));
        }
        GameHost.Stats?.AddDrawTime(Stopwatch.GetElapsedTime(t0).TotalMilliseconds, submitMs, FinishedLoadWork);
    }

    /// <summary>
    /// Describes this frame as commands and compares them with the frame last drawn. True when the picture changed
    /// (the described frame then counts as drawn: <see cref="Shown"/>); needs no window, so it can be tested headless.
    /// </summary>
    public bool Describe()
    {
        int textures = Art.TexturesCreated, faces = Fonts.FacesMade;
        Art.Pump();
        Fonts.Pump();
        // Not in a scene's first frame: that one counts towards its load.
        bool ahead = !mustDraw && Fonts.UploadOneAhead();
        Meshes.Pump();
        FinishedLoadWork = ahead || Art.TexturesCreated != textures || Fonts.FacesMade != faces;
        Collect();
        FrameChanged = mustDraw || !list.SameAs(shown);
        // Instanced copies are a scene's slow dressing (a drifting cloud field): a frame in which nothing else changed is
        // drawn at most InstancesOnlyHz times a second. In software GL a menu's every frame cost some 12 ms of CPU.
        float since = Time.unscaledTime - lastDrawnAt;
        if (FrameChanged && !mustDraw && since >= 0 && since < 1f / InstancesOnlyHz - 1e-4f && list.DiffersOnlyInInstances(shown))
            FrameChanged = false;
        if (!FrameChanged)
        {
            FramesSkipped++;
            return false;
        }
        lastDrawnAt = Time.unscaledTime;
        (list, shown) = (shown, list);
        mustDraw = false;
        FramesDrawn++;
        return true;
    }

    /// <summary>Describes the frame into <see cref="list"/>.</summary>
    void Collect()
    {
        set.Refresh();
        list.Clear();
        var cam = set.MainCamera();
        ctx.Begin(list, Screen.width, Screen.height, cam);
        list.Background = cam is null ? NoCameraBackground : DrawList.Premultiplied(cam.backgroundColor with { a = 1f });
        if (ctx.Perspective)
        {
            CollectLights(cam!);
            list.PerspectiveToPixels = ctx.WorldToPixelMatrix;
        }
        var ui = set.Ui;
        ctx.ViewedLayers = UiDrawing.ViewedLayers(ui);
        var world = set.World;
        for (int i = 0; i < world.Length; i++) WorldDrawing.Collect(world[i], ctx);
        WorldDrawing.CollectInstanced(ctx);
        for (int i = 0; i < ui.Length; i++) UiDrawing.Collect(ui[i], ctx);
        UiDrawing.CollectGuiButtons(ctx);
        list.Finish();
    }

    /// <summary>The camera's ambient light and up to <see cref="MeshPainter.MaxLights"/> shining lights, for a perspective frame.</summary>
    void CollectLights(Camera cam)
    {
        var a = cam.ambientLight;
        list.Ambient = new Vector3(a.r, a.g, a.b);
        var lights = Light.All;
        for (int i = 0; i < lights.Count && list.Lights.Count < MeshPainter.MaxLights; i++)
        {
            var l = lights[i];
            if (l.intensity <= 0 || !l.isActiveAndEnabled) continue;
            bool point = l.lightType == LightType.Point;
            var c = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            list.Lights.Add(new LightData(point ? l.transform.position : l.transform.forward, point, c, point ? l.range : 0));
        }
    }

    void Submit()
    {
        if (target.Id == 0) Resize(Screen.width, Screen.height);
        // Depth is added when perspective meshes come, and let go at the first frame of a scene without them.
        bool depth = shown.HasPerspective;
        if (depth ? !targetDepth : targetDepth && depthCheck)
            MakeTarget(target.Texture.Width, target.Texture.Height, depth);
        depthCheck = false;
        RL.BeginTextureMode(target);
        RL.ClearBackground(shown.Background);
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        DrawExecutor.Run(shown, painter);
        RL.EndBlendMode();
        RL.EndTextureMode();
    }

    void IRuntimeSystem.SceneUnloading() => set.MarkDirty();

    void IRuntimeSystem.SceneLoaded(Scene scene)
    {
        set.MarkDirty();
        depthCheck = true;
        ctx.ForgetGoneTexts();
        Prewarm();
    }

    /// <summary>Rasterises the art and makes the font faces every object of the world will draw with, active or not.</summary>
    public void Prewarm()
    {
        var sw = Stopwatch.StartNew();
        set.Refresh();
        ctx.Begin(list, Screen.width, Screen.height, set.MainCamera() ?? Camera.main);
        var wants = new List<(Sprite, float, float)>();
        // What hidden objects draw (a level's panels and cards) is made ready after the scene's first frame.
        var later = new List<(Sprite, float, float)>();
        var seen = new Dictionary<(Sprite, int, int), bool>();
        bool shown = true;
        var faces = new HashSet<(int, bool)>();
        foreach (var go in Runtime.LiveObjects())
        {
            shown = go.activeInHierarchy;
            foreach (var c in go.Components)
            {
                switch (c)
                {
                    case SpriteRenderer sr when WorldDrawing.SpriteSize(sr, ctx, out float w, out float h, out _):
                        Want(sr.sprite!, w, h);
                        break;
                    case ParticleEffect { sprite: { } sprite } pe when ctx.HasCamera:
                        {
                            WorldDrawing.ParticlePicture(pe, ctx, out float w, out float h);
                            Want(sprite, w, h);
                            break;
                        }
                    case MeshRenderer mr when ctx.HasCamera && WorldDrawing.MeshPicture(mr, ctx, out float w, out float h):
                        Want(mr.texture!, w, h);
                        break;
                    case Image { sprite: { } sprite } img when img.transform is RectTransform rt:
                        {
                            var pl = UiDrawing.Place(rt, ctx);
                            var (w, h) = UiDrawing.Fit(img, pl.Width, pl.Height);
                            if (w >= 0.25f && h >= 0.25f) Want(sprite, w, h);
                            break;
                        }
                    case Text t when t.transform is RectTransform rt:
                        {
                            Fonts.Require(t.text);
                            var pl = UiDrawing.Place(rt, ctx);
                            float scaleY = pl.Height / MathF.Max(1e-3f, rt.rect.height * Canvas.Scale);
                            faces.Add((FontBook.BucketPx(t.fontSize * Canvas.Scale * scaleY), t.bold));
                            break;
                        }
                }
            }
        }
        later.RemoveAll(x => seen[(x.Item1, SvgRaster.Bucket(x.Item2), SvgRaster.Bucket(x.Item3))]);
        if (WindowReady)
        {
            // Atlases on workers beside the art, their textures made after.
            double t0 = sw.Elapsed.TotalMilliseconds;
            Fonts.Pump();
            var fonts = Fonts.HasAll(faces) ? null : Task.Run(() => Fonts.Prepare(faces));
            double t1 = sw.Elapsed.TotalMilliseconds;
            Art.Prewarm(wants);
            Art.PrewarmLater(later);
            double t2 = sw.Elapsed.TotalMilliseconds;
            fonts?.Wait();
            double t3 = sw.Elapsed.TotalMilliseconds;
            Fonts.Pump();
            foreach (var (px, bold) in faces) Fonts.Face(px, bold);
            if (SceneManager.TraceLoads)
                Console.Error.WriteLine(FormattableString.Invariant($"  objects looked over {t0:F1} ms, fonts pumped {t1 - t0:F1}, art {t2 - t1:F1}, waited for fonts {t3 - t2:F1}, font textures {sw.Elapsed.TotalMilliseconds - t3:F1}"));
        }
        else
        {
            // Before the window: font atlases and art side by side, textures made by the first frame.
            var fonts = Task.Run(() => Fonts.Prepare(faces));
            Art.Prewarm(wants, deferUploads: true);
            Art.PrewarmLater(later);
            fonts.Wait();
            // Lays the texts out and warms the drawing code up while the window is still opening.
            Collect();
        }
        mustDraw = true;
        Log.Info($"scene art ready in {sw.Elapsed.TotalMilliseconds:F1} ms ({wants.Count} pictures now, {later.Count} for hidden objects later, {faces.Count} font sizes)");
        if (SceneManager.TraceLoads)
            Console.Error.WriteLine(FormattableString.Invariant($"  art and fonts ready in {sw.Elapsed.TotalMilliseconds:F1} ms; textures held: art {Art.TextureBytes >> 20} MB, fonts {Fonts.TextureBytes >> 20} MB ({Fonts.FacesMade} faces)"));

        void Want(Sprite s, float w, float h)
        {
            var key = (s, SvgRaster.Bucket(w), SvgRaster.Bucket(h));
            if (seen.TryGetValue(key, out bool wasShown) && (wasShown || !shown)) return;
            seen[key] = shown;
            (shown ? wants : later).Add((s, w, h));
        }
    }

    /// <summary>Writes the last drawn frame as a PNG of the viewport's size.</summary>
    public bool SaveScreenshot(string file)
    {
        if (target.Id == 0) return false;
        var img = RL.LoadImageFromTexture(target.Texture);
        RL.ImageFlipVertical(ref img);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return RL.ExportImage(img, file);
        }
        finally { RL.UnloadImage(img); }
    }

    /// <summary>Puts the last drawn frame into the window's back buffer at the letterbox.</summary>
    public void Present(Letterbox box, RColor bars)
    {
        RL.ClearBackground(bars);
        if (target.Id == 0) return;
        var tex = target.Texture;
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, RColor.White);
    }

    public void Dispose()
    {
        if (target.Id != 0) RL.UnloadRenderTexture(target);
        target = default;
        painter.Dispose();
        Meshes.Dispose();
        Art.Dispose();
        Fonts.Dispose();
    }
}
