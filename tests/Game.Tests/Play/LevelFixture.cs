using Breadwinner.Engine;

namespace Breadwinner.Game.Tests;

/// <summary>A real level scene booted in the headless host, with a data folder of its own.</summary>
public sealed class LevelFixture : IDisposable
{
    public readonly string DataDir;

    public LevelFixture(string scene = "level1", Action? prefs = null, string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "bw-level-" + Guid.NewGuid().ToString("N"));
        FreshGame.Reset();
        var o = new HostOptions { Headless = true, Scene = scene, Seed = 1, DataDir = DataDir };
        if (!GameHost.Boot(o, GameBoot.Profile, GameBoot.Install)) throw new InvalidOperationException("no scene " + scene);
        if (prefs is not null)
        {
            prefs();
            PlayerPrefs.Save();
            SceneManager.LoadScene(scene);
        }
        Frames(2);
    }

    public static GameData gd => GameData.getInstance();
    public static MainScript main => gd.main!;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) GameHost.Frame(1f / 60f);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s * 60));

    /// <summary>As the start card's Go! button does.</summary>
    public void Go()
    {
        Seconds(1.2f);
        Press("btnPauseClose");
        Seconds(0.1f);
    }

    /// <summary>The button's bindings, as a click makes them.</summary>
    public static void Press(string path)
    {
        var go = ScriptRunner.FindTarget(path) ?? throw new InvalidOperationException("no " + path);
        var b = go.GetComponent<Button>() ?? throw new InvalidOperationException(path + " is not a button");
        b.Press();
    }

    /// <summary>Reports a win so that the timer reads <paramref name="t"/> when the win panel shows.</summary>
    public void WinAt(int t)
    {
        main.timeCount = t - 1;
        main.gameWin(false);
        Seconds(1.1f);
    }

    public void Dispose()
    {
        GameHost.Shutdown();
        Runtime.Reset();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
