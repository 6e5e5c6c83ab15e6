namespace Breadwinner.Engine;

/// <summary>A gesture delivered when it starts, on each update while it lasts and when it ends.</summary>
public abstract class ContinuousGesture : Gesture
{
    public ContinuousGesturePhase phase;
}
