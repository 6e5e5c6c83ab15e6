using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

/// <summary>A level whose next scene file is faulty: nothing is paid for it, the screen never goes dark, the player plays on.</summary>
public sealed class BrokenSceneTests : IDisposable
{
    readonly string assets = Path.Combine(Path.GetTempPath(), "bw-assets-" + Guid.NewGuid().ToString("N"));
    readonly LevelFixture f;

    public BrokenSceneTests()
    {
        f = new LevelFixture(prefs: () =>
        {
            PlayerPrefs.SetInt("coin", 100);
            PlayerPrefs.SetInt("levelPassed", 1);
        });
        // The running level came from the shipped files; what it loads next comes from a copy with level 2 broken.
        FolderCopy.Into(Resources.Root, assets);
        File.WriteAllText(Path.Combine(assets, "scenes", "level2.json"), """{ "objects": [ { "prefab": "Stage" }, { "name": 5 } ] }""");
        Resources.SetRoot(assets);
        SceneLoader.ClearCache();
        f.Go();
    }

    [Fact]
    public void A_skip_to_a_level_that_will_not_load_takes_no_coins()
    {
        LevelFixture.Press("btnSkip");
        f.Seconds(1.2f);
        LevelFixture.Press("PanelAskSkip/panel/btnYes");
        f.Seconds(2.5f);

        Assert.Equal("level1", SceneManager.ActiveSceneName);
        Assert.Equal(100, LevelFixture.gd.coin);
        Assert.Equal(0, PlayerPrefs.PendingCount);
        Assert.Equal(100, Progress.Coins);
        Assert.Equal("100", GameObject.Find("txtCoin")!.GetComponent<Text>()!.text);
        Assert.True(Log.Contains("skip refused, no coins taken: assets/scenes/level2.json: object 'GameObject': \"name\" must be a text"));
        // The panel went away and the level plays on.
        Assert.False(LevelFixture.gd.isLock);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Next_after_a_win_stays_on_the_win_panel_with_the_screen_clear()
    {
        f.WinAt(3);
        LevelFixture.Press("panelWin/panel/btnNext");
        f.Seconds(1.5f);

        Assert.Equal("level1", SceneManager.ActiveSceneName);
        Assert.False(LevelFixture.main.mask!.gameObject.ActiveSelf);
        Assert.True(GameObject.Find("panelWin/panel/btnNext")!.activeInHierarchy);
        Assert.True(Log.Contains("scene 'level2' not loaded: assets/scenes/level2.json"));
    }

    public void Dispose()
    {
        f.Dispose();
        Resources.SetRoot(Path.Combine(AppContext.BaseDirectory, "assets"));
        SceneLoader.ClearCache();
        Const.Reload();
        try { Directory.Delete(assets, true); } catch (IOException) { }
    }
}
