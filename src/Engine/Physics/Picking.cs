using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>What the player touches: the object under a screen point, as gestures report it.</summary>
public static class Picking
{
    /// <summary>
    /// The object of the collider under the screen point (a ray from the main camera along +z) that is nearest the
    /// camera (smallest world z of the collider's object); at equal depth the one drawn in front (higher sorting order
    /// of the sprite renderer on the object or its nearest parent with one) wins, then the one loaded later. Triggers
    /// count; inactive or disabled colliders, objects on "Ignore Raycast" (2) or on a layer of
    /// <paramref name="excludedLayerMask"/> never do. A <paramref name="thickness"/> in pixels picks within that radius.
    /// Null without a main camera or when nothing is there. In a scene with a 3D world, the first collider that the
    /// camera's ray through the point meets (thickness is not used there).
    /// </summary>
    public static GameObject? Pick(Vector2 screenPoint, int excludedLayerMask = 0, float thickness = 0)
    {
        var cam = Camera.main;
        if (cam is null) return null;
        if (PhysicsWorld3D.ServesActiveScene)
        {
            var ray = cam.ScreenPointToRay(new Vector3(screenPoint, 0));
            int mask = ~excludedLayerMask & ~(1 << Layers.IgnoreRaycast);
            return PhysicsWorld3D.Active is { } w3 && w3.Raycast(ray.origin, ray.direction, float.PositiveInfinity, mask, out var hit)
                ? hit.collider!.gameObject : null;
        }
        if (PhysicsWorld.Active is not { } world) return null;
        var p = cam.ScreenToWorldPoint(new Vector3(screenPoint, 0));
        float radius = MathF.Max(0, thickness) * cam.UnitsPerPixel;
        return world.PickAt(new Vector2(p.X, p.Y), radius, excludedLayerMask, p.Z)?.gameObject;
    }
}
