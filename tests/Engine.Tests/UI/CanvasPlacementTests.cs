/*
 * Checks that a canvas ignores the transform of the object it hangs under, and that sibling order
 * decides both drawing and presses. Each test notes a screen point, changes the transform tree,
 * steps a frame and clicks, reading the result from a CallRecorder made in the constructor after
 * the UI is refreshed.
 */
using System.Numerics;
using Xunit;

namespace Breadwinner.Engine.Tests;

public sealed class CanvasPlacementTests : IDisposable
{
    readonly CallRecorder rec;

    public CanvasPlacementTests()
    {
        UiKit.Fresh();
        rec = new GameObject("gameContainer").AddComponent<CallRecorder>();
    }

    public void Dispose() => Runtime.Reset();

    [Fact]
    public void A_canvas_below_a_moved_turned_and_scaled_object_stays_on_the_screen_where_its_layout_puts_it()
    {
        var holder = rec.gameObject;
        var canvas = UiKit.Canvas();
        // Keeps the canvas's local values rather than its world ones, so the holder's later move,
        // turn and scaling would pass down to it if the canvas did not cancel them.
        canvas.transform.SetParent(holder.transform, false);
        var button = UiKit.Button("btnTip", canvas, 200, 100, -200, 400);
        button.AddBinding(holder, "buttonHandler");
        UiKit.Frame();
        var before = UiKit.Center(button.gameObject);

        holder.transform.position = new Vector3(3, -1.5f, 2);
        holder.transform.localEulerAngles = new Vector3(0, 0, 30);
        holder.transform.localScale = new Vector3(2, 2, 1);
        UiKit.Frame();

        var after = UiKit.Center(button.gameObject);
        Assert.Equal(before.X, after.X, 3);
        Assert.Equal(before.Y, after.Y, 3);
        Assert.Equal(Vector3.One, button.transform.lossyScale);
        Assert.Equal(0f, button.transform.eulerAngles.Z, 3);
        UiKit.Click(after);
        Assert.Same(button.gameObject, Assert.Single(rec.calls).arg);
    }

    /// <summary>
    /// back and front cover the same 400 by 400 area, so the last of them among the siblings gets
    /// the click. other sits at (300, 300), beyond their half width of 200, and only serves to show
    /// index shifts.
    /// </summary>
    [Fact]
    public void A_child_moved_among_its_siblings_draws_and_takes_presses_from_its_new_place()
    {
        var canvas = UiKit.Canvas();
        var back = UiKit.Button("back", canvas, 400, 400);
        var front = UiKit.Button("front", canvas, 400, 400);
        var other = UiKit.Rect("other", canvas, 10, 10, 300, 300);
        back.AddBinding(rec.gameObject, "buttonHandler");
        front.AddBinding(rec.gameObject, "buttonHandler");
        var at = UiKit.Center(back.gameObject);

        UiKit.Click(at);
        Assert.Equal("front", ((GameObject)rec.calls[^1].arg!).name);

        // Past the end is the end: the back button is now the last child, drawn on top.
        back.transform.SetSiblingIndex(99);
        UiKit.Frame();
        Assert.Equal(new[] { "front", "other", "back" }, canvas.transform.children.Select(c => c.gameObject.name));
        UiKit.Click(at);
        Assert.Equal("back", ((GameObject)rec.calls[^1].arg!).name);

        // front is at index 0 by now, so back returns to the start and front and other move up to
        // 1 and 2.
        back.transform.SetSiblingIndex(front.transform.GetSiblingIndex());
        UiKit.Frame();
        Assert.Equal(new[] { "back", "front", "other" }, canvas.transform.children.Select(c => c.gameObject.name));
        UiKit.Click(at);
        Assert.Equal("front", ((GameObject)rec.calls[^1].arg!).name);
        Assert.Equal(2, other.transform.GetSiblingIndex());
    }
}
