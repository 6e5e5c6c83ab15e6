namespace Breadwinner.Engine;

/// <summary>Where a drag or a pinch stands: just recognised, moving, or over (lifted or cancelled).</summary>
public enum ContinuousGesturePhase
{
    None = 0,
    Started = 1,
    Updated = 2,
    Ended = 3,
}
