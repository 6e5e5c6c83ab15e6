namespace Breadwinner.Engine;

/// <summary>A picture filling its rectangle (or a plain colour when it has none).</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Keep the picture's proportions inside the rectangle.</summary>
    public bool preserveAspect = true;
}
