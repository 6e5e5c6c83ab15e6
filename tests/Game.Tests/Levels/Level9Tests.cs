/*
 * Tests the hand that reaches out when touchArea is pressed and takes the bread it meets. One test
 * counts its outings under repeated presses; the other puts the bread at various heights beside
 * the hand to find the limits within which it is caught.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;
using static Breadwinner.Game.Tests.RiddleSteps;

namespace Breadwinner.Game.Tests;

public class Level9Tests
{
    [Fact]
    public void The_hand_goes_out_once_and_back_whatever_else_is_pressed()
    {
        using var f = new LevelFixture("level9");
        f.Go();
        var hand = Obj("hand").transform;
        float rest = hand.position.X, nearest = rest;
        int outings = 0;
        float last = rest;
        bool goingOut = false;
        void Watch()
        {
            float x = hand.position.X;
            // Out means towards smaller x. Only the first such frame after one without outward
            // movement counts, so one smooth reach makes one outing.
            if (x < last && !goingOut) outings++;
            goingOut = x < last;
            nearest = MathF.Min(nearest, x);
            last = x;
        }
        // Pressed, pressed again on the way out, and again on the way back.
        Play("tap touchArea\ntap touchArea\nwait 0.4\ntap touchArea\nwait 1.2\ntap touchArea\nwait 0.5", Watch);
        Assert.Equal(1, outings);
        Assert.Equal(rest - 2f, nearest, 3);
        Assert.Equal(rest, hand.position.X, 3);
        // The lock stays on after the hand is back, so the last press starts nothing.
        Assert.True(Level<Level9>().locker);
    }

    // Only the moment of entering counts, and only within 1 of the hand's height (here with a tall grip).
    [Theory]
    [InlineData(0.99f, true)]
    [InlineData(-0.5f, true)]
    [InlineData(1.01f, false)]
    [InlineData(-1.01f, false)]
    [InlineData(1.6f, false)]
    public void The_hand_takes_a_bread_only_entering_within_one_of_its_height(float dy, bool caught)
    {
        using var f = new LevelFixture("level9");
        f.Go();
        var hand = Obj("hand");
        // With a collider this tall, even a bread 1.6 away touches the hand, so a miss there comes
        // from the height rule and not from a lack of contact.
        hand.GetComponent<BoxCollider>()!.size = new Vector3(1f, 4f, 1f);
        f.Frames(2);
        var bread = Obj("bread");
        bread.transform.position = hand.transform.position + new Vector3(0, dy, 0);
        f.Frames(3);
        Assert.Equal(caught, bread.transform.parent == hand.transform);
        Assert.Equal(caught, LevelFixture.gd.isLock);
        if (caught)
        {
            // The bread is set to one fixed world point, whatever height it came in at.
            Assert.True(Vector3.Distance(new Vector3(-0.2f, -0.8f, 0), bread.transform.position) < 1e-4f, $"held at {bread.transform.position}");
            // Kinematic, so gravity does not pull it out of the hand.
            Assert.True(bread.GetComponent<Rigidbody>()!.isKinematic);
        }
    }
}
