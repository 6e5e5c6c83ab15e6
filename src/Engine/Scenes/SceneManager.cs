using System.Diagnostics;

namespace Breadwinner.Engine;

/// <summary>
/// Loads scenes by name from assets/scenes/NAME.json. A load asked for during a frame happens at the end of it;
/// a background load reports progress 0 … 0.9 while the file is read and then finishes at the end of a frame.
/// A name without a file, or with a file that does not load, is logged and changes nothing. A load asked for while a scene is being switched in (from an
/// Awake of the arriving scene) follows as soon as that switch is complete, before any frame of the arriving scene.
/// </summary>
public static class SceneManager
{
    internal static Scene? activeSceneInternal;
    static string? pendingName;
    static AsyncOperation? pendingAsync;
    static int serial;
    static bool switching;

    /// <summary>Raised after a scene was built and its objects woke (before their Start).</summary>
    public static event Action<Scene>? sceneLoaded;

    /// <summary>Raised when a load was requested (for load-time statistics).</summary>
    public static event Action<string>? loadRequested;

    /// <summary>Milliseconds the last scene load took to build and wake its objects.</summary>
    public static double LastBuildMs { get; private set; }

    public static Scene GetActiveScene() => activeSceneInternal ?? new Scene("", "");

    public static string ActiveSceneName => activeSceneInternal?.name ?? "";

    internal static void Reset()
    {
        activeSceneInternal = null;
        pendingName = null;
        pendingAsync = null;
        switching = false;
        sceneLoaded = null;
        loadRequested = null;
    }

    public static string? FileFor(string name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\', '.', ':']) >= 0) return null;
        var file = Resources.Resolve("scenes/" + name + ".json");
        return file is not null && File.Exists(file) ? file : null;
    }

    public static bool Exists(string name) => FileFor(name) is not null;

    /// <summary>
    /// True when the scene's file exists and reads without a fault (the file is read and checked now, once; the load
    /// that follows reuses it); else false with the loader's error, naming the file and the place.
    /// </summary>
    public static bool CanLoad(string name, out string? error)
    {
        var file = FileFor(name);
        if (file is null) { error = $"scene '{name}' does not exist"; return false; }
        try { SceneLoader.Prepare(file); }
        catch (SceneFileException e) { error = e.Message; return false; }
        error = null;
        return true;
    }

    // A scene that cannot load is named in the log, and the player stays where they are.
    static bool Loadable(string name)
    {
        if (!Exists(name))
        {
            Log.Warn($"scene '{name}' does not exist; staying in '{ActiveSceneName}'");
            return false;
        }
        if (CanLoad(name, out var error)) return true;
        Log.Error($"scene '{name}' not loaded: {error}; staying in '{ActiveSceneName}'");
        return false;
    }

    /// <summary>
    /// Asks for the scene; it replaces the current one at the end of this frame (at once outside a frame). A scene
    /// whose file is missing or faulty is logged and changes nothing.
    /// </summary>
    public static void LoadScene(string name)
    {
        if (!Loadable(name)) return;
        loadRequested?.Invoke(name);
        pendingName = name;
        if (!Runtime.InFrame && !switching) ApplyPending();
    }

    /// <summary>Starts a background load; the scene replaces the current one once <see cref="AsyncOperation.isDone"/>.</summary>
    public static AsyncOperation? LoadSceneAsync(string name)
    {
        if (!Loadable(name)) return null;
        if (pendingAsync is { } running && running.sceneName == name) return running;
        loadRequested?.Invoke(name);
        var op = new AsyncOperation(name) { framesLeft = 2 };
        pendingAsync = op;
        return op;
    }

    /// <summary>Applies a scene change asked for during the last frame (for a host that runs frames without switching).</summary>
    public static void ApplyPendingLoad()
    {
        if (!Runtime.InFrame) ApplyPending();
    }

