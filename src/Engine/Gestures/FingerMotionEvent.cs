namespace Breadwinner.Engine;

/// <summary>A held finger began to move, moved on, or stopped; the selection is the object under it then.</summary>
public sealed class FingerMotionEvent : FingerEvent
{
    public FingerMotionPhase phase;
}
