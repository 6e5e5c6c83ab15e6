namespace Breadwinner.Engine;

/// <summary>
/// One UI graphic to draw, in drawing order: its bounds in viewport pixels (origin bottom left; the smallest box
/// around the rectangle, rotated or not) and the clip rectangle of the masks above it (<see cref="clipped"/> false:
/// the whole viewport).
/// </summary>
public readonly record struct UiDrawItem(Graphic graphic, Rect screenRect, Rect clip, bool clipped);
