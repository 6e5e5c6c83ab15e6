using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World values are derived and cached; a change
/// makes again only the caches of the transform that changed and those below it. Rotations set by angle keep that angle (so a hand turned to
/// −360° reads −360°, not 0°), which is what angle tweens continue from.
/// </summary>
public class Transform : Component
{
    static int changeStamp = 1;
    static int hierarchyStamp = 1;

    /// <summary>Changes whenever any transform anywhere moves, turns, scales or changes parent.</summary>
    internal static int PoseStamp => changeStamp;

    /// <summary>Changes whenever any transform changes parent.</summary>
    internal static int HierarchyStamp => hierarchyStamp;

    Transform? parentTransform;
    internal readonly List<Transform> childList = new(2);
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localEuler;
    Vector3 localScl = Vector3.One;
    Matrix4x4 worldCache;
    int worldStamp;
    // Own changes, and the parent's world as it stood when the cache was made: a cache stays good while neither moved,
    // so when one object moves only the matrices below it are made again.
    int localVersion = 1, worldVersion, cachedLocal, cachedParentWorld;
    Transform? cachedParent;

    /// <summary>Changes with every change of this transform's own values or of its parent.</summary>
    internal int LocalVersion => localVersion;

    /// <summary>Notes a change of this transform's own values or place (and that something changed at all).</summary>
    protected void MarkChanged()
    {
        changeStamp++;
        localVersion++;
    }

    /// <summary>Changes with every change of any transform or of the hierarchy; equal values mean nothing moved.</summary>
    internal static int ChangeStamp => changeStamp;

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public IReadOnlyList<Transform> children { get { MakeChildren(); return childList; } }
    public int childCount { get { MakeChildren(); return childList.Count; } }
    public Transform GetChild(int index) { MakeChildren(); return childList[index]; }

    // Children still to be made, by whoever asked for them to be made only when someone looks.
    Action? childrenToCome;

    /// <summary>
    /// Children that <paramref name="make"/> adds the first time anything looks at this transform's children (or a
    /// lookup by name, type or tag runs), instead of now: for content built only when it comes into view. The engine's
    /// own drawing, layout and destruction do not count as looking.
    /// </summary>
    public void ChildrenOnDemand(Action make)
    {
        childrenToCome = make;
        DeferredWork.AddOnDemand(this);
    }

    /// <summary>True while children asked for with <see cref="ChildrenOnDemand"/> are still to be made.</summary>
    public bool ChildrenToCome => childrenToCome is not null;

    /// <summary>Makes the children asked for with <see cref="ChildrenOnDemand"/> now (nothing when they are made).</summary>
    public void MakeChildren()
    {
        if (childrenToCome is not { } make || destroyed) return;
        childrenToCome = null;
        make();
    }
    public Transform root => parentTransform is null ? this : parentTransform.root;

    /// <summary>True for a transform placed on the screen whatever the pose of its parents (a canvas's root).</summary>
    internal virtual bool PlacedOnScreen => false;

