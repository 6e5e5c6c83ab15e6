/*
 * Runs small scenes through the engine's frame loop and checks 3D physics by what comes out:
 * resting places, trigger and contact reports, sleeping bodies, ray hits and velocities. Each test
 * writes a scene with Load, advances it with Steps, then reads transforms, HitLog lists or
 * Physics.Raycast. Changes made from code to a transform, a mass or a trigger flag are followed by
 * at least one step before the result is read. The expected numbers come from the box sizes and
 * positions in the scene text.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Engine.Tests;

/// <summary>Counts trigger enters and contacts on its object.</summary>
public sealed class HitLog : Behaviour
{
    /// <summary>
    /// A list keeps repeats, so comparing it with a one-name list also proves that the event came
    /// only once.
    /// </summary>
    public readonly List<string> enters = new();
    public readonly List<string> contacts = new();

    protected internal override void OnTriggerEnter(Collider other) => enters.Add(other.name);

    protected internal override void OnCollisionEnter(Collision collision) => contacts.Add(collision.gameObject.name);
}

/// <summary>
/// xUnit makes a new instance for each test case, so each one starts with its own TestWorld and
/// disposes it afterwards.
/// </summary>
public sealed class World3DTests : IDisposable
{
    readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>A scene of a 10 × 1 × 10 ground whose top is at y = 0, and whatever objects are given.</summary>
    void Load(string objects, bool threeD = true)
    {
        // With two dollar signs only doubled braces interpolate, so single braces stay plain JSON.
        // When threeD is false the physics key is left out altogether, which tests the default.
        w.WriteScene("s", $$"""
            {
              {{(threeD ? "\"physics\": \"3d\"," : "")}}
              "objects": [
                {"name": "ground", "pos": [0, -0.5, 0], "components": [{"type": "BoxCollider", "size": [10, 1, 10]}]},
                {{objects}}
              ]
            }
            """);
        SceneManager.LoadScene("s");
    }

    /// <summary>
    /// One frame of 0.02 s is one physics step here: 150 steps are 3 s of game time.
    /// </summary>
    static void Steps(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(0.02f);
    }

    static GameObject Obj(string name) => GameObject.Find(name)!;

    [Fact]
    public void A_cube_falls_in_depth_and_comes_to_rest_on_the_ground_where_a_flat_scene_has_it_fall_beside()
    {
        const string cube = """{"name": "cube", "pos": [1, 3, 2], "components": [{"type": "BoxCollider"}, {"type": "Rigidbody"}]}""";
        Load(cube);
        Assert.True(SceneManager.GetActiveScene().physics3D);
        Steps(150);
        var p = Obj("cube").transform.position;
        Assert.Equal(0.5f, p.Y, 1);
        Assert.Equal(1f, p.X, 2);
        Assert.Equal(2f, p.Z, 2);
        // The flat world may not exist at all in a 3D scene, so a missing one counts as holding no
        // colliders.
        Assert.Equal(0, PhysicsWorld.Active?.ColliderCount ?? 0);
        // The two colliders are the ground and the cube.
        Assert.Equal(2, PhysicsWorld3D.Active!.ColliderCount);

        // The flat world meets the same boxes in the plane, whatever their z: there too it lands on the ground.
        SceneLoader.ClearCache();
        // The second scene reuses the name "s", so the cache has to be emptied first or the
        // earlier scene could be served again.
        Load(cube, threeD: false);
        Assert.False(SceneManager.GetActiveScene().physics3D);
        Steps(150);
        Assert.Equal(0.5f, Obj("cube").transform.position.Y, 1);
        Assert.Equal(0, PhysicsWorld3D.Active!.ColliderCount);
        Assert.Equal(2, PhysicsWorld.Active!.ColliderCount);
    }

    [Fact]
    public void A_cube_landing_on_an_edge_tumbles_and_its_turn_is_written_back()
    {
        Load("""{"name": "cube", "pos": [0, 2, 0], "rot": [0, 0, 30], "components": [{"type": "BoxCollider"}, {"type": "Rigidbody"}]}""");
        Steps(200);
        var t = Obj("cube").transform;
        // It falls over onto a face: resting at half its size, turned a quarter (or not at all) about z.
        Assert.Equal(0.5f, t.position.Y, 1);
        // The remainder keeps its sign in C#, so 90 is added and the remainder taken again: -1
        // becomes 89 and 91 becomes 1. Both ends of the range mean a face lies flat, hence the
        // two-sided check.
        float z = ((t.eulerAngles.Z % 90f) + 90f) % 90f;
        Assert.True(z < 3f || z > 87f, $"came to rest at {t.eulerAngles}");
    }

    [Fact]
    public void A_trigger_reports_each_body_once_to_both_sides_and_a_body_made_a_trigger_falls_through_the_ground()
    {
        // The trigger spans y = 0.1 to 1.0, clear of the ground's top at 0, so the ground cannot
        // show up in its list. The cube comes to rest between 0 and 0.8, inside the trigger.
        Load("""
            {"name": "hole", "pos": [0, 0.5, 0], "components": [{"type": "BoxCollider", "size": [1, 0.9, 1], "center": [0, 0.05, 0], "isTrigger": true}, {"type": "HitLog"}]},
            {"name": "cube", "pos": [0, 3, 0], "components": [{"type": "BoxCollider", "size": [0.8, 0.8, 0.8]}, {"type": "Rigidbody"}, {"type": "HitLog"}]}
            """);
        Steps(150);
        var hole = Obj("hole").GetComponent<HitLog>()!;
        var cube = Obj("cube");
        Assert.Equal(["cube"], hole.enters);
        Assert.Equal(["hole"], cube.GetComponent<HitLog>()!.enters);
        Assert.Equal(["ground"], cube.GetComponent<HitLog>()!.contacts);
        Assert.Equal(0.4f, cube.transform.position.Y, 1);

        // The cube is still inside the hole when it changes, and the hole's list must not gain a
        // second entry from that.
        cube.GetComponent<BoxCollider>()!.isTrigger = true;
        Steps(50);
        Assert.True(cube.transform.position.Y < -2f);
        Assert.Equal(["cube"], hole.enters);
    }

    [Fact]
    public void A_static_trigger_moved_by_code_meets_a_sleeping_body_and_a_kinematic_body_follows_its_transform()
    {
        // The hole starts at x = 3.5 to 4.5, away from the cube at -0.5 to 0.5, so nothing enters
        // until it is moved.
        Load("""
            {"name": "hole", "pos": [4, 0.5, 0], "components": [{"type": "BoxCollider", "size": [1, 0.9, 1], "center": [0, 0.05, 0], "isTrigger": true}, {"type": "HitLog"}]},
            {"name": "cube", "pos": [0, 0.5, 0], "components": [{"type": "BoxCollider"}, {"type": "Rigidbody"}]},
            {"name": "lift", "pos": [-3, 1, 0], "components": [{"type": "BoxCollider"}, {"type": "Rigidbody", "isKinematic": true}]}
            """);
        Steps(150);
        // The cube must be asleep before the hole moves, otherwise the test would not show that a
        // sleeping body is noticed.
        Assert.Equal(0, PhysicsWorld3D.Active!.AwakeBodyCount);
        Assert.Empty(Obj("hole").GetComponent<HitLog>()!.enters);
        // The hole now spans x = 0 to 1 and overlaps the cube's right half.
        Obj("hole").transform.position = new Vector3(0.5f, 0.5f, 0);
        Obj("lift").transform.position = new Vector3(-3, 4, 1);
        Steps(1);
        Assert.Equal(["cube"], Obj("hole").GetComponent<HitLog>()!.enters);
        // The ray goes down at z = 1, which the lift's old place (z up to 0.5) does not reach. Its
        // new top is at 4.5, so the distance is 10 - 4.5 = 5.5.
        Assert.True(Physics.Raycast(new Vector3(-3, 10, 1), -Vector3.UnitY, out var hit));
        Assert.Equal("lift", hit.collider!.name);
        Assert.Equal(5.5f, hit.distance, 3);
    }

    [Fact]
    public void Turned_bodies_at_rest_fall_asleep_while_something_else_moves_and_a_slight_turn_by_code_still_reaches_its_body()
    {
        // Ten cubes resting at odd angles, and a plain object moved every frame (as a circling light is).
        var cubes = string.Join(",\n", Enumerable.Range(0, 10).Select(i =>
            $$"""{"name": "cube{{i}}", "pos": [{{i - 4.5f}}, 0.5, 2], "rot": [0, {{7 + 13 * i}}, 0], "components": [{"type": "BoxCollider", "size": [0.5, 1, 0.5]}, {"type": "Rigidbody"}]}"""));
        // The cubes stand 1 apart and are 0.5 wide, with a diagonal of about 0.71, so they don't
        // touch at any angle.
        Load(cubes + ",\n" + """
            {"name": "mover", "pos": [0, 5, 0]},
            {"name": "bar", "pos": [0, 3, -3], "components": [{"type": "BoxCollider", "size": [20, 0.1, 1]}, {"type": "Rigidbody", "isKinematic": true}]}
            """);
        var mover = Obj("mover").transform;
        for (int i = 0; i < 150; i++)
        {
            // The mover has no collider. Its change each frame must not keep the resting cubes
            // awake.
            mover.position += new Vector3(0.01f, 0, 0);
            Runtime.Frame(0.02f);
        }
        Assert.Equal(0, PhysicsWorld3D.Active!.AwakeBodyCount);

        // A tenth of a degree about z lifts the bar's end 9.5 along by 9.5 × sin 0.1°.
        Obj("bar").transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f * MathF.PI / 180f);
        Steps(1);
        Assert.True(Physics.Raycast(new Vector3(9.5f, 10, -3), -Vector3.UnitY, out var hit));
        Assert.Equal("bar", hit.collider!.name);
        // The level bar's top is at 3.05, giving 6.95. The turn raises it by about 0.0166 at x =
        // 9.5, so about 6.933 is expected, and three decimals are enough to tell that from a turn
        // that was dropped.
        Assert.Equal(10f - 3.05f - 9.5f * MathF.Sin(0.1f * MathF.PI / 180f), hit.distance, 3);
    }

    [Fact]
    public void Rays_meet_the_nearest_shape_in_space_triggers_included_and_skip_what_the_mask_leaves_out()
    {
        // The tops are at 1.5, 3.5 and 5.5. A ray from y = 10 would meet "hidden" first, at 4.5,
        // if the default mask did not leave its layer out.
        Load("""
            {"name": "low", "pos": [0, 1, 0], "components": [{"type": "BoxCollider"}]},
            {"name": "zone", "pos": [0, 3, 0], "components": [{"type": "BoxCollider", "isTrigger": true}]},
            {"name": "hidden", "layer": "Ignore Raycast", "pos": [0, 5, 0], "components": [{"type": "BoxCollider"}]}
            """);
        Steps(1);
        var down = -Vector3.UnitY;
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), down, out var hit));
        Assert.Equal("zone", hit.collider!.name);
        Assert.Equal(6.5f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 3.5f, 0), hit.point);
        Assert.Equal(1f, hit.normal.Y, 3);
        // This mask holds only the ignored layer, so the same ray now passes over the zone and the
        // low box.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), down, out hit, 100, 1 << Layers.IgnoreRaycast));
        Assert.Equal("hidden", hit.collider!.name);
        // A slanted ray from the side meets the low box's face.
        Assert.True(Physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out hit));
        Assert.Equal("low", hit.collider!.name);
        // The ray runs along x at y = 1 and meets the face at x = -0.5, which is 4.5 from its
        // start.
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), Vector3.UnitY, out _));
        // The zone is 6.5 away, just beyond the limit of 6.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), down, out _, 6f));
    }

    /// <summary>
    /// Expected dv by mode: Force 10 / 2 × 0.02 = 0.1, Impulse 1 / 2 = 0.5, VelocityChange 1
    /// whatever the mass, Acceleration 10 × 0.02 = 0.2 whatever the mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 10f, 0.1f)]
    [InlineData(ForceMode.Impulse, 2f, 1f, 0.5f)]
    [InlineData(ForceMode.VelocityChange, 2f, 1f, 1f)]
    [InlineData(ForceMode.Acceleration, 2f, 10f, 0.2f)]
    public void A_push_changes_the_velocity_as_its_mode_says(ForceMode mode, float mass, float force, float dv)
    {
        // Without gravity, and well above the ground, the push is the only thing that changes the
        // velocity.
        Load("""{"name": "ball", "pos": [0, 5, 0], "components": [{"type": "BoxCollider"}, {"type": "Rigidbody", "useGravity": false}]}""");
        var rb = Obj("ball").GetComponent<Rigidbody>()!;
        rb.mass = mass;
        Steps(1);
        rb.AddForce(new Vector3(0, 0, force), mode);
        Steps(1);
        Assert.Equal(dv, rb.velocity.Z, 3);
        Assert.Equal(0f, rb.velocity.Y, 3);
    }
}
