/*
 * Tests how GameData is filled from PlayerPrefs and what it derives from the clock and the active
 * scene. GameManager.getInstance loads the saved progress into the GameData singleton, and init
 * loads it again on demand; resetData, run at a level start, leaves that progress alone. Values
 * meant for the first load must therefore be stored before GameManager is first asked for.
 */
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public class GameDataTests : GameTest
{
    [Fact]
    public void A_fresh_store_gives_the_starting_progress()
    {
        // Called for its effect: it runs the loader that fills the lists checked below.
        GameManager.getInstance();
        var d = GameData.getInstance();

        Assert.Equal(0, d.levelPassed);
        Assert.Equal(0, d.coin);
        Assert.Equal(1, d.tipRemain);
        Assert.Equal(0, d.bestScore);
        // One more than the number of levels, so that a level number can serve directly as the
        // index; entry 0 belongs to no level.
        Assert.Equal(GameData.totalLevel + 1, d.lvStar.Count);
        Assert.All(d.lvStar, s => Assert.Equal(0, s));
        Assert.Equal(GameData.totalItem + 1, d.itemLock.Count);
        Assert.All(d.itemLock, k => Assert.Equal(0, k));
        Assert.Equal(0, d.isSoundOn);
        Assert.Equal(0, d.isSfxOn);
        Assert.False(d.isLock || d.isWin || d.isFail || d.cLvShowedTip);
    }

    [Fact]
    public void The_hint_timer_start_is_written_once_fifty_days_back()
    {
        var d = GameData.getInstance();
        // Until resetData runs, the start is just "0" and nothing is stored.
        Assert.Equal("0", d.tickStartTime);
        Assert.False(PlayerPrefs.HasKey("tickStartTime"));

        // A tick is 100 nanoseconds, so dividing by ten million gives whole seconds. Reading the
        // clock before and after brackets the moment resetData reads it.
        long before = DateTime.Now.AddDays(-50).Ticks / 10_000_000;
        d.resetData();
        long after = DateTime.Now.AddDays(-50).Ticks / 10_000_000;

        Assert.Equal(d.tickStartTime, PlayerPrefs.GetString("tickStartTime"));
        // Plain digits without sign, separator or exponent, so the text can be parsed back in any
        // culture.
        Assert.Matches("^[1-9][0-9]*$", d.tickStartTime);
        Assert.InRange(long.Parse(d.tickStartTime, System.Globalization.CultureInfo.InvariantCulture), before, after);

        // Later scene starts read the stored value back instead of computing a new one.
        PlayerPrefs.SetString("tickStartTime", "12345");
        d.resetData();
        Assert.Equal("12345", d.tickStartTime);
        Assert.Equal("12345", PlayerPrefs.GetString("tickStartTime"));
    }

    [Fact]
    public void The_loader_reads_every_key_within_its_bounds()
    {
        // Valid levels run from 1 to 1409. The scores at 0 and 1410 lie just outside, so the best
        // score is 300 + 100 = 400.
        PlayerPrefs.SetInt("levelScore_1", 300);
        PlayerPrefs.SetInt("levelScore_1409", 100);
        PlayerPrefs.SetInt("levelScore_1410", 999);
        PlayerPrefs.SetInt("levelScore_0", 999);
        PlayerPrefs.SetInt("levelStar_5", 3);
        PlayerPrefs.SetInt("levelStar_1409", 2);
        PlayerPrefs.SetInt("item_10", 1);
        PlayerPrefs.SetInt("item_11", 1);
        PlayerPrefs.SetInt("levelPassed", 6);
        PlayerPrefs.SetInt("sound", 1);
        PlayerPrefs.SetInt("tipRemain", 0);

        GameManager.getInstance();
        var d = GameData.getInstance();

        Assert.Equal(400, d.bestScore);
        Assert.Equal(6, d.levelPassed);
        Assert.Equal(3, d.lvStar[5]);
        Assert.Equal(2, d.lvStar[1409]);
        Assert.Equal(1, d.itemLock[10]);
        // Entries 0 to 10 only: the stored item_11 must not lengthen the list.
        Assert.Equal(11, d.itemLock.Count);
        // A stored 0 has to win over the starting value of 1, which is for a missing key only.
        Assert.Equal(0, d.tipRemain);
        Assert.Equal(1, d.isSoundOn);
        Assert.Equal(0, d.isSfxOn);
        Assert.Contains("current passed level = 6", Log.Recent());
        Assert.Contains("soundstate:1sfxstate:0", Log.Recent());
    }

    [Fact]
    public void The_loader_never_leaves_stale_lists()
    {
        var gm = GameManager.getInstance();
        // Loading again must replace the lists; appending would double their length with each run.
        for (int run = 0; run < 3; run++) gm.init();
        GameData.getInstance().resetData();
        gm.init();

        Assert.Equal(1410, GameData.getInstance().lvStar.Count);
        Assert.Equal(11, GameData.getInstance().itemLock.Count);
    }

    [Fact]
    public void A_level_start_refreshes_coins_but_not_progress()
    {
        GameManager.getInstance();
        var d = GameData.getInstance();
        // Stored after the first load, so the singleton does not know these values yet.
        PlayerPrefs.SetInt("levelPassed", 9);
        PlayerPrefs.SetInt("coin", 80);

        // Stands for a level start: resetData, then the coins read from the store. Passed levels
        // stay at 0 until init reads them.
        d.resetData();
        d.coin = PlayerPrefs.GetInt("coin", 0);

        Assert.Equal(80, d.coin);
        Assert.Equal(0, d.levelPassed);
        GameManager.getInstance().init();
        Assert.Equal(9, d.levelPassed);
    }

    /// <summary>
    /// With stopTime, locking sets the scale to 0 and unlocking to 1. Without it the scale is left
    /// as it was, so the last row unlocks a game whose time still stands at 0.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0.5f, 0.5f)]
    [InlineData(true, true, 1f, 0f)]
    [InlineData(false, true, 0f, 1f)]
    [InlineData(false, false, 0f, 0f)]
    public void lockGame_sets_the_lock_and_only_with_stopTime_the_time_scale(bool locked, bool stopTime, float scaleBefore, float scaleAfter)
    {
        var d = GameData.getInstance();
        Time.timeScale = scaleBefore;
        d.lockGame(locked, stopTime);
        Assert.Equal(locked, d.isLock);
        Assert.Equal(scaleAfter, Time.timeScale);
    }

    /// <summary>
    /// The time depends on the scene name alone, so each row gets an empty scene of that name.
    /// MainMenu, which is no level, gives 10.
    /// </summary>
    [Theory]
    [InlineData("level1", 2)]
    [InlineData("level2", 3)]
    [InlineData("level3", 3)]
    [InlineData("level4", 13)]
    [InlineData("level5", 3)]
    [InlineData("level6", 11)]
    [InlineData("level7", 13)]
    [InlineData("level8", 5)]
    [InlineData("level9", 4)]
    [InlineData("level10", 10)]
    [InlineData("level11", 4)]
    [InlineData("level12", 3)]
    [InlineData("level13", 4)]
    [InlineData("level14", 6)]
    [InlineData("level15", 9)]
    [InlineData("level16", 5)]
    [InlineData("level17", 6)]
    [InlineData("level18", 9)]
    [InlineData("level19", 3)]
    [InlineData("level20", 2)]
    [InlineData("level21", 10)]
    [InlineData("level22", 10)]
    [InlineData("level23", 150)]
    [InlineData("level24", 10)]
    [InlineData("MainMenu", 10)]
    public void The_target_time_follows_the_active_scene(string scene, int seconds)
    {
        var root = Directory.CreateTempSubdirectory("bw-scenes").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.WriteAllText(Path.Combine(root, "scenes", scene + ".json"), "{ \"objects\": [] }");
            // The root must point at the temporary folder before the scene is loaded from it.
            Resources.SetRoot(root);
            SceneManager.LoadScene(scene);
            Assert.Equal(scene, SceneManager.GetActiveScene().name);
            Assert.Equal(seconds, GameData.getInstance().getLevelBestScore());
        }
        finally
        {
            // The root is shared by later tests, so it goes back to the real assets even when an
            // assertion fails, and before the folder is deleted.
            Resources.SetRoot(AssetsRoot);
            Directory.Delete(root, true);
        }
    }
}
