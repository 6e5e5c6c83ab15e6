using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public class Level19Tests
{
    static GameObject Find(string name) => Runtime.FindAny(name) ?? throw new InvalidOperationException("no " + name);

    /// <summary>One finger comes down on the first bread, another on the second <paramref name="gap"/> frames later.</summary>
    static void TouchBoth(LevelFixture f, string first, string second, int gap)
    {
        var a = ScriptRunner.PointOf(Find(first));
        var b = ScriptRunner.PointOf(Find(second));
        Input.Feed.SetPointer(1, a, true);
        for (int i = 0; i < gap; i++)
        {
            f.Frames(1);
            Input.Feed.SetPointer(1, a, true);
        }
        Input.Feed.SetPointer(2, b, true);
        f.Frames(2);
        Input.Feed.SetPointer(1, a, false);
        Input.Feed.SetPointer(2, b, false);
        f.Frames(1);
    }

    [Theory]
    [InlineData("bread1", "bread2", 0, true)]
    [InlineData("bread2", "bread1", 0, true)]
    [InlineData("bread1", "bread2", 5, true)]
    [InlineData("bread2", "bread1", 5, true)]
    // Seven frames are more than a tenth of a second: the other bread has vanished before the finger comes.
    [InlineData("bread1", "bread2", 7, false)]
    [InlineData("bread2", "bread1", 7, false)]
    public void Both_breads_within_a_tenth_of_a_second_win_in_either_order(string first, string second, int gap, bool wins)
    {
        using var f = new LevelFixture("level19");
        f.Go();
        TouchBoth(f, first, second, gap);
        f.Seconds(1.2f);
        Assert.Equal(wins, LevelFixture.gd.isWin);
        Assert.Equal(!wins, LevelFixture.gd.isFail);
        Assert.False(Find("bread1").ActiveSelf);
        Assert.False(Find("bread2").ActiveSelf);
    }

    [Fact]
    public void Two_fingers_on_the_same_bread_take_it_once()
    {
        using var f = new LevelFixture("level19");
        f.Go();
        TouchBoth(f, "bread1", "bread1", 0);
        Assert.Equal(1, Find("gameContainer").GetComponent<Level19>()!.npick);
        f.Seconds(0.2f);
        Assert.True(LevelFixture.gd.isFail);
    }

    [Fact]
    public void The_win_cancels_the_vanishing_still_pending()
    {
        using var f = new LevelFixture("level19");
        f.Go();
        TouchBoth(f, "bread1", "bread2", 3);
        Assert.True(LevelFixture.gd.isLock);
        // Were the first touch's vanishing still to come, it would take this bread again.
        var bread2 = Find("bread2");
        bread2.SetActive(true);
        f.Seconds(0.3f);
        Assert.True(bread2.ActiveSelf);
    }
}
