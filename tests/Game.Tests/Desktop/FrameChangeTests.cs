using System.Numerics;
using Breadwinner.Engine;
using Breadwinner.Engine.Raylib;
using Xunit;

namespace Breadwinner.Game.Tests.Desktop;

/// <summary>
/// The renderer's "unchanged frame" decision, headless: a scene with every kind of drawable holds still, then one
/// visible thing changes, and the very next frame must be reported as changed (a stale picture otherwise stays on
/// screen), and the one after as unchanged again.
/// </summary>
public sealed class FrameChangeTests : GameTest, IDisposable
{
    /// <summary>Asks for the same instanced draw every frame, as game code does.</summary>
    sealed class Instancer : Behaviour
    {
        public Mesh mesh = Mesh.Quad();
        public Material material = new(Color.white);
        public Matrix4x4[] at = [Matrix4x4.CreateTranslation(-1, 1, 0), Matrix4x4.CreateTranslation(1, 1, 0)];
        public bool asking = true;

        protected override void Update()
        {
            if (asking) Graphics.DrawMeshInstanced(mesh, 0, material, at, at.Length);
        }
    }

    /// <summary>An immediate-mode button, drawn while <see cref="showing"/>.</summary>
    sealed class GuiUser : Behaviour
    {
        public bool showing;
        public string label = "Go";

        protected override void OnGUI()
        {
            if (showing) Gui.Button(new Rect(20, 20, 160, 60), label);
        }
    }

    readonly SceneRenderer renderer;
    readonly GameObject cam, loaf, mark, label, fill, sparks, strip;
    readonly Mesh stripMesh;
    readonly Instancer instancer;
    readonly GuiUser gui;

    public FrameChangeTests()
    {
        EngineSystems.Install();
        Screen.SetSize(540, 960);
        renderer = new SceneRenderer(new ArtCache(), FontBook.FindAsync(null, null, Path.Combine(AssetsRoot, "lang"))) { WindowReady = false };
        Runtime.AddSystem(renderer);

        cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        loaf = new GameObject("loaf");
        loaf.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>("art/bread");

        var canvas = GameObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        mark = GameObject.CreateUI("mark", canvas.transform);
        ((RectTransform)mark.transform).sizeDelta = new Vector2(120, 80);
        mark.AddComponent<Image>().color = new Color(0.9f, 0.3f, 0.2f, 1f);
        label = GameObject.CreateUI("label", canvas.transform);
        ((RectTransform)label.transform).sizeDelta = new Vector2(400, 60);
        label.transform.localPosition = new Vector3(0, 300, 0);
        label.AddComponent<Text>().text = "Hallo";
        fill = GameObject.CreateUI("fill", canvas.transform);
        ((RectTransform)fill.transform).sizeDelta = new Vector2(200, 30);
        fill.transform.localPosition = new Vector3(0, -300, 0);
        fill.AddComponent<Image>();

        // Set up while inactive: a switched-on effect plays at once.
        sparks = new GameObject("sparks");
        sparks.SetActive(false);
        var fx = sparks.AddComponent<ParticleEffect>();
        fx.playOnAwake = false;
        fx.count = 5;
        fx.lifetime = new Vector2(30, 30);
        fx.startSpeed = new Vector2(0, 0);
        sparks.SetActive(true);

        strip = new GameObject("strip");
        stripMesh = Mesh.Quad(2f);
        strip.AddComponent<MeshFilter>().mesh = stripMesh;
        strip.AddComponent<MeshRenderer>().color = new Color(0.2f, 0.5f, 0.7f, 1f);
        strip.transform.position = new Vector3(0, -2, 0);

        instancer = new GameObject("instancer").AddComponent<Instancer>();
        gui = cam.AddComponent<GuiUser>();
        Frames(4);
    }

    public void Dispose() => renderer.Dispose();

    public static TheoryData<string> Changes => new()
    {
        "sprite moved", "sprite turned", "sprite hidden", "sprite faded", "sprite flipped", "sprite picture",
        "image moved", "image hidden", "image recoloured", "image pressed", "image grown", "text changed",
        "particles", "mesh bent", "mesh moved", "mesh recoloured", "instances moved", "instances gone",
        "gui button", "camera moved", "background", "viewport",
    };

