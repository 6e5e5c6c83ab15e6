/*
 * Checks how DataFolders picks the data and state folders: from the XDG variables, from a data
 * folder given by the caller, or from the platform's own folder. The XDG cases pass their
 * variables in through a lookup function, while the platform case has to change the real process
 * environment and put it back.
 */
using Xunit;

namespace Breadwinner.Engine.Tests.Prefs;

public sealed class DataFoldersTests
{
    /// <summary>
    /// Runs before each case. The XDG paths are expected to end in the first name, the platform
    /// path in the second.
    /// </summary>
    public DataFoldersTests() => DataFolders.Use("breadwinner", "Breadwinner");

    /// <summary>
    /// Null stands for a variable that is not set. An empty or relative value must give the same
    /// folder as an unset one.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string, string> XdgCases => new()
    {
        // case, XDG_DATA_HOME, XDG_STATE_HOME, --data-dir, data folder, state folder
        { "defaults", null, null, null, "/home/ann/.local/share/breadwinner", "/home/ann/.local/state/breadwinner" },
        { "set", "/srv/data", "/srv/state", null, "/srv/data/breadwinner", "/srv/state/breadwinner" },
        { "empty", "", "", null, "/home/ann/.local/share/breadwinner", "/home/ann/.local/state/breadwinner" },
        { "relative, ignored", "data", "state", null, "/home/ann/.local/share/breadwinner", "/home/ann/.local/state/breadwinner" },
        { "--data-dir wins", "/srv/data", null, "/games/bw", "/games/bw", "/home/ann/.local/state/breadwinner" },
    };

    [Theory]
    [MemberData(nameof(XdgCases))]
    public void FollowsTheXdgBaseFolders(string name, string? dataHome, string? stateHome, string? dataDir, string data, string state)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/ann", ["XDG_DATA_HOME"] = dataHome, ["XDG_STATE_HOME"] = stateHome };
        // The case name is the assertion message, so a failure tells which row broke.
        Assert.True(data == DataFolders.Data(dataDir, k => env.GetValueOrDefault(k), xdg: true), name);
        Assert.True(state == DataFolders.State(k => env.GetValueOrDefault(k), xdg: true), name);
    }

    [Fact]
    public void ARelativeDataDirIsMadeAbsolute()
    {
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), DataFolders.Data("saves"));
    }

    [Fact]
    public void ElsewhereThePlatformFolderIsUsedEvenOnAFreshAccount()
    {
        // A home with nothing in it yet: the platform's folder does not exist before it is asked for.
        using var home = new TempFolder();
        // These variables belong to the whole process, so the old values are kept and restored in
        // the finally block, before the temporary home is disposed.
        string? savedHome = Environment.GetEnvironmentVariable("HOME");
        string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("HOME", home.Path);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
        try
        {
            string data = DataFolders.Data(null, _ => null, xdg: false);
            Assert.True(Path.IsPathRooted(data), data);
            Assert.Equal("Breadwinner", Path.GetFileName(data));
            // Only the parent is required to exist after the call, not the game's own folder.
            Assert.True(Directory.Exists(Path.GetDirectoryName(data)), data);
            if (OperatingSystem.IsLinux()) Assert.StartsWith(home.Path, data);
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", savedHome);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
        }
    }
}
