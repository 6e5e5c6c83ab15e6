using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>The same circle, under its flat name; <see cref="offset"/> is the centre in the plane.</summary>
public sealed class CircleCollider2D : SphereCollider
{
    public Vector2 offset
    {
        get => new(center.X, center.Y);
        set => center = new Vector3(value, center.Z);
    }
}
