namespace Breadwinner.Engine;

/// <summary>
/// A circle of <see cref="radius"/> around <see cref="Collider.center"/>; under a non-uniform scale the larger of the
/// x and y scales applies.
/// </summary>
public class SphereCollider : Collider
{
    float radiusValue = 0.5f;

    public float radius
    {
        get => radiusValue;
        set { radiusValue = value; PhysicsWorld.MarkDataChanged(); }
    }
}
