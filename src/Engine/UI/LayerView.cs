namespace Breadwinner.Engine;

/// <summary>
/// A window in the user interface onto one layer of the world: at its place in the UI's drawing order it shows what
/// the main camera sees of the objects on <see cref="layer"/> (sprites, meshes, particle effects, and the instanced
/// draws asked for with that layer), back to front, cut to its rectangle and to the masks above it. While a view of a
/// layer is on screen, the world itself leaves that layer out, so nothing is drawn twice. For scenes whose backdrop is
/// a UI picture: world dressing can then stand in front of the backdrop and behind the widgets.
/// In scene data: { "type": "LayerView", "layer": "TransparentFX" }.
/// </summary>
public sealed class LayerView : Graphic
{
    int index;

    public LayerView() => raycastTarget = false;

    /// <summary>The layer's name (see <see cref="Layers"/>).</summary>
    public string layer
    {
        get => Layers.LayerToName(index);
        set => index = Layers.NameToLayer(value);
    }

    /// <summary>The layer's number.</summary>
    public int layerIndex
    {
        get => index;
        set => index = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0 to 31");
    }
}
