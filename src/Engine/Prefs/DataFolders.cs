namespace Breadwinner.Engine;

/// <summary>
/// Where the game keeps its files: the preferences in the user's data folder, the log in the user's state
/// folder. On Linux (and other XDG systems) these follow the XDG base directories; elsewhere the platform's
/// local application data. The folders are named after the game (<see cref="Use"/>). The paths are absolute and not
/// created here.
/// </summary>
public static class DataFolders
{
    static string XdgName = "game";
    static string PlatformName = "Game";

    /// <summary>The game's folder names: <paramref name="xdgName"/> in XDG folders, <paramref name="platformName"/> elsewhere.</summary>
    public static void Use(string xdgName, string platformName)
    {
        XdgName = xdgName;
        PlatformName = platformName;
    }

    /// <summary>
    /// The data folder: <paramref name="dataDir"/> when given (the value of <c>--data-dir</c>), else
    /// <c>$XDG_DATA_HOME/NAME</c> (default <c>~/.local/share/NAME</c>), else the platform's local application data
    /// followed by the game's title.
    /// </summary>
    public static string Data(string? dataDir = null) => Data(dataDir, Environment.GetEnvironmentVariable, UsesXdg);

    /// <summary>The folder for the log: <c>$XDG_STATE_HOME/NAME</c> (default <c>~/.local/state/NAME</c>), or a Logs folder of the platform's.</summary>
    public static string State() => State(Environment.GetEnvironmentVariable, UsesXdg);

    static bool UsesXdg => !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS();

    internal static string Data(string? dataDir, Func<string, string?> env, bool xdg)
    {
        if (!string.IsNullOrWhiteSpace(dataDir)) return Path.GetFullPath(dataDir);
        if (xdg) return Path.Combine(XdgBase(env, "XDG_DATA_HOME", ".local", "share"), XdgName);
        return Path.Combine(LocalAppData(), PlatformName);
    }

    internal static string State(Func<string, string?> env, bool xdg)
    {
        if (xdg) return Path.Combine(XdgBase(env, "XDG_STATE_HOME", ".local", "state"), XdgName);
        if (OperatingSystem.IsMacOS()) return Path.Combine(Home(env), "Library", "Logs", PlatformName);
        return Path.Combine(LocalAppData(), PlatformName, "Logs");
    }

    // The base directory rules ignore a relative value.
    static string XdgBase(Func<string, string?> env, string variable, string first, string second)
    {
        string? set = env(variable);
        if (!string.IsNullOrEmpty(set) && Path.IsPathRooted(set)) return set;
        return Path.Combine(Home(env), first, second);
    }

    static string Home(Func<string, string?> env)
    {
        string? home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = Path.GetTempPath();
            Log.Warn($"no home folder known; keeping the game's files under {home}");
        }
        return home;
    }

    // Without Create the call answers "" for a folder that does not exist yet (a fresh account).
    static string LocalAppData()
    {
        string folder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return string.IsNullOrEmpty(folder) ? Path.GetTempPath() : folder;
    }
}
