namespace Breadwinner.Engine;

/// <summary>A tap; <see cref="Gesture.selection"/> is the object under the point where the finger was lifted.</summary>
public sealed class TapGesture : Gesture
{
    /// <summary>Taps that made up this gesture (the recogniser's required taps).</summary>
    public int taps = 1;
}
