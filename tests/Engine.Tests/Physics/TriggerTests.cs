/*
 * Checks when trigger enters and stays are reported, and to whom. The tests place a trigger zone,
 * attach ContactLog to one or both sides, move objects by tween, by hand or by gravity, and read
 * the logs after a counted number of steps. Overlaps are found during a step, so a move shows in
 * the logs only after the next one. Two tests step the physics world directly to check that it
 * allocates nothing once it has settled.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Engine.Tests;

public sealed class TriggerTests
{
    public TriggerTests() => Stage.Begin();

    /// <summary>
    /// How the moving box takes part: with a kinematic body, with no Rigidbody, or with a dynamic
    /// body that has gravity off.
    /// </summary>
    public enum Mover { Kinematic, Static, Dynamic }

    [Theory]
    [InlineData(Mover.Kinematic)]
    [InlineData(Mover.Static)]
    [InlineData(Mover.Dynamic)]
    public void ABodyMovedByATweenEntersAStaticTriggerOnceAndBothHearIt(Mover kind)
    {
        var zone = Stage.Box("zone", new Vector3(0, 0, 0), new Vector2(1, 1), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var mouse = Stage.Box("mouse", new Vector3(-3, 0, 0), new Vector2(0.5f, 0.5f));
        if (kind != Mover.Static) Stage.Body(mouse, kinematic: kind == Mover.Kinematic, gravity: false);
        var mouseLog = mouse.AddComponent<ContactLog>();
        // Six units in 2 s is 3 units per second. The edges meet at x = −(0.5 + 0.25), after 2.25
        // / 3 = 0.75 s, which is the middle of the window checked below.
        Tween.MoveX(mouse, 3, 2f).SetEase(Ease.Linear);
        for (int i = 0; i < 60; i++) Runtime.Frame(1 / 60f);
        // Halfway, at x = 0: it has been inside since x reached −0.75.
        Assert.Equal(["mouse"], zoneLog.triggers);
        Assert.Equal(["zone"], mouseLog.triggers);
        Assert.InRange(zoneLog.firstTriggerTime, 0.72f, 0.80f);
        // Another 1.5 s takes the mouse out of the far side and past the end of the tween; leaving
        // must add no second enter.
        for (int i = 0; i < 90; i++) Runtime.Frame(1 / 60f);
        Assert.Single(zoneLog.triggers);
        Assert.Single(mouseLog.triggers);
    }

    [Fact]
    public void LeavingAndComingBackEntersAgain()
    {
        var zone = Stage.Box("zone", Vector3.Zero, new Vector2(1, 1), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var pole = Stage.Box("lopen", new Vector3(-2, 0, 0), new Vector2(0.2f, 0.2f));
        Stage.Steps(2);
        pole.transform.position = Vector3.Zero;
        // Steps follow each move so that the new place is noticed. Without them the jump from −2
        // to 0 and on to 2 would never show an overlap.
        Stage.Steps(3);
        pole.transform.position = new Vector3(2, 0, 0);
        Stage.Steps(3);
        pole.transform.position = new Vector3(0.4f, 0.4f, 0);
        Stage.Steps(3);
        Assert.Equal(["lopen", "lopen"], log.triggers);
    }

    /// <summary>
    /// Turned by 45°, the unit box has faces 0.5 from the centre along the diagonals and corners at
    /// 0.707 on the axes. The crumb's radius is 0.25: (0.6, 0.6) is 0.849 out, 0.349 from the face,
    /// and misses; (0.45, 0.45) is 0.136 from it; (0.9, 0) is 0.193 from the corner.
    /// </summary>
    [Theory]
    // Only real overlap counts: inside the bounds of the turned box but beside it does not.
    [InlineData(0.6f, 0.6f, false)]
    [InlineData(0.45f, 0.45f, true)]
    [InlineData(0.9f, 0f, true)]
    public void TurnedShapesOverlapExactly(float x, float y, bool enters)
    {
        var zone = Stage.Box("zone", Vector3.Zero, new Vector2(1, 1), trigger: true);
        zone.transform.localEulerAngles = new Vector3(0, 0, 45);
        var log = zone.AddComponent<ContactLog>();
        Stage.Circle("crumb", new Vector3(x, y, 0), 0.25f);
        Stage.Steps(1);
        Assert.Equal(enters, log.triggers.Count == 1);
    }

    [Fact]
    public void ATriggerChildOfABodyReportsToTheBodyToo()
    {
        var bread = Stage.Box("bread", new Vector3(0, 3, 0), new Vector2(0.5f, 0.5f));
        Stage.Body(bread);
        var breadLog = bread.AddComponent<ContactLog>();
        // A trigger inside the bread's own solid box, so the two overlap throughout the fall. The
        // basket is a trigger as well, so its log also shows that two triggers report each other.
        var part = Stage.Box("breadcollider", new Vector3(0, 3, 0), new Vector2(0.4f, 0.4f), trigger: true);
        part.transform.SetParent(bread.transform);
        var basket = Stage.Box("basket", new Vector3(0, -1, 0), new Vector2(2, 0.5f), trigger: true);
        var basketLog = basket.AddComponent<ContactLog>();
        Stage.Steps(80);
        Assert.Contains("breadcollider", basketLog.triggers);
        Assert.Contains("basket", breadLog.triggers);
        // The body's own shape and its child never report each other.
        Assert.DoesNotContain("breadcollider", breadLog.triggers);
    }

    [Fact]
    public void SwitchedOffCollidersNeverEnter()
    {
        var zone = Stage.Box("zone", Vector3.Zero, new Vector2(1, 1), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var food = Stage.Box("food", Vector3.Zero, new Vector2(0.3f, 0.3f));
        food.SetActive(false);
        Stage.Steps(3);
        Assert.Empty(log.triggers);
        // The food has been in place all along, so switching it on must count as an enter in the
        // very next step.
        food.SetActive(true);
        Stage.Steps(1);
        Assert.Equal(["food"], log.triggers);
    }

    [Fact]
    public void AStayComesEveryStepFromTheEnterUntilTheBodyLeavesOrIsSwitchedOff()
    {
        var zone = Stage.Box("zone", Vector3.Zero, new Vector2(1, 1), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var crumb = Stage.Box("crumb", new Vector3(-3, 0, 0), new Vector2(0.2f, 0.2f));
        var crumbLog = crumb.AddComponent<ContactLog>();
        var stone = Stage.Box("stone", new Vector3(3, 0, 0), new Vector2(0.2f, 0.2f));
        Stage.Steps(2);
        Assert.Empty(zoneLog.stays);
        crumb.transform.position = Vector3.Zero;
        stone.transform.position = new Vector3(0.2f, 0, 0);
        Stage.Steps(3);
        // Steps 3, 4 and 5, the step of the enter included; both sides hear each stay (in no set order within a step).
        Assert.Equal([(3, "crumb"), (3, "stone"), (4, "crumb"), (4, "stone"), (5, "crumb"), (5, "stone")], zoneLog.stays.Order());
        Assert.Equal([(3, "zone"), (4, "zone"), (5, "zone")], crumbLog.stays);
        // Ends the two overlaps in different ways, one by moving and one by deactivating. The
        // counts must then stay at 2 × 3 for the zone and 3 for the crumb.
        crumb.transform.position = new Vector3(3, 0, 0);
        stone.SetActive(false);
        Stage.Steps(2);
        Assert.Equal(6, zoneLog.stays.Count);
        Assert.Equal(3, crumbLog.stays.Count);
    }

    [Fact]
    public void ABodyBobbingAtATriggersEdgeCostsNothingAndATriggerMadeSolidOrBackActsSo()
    {
        // A plank bobbing just over a pond's surface (a trigger), as floating wood does: near enough for the backend
        // to pair their boxes, which must not make it work (or allocate) for a trigger.
        var pond = Stage.Box("pond", new Vector3(0, -1, 0), new Vector2(10, 2), trigger: true);
        var log = pond.AddComponent<ContactLog>();
        // The plank's underside is at 0.15 − 0.1 = 0.05, just above the pond's top at 0.
        var plank = Stage.Box("plank", new Vector3(0, 0.15f, 0), new Vector2(1, 0.2f));
        var rb = Stage.Body(plank, gravity: false);
        var world = PhysicsWorld.Current;
        for (int i = 0; i < 20; i++) world.Step(Stage.Step);
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                // Alternating the sign moves the plank by 0.0002 up and down, so it neither drifts
                // off nor touches the water.
                rb.velocity = new Vector3(0, i % 2 == 0 ? 0.01f : -0.01f, 0);
                world.Step(Stage.Step);
            }
        }));
        Assert.Empty(log.triggers);
        // Made solid, the pond holds the plank up; a trigger again, it lets it sink in (and hears it).
        pond.GetComponent<BoxCollider>()!.isTrigger = false;
        rb.useGravity = true;
        Stage.Steps(60);
        // At rest on the surface the plank's centre is at 0.1, half its height.
        Assert.InRange(plank.transform.position.Y, 0.05f, 0.15f);
        pond.GetComponent<BoxCollider>()!.isTrigger = true;
        // 30 steps of free fall cover about 1.8 units, well past the limit. The single log entry
        // also shows that the solid contact was not taken for a trigger enter.
        Stage.Steps(30);
        Assert.True(plank.transform.position.Y < -0.5f);
        Assert.Equal(["plank"], log.triggers);
    }

    /// <summary>
    /// Zones stand 0.1 apart and are 0.3 wide, so each overlaps up to four other zones and five
    /// rocks. That gives the pass plenty of lasting pairs to handle in each step.
    /// </summary>
    [Fact]
    public void TheOverlapPassAllocatesNothingInSteadyState()
    {
        for (int i = 0; i < 50; i++)
        {
            var zone = Stage.Box("zone" + i, new Vector3(i * 0.1f - 2.5f, 0, 0), new Vector2(0.3f, 0.3f), trigger: true);
            Stage.Body(zone, kinematic: true);
            Stage.Box("rock" + i, new Vector3(i * 0.1f - 2.5f, 0.1f, 0), new Vector2(0.2f, 0.2f));
        }
        var world = PhysicsWorld.Current;
        // Lets the first enters and any growing of buffers happen before the measurement.
        for (int i = 0; i < 20; i++) world.Step(Stage.Step);
        long bytes = SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 200; i++) world.Step(Stage.Step);
        });
        Assert.Equal(0, bytes);
    }
}
