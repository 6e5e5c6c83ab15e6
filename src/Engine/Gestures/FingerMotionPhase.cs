namespace Breadwinner.Engine;

/// <summary>A held finger began to move, moves on, or stopped (or was lifted).</summary>
public enum FingerMotionPhase
{
    None = 0,
    Started = 1,
    Updated = 2,
    Ended = 3,
}
