namespace Breadwinner.Game;

/// <summary>How a flick would carry the pages on; carried by the swipe handler, not acted on.</summary>
public enum FlickType
{
    Inertia = 0,
    MoveOne = 1,
}
