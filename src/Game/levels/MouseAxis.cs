namespace Breadwinner.Game;

/// <summary>The axes of mouse movement.</summary>
public enum MouseAxis
{
    x = 0,
    y = 1,
}
