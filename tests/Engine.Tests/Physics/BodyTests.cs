/*
 * Checks how rigid bodies move, hang and collide when the engine is stepped by hand. The
 * constructor resets the world through Stage, so a test starts with nothing but the camera. A test
 * then builds objects with Stage.Box, Stage.Circle and Stage.Body, runs a counted number of 0.02 s
 * steps, and compares pose, velocity or ContactLog entries with values worked out by hand. The
 * last test times the physics step itself and writes the figure to the test output.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Breadwinner.Engine.Tests;

public sealed class BodyTests
{
    readonly ITestOutputHelper output;

    public BodyTests(ITestOutputHelper output)
    {
        this.output = output;
        // xUnit makes a new instance for each test case, so even the rows of one theory start from
        // a fresh stage.
        Stage.Begin();
    }

    /// <summary>
    /// A Force is spread over the step and divided by the mass, 400 × 0.02 / 1 = 8, while an
    /// Impulse leaves out the time, 40 / 4 = 10. Where gravity is on it takes off a further 9.81 ×
    /// 0.02 = 0.1962 per step.
    /// </summary>
    [Theory]
    // push, mass, mode, gravity on, expected velocity after one step
    [InlineData(200f, 400f, 1f, ForceMode.Force, false, 4f, 8f)]
    [InlineData(200f, 400f, 1f, ForceMode.Force, true, 4f, 8f - 9.81f * 0.02f)]
    [InlineData(200f, 400f, 2f, ForceMode.Force, false, 2f, 4f)]
    [InlineData(0f, -200f, 1f, ForceMode.Force, true, 0f, -4f - 9.81f * 0.02f)]
    [InlineData(2f, 4f, 1f, ForceMode.Impulse, false, 2f, 4f)]
    [InlineData(20f, 40f, 4f, ForceMode.Impulse, false, 5f, 10f)]
    public void AForceActsForOneStep(float fx, float fy, float mass, ForceMode mode, bool gravity, float vx, float vy)
    {
        var go = Stage.Box("bread", Vector3.Zero, new Vector2(0.5f, 0.5f));
        var rb = Stage.Body(go, gravity: gravity);
        rb.mass = mass;
        rb.AddForce(new Vector3(fx, fy, 0), mode);
        Stage.Steps(1);
        Assert.Equal(vx, rb.velocity.X, 3);
        Assert.Equal(vy, rb.velocity.Y, 3);
        // The push does not repeat: only gravity changes the velocity afterwards.
        Stage.Steps(1);
        Assert.Equal(vx, rb.velocity.X, 3);
        Assert.Equal(vy - (gravity ? 9.81f * 0.02f : 0), rb.velocity.Y, 3);
    }

    [Fact]
    public void ClearingTheKinematicFlagAndPushingInOneCallWorksOnAFreshCopy()
    {
        var go = Stage.Box("food", new Vector3(0, 3, 0), new Vector2(0.5f, 0.5f));
        var rb = Stage.Body(go, kinematic: true);
        Stage.Steps(10);
        Assert.Equal(3f, go.transform.position.Y, 5);
        // Pushed while kinematic, the body must neither move nor store the force. Had it been
        // kept, the velocity after the flag is cleared would be near 16 instead of 7.8038.
        rb.AddForce(new Vector3(0, 400, 0));
        Stage.Steps(1);
        Assert.Equal(0f, rb.velocity.Y, 5);
        rb.isKinematic = false;
        rb.AddForce(new Vector3(0, 400, 0));
        Stage.Steps(1);
        Assert.Equal(8f - 9.81f * 0.02f, rb.velocity.Y, 3);
        Assert.True(go.transform.position.Y > 3f);
    }

    [Fact]
    public void ADynamicBodyFallsAndWritesItsTransform()
    {
        var go = Stage.Box("bread", new Vector3(1, 2, 0.5f), new Vector2(0.5f, 0.5f));
        Stage.Body(go);
        Stage.Steps(50);
        // Semi-implicit Euler: y = y0 − g dt² n(n+1)/2.
        float expected = 2f - 9.81f * 0.02f * 0.02f * 50 * 51 / 2;
        Assert.Equal(expected, go.transform.position.Y, 2);
        Assert.Equal(1f, go.transform.position.X, 4);
        Assert.Equal(0.5f, go.transform.position.Z, 4);
    }

    [Fact]
    public void ADynamicBodyUnderAMovingTurnedParentGetsTheRightWorldPose()
    {
        var holder = new GameObject("holder");
        holder.transform.position = new Vector3(2, 0, 0);
        holder.transform.localEulerAngles = new Vector3(0, 0, 90);
        var go = Stage.Box("bread", Vector3.Zero, new Vector2(0.5f, 0.5f));
        go.transform.SetParent(holder.transform);
        // Set after the parenting and as a world position. Under the quarter turn the bread lies
        // one unit along the holder's local x axis, so a velocity wrongly taken as local would
        // move it along world y.
        go.transform.position = new Vector3(2, 1, 0);
        var rb = Stage.Body(go, gravity: false);
        rb.velocity = new Vector3(1, 0, 0);
        // 50 steps of 0.02 s make one second, so at speed 1 the bread goes from x = 2 to 3, and to
        // 4 in the second run.
        Stage.Steps(50);
        Assert.Equal(3f, go.transform.position.X, 3);
        Assert.Equal(1f, go.transform.position.Y, 3);
        // Moving the parent carries the body along; it keeps its own motion.
        holder.transform.position = new Vector3(2, -1, 0);
        Stage.Steps(50);
        Assert.Equal(4f, go.transform.position.X, 2);
        Assert.Equal(0f, go.transform.position.Y, 2);
        Assert.Equal(1f, rb.velocity.X, 3);
    }

    [Fact]
    public void AKinematicBodyFollowsItsTransformAndPushesNothingOfItsOwn()
    {
        var go = Stage.Box("cover", Vector3.Zero, new Vector2(1, 0.2f));
        var rb = Stage.Body(go, kinematic: true);
        Stage.Steps(20);
        Assert.Equal(Vector3.Zero, go.transform.position);
        // The box is 1 wide, so at its old place it reached only to x = 0.5. The ray at x = 1.5
        // can hit it only if the step carried the new transform over to the physics side, and the
        // jump must not show up as velocity.
        go.transform.position = new Vector3(1.5f, 0, 0);
        Stage.Steps(1);
        var hit = Physics.Raycast(new Vector3(1.5f, 1, 0), new Vector3(0, -1, 0), out var h);
        Assert.True(hit);
        Assert.Equal(go.GetComponent<BoxCollider>(), h.collider);
        Assert.Equal(Vector3.Zero, rb.velocity);
    }

    [Fact]
    public void AHingeHoldsItsBodyAndLetsItFallWhenSwitchedOff()
    {
        var go = Stage.Box("bread", new Vector3(0, 2, 0), new Vector2(0.6f, 0.4f));
        Stage.Body(go);
        var hinge = go.AddComponent<HingeJoint2D>();
        // Half a unit above a centre at y = 2 puts the pin at (0, 2.5), which the hinge has to
        // work out itself as connectedAnchor. The centre hangs straight below the pin, so the
        // bread should stay at rest.
        hinge.anchor = new Vector2(0, 0.5f);
        Stage.Steps(100);
        Assert.Equal(2f, go.transform.position.Y, 1);
        Assert.Equal(new Vector2(0, 2.5f), hinge.connectedAnchor);
        hinge.enabled = false;
        // 25 free steps drop it 9.81 × 0.0004 × 325 = 1.275 units, not far past the one unit asked
        // for, so a hinge that let go several steps late would fail.
        Stage.Steps(25);
        Assert.True(go.transform.position.Y < 2f - 1f, $"bread at {go.transform.position.Y}");
    }

    [Fact]
    public void AHingeLetsItsBodySwingAboutThePin()
    {
        var go = Stage.Box("bread", new Vector3(1, 2, 0), new Vector2(0.2f, 0.2f));
        Stage.Body(go);
        var hinge = go.AddComponent<HingeJoint2D>();
        // One unit left of the centre, so the body starts level with the pin and gravity swings it
        // down. The height check at the end rules out a body that merely stayed where it was,
        // which would keep its distance too.
        hinge.anchor = new Vector2(-1, 0);
        Stage.Steps(150);
        // Wherever the swing is, the body stays one unit from the pin at (0, 2).
        Assert.Equal(1f, Vector3.Distance(go.transform.position, new Vector3(0, 2, 0)), 1);
        Assert.True(go.transform.position.Y < 2f - 0.1f);
    }

    /// <summary>
    /// The ground's top is at −1.5, so a ball of radius 0.25 comes to rest at −1.25. The fall takes
    /// about half of a simulated second out of two, so the single entry in each log also shows that
    /// a resting contact is not reported as a new one.
    /// </summary>
    [Fact]
    public void ABodyLandsOnStaticGroundAndBothSidesHearTheContact()
    {
        var ground = Stage.Box("ground", new Vector3(0, -2, 0), new Vector2(10, 1));
        var groundLog = ground.AddComponent<ContactLog>();
        var ball = Stage.Circle("ball", new Vector3(0, 0, 0), 0.25f);
        Stage.Body(ball);
        var ballLog = ball.AddComponent<ContactLog>();
        Stage.Steps(100);
        Assert.Single(groundLog.collisions);
        Assert.Single(ballLog.collisions);
        Assert.Equal("ball", groundLog.collisions[0].collider.name);
        Assert.Equal("ground", ballLog.collisions[0].collider.name);
        // It fell about 1.25 units: met the ground at about √(2 g h).
        float speed = ballLog.collisions[0].relativeVelocity.Length();
        Assert.InRange(speed, 4.3f, 5.4f);
        Assert.True(ballLog.collisions[0].relativeVelocity.Y > 0, "the ground comes up at the ball");
        Assert.InRange(ball.transform.position.Y, -1.3f, -1.2f);
        Assert.Empty(groundLog.triggers);
    }

    [Fact]
    public void SwitchingATriggerSolidMakesItLand()
    {
        var ground = Stage.Box("cover", new Vector3(0, -1, 0), new Vector2(4, 0.5f));
        var bread = Stage.Circle("bread", Vector3.Zero, 0.25f, trigger: true);
        Stage.Body(bread);
        Stage.Steps(60);
        Assert.True(bread.transform.position.Y < -2f, "a trigger falls through");
        bread.transform.position = Vector3.Zero;
        // After 60 steps of falling the speed is about 11.8 units per second, so it is cleared
        // along with the position; otherwise the second fall would begin at that speed. The
        // cover's top is at −0.75, which puts the resting bread at −0.5.
        bread.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        bread.GetComponent<SphereCollider>()!.isTrigger = false;
        Stage.Steps(60);
        Assert.InRange(bread.transform.position.Y, -0.55f, -0.45f);
        _ = ground;
    }

    [Fact]
    public void StepOfTwoHundredDynamicBodiesIsFast()
    {
        Stage.Box("floor", new Vector3(0, -5, 0), new Vector2(12, 1));
        Stage.Box("wallL", new Vector3(-5.5f, 0, 0), new Vector2(1, 12));
        Stage.Box("wallR", new Vector3(5.5f, 0, 0), new Vector2(1, 12));
        // The fixed seed gives the bodies the same turns on each run, so timings compare like with
        // like.
        var rng = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            // Twenty to a row in ten rows, from x = −4.5 to 4.05 and y = −3 to 2.4. That keeps the
            // centres between the walls' inner faces at ±5 and above the floor's top at −4.5.
            var pos = new Vector3(-4.5f + (i % 20) * 0.45f, -3 + (i / 20) * 0.6f, 0);
            var go = i % 2 == 0 ? Stage.Box("box" + i, pos, new Vector2(0.3f, 0.3f)) : Stage.Circle("ball" + i, pos, 0.17f);
            go.transform.localEulerAngles = new Vector3(0, 0, rng.Next(0, 90));
            Stage.Body(go);
        }
        var world = PhysicsWorld.Current;
        // These 51 untimed steps let first-call costs pass and the bodies start to pile up, so the
        // average below covers 300 steps of a crowded world.
        world.Step(Stage.Step);
        for (int i = 0; i < 50; i++) world.Step(Stage.Step);
        const int steps = 300;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) world.Step(Stage.Step);
        sw.Stop();
        double ms = sw.Elapsed.TotalMilliseconds / steps;
        output.WriteLine($"physics step, 200 dynamic bodies piling up: {ms:F3} ms");
        Assert.True(ms < 5, $"a step took {ms:F2} ms");
    }
}
