using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>Plane queries in the flat style: the hit is returned and is false when nothing was met.</summary>
public static class Physics2D
{
    /// <summary>See <see cref="Physics.Raycast2D"/>.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        if (!Physics.Raycast2D(origin, direction, out var hit, distance, layerMask)) return default;
        return new RaycastHit2D(new Vector2(hit.point.X, hit.point.Y), new Vector2(hit.normal.X, hit.normal.Y), hit.distance, hit.collider);
    }
}
