using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// A drag. The selection is picked where the finger went down when the drag starts, and again at the finger's
/// current point on every update and at the end.
/// </summary>
public sealed class DragGesture : ContinuousGesture
{
    /// <summary>Movement since the previous delivery, in pixels.</summary>
    public Vector2 deltaMove;
    /// <summary>Movement since the finger went down, in pixels.</summary>
    public Vector2 totalMove;
}
