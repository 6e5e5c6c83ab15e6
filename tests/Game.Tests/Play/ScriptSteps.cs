using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

/// <summary>Plays a few script steps ("tap door", "hold bread 2", "tilt 0.5 1") on a level fixture's running scene.</summary>
public static class ScriptSteps
{
    /// <summary>The level booted with the sound pool a run has from its start scene, so effects are heard.</summary>
    public static LevelFixture WithSound(string scene) => new(scene, prefs: () =>
    {
        var music = new GameObject("music");
        music.AddComponent<musicScript>();
        GameObject.DontDestroyOnLoad(music);
        GameManager.getInstance().init();
    });

    public static int Played(string clip) => Audio.Played.Count(c => c == clip);

    public static void Play(this LevelFixture f, string steps)
    {
        var runner = new ScriptRunner(steps, "steps");
        while (runner.BeforeFrame()) GameHost.Frame(1f / 60f);
        Assert.True(runner.Failures.Count == 0, string.Join("\n", runner.Failures));
    }

    /// <summary>Physics steps one at a time: frames of exactly one fixed step each.</summary>
    public static void Steps(this LevelFixture f, int n)
    {
        for (int i = 0; i < n; i++) GameHost.Frame(0.02f);
    }
}
