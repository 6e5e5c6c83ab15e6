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

    /// <summary>The saves could not be opened at all: this run plays from memory and keeps nothing.</summary>
    public static bool SavesUnavailable { get; private set; }

    /// <summary>Seconds of real time between two backups while progress keeps changing.</summary>
    public const float BackupEvery = 3f;

    // Real time of the last backup; below 0 until the first one, after a clean start.
    static float backupAt = -1;

    public static HostOptions Options { get; private set; } = new();

    /// <summary>
    /// Why the run cannot start with these options, or null: a script file that is not there, or a folder asked to
    /// hold the statistics or the screenshot that does not exist. Said before anything opens.
    /// </summary>
    public static string? RefuseOptions(HostOptions o)
    {
        if (o.Script is not null && !File.Exists(o.Script)) return $"no script file '{o.Script}'";
        foreach (var (option, file) in (ReadOnlySpan<(string, string?)>)[("--stats", o.Stats), ("--screenshot", o.Screenshot)])
        {
            if (file is null) continue;
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (folder is not null && !Directory.Exists(folder)) return $"{option} {file}: there is no folder {folder}";
        }
        return null;
    }

    /// <summary>
    /// A script played without --data-dir gets a fresh store in a temporary folder of its own, so that it never reads
    /// or changes a player's saves; the folder goes when the run ends.
    /// </summary>
    public static void UseScratchDataForScript(HostOptions o, GameProfile profile)
    {
        if (o.Script is null || o.DataDir is not null) return;
        o.DataDir = Path.Combine(Path.GetTempPath(), $"{profile.Name}-script-{Guid.NewGuid():N}");
        o.ScratchData = true;
    }

    /// <summary>The script of the run, read and checked whole; null (with every unreadable step said) when it cannot play.</summary>
    public static ScriptRunner? OpenScript(string path)
    {
        var script = ScriptRunner.FromFile(path);
        var problems = script.Check();
        if (problems.Count == 0) return script;
        foreach (var p in problems) Console.Out.WriteLine(p);
        Console.Out.WriteLine($"script {script.Name}: {script.StepCount} steps, {problems.Count} cannot be read; nothing was played");
        return null;
    }

    /// <summary>Starts from nothing, opens saves and logs, lets the game install itself, loads the first scene.</summary>
    public static bool Boot(HostOptions o, GameProfile profile, Action installGame)
    {
        Profile = profile;
        DataFolders.Use(profile.Name, profile.Title);
        // A script may say where it starts and with which seed; the command line wins.
        if (o.Script is not null && File.Exists(o.Script))
        {
            string text;
            try { text = ScriptRunner.ReadScript(o.Script); }
            catch (IOException e)
            {
                Console.Error.WriteLine(e.Message);
                return false;
            }
            var (headerScene, headerSeed) = ScriptRunner.ReadHeader(text);
            o.Scene ??= headerScene;
            o.Seed ??= headerSeed;
        }
        Options = o;
        Runtime.Reset();
        // A script plays on the simulated clock in either host.
        Background.inline = o.Headless || o.Script is not null;
        Log.Verbose = o.Verbose;
        // A run with its own data folder keeps its log there too, away from the player's.
        Log.OpenFile(Path.Combine(o.DataDir is null || o.ScratchData ? DataFolders.State() : DataFolders.Data(o.DataDir), profile.LogFile));
        Log.Info($"{profile.Name} starting {DateTime.Now:yyyy-MM-dd HH:mm:ss}");
        if (o.Seed is int seed) Rng.SetSeed(seed);
        else Rng.SetSeed(Environment.TickCount);
        Resources.SetRoot(Path.Combine(AppContext.BaseDirectory, "assets"));
        var (w, h) = o.Window ?? (profile.WindowWidth, profile.WindowHeight);
        Screen.SetSize(w, h);
        var dataDir = DataFolders.Data(o.DataDir);
        SavesUnavailable = false;
        backupAt = -1;
        try { PlayerPrefs.Open(OpenPrefs(dataDir)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlayerPrefs.Open(new MemoryPrefStore());
            SavesUnavailable = true;
            PlayerPrefs.SayProblem($"progress could not be saved in {dataDir} ({e.Message}); playing without saving");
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
        // There is nowhere to stay when the first scene will not load: say why and stop.
        if (!SceneManager.CanLoad(first, out var error))
        {
            Log.Error($"scene '{first}' not loaded: {error}");
            Console.Error.WriteLine($"scene '{first}' cannot be loaded: {error}");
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
        if (PlayerPrefs.Store is not SqlitePrefStore sql) return;
        // A start that ran two seconds without a fault is worth keeping as the backup; from then on the backup
        // follows the progress every few seconds, so a store that breaks later loses seconds, not the session.
        if (backupAt < 0)
        {
            if (Time.frameCount != 120 || Runtime.ExceptionCount != 0) return;
        }
        else if (!sql.ChangedSinceBackup || Time.unscaledTime - backupAt < BackupEvery) return;
        PlayerPrefs.Save();
        sql.TakeBackup();
        backupAt = Time.unscaledTime;
    }

    public static void Shutdown()
    {
        if (Options.Stats is { } path) Stats?.Write(path);
        PlayerPrefs.Save();
        if (backupAt >= 0 && PlayerPrefs.Store is SqlitePrefStore { ChangedSinceBackup: true } sql) sql.TakeBackup();
        PlayerPrefs.Store.Dispose();
        Log.Info($"{Profile?.Name} stopped");
        Log.CloseFile();
        if (Options.ScratchData && Options.DataDir is { } scratch)
        {
            try { Directory.Delete(scratch, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}

/// <summary>The host without a window: a simulated 60 Hz clock that runs as fast as the CPU allows.</summary>
public static class HeadlessHost
{
    /// <summary>Frames a headless run without --frames or --script lasts (a minute of game time).</summary>
    public const int DefaultFrames = 3600;

    public static int Run(HostOptions o, GameProfile profile, Action installGame)
    {
        if (GameHost.RefuseOptions(o) is { } refused) { Console.Error.WriteLine(refused); return 2; }
        GameHost.UseScratchDataForScript(o, profile);
        if (!GameHost.Boot(o, profile, installGame)) return 2;
        ScriptRunner? script = null;
        if (o.Script is not null)
        {
            try { script = GameHost.OpenScript(o.Script); }
            catch (IOException e)
            {
                // Too large, or not text: said plainly, and nothing plays.
                Console.Error.WriteLine(e.Message);
            }
            if (script is null) { GameHost.Shutdown(); return 2; }
        }
        int limit = o.Frames ?? (script is null ? DefaultFrames : int.MaxValue);
        for (int frame = 0; frame < limit; frame++)
        {
            if (script is not null && !script.BeforeFrame()) break;
            GameHost.Frame(1f / 60f);
            // A script that makes the game quit still plays to its end, so that it can expect the quit.
            if (Application.isQuitting && script is null) break;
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
            Console.Out.WriteLine(script.Summary);
        }
        if (Runtime.ExceptionCount > 0)
        {
            // The first line names the fault; its stack is in the log.
            var last = Runtime.LastException ?? "";
            int end = last.IndexOf('\n');
            Console.Out.WriteLine($"{Runtime.ExceptionCount} exception(s); the last: {(end < 0 ? last : last[..end].TrimEnd())}");
            code = 1;
        }
        GameHost.Shutdown();
        return code;
    }
}
