namespace Breadwinner.Engine;

/// <summary>A held finger came onto an object (Enter) or left it (Exit).</summary>
public enum FingerHoverPhase
{
    None = 0,
    Enter = 1,
    Exit = 2,
}
