using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Breadwinner.Engine;

/// <summary>
/// The physics world's record of one collider: its fixture on a body, its shape in the body's frame and, cached per
/// geometry version, its shape and bounds in the world.
/// </summary>
internal sealed class ColliderProxy
{
    const float MinExtent = 1e-3f;
    const float KeyEpsilon = 1e-5f;

    public readonly Collider collider;
    public readonly int id;
    public int index = -1;
    public BodyEntry? entry;
    public Fixture? fixture;
    public bool registered;

    public bool isCircle;
    public readonly Vector2[] local = new Vector2[4];
    public float localRadius;

    bool keyValid;
    Vector2 keyR1, keyR2, keyT;
    Vector3 keySize, keyCenter;
    float keyRadius;

    public int worldVersion;
    public readonly Vector2[] world = new Vector2[4];
    public float worldRadius;
    public Vector2 min, max;

    public ColliderProxy(Collider collider, int id)
    {
        this.collider = collider;
        this.id = id;
        isCircle = collider is SphereCollider;
    }

    /// <summary>
    /// Works out the shape in the body's frame from the collider's transform and settings; true when it differs from
    /// the shape the fixture was built with.
    /// </summary>
    public bool UpdateLocalShape(BodyEntry body)
    {
        var m = collider.transform.localToWorldMatrix;
        float c = body.frameCos, s = body.frameSin;
        // Rows of the collider's world matrix, turned into the body's frame.
        var r1 = Unrotate(new Vector2(m.M11, m.M12), c, s);
        var r2 = Unrotate(new Vector2(m.M21, m.M22), c, s);
        var t = Unrotate(new Vector2(m.M41, m.M42) - body.frameP, c, s);
        var center = collider.center;
        var size = collider is BoxCollider box ? box.size : Vector3.Zero;
        float radius = collider is SphereCollider sphere ? sphere.radius : 0f;
        if (keyValid && Near(r1, keyR1) && Near(r2, keyR2) && Near(t, keyT) && size == keySize && center == keyCenter && radius == keyRadius)
            return false;
        keyValid = true;
        keyR1 = r1; keyR2 = r2; keyT = t; keySize = size; keyCenter = center; keyRadius = radius;

        if (isCircle)
        {
            local[0] = center.X * r1 + center.Y * r2 + t;
            localRadius = MathF.Max(MinExtent, MathF.Abs(radius) * MathF.Max(r1.Length(), r2.Length()));
            return true;
        }
        float hx = MathF.Max(MinExtent, MathF.Abs(size.X)) * 0.5f, hy = MathF.Max(MinExtent, MathF.Abs(size.Y)) * 0.5f;
        local[0] = (center.X - hx) * r1 + (center.Y - hy) * r2 + t;
        local[1] = (center.X + hx) * r1 + (center.Y - hy) * r2 + t;
        local[2] = (center.X + hx) * r1 + (center.Y + hy) * r2 + t;
        local[3] = (center.X - hx) * r1 + (center.Y + hy) * r2 + t;
        // A mirroring transform turns the corners clockwise.
        if (Cross(local[1] - local[0], local[2] - local[1]) < 0) (local[1], local[3]) = (local[3], local[1]);
        return true;
    }

    /// <summary>A backend shape of the current local shape, or null when it is too thin to simulate.</summary>
    public Shape? BuildShape()
    {
        if (isCircle) return new CircleShape(localRadius, 1f) { Position = new AVec(local[0].X, local[0].Y) };
        var e1 = local[1] - local[0];
        var e2 = local[3] - local[0];
        if (MathF.Abs(Cross(e1, e2)) < MinExtent * MinExtent) return null;
        var v = new Vertices(4);
        for (int i = 0; i < 4; i++) v.Add(new AVec(local[i].X, local[i].Y));
        return new PolygonShape(v, 1f);
    }

    /// <summary>Brings the world shape and bounds up to the body's current pose.</summary>
    public void UpdateWorld(int version)
    {
        if (worldVersion == version || entry is null) return;
        worldVersion = version;
        entry.body.GetTransform(out var xf);
        float c = xf.q.R, s = xf.q.i;
        var p = new Vector2(xf.p.X, xf.p.Y);
        if (isCircle)
        {
            var w = Rotate(local[0], c, s) + p;
            world[0] = w;
            worldRadius = localRadius;
            min = w - new Vector2(localRadius);
            max = w + new Vector2(localRadius);
            return;
        }
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var w = Rotate(local[i], c, s) + p;
            world[i] = w;
            lo = Vector2.Min(lo, w);
            hi = Vector2.Max(hi, w);
        }
        min = lo;
        max = hi;
    }

    public void Invalidate() => keyValid = false;

    static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= KeyEpsilon && MathF.Abs(a.Y - b.Y) <= KeyEpsilon;
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    static Vector2 Unrotate(Vector2 v, float c, float s) => new(c * v.X + s * v.Y, -s * v.X + c * v.Y);
    static Vector2 Rotate(Vector2 v, float c, float s) => new(c * v.X - s * v.Y, s * v.X + c * v.Y);
}
