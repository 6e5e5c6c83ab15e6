using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Breadwinner.Engine;

/// <summary>
/// One body of the backend world: the body of a <see cref="Rigidbody"/>, or the static body of one collider that has
/// none. Its frame is the owner transform's world position and z angle (no scale).
/// </summary>
internal sealed class BodyEntry
{
    public readonly ABody body;
    public readonly Rigidbody? rigidbody;
    public readonly ColliderProxy? staticOwner;
    public bool massDirty = true;
    public bool removed;

    /// <summary>The frame of the owner's transform, taken at the last sync.</summary>
    public Vector2 frameP;
    public float frameAngle;
    public float frameCos = 1, frameSin;

    /// <summary>Pose last written to (or read from) the transform, to notice moves made by code.</summary>
    public Vector2 writtenP;
    public float writtenAngle;

    public BodyEntry(ABody body, Rigidbody? rigidbody, ColliderProxy? staticOwner)
    {
        this.body = body;
        this.rigidbody = rigidbody;
        this.staticOwner = staticOwner;
        body.Tag = this;
    }

    public Transform Owner => rigidbody is not null ? rigidbody.transform : staticOwner!.collider.transform;

    public bool IsLive => !removed;

    public bool IsDynamic => body.BodyType == BodyType.Dynamic;

    public Vector2 Velocity
    {
        get { var v = body.LinearVelocity; return IsDynamic ? new Vector2(v.X, v.Y) : Vector2.Zero; }
        set { if (IsDynamic) body.LinearVelocity = new AVec(value.X, value.Y); }
    }

    public float AngularVelocity
    {
        get => IsDynamic ? body.AngularVelocity : 0f;
        set { if (IsDynamic) body.AngularVelocity = value; }
    }

    /// <summary>Reads the owner's world frame into <see cref="frameP"/> and <see cref="frameAngle"/>.</summary>
    public void ReadFrame()
    {
        var m = Owner.localToWorldMatrix;
        frameP = new Vector2(m.M41, m.M42);
        float angle = MathF.Atan2(m.M12, m.M11);
        if (angle == frameAngle) return;
        frameAngle = angle;
        frameCos = MathF.Cos(angle);
        frameSin = MathF.Sin(angle);
    }
}
