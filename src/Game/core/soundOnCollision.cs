using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Plays "select" when its object's body is hit harder than a relative speed of 2.</summary>
public sealed class soundOnCollision : Behaviour
{
    const float MinSpeed = 2f;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.relativeVelocity.Length() > MinSpeed) GameManager.getInstance().playSfx("select");
    }
}
