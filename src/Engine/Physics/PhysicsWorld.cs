using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Breadwinner.Engine;

/// <summary>
/// The scene's physics: one plane world serving every body and collider. Each fixed step it brings the backend in
/// line with the scene (new and removed components, kinematic and static shapes moved to their transforms, dynamic
/// bodies moved by code teleported), steps 0.02 s, writes dynamic bodies back to their transforms and then finds
/// trigger entries by its own overlap pass over every pair with a trigger in it, whatever the kinds of the bodies.
/// Enters and contacts that began are delivered after the step to the behaviours of both objects, then a stay for
/// every pair that overlaps. Component
/// changes made during a frame are queued and applied at the next step or query. The world is rebuilt after a
/// scene change.
/// </summary>
public sealed partial class PhysicsWorld : IRuntimeSystem
{
    const float PoseEpsilon = 1e-5f;
    const float AngleEpsilon = 1e-5f;
    const float UnboundedRay = 1e5f;

    static int dataStamp = 1;

    AWorld world = null!;
    ABody ground = null!;
    IBroadPhase broadPhase = null!;
    readonly List<ColliderProxy> colliders = new(256);
    readonly List<Rigidbody> rigidbodies = new(64);
    readonly List<JointEntry> joints = new();
    readonly List<(Component component, bool add)> queue = new();
    readonly List<(ColliderProxy a, ColliderProxy b)> triggerEnters = new();
    readonly List<(ColliderProxy a, ColliderProxy b)> triggerStays = new(64);
    readonly List<(ColliderProxy a, ColliderProxy b, Vector2 va, Vector2 vb)> contactBegins = new();
    HashSet<long> pairsNow = new(256);
    HashSet<long> pairsBefore = new(256);
    SolverIterations iterations;
    bool rebuild;
    bool attachAll;
    bool anyNewCollider;
    bool synced;
    int seenPose, seenHierarchy, seenData;
    int nextId = 1;
    int geometryVersion = 1;
    Vector2 gravityValue = new(0, -9.81f);

    // State of the query under way (the backend calls back into cached delegates, so nothing is allocated).
    readonly BroadPhaseQueryCallback overlapCallback;
    readonly BroadPhaseQueryCallback pointCallback;
    readonly BroadPhaseRayCastCallback rayCallback;
    ColliderProxy? overlapSubject;
    Vector2 queryPoint;
    float queryRadius;
    int queryMask;
    float queryMinZ;
    bool queryDepthRay;
    float queryOriginZ, queryDirZ, queryMaxDistance;
    Vector2 rayOrigin, rayDir;
    float rayLength;
    ColliderProxy? best;
    float bestKey;
    int bestOrder;
    bool bestOrderKnown;
    Vector2 bestNormal;

    public PhysicsWorld()
    {
        overlapCallback = OverlapCandidate;
        pointCallback = PointCandidate;
        rayCallback = RayCandidate;
        iterations = new SolverIterations
        {
            VelocityIterations = 8,
            PositionIterations = 3,
            TOIVelocityIterations = 8,
            TOIPositionIterations = 20,
            AutoClearForces = true,
        };
        StartNewWorld();
    }

    /// <summary>The running world, or null when no physics component has been enabled since the last reset.</summary>
    public static PhysicsWorld? Active => Runtime.GetSystem<PhysicsWorld>();

    /// <summary>The running world, added to the runtime on first use.</summary>
    public static PhysicsWorld Current
    {
        get
        {
            var w = Active;
            if (w is not null) return w;
            w = new PhysicsWorld();
            Runtime.AddSystem(w);
            return w;
        }
    }

    /// <summary>Gravity in units per second squared (−9.81 along y unless changed).</summary>
    public Vector2 gravity
    {
        get => gravityValue;
        set => gravityValue = value;
    }

    /// <summary>Colliders taking part now (after the last commit).</summary>
    public int ColliderCount => colliders.Count;

    internal static void MarkDataChanged() => dataStamp++;

    /// <summary>Changes whenever a physics setting of any component changes (the 3D world reads it too).</summary>
    internal static int DataStamp => dataStamp;

    /// <summary>The nearest active, enabled body on the collider's object or its parents.</summary>
    internal static Rigidbody? FindBodyOwner(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb.isActiveAndEnabled) return rb;
        }
        return null;
    }

    internal void Register(Component c) => queue.Add((c, true));

    internal void Unregister(Component c) => queue.Add((c, false));

    void IRuntimeSystem.SceneUnloading() => rebuild = true;

    void IRuntimeSystem.SceneLoaded(Scene scene) => Sync(false);

    // ---- the step ----------------------------------------------------------------------------------------

    void IRuntimeSystem.FixedStep(float dt) => Step(dt);

    /// <summary>One physics step: sync, simulate, write back, find trigger enters, deliver enters, contacts and stays.</summary>
    public void Step(float dt)
    {
        Sync(true);
        ApplyPendingForces();
        contactBegins.Clear();
        world.Gravity = new AVec(gravityValue.X, gravityValue.Y);
        world.Step(dt, ref iterations);
        WriteBack();
        geometryVersion++;
        FindTriggerEnters();
        DeliverTriggers(triggerEnters, stay: false);
        DeliverContacts();
        DeliverTriggers(triggerStays, stay: true);
    }

    void ApplyPendingForces()
    {
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            var e = rb.entry;
            var force = rb.pendingForce;
            var impulse = rb.pendingImpulse;
            rb.pendingForce = rb.pendingImpulse = Vector2.Zero;
            if (e is null || !e.IsDynamic) continue;
            float m = rb.EffectiveMass;
            if (rb.useGravity && rb.gravityScale != 1f) force += gravityValue * (rb.gravityScale * m);
            if (force != Vector2.Zero) e.body.ApplyForce(new AVec(force.X, force.Y));
            if (impulse != Vector2.Zero)
            {
                var v = e.body.LinearVelocity;
                e.body.LinearVelocity = new AVec(v.X + impulse.X / m, v.Y + impulse.Y / m);
            }
        }
    }

    void WriteBack()
    {
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            var e = rb.entry;
            if (e is null || !e.IsDynamic || !e.body.Awake) continue;
            var bp = e.body.Position;
            var p = new Vector2(bp.X, bp.Y);
            float angle = e.body.Rotation;
            var tr = rb.transform;
            var m = tr.localToWorldMatrix;
            if (m.M41 != p.X || m.M42 != p.Y) tr.position = new Vector3(p.X, p.Y, m.M43);
            float d = Wrap(angle - MathF.Atan2(m.M12, m.M11));
            if (MathF.Abs(d) > 1e-7f)
            {
                // A local turn shows the other way round under a mirroring parent.
                if (tr.parent is { } parent && Mirrors(parent.localToWorldMatrix)) d = -d;
                var le = tr.localEulerAngles;
                tr.localEulerAngles = new Vector3(le.X, le.Y, le.Z + d * Mathf.Rad2Deg);
            }
            e.writtenP = p;
            e.writtenAngle = Wrap(angle);
        }
    }

    static bool Mirrors(Matrix4x4 m) => m.M11 * m.M22 - m.M12 * m.M21 < 0;

    static float Wrap(float a)
    {
        a %= MathF.Tau;
        if (a > MathF.PI) a -= MathF.Tau;
        else if (a <= -MathF.PI) a += MathF.Tau;
        return a;
    }
}
