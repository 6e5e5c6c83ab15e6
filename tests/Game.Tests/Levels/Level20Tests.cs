using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public class Level20Tests
{
    static Level20 Level => GameObject.Find("gameContainer")!.GetComponent<Level20>()!;
    static HingeJoint2D Hinge => Level.bread!.GetComponent<HingeJoint2D>()!;

    [Theory]
    // Only where the swipe began counts, and the lock does not: the knot lets go even while a panel is up.
    [InlineData("ankle", false, false)]
    [InlineData("ankle", true, false)]
    [InlineData("bread", false, true)]
    [InlineData("none", false, true)]
    public void A_swipe_unties_the_rope_only_when_it_starts_on_the_knot(string start, bool locked, bool stillHeld)
    {
        using var f = new LevelFixture("level20");
        f.Go();
        if (locked) LevelFixture.gd.lockGame(true, false);
        var from = start == "none" ? null : GameObject.Find(start);
        // Where it ends does not matter either.
        Level.OnSwipe(new SwipeGesture { startSelection = from, selection = Level.ankle });
        Assert.Equal(stillHeld, Hinge.enabled);
    }

    [Fact]
    public void The_bread_fails_one_unit_below_wherever_the_level_object_stands()
    {
        using var f = new LevelFixture("level20");
        f.Go();
        f.Seconds(2f);
        Assert.False(LevelFixture.gd.isFail);

        // Raised to just under a unit above the swinging bread, the line stays below it; a little higher, it is above.
        var container = Level.transform;
        container.position = new Vector3(0, Level.bread!.transform.position.Y + 0.8f, 0);
        f.Frames(1);
        Assert.False(LevelFixture.gd.isFail);
        container.position = new Vector3(0, Level.bread!.transform.position.Y + 1.2f, 0);
        f.Frames(1);
        Assert.True(LevelFixture.gd.isFail);
        Assert.True(Hinge.enabled);
    }
}
