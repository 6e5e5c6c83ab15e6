using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Shows a swimming fish side-on: its picture (on a child, drawn facing +x) turns to the fish's heading as seen in the
/// plane, is mirrored when the fish heads left so that it stays upright, and narrows as the fish turns towards or
/// away from the camera. Each fish of a school takes the next colour of <see cref="colors"/>.
/// </summary>
public sealed class FishSprite : Behaviour
{
    public SpriteRenderer? body;
    public Color[] colors = [];
    /// <summary>The narrowest the picture gets, as a share of its width, when the fish heads straight at the camera.</summary>
    public float narrowest = 0.35f;

    static int next;
    Vector3 size = Vector3.One;

    protected override void Awake()
    {
        if (body is null) return;
        size = body.transform.localScale;
        if (colors.Length > 0) body.color = colors[next++ % colors.Length];
    }

    protected override void LateUpdate()
    {
        if (body is null) return;
        var f = transform.forward;
        float side = MathF.Sqrt(f.X * f.X + f.Y * f.Y);
        var t = body.transform;
        if (side > 1e-4f)
        {
            t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(f.Y, f.X));
            body.flipY = f.X < 0;
        }
        t.localScale = new Vector3(size.X * MathF.Max(narrowest, side), size.Y, size.Z);
    }
}
