/*
 * Plays level 14, where a finger held on the bread keeps a mouse standing, and 200 held physics
 * steps in a row win. Press feeds one pointer that stays down until it is released, and
 * StepsUntilStarted carries a test past the delay before the mouse is out. From then on the tests
 * advance by exact physics steps, because both the hold count and the mouse's walk of 0.01 a step
 * depend on them. Left alone, the mouse takes the bread and the level fails once it has been
 * carried far enough left.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public class Level14Tests
{
    /// <summary>
    /// Press and release must use the same pointer id, or the release would leave the first finger
    /// down.
    /// </summary>
    const int Finger = 7;

    static Level14 Level => GameObject.Find("gameContainer")!.GetComponent<Level14>()!;

    /// <summary>
    /// The point is worked out from where the bread is at the moment of the call.
    /// </summary>
    static void Press(bool down) => Input.Feed.SetPointer(Finger, ScriptRunner.PointOf(Level.bread!), down);

    /// <summary>After the start card: steps until the mouse is out.</summary>
    static int StepsUntilStarted(LevelFixture f)
    {
        int n = 0;
        while (!Level.started) { f.Steps(1); n++; }
        return n;
    }

    [Fact]
    public void A_finger_on_the_bread_before_the_mouse_shows_counts_and_two_hundred_steps_of_it_win()
    {
        using var f = new LevelFixture("level14");
        f.Go();
        Press(true);
        f.Steps(10);
        Assert.True(Level.onTouching);
        // The touch is noticed already, but holdtime stays at 0 until the mouse has started.
        Assert.Equal(0, Level.holdtime);
        // With the 10 steps above, the mouse is out 90 to 110 steps after the start, about two
        // seconds.
        Assert.InRange(StepsUntilStarted(f), 80, 100);
        var mouse = Level.mouse!;
        float startX = mouse.transform.position.X;
        f.Steps(199);
        Assert.Equal(199, Level.holdtime);
        Assert.False(LevelFixture.gd.isLock);
        // Held back all along: standing, not running, not a step nearer.
        Assert.Equal(startX, mouse.transform.position.X);
        Assert.True(Level.idlesp!.enabled);
        Assert.False(Level.runsp!.enabled);
        // The 200th held step decides: the game locks, and the mouse turns round and runs off to x
        // = 3.
        f.Steps(1);
        Assert.True(LevelFixture.gd.isLock);
        Assert.False(Level.started);
        Assert.Equal(new Vector3(-1, 1, 1), mouse.transform.localScale);
        Assert.False(Level.idlesp.enabled);
        Assert.True(Level.runsp.enabled);
        Press(false);
        f.Seconds(3.2f);
        Assert.True(LevelFixture.gd.isWin);
        Assert.Equal(3f, mouse.transform.position.X, 2);
    }

    [Fact]
    public void A_finger_lifted_for_one_physics_step_starts_the_count_again()
    {
        using var f = new LevelFixture("level14");
        f.Go();
        StepsUntilStarted(f);
        var mouse = Level.mouse!;
        Press(true);
        f.Steps(150);
        Assert.Equal(150, Level.holdtime);
        float heldAt = mouse.transform.position.X;
        Press(false);
        f.Steps(1);
        Assert.Equal(0, Level.holdtime);
        Assert.Equal(heldAt - 0.01f, mouse.transform.position.X, 4);
        Assert.True(Level.runsp!.enabled);
        Press(true);
        // Had the earlier 150 steps been kept, the lock would come after 50 more; 199 without one
        // prove a fresh count.
        f.Steps(199);
        Assert.False(LevelFixture.gd.isLock);
        f.Steps(1);
        Assert.True(LevelFixture.gd.isLock);
        Press(false);
    }

    [Fact]
    public void A_finger_lifted_while_a_panel_is_up_holds_the_mouse_no_longer_once_it_closes()
    {
        using var f = new LevelFixture("level14", prefs: () => PlayerPrefs.SetInt("coin", 100));
        f.Go();
        StepsUntilStarted(f);
        var mouse = Level.mouse!;
        Press(true);
        f.Steps(50);
        // A second finger opens the hint panel; the first one is lifted behind it.
        LevelFixture.Press("btnTip");
        f.Seconds(1.2f);
        Assert.True(GameObject.Find("panelAskTip")!.activeInHierarchy);
        // The panel locks the game, so the finger goes up while the level is locked.
        Assert.True(LevelFixture.gd.isLock);
        Press(false);
        f.Seconds(0.3f);
        LevelFixture.Press("panelAskTip/panel/btnCancel");
        f.Seconds(1.2f);
        Assert.False(LevelFixture.gd.isLock);
        float x = mouse.transform.position.X;
        // 250 steps are more than the 200 a win needs, so a touch wrongly remembered would show up
        // as a win. Walking freely, the mouse covers 250 × 0.01 = 2.5 units.
        f.Steps(250);
        Assert.False(Level.onTouching);
        Assert.False(LevelFixture.gd.isWin);
        Assert.True(mouse.transform.position.X < x - 2f, "the mouse walks on");
    }

    [Fact]
    public void Left_alone_the_mouse_reaches_the_bread_in_four_to_eight_seconds_and_carries_it_off_whatever_the_finger_does()
    {
        using var f = new LevelFixture("level14");
        f.Go();
        StepsUntilStarted(f);
        var mouse = Level.mouse!;
        float startX = mouse.transform.position.X;
        int steps = 0;
        // The cap ends the loop if the mouse never arrives; 1000 steps are 20 seconds, which the
        // range below rejects.
        while (!Level.isCatch && steps < 1000) { f.Steps(1); steps++; }
        Assert.InRange(steps / 50f, 4f, 8f);
        Assert.Equal(startX - 0.01f * steps, mouse.transform.position.X, 2);
        // As a child of the mouse, the bread moves along with it from here on.
        Assert.Same(mouse.transform, Level.bread!.transform.parent);

        // A finger on the carried bread neither stops the mouse nor counts.
        float x = mouse.transform.position.X;
        Press(true);
        f.Steps(20);
        Assert.Equal(0, Level.holdtime);
        Assert.Equal(x - 0.2f, mouse.transform.position.X, 3);
        Press(false);
        Assert.False(LevelFixture.gd.isLock);
        while (!LevelFixture.gd.isLock && steps < 2000) { f.Steps(1); steps++; }
        Assert.True(Level.bread.transform.position.X < -3f);
        // The lock comes on the first step past -3, and at 0.01 a step the bread can overshoot
        // only slightly.
        Assert.InRange(Level.bread.transform.position.X, -3.02f, -3f);
        f.Steps(60);
        Assert.True(LevelFixture.gd.isFail);
    }
}
