using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// A collision shape on an object, in the play plane. It is named by its object. A trigger reports
/// bodies entering it and stops nothing. Colliders take part in physics and picking while active and enabled.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Offset of the shape's centre from the object's origin, in the object's own space.</summary>
    public Vector3 center;
    public bool isTrigger;

    /// <summary>Backend state owned by the physics world.</summary>
    internal object? physicsHandle;

    /// <summary>The world centre of the shape.</summary>
    public Vector3 worldCenter => transform.TransformPoint(center);
}
