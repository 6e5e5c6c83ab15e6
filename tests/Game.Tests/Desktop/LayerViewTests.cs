/*
 * Builds a small scene with a world layer shown through a UI window, runs frames without a real
 * window, and reads the draw commands the renderer listed for the world and for the UI. The
 * constructor makes the scene for each test: a loaf on layer 0, two puffs and an instanced pair on
 * the viewed layer, then backdrop, view and button on a canvas. The tests check order, clipping
 * and the return to the world list when the view is off.
 */
using System.Numerics;
using Breadwinner.Engine;
using Breadwinner.Engine.Raylib;
using Xunit;

namespace Breadwinner.Game.Tests.Desktop;

/// <summary>A window in the UI onto one world layer: the layer moves from the world into the UI's order, cut to the window.</summary>
public sealed class LayerViewTests : GameTest, IDisposable
{
    /// <summary>
    /// The index of the layer named "TransparentFX", which the last test confirms.
    /// </summary>
    const int Fx = 1;

    sealed class Instancer : Behaviour
    {
        public readonly Mesh mesh = Mesh.Quad();
        public readonly Material material = new(Color.white);
        /// <summary>
        /// Both copies lie at z 5, between the puffs at 2 and 8, so the instanced draw has to sort
        /// in the middle.
        /// </summary>
        readonly Matrix4x4[] at = [Matrix4x4.CreateTranslation(0, 3, 5), Matrix4x4.CreateTranslation(1, 3, 5)];

        /// <summary>
        /// The draw is requested anew each frame and carries the object's own layer, which is what
        /// lets the view claim it.
        /// </summary>
        protected override void Update() => Graphics.DrawMeshInstanced(mesh, 0, material, at, at.Length, gameObject.layer);
    }

    readonly SceneRenderer renderer;
    readonly GameObject view;

    public LayerViewTests()
    {
        EngineSystems.Install();
        Screen.SetSize(540, 960);
        renderer = new SceneRenderer(new ArtCache(), FontBook.FindAsync(null, null, Path.Combine(AssetsRoot, "lang"))) { WindowReady = false };
        // The renderer must be a running system before Frames is called, or Shown would have
        // nothing from this scene.
        Runtime.AddSystem(renderer);
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);

        Sprite("loaf", 0, layer: 0);
        Sprite("near puff", 2, Fx);
        Sprite("far puff", 8, Fx);
        new GameObject("sky") { layer = Fx }.AddComponent<Instancer>();

        var canvas = GameObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        var bg = GameObject.CreateUI("bg", canvas.transform);
        ((RectTransform)bg.transform).sizeDelta = new Vector2(720, 1280);
        bg.AddComponent<Image>();
        // The top half of the screen.
        view = GameObject.CreateUI("window", canvas.transform);
        ((RectTransform)view.transform).sizeDelta = new Vector2(720, 640);
        // The window is 640 high and its centre is 320 above the canvas centre, so it spans 0 to
        // 640, the upper half of 1280.
        view.transform.localPosition = new Vector3(0, 320, 0);
        view.AddComponent<LayerView>().layer = "TransparentFX";
        // Created after the view, so as a later sibling it draws over the viewed layer.
        var button = GameObject.CreateUI("button", canvas.transform);
        button.AddComponent<Image>().color = new Color(0, 1, 0, 1);
        Frames(2);
    }

    static void Sprite(string name, float z, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(0, 2, z);
        go.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>("art/bread");
    }

    public void Dispose() => renderer.Dispose();

    [Fact]
    public void The_viewed_layer_draws_between_the_backdrop_and_the_widgets_far_to_near_and_cut_to_the_window()
    {
        var shown = renderer.Shown;
        // Only the loaf remains here; the three draws of the viewed layer have moved to the UI
        // list.
        Assert.Equal([DrawOp.Quad], shown.World.Select(c => c.Op));
        // The backdrop; the far puff (depth 8), the instanced pair (5), the near puff (2); then the button.
        Assert.Equal([DrawOp.Rect, DrawOp.Quad, DrawOp.Instanced, DrawOp.Quad, DrawOp.Rect], shown.Ui.Select(c => c.Op));
        Assert.True(shown.Ui[1].Depth > shown.Ui[2].Depth && shown.Ui[2].Depth > shown.Ui[3].Depth);
        // The pair stays a single command with two instances.
        Assert.Equal(2, shown.Ui[2].Count);
        Assert.All(shown.Ui.Skip(1).Take(3), c =>
        {
            Assert.True(c.Clipped);
            // 720 × 640 canvas units at 0.75 pixels each make 540 × 480, measured from the top
            // left.
            Assert.Equal(new Raylib_cs.Rectangle(0, 0, 540, 480), c.Clip);
        });
        Assert.False(shown.Ui[0].Clipped);
        Assert.False(shown.Ui[4].Clipped);
    }

    [Fact]
    public void Without_the_view_the_layer_is_back_in_the_world()
    {
        view.SetActive(false);
        Frames(1);
        var shown = renderer.Shown;
        // The loaf and both puffs.
        Assert.Equal(3, shown.World.Count(c => c.Op == DrawOp.Quad));
        Assert.Single(shown.World, c => c.Op == DrawOp.Instanced);
        Assert.Equal([DrawOp.Rect, DrawOp.Rect], shown.Ui.Select(c => c.Op));
    }

    [Fact]
    public void A_view_names_a_known_layer()
    {
        var v = view.GetComponent<LayerView>()!;
        Assert.Equal(Fx, v.layerIndex);
        // An unknown name fails when it is set, not later while drawing.
        Assert.Throws<FormatException>(() => v.layer = "Clouds");
        Assert.False(v.raycastTarget);
    }
}
