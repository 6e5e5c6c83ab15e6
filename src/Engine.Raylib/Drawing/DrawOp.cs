namespace Breadwinner.Engine.Raylib;

/// <summary>What one draw command does.</summary>
public enum DrawOp : byte
{
    /// <summary>A texture region into a rotated rectangle.</summary>
    Quad,
    /// <summary>A plain rotated rectangle of colour.</summary>
    Rect,
    /// <summary>A laid-out text block (<see cref="DrawCommand.Origin"/>.X is the outline's width).</summary>
    Text,
    /// <summary>A mesh with one transform (<see cref="DrawCommand.First"/> in the list's matrices).</summary>
    Mesh,
    /// <summary>A mesh once per transform (<see cref="DrawCommand.First"/>, <see cref="DrawCommand.Count"/>).</summary>
    Instanced,
    /// <summary>
    /// A mesh of a perspective view, depth-tested: its transform to pixels at <see cref="DrawCommand.First"/>, to the
    /// world at First + 1 (for the lights); lit by the frame's lights unless <see cref="DrawCommand.Unlit"/>.
    /// </summary>
    Mesh3D,
    /// <summary>
    /// A rounded rectangle from its top-left corner (<see cref="DrawCommand.Origin"/>: roundness, outline width)
    /// filled with the tint and outlined with the outline colour.
    /// </summary>
    RoundRect,
}
