namespace Breadwinner.Engine;

/// <summary>The main direction of a swipe on the screen (y up).</summary>
[Flags]
public enum SwipeDirection
{
    None = 0,
    Right = 1,
    Left = 2,
    Up = 4,
    Down = 8,
}
