using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// On a water body's surface volume (a trigger whose top is the surface): a body that drops in faster than
/// <see cref="minFall"/> throws up a burst of <see cref="drops"/> where it went in.
/// </summary>
public sealed class SplashDrops : Behaviour
{
    public ParticleEffect? drops;
    /// <summary>Least falling speed, in units per second, that splashes.</summary>
    public float minFall = 1.5f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (drops is null || other.attachedRigidbody is not { } body || body.velocity.Y > -minFall) return;
        var box = GetComponent<BoxCollider>();
        float top = box is null ? transform.position.Y : box.worldCenter.Y + box.size.Y * 0.5f * transform.lossyScale.Y;
        drops.transform.position = new Vector3(other.transform.position.X, top, drops.transform.position.Z);
        drops.Play();
    }
}