    /// <summary>The parent whose pose the world pose builds on: none for a root or a transform placed on the screen.</summary>
    Transform? PoseParent => parentTransform is null || PlacedOnScreen ? null : parentTransform;

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkChanged(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); localEuler = ToEuler(localRot); MarkChanged(); }
    }

    /// <summary>Local rotation as angles in degrees (applied z, then x, then y).</summary>
    public Vector3 localEulerAngles
    {
        get => localEuler;
        set { localEuler = value; localRot = FromEuler(value); MarkChanged(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkChanged(); }
    }

    /// <summary>The offset of this transform's origin in its parent's space.</summary>
    protected virtual Vector3 LocalTranslation() => localPos;

    Matrix4x4 LocalMatrix() =>
        Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(LocalTranslation());

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (worldStamp == changeStamp) return worldCache;
            var p = PoseParent;
            if (p is null)
            {
                if (cachedLocal != localVersion || cachedParent is not null)
                {
                    worldCache = LocalMatrix();
                    cachedLocal = localVersion;
                    cachedParent = null;
                    worldVersion++;
                }
            }
            else
            {
                var pm = p.localToWorldMatrix;
                // A rectangle's place follows its parent's rectangle, which changes only with the parent's own values
                // or its parent's world: both reach this through the parent's world version.
                if (cachedLocal != localVersion || cachedParent != p || cachedParentWorld != p.worldVersion)
                {
                    worldCache = LocalMatrix() * pm;
                    cachedLocal = localVersion;
                    cachedParent = p;
                    cachedParentWorld = p.worldVersion;
                    worldVersion++;
                }
            }
            worldStamp = changeStamp;
            return worldCache;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set
        {
            if (PoseParent is not { } p) { localPosition = value - (LocalTranslation() - localPos); return; }
            var inParent = Vector3.Transform(value, p.worldToLocalMatrix);
            localPosition = inParent - (LocalTranslation() - localPos);
        }
    }

    public Quaternion rotation
    {
        get => PoseParent is { } p ? p.rotation * localRot : localRot;
        set => localRotation = PoseParent is { } p ? Quaternion.Inverse(p.rotation) * value : value;
    }

    /// <summary>World rotation as angles. With rotations about z only, the angles add up unwrapped along the chain.</summary>
    public Vector3 eulerAngles
    {
        get
        {
            if (PoseParent is not { } p) return localEuler;
            var pe = p.eulerAngles;
            if (pe.X == 0 && pe.Y == 0 && localEuler.X == 0 && localEuler.Y == 0) return new Vector3(0, 0, pe.Z + localEuler.Z);
            return ToEuler(rotation);
        }
        set
        {
            if (PoseParent is not { } p) { localEulerAngles = value; return; }
            var pe = p.eulerAngles;
            if (pe.X == 0 && pe.Y == 0 && value.X == 0 && value.Y == 0) { localEulerAngles = new Vector3(0, 0, value.Z - pe.Z); return; }
            rotation = FromEuler(value);
        }
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = PoseParent; p is not null; p = p.PoseParent) s *= p.localScl;
            return s;
        }
    }

    public Vector3 right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, rotation));
    public Vector3 up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rotation));
    public Vector3 forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rotation));

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public enum Space { Self, World }

    /// <summary>Moves by the offset along this object's own axes (Self) or the world's.</summary>
    public void Translate(Vector3 offset, Space space = Space.Self)
    {
        if (space == Space.World) position += offset;
        else position += Vector3.Transform(offset, rotation);
    }

    public void Translate(float x, float y, float z, Space space = Space.Self) => Translate(new Vector3(x, y, z), space);

    /// <summary>Turns by angles in degrees about the own axes (Self) or the world's.</summary>
    public void Rotate(Vector3 degrees, Space space = Space.Self)
    {
        if (degrees.X == 0 && degrees.Y == 0 && localEuler.X == 0 && localEuler.Y == 0)
        {
            localEulerAngles = localEuler + new Vector3(0, 0, degrees.Z);
            return;
        }
        var q = FromEuler(degrees);
        if (space == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    /// <summary>Turns about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    /// <summary>Turns so that forward points at the target, keeping the world up as up.</summary>
    public void LookAt(Vector3 target) => rotation = LookRotation(target - position, Vector3.UnitY);

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.UnitX;
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Re-parents; with worldPositionStays the world pose is kept, else the local values are.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        for (var p = newParent; p is not null; p = p.parentTransform)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        Vector3 we = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; we = eulerAngles; }
        parentTransform?.childList.Remove(this);
        parentTransform = newParent;
        newParent?.childList.Add(this);
        hierarchyStamp++;
        MarkChanged();
        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            eulerAngles = we;
            if (Quaternion.Dot(rotation, wr) < 0.9999f && Quaternion.Dot(rotation, -wr) < 0.9999f) rotation = wr;
            position = wp;
        }
        if (gameObject is { isTemplate: false } go) Runtime.ParentChanged(go);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void SetParentRaw(Transform? newParent)
    {
        // From the back: a parent destroyed takes its children off last first, so each removal is immediate.
        if (parentTransform?.childList is { } siblings)
        {
            int at = siblings.LastIndexOf(this);
            if (at >= 0) siblings.RemoveAt(at);
        }
        parentTransform = newParent;
        newParent?.childList.Add(this);
        hierarchyStamp++;
        MarkChanged();
    }

    /// <summary>A direct child by name, or a path of names ("panel/btnYes") through direct children.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>The first descendant of that name at any depth, depth first, or null.</summary>
    public Transform? FindDeep(string name, bool activeOnly = false)
    {
        foreach (var c in children)
        {
            if (c.gameObject.name == name && (!activeOnly || c.gameObject.activeInHierarchy)) return c;
            var d = c.FindDeep(name, activeOnly);
            if (d is not null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentTransform) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => parentTransform?.childList.IndexOf(this) ?? 0;

    /// <summary>
    /// Moves this transform to a place among its siblings (clamped to the list), which is where it draws among them
    /// in a canvas; a root keeps its place.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (parentTransform is null) return;
        var list = parentTransform.childList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        hierarchyStamp++;
        MarkChanged();
    }

    internal void CopyLocalFrom(Transform src)
    {
        localPos = src.localPos;
        localRot = src.localRot;
        localEuler = src.localEuler;
        localScl = src.localScl;
        MarkChanged();
    }

    public static Quaternion FromEuler(Vector3 deg)
    {
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * Mathf.Deg2Rad);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * Mathf.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * Mathf.Deg2Rad);
        // z first, then x, then y (as vectors are rotated)
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // inverse of FromEuler: R = Ry * Rx * Rz
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        sinX = Math.Clamp(sinX, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.9999f)
        {
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        else
        {
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0;
        }
        return new Vector3(Norm(x * Mathf.Rad2Deg), Norm(y * Mathf.Rad2Deg), Norm(z * Mathf.Rad2Deg));
    }

    static float Norm(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        if (a > 359.9995f) a = 0;
        return a;
    }
}
