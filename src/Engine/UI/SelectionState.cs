namespace Breadwinner.Engine;

/// <summary>How a button (or toggle, or slider) looks now; the host may draw more than the tint from it.</summary>
public enum SelectionState { Normal, Hover, Pressed, Disabled }
