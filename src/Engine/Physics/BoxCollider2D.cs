using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>The same box, under its flat name; <see cref="offset"/> is the centre in the plane.</summary>
public sealed class BoxCollider2D : BoxCollider
{
    public Vector2 offset
    {
        get => new(center.X, center.Y);
        set => center = new Vector3(value, center.Z);
    }
}
