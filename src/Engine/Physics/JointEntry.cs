/*
 * Holds the revolute joint that pins one hinge's body to another body or to the ground body of the
 * plane world. Ensure compares the joint with the bodies that exist now and keeps it, drops it or
 * builds it anew; Drop takes it out of the world, both on request and before each rebuild.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Breadwinner.Engine;

/// <summary>The backend joint of one <see cref="HingeJoint2D"/>, made again whenever its bodies change.</summary>
internal sealed class JointEntry
{
    public readonly HingeJoint2D hinge;
    public int index = -1;
    public bool registered;
    RevoluteJoint? joint;
    /// <summary>
    /// Set by the first build and never cleared, so later rebuilds keep the connected anchor worked
    /// out then.
    /// </summary>
    bool configured;

    public JointEntry(HingeJoint2D hinge) => this.hinge = hinge;

    /// <summary>Makes, keeps or drops the joint so that it matches the hinge and the bodies that exist now.</summary>
    public void Ensure(AWorld world, ABody ground)
    {
        var own = hinge.GetComponent<Rigidbody>()?.entry;
        var connected = hinge.connectedBody;
        var other = connected?.entry;
        // A connectedBody that is set but has no live entry means no joint, not a pin to the
        // ground.
        bool want = registered && own is { removed: false } && (connected is null || other is { removed: false });
        if (!want)
        {
            Drop(world);
            return;
        }
        var bodyB = own!.body;
        var bodyA = other?.body ?? ground;
        // Anchors and limits are not compared, so a change to them shows only at the next rebuild.
        if (joint is not null && joint.World == world && joint.BodyA == bodyA && joint.BodyB == bodyB) return;
        Drop(world);

        var worldAnchor = Flat(hinge.transform.TransformPoint(new Vector3(hinge.anchor, 0)));
        if (hinge.autoConfigureConnectedAnchor && !configured)
            hinge.connectedAnchor = connected is null ? worldAnchor : Flat(connected.transform.InverseTransformPoint(new Vector3(worldAnchor, 0)));
        configured = true;
        var worldA = connected is null ? hinge.connectedAnchor : Flat(connected.transform.TransformPoint(new Vector3(hinge.connectedAnchor, 0)));

        joint = new RevoluteJoint(bodyA, bodyB, bodyA.GetLocalPoint(ToA(worldA)), bodyB.GetLocalPoint(ToA(worldAnchor)));
        if (hinge.useLimits)
        {
            joint.SetLimits(hinge.lowerAngle * Mathf.Deg2Rad, hinge.upperAngle * Mathf.Deg2Rad);
            joint.LimitEnabled = true;
        }
        world.Add(joint);
    }

    public void Drop(AWorld world)
    {
        // A joint that belongs to no world or to another one is only forgotten, since this world
        // has nothing to remove.
        if (joint is not null && joint.World == world) world.Remove(joint);
        joint = null;
    }

    /// <summary>True while the backend joint holds the body.</summary>
    public bool IsHolding(AWorld world) => joint is not null && joint.World == world;

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    static AVec ToA(Vector2 v) => new(v.X, v.Y);
}
