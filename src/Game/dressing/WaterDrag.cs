using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// On a water body's volume (a trigger whose top is the surface): a body whose centre has gone under the surface is
/// held back by the water, its velocity and spin losing <see cref="drag"/> of themselves per second, so that what falls
/// in sinks instead of dropping through. Gravity goes on pulling: a body sinks at about g / <see cref="drag"/>.
/// </summary>
public sealed class WaterDrag : Behaviour
{
    /// <summary>How fast the water takes a body's speed away, per second (an exponential rate).</summary>
    public float drag = 6f;

    // A body with several colliders in the volume is slowed once a step.
    readonly HashSet<Rigidbody> slowed = new();

    protected override void FixedUpdate() => slowed.Clear();

    protected override void OnTriggerStay(Collider other)
    {
        if (other.attachedRigidbody is not { isKinematic: false } body || body.transform.position.Y > Surface) return;
        if (!slowed.Add(body)) return;
        float keep = MathF.Exp(-drag * Time.fixedDeltaTime);
        body.velocity *= keep;
        body.angularVelocity *= keep;
    }

    float Surface => GetComponent<BoxCollider>() is { } box
        ? box.worldCenter.Y + box.size.Y * 0.5f * transform.lossyScale.Y
        : transform.position.Y;
}
