/*
 * Covers the visual hints of levels 9, 10, 12 and 14 to 19, with each test loading its level and
 * playing timed script steps. The hints are read from what the scene shows: sprite names, animator
 * states, active objects, colours and angles. Most tests check both sides, that a hint appears
 * when its rule applies and is absent when it does not, often by sampling every frame so that a
 * brief change is not missed.
 */
using Breadwinner.Engine;
using Xunit;
using static Breadwinner.Game.Tests.RiddleSteps;

namespace Breadwinner.Game.Tests;

/// <summary>The cues that show a level's rules on the screen, played through the real scenes.</summary>
public class LevelCueTests
{
    static string Picture(string path) => Obj(path).GetComponent<SpriteRenderer>()!.sprite!.name;

    [Fact]
    public void Level9s_button_stays_down_once_its_one_try_is_spent()
    {
        using var f = new LevelFixture("level9");
        f.Go();
        // A tap in an empty corner comes first, to show that only a tap on the button itself
        // presses it.
        Play("tap @5,5\nwait 0.1");
        Assert.Equal("l9_button", Picture("touchArea"));
        Play("tap touchArea\nwait 0.1");
        Assert.Equal("l9_button_down", Picture("touchArea"));
        Play("wait 1.5\ntap touchArea\nwait 0.1");
        Assert.Equal("l9_button_down", Picture("touchArea"));
    }

    [Fact]
    public void Level10s_cups_pulse_only_while_one_may_be_chosen()
    {
        using var f = new LevelFixture("level10");
        f.Go();
        // Reads the animators anew at each call, so the same helper serves before, during and
        // after the choice.
        string[] States() => new[] { "cup0", "cup1", "cup2" }.Select(c => Obj(c).GetComponent<Animator>()!.currentState).ToArray();
        Play("wait 4");
        Assert.False(Level<Level10>().cantouch);
        Assert.All(States(), s => Assert.Equal("rest", s));
        Play("wait 4.5");
        Assert.True(Level<Level10>().cantouch);
        Assert.All(States(), s => Assert.Equal("pulse", s));
        // Choosing one cup ends the choice, so all three stop pulsing and not just the tapped one.
        Play("tap cup0\nwait 0.1");
        Assert.All(States(), s => Assert.Equal("rest", s));
    }

    [Fact]
    public void Level12s_tick_shows_only_while_opening_the_door_there_would_work()
    {
        using var f = new LevelFixture("level12");
        f.Go();
        Play("wait 0.2");
        Assert.False(Obj("door/onMark").activeInHierarchy);
        Play("drag door doorMark 0.4\nwait 0.1");
        Assert.True(Obj("door/onMark").activeInHierarchy);
        // Nothing is touched during this wait: the tick goes out by itself once the chance has
        // passed.
        Play("wait 6.5");
        Assert.False(Obj("door/onMark").activeInHierarchy);
    }

    [Fact]
    public void Level14s_mouse_sweats_more_the_longer_it_is_held_and_stops_when_let_go()
    {
        using var f = new LevelFixture("level14");
        f.Go();
        var seen = new List<string>();
        Play("wait 2.5\nhold bread 3", () =>
        {
            var sweat = Obj("mouse/sweat");
            string now = sweat.activeInHierarchy ? Picture("mouse/sweat") : "none";
            // Notes a picture only when it differs from the last one, so the list holds the order
            // of the stages and not one entry per frame.
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
        });
        // Only the first four stages are compared, so whatever the picture does after the third
        // sweat is left open here.
        Assert.Equal(new[] { "none", "l14_sweat_1", "l14_sweat_2", "l14_sweat_3" }, seen.Take(4));
        Play("wait 0.1");
        Assert.False(Obj("mouse/sweat").activeInHierarchy);
        Assert.False(LevelFixture.gd.isWin);
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void Level15s_star_glows_only_while_the_bread_is_full(int taps, bool glows)
    {
        using var f = new LevelFixture("level15");
        f.Go();
        // Each tap ends with its own line break, which puts the wait on a line of its own. Ten
        // taps light the star, while nine are too few and eleven too many.
        Play(string.Concat(Enumerable.Repeat("tap bread\n", taps)) + "wait 0.5");
        Assert.Equal(glows, Obj("starGlow").activeInHierarchy);
        Play("wait 4");
        Assert.False(Obj("starGlow").activeInHierarchy);
    }

    [Fact]
    public void Level16s_bread_slips_before_it_drops_and_drops_straight()
    {
        using var f = new LevelFixture("level16");
        f.Go();
        var bread = Obj("bread");
        // NaN stands for not dropped yet, so only the angle in the first free frame is kept and
        // later tumbling is ignored.
        float widest = 0, atDrop = float.NaN;
        Play("wait 5.5", () =>
        {
            // The bread is kinematic while it hangs, so this measures only the swing before the
            // drop.
            if (bread.GetComponent<Rigidbody>()!.isKinematic) widest = MathF.Max(widest, MathF.Abs(AngleZ(bread.transform.rotation)));
            else if (float.IsNaN(atDrop)) atDrop = AngleZ(bread.transform.rotation);
        });
        Assert.True(widest > 3f, $"swung at most {widest} degrees");
        Assert.Equal(0f, atDrop, 3);
    }

    [Fact]
    public void Level17s_lamp_flickers_before_the_dark_and_a_bread_found_in_it_flashes()
    {
        using var f = new LevelFixture("level17");
        f.Go();
        var glow = Obj("lampGlow").GetComponent<SpriteRenderer>()!;
        bool flickered = false;
        // Gathers over all frames, because a flicker may be bright again by the time the wait
        // ends.
        Play("wait 2.75", () => flickered |= glow.color.a < 0.5f);
        Assert.True(flickered);
        Assert.False(Obj("black").activeInHierarchy);
        Play("wait 0.3\ntap spot1/bread\ntap @5,480");
        // Exactly one flash must show, so the second tap, away from the bread, may not add
        // another.
        Assert.Single(GameObject.FindObjectsOfType<SpriteRenderer>(), r => r.sprite?.name == "l17_found" && r.gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(4.1667f, false)]
    public void Level18s_green_cloud_rises_only_for_a_bread_taken_under_the_sign(float rubbed, bool queasy)
    {
        using var f = new LevelFixture("level18");
        f.Go();
        // With 0 no rub step is written at all, so the bread is taken with the sign untouched.
        Play((rubbed > 0 ? $"rub skull {rubbed}\n" : "") + "tap bread\nwait 0.2");
        Assert.Equal(queasy, Obj("yuck").activeInHierarchy);
        Assert.Equal(queasy, LevelFixture.gd.isFail);
    }

    [Theory]
    [InlineData("tap bread1", true)]
    [InlineData("touch2 bread1 bread2", false)]
    public void Level19s_bread_left_untouched_vanishes_in_a_puff(string touch, bool puff)
    {
        using var f = new LevelFixture("level19");
        f.Go();
        // Read before the touch, since the bread may be gone when the puff's position is compared.
        var bread2 = Obj("bread2").transform.position;
        Play(touch + "\nwait 0.25");
        var puffs = GameObject.FindObjectsOfType<SpriteRenderer>().Where(r => r.gameObject.name.StartsWith("poof") && r.gameObject.activeInHierarchy).ToList();
        // Touching both breads at once leaves none behind, so no puff is expected.
        Assert.Equal(puff ? 1 : 0, puffs.Count);
        if (puff) Assert.Equal(bread2, puffs[0].transform.position);
    }
}
