using Breadwinner.Engine;
using Breadwinner.Engine.Raylib;
using Xunit;

namespace Breadwinner.Game.Tests.Desktop;

public sealed class RenderSetTests : IDisposable
{
    public RenderSetTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    [Fact]
    public void Keeps_the_drawables_and_the_camera_and_drops_the_destroyed()
    {
        var a = new GameObject("a");
        var sa = a.AddComponent<SpriteRenderer>();
        var b = new GameObject("b");
        b.AddComponent<SpriteRenderer>();
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var set = new RenderSet();
        set.Refresh();
        Assert.Equal(2, set.World.Count);
        Assert.Contains(sa, set.World);
        Assert.Equal(cam.GetComponent<Camera>(), set.MainCamera());

        GameObject.Destroy(b);
        Runtime.Frame(1f / 60f);
        set.Refresh();
        Assert.Equal(new Component[] { sa }, set.World);

        var c = new GameObject("c");
        var sc = c.AddComponent<SpriteRenderer>();
        set.Refresh();
        Assert.Contains(sc, set.World);
        Assert.Equal(2, set.World.Count);
    }

    [Fact]
    public void A_component_added_to_an_existing_object_is_found_without_a_rebuild()
    {
        var objs = Enumerable.Range(0, 50).Select(i => new GameObject("o" + i)).ToList();
        var set = new RenderSet();
        set.Refresh();
        Assert.Empty(set.World);
        int rebuilds = set.Rebuilds;
        var late = objs[37].AddComponent<SpriteRenderer>();
        set.Refresh();
        Assert.Contains(late, set.World);
        Assert.Equal(rebuilds, set.Rebuilds);
        set.Refresh();
        Assert.Single(set.World);
    }
}
