using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// A physics body. Dynamic bodies fall, are pushed and drive their transform (world position and z rotation are
/// written back after every step; in a scene with a 3D world, position and rotation in space); kinematic bodies ignore gravity and forces and follow their transform, whatever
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
    // The same for a body of the 3D world.
    internal Body3D? entry3;
    internal Vector3 pendingForce3;
    internal Vector3 pendingImpulse3;
    internal Vector3 storedVelocity3;
    bool in3D;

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

    /// <summary>Linear velocity in units per second (z is always 0 in the flat world); zero for a kinematic body.</summary>
    public Vector3 velocity
    {
        get
        {
            if (in3D) return entry3 is { removed: false } e3 ? (e3.IsDynamic ? Body3D.V(e3.body.Velocity) : Vector3.Zero) : storedVelocity3;
            var v = entry is { } e && e.IsLive ? e.Velocity : storedVelocity;
            return new Vector3(v, 0);
        }
        set
        {
            if (in3D)
            {
                storedVelocity3 = value;
                if (entry3 is { removed: false, IsDynamic: true } e3)
                {
                    e3.body.Velocity = Body3D.J(value);
                    e3.body.SetActivationState(true);
                }
                return;
            }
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
    /// Pushes the body at the next physics step (z is ignored in the flat world). Force: velocity change = force /
    /// mass × 0.02 s; Impulse: velocity change = force / mass. A body that is kinematic at that step ignores it.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        float m = EffectiveMass;
        if (in3D)
        {
            switch (mode)
            {
                case ForceMode.Force: pendingForce3 += force; break;
                case ForceMode.Acceleration: pendingForce3 += force * m; break;
                case ForceMode.Impulse: pendingImpulse3 += force; break;
                case ForceMode.VelocityChange: pendingImpulse3 += force * m; break;
            }
            PhysicsWorld.MarkDataChanged();
            return;
        }
        var f = new Vector2(force.X, force.Y);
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
}
