/*
 * Loads the SandboxPond level through LevelFixture and lets it run in simulated seconds, then
 * reads the bodies, fish, water points and sounds it produced. Objects are looked up by name, so
 * the names in the level and here must agree. The school is static state that outlives a level, so
 * it is reset around each test.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests.Dressing;

/// <summary>The pond showcase played headless: what floats floats, the school swims in the water, a pebble splashes and rests.</summary>
public sealed class PondTests : IDisposable
{
    /// <summary>
    /// Must match the height of the water in the level: floating heights and the upper bound of the
    /// fish are measured from it.
    /// </summary>
    const float Surface = -1.9f;

    readonly LevelFixture f;

    public PondTests()
    {
        // Comes before the fixture, so that the level loads without a school left by another test.
        FlockingFish.ResetForTests();
        f = new LevelFixture("SandboxPond");
    }

    public void Dispose()
    {
        f.Dispose();
        FlockingFish.ResetForTests();
    }

    /// <summary>
    /// Fails with the missing name instead of a null reference further on.
    /// </summary>
    static GameObject Find(string name) => Runtime.FindAny(name) ?? throw new InvalidOperationException("no " + name);

    [Fact]
    public void The_boat_and_the_planks_float_at_the_surface_and_the_fish_swim_below_it()
    {
        // Zero keeps the hand from dropping pebbles by itself, which would disturb the water.
        Find("hand").GetComponent<SandboxPebbles>()!.every = 0;
        f.Seconds(8);
        foreach (var name in new[] { "boat", "plank0", "plank1" })
        {
            var body = Find(name).GetComponent<Rigidbody>()!;
            Assert.InRange(body.transform.position.Y - Surface, 0.05f, 0.35f);
            Assert.InRange(body.velocity.Y, -0.05f, 0.05f);
            // Rules out a body that is merely frozen in place: it has to be held up by forces.
            Assert.False(body.isKinematic);
        }
        var fish = FlockingFish.allFish.Select(g => g!).ToArray();
        Assert.Equal(10, fish.Length);
        Assert.All(fish, g =>
        {
            var p = g.transform.position;
            Assert.InRange(p.X, -3.25f, 3.25f);
            Assert.InRange(p.Y, -4.8f, Surface - 0.2f);
            // Drawn side-on along the heading, upright whichever way it swims.
            var body = g.transform.GetChild(0).GetComponent<SpriteRenderer>()!;
            var heading = g.transform.forward;
            var drawn = Vector3.Transform(Vector3.UnitX, body.transform.rotation);
            Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(heading.X, heading.Y)), new Vector2(drawn.X, drawn.Y)) > 0.999f);
            // Turned to a leftward heading, the sprite would hang upside down, so it is mirrored.
            Assert.Equal(heading.X < 0, body.flipY);
        });
    }

    [Fact]
    public void A_dropped_pebble_splashes_stirs_the_surface_and_comes_to_rest_on_the_bed()
    {
        var hand = Find("hand").GetComponent<SandboxPebbles>()!;
        hand.every = 0;
        var water = Find("water").GetComponent<waterShape>()!;
        var drops = Find("splashDrops").GetComponent<ParticleEffect>()!;
        f.Seconds(4);
        Assert.Empty(water.waterPoints);
        // A click over the pond, left of the planks.
        var at = Camera.main!.WorldToScreenPoint(new Vector3(-2.6f, 3, 0));
        hand.OnTap(new TapGesture { position = new Vector2(at.X, at.Y) });
        // Single also checks that the tap made exactly one pebble.
        var pebble = GameObject.FindObjectsOfType<selfDisablePer>().Single(p => p.gameObject.layer == Layers.NameToLayer("Wave")).GetComponent<Rigidbody>()!;
        bool splashed = false;
        // Stops at the first drops, because touched points go quiet again after a while.
        for (int i = 0; i < 90 && !splashed; i++)
        {
            f.Frames(1);
            splashed = drops.aliveCount > 0;
        }
        Assert.True(splashed);
        Assert.Contains(water.waterPoints, p => p.Value);
        Assert.Equal(1, Audio.Played.Count(c => c == waterShape.SplashSound));
        // The touched points lie where the pebble went in.
        float x = pebble.transform.position.X;
        // Base heights are local to the water and start at x = 0; its left edge stands at −3.25 in
        // the world.
        Assert.All(water.waterPoints.Keys, k => Assert.InRange(water.baseHeight![k].X - 3.25f, x - 0.5f, x + 0.5f));
        f.Seconds(3);
        Assert.True(pebble.isKinematic);
        // Held where it first lay in the bed's volume (its top at −4.5; the pebble is 0.14 round).
        Assert.InRange(pebble.transform.position.Y, -5.0f, -4.36f);
        // Points stay in the table with the value false, so it is not expected to be empty.
        Assert.DoesNotContain(water.waterPoints, p => p.Value);
    }
}
