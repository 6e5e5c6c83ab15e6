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
            TurnTowards(-d);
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
        var me = transform.position;
        var sum = new Neighbours { centre = Vector3.Zero, avoid = Vector3.Zero, gSpeed = 0.1f, group = 0 };
        var goal = FlockingFish.goalPos;
        var fish = FlockingFish.allFish;
        int n = Math.Min(FlockingFish.numFish, fish.Length);
        if (FlockingFish.UseGrid && index >= 0)
        {
            // The same fish in the same order as the walk below, found in the cubes around this one.
            var grid = FlockingFish.Grid(neighbourDistance);
            var marks = grid.Near(me, index);
            for (int w = 0; w < marks.Length; w++)
                for (ulong bits = marks[w]; bits != 0; bits &= bits - 1)
                {
                    int i = w * 64 + BitOperations.TrailingZeroCount(bits);
                    if (i < n) Meet(i, grid.At(i), me, ref sum);
                }
        }
        else
        {
            for (int i = 0; i < n; i++)
                if (fish[i] is { } other && other != gameObject && !other.IsDestroyed) Meet(i, other.transform.position, me, ref sum);
        }
        if (sum.group == 0) return;
        var centre = sum.centre / sum.group + (goal - me);
        speed = sum.gSpeed / sum.group * speedMult;
        var direction = centre + sum.avoid - me;
        if (direction.LengthSquared() >= 1e-10f) TurnTowards(direction);
    }

    struct Neighbours
    {
        public Vector3 centre, avoid;
        public float gSpeed;
        public int group;
    }

    void Meet(int i, Vector3 at, Vector3 me, ref Neighbours sum)
    {
        float dist = Vector3.Distance(at, me);
        if (dist > neighbourDistance) return;
        sum.centre += at;
        sum.group++;
        if (dist < 1) sum.avoid += me - at;
        var school = FlockingFish.members;
        var other = FlockingFish.allFish[i];
        var mate = i < school.Length && school[i] is { } s && s.gameObject == other ? s : other?.GetComponent<flock>();
        sum.gSpeed += mate?.speed ?? 0;
    }

    void TurnTowards(Vector3 direction)
    {
        var target = Transform.LookRotation(direction, Vector3.UnitY);
        transform.rotation = Quaternion.Slerp(transform.rotation, target, Mathf.Clamp01(rotationSpeed * Time.deltaTime));
    }
}
