/*
 * Finds the collider under a point or the first one met by a ray: the broad phase proposes
 * candidates, which are then tested by shape. PickAt and Raycast call Sync so that shapes match
 * the scene, fill the query fields and start a search that calls back into PointCandidate or
 * RayCandidate. These leave the winner in best and bestKey, from which the caller builds its
 * result. Both kinds of query share that state, so one must finish before the next begins.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Breadwinner.Engine;

// Picking and ray casts against the world shapes.
public sealed partial class PhysicsWorld
{
    /// <summary>See <see cref="Picking.Pick"/>: the collider under a world point nearest the camera at depth <paramref name="minZ"/>.</summary>
    internal Collider? PickAt(Vector2 point, float radius, int excludedMask, float minZ)
    {
        Sync(false);
        queryPoint = point;
        queryRadius = radius;
        // Turns the excluded layers into the allowed ones and drops IgnoreRaycast whatever the
        // caller passes; Raycast uses its mask as given.
        queryMask = ~excludedMask & ~(1 << Layers.IgnoreRaycast);
        queryMinZ = minZ;
        queryDepthRay = false;
        best = null;
        var box = new AABB(new AVec(point.X - radius, point.Y - radius), new AVec(point.X + radius, point.Y + radius));
        broadPhase.Query(pointCallback, ref box);
        var found = best?.collider;
        best = null;
        return found;
    }

    /// <summary>
    /// Returns true on every path: candidates come in no order of depth, so the search must see
    /// them all.
    /// </summary>
    bool PointCandidate(int proxyId)
    {
        if (broadPhase.GetProxy(proxyId).Fixture.Tag is not ColliderProxy q) return true;
        var go = q.collider.gameObject;
        if ((queryMask & (1 << go.layer)) == 0 || go.IsDestroyed) return true;
        q.UpdateWorld(geometryVersion);
        if (!ShapeMath.Contains(q, queryPoint, queryRadius)) return true;
        float z = go.transform.position.Z;
        if (queryDepthRay)
        {
            // Distance along the view: from z = -10 with direction +1, an object at z = 0 gives t
            // = 10. One behind the origin gives a negative t.
            float t = (z - queryOriginZ) / queryDirZ;
            if (t < 0 || t > queryMaxDistance) return true;
            z = t;
        }
        else if (z < queryMinZ) return true;
        if (best is null || z < bestKey - 1e-6f)
        {
            best = q;
            bestKey = z;
            bestOrderKnown = false;
            return true;
        }
        if (z > bestKey + 1e-6f) return true;
        // Same depth: what is drawn in front wins, then what was loaded later.
        if (!bestOrderKnown)
        {
            bestOrder = SortingOrder(best.collider.gameObject);
            bestOrderKnown = true;
        }
        int order = SortingOrder(go);
        if (order > bestOrder || order == bestOrder && go.registryIndex > best.collider.gameObject.registryIndex)
        {
            best = q;
            bestKey = z;
            bestOrder = order;
        }
        return true;
    }

    /// <summary>
    /// The nearest SpriteRenderer going up the parents decides. Without one the order is 0, which
    /// still beats a sprite with a negative order.
    /// </summary>
    static int SortingOrder(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<SpriteRenderer>() is { } sr) return sr.sortingOrder;
        return 0;
    }

    /// <summary>See <see cref="Physics.Raycast(Ray, out RaycastHit, float, int)"/>.</summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        // Written as !(maxDistance > 0) so that NaN is turned away along with zero and negative
        // distances.
        if (len <= 0 || !(maxDistance > 0) || float.IsNaN(len)) return false;
        var d = direction / len;
        var planar = new Vector2(d.X, d.Y);
        float planarLength = planar.Length();
        Sync(false);
        best = null;
        queryMask = layerMask;
        if (planarLength < 1e-6f)
        {
            // Along the view: the shapes under the point, the nearest object depth first.
            queryPoint = new Vector2(origin.X, origin.Y);
            queryRadius = 0;
            queryDepthRay = true;
            queryOriginZ = origin.Z;
            queryDirZ = d.Z;
            queryMaxDistance = maxDistance;
            var box = new AABB(new AVec(origin.X, origin.Y), new AVec(origin.X, origin.Y));
            broadPhase.Query(pointCallback, ref box);
            queryDepthRay = false;
            if (best is null) return false;
            var c = best.collider;
            best = null;
            hit = new RaycastHit(origin + d * bestKey, -d, bestKey, c);
            return true;
        }
        rayOrigin = new Vector2(origin.X, origin.Y);
        rayDir = planar / planarLength;
        // The search runs in the plane, so a slanted ray reaches less far: direction (0.6, 0, 0.8)
        // with maxDistance 10 leaves 6 planar units. An endless ray still needs a finite end
        // point.
        float planarMax = float.IsPositiveInfinity(maxDistance) ? UnboundedRay : MathF.Min(UnboundedRay, maxDistance * planarLength);
        rayLength = planarMax;
        bestKey = planarMax;
        var input = new RayCastInput
        {
            Point1 = new AVec(rayOrigin.X, rayOrigin.Y),
            Point2 = new AVec(rayOrigin.X + rayDir.X * planarMax, rayOrigin.Y + rayDir.Y * planarMax),
            MaxFraction = 1f,
        };
        broadPhase.RayCast(rayCallback, ref input);
        if (best is null) return false;
        // Back to distance along the 3D ray: a planar hit at 3 with planarLength 0.6 lies at 5.
        // The object's own depth plays no part here.
        float distance = bestKey / planarLength;
        var hitCollider = best.collider;
        best = null;
        hit = new RaycastHit(origin + d * distance, new Vector3(bestNormal, 0), distance, hitCollider);
        return true;
    }

    /// <summary>
    /// The returned value steers the search: -1 skips this proxy, input.MaxFraction keeps the
    /// current reach, a smaller fraction shortens it and 0 ends it. A hit at 5 on a ray of 20 gives
    /// 0.25. The floor of 1e-6 keeps a very near hit from reading as the end signal.
    /// </summary>
    float RayCandidate(ref RayCastInput input, int proxyId)
    {
        if (broadPhase.GetProxy(proxyId).Fixture.Tag is not ColliderProxy q) return -1;
        var go = q.collider.gameObject;
        if ((queryMask & (1 << go.layer)) == 0 || go.IsDestroyed) return -1;
        q.UpdateWorld(geometryVersion);
        if (!ShapeMath.Ray(q, rayOrigin, rayDir, bestKey, out float t, out var n)) return input.MaxFraction;
        if (best is not null && t >= bestKey) return input.MaxFraction;
        best = q;
        bestKey = t;
        bestNormal = n;
        // Clip the rest of the search to this hit; a hit at the origin cannot be beaten.
        return t <= 0 ? 0 : MathF.Max(1e-6f, t / rayLength);
    }
}
