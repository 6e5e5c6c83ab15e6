using System.Diagnostics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;
using RL = Raylib_cs.Raylib;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// The host with a window: the same boot, script runner and options as the headless host, a real clock capped
/// at 60 frames a second, the game letterboxed at 9:16 in a resizable window, devices fed to the engine's input,
/// sound through raylib. An unchanged frame is not drawn again, so an idle window costs little.
/// </summary>
public static partial class DesktopHost
{
    public const int FramesPerSecond = 60;
    /// <summary>The bars beside the viewport: a dark warm brown.</summary>
    public static readonly RColor Bars = new(34, 24, 18, 255);
    /// <summary>An unchanged picture is still put on screen this often, in case the window was covered.</summary>
    const double RepresentMs = 250;
    /// <summary>Frames a new scene runs before the C heap is trimmed: past its first pictures' late sizes.</summary>
    const int TrimAfterFrames = 30;

    /// <summary>What a run without a display is told.</summary>
    public const string NoDisplay = "no display: run with --headless, or under xvfb-run";

    static int gen0AtFirstFrame;
    static long firstFrameAt;

    public static int Run(HostOptions o, GameProfile game, Action installGame)
    {
        NativeHeap.Tune();
        Mark("host entered");
        if (GameHost.RefuseOptions(o) is { } refused) { Console.Error.WriteLine(refused); return 2; }
        // Asking the X server takes some milliseconds: the window settings are read meanwhile (reading writes nothing).
        var display = Task.Run(DisplayProbe.Available);
        Log.Verbose = o.Verbose;
        DataFolders.Use(game.Name, game.Title);
        GameHost.UseScratchDataForScript(o, game);
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var settingsFile = Path.Combine(DataFolders.Data(o.DataDir), WindowSettings.FileName);
        var settings = WindowSettings.Load(settingsFile, game.WindowWidth, game.WindowHeight);
        if (!display.Result)
        {
            Console.Error.WriteLine(NoDisplay);
            return 2;
        }
        var (ww, wh) = o.Window ?? (settings.width, settings.height);
        bool startFullscreen = o.Fullscreen || (o.Window is null && settings.fullscreen);
        var box = Letterbox.For(ww, wh);

        // The game boots (scene built, art rasterised, font atlases made) while the window opens; nothing of the
        // engine is touched here until the boot is joined, and the boot makes no textures.
        Mark("settings read");
        NativeLog.Install(o.Verbose);
        ScenePreparation? prep = null;
        var boot = Task.Run(() => prep = Prepare(o, game, installGame, box, assets, settings));

        // Hidden until it has its size: what was asked for may not fit this screen.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        Mark("window asked for");
        RL.InitWindow(ww, wh, game.Title);
        Mark("window open");
        bool windowOk = RL.IsWindowReady();
        if (windowOk)
        {
            RL.SetExitKey(KeyboardKey.Null);
            int monitor = RL.GetCurrentMonitor();
            int sw = RL.GetMonitorWidth(monitor), sh = RL.GetMonitorHeight(monitor);
            var (minW, minH) = WindowSize.Clamp(0, 0, sw, sh);
            RL.SetWindowMinSize(minW, minH);
            var (cw, ch) = WindowSize.Clamp(ww, wh, sw, sh);
            if ((cw, ch) != (ww, wh))
            {
                Log.Info($"window {ww}x{wh} does not suit a screen of {sw}x{sh}: opened at {cw}x{ch}");
                RL.SetWindowSize(cw, ch);
            }
            if (sw > 0 && sh > 0)
            {
                var at = RL.GetMonitorPosition(monitor);
                RL.SetWindowPosition((int)at.X + (sw - cw) / 2, (int)at.Y + (sh - ch) / 2);
            }
            RL.ClearWindowState(ConfigFlags.HiddenWindow);
            RL.SetTargetFPS(0);
        }
        Mark("window shown");
        try { boot.Wait(); Mark("boot joined"); }
        catch (AggregateException e)
        {
            Console.Error.WriteLine($"the game did not start: {e.InnerException?.Message}");
            if (windowOk) RL.CloseWindow();
            return 2;
        }
        var p = prep!;
        int code = 2;
        try
        {
            if (!windowOk) { Console.Error.WriteLine("the window could not be opened"); return 2; }
            if (!p.Booted) return 2;
            var window = new WindowMode(ww, wh);
            if (startFullscreen) window.Toggle();
            Screen.ReportFullScreen(window.Fullscreen);
            p.Renderer.WindowReady = true;
            p.Renderer.Resize(box.Width, box.Height);
            Fit(ref box, p.Renderer);
            Log.Info($"font {p.Renderer.Fonts.RegularFile ?? "raylib's own"}");
            Text.measurer = new FontMeasurer(p.Renderer.Fonts);
            ScriptRunner? script = null;
            if (o.Script is not null)
            {
                try { script = GameHost.OpenScript(o.Script); }
                catch (IOException e) { Console.Error.WriteLine(e.Message); }
                if (script is null) { GameHost.Shutdown(); return 2; }
            }
            Loop(o, script, window, ref box, p.Renderer, p.Audio, p.Disk, new DeviceInput());
            if (o.Screenshot is { } shot)
            {
                if (p.Renderer.SaveScreenshot(shot)) Log.Info($"screenshot written to {shot}");
                else Console.Error.WriteLine($"screenshot not written to {shot}");
            }
            var r = p.Renderer;
            long frames = Math.Max(1, r.FramesDrawn + r.FramesSkipped);
            Log.Info($"frames drawn {r.FramesDrawn}, skipped as unchanged {r.FramesSkipped}; describing {r.DescribeTime.TotalMilliseconds / frames:F3} ms a frame, " +
                     $"submitting {r.SubmitTime.TotalMilliseconds / Math.Max(1, r.FramesDrawn):F3} ms a drawn frame; meshes uploaded {r.Meshes.Uploads}, " +
                     $"instancing {r.Painter.InstancingState}; a drawn frame: {DrawExecutor.Commands / (double)Math.Max(1, r.FramesDrawn):F0} commands, " +
                     $"{DrawExecutor.ClipChanges / (double)Math.Max(1, r.FramesDrawn):F1} scissor changes");
            if (firstFrameAt != 0)
                Log.Info($"gen0 collections after the first frame: {GC.CollectionCount(0) - gen0AtFirstFrame} in {Stopwatch.GetElapsedTime(firstFrameAt).TotalSeconds:F0} s");
            p.Renderer.Fonts.WriteSizes(FaceSizesFile(p.Disk), p.SizesBefore);
            window.Remember(settings);
            settings.Save(settingsFile);
            code = HeadlessHost.Finish(script);
        }
        finally
        {
            Audio.Backend = new SilentAudio();
            Text.measurer = new AverageWidthMeasurer();
            p.Audio.Dispose();
            p.Renderer.Dispose();
            if (windowOk) RL.CloseWindow();
        }
        return code;
    }

    sealed class ScenePreparation
    {
        public required SceneRenderer Renderer;
        public required RaylibAudio Audio;
        public required ArtDiskCache Disk;
        public required List<(int px, bool bold)> SizesBefore;
        public bool Booted;
    }

    /// <summary>Everything of a start that needs no window: sound, fonts found, the boot and the first scene's art.</summary>
    static ScenePreparation Prepare(HostOptions o, GameProfile game, Action installGame, Letterbox box, string assets, WindowSettings settings)
    {
        // The art cache is a cache, not a save: a script on a scratch store still uses the player's.
        var disk = new ArtDiskCache(ArtDiskCache.FolderFor(o.ScratchData ? null : o.DataDir));
        PhysicsWarmUp.Start();
        // The font sizes the last runs drew with are made ahead, on workers, while the game starts.
        CoverageTexture.Wanted = settings.compactGlyphs;
        var sizesBefore = FontBook.ReadSizes(FaceSizesFile(disk));
        var fonts = FontBook.FindAsync(settings.font, settings.boldFont, Path.Combine(assets, "lang"), sizesBefore);
        var art = new ArtCache(disk);
        var renderer = new SceneRenderer(art, fonts)
        {
            WindowReady = false,
        };
        renderer.Painter.Instancing = settings.instancing;
        var audio = new RaylibAudio(o.Mute, noDevice: o.Mute);
        var p = new ScenePreparation { Renderer = renderer, Audio = audio, Disk = disk, SizesBefore = sizesBefore };
        Mark("boot begins");
        p.Booted = GameHost.Boot(o, game, () =>
        {
            installGame();
            Screen.SetSize(box.Width, box.Height);
            Audio.Backend = audio;
            Runtime.AddSystem(renderer);
        });
        if (p.Booted)
            foreach (var name in game.ScenesAhead)
                if (SceneManager.Exists(name)) SceneManager.CanLoad(name, out _);
        Mark("boot done");
        return p;
    }

    static void Loop(HostOptions o, ScriptRunner? script, WindowMode window, ref Letterbox box, SceneRenderer renderer, RaylibAudio audio, ArtDiskCache disk, DeviceInput devices)
    {
        var pacer = new FramePacer(FramesPerSecond);
        long last = Stopwatch.GetTimestamp();
        long lastPresent = 0;
        double swapMs = 0;
        bool first = true;
        int frames = 0;
        Scene? trimmedFor = null, settling = null;
        int settledFrames = 0;
        while (!RL.WindowShouldClose())
        {
            long now = Stopwatch.GetTimestamp();
            // A script plays on the simulated clock of the headless host, so a run is the same wherever it runs.
            float dt = first || script is not null ? 1f / FramesPerSecond : (float)((now - last) / (double)Stopwatch.Frequency);
            last = now;

            bool changed = window.HandleKeys();
            if (Screen.TakeFullScreenRequest(out bool wanted) && wanted != window.Fullscreen)
            {
                window.Toggle();
                changed = true;
            }
            Screen.ReportFullScreen(window.Fullscreen);
            changed |= Fit(ref box, renderer);
            if (RL.IsWindowMinimized())
            {
                // Hold the game: no frames (so no time passes) and no sound until the window is back.
                audio.Muted = true;
                devices.LiftAll();
                RL.PollInputEvents();
                Thread.Sleep(50);
                last = Stopwatch.GetTimestamp();
                continue;
            }
            audio.Muted = o.Mute;

            if (script is not null)
            {
                // A script drives the input alone, so that a run does not depend on where the mouse is.
                if (!script.BeforeFrame()) break;
            }
            else devices.Feed(box, dt, simulateMotion: true);

            if (first) Mark("first frame begins");
            GameHost.RunFrame(dt);
            if (first) Mark("first frame run");
            audio.Update();
            if (Application.isQuitting && script is null) break;
            frames++;

            bool present = renderer.FrameChanged || changed || first || Stopwatch.GetElapsedTime(lastPresent).TotalMilliseconds > RepresentMs;
            if (present)
            {
                RL.BeginDrawing();
                renderer.Present(box, Bars);
                long s0 = Stopwatch.GetTimestamp();
                if (first) Mark("first frame presented");
                RL.EndDrawing();
                swapMs = swapMs * 0.9 + Stopwatch.GetElapsedTime(s0).TotalMilliseconds * 0.1;
                lastPresent = Stopwatch.GetTimestamp();
                if (first)
                {
                    first = false;
                    gen0AtFirstFrame = GC.CollectionCount(0);
                    firstFrameAt = Stopwatch.GetTimestamp();
                    var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                    Log.Info($"first frame {since.TotalMilliseconds:F0} ms after process start (epoch ms {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()})");
                    Mark("first frame shown");
                    SetIcon(disk);
                    ReadAheadUnlessKept(disk);
                }
            }
            else RL.PollInputEvents();
            // After the frame is on screen: a start scene that moves straight on shows before the next one is built.
            SceneManager.ApplyPendingLoad();
            // Once a new scene has settled, the pictures of the scenes before it and what its load freed go back.
            var scene = SceneManager.GetActiveScene();
            if (scene != trimmedFor)
            {
                if (scene != settling) { settling = scene; settledFrames = 0; }
                if (++settledFrames >= TrimAfterFrames && !DeferredWork.Pending && !renderer.Art.Busy)
                {
                    trimmedFor = scene;
                    long released = renderer.Art.ReleaseUnused();
                    if (SceneManager.TraceLoads && released > 0)
                        Console.Error.WriteLine(FormattableString.Invariant($"  art of scenes gone let go: {released >> 10} KB"));
                    NativeHeap.TrimSoon();
                }
            }

            if (o.Frames is int n && frames >= n) break;
            // A swap that takes most of a frame is waiting for the display; a quick one (Xvfb) is not.
            if (present && swapMs > 12) pacer.Restart();
            else pacer.Wait();
        }
    }

    /// <summary>
    /// With BREADWINNER_TRACE_LOADS: how long after the process started a step of the start was reached. The steps are
    /// only noted as they pass (the process's start time and the console cost milliseconds of their own the first
    /// time, which would land in the figures) and said together once the first frame is on screen.
    /// </summary>
    static void Mark(string what)
    {
        if (!SceneManager.TraceLoads) return;
        lock (marks) marks.Add((what, Stopwatch.GetTimestamp()));
        if (what != "first frame shown") return;
        var now = Stopwatch.GetTimestamp();
        double nowMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        lock (marks)
        {
            foreach (var (step, at) in marks)
                Console.Error.WriteLine(FormattableString.Invariant($"start: {step} at {nowMs - Stopwatch.GetElapsedTime(at, now).TotalMilliseconds:F0} ms"));
            marks.Clear();
        }
    }

    static readonly List<(string what, long at)> marks = [];

    /// <summary>Follows the window's size: a new letterbox, viewport and target. True when it changed.</summary>
    static bool Fit(ref Letterbox box, SceneRenderer renderer)
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w == box.WindowWidth && h == box.WindowHeight) return false;
        box = Letterbox.For(w, h);
        Log.Info($"window {w}x{h}: viewport {box.Width}x{box.Height}");
        Screen.SetSize(box.Width, box.Height);
        renderer.Resize(box.Width, box.Height);
        return true;
    }

    // The SVG reader's first use is slow: pictures that scenes and prefabs name and that have no size kept on disk yet
    // are read ahead, for sizes still to come, one at a time on a thread of its own that yields to everything else.
    // Once every such picture has its sizes on disk nothing is read, and the reader (a good share of the memory) is
    // never loaded at all.
    static void ReadAheadUnlessKept(ArtDiskCache disk)
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var art = Path.Combine(assets, "art");
        if (!Directory.Exists(art)) return;
        var reader = new Thread(() => ReadAhead(disk, assets, art))
        { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "art read-ahead" };
        reader.Start();
    }

    /// <summary>
    /// Reads the named pictures that have no size on disk, unless a read-ahead over the same data ran to its end
    /// before (scanning the data files alone allocates megabytes). The pictures read.
    /// </summary>
    public static List<string> ReadAhead(ArtDiskCache disk, string assets, string art)
    {
        var stamp = ArtDiskCache.StampOf([Path.Combine(assets, "scenes"), Path.Combine(assets, "prefabs"), art]);
        if (disk.ReadAheadDone(stamp)) return [];
        var read = disk.Unkept(PicturesNamedInData(assets, art));
        foreach (var f in read) SvgRaster.Get(f);
        disk.MarkReadAheadDone(stamp);
        return read;
    }

    /// <summary>The SVG files whose names ("bread", "art/bread") stand as texts in the scene and prefab files.</summary>
    internal static List<string> PicturesNamedInData(string assets, string art)
    {
        var texts = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in new[] { "scenes", "prefabs" })
        {
            var dir = Path.Combine(assets, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories))
                foreach (System.Text.RegularExpressions.Match m in QuotedText().Matches(File.ReadAllText(file))) texts.Add(m.Groups[1].Value);
        }
        var named = new List<string>();
        foreach (var svg in Directory.EnumerateFiles(art, "*.svg", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(art, svg)[..^4].Replace('\\', '/');
            if (texts.Contains(rel) || texts.Contains("art/" + rel)) named.Add(Path.GetFullPath(svg));
        }
        return named;
    }

    [System.Text.RegularExpressions.GeneratedRegex("\"([^\"\\\\]+)\"")]
    private static partial System.Text.RegularExpressions.Regex QuotedText();

    static string FaceSizesFile(ArtDiskCache disk) => Path.Combine(Path.GetDirectoryName(disk.Folder) ?? disk.Folder, "faces.txt");

    /// <summary>The window's icon, its pixels kept on disk like the art's.</summary>
    static unsafe void SetIcon(ArtDiskCache disk)
    {
        var file = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "assets", "art", "icon.svg"));
        const int size = 64;
        var px = disk.Load(file, size, size);
        if (px is null && SvgRaster.Rasterize(SvgRaster.Get(file), size, size) is { } drawn)
        {
            px = drawn;
            disk.Save(file, size, size, drawn.Span);
        }
        if (px is null) { Log.Warn("window icon not drawn"); return; }
        using (px)
        {
            SvgRaster.Unpremultiply(px.Span);
            RL.SetWindowIcon(new RImage { Data = px.Pointer, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }
}
