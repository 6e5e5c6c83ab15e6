/*
 * Turns gesture callbacks into lines that tests compare in order. The handlers are private and
 * have no caller in C#: recognisers and detectors on the same object reach them by method name, so
 * a rename silences them. An empty selection is written as "-".
 */
using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Engine.Tests;

/// <summary>A level-like behaviour that writes down every gesture it is handed, as "kind phase selection".</summary>
internal sealed class GestureLog : Behaviour
{
    public readonly List<string> lines = new();
    public readonly List<float> pinches = new();
    public readonly List<Vector2> positions = new();

    static string Name(GameObject? go) => go?.name ?? "-";

    void OnTap(TapGesture g) => lines.Add($"tap {Name(g.selection)}");

    /// <summary>
    /// Reached when a TapRecognizer's handler is set to "tapBread".
    /// </summary>
    void tapBread(TapGesture g) => lines.Add($"tapBread {Name(g.selection)}");

    void OnDrag(DragGesture g)
    {
        lines.Add($"drag {g.phase} {Name(g.selection)}");
        positions.Add(g.position);
    }

    void OnSwipe(SwipeGesture g) => lines.Add($"swipe {g.direction} {Name(g.startSelection)}");

    void OnPinch(PinchGesture g)
    {
        lines.Add($"pinch {g.phase}");
        // Only updates are kept, so pinches holds no entry for the start or the end.
        if (g.phase == ContinuousGesturePhase.Updated) pinches.Add(g.deltaPinch);
    }

    void OnFingerHover(FingerHoverEvent e) => lines.Add($"hover {e.phase} {Name(e.selection)}");

    void OnFingerMove(FingerMotionEvent e) => lines.Add($"motion {e.phase} {Name(e.selection)}");
}
