namespace Breadwinner.Engine;

/// <summary>
/// Two fingers moving apart or together (or the mouse wheel). <see cref="Gesture.position"/> is the point between
/// the fingers; the selection is picked there when the pinch starts.
/// </summary>
public sealed class PinchGesture : ContinuousGesture
{
    /// <summary>Change of the distance between the fingers since the previous update, times the recogniser's factor; positive when they part.</summary>
    public float deltaPinch;
    /// <summary>Distance between the fingers now, in pixels.</summary>
    public float gap;
}
