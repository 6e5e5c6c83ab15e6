using System.Diagnostics;
using SkiaSharp;
using Xunit;

namespace Breadwinner.Game.Tests.Desktop;

/// <summary>Runs the built game in a real window as a player would start it, and looks at what it drew.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "bw-window-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Starts the game (beside this test's binary) and waits for it; its exit code and output.</summary>
    static (int code, string output) RunGame(params string[] args)
    {
        var baseDir = AppContext.BaseDirectory;
        var apphost = Path.Combine(baseDir, OperatingSystem.IsWindows() ? "Breadwinner.exe" : "Breadwinner");
        ProcessStartInfo psi;
        if (File.Exists(apphost)) psi = new ProcessStartInfo(apphost);
        else
        {
            psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
            psi.ArgumentList.Add(Path.Combine(baseDir, "Breadwinner.dll"));
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish within 60 s");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    static (int w, int h, int colours, double topColourShare) Look(string png)
    {
        using var bmp = SKBitmap.Decode(png);
        Assert.NotNull(bmp);
        var counts = new Dictionary<uint, int>();
        for (int y = 0; y < bmp.Height; y += 2)
            for (int x = 0; x < bmp.Width; x += 2)
            {
                var c = (uint)bmp.GetPixel(x, y);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        return (bmp.Width, bmp.Height, counts.Count, counts.Values.Max() / (double)counts.Values.Sum());
    }

    [DisplayFact]
    public void The_showcase_draws_a_full_picture_at_the_viewport_size()
    {
        var shot = Path.Combine(dir, "sandbox.png");
        var (code, output) = RunGame("--scene", "Sandbox", "--frames", "90", "--screenshot", shot, "--data-dir", dir, "--mute");
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.True(File.Exists(shot), "no screenshot: " + output);
        var (w, h, colours, top) = Look(shot);
        Assert.Equal((540, 960), (w, h));
        Assert.True(colours > 500, $"only {colours} colours");
        Assert.True(top < 0.5, $"one colour covers {top:P0} of the picture");
        // The window remembers its size beside the saves.
        Assert.Contains("\"width\": 540", File.ReadAllText(Path.Combine(dir, "window.json")));
    }

    [DisplayFact]
    public void A_wide_window_letterboxes_and_a_script_runs_in_it()
    {
        var script = Path.Combine(dir, "look.txt");
        File.WriteAllText(script, """
            wait 0.5
            expect scene Sandbox
            expect active textGerman
            expect text btnPlay/label Play →
            expect text nothere/label never
            """);
        var shot = Path.Combine(dir, "wide.png");
        var (code, output) = RunGame("--scene", "Sandbox", "--window", "1200x800", "--script", script, "--screenshot", shot, "--data-dir", dir, "--mute");
        // The one wrong expectation fails the run and is named; the others held.
        Assert.Equal(1, code);
        Assert.Contains("line 5", output);
        Assert.DoesNotContain("line 2", output);
        Assert.DoesNotContain("line 4", output);
        var (w, h, colours, _) = Look(shot);
        Assert.Equal((450, 800), (w, h));
        Assert.True(colours > 500, $"only {colours} colours");
    }
}
