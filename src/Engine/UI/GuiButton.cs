namespace Breadwinner.Engine;

/// <summary>
/// An immediate-mode button drawn this frame: its rectangle in GUI pixels (viewport pixels, origin at the top left,
/// y down), its label, and whether a pointer is holding it down.
/// </summary>
public readonly record struct GuiButton(Rect rect, string label, bool pressed);
