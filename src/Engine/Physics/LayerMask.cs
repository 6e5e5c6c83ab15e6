namespace Breadwinner.Engine;

/// <summary>
/// A set of layers, one bit each, as ray casts take it. In scene data: a layer's name, a list of names, or the number.
/// </summary>
public readonly record struct LayerMask(int value)
{
    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The mask of the named layers (see <see cref="Layers"/>).</summary>
    public static LayerMask GetMask(params string[] layerNames) => new(Layers.Mask(layerNames));

    public bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;
}
