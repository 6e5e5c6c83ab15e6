using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>A box of <see cref="size"/> (x and y; z is ignored) around <see cref="Collider.center"/>, in the object's space.</summary>
public class BoxCollider : Collider
{
    Vector3 sizeValue = Vector3.One;

    public Vector3 size
    {
        get => sizeValue;
        set { sizeValue = value; PhysicsWorld.MarkDataChanged(); }
    }
}
