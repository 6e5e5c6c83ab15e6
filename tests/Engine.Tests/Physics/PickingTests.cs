/*
 * Checks which object Picking.Pick returns for a screen point: nearest first, then by drawing
 * order, with layers, switched-off colliders, shape and ray thickness taken into account. The
 * constructor sets up the stage, on which 96 pixels make a unit, and most tests then place objects
 * around the origin and pick at Centre. Picks are mostly made with no frame run in between, so
 * changes to layers and switches have to count at once. The last test measures the time of a pick
 * among many colliders.
 */
using System.Diagnostics;
using System.Numerics;
using Breadwinner.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Breadwinner.Engine.Tests;

public sealed class PickingTests
{
    readonly ITestOutputHelper output;

    public PickingTests(ITestOutputHelper output)
    {
        this.output = output;
        Stage.Begin();
    }

    /// <summary>
    /// Worked out through the main camera on each read, so it needs the stage set up by the
    /// constructor. On an untouched stage it is (270, 480).
    /// </summary>
    static Vector2 Centre => Stage.ScreenOf(Vector3.Zero);

    /// <summary>
    /// The camera looks along +z from z = −10, so the smallest z is nearest. The near box is made
    /// second of three, so neither the first nor the last to load wins by accident.
    /// </summary>
    [Fact]
    public void NearestTheCameraWinsWhateverTheOrderOfLoading()
    {
        Stage.Box("far", new Vector3(0, 0, 2), new Vector2(2, 2));
        Stage.Box("near", new Vector3(0, 0, -1), new Vector2(2, 2));
        Stage.Box("middle", new Vector3(0, 0, 0), new Vector2(2, 2));
        Assert.Equal("near", Picking.Pick(Centre)?.name);
    }

    [Theory]
    // At the same depth the higher sorting order wins, then the later-loaded object.
    [InlineData(5, 1, "first")]
    [InlineData(1, 5, "second")]
    [InlineData(3, 3, "second")]
    public void SameDepthIsDecidedByDrawingOrder(int firstOrder, int secondOrder, string expected)
    {
        var first = Stage.Box("first", Vector3.Zero, new Vector2(2, 2));
        first.AddComponent<SpriteRenderer>().sortingOrder = firstOrder;
        var second = Stage.Box("second", Vector3.Zero, new Vector2(2, 2));
        second.AddComponent<SpriteRenderer>().sortingOrder = secondOrder;
        Assert.Equal(expected, Picking.Pick(Centre)?.name);
    }

    /// <summary>
    /// The child has no renderer of its own and must take the parent's 9. Without it the other box
    /// would win, having both a sorting order and the later loading.
    /// </summary>
    [Fact]
    public void SortingOrderOfAParentCountsForAChildCollider()
    {
        var parent = new GameObject("card");
        parent.AddComponent<SpriteRenderer>().sortingOrder = 9;
        var child = Stage.Box("cardFace", Vector3.Zero, new Vector2(2, 2));
        child.transform.SetParent(parent.transform);
        var later = Stage.Box("later", Vector3.Zero, new Vector2(2, 2));
        later.AddComponent<SpriteRenderer>().sortingOrder = 2;
        Assert.Equal("cardFace", Picking.Pick(Centre)?.name);
    }

    [Fact]
    public void IgnoreRaycastIsNeverPickedEvenWhenNearest()
    {
        var shield = Stage.Box("shield", new Vector3(0, 0, -5), new Vector2(4, 4));
        shield.layer = Layers.IgnoreRaycast;
        Stage.Box("bread", Vector3.Zero, new Vector2(1, 1));
        Assert.Equal("bread", Picking.Pick(Centre)?.name);
        // Back on layer 0 the shield wins at once, which shows that the layer alone had hidden it.
        shield.layer = 0;
        Assert.Equal("shield", Picking.Pick(Centre)?.name);
    }

    [Fact]
    public void ExcludedLayersAreSkipped()
    {
        var front = Stage.Box("front", new Vector3(0, 0, -1), new Vector2(2, 2));
        front.layer = 8;
        Stage.Box("back", Vector3.Zero, new Vector2(2, 2));
        Assert.Equal("front", Picking.Pick(Centre)?.name);
        // The mask names the layers to leave out, so 1 << 8 hides layer 8. This is the reverse of
        // the mask given to Physics.Raycast, which names the layers to hit.
        Assert.Equal("back", Picking.Pick(Centre, 1 << 8)?.name);
    }

