/*
 * Plays level 16, where tilting the device slides a cover over a hole before the hanging bread
 * drops. The tests feed accelerometer readings through Input.Feed, advance the game through
 * LevelFixture, and read positions and flags from the scene objects. The start card holds game
 * time until Go is called, so the five seconds of hanging count from there. Most tests let the
 * physics run; the landing test calls dropOnCover and dropInHole directly to fix the exact
 * contact.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public class Level16Tests
{
    static GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException("no " + name);

    static Level16 Level => Find("gameContainer").GetComponent<Level16>()!;

    /// <summary>
    /// Opens the level and dismisses the start card; the caller owns the fixture and disposes it.
    /// </summary>
    static LevelFixture Started()
    {
        var f = new LevelFixture("level16");
        f.Go();
        return f;
    }

    /// <summary>
    /// The second value is the share of full speed. A reading of exactly 0.1 still gives nothing,
    /// and beyond it the whole reading counts: 0.3 gives 0.3, not 0.2.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(0.05f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.3f, -0.3f)]
    // Beyond 1 g the reading counts as 1.
    [InlineData(-2.5f, -1f)]
    public void The_cover_slides_with_the_tilt_beyond_a_tenth_of_a_g(float ax, float perSecondOfSpeed)
    {
        using var f = Started();
        var cover = Find("holeCover").transform;
        cover.position = cover.position with { X = 0 };
        Input.Feed.SetAcceleration(new Vector3(ax, 0, -1));
        f.Frames(6);
        // Back to level before the extra frame, so that six frames of sliding are measured and not
        // seven.
        Input.Feed.SetAcceleration(new Vector3(0, 0, -1));
        f.Frames(1);
        // Six frames of 1/60 s at a speed of 10.
        Assert.Equal(perSecondOfSpeed * 10f * 0.1f, cover.position.X, 3);
    }

    [Fact]
    public void The_cover_stops_at_the_walls_and_steering_goes_on_after_the_outcome()
    {
        using var f = Started();
        var cover = Find("holeCover").transform;
        // Untouched, the bread drops into the hole and the level fails.
        f.Seconds(6.5f);
        Assert.True(LevelFixture.gd.isFail);
        // At 0.6 g the cover moves 6 units a second, so two seconds are ample to reach the wall,
        // where slideMax must hold it.
        Input.Feed.SetAcceleration(new Vector3(0.6f, 0, -1));
        f.Seconds(2);
        Assert.Equal(Level.slideMax, cover.position.X, 3);
        Input.Feed.SetAcceleration(new Vector3(-0.6f, 0, -1));
        f.Seconds(2);
        Assert.Equal(Level.slideMin, cover.position.X, 3);
        Input.Feed.SetAcceleration(new Vector3(0, 0, -1));
        // The walls keep the whole cover on the screen.
        var half = Find("holeCover").GetComponent<SpriteRenderer>()!.sprite!.worldSize.X / 2;
        Assert.True(Camera.main!.WorldToScreenPoint(cover.position - new Vector3(half, 0, 0)).X >= 0);
    }

    [Fact]
    public void The_bread_hangs_for_five_seconds_of_game_time()
    {
        using var f = new LevelFixture("level16");
        var bread = Find("bread").transform;
        float start = bread.position.Y;
        // The start card holds the game: nothing falls however long it stays open.
        f.Seconds(8);
        Assert.Equal(start, bread.position.Y);
        f.Go();
        // 4.8 s and then 0.3 s more bracket the release at five seconds.
        f.Seconds(4.8f);
        Assert.Equal(start, bread.position.Y);
        Assert.True(bread.GetComponent<Rigidbody>()!.isKinematic);
        f.Seconds(0.3f);
        Assert.False(bread.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(bread.position.Y < start);
    }

    [Fact]
    public void Landing_on_the_cover_lifts_the_bread_to_the_cover_and_a_later_hole_contact_does_nothing()
    {
        using var f = Started();
        var level = Level;
        var bread = Find("bread");
        var cover = Find("holeCover").transform;
        // Cover and bread are set 0.4 apart, and the bread a little low, so landing has to correct
        // both coordinates: X to the cover's 0.3 and Y to -2.4.
        cover.position = cover.position with { X = 0.3f };
        f.Seconds(5.1f);
        // Falling: not yet to be taken.
        Assert.False(level.canpick);
        bread.transform.position = new Vector3(-0.1f, -2.6f, 0);
        level.dropOnCover();
        Assert.True(Vector3.Distance(new Vector3(0.3f, -2.4f, 0), bread.transform.position) < 1e-5f, bread.transform.position.ToString());
        Assert.True(bread.GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(bread.GetComponent<SphereCollider>()!.isTrigger);
        Assert.True(level.canpick);

        // Once landed, the bread must survive a contact with the hole: it stays active and the
        // level does not fail.
        level.dropInHole();
        Assert.True(bread.ActiveSelf);
        Assert.False(LevelFixture.gd.isFail);

        // Resting on the cover, the bread rides along when it slides on.
        Input.Feed.SetAcceleration(new Vector3(-0.5f, 0, -1));
        f.Frames(12);
        Input.Feed.SetAcceleration(new Vector3(0, 0, -1));
        f.Frames(1);
        Assert.Equal(cover.position.X, bread.transform.position.X, 4);
        Assert.True(bread.transform.position.X < 0);
    }

    [Fact]
    public void A_real_fall_onto_the_cover_ends_with_the_bread_resting_on_top_of_it()
    {
        using var f = Started();
        var cover = Find("holeCover");
        cover.transform.position = cover.transform.position with { X = 0 };
        // Five seconds of hanging leave two for the fall and the landing.
        f.Seconds(7);
        Assert.True(Level.canpick);
        var bread = Find("bread");
        // Positions are sprite centres, so half a height is added for the cover's top and
        // subtracted for the bread's bottom; the two edges may differ by 0.12 at most.
        var lidTop = cover.transform.position.Y + cover.GetComponent<SpriteRenderer>()!.sprite!.worldSize.Y / 2;
        var breadBottom = bread.transform.position.Y - bread.GetComponent<SpriteRenderer>()!.sprite!.worldSize.Y / 2;
        Assert.InRange(breadBottom - lidTop, -0.12f, 0.12f);
        Assert.False(LevelFixture.gd.isFail);
    }
}
