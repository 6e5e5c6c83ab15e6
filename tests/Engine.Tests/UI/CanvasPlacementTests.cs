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

        back.transform.SetSiblingIndex(front.transform.GetSiblingIndex());
        UiKit.Frame();
        Assert.Equal(new[] { "back", "front", "other" }, canvas.transform.children.Select(c => c.gameObject.name));
        UiKit.Click(at);
        Assert.Equal("front", ((GameObject)rec.calls[^1].arg!).name);
        Assert.Equal(2, other.transform.GetSiblingIndex());
    }
}
