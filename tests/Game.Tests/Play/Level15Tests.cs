/*
 * Plays level 15, where ten taps blow up the bread and a wait of 200 physics steps then wins,
 * while an eleventh tap bursts it. The tests either play scripted taps, to check sound and needle,
 * or call OnTap through Tap, to reach a tap count with no time passing. After that they advance by
 * exact steps and compare timecount, the lock and the final result.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public class Level15Tests
{
    static Level15 Level => GameObject.Find("gameContainer")!.GetComponent<Level15>()!;

    static void Tap(int times)
    {
        // The calls follow each other directly, so no physics step is added to the wait between
        // taps.
        for (int i = 0; i < times; i++) Level.OnTap(new TapGesture { selection = Level.bread });
    }

    [Fact]
    public void Each_tap_blows_the_bread_up_by_one_more_hundredth_and_turns_the_needle_a_notch()
    {
        using var f = ScriptSteps.WithSound("level15");
        f.Go();
        var bread = Level.bread!;
        var needle = GameObject.Find("needle")!;
        float needleStart = needle.transform.localEulerAngles.Z;
        f.Play("tap bread");
        Assert.Equal(new Vector3(1.01f, 1.01f, 2), bread.transform.localScale);
        Assert.Equal(2, Level.n);
        Assert.Equal(1, ScriptSteps.Played("select"));
        f.Play("tap bread\ntap bread\nwait 0.5");
        // 1 + 0.01 + 0.02 + 0.03
        Assert.Equal(1.06f, bread.transform.localScale.X, 4);
        Assert.Equal(1.06f, bread.transform.localScale.Y, 4);
        // Depth grows by a whole unit a tap, so three taps take it from 1 to 4.
        Assert.Equal(4f, bread.transform.localScale.Z);
        Assert.Equal(3, ScriptSteps.Played("select"));
        float turned = needleStart - needle.transform.localEulerAngles.Z;
        // Angles wrap at 360: a needle going from 10 to 340 gives -330, which is a turn of 30.
        if (turned < 0) turned += 360;
        Assert.Equal(3 * Level.notch, turned, 1);
    }

    [Fact]
    public void Nine_taps_start_no_wait_and_after_the_tenth_two_hundred_steps_of_waiting_win()
    {
        using var f = new LevelFixture("level15");
        f.Go();
        Tap(9);
        // Longer than the 200 steps of a full wait, so a count begun too early would show.
        f.Steps(300);
        Assert.Equal(0, Level.timecount);
        Tap(1);
        // 1 + 0.01 × (1 + 2 + ... + 10) = 1.55.
        Assert.Equal(1.55f, Level.bread!.transform.localScale.X, 4);
        f.Steps(199);
        Assert.Equal(199, Level.timecount);
        Assert.False(LevelFixture.gd.isLock);
        f.Steps(1);
        Assert.True(LevelFixture.gd.isLock);
        f.Steps(60);
        Assert.True(LevelFixture.gd.isWin);
    }

    [Fact]
    public void The_eleventh_tap_bursts_the_bread_where_it_stands()
    {
        using var f = new LevelFixture("level15");
        f.Go();
        Tap(10);
        // Part of the wait has passed, so the zero checked below shows that the burst clears the
        // count.
        f.Steps(150);
        var bread = Level.bread!;
        var explode = GameObject.Find("explode")!;
        Tap(1);
        Assert.False(bread.activeInHierarchy);
        Assert.Equal(bread.transform.position + new Vector3(0, 0.3f, 0), explode.transform.position);
        Assert.True(LevelFixture.gd.isLock);
        Assert.Equal(0, Level.timecount);
        f.Seconds(0.2f);
        Assert.Equal("boom", explode.GetComponent<Animator>()!.currentState);
        f.Seconds(1f);
        // The explosion removes itself after its animation has been seen playing.
        Assert.True(explode.IsDestroyed);
        Assert.True(LevelFixture.gd.isFail);
        Assert.False(LevelFixture.gd.isWin);
    }
}
