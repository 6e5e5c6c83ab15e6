namespace Breadwinner.Engine;

/// <summary>
/// Draws a picture in the world, centred on its object, sized by the picture (128 reference pixels to a unit)
/// times the object's scale. Drawn back to front by depth (larger z is farther), then by sorting order.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;
    /// <summary>Higher orders draw in front of lower ones at the same depth.</summary>
    public int sortingOrder;
}
