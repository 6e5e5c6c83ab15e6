using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// The root of a user-interface tree: a rectangle of the reference resolution (720 × 1280), scaled to the viewport
/// and drawn above the world. Canvases with a higher sorting order draw on top (and take presses first); equal orders
/// draw in load order. Canvas space is reference pixels with the origin at the canvas centre, y up.
/// </summary>
public sealed class Canvas : Component, IDrawListed
{
    public static readonly Vector2 ReferenceResolution = new(720, 1280);

    public int sortingOrder;

    bool inDrawSet;
    bool IDrawListed.drawListed { get => inDrawSet; set => inDrawSet = value; }

    // A copy starts outside the draw sets; it joins when it is switched on.
    protected internal override void OnCloned(Component source, Func<object?, object?> remap) => inDrawSet = false;

    protected internal override void Awake()
    {
        if (transform is RectTransform rt && rt.parent is not RectTransform)
        {
            rt.rootSize = ReferenceResolution;
            rt.pivot = new Vector2(0.5f, 0.5f);
        }
    }

    protected internal override void OnEnable() => RenderRegistry.Join(this);

    protected internal override void OnDisable() => RenderRegistry.Leave(this);

    /// <summary>Viewport pixels per reference pixel.</summary>
    public static float Scale => Screen.height / ReferenceResolution.Y;

    /// <summary>A canvas-space point (reference pixels, origin at the canvas centre) in viewport pixels.</summary>
    public static Vector2 CanvasToScreen(Vector3 canvasPoint) =>
        new(Screen.width * 0.5f + canvasPoint.X * Scale, Screen.height * 0.5f + canvasPoint.Y * Scale);

    public static Vector2 ScreenToCanvas(Vector2 screen) =>
        new((screen.X - Screen.width * 0.5f) / Scale, (screen.Y - Screen.height * 0.5f) / Scale);

    /// <summary>The centre of a UI element's rectangle in viewport pixels (origin bottom left).</summary>
    public static Vector2 ScreenCenterOf(RectTransform rt) => CanvasToScreen(rt.TransformPoint(new Vector3(rt.rect.center, 0)));

    /// <summary>The smallest viewport-pixel rectangle holding a UI element's rectangle (rotated or not).</summary>
    public static Rect ScreenRectOf(RectTransform rt)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var a = CanvasToScreen(corners[0]);
        float x0 = a.X, x1 = a.X, y0 = a.Y, y1 = a.Y;
        for (int i = 1; i < 4; i++)
        {
            var p = CanvasToScreen(corners[i]);
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>True when a viewport point lies inside a UI element's rectangle (exact for rotated elements).</summary>
    public static bool ScreenPointInside(RectTransform rt, Vector2 screen)
    {
        var c = ScreenToCanvas(screen);
        var local = rt.InverseTransformPoint(new Vector3(c, 0));
        return rt.rect.Contains(new Vector2(local.X, local.Y));
    }
}
