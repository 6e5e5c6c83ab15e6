/*
 * Turns overlaps and new contacts of the plane world into OnTriggerEnter, OnTriggerStay and
 * OnCollisionEnter calls. FindTriggerEnters queries the broad phase with each trigger's bounds,
 * and OverlapCandidate, which reads the trigger from overlapSubject, sorts the pairs it confirms
 * into enters and stays by looking at the previous pass. OnBeginContact only records contacts. The
 * Deliver methods then hand each entry to both sides and empty their lists, which keeps finding
 * pairs apart from running handlers.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Breadwinner.Engine;

// Trigger enters and stays found by the overlap pass, contacts that began, and their delivery.
public sealed partial class PhysicsWorld
{
    void FindTriggerEnters()
    {
        (pairsBefore, pairsNow) = (pairsNow, pairsBefore);
        // The swap left the last pass's pairs in pairsBefore and older ones here, which must go
        // before new ones are added.
        pairsNow.Clear();
        triggerEnters.Clear();
        triggerStays.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var p = colliders[i];
            if (p.fixture is null || !p.collider.isTrigger) continue;
            p.UpdateWorld(geometryVersion);
            overlapSubject = p;
            var box = new AABB(new AVec(p.min.X, p.min.Y), new AVec(p.max.X, p.max.Y));
            broadPhase.Query(overlapCallback, ref box);
        }
        overlapSubject = null;
    }

    bool OverlapCandidate(int proxyId)
    {
        var p = overlapSubject!;
        // True asks the query to go on, so rejected candidates return it too; shapes on the same
        // body never pair.
        if (broadPhase.GetProxy(proxyId).Fixture.Tag is not ColliderProxy q || q == p || q.entry == p.entry) return true;
        if (q.collider.gameObject == p.collider.gameObject) return true;
        // The smaller id goes first, so both orders give one key: ids 3 and 7 make 3 × 2^32 + 7
        // either way. Two triggers that find each other are thus recorded once.
        long key = p.id < q.id ? ((long)p.id << 32) | (uint)q.id : ((long)q.id << 32) | (uint)p.id;
        if (pairsNow.Contains(key)) return true;
        q.UpdateWorld(geometryVersion);
        if (q.max.X < p.min.X || q.min.X > p.max.X || q.max.Y < p.min.Y || q.min.Y > p.max.Y) return true;
        if (!ShapeMath.Overlap(p, q)) return true;
        pairsNow.Add(key);
        triggerStays.Add((p, q));
        // A new pair is already in triggerStays, so it counts as an enter and a stay in the same
        // pass.
        if (!pairsBefore.Contains(key)) triggerEnters.Add((p, q));
        return true;
    }

    bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.IsSensor || fb.IsSensor) return true;
        if (fa.Tag is ColliderProxy a && fb.Tag is ColliderProxy b)
        {
            // Velocities are copied now because the solver may change them before delivery.
            var va = fa.Body.LinearVelocity;
            var vb = fb.Body.LinearVelocity;
            contactBegins.Add((a, b, new Vector2(va.X, va.Y), new Vector2(vb.X, vb.Y)));
        }
        return true;
    }

    void DeliverTriggers(List<(ColliderProxy a, ColliderProxy b)> pairs, bool stay)
    {
        for (int i = 0; i < pairs.Count; i++)
        {
            var (a, b) = pairs[i];
            SendTrigger(a, b.collider, stay);
            SendTrigger(b, a.collider, stay);
        }
        pairs.Clear();
    }

    static void SendTrigger(ColliderProxy receiver, Collider other, bool stay)
    {
        var own = receiver.collider;
        if (own.IsDestroyed || other.IsDestroyed) return;
        // Switched off by an enter handler of this step: no longer inside.
        if (stay && !other.isActiveAndEnabled) return;
        var go = own.gameObject;
        SendTriggerTo(go, other, stay);
        // A collider on a child of its body also reports to the body's object; the comparison
        // prevents a second call when the two are the same.
        if (receiver.entry?.rigidbody is { } rb && rb.gameObject != go) SendTriggerTo(rb.gameObject, other, stay);
    }

    internal static void SendTriggerTo(GameObject go, Collider other, bool stay = false)
    {
        if (!go.activeInHierarchy || go.IsDestroyed) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed || !(stay ? c.typeInfo.HasTriggerStay : c.typeInfo.HasTrigger)) continue;
            try
            {
                if (stay) c.OnTriggerStay(other);
                else c.OnTriggerEnter(other);
            }
            catch (Exception ex) { Runtime.ReportException(ex, $"{c.GetType().Name}.{(stay ? "OnTriggerStay" : "OnTriggerEnter")}"); }
        }
    }

    void DeliverContacts()
    {
        for (int i = 0; i < contactBegins.Count; i++)
        {
            var (a, b, va, vb) = contactBegins[i];
            // Each side gets the other's velocity minus its own: with a moving at (3, 0) and b at
            // rest, a receives (-3, 0) and b (3, 0).
            SendContact(a, b.collider, vb - va);
            SendContact(b, a.collider, va - vb);
        }
        contactBegins.Clear();
    }

    static void SendContact(ColliderProxy receiver, Collider other, Vector2 relative)
    {
        var own = receiver.collider;
        if (own.IsDestroyed || other.IsDestroyed) return;
        var go = own.gameObject;
        var rbObject = receiver.entry?.rigidbody?.gameObject;
        // Checked before the Collision is made, so contacts without a handler allocate none.
        if (!HasContactHandler(go) && (rbObject is null || rbObject == go || !HasContactHandler(rbObject))) return;
        var collision = new Collision(other, new Vector3(relative, 0));
        SendContactTo(go, collision);
        if (rbObject is not null && rbObject != go) SendContactTo(rbObject, collision);
    }

    static bool HasContactHandler(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i].typeInfo.HasCollision) return true;
        return false;
    }

    internal static void SendContactTo(GameObject go, Collision collision)
    {
        if (!go.activeInHierarchy || go.IsDestroyed) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed || !c.typeInfo.HasCollision) continue;
            // Caught per component, so one failing handler does not keep the rest from being
            // called.
            try { c.OnCollisionEnter(collision); }
            catch (Exception ex) { Runtime.ReportException(ex, $"{c.GetType().Name}.OnCollisionEnter"); }
        }
    }
}
