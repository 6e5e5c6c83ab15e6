namespace Breadwinner.Engine;

/// <summary>A drawn user-interface element. Raycast targets take presses before the gestures see them.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on '{name}' needs a user-interface object (with \"rect\")");
}
