namespace Breadwinner.Engine;

/// <summary>
/// Clips the object's children to its rectangle: parts outside are not drawn and take no presses. A masked subtree
/// that lies wholly off the canvas is skipped at once, which keeps long off-screen rows of pages cheap.
/// </summary>
public sealed class RectMask2D : Component
{
    protected internal override void OnEnable() => RenderRegistry.UiChanged();

    protected internal override void OnDisable() => RenderRegistry.UiChanged();
}
