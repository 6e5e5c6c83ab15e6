using System.Numerics;
using System.Runtime.InteropServices;

namespace Breadwinner.Engine;

/// <summary>
/// Immediate-mode widgets, called from a component's <c>OnGUI()</c> (run once per frame by the
/// <see cref="UiEventSystem"/> in the drawing step). Rectangles are GUI pixels: viewport pixels with the origin at
/// the top left and y down. Each call queues the widget for the host to draw (<see cref="Buttons"/>, kept until the
/// next frame's OnGUI step). A press that begins on an immediate button is taken by the UI (gestures never see it),
/// and they draw on top of every canvas.
/// </summary>
public static class Gui
{
    static readonly List<GuiButton> queue = new();
    static int clicked = -1;
    static int hot = -1;

    /// <summary>
    /// Draws a button; true in the frame in which a press that began on it was released on it. Buttons are told apart
    /// by the order of the calls within OnGUI, as immediate-mode GUIs do.
    /// </summary>
    public static bool Button(Rect rect, string label)
    {
        int k = queue.Count;
        queue.Add(new GuiButton(rect, label ?? "", hot == k));
        if (clicked != k) return false;
        clicked = -1;
        return true;
    }

    /// <summary>The buttons of the last OnGUI step, in call order (later ones on top).</summary>
    public static ReadOnlySpan<GuiButton> Buttons => CollectionsMarshal.AsSpan(queue);

    /// <summary>A viewport point (origin bottom left) in GUI pixels (origin top left).</summary>
    public static Vector2 ScreenToGui(Vector2 screen) => new(screen.X, Screen.height - screen.Y);

    /// <summary>The topmost button of the last step under a viewport point, or −1.</summary>
    internal static int HitTest(Vector2 screen)
    {
        var p = ScreenToGui(screen);
        for (int k = queue.Count - 1; k >= 0; k--)
            if (queue[k].rect.Contains(p)) return k;
        return -1;
    }

    internal static bool Contains(int k, Vector2 screen) => k >= 0 && k < queue.Count && queue[k].rect.Contains(ScreenToGui(screen));

    internal static void Press(int k) => hot = k;

    internal static void Release(int k, bool click)
    {
        if (hot == k) hot = -1;
        if (click) clicked = k;
    }

    internal static void BeginStep() => queue.Clear();

    /// <summary>A click that no call claimed (the button was not drawn again) is dropped.</summary>
    internal static void EndStep() => clicked = -1;

    internal static void Reset()
    {
        queue.Clear();
        clicked = -1;
        hot = -1;
    }
}
