using Breadwinner.Engine;
using Breadwinner.Game;

namespace Breadwinner.Game.Tests;

/// <summary>
/// Plays a script of tests/scripts in the headless host against the real scenes, as `--headless --script` does.
/// A script's first comment lines may say where it starts and how: "# scene NAME", "# seed N".
/// </summary>
public static class ScriptPlayer
{
    public static string ScriptsFolder => Path.Combine(AppContext.BaseDirectory, "scripts");

    public sealed record Result(ScriptRunner Runner, int Frames, string DataDir);

    public static Result Play(string scriptName, string? dataDir = null, int maxFrames = 60 * 600)
    {
        var path = Path.Combine(ScriptsFolder, scriptName);
        var text = File.ReadAllText(path);
        var (headerScene, headerSeed) = ScriptRunner.ReadHeader(text);
        string scene = headerScene ?? GameBoot.Profile.StartScene;
        int seed = headerSeed ?? 1;
        dataDir ??= Path.Combine(Path.GetTempPath(), "bw-script-" + Guid.NewGuid().ToString("N"));
        var o = new HostOptions { Headless = true, Scene = scene, Seed = seed, DataDir = dataDir };
        FreshGame.Reset();
        if (!GameHost.Boot(o, GameBoot.Profile, GameBoot.Install)) throw new InvalidOperationException($"no scene {scene}");
        var runner = new ScriptRunner(text, scriptName);
        // The hosts refuse a script with a step they cannot read; so does every test that plays one.
        if (runner.Check() is { Count: > 0 } unreadable) throw new InvalidOperationException(string.Join("\n", unreadable));
        int frames = 0;
        while (frames < maxFrames && runner.BeforeFrame())
        {
            GameHost.Frame(1f / 60f);
            frames++;
        }
        if (Runtime.ExceptionCount > 0) throw new InvalidOperationException("the game threw: " + Runtime.LastException);
        GameHost.Shutdown();
        return new Result(runner, frames, dataDir);
    }

    /// <summary>Every script file of the folder, for a theory.</summary>
    public static IEnumerable<object[]> All() =>
        Directory.EnumerateFiles(ScriptsFolder, "*.txt").Select(f => new object[] { Path.GetFileName(f) }).OrderBy(a => (string)a[0]);
}
