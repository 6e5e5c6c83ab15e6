/*
 * Exercises the flocking of FlockingFish and flock on simulated frames: spawning, turning home,
 * neighbour rules, the wandering goal and the grid lookup. The school lives in static members of
 * FlockingFish, so the constructor and Dispose both reset them. Manager only prepares a spawner;
 * the school exists after the next Frames call, and School then reads it from allFish. Placed
 * fills allFish by hand instead and leaves the fish disabled, so that a test can call ApplyRules
 * itself and check one exact result.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests.Dressing;

public sealed class FishSchoolTests : GameTest, IDisposable
{
    /// <summary>
    /// Has to equal the frame length Frames uses when given none, because the step of a fish is
    /// predicted from it.
    /// </summary>
    const float Dt = 1f / 60f;

    public FishSchoolTests()
    {
        FlockingFish.ResetForTests();
        // A fixed seed repeats the same spawn places, speeds and per-frame chances in each run, so
        // the counted ranges below cannot fail by luck.
        Rng.SetSeed(3);
    }

    public void Dispose() => FlockingFish.ResetForTests();

    static FlockingFish Manager(Vector3 at, Vector3 limits, int fish = 10, bool aroundManager = false)
    {
        // The count is static and is read when the school is spawned, so it must be set before the
        // first frame.
        FlockingFish.numFish = fish;
        var m = new GameObject("school").AddComponent<FlockingFish>();
        m.transform.position = at;
        m.swimLimits = limits;
        m.spawnAroundManager = aroundManager;
        var template = new GameObject("fish");
        // Switched off before the flock is added, so the template does not swim itself; its copies
        // still have to come out active, which the first test checks.
        template.SetActive(false);
        template.AddComponent<flock>().myManager = m;
        m.fishPrefab = template;
        return m;
    }

    /// <summary>
    /// Needs a frame to have filled allFish. The order is that of allFish, so an index names the
    /// same fish from call to call.
    /// </summary>
    static flock[] School() => FlockingFish.allFish.Select(f => f!.GetComponent<flock>()!).ToArray();

    /// <summary>Puts the fish at a place outside its box, heading along +z, and runs a frame.</summary>
    static void Outside(flock f, Vector3 at)
    {
        f.transform.position = at;
        f.transform.rotation = Quaternion.Identity;
        Frames(1);
        // Guards the callers: a place that was inside the box by mistake fails here and not in a
        // later, less clear assertion.
        Assert.True(f.turning);
    }

    /// <summary>Fish placed by hand, held still (their own steps off), for the rules alone; the first is the one tested.</summary>
    static flock[] Placed(params Vector3[] at)
    {
        var fish = new flock[at.Length];
        for (int i = 0; i < at.Length; i++)
        {
            var go = new GameObject("fish" + i);
            go.transform.position = at[i];
            fish[i] = go.AddComponent<flock>();
            // Stops the steps the engine would run, which could move the fish or change its speed;
            // ApplyRules can still be called directly.
            fish[i].enabled = false;
            // A turn covers rotationSpeed × frame time of the way, here far more than all of it,
            // so one call ends exactly on the wanted heading.
            fish[i].rotationSpeed = 1e6f;
        }
        // The count and the array are set together, so that they agree when the rules walk the
        // school.
        FlockingFish.numFish = at.Length;
        FlockingFish.allFish = fish.Select(f => (GameObject?)f.gameObject).ToArray();
        Frames(1);
        return fish;
    }

    [Fact]
    public void The_manager_makes_its_school_around_the_world_origin_and_the_fish_swim_over_to_its_box()
    {
        // The limits are half-extents: fish spawn at x from −2 to 2 while the box spans 18 to 22,
        // so each one starts outside.
        var m = Manager(new Vector3(20, 0, 0), new Vector3(2, 1, 0.5f));
        Frames(1);
        Assert.Equal(10, FlockingFish.allFish.Length);
        Assert.Equal(new Vector3(20, 0, 0), FlockingFish.goalPos);
        var fish = School();
        Assert.All(fish, f =>
        {
            var p = f.transform.position;
            Assert.True(MathF.Abs(p.X) <= 2 && MathF.Abs(p.Y) <= 1 && MathF.Abs(p.Z) <= 0.5f, $"{p} is outside the box around the origin");
            Assert.True(f.gameObject.activeInHierarchy);
            Assert.InRange(f.speed, 0.5f, 1f);
            Assert.Same(m, f.myManager);
        });
        float before = fish.Average(f => Vector3.Distance(f.transform.position, m.transform.position));
        // Ten seconds at 0.5 to 1 unit a second is 5 to 10 units: too little to cross the 16 to
        // the box, so all still turn, yet enough to come 3 closer.
        Frames(600);
        Assert.All(fish, f => Assert.True(f.turning));
        Assert.True(fish.Average(f => Vector3.Distance(f.transform.position, m.transform.position)) < before - 3);
    }

    [Fact]
    public void A_school_asked_to_start_at_its_manager_starts_inside_the_box()
    {
        var m = Manager(new Vector3(20, -3, 1), new Vector3(2, 1, 0.5f), aroundManager: true);
        Frames(2);
        Assert.All(School(), f => Assert.False(f.turning));
        Assert.All(School(), f => Assert.InRange(f.transform.position.X, 18, 22));
    }

    [Fact]
    public void A_fish_outside_the_box_turns_home_with_a_fresh_speed()
    {
        var m = Manager(Vector3.Zero, new Vector3(1, 1, 1), fish: 1);
        Frames(1);
        var f = School()[0];
        // Straight out along x, so home is exactly −x. A fifteenth of the right angle is 6°, which
        // gives a forward of about (−0.10, 0, 0.99) after the first frame.
        Outside(f, new Vector3(5, 0, 0));
        Assert.InRange(f.speed, 0.5f, 1f);
        // Turned part of the way (4 × 1/60 of it) from +z towards −x, the way home.
        Assert.True(f.transform.forward.X < -0.05f && f.transform.forward.Z > 0.5f);
        // Each frame closes a fifteenth of what is left of the turn, so two seconds leave almost
        // nothing of it.
        Frames(120);
        Assert.True(f.transform.forward.X < -0.9f || !f.turning);
    }

    [Fact]
    public void FishSpeed_sets_the_whole_school_at_once_and_a_turning_fish_then_counts_it_twice()
    {
        var m = Manager(Vector3.Zero, new Vector3(1, 1, 1));
        Frames(1);
        FlockingFish.FishSpeed(2);
        Assert.True(Log.Contains("2"));
        Assert.All(School(), f => Assert.Equal(2, f.speedMult));
        var f = School()[4];
        Outside(f, new Vector3(0, 5, 0));
        // speed = r(0.5, 1) × 2, and the step is frame time × speed × 2.
        Assert.InRange(f.speed, 1f, 2f);
        // Put back because the frame in Outside already moved it; the distance measured below is
        // then one step only. A draw of 0.75 gives speed 1.5 and a step of 1/60 × 1.5 × 2 = 0.05.
        f.transform.position = new Vector3(0, 5, 0);
        Frames(1);
        Assert.InRange(f.speed, 1f, 2f);
        Assert.Equal(Dt * f.speed * 2, Vector3.Distance(new Vector3(0, 5, 0), f.transform.position), 4);
    }

    [Fact]
    public void A_fish_with_no_neighbour_keeps_its_heading_and_speed()
    {
        // Both others are just too far: a neighbour counts up to 3 units, and these are 3.01 and 4
        // away.
        var fish = Placed(Vector3.Zero, new Vector3(3.01f, 0, 0), new Vector3(0, -4, 0));
        fish[0].speed = 0.66f;
        var turn = fish[0].transform.rotation;
        fish[0].ApplyRules();
        Assert.Equal(0.66f, fish[0].speed);
        Assert.Equal(turn, fish[0].transform.rotation);
    }

    [Theory]
    // Exactly neighbourDistance away counts; the starting 0.1 lifts one neighbour's 0.7 to 0.8.
    [InlineData(3f, 1f, 0.8f)]
    [InlineData(3f, 2f, 1.6f)]
    [InlineData(1.5f, 1f, 0.8f)]
    public void Speed_follows_the_neighbours_a_little_above_their_mean(float distance, float mult, float expected)
    {
        var fish = Placed(Vector3.Zero, new Vector3(0, distance, 0));
        // The multiplier applies to the finished mean: (0.1 + 0.7) / 1 × 2 = 1.6.
        fish[0].speedMult = mult;
        fish[1].speed = 0.7f;
        fish[0].ApplyRules();
        Assert.Equal(expected, fish[0].speed, 5);
    }

    [Theory]
    // A neighbour nearer than one unit pushes the fish away: it heads up and to the left instead of to the right.
    [InlineData(0.9f, -0.45f)]
    [InlineData(1f, 0.5f)]
    public void A_fish_closer_than_one_unit_is_avoided_and_one_at_exactly_one_is_not(float gap, float headingX)
    {
        // The goal on the fish itself: the heading is the neighbours' centre plus the avoidance.
        var fish = Placed(Vector3.Zero, new Vector3(gap, 0, 0), new Vector3(0, 2, 0));
        FlockingFish.goalPos = Vector3.Zero;
        fish[0].ApplyRules();
        // For a gap of 0.9 the centre is (0.45, 1) and the avoidance (−0.9, 0), together (−0.45,
        // 1). For a gap of 1 there is no avoidance and the centre (0.5, 1) remains.
        var want = Vector3.Normalize(new Vector3(headingX, 1, 0));
        var got = fish[0].transform.forward;
        Assert.True(Vector3.Distance(want, got) < 1e-3f, $"heads {got}, not {want}");
    }

    [Fact]
    public void The_goal_wanders_around_itself_in_half_a_percent_of_frames()
    {
        var m = Manager(new Vector3(1, 2, 3), new Vector3(2, 2, 2), fish: 0);
        Frames(1);
        int moves = 0;
        var goal = FlockingFish.goalPos;
        // 20000 frames at 0.5% give about 100 moves with a deviation near 10, so 65 to 135 leaves
        // room for chance.
        for (int i = 0; i < 20000; i++)
        {
            Frames(1);
            var g = FlockingFish.goalPos;
            if (g == goal) continue;
            moves++;
            var step = g - goal;
            Assert.True(MathF.Abs(step.X) <= 2 && MathF.Abs(step.Y) <= 2 && MathF.Abs(step.Z) <= 2);
            // The next step is measured from the new goal, since the limits bound each move and
            // not the distance from the manager.
            goal = g;
        }
        Assert.InRange(moves, 65, 135);
    }

    [Fact]
    public void Inside_the_box_the_rules_run_on_about_one_frame_in_five()
    {
        var m = Manager(Vector3.Zero, new Vector3(1000, 1000, 1000), fish: 0);
        // The manager must have made its empty school before Placed fills allFish, or it would
        // replace the fish placed by hand.
        Frames(1);
        var fish = Placed(Vector3.Zero, new Vector3(0, 0.5f, 0));
        fish[0].enabled = true;
        fish[0].myManager = m;
        fish[0].rotationSpeed = 0;
        int ran = 0;
        for (int i = 0; i < 3000; i++)
        {
            // A new value each frame, so a match below proves that the rules ran in this very
            // frame and is not left over from an earlier one.
            float v = 0.5f + i * 1e-4f;
            fish[1].speed = v;
            // The neighbour is carried along half a unit away, so it stays in range while the
            // first fish swims.
            fish[1].transform.position = fish[0].transform.position + new Vector3(0, 0.5f, 0);
            Frames(1);
            if (fish[0].speed == 0.1f + v) ran++;
        }
        // One in five of 3000 is 600, with a deviation near 22.
        Assert.InRange(ran, 520, 680);
    }

    [Fact]
    public void The_grid_of_a_large_school_gives_the_same_neighbours_as_a_walk_through_all_of_it()
    {
        (Vector3, Quaternion, float)[] Run(bool grid)
        {
            // Both runs start from the same cleared state and seed, so the lookup is the only
            // difference between them.
            Runtime.Reset();
            FlockingFish.ResetForTests();
            FlockingFish.gridOverride = grid;
            Rng.SetSeed(11);
            // A dense school in a box of several cells, so that fish cross cells and most have neighbours.
            Manager(Vector3.Zero, new Vector3(10, 4, 2), fish: 150);
            Frames(400);
            return School().Select(f => (f.transform.position, f.transform.rotation, f.speed)).ToArray();
        }
        var walked = Run(false);
        var gridded = Run(true);
        // Compared without tolerance: a single missed neighbour would change a speed or heading
        // and spread through the school over 400 frames.
        Assert.Equal(walked, gridded);
        // Spread over several cells of the grid (3 units wide), so the lookups were not all in one.
        Assert.True(walked.Max(w => w.Item1.X) - walked.Min(w => w.Item1.X) > 6);
    }
}
