namespace Breadwinner.Engine;

/// <summary>Padding inside a layout group's rectangle, in reference pixels.</summary>
public sealed class RectOffset
{
    public float left, right, top, bottom;
}
