/*
 * Plays level 12, where a door opened close enough to a fading mark shows the bread in its
 * doorway, and a tap on that bread wins. Each test starts the level, sets the door's distance with
 * PutDoor, opens the door by a played tap or a direct OnTap call, and reads the outcome from the
 * shared game flags. A wrong opening sets isLock at once and isFail only about a second later, so
 * the tests check the lock first and then let time pass.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public class Level12Tests
{
    static Level12 Level => GameObject.Find("gameContainer")!.GetComponent<Level12>()!;
    static GameObject Door => GameObject.Find("door")!;
    static GameObject Mark => GameObject.Find("doorMark")!;

    /// <summary>
    /// Counts plays so far, so callers take the number before a tap and compare afterwards.
    /// </summary>
    static int Kata() => ScriptSteps.Played("kata");

    static void PutDoor(float offset)
    {
        // Only x changes; the door keeps its own height and depth, so the offset is the whole
        // horizontal distance to the mark.
        var p = Door.transform.position;
        Door.transform.position = new Vector3(Mark.transform.position.X + offset, p.Y, p.Z);
    }

    /// <summary>
    /// The limit is strict on both sides: 0.09 still places the bread, 0.1 itself already fails.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.09f, true)]
    [InlineData(-0.09f, true)]
    [InlineData(0.1f, false)]
    [InlineData(-0.1f, false)]
    [InlineData(0.6f, false)]
    public void Opening_the_door_puts_the_bread_in_its_doorway_only_less_than_a_tenth_from_the_mark(float offset, bool placed)
    {
        using var f = ScriptSteps.WithSound("level12");
        f.Go();
        // The mark at x = 0, so that a door 0.1 away is exactly 0.1 away in floats too.
        var m = Mark.transform.position;
        Mark.transform.position = new Vector3(0, m.Y, m.Z);
        PutDoor(offset);
        int kata = Kata();
        f.Play("tap door");
        Assert.True(Door.transform.Find("door2")!.gameObject.activeInHierarchy);
        Assert.False(Door.transform.Find("door1")!.gameObject.activeInHierarchy);
        Assert.Equal(kata + 1, Kata());
        Assert.True(Level.isopened);
        var bread = Level.bread!;
        // A placed bread leaves the game unlocked, since the level is won only by the later tap on
        // it.
        Assert.Equal(!placed, LevelFixture.gd.isLock);
        if (placed) Assert.Equal(Door.transform.position + new Vector3(0, -0.9f, -1), bread.transform.position);
        else Assert.True(bread.transform.position.X < -5, "the bread stays out of sight");
        f.Seconds(1.2f);
        Assert.Equal(!placed, LevelFixture.gd.isFail);
    }

    [Fact]
    public void Taps_on_the_open_door_only_show_it_open_again()
    {
        using var f = ScriptSteps.WithSound("level12");
        f.Go();
        PutDoor(0);
        f.Play("tap door");
        var breadAt = Level.bread!.transform.position;
        int kata = Kata();
        // Dragged off the mark and tapped again: no sound, no outcome, the bread stays in the doorway.
        PutDoor(1.5f);
        // The closed look is restored by hand, so the checks below pass only if the second tap
        // itself switches the two door pictures.
        Door.transform.Find("door2")!.gameObject.SetActive(false);
        Door.transform.Find("door1")!.gameObject.SetActive(true);
        f.Play("tap door\nwait 1.5");
        Assert.True(Door.transform.Find("door2")!.gameObject.activeInHierarchy);
        Assert.False(Door.transform.Find("door1")!.gameObject.activeInHierarchy);
        Assert.Equal(kata, Kata());
        Assert.False(LevelFixture.gd.isLock);
        Assert.False(LevelFixture.gd.isFail);
        Assert.Equal(breadAt, Level.bread!.transform.position);
        // The bread can still be tapped to win, although the door now stands 1.5 off the mark.
        f.Play("tap bread\nwait 1.2");
        Assert.True(LevelFixture.gd.isWin);
    }

    [Fact]
    public void The_mark_fades_by_three_thousandths_a_physics_step_on_past_zero_even_after_the_outcome()
    {
        using var f = new LevelFixture("level12");
        f.Go();
        var sp = Mark.GetComponent<SpriteRenderer>()!;
        float start = sp.color.a;
        f.Steps(100);
        Assert.Equal(start - 0.3f, sp.color.a, 3);
        Assert.Equal(Color.white.WithAlpha(sp.color.a), sp.color);
        // Ending the game must not stop the fade: the 100 steps before and 300 after add up to 400
        // × 0.003 = 1.2.
        LevelFixture.main.gameFailed();
        f.Steps(300);
        Assert.Equal(start - 1.2f, sp.color.a, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_door_opened_on_the_mark_wins_until_the_mark_drops_below_a_hundredth(bool faded)
    {
        using var f = new LevelFixture("level12");
        f.Go();
        var sp = Mark.GetComponent<SpriteRenderer>()!;
        // The last step at 0.01 or more, or the first one below.
        while (faded ? sp.color.a >= 0.01f : sp.color.a - 0.003f >= 0.01f) f.Steps(1);
        // From an alpha of 1, falling to 0.01 takes 330 steps, which is 6.6 seconds at 50 steps a
        // second.
        Assert.InRange(LevelFixture.main.timeCount, 6, 7);
        PutDoor(0);
        // Called directly, so no physics step fades the mark further between the loop and the tap.
        Level.OnTap(new TapGesture { selection = Door });
        Assert.Equal(faded, LevelFixture.gd.isLock);
        if (!faded) Assert.Equal(Door.transform.position + new Vector3(0, -0.9f, -1), Level.bread!.transform.position);
        f.Steps(60);
        Assert.Equal(faded, LevelFixture.gd.isFail);
    }
}
