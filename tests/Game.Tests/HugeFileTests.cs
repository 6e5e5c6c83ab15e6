/*
 * Checks how the game meets text files that are over 1 MiB or not valid UTF-8, with files written
 * to a temporary directory. One test runs the headless host on such a script and reads its exit
 * code and error text; the other loads language files through Resources and Localization.
 * Console.Error, the Resources root and the Runtime are static, so each test restores or resets
 * those it touches in a finally block.
 */
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

/// <summary>An endless or huge file given as a script or met as a language file is refused with a message, never read whole.</summary>
public sealed class HugeFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("bw-huge").FullName;

    [Theory]
    [InlineData("/dev/zero", "larger than 1 MiB")]
    [InlineData("big", "larger than 1 MiB")]
    [InlineData("bytes", "line 2, column 5: not UTF-8 text")]
    public void A_script_that_cannot_be_read_stops_the_run_with_a_message(string script, string says)
    {
        if (script == "big") File.WriteAllText(script = Path.Combine(dir, "big.txt"), "wait 1\n" + new string('#', 2 << 20));
        if (script == "bytes") File.WriteAllBytes(script = Path.Combine(dir, "bytes.txt"), [.. "wait 1\ntap \xFF"u8.ToArray()[..^1], 0xFF]);
        if (!File.Exists(script)) return; // no /dev/zero on this system
        FreshGame.Reset();
        var error = new StringWriter();
        var was = Console.Error;
        Console.SetError(error);
        int code;
        try { code = HeadlessHost.Run(new HostOptions { Headless = true, Script = script, DataDir = Path.Combine(dir, "data") }, GameBoot.Profile, GameBoot.Install); }
        finally
        {
            Console.SetError(was);
            GameHost.Shutdown();
            Runtime.Reset();
        }
        Assert.Equal(2, code);
        Assert.Contains("not read: " + Path.GetFileName(script), error.ToString());
        Assert.Contains(says, error.ToString());
    }

    [Fact]
    public void A_huge_language_file_is_missing_and_a_stray_byte_costs_one_character()
    {
        Directory.CreateDirectory(Path.Combine(dir, "lang"));
        // The valid first line shows that a file over the limit is refused whole, not cut short.
        File.WriteAllText(Path.Combine(dir, "lang", "xx.txt"), "a = b\n" + new string('x', 2 << 20));
        // "btnYes = Ja" has 11 characters, so the bad byte stands in column 12.
        File.WriteAllBytes(Path.Combine(dir, "lang", "yy.txt"), [.. "btnYes = Ja"u8, 0xFF, .. "\nbtnNo = Nein\n"u8]);
        Log.Clear();
        Resources.SetRoot(dir);
        try
        {
            Assert.Null(Resources.Load<TextAsset>("lang/xx"));
            Assert.True(Log.Contains("text file lang/xx not read: xx.txt is larger than 1 MiB"));

            var loc = new GameObject("loc").AddComponent<Localization>();
            loc.languages = [Resources.Load<TextAsset>("lang/yy")];
            Assert.Equal("Ja\uFFFD", loc.GetString("btnYes"));
            Assert.Equal("Nein", loc.GetString("btnNo"));
            Assert.True(Log.Contains("text file lang/yy: line 1, column 12: not UTF-8 text"));
        }
        finally
        {
            Resources.SetRoot(Path.Combine(AppContext.BaseDirectory, "assets"));
            Runtime.Reset();
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
