using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Breadwinner.Engine;

/// <summary>
/// One body of the 3D world: the body of a <see cref="Rigidbody"/>, or the static body of one collider that has none.
/// Its pose is the owner transform's world position and rotation (no scale).
/// </summary>
internal sealed class Body3D
{
    public readonly RigidBody body;
    public readonly Rigidbody? rigidbody;
    public readonly Shape3D? staticOwner;
    public bool massDirty = true;
    public bool removed;

    /// <summary>Pose last written to (or read from) the transform, to notice moves made by code.</summary>
    public Vector3 writtenP;
    public Quaternion writtenR = Quaternion.Identity;

    public Body3D(RigidBody body, Rigidbody? rigidbody, Shape3D? staticOwner)
    {
        this.body = body;
        this.rigidbody = rigidbody;
        this.staticOwner = staticOwner;
        body.Tag = this;
    }

    public Transform Owner => rigidbody is not null ? rigidbody.transform : staticOwner!.collider.transform;

    public bool IsDynamic => body.MotionType == MotionType.Dynamic;

    // Any move anywhere drops every transform's cached world matrix, so a world pose read costs a matrix product;
    // a body at the top of the hierarchy (every cube of a heap) has its pose in its local values.
    public static Vector3 PositionOf(Transform t) => t.parent is null && t is not RectTransform ? t.localPosition : t.position;

    public static Quaternion RotationOf(Transform t) => t.parent is null && t is not RectTransform ? t.localRotation : t.rotation;

    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>
/// The 3D world's record of one box collider: its shape on a body, built from the collider's size, centre and
/// scale and its place relative to the body; made again when any of those change.
/// </summary>
internal sealed class Shape3D
{
    const float MinExtent = 1e-3f;

    public readonly Collider collider;
    public readonly int id;
    public int index = -1;
    public bool registered;
    public Body3D? entry;
    public RigidBodyShape? shape;
    public bool trigger;

    bool keyValid;
    Vector3 keySize, keyCenter;
    Matrix4x4 keyRelative;

    public Shape3D(Collider collider, int id)
    {
        this.collider = collider;
        this.id = id;
    }

    /// <summary>
    /// Works out the shape relative to its body from the collider's transform and settings; true when it differs
    /// from the shape built last.
    /// </summary>
    public bool ShapeChanged(Body3D body)
    {
        var size = collider is BoxCollider box ? box.size : new Vector3(2 * ((SphereCollider)collider).radius);
        var center = collider.center;
        var owner = body.Owner;
        var own = collider.transform;
        Matrix4x4 relative;
        // On its body's own object at the top of the hierarchy, the collider sees its body through its scale alone.
        if (own == owner && own.parent is null && own is not RectTransform) relative = Matrix4x4.CreateScale(own.localScale);
        else
        {
            // The collider's world matrix seen from the body's unscaled frame.
            var frame = Matrix4x4.CreateFromQuaternion(owner.rotation) * Matrix4x4.CreateTranslation(owner.position);
            Matrix4x4.Invert(frame, out var inv);
            relative = own.localToWorldMatrix * inv;
        }
        if (keyValid && size == keySize && center == keyCenter && Near(relative, keyRelative)) return false;
        keyValid = true;
        keySize = size;
        keyCenter = center;
        keyRelative = relative;
        return true;
    }

    /// <summary>A new backend shape for the current key: a box, moved and turned into place when it is not centred on its body.</summary>
    public RigidBodyShape Build()
    {
        var m = keyRelative;
        // Scale of each of the collider's axes, and the axes themselves, as the body sees them.
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        float sx = ax.Length(), sy = ay.Length(), sz = az.Length();
        var extent = new Vector3(
            MathF.Max(MinExtent, MathF.Abs(keySize.X) * sx),
            MathF.Max(MinExtent, MathF.Abs(keySize.Y) * sy),
            MathF.Max(MinExtent, MathF.Abs(keySize.Z) * sz));
        RigidBodyShape inner = collider is SphereCollider
            ? new SphereShape(MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) * 0.5f)
            : new BoxShape(extent.X, extent.Y, extent.Z);
        var offset = Vector3.Transform(keyCenter, m);
        bool turned = Far(ax / MathF.Max(sx, 1e-9f), Vector3.UnitX) || Far(ay / MathF.Max(sy, 1e-9f), Vector3.UnitY);
        if (!turned && offset.LengthSquared() < 1e-12f) return inner;
        var basis = turned ? Basis(ax / sx, ay / sy, az / sz) : JMatrix.Identity;
        return new TransformedShape(inner, Body3D.J(offset), basis);
    }

    /// <summary>A rotation whose columns are the given axes (what turns the shape's own axes into the body's).</summary>
    static JMatrix Basis(Vector3 x, Vector3 y, Vector3 z) => JMatrix.FromColumns(Body3D.J(x), Body3D.J(y), Body3D.J(z));

    public void Invalidate() => keyValid = false;

    static bool Far(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) > 1e-10f;

    static bool Near(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) <= e && MathF.Abs(a.M12 - b.M12) <= e && MathF.Abs(a.M13 - b.M13) <= e
            && MathF.Abs(a.M21 - b.M21) <= e && MathF.Abs(a.M22 - b.M22) <= e && MathF.Abs(a.M23 - b.M23) <= e
            && MathF.Abs(a.M31 - b.M31) <= e && MathF.Abs(a.M32 - b.M32) <= e && MathF.Abs(a.M33 - b.M33) <= e
            && MathF.Abs(a.M41 - b.M41) <= e && MathF.Abs(a.M42 - b.M42) <= e && MathF.Abs(a.M43 - b.M43) <= e;
    }
}
