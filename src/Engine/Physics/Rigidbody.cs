using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// A physics body. Dynamic bodies fall, are pushed and drive their transform (world position and z rotation are
/// written back after every step); kinematic bodies ignore gravity and forces and follow their transform, whatever
/// moves it. Colliders on the object and on children without a body of their own make up its shape. Moving a
/// dynamic body's transform by code (or moving its parent) teleports the body there, keeping its velocity.
/// </summary>
public class Rigidbody : Component
{
    bool kinematic;
    float massValue = 1f;
    float gravity = 1f;
    bool gravityOn = true;
    bool rotationFrozen;

    internal BodyEntry? entry;
    internal Vector2 pendingForce;
    internal Vector2 pendingImpulse;
    internal Vector2 storedVelocity;
    internal float storedAngularVelocity;

    /// <summary>Gravity and forces leave a kinematic body alone; it follows its transform.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set { kinematic = value; PhysicsWorld.MarkDataChanged(); }
    }

    /// <summary>The body's mass, whatever the size of its shapes (values not above 0 count as 1).</summary>
    public float mass
    {
        get => massValue;
        set { massValue = value; PhysicsWorld.MarkDataChanged(); }
    }

    /// <summary>Multiplies the world's gravity for this body.</summary>
    public float gravityScale
    {
        get => gravity;
        set { gravity = value; PhysicsWorld.MarkDataChanged(); }
    }

    public bool useGravity
    {
        get => gravityOn;
        set { gravityOn = value; PhysicsWorld.MarkDataChanged(); }
    }

    /// <summary>The body keeps its angle whatever hits it.</summary>
    public bool freezeRotation
    {
        get => rotationFrozen;
        set { rotationFrozen = value; PhysicsWorld.MarkDataChanged(); }
    }

    /// <summary>Linear velocity in units per second (z is always 0); zero for a kinematic body.</summary>
    public Vector3 velocity
    {
        get
        {
            var v = entry is { } e && e.IsLive ? e.Velocity : storedVelocity;
            return new Vector3(v, 0);
        }
        set
        {
            storedVelocity = new Vector2(value.X, value.Y);
            if (entry is { } e && e.IsLive) e.Velocity = storedVelocity;
        }
    }

    /// <summary>Angular velocity about z, in degrees per second.</summary>
    public float angularVelocity
    {
        get => (entry is { } e && e.IsLive ? e.AngularVelocity : storedAngularVelocity) * Mathf.Rad2Deg;
        set
        {
            storedAngularVelocity = value * Mathf.Deg2Rad;
            if (entry is { } e && e.IsLive) e.AngularVelocity = storedAngularVelocity;
        }
    }

    /// <summary>
    /// Pushes the body at the next physics step (z is ignored). Force: velocity change = force / mass × 0.02 s;
    /// Impulse: velocity change = force / mass. A body that is kinematic at that step ignores it.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var f = new Vector2(force.X, force.Y);
        float m = EffectiveMass;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += f; break;
            case ForceMode.Acceleration: pendingForce += f * m; break;
            case ForceMode.Impulse: pendingImpulse += f; break;
            case ForceMode.VelocityChange: pendingImpulse += f * m; break;
        }
        PhysicsWorld.MarkDataChanged();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Sets the world position of the body and its transform at once.</summary>
    public void MovePosition(Vector3 position) => transform.position = position;

    internal float EffectiveMass => massValue > 0 ? massValue : 1f;

    protected internal override void OnEnable() => PhysicsWorld.Current.Register(this);

    protected internal override void OnDisable() => PhysicsWorld.Active?.Unregister(this);
}
