namespace Breadwinner.Engine;

/// <summary>
/// A drawn user-interface element, below a <see cref="Canvas"/>. Raycast targets take presses before the gestures
/// see them, whatever their alpha (an invisible full-screen image blocks everything under it); switched-off graphics
/// and inactive objects never do. The host draws <see cref="drawColor"/>.
/// </summary>
public abstract class Graphic : Component, IDrawListed
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>Multiplies <see cref="color"/> when drawn; buttons set it to show hover, press and disabled states.</summary>
    public Color tint = Color.white;

    bool inDrawSet;
    bool IDrawListed.drawListed { get => inDrawSet; set => inDrawSet = value; }

    // A copy starts outside the draw sets; it joins when it is switched on.
    protected internal override void OnCloned(Component source, Func<object?, object?> remap) => inDrawSet = false;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on '{name}' needs a user-interface object (with \"rect\")");

    /// <summary>The colour to draw: <see cref="color"/> times <see cref="tint"/>.</summary>
    public Color drawColor => new(color.r * tint.r, color.g * tint.g, color.b * tint.b, color.a * tint.a);

    protected internal override void OnEnable() => RenderRegistry.Join(this);

    protected internal override void OnDisable() => RenderRegistry.Leave(this);
}
