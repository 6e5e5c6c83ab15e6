/*
 * Checks WoodObjects, which holds a body at a height above the water below it by a damped spring
 * force. Pond builds the surface at y = 0 and Plank a body with or without the component; the
 * tests then step the physics and compare velocity and position with the spring formula. The
 * waterLand mask decides which surfaces count, and the logged "Did Hit" shows that one was found.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests.Dressing;

public sealed class FloatingTests : GameTest
{
    const float Step = 0.02f;

    /// <summary>A pond: a trigger box on the water layer with its top at y = 0.</summary>
    static void Pond(string layer = "Water")
    {
        var go = new GameObject("pond") { layer = Layers.NameToLayer(layer) };
        go.transform.position = new Vector3(0, -1, 0);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(10, 2, 1);
        box.isTrigger = true;
    }

    static Rigidbody Plank(float y, bool gravity = false, bool floats = true)
    {
        var go = new GameObject("plank");
        go.transform.position = new Vector3(0, y, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(1, 0.2f, 1);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        // Without rotation the motion is purely vertical and can be compared with the
        // one-dimensional formula.
        rb.freezeRotation = true;
        if (floats)
        {
            var w = go.AddComponent<WoodObjects>();
            w.floatHeight = 0.5f;
            w.liftForce = 40;
            w.damping = 4;
            w.waterLand = LayerMask.GetMask("Water");
        }
        return rb;
    }

    [Theory]
    // At the height and at rest: no force. Above it: pulled down. Below it (even under the surface): pushed up.
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, -1)]
    [InlineData(0.2f, 1)]
    [InlineData(-0.6f, 1)]
    public void The_spring_holds_the_body_at_its_height_above_the_surface(float y, int direction)
    {
        Pond();
        var rb = Plank(y);
        Frames(1, Step);
        Assert.Equal(direction, MathF.Sign(rb.velocity.Y));
        if (direction == 0) Assert.Equal(0.5f, rb.transform.position.Y);
        Assert.True(Log.Contains("Did Hit"));
    }

    [Fact]
    public void The_push_is_the_spring_less_the_damping_as_a_force_on_the_mass()
    {
        Pond();
        var rb = Plank(1f);
        rb.mass = 2;
        // Already falling, so the damping term is not zero: the step adds −16 / 2 × 0.02 = −0.16
        // and the velocity ends at −1.16.
        rb.velocity = new Vector3(0, -1, 0);
        Frames(1, Step);
        // F = 40 × (0.5 − 1) − (−1) × 4 = −16; a step changes the velocity by F / m × 0.02.
        Assert.Equal(-1f + -16f / 2 * Step, rb.velocity.Y, 4);
    }

    [Theory]
    [InlineData("Default")]
    [InlineData(null)]
    public void Without_a_surface_on_its_layers_below_it_a_body_just_falls(string? pondLayer)
    {
        // Null means no pond at all; "Default" gives one that the mask leaves out.
        if (pondLayer is not null) Pond(pondLayer);
        var floating = Plank(2f, gravity: true);
        var plain = Plank(2f, gravity: true, floats: false);
        // Set aside so that the two planks do not collide.
        plain.transform.position = new Vector3(20, 2, 0);
        Frames(30, Step);
        Assert.Equal(plain.velocity.Y, floating.velocity.Y, 5);
        Assert.False(Log.Contains("Did Hit"));
    }

    [Fact]
    public void A_floating_plank_settles_just_under_its_height_and_says_so_once()
    {
        Pond();
        var rb = Plank(2f, gravity: true);
        // Eight seconds let the swing die out, leaving the plank at rest near 0.5 − 0.245 = 0.255.
        Frames(400, Step);
        // Gravity sags the spring by m g / lift = 9.81 / 40.
        Assert.Equal(0.5f - 9.81f / 40, rb.transform.position.Y, 2);
        Assert.Equal(0, rb.velocity.Y, 2);
        // The surface is found in step after step, but the message is logged just once.
        Assert.Single(Log.Recent(), l => l == "Did Hit");
    }
}
