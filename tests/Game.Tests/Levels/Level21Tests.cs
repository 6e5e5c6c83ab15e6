/*
 * Plays the pole-and-saw level in its real scene. Pinches go straight to the level's handler
 * through Pinch, while the blades move only as the fixture steps frames. Each test builds its own
 * LevelFixture, lets play begin with Go and compares what the scene shows afterwards with
 * positions read beforehand. Between them the tests pin down how far a pinch moves the poles, when
 * the sinking blades come to rest, and what happens when a pole meets them.
 */
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public class Level21Tests
{
    static Level21 Level => GameObject.Find("gameContainer")!.GetComponent<Level21>()!;
    /// <summary>
    /// Finds the object afresh on every call, so a reading taken after a pinch shows the moved
    /// pole.
    /// </summary>
    static float X(string name) => GameObject.Find(name)!.transform.position.X;

    static void Pinch(ContinuousGesturePhase phase, float delta = 0) =>
        Level.OnPinch(new PinchGesture { phase = phase, deltaPinch = delta });

    [Theory]
    // Spreading, no change at all, and closing: one step of 0.1 each, whatever the size.
    [InlineData(24f, 0.1f)]
    [InlineData(0f, 0.1f)]
    [InlineData(-0.001f, -0.1f)]
    [InlineData(-80f, -0.1f)]
    public void Each_pinch_update_moves_the_poles_one_step_by_the_sign_of_its_delta(float delta, float apart)
    {
        using var f = new LevelFixture("level21");
        f.Go();
        float left = X("pole1"), right = X("pole2");

        Pinch(ContinuousGesturePhase.Started);
        Pinch(ContinuousGesturePhase.Updated, delta);

        // The poles move in mirror image: an apart of 0.1 takes pole1 0.1 left and pole2 0.1
        // right, while -0.1 brings both inward by the same amount.
        Assert.Equal(left - apart, X("pole1"), 4);
        Assert.Equal(right + apart, X("pole2"), 4);
    }

    [Fact]
    public void Only_updates_of_a_started_pinch_move_the_poles_even_after_the_level_is_decided()
    {
        using var f = new LevelFixture("level21");
        f.Go();
        float left = X("pole1");

        // No Started has come yet, so this update must be ignored.
        Pinch(ContinuousGesturePhase.Updated, 30);
        Assert.Equal(left, X("pole1"), 4);

        Pinch(ContinuousGesturePhase.Started);
        Pinch(ContinuousGesturePhase.Updated, 30);
        Pinch(ContinuousGesturePhase.Ended);
        Pinch(ContinuousGesturePhase.Updated, 30);
        // Of the two updates only the one between Started and Ended counts, so pole1 stands 0.1 to
        // the left and not 0.2.
        Assert.Equal(left - 0.1f, X("pole1"), 4);

        // No lock test: a pinch still moves the poles after a win.
        LevelFixture.main.gameWin(false);
        Assert.True(LevelFixture.gd.isLock);
        Pinch(ContinuousGesturePhase.Started);
        Pinch(ContinuousGesturePhase.Updated, -30);
        // The closing step of 0.1 cancels the earlier opening step, which puts pole1 back exactly
        // where it began.
        Assert.Equal(left, X("pole1"), 4);
    }

    [Fact]
    public void The_blades_sink_and_turn_each_physics_step_until_they_are_below_the_bread_and_then_stand()
    {
        using var f = new LevelFixture("level21");
        var device = GameObject.Find("sawDevice")!.transform;
        var saw1 = GameObject.Find("saw1")!.transform;
        var saw2 = GameObject.Find("saw2")!.transform;
        float bread = GameObject.Find("bread")!.transform.position.Y;
        float top = device.position.Y;
        // Frozen behind the start card.
        f.Frames(30);
        Assert.Equal(top, device.position.Y);

        f.Go();
        float y0 = device.position.Y, a1 = saw1.localEulerAngles.Z, a2 = saw2.localEulerAngles.Z;
        f.Seconds(1f); // 50 physics steps
        // Each physics step sinks the device by 0.004 and turns each saw by 5 degrees, in opposite
        // directions: 50 steps make 0.2 units and 250 degrees. The angles are compared without
        // wrapping, so the readings must run on without a jump of 360.
        Assert.Equal(y0 - 50 * 0.004f, device.position.Y, 3);
        Assert.Equal(a1 - 250f, saw1.localEulerAngles.Z, 1);
        Assert.Equal(a2 + 250f, saw2.localEulerAngles.Z, 1);
        Assert.False(Level.canpick);

        f.Seconds(9f);
        Assert.True(Level.canpick);
        float stopped = device.position.Y, turned = saw1.localEulerAngles.Z;
        // The device stops on the first step that takes it to the bread's height or below, so it
        // can overshoot by at most one step of 0.004.
        Assert.InRange(stopped, bread - 0.004f, bread);
        f.Seconds(1f);
        Assert.Equal(stopped, device.position.Y);
        Assert.Equal(turned, saw1.localEulerAngles.Z);
        Assert.False(LevelFixture.gd.isFail);
    }

    [Fact]
    public void A_pole_in_the_blades_blows_the_bread_up_and_stops_the_device()
    {
        using var f = new LevelFixture("level21");
        f.Go();
        var device = GameObject.Find("sawDevice")!.transform;
        Pinch(ContinuousGesturePhase.Started);
        // Five closing updates bring each pole 0.5 inward; the size of -20 plays no part, only its
        // sign.
        for (int i = 0; i < 5; i++) Pinch(ContinuousGesturePhase.Updated, -20);
        f.Frames(3);

        Assert.True(LevelFixture.gd.isFail);
        Assert.False(Level.bread!.ActiveSelf);
        // Taken before the wait below, because the explosion is gone within that second and could
        // no longer be looked up by name.
        var explode = GameObject.Find("explode")!;
        Assert.True(explode.GetComponent<Animator>()!.IsInState("boom"));
        float y = device.position.Y;
        f.Seconds(1f);
        Assert.Equal(y, device.position.Y);
        Assert.False(explode.IsAlive());
        // The dead bread cannot be taken.
        Assert.False(Level.canpick);
    }
}
