using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Breadwinner.Engine;

/// <summary>
/// The physics of a scene that asks for three dimensions ("physics": "3d"), served by Jitter2: rigid bodies and box
/// (and sphere) colliders with the same promises as the flat world. Each fixed step it brings the backend in line with
/// the scene (new and removed components, static and kinematic shapes moved to their transforms, dynamic bodies
/// moved by code teleported), steps 0.02 s, writes awake dynamic bodies back to their transforms (world position and
/// rotation), and finds trigger enters by its own overlap pass over every pair with a trigger in it, whatever the
/// kinds of the bodies; triggers block nothing. Enters and contacts that began are delivered after the step to the
/// behaviours of both objects. Component changes made during a frame are queued and applied at the next step or
/// query. The world is made anew after a scene change.
/// </summary>
public sealed partial class PhysicsWorld3D : IRuntimeSystem, IDisposable
{
    World world = null!;
    readonly List<Shape3D> colliders = new(512);
    readonly List<Rigidbody> rigidbodies = new(512);
    readonly List<(Component component, bool add)> queue = new();
    readonly Dictionary<ulong, Shape3D> byShape = new();
    readonly List<IDynamicTreeProxy> candidates = new(64);
    readonly List<(Shape3D a, Shape3D b)> triggerEnters = new();
    readonly List<(Body3D a, Body3D b)> contactBegins = new();
    readonly Action<Arbiter> beginCollide;
    readonly DynamicTree.RayCastFilterPre rayFilter;
    HashSet<long> pairsNow = new(256);
    HashSet<long> pairsBefore = new(256);
    bool rebuild;
    bool attachAll;
    bool synced;
    int seenPose, seenHierarchy, seenData;
    int nextId = 1;
    int queryMask;
    Vector3 gravityValue = new(0, -9.81f, 0);

    public PhysicsWorld3D()
    {
        beginCollide = OnBeginCollide;
        rayFilter = RayCandidate;
        StartNewWorld();
    }

    /// <summary>The running 3D world, or null when no scene has asked for one since the last reset.</summary>
    public static PhysicsWorld3D? Active => Runtime.GetSystem<PhysicsWorld3D>();

    /// <summary>The running 3D world, added to the runtime on first use.</summary>
    public static PhysicsWorld3D Current
    {
        get
        {
            var w = Active;
            if (w is not null) return w;
            w = new PhysicsWorld3D();
            Runtime.AddSystem(w);
            return w;
        }
    }

    /// <summary>True when the component belongs to a scene that asked for a 3D world.</summary>
    internal static bool Serves(Component c) => c.Owner?.scene is { physics3D: true };

    /// <summary>True when the active scene asked for a 3D world (queries go there).</summary>
    internal static bool ServesActiveScene => SceneManager.activeSceneInternal is { physics3D: true };

    /// <summary>Gravity in units per second squared (−9.81 along y unless changed).</summary>
    public Vector3 gravity
    {
        get => gravityValue;
        set => gravityValue = value;
    }

    /// <summary>Colliders taking part now (after the last commit).</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Dynamic bodies awake after the last step.</summary>
    public int AwakeBodyCount
    {
        get
        {
            int n = 0;
            foreach (var rb in rigidbodies) if (rb.entry3 is { removed: false } e && e.IsDynamic && e.body.IsActive) n++;
            return n;
        }
    }

    /// <summary>Milliseconds the backend took for its last step (the simulation alone).</summary>
    public double LastStepMs { get; private set; }

    /// <summary>Wakes every dynamic body (for measurements with nothing asleep).</summary>
    public void WakeAll()
    {
        foreach (var rb in rigidbodies) if (rb.entry3 is { removed: false } e && e.IsDynamic) e.body.SetActivationState(true);
    }

    /// <summary>Whether bodies at rest may fall asleep (on unless changed).</summary>
    public bool allowSleep
    {
        get => world.AllowDeactivation;
        set => world.AllowDeactivation = value;
    }

    internal void Register(Component c) => queue.Add((c, true));

    internal void Unregister(Component c) => queue.Add((c, false));

    void IRuntimeSystem.SceneUnloading() => rebuild = true;

    void IRuntimeSystem.SceneLoaded(Scene scene) => Sync();

    void IRuntimeSystem.FixedStep(float dt) => Step(dt);

    /// <summary>One physics step: sync, simulate, write back, find trigger enters, deliver enters and contacts.</summary>
    public void Step(float dt)
    {
        if (rigidbodies.Count == 0 && colliders.Count == 0 && queue.Count == 0 && !rebuild) return;
        Sync();
        ApplyPendingForces(dt);
        contactBegins.Clear();
        world.Gravity = Body3D.J(gravityValue);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        world.Step(dt, false);
        LastStepMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        WriteBack();
        FindTriggerEnters();
        DeliverTriggers();
        DeliverContacts();
    }

