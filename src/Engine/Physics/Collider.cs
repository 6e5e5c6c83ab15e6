using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// A collision shape on an object, in the play plane (z is ignored), or in space in a scene with a 3D world. It is
/// named by its object. A trigger reports
/// bodies entering it and stops nothing. Colliders take part in physics, ray casts and picking while active and
/// enabled. The shape belongs to the nearest <see cref="Rigidbody"/> on the object or its parents; without one it is
/// static and follows its transform. The object's scale scales the shape.
/// </summary>
public abstract class Collider : Component
{
    Vector3 centerValue;
    bool trigger;

    /// <summary>Offset of the shape's centre from the object's origin, in the object's own space.</summary>
    public Vector3 center
    {
        get => centerValue;
        set { centerValue = value; PhysicsWorld.MarkDataChanged(); }
    }

    /// <summary>A trigger reports entering bodies and blocks nothing; may be switched at any time.</summary>
    public bool isTrigger
    {
        get => trigger;
        set { trigger = value; PhysicsWorld.MarkDataChanged(); }
    }

    /// <summary>Backend state owned by the physics world (the flat one, or the 3D one).</summary>
    internal ColliderProxy? proxy;
    internal Shape3D? proxy3;
    bool in3D;

    /// <summary>The world centre of the shape.</summary>
    public Vector3 worldCenter => transform.TransformPoint(center);

    /// <summary>The body this shape belongs to (on this object or a parent), or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => PhysicsWorld.FindBodyOwner(this);

    protected internal override void OnEnable()
    {
        in3D = PhysicsWorld3D.Serves(this);
        if (in3D) PhysicsWorld3D.Current.Register(this);
        else PhysicsWorld.Current.Register(this);
    }

    protected internal override void OnDisable()
    {
        if (in3D) PhysicsWorld3D.Active?.Unregister(this);
        else PhysicsWorld.Active?.Unregister(this);
    }

    // A copy registers anew with the world of its own scene.
    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        proxy = null;
        proxy3 = null;
    }
}
