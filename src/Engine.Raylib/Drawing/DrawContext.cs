using System.Numerics;

namespace Breadwinner.Engine.Raylib;

/// <summary>What the per-kind drawing functions need for one frame: the list to add to, the caches, the view.</summary>
public sealed class DrawContext
{
    public DrawList List { get; private set; }
    public readonly ArtCache Art;
    public readonly FontBook Fonts;
    public readonly MeshCache Meshes;
    readonly Dictionary<Text, TextBlock> blocks = new(ReferenceEqualityComparer.Instance);
    readonly List<TextBlock> guiBlocks = new();
    long frame;

    public DrawContext(DrawList list, ArtCache art, FontBook fonts, MeshCache meshes)
    {
        List = list;
        Art = art;
        Fonts = fonts;
        Meshes = meshes;
    }

    /// <summary>Viewport size in pixels.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Viewport pixels per world unit (0 without a camera).</summary>
    public float PixelsPerUnit { get; private set; }
    /// <summary>Where the camera stands, in world units.</summary>
    public Vector2 CameraAt { get; private set; }
    public bool HasCamera => PixelsPerUnit > 0 || Perspective;

    /// <summary>The camera sees in perspective: meshes are drawn in depth (see <see cref="WorldToPixelMatrix"/>).</summary>
    public bool Perspective { get; private set; }

    /// <summary>Perspective: from world space to the camera's own space (z is the depth along the view).</summary>
    public Matrix4x4 WorldToCamera { get; private set; }

    /// <summary>Layers (a bit each) that a <see cref="LayerView"/> on screen shows this frame: the world pass leaves them out.</summary>
    public int ViewedLayers { get; set; }

    /// <summary>From world units to viewport pixels (top-left origin), in the engine's (row-vector) layout; z goes to −0.5, the middle of the texture mode's depth range.</summary>
    public Matrix4x4 WorldToPixelMatrix { get; private set; }

    public void Begin(DrawList list, int width, int height, Camera? camera)
    {
        frame++;
        List = list;
        ViewedLayers = 0;
        Width = width;
        Height = height;
        Perspective = camera is { orthographic: false };
        if (Perspective)
        {
            // Homogeneous: x/w and y/w are pixels, z/w the depth from 0 at the near plane to −1 at the far one.
            PixelsPerUnit = 0;
            CameraAt = Vector2.Zero;
            WorldToCamera = camera!.worldToCameraMatrix;
            WorldToPixelMatrix = WorldToCamera * camera.CameraToPixelMatrix(width, height);
            return;
        }
        if (camera is not null && camera.orthographicSize > 0)
        {
            PixelsPerUnit = height / (2f * camera.orthographicSize);
            var p = camera.transform.position;
            CameraAt = new Vector2(p.X, p.Y);
        }
        else
        {
            PixelsPerUnit = 0;
            CameraAt = Vector2.Zero;
        }
        float k = PixelsPerUnit;
        WorldToPixelMatrix = new Matrix4x4(
            k, 0, 0, 0,
            0, -k, 0, 0,
            0, 0, 0, 0,
            width * 0.5f - CameraAt.X * k, height * 0.5f + CameraAt.Y * k, -0.5f, 1);
    }

    /// <summary>A world point in viewport pixels, origin at the top left.</summary>
    public Vector2 WorldToPixels(Vector3 world) =>
        new((world.X - CameraAt.X) * PixelsPerUnit + Width * 0.5f, Height * 0.5f - (world.Y - CameraAt.Y) * PixelsPerUnit);

    /// <summary>A canvas point (reference pixels, origin at the canvas centre, y up) in viewport pixels, origin at the top left.</summary>
    public Vector2 CanvasToPixels(Vector3 canvas)
    {
        var s = Canvas.CanvasToScreen(canvas);
        return new Vector2(s.X, Height - s.Y);
    }

    /// <summary>Whether a circle around a point touches the viewport.</summary>
    public bool Visible(Vector2 centre, float radius) =>
        centre.X + radius >= 0 && centre.X - radius <= Width && centre.Y + radius >= 0 && centre.Y - radius <= Height;

    /// <summary>The kept layout of a text component.</summary>
    public TextBlock BlockFor(Text t)
    {
        if (!blocks.TryGetValue(t, out var b))
        {
            b = new TextBlock();
            blocks[t] = b;
        }
        b.LastUsed = frame;
        return b;
    }

    /// <summary>The kept layout of the label of the immediate-mode button drawn <paramref name="index"/>-th.</summary>
    public TextBlock GuiBlock(int index)
    {
        while (guiBlocks.Count <= index) guiBlocks.Add(new TextBlock());
        return guiBlocks[index];
    }

    /// <summary>Forgets the layouts of texts that are gone (at a scene change).</summary>
    public void ForgetGoneTexts()
    {
        List<Text>? gone = null;
        foreach (var (t, _) in blocks) if (t.IsDestroyed) (gone ??= new()).Add(t);
        if (gone is not null) foreach (var t in gone) blocks.Remove(t);
    }
}
