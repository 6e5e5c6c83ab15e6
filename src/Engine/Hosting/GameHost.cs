namespace Breadwinner.Engine;

/// <summary>What both hosts do before the first frame and after the last.</summary>
public static class GameHost
{
    /// <summary>The game being run, as it described itself to <see cref="Boot"/>.</summary>
    public static GameProfile? Profile { get; private set; }

    /// <summary>The scene a run starts in unless told otherwise.</summary>
    public static string StartScene => Profile?.StartScene ?? throw new InvalidOperationException("no game booted");

    /// <summary>Opens the preference store for a data folder (SQLite unless a test says otherwise).</summary>
    public static Func<string, IPrefStore> OpenPrefs { get; set; } = SqlitePrefStore.Open;

    public static FrameStats? Stats { get; private set; }

    public static HostOptions Options { get; private set; } = new();

    /// <summary>Starts from nothing, opens saves and logs, lets the game install itself, loads the first scene.</summary>
    public static bool Boot(HostOptions o, GameProfile profile, Action installGame)
    {
        Profile = profile;
        DataFolders.Use(profile.Name, profile.Title);
        // A script may say where it starts and with which seed; the command line wins.
        if (o.Script is not null && File.Exists(o.Script))
        {
            var (headerScene, headerSeed) = ScriptRunner.ReadHeader(File.ReadAllText(o.Script));
            o.Scene ??= headerScene;
            o.Seed ??= headerSeed;
        }
        Options = o;
        Runtime.Reset();
        // A script plays on the simulated clock in either host.
        Background.inline = o.Headless || o.Script is not null;
        Log.Verbose = o.Verbose;
        // A run with its own data folder keeps its log there too, away from the player's.
        Log.OpenFile(Path.Combine(o.DataDir is null ? DataFolders.State() : DataFolders.Data(o.DataDir), profile.LogFile));
        Log.Info($"{profile.Name} starting {DateTime.Now:yyyy-MM-dd HH:mm:ss}");
        if (o.Seed is int seed) Rng.SetSeed(seed);
        else Rng.SetSeed(Environment.TickCount);
        Resources.SetRoot(Path.Combine(AppContext.BaseDirectory, "assets"));
        var (w, h) = o.Window ?? (profile.WindowWidth, profile.WindowHeight);
        Screen.SetSize(w, h);
        var dataDir = DataFolders.Data(o.DataDir);
        try { PlayerPrefs.Open(OpenPrefs(dataDir)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"saves cannot be opened in {dataDir}: {e.Message}; playing without saving");
            PlayerPrefs.Open(new MemoryPrefStore());
        }
        Stats = o.Stats is null ? null : new FrameStats();
        EngineSystems.Install();
        installGame();
        var first = o.Scene ?? StartScene;
        if (!SceneManager.Exists(first))
        {
            Console.Error.WriteLine($"no scene named '{first}'");
            return false;
        }
        SceneManager.LoadScene(first);
        return true;
    }

    /// <summary>One frame with statistics, and the scene change it asked for; the host feeds input before it.</summary>
    public static void Frame(float dt)
    {
        RunFrame(dt);
        SceneManager.ApplyPendingLoad();
    }

    /// <summary>
    /// One frame with statistics, leaving a scene change it asked for to <see cref="SceneManager.ApplyPendingLoad"/>:
    /// a host with a window shows the frame first, so a scene that moves straight on is seen at once.
    /// </summary>
    public static void RunFrame(float dt)
    {
        Stats?.BeginFrame();
        Runtime.Frame(dt, switchScene: false);
        Stats?.EndFrame();
        // A start that ran two seconds without a fault is worth keeping as the backup.
        if (Time.frameCount == 120 && Runtime.ExceptionCount == 0 && PlayerPrefs.Store is SqlitePrefStore sql)
        {
            PlayerPrefs.Save();
            sql.TakeBackup();
        }
    }

    public static void Shutdown()
    {
        if (Options.Stats is { } path) Stats?.Write(path);
        PlayerPrefs.Save();
        PlayerPrefs.Store.Dispose();
        Log.Info($"{Profile?.Name} stopped");
        Log.CloseFile();
    }
}

/// <summary>The host without a window: a simulated 60 Hz clock that runs as fast as the CPU allows.</summary>
public static class HeadlessHost
{
    /// <summary>Frames a headless run without --frames or --script lasts (a minute of game time).</summary>
    public const int DefaultFrames = 3600;

    public static int Run(HostOptions o, GameProfile profile, Action installGame)
    {
        if (!GameHost.Boot(o, profile, installGame)) return 2;
        ScriptRunner? script = null;
        if (o.Script is not null)
        {
            if (!File.Exists(o.Script)) { Console.Error.WriteLine($"no script file '{o.Script}'"); return 2; }
            script = ScriptRunner.FromFile(o.Script);
        }
        int limit = o.Frames ?? (script is null ? DefaultFrames : int.MaxValue);
        for (int frame = 0; frame < limit; frame++)
        {
            if (script is not null && !script.BeforeFrame()) break;
            GameHost.Frame(1f / 60f);
        }
        if (o.Screenshot is not null) Log.Warn("--screenshot needs a window; none taken in the headless host");
        return Finish(script);
    }

    /// <summary>Reports the script's failures and any exception, shuts down, and gives the exit code.</summary>
    public static int Finish(ScriptRunner? script)
    {
        int code = 0;
        if (script is not null)
        {
            foreach (var f in script.Failures) Console.Out.WriteLine(f);
            if (script.Failures.Count > 0 || !script.Finished) code = 1;
            if (!script.Finished) Console.Out.WriteLine("the script did not finish within --frames");
        }
        if (Runtime.ExceptionCount > 0)
        {
            Console.Out.WriteLine($"{Runtime.ExceptionCount} exception(s); the last: {Runtime.LastException}");
            code = 1;
        }
        GameHost.Shutdown();
        return code;
    }
}
