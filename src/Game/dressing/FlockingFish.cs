using System.Globalization;
using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The manager of a fish school: when the scene starts it makes <see cref="numFish"/> copies of
/// <see cref="fishPrefab"/> and keeps wandering the goal point that the school is drawn to; its position and
/// <see cref="swimLimits"/> make the box the fish turn back into. The school, its size and its goal are shared by all
/// managers; the one that starts last owns them.
/// </summary>
public sealed class FlockingFish : Behaviour
{
    /// <summary>From this many fish on, neighbours are looked up in a grid (same neighbours, same order) instead of among all.</summary>
    public const int GridFrom = 48;

    public GameObject? fishPrefab;
    /// <summary>Half-sizes of the swim box along x, y and z.</summary>
    public Vector3 swimLimits = new(5, 5, 5);
    /// <summary>
    /// Make the fish around this manager rather than around the world origin (from where they would first have to swim
    /// over to it: a school whose box stands elsewhere, such as a pond, sets this).
    /// </summary>
    public bool spawnAroundManager;

    public static int numFish = 10;
    public static GameObject?[] allFish = new GameObject?[10];
    public static Vector3 goalPos;

    /// <summary>Grid lookups on (true) or off (false) whatever the school's size; null: from <see cref="GridFrom"/> fish on.</summary>
    internal static bool? gridOverride;
    internal static flock?[] members = new flock?[10];
    static readonly SchoolGrid grid = new();
    static int gridFrame = -1;

    protected override void Start()
    {
        goalPos = transform.position;
        int n = Math.Max(0, numFish);
        allFish = new GameObject?[n];
        members = new flock?[n];
        var centre = spawnAroundManager ? transform.position : Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            float x = Rng.Range(-swimLimits.X, swimLimits.X);
            float y = Rng.Range(-swimLimits.Y, swimLimits.Y);
            float z = Rng.Range(-swimLimits.Z, swimLimits.Z);
            if (fishPrefab is null) continue;
            var fish = GameObject.Instantiate(fishPrefab, centre + new Vector3(x, y, z), Quaternion.Identity);
            // A template kept switched off in the scene gives switched-off copies: these are meant to swim.
            if (!fish.ActiveSelf) fish.SetActive(true);
            allFish[i] = fish;
            members[i] = fish.GetComponent<flock>();
            if (members[i] is { } f) f.index = i;
        }
        gridFrame = -1;
    }

    protected override void Update()
    {
        if (Rng.Range(0, 10000) >= 50) return;
        var g = goalPos;
        goalPos = new Vector3(
            Rng.Range(g.X - swimLimits.X, g.X + swimLimits.X),
            Rng.Range(g.Y - swimLimits.Y, g.Y + swimLimits.Y),
            Rng.Range(g.Z - swimLimits.Z, g.Z + swimLimits.Z));
    }

    /// <summary>Sets the speed multiplier of the whole school at once (for an on-screen control or another object).</summary>
    public static void FishSpeed(float speedMult)
    {
        Log.Info(speedMult.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < numFish && i < allFish.Length; i++)
            if (allFish[i].IsAlive() && allFish[i]!.GetComponent<flock>() is { } f) f.speedMult = speedMult;
    }

    internal static bool UseGrid => gridOverride ?? numFish >= GridFrom;

    /// <summary>The grid of this frame: built from where the fish are at the first look of the frame, then kept up as they move.</summary>
    internal static SchoolGrid Grid(float cellSize)
    {
        if (gridFrame != Time.frameCount || grid.CellSize < cellSize)
        {
            gridFrame = Time.frameCount;
            grid.Build(cellSize, allFish);
        }
        return grid;
    }

    internal static void Moved(flock f)
    {
        if (gridFrame == Time.frameCount) grid.Move(f.index, f.transform.position);
    }

    internal static void ResetForTests()
    {
        numFish = 10;
        allFish = new GameObject?[10];
        members = new flock?[10];
        goalPos = Vector3.Zero;
        gridOverride = null;
        gridFrame = -1;
    }
}
