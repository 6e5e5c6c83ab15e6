namespace Breadwinner.Engine;

/// <summary>
/// Keyframes of one property within an animation state: each key is [time in seconds, value …] (see
/// <see cref="AnimatedProperty"/> for how many values), in increasing time. Between two keys the value moves along
/// <see cref="ease"/>; before the first key it holds the first, after the last it holds the last.
/// In scene data: { "property": "Rotation", "keys": [[0, 0], [1.2, -1080]], "ease": "OutQuad" }
/// </summary>
public sealed class AnimationTrack
{
    public AnimatedProperty property;
    public List<float[]> keys = new();
    public Ease ease = Ease.Linear;
}
