namespace Breadwinner.Engine;

/// <summary>A held finger came onto <see cref="FingerEvent.selection"/> (Enter) or left it (Exit).</summary>
public sealed class FingerHoverEvent : FingerEvent
{
    public FingerHoverPhase phase;
}
