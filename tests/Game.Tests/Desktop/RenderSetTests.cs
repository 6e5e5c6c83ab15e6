/*
 * Checks the set of renderers and the main camera that drawing works from. Objects register with
 * the shared runtime when created, and RenderSet.Refresh must be called after a change before
 * World or MainCamera shows it. The tests switch objects on, off or destroy them between refreshes
 * and compare the results.
 */
using System.Numerics;
using Breadwinner.Engine;
using Breadwinner.Engine.Raylib;
using Xunit;

namespace Breadwinner.Game.Tests.Desktop;

public sealed class RenderSetTests : IDisposable
{
    /// <summary>
    /// The runtime is static, so objects left by another test would appear in these lists; it is
    /// reset before and after.
    /// </summary>
    public RenderSetTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    static Camera CameraObject(string name, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void The_world_is_the_registry_back_to_front_without_what_is_switched_off()
    {
        SpriteRenderer Sprite(string name, float z, int order)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(0, 0, z);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sortingOrder = order;
            return sr;
        }
        var near = Sprite("near", 0, 0);
        var far = Sprite("far", 10, 0);
        var onTop = Sprite("onTop", 0, 5);
        var hidden = Sprite("hidden", 1, 0);
        hidden.enabled = false;
        var set = new RenderSet();
        set.Refresh();
        // Larger z is farther away and comes first; near and onTop share z 0, so the sorting order
        // puts onTop last.
        Assert.Equal(new Component[] { far, near, onTop }, set.World.ToArray().Select(i => i.renderer));

        GameObject.Destroy(far.gameObject);
        hidden.enabled = true;
        // Runs a frame so that the destroyed object is gone before the next refresh.
        Runtime.Frame(1f / 60f);
        set.Refresh();
        Assert.Equal(new Component[] { hidden, near, onTop }, set.World.ToArray().Select(i => i.renderer));
    }

    [Fact]
    public void The_camera_tagged_main_wins_and_a_camera_switched_on_later_is_found_soon()
    {
        var plain = CameraObject("plain");
        var main = CameraObject("main", "MainCamera");
        var set = new RenderSet();
        set.Refresh();
        Assert.Same(main, set.MainCamera());

        main.enabled = false;
        set.Refresh();
        Assert.Same(plain, set.MainCamera());

        plain.gameObject.SetActive(false);
        set.Refresh();
        Assert.Null(set.MainCamera());
        // Without a camera the objects are searched now and then, not every frame.
        main.enabled = true;
        int frames = 0;
        // The limit of 60 ends the loop if the camera is never found, and the assertion after it
        // then fails.
        while (set.MainCamera() is null && frames < 60) { set.Refresh(); frames++; }
        Assert.Same(main, set.MainCamera());
        // A search on every refresh would find it after 1; 31 refreshes is about half a second at
        // 60 frames a second.
        Assert.InRange(frames, 2, 31);
    }
}
