/*
 * Carries scene changes into the physics backend, so that steps and queries work on current bodies
 * and shapes. Sync compares change stamps and, if something differs, runs its stages in a fixed
 * order: Commit applies the queue, missing bodies are created, colliders are attached to their
 * owners, then poses, shapes, masses and joints are updated. Later stages rely on earlier ones:
 * attaching needs the body entries, and FixMass answers the massDirty flags raised before it.
 * After a scene unload, Commit first starts a new world, in which bodies and fixtures are made
 * again.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Breadwinner.Engine;

// Bringing the backend in line with the scene: registration, bodies, shapes, mass and joints.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Applies queued component changes and moves, reshapes and retypes backend bodies to match the scene. With
    /// <paramref name="full"/> false it does nothing when nothing has changed since the last sync.
    /// </summary>
    internal void Sync(bool full)
    {
        // The stamps are read before any work and stored at the end, so a change made while
        // syncing still differs next time and brings another sync.
        int pose = Transform.PoseStamp, hierarchy = Transform.HierarchyStamp, data = dataStamp;
        if (synced && queue.Count == 0 && !rebuild && pose == seenPose && hierarchy == seenHierarchy && data == seenData)
        {
            // Nothing in the scene changed: only a joint's connected body may have been swapped.
            if (full) for (int i = 0; i < joints.Count; i++) joints[i].Ensure(world, ground);
            return;
        }
        Commit();
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            if (rb.entry is null) { CreateBodyEntry(rb); attachAll = true; }
        }
        if (attachAll || anyNewCollider || hierarchy != seenHierarchy)
        {
            // A new collider needs only its own attachment, but a new or lost body or a changed
            // hierarchy can alter the owner of the others, so then each one looks again.
            bool all = attachAll || hierarchy != seenHierarchy;
            for (int i = 0; i < colliders.Count; i++)
                if (all || colliders[i].entry is null) Attach(colliders[i]);
            attachAll = anyNewCollider = false;
        }
        for (int i = 0; i < rigidbodies.Count; i++) SyncBody(rigidbodies[i].entry!);
        for (int i = 0; i < colliders.Count; i++) SyncCollider(colliders[i]);
        for (int i = 0; i < rigidbodies.Count; i++) FixMass(rigidbodies[i]);
        for (int i = 0; i < joints.Count; i++) joints[i].Ensure(world, ground);
        seenPose = pose;
        seenHierarchy = hierarchy;
        seenData = data;
        synced = true;
        geometryVersion++;
    }

    /// <summary>
    /// Runs from the constructor and from Commit. Registrations stay, but bodies and fixtures
    /// belong to the old world, so the references to them are dropped and the later stages of Sync
    /// make them again.
    /// </summary>
    void StartNewWorld()
    {
        PhysicsWarmUp.Wait();
        world = new AWorld(new AVec(gravityValue.X, gravityValue.Y));
        world.ContactManager.BeginContact = OnBeginContact;
        // Trigger enters come from our own overlap pass: a trigger shape makes no backend contact, so a body resting at
        // a trigger's edge costs (and allocates) nothing there.
        var filter = world.ContactManager.ContactFilter;
        world.ContactManager.ContactFilter = (a, b) => !a.IsSensor && !b.IsSensor && (filter is null || filter(a, b));
        broadPhase = world.ContactManager.BroadPhase;
        ground = world.CreateBody();
        foreach (var rb in rigidbodies)
        {
            if (rb.entry is { removed: false } e)
            {
                // Bodies that survive the change keep moving as they did.
                rb.storedVelocity = e.Velocity;
                rb.storedAngularVelocity = e.AngularVelocity;
                e.removed = true;
            }
            rb.entry = null;
        }
        foreach (var p in colliders)
        {
            p.entry = null;
            p.fixture = null;
        }
        anyNewCollider = colliders.Count > 0;
        pairsNow.Clear();
        pairsBefore.Clear();
    }

    /// <summary>
    /// The rebuild comes first, so the queue acts on the new world. Handlers check the component's
    /// present state, not just the queued flag: a body switched off and on again before the commit
    /// is already enabled when its removal is read, so removal and addition both do nothing and it
    /// keeps its velocity.
    /// </summary>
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
                case HingeJoint2D h:
                    if (add) AddHinge(h); else RemoveHinge(h);
                    break;
            }
        }
        queue.Clear();
    }

    void AddCollider(Collider c)
    {
        if (c.proxy is { registered: true } || !c.isActiveAndEnabled) return;
        var p = new ColliderProxy(c, nextId++) { registered = true, index = colliders.Count };
        c.proxy = p;
        colliders.Add(p);
        anyNewCollider = true;
    }

    /// <summary>
    /// Fills the gap with the last collider instead of shifting the list: with five, removing index
    /// 1 moves index 4 there and updates its index. The next removal relies on colliders[p.index]
    /// being p.
    /// </summary>
    void RemoveCollider(Collider c)
    {
        if (c.proxy is not { registered: true } p || c.isActiveAndEnabled && !c.IsDestroyed) return;
        Detach(p);
        p.registered = false;
        int last = colliders.Count - 1;
        var moved = colliders[last];
        colliders[p.index] = moved;
        moved.index = p.index;
        colliders.RemoveAt(last);
        c.proxy = null;
    }

    void AddRigidbody(Rigidbody rb)
    {
        if (rigidbodies.Contains(rb) || !rb.isActiveAndEnabled) return;
        rigidbodies.Add(rb);
        rb.entry = null;
        attachAll = true;
    }

    /// <summary>
    /// Removing the backend body takes its fixtures along, so the colliders only drop their
    /// references and find a new owner through attachAll. The stored velocities are cleared, so a
    /// body enabled again starts at rest.
    /// </summary>
    void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.isActiveAndEnabled && !rb.IsDestroyed) return;
        if (!rigidbodies.Remove(rb)) return;
        if (rb.entry is { removed: false } e)
        {
            world.Remove(e.body);
            e.removed = true;
            foreach (var p in colliders)
                if (p.entry == e) { p.entry = null; p.fixture = null; }
        }
        rb.entry = null;
        rb.storedVelocity = Vector2.Zero;
        rb.storedAngularVelocity = 0;
        attachAll = true;
    }

    /// <summary>
    /// Only registers the hinge; Sync calls Ensure once the bodies exist. RemoveHinge leaves
    /// h.entry in place, so a hinge enabled again takes up its old entry.
    /// </summary>
    void AddHinge(HingeJoint2D h)
    {
        if (h.entry is { registered: true } || !h.isActiveAndEnabled) return;
        var j = h.entry is { } old && old.hinge == h ? old : new JointEntry(h);
        j.registered = true;
        h.entry = j;
        joints.Add(j);
    }

    void RemoveHinge(HingeJoint2D h)
    {
        if (h.entry is not { registered: true } j || h.isActiveAndEnabled && !h.IsDestroyed) return;
        j.registered = false;
        j.Drop(world);
        joints.Remove(j);
    }

    void CreateBodyEntry(Rigidbody rb)
    {
        var body = world.CreateBody(default, 0, rb.isKinematic ? BodyType.Kinematic : BodyType.Dynamic);
        var e = new BodyEntry(body, rb, null);
        e.ReadFrame();
        var at = new AVec(e.frameP.X, e.frameP.Y);
        // New contacts are looked for at the next step anyway.
        body.SetTransformIgnoreContacts(ref at, e.frameAngle);
        // Recorded as already written, so the SyncBody that follows doesn't take the starting pose
        // for a move made by code.
        e.writtenP = e.frameP;
        e.writtenAngle = e.frameAngle;
        rb.entry = e;
        e.Velocity = rb.storedVelocity;
        e.AngularVelocity = rb.storedAngularVelocity;
    }

    /// <summary>Puts the collider's fixture on the body it belongs to now (its own static body when it has none).</summary>
    void Attach(ColliderProxy p)
    {
        var owner = FindOwnerEntry(p.collider);
        if (owner is null)
        {
            if (p.entry is { } e && e.staticOwner == p && !e.removed) return;
            Detach(p);
            var body = world.CreateBody();
            var se = new BodyEntry(body, null, p);
            se.ReadFrame();
            var at = new AVec(se.frameP.X, se.frameP.Y);
            body.SetTransformIgnoreContacts(ref at, se.frameAngle);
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

    /// <summary>
    /// Starts at the collider's own object and goes up, so the nearest body wins. It looks for a
    /// live entry, not an enabled component, which is why Sync creates missing entries before
    /// attaching.
    /// </summary>
    BodyEntry? FindOwnerEntry(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody { entry: { removed: false } e }) return e;
        }
        return null;
    }

    /// <summary>
    /// A static body serves one collider and goes with it, while a shared body loses just this
    /// fixture and must have its mass worked out anew. Entries marked removed are skipped, as their
    /// body is no longer in the current world.
    /// </summary>
    void Detach(ColliderProxy p)
    {
        var e = p.entry;
        if (e is not null && !e.removed)
        {
            if (e.staticOwner == p)
            {
                world.Remove(e.body);
                e.removed = true;
            }
            else if (p.fixture is not null)
            {
                e.body.Remove(p.fixture);
                e.massDirty = true;
            }
        }
        p.entry = null;
        p.fixture = null;
    }

    void SyncBody(BodyEntry e)
    {
        var rb = e.rigidbody!;
        var body = e.body;
        var type = rb.isKinematic ? BodyType.Kinematic : BodyType.Dynamic;
        if (body.BodyType != type)
        {
            body.BodyType = type;
            if (type == BodyType.Kinematic)
            {
                body.LinearVelocity = AVec.Zero;
                body.AngularVelocity = 0;
            }
            e.massDirty = true;
        }
        if (body.FixedRotation != rb.freezeRotation) { body.FixedRotation = rb.freezeRotation; e.massDirty = true; }
        // The backend applies gravity only at scale 1. For other scales ApplyPendingForces adds
        // the scaled pull as a force; with both at work, scale 2 would pull three times as hard.
        body.IgnoreGravity = !rb.useGravity || rb.gravityScale != 1f;
        e.ReadFrame();
        if (type == BodyType.Kinematic)
        {
            FollowFrame(e);
            return;
        }
        // Compared with the pose last exchanged with the transform, not with the body: WriteBack
        // stores what the step produced, so a difference means the transform was changed since.
        if (Far(e.frameP, e.writtenP) || MathF.Abs(Wrap(e.frameAngle - e.writtenAngle)) > AngleEpsilon)
        {
            // Adds the shortest turn to the unwrapped rotation, so full turns are kept: at 6.5 rad
            // (0.217 wrapped) a frame angle of 0.3 gives about 6.583.
            float angle = body.Rotation + Wrap(e.frameAngle - Wrap(body.Rotation));
            body.SetTransform(new AVec(e.frameP.X, e.frameP.Y), angle);
            body.Awake = true;
            e.writtenP = e.frameP;
            e.writtenAngle = e.frameAngle;
        }
    }

    /// <summary>Moves a kinematic or static body to its owner's frame when they differ, waking what touches it.</summary>
    static void FollowFrame(BodyEntry e)
    {
        var body = e.body;
        var bp = body.Position;
        if (!Far(e.frameP, new Vector2(bp.X, bp.Y)) && MathF.Abs(Wrap(e.frameAngle - body.Rotation)) <= AngleEpsilon) return;
        body.SetTransform(new AVec(e.frameP.X, e.frameP.Y), e.frameAngle);
        for (var ce = body.ContactList; ce is not null; ce = ce.Next) ce.Other.Awake = true;
    }

    /// <summary>
    /// The tolerance grows with the coordinates of a, because floats get coarser: 1e-5 up to 1 unit
    /// from the origin, 0.01 at 1000.
    /// </summary>
    static bool Far(Vector2 a, Vector2 b)
    {
        float tol = PoseEpsilon * MathF.Max(1f, MathF.Max(MathF.Abs(a.X), MathF.Abs(a.Y)));
        return MathF.Abs(a.X - b.X) > tol || MathF.Abs(a.Y - b.Y) > tol;
    }

    void SyncCollider(ColliderProxy p)
    {
        var e = p.entry;
        if (e is null) return;
        if (e.staticOwner == p)
        {
            e.ReadFrame();
            FollowFrame(e);
        }
        // A shape that turns into a trigger or back is made again, so that the backend forgets or finds its contacts.
        bool retyped = p.fixture is not null && p.fixture.IsSensor != p.collider.isTrigger;
        // UpdateLocalShape stands first so that it runs even when there is no fixture yet;
        // BuildShape takes no arguments and works from what the proxy holds.
        if (p.UpdateLocalShape(e) || p.fixture is null || retyped)
        {
            if (p.fixture is not null)
            {
                e.body.Remove(p.fixture);
                p.fixture = null;
                e.massDirty = true;
            }
            // A shape too thin to simulate stays out of the world (and out of reach of queries).
            if (p.BuildShape() is { } shape)
            {
                p.fixture = e.body.CreateFixture(shape);
                p.fixture.Tag = p;
                p.fixture.IsSensor = p.collider.isTrigger;
                e.massDirty = true;
            }
        }
    }

    /// <summary>Gives a dynamic body the mass its component asks for, keeping the spread of mass of its shapes.</summary>
    static void FixMass(Rigidbody rb)
    {
        var e = rb.entry!;
        float m = rb.EffectiveMass;
        if (!e.massDirty && (!e.IsDynamic || e.body.Mass == m)) return;
        // Cleared for kinematic bodies too; SyncBody raises it again when one turns dynamic.
        e.massDirty = false;
        if (!e.IsDynamic) return;
        var body = e.body;
        body.ResetMassData();
        float m0 = body.Mass;
        float i0 = body.Inertia;
        body.Mass = m;
        // Inertia scales with mass: shapes of mass 2 and inertia 0.5, asked for 6, get 1.5. Both
        // old values must be read after the reset and before Mass is set.
        if (i0 > 0 && !body.FixedRotation) body.Inertia = i0 * m / m0;
    }
}
