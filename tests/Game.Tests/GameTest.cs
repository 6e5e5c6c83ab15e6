using Breadwinner.Engine;

namespace Breadwinner.Game.Tests;

/// <summary>Every test starts from an empty world, an empty preference store and the shipped assets.</summary>
public abstract class GameTest
{
    protected static readonly string AssetsRoot = Path.Combine(AppContext.BaseDirectory, "assets");

    protected GameTest()
    {
        Runtime.Reset();
        PlayerPrefs.ResetToMemory();
        Resources.SetRoot(AssetsRoot);
        Const.Reload();
        GameData.ResetForTests();
        GameManager.ResetForTests();
        LocalSocial.ResetForTests();
        AdService.ResetForTests();
        Audio.Played.Clear();
        Log.Clear();
    }

    protected static void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(dt);
    }

    /// <summary>A scene object "music" carrying the pool, started.</summary>
    protected static musicScript MusicPool()
    {
        var pool = new GameObject("music").AddComponent<musicScript>();
        Frames(1);
        return pool;
    }

    protected static int PlayedCount(string clip) => Audio.Played.Count(c => c == clip);
}
