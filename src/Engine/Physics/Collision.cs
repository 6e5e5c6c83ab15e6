using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>A contact that began: the other collider and the speed at which the two bodies met.</summary>
public sealed class Collision
{
    public Collider collider { get; }
    public GameObject gameObject => collider.gameObject;
    /// <summary>Velocity of the other body relative to this one when the contact began (z is 0).</summary>
    public Vector3 relativeVelocity { get; }

    public Collision(Collider collider, Vector3 relativeVelocity)
    {
        this.collider = collider;
        this.relativeVelocity = relativeVelocity;
    }
}
