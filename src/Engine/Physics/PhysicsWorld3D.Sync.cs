using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Breadwinner.Engine;

// Bringing the backend in line with the scene: registration, bodies, shapes and mass.
public sealed partial class PhysicsWorld3D
{
    const float PoseEpsilon = 1e-5f;

    /// <summary>Applies queued component changes and moves, reshapes and retypes backend bodies to match the scene.</summary>
    internal void Sync()
    {
        int pose = Transform.PoseStamp, hierarchy = Transform.HierarchyStamp, data = PhysicsWorld.DataStamp;
        if (synced && queue.Count == 0 && !rebuild && pose == seenPose && hierarchy == seenHierarchy && data == seenData) return;
        Commit();
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            if (rb.entry3 is null) { CreateBody(rb); attachAll = true; }
        }
        if (attachAll || hierarchy != seenHierarchy)
        {
            for (int i = 0; i < colliders.Count; i++) Attach(colliders[i]);
            attachAll = false;
        }
        for (int i = 0; i < rigidbodies.Count; i++) SyncBody(rigidbodies[i].entry3!);
        for (int i = 0; i < colliders.Count; i++) SyncCollider(colliders[i]);
        for (int i = 0; i < rigidbodies.Count; i++) FixMass(rigidbodies[i]);
        seenPose = Transform.PoseStamp;
        seenHierarchy = hierarchy;
        seenData = data;
        synced = true;
    }

    void StartNewWorld()
    {
        foreach (var rb in rigidbodies)
        {
            // Bodies that survive the change keep moving as they did.
            if (rb.entry3 is { removed: false } e)
            {
                rb.storedVelocity3 = Body3D.V(e.body.Velocity);
                e.removed = true;
            }
            rb.entry3 = null;
        }
        if (world is { IsDisposed: false }) world.Dispose();
        // Repeatable: the default solver's order differs from one process to the next, so a seeded run would not
        // play out the same twice. Four iterations and two relaxations settle a heap of boxes as well as the
        // default six and four, sooner, at half the solver's cost.
        world = new World
        {
            BroadPhaseFilter = new TriggerFilter(this),
            SolveMode = SolveMode.Deterministic,
            SolverIterations = (4, 2),
        };
        foreach (var p in colliders)
        {
            p.entry = null;
            p.shape = null;
            p.Invalidate();
        }
        byShape.Clear();
        pairsNow.Clear();
        pairsBefore.Clear();
        attachAll = true;
    }

    void Commit()
    {
        if (rebuild)
        {
            rebuild = false;
            StartNewWorld();
        }
        for (int i = 0; i < queue.Count; i++)
        {
            var (c, add) = queue[i];
            switch (c)
            {
                case Collider col:
                    if (add) AddCollider(col); else RemoveCollider(col);
                    break;
                case Rigidbody rb:
                    if (add) AddRigidbody(rb); else RemoveRigidbody(rb);
                    break;
            }
        }
        queue.Clear();
    }

    void AddCollider(Collider c)
    {
        if (c.proxy3 is { registered: true } || !c.isActiveAndEnabled) return;
        var p = new Shape3D(c, nextId++) { registered = true, index = colliders.Count };
        c.proxy3 = p;
        colliders.Add(p);
        attachAll = true;
    }

    void RemoveCollider(Collider c)
    {
        if (c.proxy3 is not { registered: true } p || c.isActiveAndEnabled && !c.IsDestroyed) return;
        Detach(p);
        p.registered = false;
        int last = colliders.Count - 1;
        var moved = colliders[last];
        colliders[p.index] = moved;
        moved.index = p.index;
        colliders.RemoveAt(last);
        c.proxy3 = null;
    }

    void AddRigidbody(Rigidbody rb)
    {
        if (rigidbodies.Contains(rb) || !rb.isActiveAndEnabled) return;
        rigidbodies.Add(rb);
        rb.entry3 = null;
        attachAll = true;
    }

    void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.isActiveAndEnabled && !rb.IsDestroyed) return;
        if (!rigidbodies.Remove(rb)) return;
        if (rb.entry3 is { removed: false } e)
        {
            foreach (var p in colliders)
                if (p.entry == e) Detach(p);
            world.Remove(e.body);
            e.removed = true;
        }
        rb.entry3 = null;
        rb.storedVelocity3 = Vector3.Zero;
        attachAll = true;
    }

    void CreateBody(Rigidbody rb)
    {
        var body = world.CreateRigidBody();
        var e = new Body3D(body, rb, null);
        var tr = rb.transform;
        e.writtenP = Body3D.PositionOf(tr);
        e.writtenR = Body3D.RotationOf(tr);
        body.Position = Body3D.J(e.writtenP);
        body.Orientation = Body3D.J(e.writtenR);
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // No drag on the way: a push gives the velocity change it promises, as in the flat world.
        body.Damping = (0f, body.Damping.Item2);
        body.BeginCollide += beginCollide;
        rb.entry3 = e;
        if (e.IsDynamic) body.Velocity = Body3D.J(rb.storedVelocity3);
    }

    /// <summary>Puts the collider's shape on the body it belongs to now (its own static body when it has none).</summary>
    void Attach(Shape3D p)
    {
        var owner = FindOwner(p.collider);
        if (owner is null)
        {
            if (p.entry is { } e && e.staticOwner == p && !e.removed) return;
            Detach(p);
            var body = world.CreateRigidBody();
            var se = new Body3D(body, null, p);
            var tr = p.collider.transform;
            body.Position = Body3D.J(tr.position);
            body.Orientation = Body3D.J(tr.rotation);
            body.MotionType = MotionType.Static;
            body.BeginCollide += beginCollide;
            se.writtenP = Body3D.PositionOf(tr);
            se.writtenR = Body3D.RotationOf(tr);
            p.entry = se;
        }
        else
        {
            if (p.entry == owner) return;
            Detach(p);
            p.entry = owner;
        }
        p.Invalidate();
    }

    static Body3D? FindOwner(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody { entry3: { removed: false } e }) return e;
        }
        return null;
    }

    void Detach(Shape3D p)
    {
        var e = p.entry;
        if (e is not null && !e.removed)
        {
            if (p.shape is not null)
            {
                byShape.Remove(p.shape.ShapeId);
                e.body.RemoveShape(p.shape, MassInertiaUpdateMode.Preserve);
                e.massDirty = true;
            }
            if (e.staticOwner == p)
            {
                world.Remove(e.body);
                e.removed = true;
            }
        }
        p.entry = null;
        p.shape = null;
    }

    void SyncBody(Body3D e)
    {
        var rb = e.rigidbody!;
        var body = e.body;
        var type = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != type)
        {
            body.MotionType = type;
            if (type == MotionType.Kinematic)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            body.SetActivationState(true);
            e.massDirty = true;
        }
        body.AffectedByGravity = rb.useGravity && rb.gravityScale == 1f;
        if (type == MotionType.Kinematic)
        {
            Follow(e);
            return;
        }
        var tr = e.Owner;
        var p = Body3D.PositionOf(tr);
        var q = Body3D.RotationOf(tr);
        if (Far(p, e.writtenP) || !Same(q, e.writtenR))
        {
            body.Position = Body3D.J(p);
            body.Orientation = Body3D.J(q);
            body.SetActivationState(true);
            e.writtenP = p;
            e.writtenR = q;
        }
    }

    /// <summary>Moves a kinematic or static body to its owner's pose when they differ (the backend wakes what touches it).</summary>
    static void Follow(Body3D e)
    {
        var tr = e.Owner;
        var p = Body3D.PositionOf(tr);
        var q = Body3D.RotationOf(tr);
        if (!Far(p, e.writtenP) && Same(q, e.writtenR)) return;
        var body = e.body;
        body.Position = Body3D.J(p);
        body.Orientation = Body3D.J(q);
        e.writtenP = p;
        e.writtenR = q;
    }

    static bool Far(Vector3 a, Vector3 b)
    {
        float tol = PoseEpsilon * MathF.Max(1f, MathF.Max(MathF.Abs(a.X), MathF.Max(MathF.Abs(a.Y), MathF.Abs(a.Z))));
        return MathF.Abs(a.X - b.X) > tol || MathF.Abs(a.Y - b.Y) > tol || MathF.Abs(a.Z - b.Z) > tol;
    }

    // Compared with what the transform gave back when last written or read, so any turn made since by code counts.
    static bool Same(Quaternion a, Quaternion b) => a == b;

    void SyncCollider(Shape3D p)
    {
        var e = p.entry;
        if (e is null || e.removed) return;
        if (e.staticOwner == p) Follow(e);
        if (p.ShapeChanged(e) || p.shape is null)
        {
            if (p.shape is not null)
            {
                byShape.Remove(p.shape.ShapeId);
                e.body.RemoveShape(p.shape, MassInertiaUpdateMode.Preserve);
            }
            p.shape = p.Build();
            byShape[p.shape.ShapeId] = p;
            e.body.AddShape(p.shape, MassInertiaUpdateMode.Preserve);
            e.massDirty = true;
            p.trigger = p.collider.isTrigger;
        }
        else if (p.trigger != p.collider.isTrigger)
        {
            // A body that turns into a trigger lets go of what it touches at once, and so does what rested on it.
            p.trigger = p.collider.isTrigger;
            e.body.SetActivationState(true);
            foreach (var other in e.body.Connections) other.SetActivationState(true);
            e.body.ClearContactCache();
        }
    }

    /// <summary>Gives a dynamic body the mass its component asks for, with the inertia of its shapes.</summary>
    static void FixMass(Rigidbody rb)
    {
        var e = rb.entry3!;
        if (!e.massDirty) return;
        e.massDirty = false;
        if (e.body.Shapes.Count > 0) e.body.SetMassInertia(rb.EffectiveMass);
        if (rb.freezeRotation) e.body.SetMassInertia(default, 1f / rb.EffectiveMass, true);
    }
}
