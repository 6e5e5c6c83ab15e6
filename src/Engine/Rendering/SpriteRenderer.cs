namespace Breadwinner.Engine;

/// <summary>
/// Draws a picture in the world, centred on its object, sized by the picture (128 reference pixels to a unit)
/// times the object's scale. Drawn back to front by depth (larger z is farther), then by sorting order
/// (see <see cref="RenderRegistry.WorldDrawOrder"/>).
/// </summary>
public sealed class SpriteRenderer : Component, IDrawListed
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;
    /// <summary>Higher orders draw in front of lower ones at the same depth.</summary>
    public int sortingOrder;

    bool inDrawSet;
    bool IDrawListed.drawListed { get => inDrawSet; set => inDrawSet = value; }

    // A copy starts outside the draw sets; it joins when it is switched on.
    protected internal override void OnCloned(Component source, Func<object?, object?> remap) => inDrawSet = false;

    protected internal override void OnEnable() => RenderRegistry.Join(this);

    protected internal override void OnDisable() => RenderRegistry.Leave(this);
}