    [Fact]
    public void TriggersArePickedButSwitchedOffCollidersAreNot()
    {
        var trigger = Stage.Box("touchArea", Vector3.Zero, new Vector2(2, 2), trigger: true);
        Assert.Equal("touchArea", Picking.Pick(Centre)?.name);
        // Disabling the collider and deactivating the object are separate switches; either one
        // hides it, and turning it back on restores it without a frame.
        trigger.GetComponent<BoxCollider>()!.enabled = false;
        Assert.Null(Picking.Pick(Centre));
        trigger.GetComponent<BoxCollider>()!.enabled = true;
        trigger.SetActive(false);
        Assert.Null(Picking.Pick(Centre));
        trigger.SetActive(true);
        Assert.Equal("touchArea", Picking.Pick(Centre)?.name);
    }

    [Theory]
    // 96 pixels to a unit; the box is 1 unit wide, scaled by 2 along x and turned 90°.
    [InlineData(0, 80, true)]    // along the turned long side (world y)
    [InlineData(80, 0, false)]   // beyond the short side
    [InlineData(0, 100, false)]  // beyond the long side
    public void ScaleAndRotationShapeThePickedArea(float dx, float dy, bool hit)
    {
        // Scaled, the plank is 2 × 0.5, and the turn stands it upright: it reaches 96 pixels up
        // and down but only 24 to each side. Without the turn the results for (0, 80) and (80, 0)
        // would swap.
        var go = Stage.Box("plank", Vector3.Zero, new Vector2(1, 0.5f));
        go.transform.localScale = new Vector3(2, 1, 1);
        go.transform.localEulerAngles = new Vector3(0, 0, 90);
        var picked = Picking.Pick(Centre + new Vector2(dx, dy));
        Assert.Equal(hit, picked == go);
    }

    [Fact]
    public void AThickRayPicksWithinItsRadius()
    {
        var coin = Stage.Circle("coin", Vector3.Zero, 0.5f);
        // The coin's radius is 48 pixels, so this point lies 20 beyond its edge. Thickness acts as
        // a radius in pixels: 15 falls short and 25 reaches.
        var beside = Centre + new Vector2(48 + 20, 0);
        Assert.Null(Picking.Pick(beside));
        Assert.Null(Picking.Pick(beside, thickness: 15));
        Assert.Equal(coin, Picking.Pick(beside, thickness: 25));
    }

    [Fact]
    public void AMovedObjectIsPickedWhereItIsNowWithoutAPhysicsStep()
    {
        // Stopped game time keeps the frame below from running a physics step, so the new position
        // has to reach picking some other way.
        Time.timeScale = 0;
        var go = Stage.Box("door", Vector3.Zero, new Vector2(1, 1));
        Assert.Equal(go, Picking.Pick(Centre));
        go.transform.position = new Vector3(3, 0, 0);
        Runtime.Frame(1 / 60f);
        Assert.Null(Picking.Pick(Centre));
        // Three units right of the centre is x = 558, beyond the 540-pixel screen, so points
        // outside it can be picked too.
        Assert.Equal(go, Picking.Pick(Stage.ScreenOf(new Vector3(3, 0, 0))));
    }

    [Fact]
    public void PickingAmongTwoThousandCollidersIsFast()
    {
        var rng = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            // Spreads the colliders over the visible area, about ±2.8 by ±5 units, and over four
            // units of depth, so many overlap on screen.
            var pos = new Vector3((float)(rng.NextDouble() * 5.6 - 2.8), (float)(rng.NextDouble() * 10 - 5), (float)(rng.NextDouble() * 4));
            if (i % 2 == 0) Stage.Box("b" + i, pos, new Vector2(0.3f + (float)rng.NextDouble() * 0.5f, 0.3f));
            else Stage.Circle("c" + i, pos, 0.2f + (float)rng.NextDouble() * 0.3f);
        }
        Runtime.Frame(1 / 60f);
        var points = new Vector2[256];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(rng.Next(0, 540), rng.Next(0, 960));
        int hits = 0;
        // An untimed round first, so that first-call costs stay out of the measurement. The mask
        // with 255 wraps the index round the 256 points.
        for (int i = 0; i < 2000; i++) if (Picking.Pick(points[i & 255]) is not null) hits++;
        const int rounds = 20000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++) if (Picking.Pick(points[i & 255]) is not null) hits++;
        sw.Stop();
        double micro = sw.Elapsed.TotalMilliseconds * 1000 / rounds;
        output.WriteLine($"pick among 2000 colliders: {micro:F2} µs (hits {hits})");
        // Guards the timing: picks that found nothing could be quick without showing anything. The
        // count includes the untimed round, so it can reach 22000 against a bound of 5000.
        Assert.True(hits > rounds / 4, "the points should mostly land on something");
        // The target is 20 µs; the bound leaves room for a slow or busy machine.
        Assert.True(micro < 100, $"picking took {micro:F1} µs");
    }
}
