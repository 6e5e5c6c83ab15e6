using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// Queries of the scene's colliders. In a flat scene every collider lies in the plane; a ray along the view (its
/// direction has no x or y) meets the shapes under its origin at their objects' depths, any other ray is followed in
/// the plane. A ray that starts inside a shape meets it at distance 0. In a scene with a 3D world, rays are followed
/// in space. Inactive and disabled colliders are never met; triggers are.
/// </summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    public const int AllLayers = ~0;

    /// <summary>Gravity of the scene's world, in units per second squared.</summary>
    public static Vector3 gravity
    {
        get => PhysicsWorld3D.ServesActiveScene ? PhysicsWorld3D.Current.gravity : new(PhysicsWorld.Current.gravity, 0);
        set
        {
            if (PhysicsWorld3D.ServesActiveScene) PhysicsWorld3D.Current.gravity = value;
            else PhysicsWorld.Current.gravity = new Vector2(value.X, value.Y);
        }
    }

    /// <summary>The first collider on the ray within <paramref name="maxDistance"/> on the layers of the mask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (PhysicsWorld3D.ServesActiveScene) return PhysicsWorld3D.Active is { } w3 && w3.Raycast(origin, direction, maxDistance, layerMask, out hit);
        return PhysicsWorld.Active is { } w && w.Raycast(origin, direction, maxDistance, layerMask, out hit);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>A ray in the plane from <paramref name="origin"/> along <paramref name="direction"/>, <paramref name="length"/> long.</summary>
    public static bool Raycast2D(Vector2 origin, Vector2 direction, out RaycastHit hit, float length = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Vector3(origin, 0), new Vector3(direction, 0), out hit, length, layerMask);
}
