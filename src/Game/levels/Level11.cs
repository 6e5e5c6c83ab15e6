using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 11: tilt to roll the bread into the goal; the blocks in its way slide sideways when dragged.</summary>
public sealed class Level11 : Behaviour
{
    // Gap kept to a wall the roll stops at, and how far the outer feelers sit inside the bread's top and bottom.
    const float Gap = 0.004f;
    const float FeelerInset = 0.06f;

    public GameObject[] dragObjects = [];
    public GameObject? bread;
    public float speed = 10f;

    // The roll goes on after the outcome too (a bread that reached the goal is hidden by then).
    protected override void Update()
    {
        float ax = Input.acceleration.X;
        if (MathF.Abs(ax) <= 0.1f || !bread.IsAlive()) return;
        var d = new Vector3(ax, 0, 0);
        if (d.Length() > 1f) d = Vector3.Normalize(d);
        d *= Time.deltaTime;
        bread!.transform.Translate(FreeRun(d.X * speed), 0, 0);
        bread.transform.Rotate(0, 0, d.X);
    }

    /// <summary>
    /// How much of a sideways move the bread can make before it meets a solid piece. Moved by its transform, it would
    /// otherwise be set down inside a wall or a block, so the roll stops where it touches.
    /// </summary>
    float FreeRun(float move)
    {
        if (move == 0 || bread!.GetComponent<BoxCollider>() is not { isActiveAndEnabled: true } box) return move;
        var c = box.worldCenter;
        var scale = bread.transform.lossyScale;
        float halfW = MathF.Abs(box.size.X * scale.X) / 2, halfH = MathF.Abs(box.size.Y * scale.Y) / 2;
        var dir = new Vector2(MathF.Sign(move), 0);
        float reach = halfW + MathF.Abs(move) + Gap;
        float free = MathF.Abs(move);
        float inset = MathF.Min(FeelerInset, halfH);
        for (int i = -1; i <= 1; i++)
        {
            var from = new Vector2(c.X, c.Y + i * (halfH - inset));
            if (Physics.Raycast2D(from, dir, out var hit, reach) && hit.collider!.gameObject != bread)
                free = MathF.Min(free, MathF.Max(0, hit.distance - halfW - Gap));
        }
        return free * dir.X;
    }

    public void OnDrag(DragGesture? gesture)
    {
        if (gesture is null || Riddle.Locked || gesture.phase != ContinuousGesturePhase.Updated) return;
        Riddle.FollowDrag(gesture, dragObjects, true, false);
    }
}
