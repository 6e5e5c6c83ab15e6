namespace Breadwinner.Engine;

/// <summary>
/// What a key track of an animation state moves, and the numbers after the time in each key:
/// X, Y (local position, 1), Position (x, y or x, y, z), Scale (one uniform value, or x, y, or x, y, z),
/// ScaleX, ScaleY (1), Rotation (degrees about z, unwrapped, 1), Alpha (of the object's sprite or UI graphic, 1).
/// </summary>
public enum AnimatedProperty { X, Y, Position, Scale, ScaleX, ScaleY, Rotation, Alpha }
