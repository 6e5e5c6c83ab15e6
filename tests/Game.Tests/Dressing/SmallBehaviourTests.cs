/*
 * Tests two small components: FinishCollision, which makes bodies kinematic inside its trigger,
 * and selfDisablePer, which switches off an object that has dropped below −5. The first tests
 * build bare objects and step them; the last plays level4 to see the switch-off happen to real
 * food.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests.Dressing;

public sealed class SmallBehaviourTests : GameTest
{
    const float Step = 0.02f;

    static Rigidbody Ball(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = 0.2f;
        return go.AddComponent<Rigidbody>();
    }

    [Fact]
    public void A_settling_volume_holds_still_every_body_that_stays_in_it_and_leaves_the_rest_alone()
    {
        var basket = new GameObject("basket");
        basket.transform.position = new Vector3(0, -2, 0);
        var box = basket.AddComponent<BoxCollider>();
        // Spans y from −2.5 to −1.5. A ball of radius 0.2 can touch it with its centre 0.2 beyond,
        // hence the range −2.7 to −1.3 below.
        box.size = new Vector3(2, 1, 1);
        box.isTrigger = true;
        basket.AddComponent<FinishCollision>();
        var caught = Ball("caught", new Vector3(0, 0, 0));
        var missed = Ball("missed", new Vector3(3, 0, 0));
        Frames(60, Step);
        Assert.True(caught.isKinematic);
        Assert.InRange(caught.transform.position.Y, -2.7f, -1.3f);
        Assert.False(missed.isKinematic);
        var rest = caught.transform.position;
        // A second run shows that the caught ball stays put while the missed one keeps falling.
        Frames(60, Step);
        Assert.Equal(rest, caught.transform.position);
        Assert.True(missed.transform.position.Y < -10);
    }

    /// <summary>
    /// The limit is strict: at exactly −5 the object stays on.
    /// </summary>
    [Theory]
    [InlineData(-5f, true)]
    [InlineData(-5.001f, false)]
    [InlineData(3f, true)]
    public void An_object_below_minus_five_switches_itself_off(float y, bool on)
    {
        var go = new GameObject("crumb");
        go.transform.position = new Vector3(0, y, 0);
        go.AddComponent<selfDisablePer>();
        Frames(2, Step);
        Assert.Equal(on, go.activeInHierarchy);
    }

    [Fact]
    public void Level_four_s_food_that_misses_the_basket_is_switched_off_once_out_of_view()
    {
        using var f = new LevelFixture("level4");
        f.Go();
        // Food is remembered while active, so that it can still be examined after it is switched
        // off.
        var falling = new HashSet<GameObject>();
        var off = new List<(GameObject food, float y)>();
        for (int i = 0; i < 60 * 8; i++)
        {
            f.Frames(1);
            foreach (var food in GameObject.FindGameObjectsWithTag("game"))
                if (food.activeInHierarchy) falling.Add(food);
            // Each food is recorded once, at the height where it was first seen off.
            foreach (var food in falling)
                if (!food.IsDestroyed && !food.activeInHierarchy && off.TrueForAll(o => o.food != food)) off.Add((food, food.transform.position.Y));
        }
        Assert.NotEmpty(off);
        // A falling food overshoots −5 by up to one frame's fall, so the heights lie a little
        // below it.
        Assert.All(off, o => Assert.InRange(o.y, -6f, -5f));
        // Left closed, the boards turn every food away: nothing has failed the level.
        Assert.False(LevelFixture.gd.isFail);
    }
}
