using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>A settling volume: every body that stays inside this object's trigger is made kinematic, so it rests where it landed.</summary>
public sealed class FinishCollision : Behaviour
{
    protected override void OnTriggerStay(Collider other)
    {
        if (other.attachedRigidbody is { isKinematic: false } body) body.isKinematic = true;
    }
}
