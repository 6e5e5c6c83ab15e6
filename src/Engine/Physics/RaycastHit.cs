using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>What a ray met: the point, the surface normal there (in the plane), the distance along the ray and the collider.</summary>
public readonly struct RaycastHit
{
    public Vector3 point { get; }
    public Vector3 normal { get; }
    public float distance { get; }
    public Collider? collider { get; }

    /// <summary>The transform of the collider's body when it has one, else the collider's own.</summary>
    public Transform? transform => collider is null ? null : collider.attachedRigidbody?.transform ?? collider.transform;

    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.collider = collider;
    }
}
