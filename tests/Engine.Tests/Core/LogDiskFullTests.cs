/*
 * Checks how the static Log behaves when its file can't take lines: on a full disk, before the
 * file is opened, and when a folder has the file's path. The log's file, its lines in memory and
 * RetryMs are shared by the whole process, so the tests clear what they depend on and close the
 * file in a finally block.
 */
using Breadwinner.Engine.Tests.Prefs;
using Xunit;

namespace Breadwinner.Engine.Tests.Core;

/// <summary>A log file on a full disk: no line throws, lines are dropped, and the log says so once it can write again.</summary>
public sealed class LogDiskFullTests
{
    [TinyDiskFact]
    public void AFullDiskDropsLinesAndTheLogSaysSoWhenItCanWriteAgain()
    {
        using var disk = TinyDisk.Mount("64k");
        string path = Path.Combine(disk.Path, "logs", "breadwinner.log");
        string ballast = Path.Combine(disk.Path, "ballast");
        int retry = Log.RetryMs;
        // With no wait between attempts, the line logged right after space returns can reach the
        // file.
        Log.RetryMs = 0;
        try
        {
            Log.OpenFile(path);
            Log.Info("before the disk filled");
            using (var fill = new FileStream(ballast, FileMode.Create))
            {
                // The loop ends through the IOException that a full disk raises.
                var block = new byte[4096];
                try { while (true) fill.Write(block); }
                catch (IOException) { }
            }
            // Lines longer than what is left, at start or mid-game: none may escape.
            for (int i = 0; i < 200; i++) Log.Warn($"line {i} " + new string('x', 900));
            // 200 lines of over 900 characters make about 180 KB, more than the whole 64k disk, so
            // some must be dropped however much room the ballast left.
            Assert.True(Log.DroppedLines > 0);

            File.Delete(ballast);
            Log.Info("after space came back");
            Log.CloseFile();
            var text = File.ReadAllText(path);
            Assert.Contains("before the disk filled", text);
            Assert.Matches(@"log: \d+ line\(s\) dropped", text);
            // The note about dropped lines has to come before the new line, which ends the file.
            Assert.EndsWith("after space came back\n", text);
            Assert.Equal(0, Log.DroppedLines);
        }
        finally
        {
            // This runs before the disk is disposed, so the log no longer holds a file on it.
            Log.RetryMs = retry;
            Log.CloseFile();
        }
    }

    [Fact]
    public void LinesFromBeforeTheFileOpenedGoIntoItFirst()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "breadwinner.log");
        // Lines left in memory by another test would also go into the new file and break the exact
        // comparison below.
        Log.CloseFile();
        Log.Clear();
        Log.Warn("window settings not read");
        try
        {
            Log.OpenFile(path);
            Log.Info("starting");
        }
        finally { Log.CloseFile(); }
        Assert.Equal("warning: window settings not read\nstarting\n", File.ReadAllText(path));
    }

    [Fact]
    public void AFolderInPlaceOfTheLogFileLeavesTheLogInMemory()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "breadwinner.log");
        // A folder at this path makes opening it as a file fail.
        Directory.CreateDirectory(path);
        Log.Clear();
        try
        {
            Log.OpenFile(path);
            Log.Info("still in memory");
            Assert.True(Log.Contains("log file not writable"));
            Assert.True(Log.Contains("still in memory"));
        }
        finally { Log.CloseFile(); }
    }
}