    internal static void ApplyPending()
    {
        if (pendingAsync is { } op && pendingName is null)
        {
            op.framesLeft--;
            if (op.framesLeft == 1)
            {
                // Parse now so that the switch itself is quick.
                try { SceneLoader.Prepare(FileFor(op.sceneName)!); } catch (SceneFileException) { }
                op.progress = 0.9f;
            }
            else if (op.framesLeft <= 0)
            {
                pendingAsync = null;
                op.progress = 1f;
                op.isDone = true;
                Switch(op.sceneName);
            }
            return;
        }
        if (pendingName is null) return;
        var name = pendingName;
        pendingName = null;
        if (pendingAsync is { } other) { other.progress = 1; other.isDone = true; pendingAsync = null; }
        Switch(name);
    }

    static void Switch(string name)
    {
        switching = true;
        try { SwitchNow(name); }
        finally { switching = false; }
        // An Awake of the scene just built asked for another one: it replaces it before the scene runs a frame.
        if (pendingName is not null && !Runtime.InFrame) ApplyPending();
    }

    /// <summary>BREADWINNER_TRACE_LOADS set: each load prints where its time went (for finding what a load costs).</summary>
    public static readonly bool TraceLoads = Environment.GetEnvironmentVariable("BREADWINNER_TRACE_LOADS") is { Length: > 0 };

    static void SwitchNow(string name)
    {
        var file = FileFor(name);
        if (file is null) { Log.Warn($"scene '{name}' does not exist"); return; }
        var sw = Stopwatch.StartNew();
        var pause0 = TraceLoads ? GC.GetTotalPauseDuration() : default;
        long al0 = TraceLoads ? GC.GetTotalAllocatedBytes() : 0, me0 = GC.GetAllocatedBytesForCurrentThread();
        List<GameObject> roots;
        bool physics3D;
        try
        {
            roots = SceneLoader.BuildScene(file);
            physics3D = SceneLoader.WantsPhysics3D(file);
        }
        catch (SceneFileException e)
        {
            Log.Error($"scene '{name}' not loaded: {e.Message}; staying in '{ActiveSceneName}'");
            Runtime.ReportException(e, "scene load");
            return;
        }
        double tBuild = sw.Elapsed.TotalMilliseconds;
        Runtime.DestroySceneObjects();
        double tDestroy = sw.Elapsed.TotalMilliseconds;
        var scene = new Scene(name, file, physics3D) { loadSerial = ++serial };
        activeSceneInternal = scene;
        foreach (var r in roots) Runtime.RegisterTree(r);
        double tReg = sw.Elapsed.TotalMilliseconds;
        foreach (var r in roots) Runtime.ActivateTree(r);
        LastBuildMs = sw.Elapsed.TotalMilliseconds;
        foreach (var s in Runtime.Systems)
        {
            long s0 = TraceLoads ? Stopwatch.GetTimestamp() : 0;
            s.SceneLoaded(scene);
            if (TraceLoads && Stopwatch.GetElapsedTime(s0).TotalMilliseconds is > 0.2 and var sms)
                Console.Error.WriteLine(FormattableString.Invariant($"  {s.GetType().Name} took the load {sms:F1} ms"));
        }
        double tSys = sw.Elapsed.TotalMilliseconds;
        sceneLoaded?.Invoke(scene);
        if (TraceLoads)
            Console.Error.WriteLine(FormattableString.Invariant(
                $"load {name}: file {tBuild:F1} ms, old scene gone {tDestroy - tBuild:F1}, registered {tReg - tDestroy:F1}, awake {LastBuildMs - tReg:F1}, systems {tSys - LastBuildMs:F1}; GC paused {(GC.GetTotalPauseDuration() - pause0).TotalMilliseconds:F1} ms, allocated {(GC.GetTotalAllocatedBytes() - al0) >> 10} KB ({(GC.GetAllocatedBytesForCurrentThread() - me0) >> 10} KB on this thread)"));
    }
}
