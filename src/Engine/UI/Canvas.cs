using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// The root of a user-interface tree: a rectangle of the reference resolution (720 × 1280), scaled to the viewport
/// and drawn above the world. Canvases with a higher sorting order draw on top.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(720, 1280);

    public int sortingOrder;

    protected internal override void Awake()
    {
        if (transform is RectTransform rt && rt.parent is null)
        {
            rt.rootSize = ReferenceResolution;
            rt.pivot = new Vector2(0.5f, 0.5f);
        }
    }

    /// <summary>Viewport pixels per reference pixel.</summary>
    public static float Scale => Screen.height / ReferenceResolution.Y;

    /// <summary>A canvas-space point (reference pixels, origin at the canvas centre) in viewport pixels.</summary>
    public static Vector2 CanvasToScreen(Vector3 canvasPoint) =>
        new(Screen.width * 0.5f + canvasPoint.X * Scale, Screen.height * 0.5f + canvasPoint.Y * Scale);

    public static Vector2 ScreenToCanvas(Vector2 screen) =>
        new((screen.X - Screen.width * 0.5f) / Scale, (screen.Y - Screen.height * 0.5f) / Scale);
}
