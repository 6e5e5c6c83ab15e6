using System.Diagnostics;
using Xunit;

namespace Breadwinner.Game.Tests.Desktop;

/// <summary>The built game (beside this test's binary) running in its own process, its output collected.</summary>
internal sealed class GameProcess : IDisposable
{
    readonly Process process;
    readonly Task<string> stdout;
    readonly Task<string> stderr;

    GameProcess(Process p)
    {
        process = p;
        stdout = p.StandardOutput.ReadToEndAsync();
        stderr = p.StandardError.ReadToEndAsync();
    }

    public int Id => process.Id;

    public static GameProcess Start(params string[] args) => Start(null, args);

    /// <summary>As <see cref="Start(string[])"/>, with these environment variables set (a null value removes one).</summary>
    public static GameProcess Start(IReadOnlyDictionary<string, string?>? env, params string[] args)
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
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        // A game a test kills would leave its runtime's debugger pipes and socket behind in the temp folder.
        psi.Environment.TryAdd("DOTNET_EnableDiagnostics", "0");
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        return new GameProcess(Process.Start(psi)!);
    }

    /// <summary>Waits for the game to end by itself; its exit code and output. Fails the test when it does not.</summary>
    public (int code, string output) WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not finish within {timeout.TotalSeconds} s");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>As <see cref="WaitForExit"/>, with the two streams apart.</summary>
    public (int code, string stdout, string stderr) WaitForStreams(TimeSpan timeout)
    {
        WaitForExit(timeout);
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
