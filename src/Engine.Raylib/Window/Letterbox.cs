using System.Numerics;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// The game viewport inside a window: the largest exact 9:16 rectangle (9k × 16k pixels) that fits, centred,
/// with bars around it. Window points have the origin at the top left, viewport points at the bottom left.
/// </summary>
public readonly record struct Letterbox(int WindowWidth, int WindowHeight, int X, int Y, int Width, int Height)
{
    public static Letterbox For(int windowWidth, int windowHeight)
    {
        int k = Math.Max(1, Math.Min(windowWidth / 9, windowHeight / 16));
        int w = 9 * k, h = 16 * k;
        return new Letterbox(windowWidth, windowHeight, Math.Max(0, (windowWidth - w) / 2), Math.Max(0, (windowHeight - h) / 2), w, h);
    }

    /// <summary>A window point in viewport pixels of a viewport of <paramref name="viewportWidth"/> × <paramref name="viewportHeight"/>.</summary>
    public Vector2 ToViewport(Vector2 window, int viewportWidth, int viewportHeight) =>
        new((window.X - X) * viewportWidth / Width, (Y + Height - window.Y) * viewportHeight / Height);

    public bool Contains(Vector2 window) => window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;

    /// <summary>The point mirrored through the viewport centre (the stand-in for a second finger).</summary>
    public static Vector2 Mirror(Vector2 viewportPoint, int viewportWidth, int viewportHeight) =>
        new(viewportWidth - viewportPoint.X, viewportHeight - viewportPoint.Y);
}
