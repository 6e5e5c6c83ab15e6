/*
 * Checks that cached world positions are refreshed after an ancestor moves, scales, resizes or is
 * replaced. The order matters: each position is read once before the change, so a value left stale
 * in the cache would show in the next assertion.
 */
using System.Numerics;
using Xunit;

namespace Breadwinner.Engine.Tests;

/// <summary>World values cached per transform: a change reaches everything below it and nothing else goes stale.</summary>
public class TransformCacheTests
{
    [Fact]
    public void A_move_a_new_parent_or_a_resized_ancestor_reaches_every_descendant()
    {
        using var w = new TestWorld();
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.transform.position = new Vector3(10, 0, 0);
        var child = new GameObject("child");
        // With false the local values are kept, so the child takes on its parent's place.
        child.transform.SetParent(a.transform, false);
        var leaf = new GameObject("leaf");
        leaf.transform.SetParent(child.transform, false);
        leaf.transform.localPosition = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(1, 0, 0), leaf.transform.position);

        a.transform.position = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(1, 5, 0), leaf.transform.position);
        Assert.Equal(new Vector3(10, 0, 0), b.transform.position);

        // Under another parent.
        child.transform.SetParent(b.transform, false);
        // 10 from b, 0 from child and 1 from leaf.
        Assert.Equal(new Vector3(11, 0, 0), leaf.transform.position);

        b.transform.localScale = new Vector3(2, 2, 1);
        // The scale doubles leaf's offset but not b's own position: 10 + 2 × 1 = 12.
        Assert.Equal(new Vector3(12, 0, 0), leaf.transform.position);

        // A rectangle placed by its anchors follows its grandparent's size through a stretched parent.
        var root = new GameObject("root", false, true);
        // The cast relies on the constructor's last argument, true, having made a RectTransform.
        var rootRt = (RectTransform)root.transform;
        rootRt.sizeDelta = new Vector2(400, 200);
        var mid = new GameObject("mid", false, true);
        mid.transform.SetParent(root.transform, false);
        ((RectTransform)mid.transform).Stretch();
        var corner = new GameObject("corner", false, true);
        corner.transform.SetParent(mid.transform, false);
        var crt = (RectTransform)corner.transform;
        // Both anchors at the parent's upper right corner: half of 400 × 200 gives (200, 100), and
        // a width of 600 gives 300.
        crt.anchorMin = crt.anchorMax = new Vector2(1, 1);
        Assert.Equal(new Vector3(200, 100, 0), corner.transform.position);
        rootRt.sizeDelta = new Vector2(600, 200);
        Assert.Equal(new Vector3(300, 100, 0), corner.transform.position);
    }
}
