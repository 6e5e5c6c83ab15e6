/*
 * Follows the girl on her walk and checks how she reacts to a falling bread. The first test
 * watches every frame for 20 seconds, noting where her direction reverses and whether her two
 * pictures face the way she moves. The second hangs the bread near her, releases it through
 * touchArea, and sees her pick it up and then carry on as before. In both, walkround reaching 0
 * marks the end of her walking.
 */
using Breadwinner.Engine;
using Xunit;
using static Breadwinner.Game.Tests.RiddleSteps;

namespace Breadwinner.Game.Tests;

public class Level7Tests
{
    [Fact]
    public void She_turns_four_times_at_the_bounds_facing_her_way_and_then_stands_still()
    {
        using var f = new LevelFixture("level7");
        var girl = Obj("girl");
        var body = girl.GetComponent<SpriteRenderer>()!;
        var legs = Obj("girl/girlwalk").GetComponent<SpriteRenderer>()!;
        var level = Level<Level7>();
        Assert.Equal("stand", level.anim!.currentState);
        // The wider view holds her whole walk, from post to post, and the backdrop still fills it.
        var cam = Camera.main!;
        // She is kept within 4 either side of the middle, so 4.4 leaves 0.4 of room for the
        // picture around her centre.
        foreach (float x in new[] { -4.4f, 4.4f }) Assert.InRange(cam.WorldToScreenPoint(new(x, 0, 0)).X, 0f, Screen.width);
        var back = Obj("background");
        var size = back.GetComponent<SpriteRenderer>()!.sprite!.worldSize * back.transform.localScale.X;
        // orthographicSize is half the height of the view, so twice that is the height, and the
        // height times the aspect is the width. The 0.01 allows for rounding.
        Assert.True(size.Y >= 2 * cam.orthographicSize - 0.01f && size.X >= 2 * cam.orthographicSize * cam.aspect - 0.01f, $"backdrop {size}");
        f.Go();
        Assert.Equal("walk", level.anim.currentState);
        Assert.Equal("walk", level.anim2!.currentState);

        var turnsAt = new List<float>();
        float last = girl.transform.position.X, lastStep = 0;
        Play("wait 20", () =>
        {
            float x = girl.transform.position.X, step = x - last;
            // A reversal shows only in the first step the other way, so the turning point is the
            // position before it, which is still in last.
            if (step != 0 && lastStep != 0 && MathF.Sign(step) != MathF.Sign(lastStep)) turnsAt.Add(last);
            Assert.InRange(x, -4f, 4f);
            // Both pictures face the way she goes.
            if (step != 0)
            {
                Assert.Equal(step > 0, body.flipX);
                Assert.Equal(step > 0, legs.flipX);
            }
            // Frames without movement keep the earlier direction, so a pause at a bound cannot
            // hide the turn made there.
            if (step != 0) lastStep = step;
            last = x;
        });
        // Three turns while walking (left, right, left end), the fourth at the right end, where she stays.
        Assert.Equal(3, turnsAt.Count);
        Assert.All(turnsAt, x => Assert.True(MathF.Abs(x) > 3.95f, $"turned at {x}"));
        Assert.Equal(0, level.walkround);
        Assert.InRange(girl.transform.position.X, 3.95f, 4f);
        // Walking right she had flipX on. Finding it off at the right end shows the fourth turn,
        // which no step follows and turnsAt therefore misses.
        Assert.False(body.flipX);
        Assert.Equal("stand", level.anim.currentState);
        Assert.Equal("stand", level.anim2.currentState);
        Assert.True(Obj("bread").activeInHierarchy);
        Assert.False(LevelFixture.gd.isFail);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dropped_bread_in_her_reach_is_picked_up_walking_or_standing(bool standing)
    {
        using var f = new LevelFixture("level7");
        f.Go();
        var girl = Obj("girl");
        var level = Level<Level7>();
        // After 17 seconds her walk is over; after 1.2 she is still on her way. The next line
        // makes sure the timing really gave the wanted case.
        f.Seconds(standing ? 17f : 1.2f);
        Assert.Equal(standing, level.walkround == 0);
        // Hang the bread (and its peg) where she is, or a little ahead of her, and let it go.
        float x = girl.transform.position.X + (standing ? 0.1f : 1.6f);
        var bread = Obj("bread");
        bread.transform.position = bread.transform.position with { X = x };
        // The tap lands on touchArea, not on the bread, so both have to move together.
        Obj("touchArea").transform.position = Obj("touchArea").transform.position with { X = x };
        f.Frames(1);
        Play("tap touchArea");
        Assert.False(bread.GetComponent<Rigidbody>()!.isKinematic);

        Play("wait 1.5");
        Assert.True(LevelFixture.gd.isFail);
        Assert.True(level.stop);
        Assert.Equal("pickup", level.anim!.currentState);
        Assert.Equal("pickup", level.anim2!.currentState);
        float pickedAt = girl.transform.position.X;
        // A walking girl covers the 1.6 while the bread falls, and must stop within 0.2 of it.
        Assert.True(MathF.Abs(pickedAt - x) < 0.2f);
        f.Seconds(0.6f);
        // Asked of the reference kept from before, since a lookup by name would find nothing.
        Assert.True(bread.IsDestroyed);
        // A second later she goes on walking, or stays where she stood.
        f.Seconds(0.8f);
        Assert.False(level.stop);
        Assert.Equal(standing ? "stand" : "walk", level.anim.currentState);
        if (standing) Assert.Equal(pickedAt, girl.transform.position.X);
        else Assert.NotEqual(pickedAt, girl.transform.position.X);
    }
}
