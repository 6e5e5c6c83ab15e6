/*
 * Checks that shaking the device sways the view and brings the bread down. The first test uses the
 * script's shake step and follows the camera every frame; the second feeds simulated desktop
 * motion into the input, comparing a shake with a held tilt.
 */
using System.Numerics;
using Breadwinner.Engine;
using Breadwinner.Engine.Raylib;
using Xunit;
using static Breadwinner.Game.Tests.RiddleSteps;

namespace Breadwinner.Game.Tests;

public class Level8Tests
{
    [Fact]
    public void Shakes_close_together_each_shake_the_view_and_leave_it_where_it_was()
    {
        using var f = new LevelFixture("level8");
        f.Go();
        var view = Obj("stage/Main Camera").transform;
        var rest = view.position;
        float widest = 0;
        // Only x may change, and y and z are compared exactly, so any drift in the other axes
        // fails at that very frame.
        void Watch()
        {
            var off = view.position - rest;
            Assert.Equal(0f, off.Y);
            Assert.Equal(0f, off.Z);
            widest = MathF.Max(widest, MathF.Abs(off.X));
        }
        Play("shake\nwait 0.4", Watch);
        Assert.InRange(widest, 0.3f, 1f);
        // A second shake while the first still runs starts a new one, from where the view rests.
        widest = 0;
        Play("shake\nwait 0.9", Watch);
        Assert.InRange(widest, 0.3f, 1f);
        // The second shake still runs after 0.9 seconds and is over by 1.2. Had it started from
        // the swayed position, the view would not come back to rest exactly.
        Assert.NotEqual(rest, view.position);
        Play("wait 0.3", Watch);
        Assert.Equal(rest, view.position);
        // The bread came down and lies on the floor, to be taken there.
        var bread = Obj("bread");
        Assert.False(bread.GetComponent<Rigidbody>()!.isKinematic);
        Assert.InRange(bread.transform.position.Y, -3.1f, -2.8f);
        Assert.False(LevelFixture.gd.isWin);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void On_the_desktop_space_shakes_the_bread_down_and_a_held_tilt_key_does_not(bool space, bool falls)
    {
        using var f = new LevelFixture("level8");
        f.Go();
        var motion = new MotionSimulator();
        if (space) motion.Shake();
        // 120 frames of 1/60 make two seconds, with the acceleration renewed before each frame.
        for (int i = 0; i < 120; i++)
        {
            Input.Feed.SetAcceleration(motion.Step(1f / 60f, space ? 0f : 1f));
            f.Frames(1);
        }
        // The feed is static and would keep the last simulated motion, so it is set back to plain
        // gravity along z.
        Input.Feed.SetAcceleration(new Vector3(0, 0, -1));
        Assert.Equal(falls, !Obj("bread").GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(falls, Obj("bread").transform.position.Y < 0);
    }
}
