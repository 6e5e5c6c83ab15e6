using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>A quick stroke, delivered once when the finger is lifted.</summary>
public sealed class SwipeGesture : Gesture
{
    /// <summary>The object that was under the finger when it went down.</summary>
    public GameObject? startSelection;
    public SwipeDirection direction;
    /// <summary>From where the finger went down to where it was lifted, in pixels.</summary>
    public Vector2 move;
    /// <summary>Average speed of the stroke in pixels per second.</summary>
    public float velocity;
}
