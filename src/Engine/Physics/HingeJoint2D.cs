using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// Pins this object's body at <see cref="anchor"/> (in its own space) to a point: <see cref="connectedAnchor"/> in the
/// world, or in <see cref="connectedBody"/>'s space when one is given. The body swings freely about the pin (within
/// the limits when <see cref="useLimits"/> is set). Switching the joint off lets the body go; switching it on again
/// pins it anew. Needs a <see cref="Rigidbody"/> on the same object.
/// </summary>
public sealed class HingeJoint2D : Component
{
    public Rigidbody? connectedBody;
    public Vector2 anchor;
    public Vector2 connectedAnchor;
    /// <summary>When set, the connected anchor is worked out from <see cref="anchor"/> where the body stands at first use.</summary>
    public bool autoConfigureConnectedAnchor = true;
    public bool useLimits;
    /// <summary>Limits of the swing in degrees, relative to the angle when the joint was made.</summary>
    public float lowerAngle;
    public float upperAngle;

    internal JointEntry? entry;

    protected internal override void OnEnable() => PhysicsWorld.Current.Register(this);

    protected internal override void OnDisable() => PhysicsWorld.Active?.Unregister(this);
}
