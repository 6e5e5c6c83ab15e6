/*
 * Checks that the level system turns experience into a level by rounding down, and that it takes
 * its experience from the saved level scores once, when its scene starts.
 */
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public class PlayerLevelTests : GameTest
{
    /// <summary>
    /// 399 has a root of 19.97, a tenth of it is 1.997, and that rounds down to level 1; 400 gives
    /// exactly 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(399, 1)]
    [InlineData(400, 2)]
    [InlineData(2500, 5)]
    [InlineData(8099, 8)]
    [InlineData(8100, 9)]
    [InlineData(845400, 91)]
    public void The_player_level_is_a_tenth_of_the_square_root_of_the_experience(int xp, int level)
    {
        var ls = new GameObject("levelSystem").AddComponent<levelSystem>();
        ls.xp = xp;
        ls.UpdateXp();
        Assert.Equal(level, ls.currentlevel);
        Assert.Equal(level, levelSystem.LevelFor(xp));
    }

    [Fact]
    public void The_experience_is_the_total_score_when_the_scene_starts_and_later_changes_are_not_picked_up()
    {
        PlayerPrefs.SetInt("levelScore_1", 500);
        PlayerPrefs.SetInt("levelScore_7", 400);
        GameManager.getInstance().init();
        var ls = new GameObject("levelSystem").AddComponent<levelSystem>();
        Frames(1);
        Assert.Equal(900, ls.xp);
        Assert.Equal(3, ls.currentlevel);

        // The scene has already read its 900, so this must not show; 2500 would make level 5.
        GameData.getInstance().bestScore = 2500;
        Frames(1);
        Assert.Equal(900, ls.xp);
        Assert.Equal(3, ls.currentlevel);
    }
}
