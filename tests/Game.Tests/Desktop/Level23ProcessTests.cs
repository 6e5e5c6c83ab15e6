using Xunit;

namespace Breadwinner.Game.Tests.Desktop;

public class Level23ProcessTests
{
    /// <summary>
    /// The same seed and input give the same game in every process: two runs of the game each play half a clearing of
    /// the bonus level, and log the same blocks dropping at the same points of the drags (each drop and each change
    /// of what is under the pointer is a line). A solver whose order changed from one process to the next failed this.
    /// </summary>
    [Fact]
    public void Two_processes_playing_the_same_seeded_script_drop_the_same_blocks_at_the_same_moments()
    {
        var script = Path.Combine(AppContext.BaseDirectory, "scripts", "level23_part_way.txt");
        var dirs = new[] { TempDir(), TempDir() };
        try
        {
            var games = dirs.Select(d => GameProcess.Start("--headless", "--script", script, "--data-dir", d, "--mute", "--verbose")).ToList();
            var logs = new List<List<string>>();
            foreach (var g in games)
            {
                using (g)
                {
                    var (code, output) = g.WaitForExit(TimeSpan.FromSeconds(120));
                    Assert.True(code == 0, output);
                    // All but the lines that tell the time of day.
                    logs.Add(output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => !l.Contains(" starting ") && !l.Contains(" stopped")).ToList());
                }
            }
            Assert.True(logs[0].Count(l => l.Length > 0 && l.All(char.IsAsciiDigit)) > 100, "fewer drops than the half clearing makes");
            Assert.Equal(logs[0], logs[1]);
        }
        finally
        {
            foreach (var d in dirs)
                try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "bw-repeat-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
