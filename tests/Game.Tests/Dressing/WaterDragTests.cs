using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests.Dressing;

public sealed class WaterDragTests : GameTest
{
    const float Step = 0.02f;
    const float Drag = 10f;
    static readonly float keep = MathF.Exp(-Drag * Step);

    /// <summary>A water volume with its surface at y = 0.</summary>
    static void Water()
    {
        var go = new GameObject("water") { layer = Layers.NameToLayer("Water") };
        go.transform.position = new Vector3(0, -5, 0);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(20, 10, 1);
        box.isTrigger = true;
        go.AddComponent<WaterDrag>().drag = Drag;
    }

    /// <summary>A loaf a unit tall, with a second collider on a child, as the game's breads have.</summary>
    static Rigidbody Loaf(float y, bool gravity)
    {
        var go = new GameObject("loaf");
        go.transform.position = new Vector3(0, y, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(1.4f, 1f, 1);
        var inner = new GameObject("inner");
        inner.transform.SetParent(go.transform, false);
        inner.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.3f, 1);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        return rb;
    }

    [Theory]
    // Its centre under the surface: slowed once a step, however many of its colliders are in. Its centre above the
    // surface, with the bottom of the loaf already in: not slowed yet.
    [InlineData(-1f, true)]
    [InlineData(0.3f, false)]
    public void The_water_slows_a_body_once_its_centre_is_under_the_surface(float y, bool slowed)
    {
        Water();
        var rb = Loaf(y, gravity: false);
        rb.velocity = new Vector3(0.5f, -0.5f, 0);
        rb.angularVelocity = 90;
        Frames(5, Step);
        float share = slowed ? MathF.Pow(keep, 5) : 1f;
        Assert.Equal(-0.5f * share, rb.velocity.Y, 4);
        Assert.Equal(0.5f * share, rb.velocity.X, 4);
        Assert.Equal(90 * share, rb.angularVelocity, 2);
    }

    [Fact]
    public void What_falls_in_fast_sinks_at_the_waters_own_pace()
    {
        Water();
        var rb = Loaf(-1f, gravity: true);
        rb.velocity = new Vector3(0, -9, 0);
        Frames(60, Step);
        // Each step gravity adds g dt and the water keeps a share of the sum: it settles where the two balance.
        Assert.Equal(-9.81f * Step * keep / (1 - keep), rb.velocity.Y, 3);
    }
}
