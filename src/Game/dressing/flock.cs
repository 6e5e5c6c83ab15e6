using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// One fish of a school: it swims along its own forward axis all the time; outside its manager's box it turns home
/// with a fresh random speed; inside it, on one frame in five, it steers towards its neighbours' centre and the
/// school's goal while keeping clear of fish nearer than one unit, and takes on their speed.
/// </summary>
#pragma warning disable CS8981 // the school's own name for a fish
public sealed class flock : Behaviour
#pragma warning restore CS8981
{
    public FlockingFish? myManager;
    /// <summary>Forward speed in units per second, before the multiplier.</summary>
    public float speed = 0.001f;
    public float rotationSpeed = 4f;
    public float neighbourDistance = 3f;
    public bool turning;
    public float speedMult = 1f;

    /// <summary>The fish's slot in <see cref="FlockingFish.allFish"/>.</summary>
    internal int index = -1;

    readonly List<int> near = new(32);

    protected override void Start() => speed = Rng.Range(0.5f, 1f);

    protected override void Update()
    {
        if (myManager is null || myManager.IsDestroyed) return;
        var home = myManager.transform.position;
        var limits = myManager.swimLimits;
        var d = transform.position - home;
        turning = !(MathF.Abs(d.X) <= limits.X && MathF.Abs(d.Y) <= limits.Y && MathF.Abs(d.Z) <= limits.Z);
        if (turning)
        {
            TurnTowards(home - transform.position);
            speed = Rng.Range(0.5f, 1f) * speedMult;
        }
        else if (Rng.Range(0, 5) == 0)
        {
            ApplyRules();
        }
        transform.Translate(0, 0, Time.deltaTime * speed * speedMult);
        FlockingFish.Moved(this);
    }

    public void ApplyRules()
    {
        var centre = Vector3.Zero;
        var avoid = Vector3.Zero;
        float gSpeed = 0.1f;
        int group = 0;
        var goal = FlockingFish.goalPos;
        var me = transform.position;
        var fish = FlockingFish.allFish;
        var school = FlockingFish.members;
        int n = Math.Min(FlockingFish.numFish, fish.Length);
        bool gridded = FlockingFish.UseGrid && index >= 0;
        if (gridded) FlockingFish.Grid(neighbourDistance).Near(me, index, near);
        int count = gridded ? near.Count : n;
        for (int k = 0; k < count; k++)
        {
            int i = gridded ? near[k] : k;
            if (i >= n) continue;
            var other = fish[i];
            if (other is null || other == gameObject || other.IsDestroyed) continue;
            var at = other.transform.position;
            float dist = Vector3.Distance(at, me);
            if (dist > neighbourDistance) continue;
            centre += at;
            group++;
            if (dist < 1) avoid += me - at;
            var mate = i < school.Length && school[i] is { } s && s.gameObject == other ? s : other.GetComponent<flock>();
            gSpeed += mate?.speed ?? 0;
        }
        if (group == 0) return;
        centre = centre / group + (goal - me);
        speed = gSpeed / group * speedMult;
        var direction = centre + avoid - me;
        if (direction.LengthSquared() >= 1e-10f) TurnTowards(direction);
    }

    void TurnTowards(Vector3 direction)
    {
        var target = Transform.LookRotation(direction, Vector3.UnitY);
        transform.rotation = Quaternion.Slerp(transform.rotation, target, Mathf.Clamp01(rotationSpeed * Time.deltaTime));
    }
}
