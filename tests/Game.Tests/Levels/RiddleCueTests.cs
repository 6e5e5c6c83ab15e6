/*
 * Checks the warning signs of three riddles and that these do not disturb the objects the player
 * acts on. Level 2's mouse peeks before the tap, level 4's loaf shakes before it drops, and level
 * 5's board sinks before the throw. The last two tests step single frames until the level changes
 * state by itself, recording extremes on the way. Where a loaf has a separate picture, the picture
 * may move while the loaf itself must not.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

/// <summary>What levels 2, 4 and 5 show before they act, played in their real scenes; their rules stay as they were.</summary>
public sealed class RiddleCueTests
{
    static GameObject Obj(string path) => ScriptRunner.FindTarget(path) ?? throw new InvalidOperationException("no " + path);

    /// <summary>
    /// Presses and lifts at one point, worked out once beforehand. Frames run in between because
    /// the game sees the pointer only when a frame is stepped.
    /// </summary>
    static void Tap(LevelFixture f, string target)
    {
        var p = ScriptRunner.PointOf(Obj(target));
        Input.Feed.SetPointer(7, p, true);
        f.Frames(2);
        Input.Feed.SetPointer(7, p, false);
        f.Frames(1);
    }

    [Fact]
    public void Level2s_mouse_peeks_before_the_first_tap_only_and_carries_the_loaf_off_on_its_back()
    {
        using var f = new LevelFixture("level2");
        f.Go();
        bool peeked = false;
        // Stops at the first peek, or after 200 frames, so the tap below comes while the mouse is
        // still peeping out.
        for (int i = 0; i < 200 && !peeked; i++) { f.Frames(1); peeked = Obj("mousePeek").activeInHierarchy; }
        Assert.True(peeked, "the mouse never peeked out of its hole");
        Assert.False(Obj("mouse").activeInHierarchy);
        Assert.True(Obj("holeHint").activeInHierarchy);

        Tap(f, "bread");
        f.Seconds(3f);
        var mouse = Obj("mouse");
        var bread = Obj("bread");
        // As a child of the mouse, the loaf travels along with it without being moved itself.
        Assert.Same(mouse.transform, bread.transform.parent);
        Assert.True(bread.transform.position.Y > mouse.transform.position.Y + 0.3f, "the loaf is not on the mouse's back");
        Assert.False(Obj("mousePeek").activeInHierarchy);
        Assert.False(Obj("holeHint").activeInHierarchy);
        f.Seconds(2.5f);
        Assert.True(LevelFixture.gd.isFail);
    }

    [Fact]
    public void Level4s_loaf_shakes_only_once_no_food_is_left_and_its_body_is_never_turned()
    {
        using var f = new LevelFixture("level4");
        f.Go();
        var level = Obj("gameContainer").GetComponent<Level4>()!;
        var look = Obj("bread/breadart").transform;
        float swayWhileFood = 0, shakeAfter = 0;
        // Runs until the level clears istick, however long its countdown takes.
        while (level.istick)
        {
            f.Frames(1);
            // Folds angles above 180 back to a size either side of upright: 357 becomes 3.
            float a = MathF.Abs(look.localEulerAngles.Z > 180 ? look.localEulerAngles.Z - 360 : look.localEulerAngles.Z);
            // Two separate peaks: up to 4 degrees of sway while endn is above 0, and more than 8
            // once it has run out.
            if (level.endn > 0) swayWhileFood = MathF.Max(swayWhileFood, a);
            else shakeAfter = MathF.Max(shakeAfter, a);
            Assert.Equal(0f, Obj("bread").transform.localEulerAngles.Z);
        }
        Assert.InRange(swayWhileFood, 0.5f, 4f);
        Assert.True(shakeAfter > 8f, $"the loaf barely moved before its drop ({shakeAfter:F1}°)");
        f.Frames(2);
        Assert.False(Obj("dropGuide").activeInHierarchy);
    }

    [Fact]
    public void Level5s_springboard_is_pressed_down_while_the_throw_comes_and_the_loaf_to_tap_stays_put()
    {
        using var f = new LevelFixture("level5");
        var bread = Obj("bread");
        var start = bread.transform.position;
        var board = Obj("springboard").transform;
        f.Go();
        var level = Obj("gameContainer").GetComponent<Level5>()!;
        var body = bread.GetComponent<Rigidbody>()!;
        float lowest = 1;
        // The loaf stays kinematic until it is thrown, so this covers exactly the time before the
        // throw.
        while (body.isKinematic)
        {
            f.Frames(1);
            // Keeps the smallest height seen, as the board may have sprung back when the loop
            // ends.
            lowest = MathF.Min(lowest, board.localScale.Y);
            Assert.Equal(start, bread.transform.position);
        }
        Assert.True(lowest < 0.8f, $"the board was hardly pressed ({lowest:F2}) in {level.startn} s");
        f.Seconds(0.5f);
        // After the throw the picture must sit on the loaf again, with no offset left over.
        Assert.Equal(Vector3.Zero, Obj("bread/breadart").transform.localPosition);
    }
}
