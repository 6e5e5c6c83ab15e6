using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Makes its body float: every physics step a spring-and-damper force along the world's up axis holds it
/// <see cref="floatHeight"/> above the surface found straight below it on the <see cref="waterLand"/> layers
/// (none found: no force). "Did Hit" goes to the log when the body finds a surface below it after having none.
/// </summary>
public sealed class WoodObjects : Behaviour
{
    public float floatHeight;
    public float liftForce;
    public float damping;
    public LayerMask waterLand;

    public Rigidbody? rb;

    bool over;

    protected override void Start() => rb = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (rb is null || rb.IsDestroyed) return;
        var p = transform.position;
        if (!Physics.Raycast(p, -transform.up, out var hit, float.PositiveInfinity, waterLand))
        {
            over = false;
            return;
        }
        // Once on arrival, not fifty times a second.
        if (!over) Log.Info("Did Hit");
        over = true;
        float d = MathF.Abs(hit.point.Y - p.Y);
        float force = liftForce * (floatHeight - d) - rb.velocity.Y * damping;
        rb.AddForce(new Vector3(0, force, 0), ForceMode.Force);
    }
}
