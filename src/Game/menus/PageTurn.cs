namespace Breadwinner.Game;

/// <summary>What a released drag does to a pager.</summary>
public enum PageTurn
{
    /// <summary>On to the next page.</summary>
    GoRight,
    /// <summary>Back to the previous page.</summary>
    GoLeft,
    /// <summary>Slide back to the page shown.</summary>
    Return,
}
