/*
 * Starts the game as a separate process through GameProcess and judges it by its exit code,
 * standard output and standard error. Scripts are written into a temporary folder of the test and
 * passed with --script; most runs also name a data folder there, keeping saves away from the
 * player's. The runs that play through must exit with 0, while unreadable scripts, bad arguments
 * and a missing display must exit with 2 and a readable message.
 */
using Xunit;

namespace Breadwinner.Game.Tests.Desktop;

/// <summary>What the built game says on the console, and where it keeps its files, as a player starting it sees.</summary>
public sealed class ConsoleTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "bw-console-" + Guid.NewGuid().ToString("N"));

    public ConsoleTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string Script(string name, string text)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    static (int code, string stdout, string stderr) Run(IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        using var game = GameProcess.Start(env, args);
        // Waits up to 60 seconds for the game and its two streams; the using then disposes of the
        // process.
        return game.WaitForStreams(TimeSpan.FromSeconds(60));
    }

    static (int code, string stdout, string stderr) Run(params string[] args) => Run(null, args);

    [Fact]
    public void A_script_that_holds_ends_with_one_line_and_nothing_else()
    {
        var script = Script("win.txt", "# scene level1\nwait 1.2\ntap btnPauseClose\nwait 1\ntap bread\nwait 1.5\nexpect active panelWin\n");
        var (code, stdout, stderr) = Run("--headless", "--script", script, "--data-dir", Path.Combine(dir, "data"));
        Assert.Equal(0, code);
        // The scene line at the top is not a step, which leaves six: three waits, two taps and one
        // expectation.
        Assert.Equal("script win.txt: 6 steps, all expectations held", stdout.Trim());
        Assert.Equal("", stderr.Trim());
    }

    [Theory]
    [InlineData("wait abc", "line 3: 'abc' is not a number of seconds")]
    [InlineData("key Bogus", "line 3: 'Bogus' is not a key")]
    [InlineData("hold bread abc", "line 3: 'abc' is not a number of seconds")]
    [InlineData("tap @1,x", "line 3: '@1,x' is not a point")]
    [InlineData("expect colour bread", "line 3: unknown expectation 'colour'")]
    [InlineData("load Nowhere", "line 3: no scene named 'Nowhere'")]
    public void A_step_that_cannot_be_read_is_named_by_its_line_before_anything_plays(string step, string said)
    {
        // The first step would store a coin count if the script were played.
        var script = Script("bad.txt", $"# scene level1\npref set coin int 77\n{step}\nwait 1\n");
        var data = Path.Combine(dir, "data");
        var (code, stdout, stderr) = Run("--headless", "--script", script, "--data-dir", data);
        Assert.Equal(2, code);
        Assert.Contains("bad.txt " + said, stdout);
        Assert.Contains("script bad.txt: 3 steps, 1 cannot be read; nothing was played", stdout);
        // Lines of a .NET stack trace begin this way, so an exception that reached the console
        // would be caught here.
        Assert.DoesNotContain("   at ", stdout + stderr);
        // The store is opened after the game has exited, and the absence of coin proves that not
        // even the readable first step ran.
        using var store = Breadwinner.Engine.SqlitePrefStore.Open(data);
        Assert.False(store.LoadAll().ContainsKey("coin"), "a step of the refused script was played");
    }

    [Fact]
    public void A_script_without_a_data_folder_plays_on_a_fresh_store_and_leaves_the_players_saves_alone()
    {
        var home = Path.Combine(dir, "home");
        var temp = Path.Combine(dir, "tmp");
        Directory.CreateDirectory(temp);
        // These variables move the per-user data and state folders and the temporary folder into
        // the test's own, so anything the game leaves behind can be seen.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(home, "data"), ["XDG_STATE_HOME"] = Path.Combine(home, "state"), ["TMPDIR"] = temp };
        var script = Script("fresh.txt", "# scene level1\nexpect pref coin 0\npref set coin int 500\nexpect pref coin 500\n");

        // Each run expects 0 coins and then stores 500, so the second would fail at its first step
        // if the first run's store were reused.
        for (int run = 0; run < 2; run++)
        {
            var (code, stdout, _) = Run(env, "--headless", "--script", script);
            Assert.True(code == 0, stdout);
        }
        Assert.False(Directory.Exists(Path.Combine(home, "data", "breadwinner")), "the player's data folder was made");
        // The throwaway store must also be gone from the temporary folder once the game ends.
        Assert.Empty(Directory.EnumerateFileSystemEntries(temp));
    }

    [Fact]
    public void Saves_that_cannot_be_written_are_said_once_and_the_game_plays_on()
    {
        var notAFolder = Path.Combine(dir, "saves");
        // A plain file at the path of the data folder makes saving there impossible.
        File.WriteAllText(notAFolder, "a file where the saves would go");
        // The last step expects the notice inside the game as well, so the failure is told both on
        // screen and on the console.
        var script = Script("win.txt", "# scene level1\nwait 1.2\ntap btnPauseClose\nwait 1\ntap bread\nwait 1.5\nexpect active panelWin\nexpect active saveNotice\n");
        var (code, stdout, stderr) = Run("--headless", "--script", script, "--data-dir", notAFolder);
        Assert.True(code == 0, stdout + stderr);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("progress could not be saved in " + notAFolder, lines[0]);
    }

    [Fact]
    public void Statistics_asked_for_in_a_folder_that_is_not_there_are_refused()
    {
        // Only the parent folder is missing; the game must refuse the path instead of creating it.
        var (code, _, stderr) = Run("--headless", "--frames", "5", "--stats", Path.Combine(dir, "missing", "stats.json"));
        Assert.Equal(2, code);
        Assert.Contains("--stats", stderr);
        Assert.Contains("there is no folder", stderr);
    }

    [Fact]
    public void A_display_that_does_not_answer_is_said_instead_of_a_crash()
    {
        // Display 57 has no server behind it here; neither has an empty one.
        foreach (var display in new[] { ":57", null })
        {
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
            // Without --headless the game needs a window, so this run reaches the display check.
            var (code, _, stderr) = Run(env, "--frames", "5", "--data-dir", Path.Combine(dir, "data"), "--mute");
            Assert.Equal(2, code);
            Assert.Contains("no display: run with --headless, or under xvfb-run", stderr);
        }
    }
}
