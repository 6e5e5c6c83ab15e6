/*
 * Answers overlap, point and ray questions on the world-space data of collider proxies, which
 * callers must have up to date since it is used as given. A circle is read as world[0] plus
 * worldRadius, a quad as the first four entries of world. Overlap and Contains share the
 * point-in-quad and edge-distance helpers, while Ray clips on its own. Nothing is stored between
 * calls.
 */
using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// Exact tests on the world shapes of colliders: convex quads (corners counter-clockwise) and circles.
/// Touching counts as overlapping.
/// </summary>
internal static class ShapeMath
{
    /// <summary>
    /// Positive when b points to the left of a, which for an edge of a counter-clockwise quad is
    /// the inner side.
    /// </summary>
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static bool Overlap(ColliderProxy a, ColliderProxy b)
    {
        if (a.isCircle && b.isCircle)
        {
            float r = a.worldRadius + b.worldRadius;
            return Vector2.DistanceSquared(a.world[0], b.world[0]) <= r * r;
        }
        if (a.isCircle) return CircleQuad(a.world[0], a.worldRadius, b.world);
        if (b.isCircle) return CircleQuad(b.world[0], b.worldRadius, a.world);
        // Both calls are needed, because the separating edge may belong to either quad.
        return !Separated(a.world, b.world) && !Separated(b.world, a.world);
    }

    /// <summary>True when an edge of <paramref name="q"/> has all of <paramref name="other"/> on its outer side.</summary>
    static bool Separated(Vector2[] q, Vector2[] other)
    {
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var e = q[(i + 1) & 3] - a;
            bool allOutside = true;
            // One corner on or inside the edge's line rules that edge out, so shapes that only
            // touch are not separated.
            for (int k = 0; k < 4 && allOutside; k++)
                if (Cross(e, other[k] - a) >= 0) allOutside = false;
            if (allOutside) return true;
        }
        return false;
    }

    /// <summary>
    /// The inside test catches a small circle deep within the quad, whose edges are all farther
    /// away than r.
    /// </summary>
    static bool CircleQuad(Vector2 c, float r, Vector2[] q) =>
        InsideQuad(c, q) || DistanceSquaredToEdges(c, q) <= r * r;

    public static bool InsideQuad(Vector2 p, Vector2[] q)
    {
        for (int i = 0; i < 4; i++)
            if (Cross(q[(i + 1) & 3] - q[i], p - q[i]) < 0) return false;
        return true;
    }

    static float DistanceSquaredToEdges(Vector2 p, Vector2[] q)
    {
        float best = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var e = q[(i + 1) & 3] - a;
            float len2 = e.LengthSquared();
            // Clamping keeps the nearest point on the edge itself; a zero-length edge is measured
            // as its corner.
            float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, e) / len2, 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.DistanceSquared(p, a + e * t));
        }
        return best;
    }

    /// <summary>The point lies in the shape or within <paramref name="radius"/> of it.</summary>
    public static bool Contains(ColliderProxy s, Vector2 p, float radius)
    {
        if (s.isCircle)
        {
            float r = s.worldRadius + radius;
            return Vector2.DistanceSquared(p, s.world[0]) <= r * r;
        }
        if (InsideQuad(p, s.world)) return true;
        return radius > 0 && DistanceSquaredToEdges(p, s.world) <= radius * radius;
    }

    /// <summary>
    /// Where a ray (unit direction) first meets the shape within <paramref name="maxDistance"/>: a ray that starts
    /// inside meets it at distance 0.
    /// </summary>
    public static bool Ray(ColliderProxy s, Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0;
        normal = -dir;
        if (s.isCircle)
        {
            var m = origin - s.world[0];
            float r = s.worldRadius;
            // With the centre 5 ahead and r = 2: c = 21, b = -5, disc = 4, so t = 5 - 2 = 3.
            float c = m.LengthSquared() - r * r;
            if (c <= 0) return true;
            float b = Vector2.Dot(m, dir);
            if (b > 0) return false;
            float disc = b * b - c;
            if (disc < 0) return false;
            float t = -b - MathF.Sqrt(disc);
            if (t > maxDistance) return false;
            distance = MathF.Max(0, t);
            var hitPoint = origin + dir * distance;
            normal = r > 0 ? (hitPoint - s.world[0]) / r : -dir;
            return true;
        }
        // The ray is inside the quad between enter and exit, and each edge narrows that span.
        float enter = 0, exit = maxDistance;
        bool entered = false;
        var q = s.world;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var e = q[(i + 1) & 3] - a;
            // Points outward with the edge's length, which cancels out in num / den; only the
            // returned normal needs normalising.
            var n = new Vector2(e.Y, -e.X);
            float num = Vector2.Dot(n, a - origin);
            float den = Vector2.Dot(n, dir);
            if (den == 0)
            {
                // A parallel ray outside this edge can never get in.
                if (num < 0) return false;
                continue;
            }
            float t = num / den;
            if (den < 0)
            {
                if (t > enter) { enter = t; normal = n; entered = true; }
            }
            else if (t < exit) exit = t;
            if (enter > exit) return false;
        }
        distance = enter;
        // Without an entry ahead of the origin the ray started inside, and normal stays -dir.
        if (entered) normal = Vector2.Normalize(normal);
        return true;
    }
}
