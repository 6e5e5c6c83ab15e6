using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>What a ray in the plane met; converts to false when it met nothing.</summary>
public readonly struct RaycastHit2D
{
    public Vector2 point { get; }
    public Vector2 normal { get; }
    public float distance { get; }
    public Collider? collider { get; }

    public Transform? transform => collider is null ? null : collider.attachedRigidbody?.transform ?? collider.transform;

    public RaycastHit2D(Vector2 point, Vector2 normal, float distance, Collider? collider)
    {
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.collider = collider;
    }

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}