    void ApplyPendingForces(float dt)
    {
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            var e = rb.entry3;
            var force = rb.pendingForce3;
            var impulse = rb.pendingImpulse3;
            rb.pendingForce3 = rb.pendingImpulse3 = Vector3.Zero;
            if (e is null || e.removed || !e.IsDynamic) continue;
            float m = rb.EffectiveMass;
            if (rb.useGravity && rb.gravityScale != 1f) force += gravityValue * (rb.gravityScale * m);
            var dv = force / m * dt + impulse / m;
            if (dv == Vector3.Zero) continue;
            e.body.Velocity += Body3D.J(dv);
            e.body.SetActivationState(true);
        }
    }

    void WriteBack()
    {
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var e = rigidbodies[i].entry3;
            if (e is null || e.removed || !e.IsDynamic || !e.body.IsActive) continue;
            var p = Body3D.V(e.body.Position);
            var q = Body3D.Q(e.body.Orientation);
            var tr = e.Owner;
            if (Body3D.PositionOf(tr) != p) tr.position = p;
            if (Body3D.RotationOf(tr) != q) tr.rotation = q;
            // As the transform keeps them (it normalises a rotation), so that the next sync sees no move by code.
            e.writtenP = Body3D.PositionOf(tr);
            e.writtenR = Body3D.RotationOf(tr);
        }
        // What the write-back moved is no move made by code.
        seenPose = Transform.PoseStamp;
    }

    // ---- trigger enters and contacts -------------------------------------------------------------------------

    void FindTriggerEnters()
    {
        (pairsBefore, pairsNow) = (pairsNow, pairsBefore);
        pairsNow.Clear();
        triggerEnters.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var p = colliders[i];
            if (p.shape is null || !p.collider.isTrigger) continue;
            candidates.Clear();
            var box = p.shape.WorldBoundingBox;
            world.DynamicTree.Query(candidates, box);
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not RigidBodyShape s || !byShape.TryGetValue(s.ShapeId, out var q) || q == p) continue;
                if (q.entry == p.entry || q.collider.gameObject == p.collider.gameObject) continue;
                long key = p.id < q.id ? ((long)p.id << 32) | (uint)q.id : ((long)q.id << 32) | (uint)p.id;
                if (pairsNow.Contains(key) || !Overlap(p, q)) continue;
                pairsNow.Add(key);
                if (!pairsBefore.Contains(key)) triggerEnters.Add((p, q));
            }
        }
    }

    static bool Overlap(Shape3D a, Shape3D b)
    {
        var sa = a.shape!;
        var sb = b.shape!;
        var ba = a.entry!.body;
        var bb = b.entry!.body;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb);
    }

    void DeliverTriggers()
    {
        for (int i = 0; i < triggerEnters.Count; i++)
        {
            var (a, b) = triggerEnters[i];
            SendTrigger(a, b.collider);
            SendTrigger(b, a.collider);
        }
        triggerEnters.Clear();
    }

    static void SendTrigger(Shape3D receiver, Collider other)
    {
        var own = receiver.collider;
        if (own.IsDestroyed || other.IsDestroyed) return;
        var go = own.gameObject;
        PhysicsWorld.SendTriggerTo(go, other);
        if (receiver.entry?.rigidbody is { } rb && rb.gameObject != go) PhysicsWorld.SendTriggerTo(rb.gameObject, other);
    }

    // Both bodies of a new pair raise the event, one after the other: the pair is kept once.
    void OnBeginCollide(Arbiter a)
    {
        if (a.Body1.Tag is not Body3D b1 || a.Body2.Tag is not Body3D b2) return;
        if (contactBegins.Count > 0 && contactBegins[^1] is var (x, y) && (x == b1 && y == b2 || x == b2 && y == b1)) return;
        contactBegins.Add((b1, b2));
    }

    void DeliverContacts()
    {
        for (int i = 0; i < contactBegins.Count; i++)
        {
            var (a, b) = contactBegins[i];
            if (a.removed || b.removed || FirstCollider(a) is not { } ca || FirstCollider(b) is not { } cb) continue;
            var relative = Body3D.V(b.body.Velocity) - Body3D.V(a.body.Velocity);
            SendContact(a, ca, cb, relative);
            SendContact(b, cb, ca, -relative);
        }
        contactBegins.Clear();
    }

    Collider? FirstCollider(Body3D e)
    {
        if (e.staticOwner is { } s) return s.collider;
        foreach (var p in colliders) if (p.entry == e && p.shape is not null) return p.collider;
        return null;
    }

    static void SendContact(Body3D receiver, Collider own, Collider other, Vector3 relative)
    {
        if (own.IsDestroyed || other.IsDestroyed) return;
        var collision = new Collision(other, relative);
        PhysicsWorld.SendContactTo(own.gameObject, collision);
        if (receiver.rigidbody is { } rb && rb.gameObject != own.gameObject) PhysicsWorld.SendContactTo(rb.gameObject, collision);
    }

    /// <summary>
    /// Triggers take part in the overlap pass only: a pair with one in it is never tested for contact (bodies that
    /// fell through a hole keep falling together, and testing them pair by pair would cost as much as a heap).
    /// </summary>
    sealed class TriggerFilter(PhysicsWorld3D owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var map = owner.byShape;
            if (proxyA is RigidBodyShape a && map.TryGetValue(a.ShapeId, out var pa) && pa.collider.isTrigger) return false;
            if (proxyB is RigidBodyShape b && map.TryGetValue(b.ShapeId, out var pb) && pb.collider.isTrigger) return false;
            return true;
        }
    }

    // ---- queries -----------------------------------------------------------------------------------------

    /// <summary>See <see cref="Physics.Raycast(Ray, out RaycastHit, float, int)"/>: the nearest collider on the ray, triggers included.</summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len <= 0 || !(maxDistance > 0) || float.IsNaN(len)) return false;
        var d = direction / len;
        Sync();
        queryMask = layerMask;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!world.DynamicTree.RayCast(Body3D.J(origin), Body3D.J(d), max, rayFilter, null, out var proxy, out var normal, out float lambda)) return false;
        if (proxy is not RigidBodyShape s || !byShape.TryGetValue(s.ShapeId, out var p)) return false;
        hit = new RaycastHit(origin + d * lambda, Body3D.V(normal), lambda, p.collider);
        return true;
    }

    bool RayCandidate(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !byShape.TryGetValue(s.ShapeId, out var p)) return false;
        var go = p.collider.gameObject;
        return (queryMask & (1 << go.layer)) != 0 && !go.IsDestroyed;
    }

    public void Dispose()
    {
        if (!world.IsDisposed) world.Dispose();
    }
}
