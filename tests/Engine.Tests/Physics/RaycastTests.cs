/*
 * Checks ray casts against flat shapes: distance, hit point, normal, layer masks and the object a
 * hit names. Physics.Raycast, Physics.Raycast2D and Physics2D.Raycast are all used, the first also
 * with a ray from the camera. The constructor sets up a new stage for each case, and no test runs
 * a step, so colliders must be found as soon as they are placed.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Engine.Tests;

public sealed class RaycastTests
{
    public RaycastTests() => Stage.Begin();

    [Theory]
    // A 0.1-long ray up from a point: it meets a shape whose bottom is within 0.1 above.
    [InlineData(0.95f, true, 0.05f)]
    [InlineData(0.85f, false, 0f)]
    [InlineData(1.05f, true, 0f)] // starting inside counts, at distance 0
    public void AShortRayUpMeetsWhatIsJustAbove(float fromY, bool hits, float distance)
    {
        // The bottom edge is at 1.5 − 0.5 = 1. From 0.95 the gap is 0.05; from 0.85 it is 0.15,
        // longer than the ray.
        var wood = Stage.Box("wood", new Vector3(0, 1.5f, 0), new Vector2(1, 1));
        wood.layer = 8;
        bool hit = Physics.Raycast2D(new Vector2(0.2f, fromY), Vector2.UnitY, out var h, 0.1f, 1 << 8);
        Assert.Equal(hits, hit);
        // After a miss there is no collider or distance worth checking.
        if (!hits) return;
        Assert.Equal(distance, h.distance, 4);
        Assert.Equal("wood", h.collider!.name);
        Assert.Equal(fromY + distance, h.point.Y, 4);
    }

    /// <summary>
    /// Going down from y = 1, the ray meets the rock's top at −0.5 after 1.5 units. With only layer
    /// 4 in the mask it passes through the rock to the water's top at −2.5. The cloud is on that
    /// layer too but lies behind the start, and x = 5.5 is beyond the water's edge at 5.
    /// </summary>
    [Fact]
    public void AnUnboundedRayDownFindsTheNearestSurfaceOnTheMaskedLayers()
    {
        var water = Stage.Box("water", new Vector3(0, -3, 0), new Vector2(10, 1));
        water.layer = 4;
        var rock = Stage.Box("rock", new Vector3(0, -1, 0), new Vector2(1, 1));
        rock.layer = 0;
        var up = Stage.Box("cloud", new Vector3(0, 3, 0), new Vector2(1, 1));
        up.layer = 4;
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), new Vector3(0, -1, 0), out var any));
        Assert.Equal("rock", any.collider!.name);
        Assert.Equal(1.5f, any.distance, 4);
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), new Vector3(0, -1, 0), out var onWater, float.PositiveInfinity, 1 << 4));
        Assert.Equal("water", onWater.collider!.name);
        Assert.Equal(-2.5f, onWater.point.Y, 4);
        Assert.Equal(new Vector3(0, 1, 0), onWater.normal);
        Assert.False(Physics.Raycast(new Vector3(5.5f, 1, 0), new Vector3(0, -1, 0), out _, float.PositiveInfinity, 1 << 4));
    }

    [Fact]
    public void TheFlatStyleHitConvertsToFalseOnAMiss()
    {
        Stage.Circle("ball", new Vector3(3, 0, 0), 0.5f);
        // The ball's near side is at 3 − 0.5 = 2.5, so the ray cast the other way and the one cut
        // off at 2 both miss.
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX);
        Assert.True(hit);
        Assert.Equal(2.5f, hit.distance, 4);
        Assert.False(Physics2D.Raycast(Vector2.Zero, -Vector2.UnitX));
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 2f));
    }

    [Fact]
    public void ACameraRayMeetsTheNearestObjectUnderThePointAndSkipsIgnoreRaycastByDefault()
    {
        var far = Stage.Box("far", new Vector3(0, 0, 3), new Vector2(1, 1));
        var glass = Stage.Box("glass", new Vector3(0, 0, -2), new Vector2(1, 1));
        glass.layer = Layers.IgnoreRaycast;
        var ray = Camera.main!.ScreenPointToRay(new Vector3(Stage.ScreenOf(Vector3.Zero), 0));
        Assert.True(Physics.Raycast(ray, out var h));
        Assert.Equal(far.GetComponent<BoxCollider>(), h.collider);
        // From z = −10 to the object's own z of 3. The collider is met at its centre plane, not
        // half a unit earlier, although Stage.Box gives it a depth of 1. A limit of 12 therefore
        // falls short.
        Assert.Equal(13f, h.distance, 4);
        Assert.Equal(far.transform, h.transform);
        Assert.True(Physics.Raycast(ray, out var all, float.PositiveInfinity, Physics.AllLayers));
        Assert.Equal("glass", all.collider!.name);
        Assert.False(Physics.Raycast(ray, out _, 12f));
    }

    /// <summary>
    /// The collider sits on the child and the Rigidbody on the parent. The hit keeps the two apart:
    /// collider names the part that was struck, transform the body it belongs to. The hand is
    /// parented after the body is made, so the link has to follow the new parent.
    /// </summary>
    [Fact]
    public void AHitOnAPartOfABodyNamesTheBodysTransform()
    {
        var girl = new GameObject("girl");
        Stage.Body(girl, kinematic: true);
        var hand = Stage.Box("hand", new Vector3(0.5f, 0, 0), new Vector2(0.3f, 0.3f));
        hand.transform.SetParent(girl.transform);
        Assert.True(Physics.Raycast(new Vector3(0.5f, 1, 0), new Vector3(0, -1, 0), out var h));
        Assert.Equal("hand", h.collider!.name);
        Assert.Equal(girl.transform, h.transform);
        Assert.Equal(girl.GetComponent<Rigidbody>(), h.collider.attachedRigidbody);
    }
}