    void Apply(string change)
    {
        switch (change)
        {
            case "sprite moved": loaf.transform.position += new Vector3(0.01f, 0, 0); break;
            case "sprite turned": loaf.transform.localEulerAngles = new Vector3(0, 0, 5); break;
            case "sprite hidden": loaf.SetActive(false); break;
            case "sprite faded": loaf.GetComponent<SpriteRenderer>()!.color = new Color(1, 1, 1, 0.5f); break;
            case "sprite flipped": loaf.GetComponent<SpriteRenderer>()!.flipX = true; break;
            case "sprite picture": loaf.GetComponent<SpriteRenderer>()!.sprite = Resources.Load<Sprite>("art/coin"); break;
            case "image moved": mark.transform.localPosition += new Vector3(1, 0, 0); break;
            case "image hidden": mark.GetComponent<Image>()!.enabled = false; break;
            case "image recoloured": mark.GetComponent<Image>()!.color = new Color(0.2f, 0.9f, 0.3f, 1f); break;
            case "image pressed": mark.GetComponent<Image>()!.tint = new Color(0.78f, 0.78f, 0.78f, 1f); break;
            case "image grown": ((RectTransform)fill.transform).anchorMax += new Vector2(0.1f, 0); break;
            case "text changed": label.GetComponent<Text>()!.text = "Hallo Welt"; break;
            case "particles": sparks.GetComponent<ParticleEffect>()!.Play(); break;
            case "mesh bent":
                stripMesh.vertices[2] += new Vector3(0.1f, 0.2f, 0);
                stripMesh.MarkModified();
                break;
            case "mesh moved": strip.transform.position += new Vector3(0, 0.05f, 0); break;
            case "mesh recoloured": strip.GetComponent<MeshRenderer>()!.color = new Color(1, 1, 1, 1); break;
            case "instances moved": instancer.at[1] = Matrix4x4.CreateTranslation(1, 1.2f, 0); break;
            case "instances gone": instancer.asking = false; break;
            case "gui button": gui.showing = true; break;
            case "camera moved": cam.transform.position += new Vector3(0.1f, 0, 0); break;
            case "background": cam.GetComponent<Camera>()!.backgroundColor = new Color(0.1f, 0.1f, 0.1f, 1f); break;
            case "viewport": Screen.SetSize(450, 800); break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_visible_change_redraws_the_next_frame_and_only_that_one(string change)
    {
        Assert.False(renderer.FrameChanged, "the still scene was drawn again");
        long drawn = renderer.FramesDrawn;
        Apply(change);
        Frames(1);
        Assert.True(renderer.FrameChanged, $"{change}: the frame was not drawn again");
        Assert.Equal(drawn + 1, renderer.FramesDrawn);
        Frames(1);
        Assert.False(renderer.FrameChanged, $"{change}: the frame after it was drawn again though nothing changed");
    }

    [Fact]
    public void A_frame_that_only_moves_instanced_copies_is_drawn_twenty_times_a_second_and_any_other_change_at_once()
    {
        // With a mesh in the frame every change is drawn at once: its matrices sit beside the copies'.
        strip.SetActive(false);
        Frames(2);
        long drawn = renderer.FramesDrawn;
        for (int i = 0; i < 60; i++)
        {
            instancer.at = [Matrix4x4.CreateTranslation(-1 + i * 0.01f, 1, 0), Matrix4x4.CreateTranslation(1, 1, 0)];
            Frames(1);
        }
        // A second of drifting copies: drawn every third frame at 60 a second, never two frames apart by less than 1/20 s.
        Assert.InRange(renderer.FramesDrawn - drawn, 19, 21);
        // The last copies moved are the ones shown within a twentieth of a second.
        Frames(3);
        Assert.Equal(MathF.Round(renderer.Shown.Matrices[renderer.Shown.World.Single(c => c.Op == DrawOp.Instanced).First].M14, 1),
            MathF.Round(270 + (-1 + 59 * 0.01f) * 96, 1));

        // Anything else that changes is drawn in the very next frame, copies moving or not.
        instancer.at = [Matrix4x4.CreateTranslation(-1.5f, 1, 0), Matrix4x4.CreateTranslation(1, 1, 0)];
        Frames(1);
        drawn = renderer.FramesDrawn;
        instancer.at = [Matrix4x4.CreateTranslation(-1.4f, 1, 0), Matrix4x4.CreateTranslation(1, 1, 0)];
        loaf.transform.position += new Vector3(0.01f, 0, 0);
        Frames(1);
        Assert.Equal(drawn + 1, renderer.FramesDrawn);
    }

    [Fact]
    public void Copies_shrunk_to_nothing_or_off_the_screen_are_not_handed_to_the_driver()
    {
        instancer.at =
        [
            Matrix4x4.CreateTranslation(-1, 1, 0),
            Matrix4x4.CreateScale(0) * Matrix4x4.CreateTranslation(1, 1, 0),
            Matrix4x4.CreateTranslation(40, 0, 0),
            // Its middle is off the screen, its edge on it.
            Matrix4x4.CreateTranslation(-3.3f, 0, 0),
        ];
        Frames(1);
        var batch = renderer.Shown.World.Single(c => c.Op == DrawOp.Instanced);
        // 96 pixels a unit (a camera of size 5 over 960 pixels), x from the left: the first copy and the edge one.
        var xs = Enumerable.Range(batch.First, batch.Count).Select(i => MathF.Round(renderer.Shown.Matrices[i].M14, 1)).ToList();
        Assert.Equal([174f, -46.8f], xs);

        instancer.at = [Matrix4x4.CreateScale(0), Matrix4x4.CreateTranslation(0, 80, 0)];
        Frames(1);
        Assert.DoesNotContain(renderer.Shown.World, c => c.Op == DrawOp.Instanced);
    }

    [Fact]
    public void What_is_described_is_what_is_there()
    {
        var shown = renderer.Shown;
        // The loaf, the mesh, the instanced batch (no particles yet); the image, the text and the fill, in that order.
        Assert.Equal(new[] { DrawOp.Quad, DrawOp.Mesh, DrawOp.Instanced }, shown.World.Select(c => c.Op).OrderBy(o => o));
        Assert.Equal(new[] { DrawOp.Rect, DrawOp.Text, DrawOp.Rect }, shown.Ui.Select(c => c.Op));
        Assert.Equal(2, shown.World.Single(c => c.Op == DrawOp.Instanced).Count);

        loaf.SetActive(false);
        mark.SetActive(false);
        sparks.GetComponent<ParticleEffect>()!.Play();
        Frames(1);
        shown = renderer.Shown;
        Assert.DoesNotContain(shown.World, c => c.Op == DrawOp.Quad);
        Assert.Equal(5, shown.World.Count(c => c.Op == DrawOp.Rect));
        Assert.Equal(new[] { DrawOp.Text, DrawOp.Rect }, shown.Ui.Select(c => c.Op));
    }
}
