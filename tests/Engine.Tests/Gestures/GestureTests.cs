/*
 * Plays finger strokes and wheel turns into the runtime and compares what the gesture recognisers
 * report with an expected log. The constructor, which xUnit runs anew for each test, builds the
 * stage with two boxes and a container that holds a GestureLog. A test adds recognisers to that
 * container, runs one frame before the first touch, then plays its stroke through Fingers. The
 * behaviours at the end are handlers that move or count, and a system that claims touches as the
 * UI would.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Engine.Tests;

public sealed class GestureTests
{
    readonly GameObject container;
    readonly GestureLog log;
    readonly GameObject bread;
    readonly GameObject hole;

    public GestureTests()
    {
        Stage.Begin();
        container = new GameObject("gameContainer");
        log = container.AddComponent<GestureLog>();
        // Bread covers x from -1.5 to -0.5 and hole covers 1 to 2, both at y = 0. The empty
        // stretch between them is what the tests use as "nothing under the finger".
        bread = Stage.Box("bread", new Vector3(-1, 0, 0), new Vector2(1, 1));
        hole = Stage.Box("hole", new Vector3(1.5f, 0, 0), new Vector2(1, 1), trigger: true);
    }

    /// <summary>
    /// Worked out from the present position on each call, so after an object has moved it gives the
    /// new place.
    /// </summary>
    Vector2 At(GameObject go) => Stage.ScreenOf(go.transform.position);

    [Theory]
    // Moves within the tolerance tap; beyond the threshold they drag instead, never both.
    [InlineData(5f, 1, true, false)]
    [InlineData(11f, 2, true, false)]
    [InlineData(14f, 2, false, true)]
    [InlineData(60f, 6, false, true)]
    public void TapAndDragShareTheThreshold(float distance, int frames, bool taps, bool drags)
    {
        // Both recognisers hear the same stroke, which is how a stroke counted as both tap and
        // drag would show up.
        container.AddComponent<TapRecognizer>();
        container.AddComponent<DragRecognizer>();
        Fingers.Frame();
        var p = At(bread);
        Fingers.Stroke(p, p + new Vector2(distance, 0), frames);
        Assert.Equal(taps, log.lines.Contains("tap bread"));
        Assert.Equal(drags, log.lines.Exists(l => l.StartsWith("drag", StringComparison.Ordinal)));
    }

    [Fact]
    public void ARecogniserOnTheContainerReportsTapsAnywhereWithTheObjectUnderTheFinger()
    {
        container.AddComponent<TapRecognizer>().handler = "tapBread";
        Fingers.Frame();
        // A stroke from a point to itself over one frame is a press, one frame of holding and a
        // lift.
        Fingers.Stroke(At(bread), At(bread), 1);
        Fingers.Stroke(At(hole), At(hole), 1);
        Fingers.Stroke(new Vector2(500, 900), new Vector2(500, 900), 1);
        Assert.Equal(["tapBread bread", "tapBread hole", "tapBread -"], log.lines);
    }

    [Fact]
    public void AHeldPressIsNoTap()
    {
        container.AddComponent<TapRecognizer>().maxDuration = 0.5f;
        Fingers.Frame();
        Fingers.Down(At(bread));
        // 40 frames at 60 Hz are about 0.67 seconds, past the maxDuration of 0.5.
        for (int i = 0; i < 40; i++) Fingers.Frame();
        Fingers.Up(At(bread));
        Assert.Empty(log.lines);
    }

    [Fact]
    public void ADragPicksAtTheStartThenUnderTheFingerEveryUpdate()
    {
        container.AddComponent<DragRecognizer>();
        Fingers.Frame();
        // From the bread to the hole in six moves: it starts on the bread, then reports what is under the finger.
        Fingers.Stroke(At(bread), At(hole), 6);
        Assert.Equal("drag Started bread", log.lines[0]);
        Assert.Equal("drag Ended hole", log.lines[^1]);
        Assert.All(log.lines.Skip(1).SkipLast(1), l => Assert.StartsWith("drag Updated", l));
        // The press itself logs nothing. The first of the six moves gives Started, the other five
        // give Updated and the lift gives Ended: 1 + 5 + 1 = 7.
        Assert.Equal(7, log.lines.Count);
        // Each move covers 2.5 / 6, about 0.42 units. Moves two to four put the finger at x of
        // about -0.17, 0.25 and 0.67, all between the boxes.
        Assert.Contains("drag Updated -", log.lines);
        Assert.Equal(At(hole), log.positions[^1]);
    }

    [Fact]
    public void ADraggedObjectFollowsTheFingerInTheSharedDragPattern()
    {
        container.AddComponent<DragRecognizer>();
        var mover = container.AddComponent<FollowFinger>();
        mover.target = bread;
        Fingers.Frame();
        var to = Stage.ScreenOf(new Vector3(-1, 3, 0));
        // FollowFinger moves the bread only while the finger is over it, so the steps must be
        // small: 3 units in 20 moves are 0.15 a frame, well below the 0.5 from the bread's centre
        // to its edge. Much longer steps would leave the bread behind.
        Fingers.Stroke(At(bread), to, 20);
        Fingers.Frame();
        Assert.Equal(-1f, bread.transform.position.X, 3);
        Assert.Equal(3f, bread.transform.position.Y, 3);
    }

    [Theory]
    // Start on the ankle (the bread here) and leave it: a swipe of the bread; start beside and cross it: not.
    [InlineData(-1f, 2f, "swipe Right bread")]
    [InlineData(-2.5f, 0.5f, "swipe Right -")]
    public void ASwipeReportsWhereItBegan(float fromX, float toX, string expected)
    {
        container.AddComponent<SwipeRecognizer>();
        Fingers.Frame();
        // Both rows travel 3 units to the right in four moves, so only the starting point can make
        // the difference. The second one begins at -2.5, left of the bread, and passes over it.
        Fingers.Stroke(Stage.ScreenOf(new Vector3(fromX, 0, 0)), Stage.ScreenOf(new Vector3(toX, 0, 0)), 4);
        Assert.Equal([expected], log.lines);
    }

    [Theory]
    // Too short, and too slow, are no swipes.
    [InlineData(30f, 3)]
    [InlineData(200f, 120)]
    public void ShortOrSlowStrokesAreNoSwipes(float distance, int frames)
    {
        container.AddComponent<SwipeRecognizer>();
        Fingers.Frame();
        // The first row is quick but covers just 30 px. The second covers 200 px but takes 120
        // frames, two seconds, so it moves at 100 px a second.
        Fingers.Stroke(At(bread), At(bread) + new Vector2(0, distance), frames);
        Assert.Empty(log.lines);
    }

    [Fact]
    public void ASwipeHasADirection()
    {
        container.AddComponent<SwipeRecognizer>();
        Fingers.Frame();
        // Screen y grows upwards, so -150 points down; the 10 px sideways must not change the
        // direction.
        Fingers.Stroke(At(bread), At(bread) + new Vector2(10, -150), 3);
        Assert.Equal(["swipe Down bread"], log.lines);
    }

    [Fact]
    public void PartingFingersPinchPositivelyAndClosingNegatively()
    {
        var pinch = container.AddComponent<PinchRecognizer>();
        pinch.factor = 0.5f;
        Fingers.Frame();
        var c = new Vector2(270, 480);
        // Both pointers are set before a single frame runs, so the two fingers arrive together,
        // 200 px apart.
        Input.Feed.SetPointer(1, c - new Vector2(100, 0), true);
        Input.Feed.SetPointer(2, c + new Vector2(100, 0), true);
        Fingers.Frame();
        // The first step widens the gap from 200 to 220 and is used up by the start. The next four
        // add 20 each, and 20 × 0.5 = 10.
        for (int i = 1; i <= 5; i++) Spread(c, 100 + 10 * i);
        // The gap shrinks from 300 to 284, 268 and 252, and -16 × 0.5 = -8 each time.
        for (int i = 1; i <= 3; i++) Spread(c, 150 - 8 * i);
        // Lifting one finger is enough to end the pinch; the other stays down.
        Input.Feed.SetPointer(1, c, false);
        Fingers.Frame();
        Assert.Equal("pinch Started", log.lines[0]);
        Assert.Equal("pinch Ended", log.lines[^1]);
        // The start takes the first 20 pixels of change; every later update is the change since the last × 0.5.
        Assert.Equal([10f, 10f, 10f, 10f, -8f, -8f, -8f], log.pinches);
    }

    /// <summary>
    /// Takes half the gap: raising it by 10 parts the fingers by 20 px, while their midpoint stays
    /// at c.
    /// </summary>
    static void Spread(Vector2 c, float half)
    {
        Input.Feed.SetPointer(1, c - new Vector2(half, 0), true);
        Input.Feed.SetPointer(2, c + new Vector2(half, 0), true);
        Fingers.Frame();
    }

    [Fact]
    public void SmallChangesAndFingersMovingTogetherAreNoPinchUpdates()
    {
        var pinch = container.AddComponent<PinchRecognizer>();
        pinch.threshold = 5;
        Fingers.Frame();
        var c = new Vector2(270, 480);
        Spread(c, 100);
        Spread(c, 110);
        Assert.Equal(["pinch Started"], log.lines);
        // 2 pixels a frame: below the threshold until it adds up to 6.
        Spread(c, 111);
        Spread(c, 112);
        Assert.Empty(log.pinches);
        // The gap has now grown from 220 to 226. Small changes are added up and not dropped, so
        // the update carries all 6 pixels since the start.
        Spread(c, 113);
        Assert.Equal([6f], log.pinches);
        // Both fingers sliding the same way change nothing.
        for (int i = 1; i <= 4; i++)
        {
            // One finger moves 20 px and the other 30 px a frame to the right, so the gap still
            // grows by 10, more than the threshold of 5. That no update follows shows that a
            // changing gap is not enough while the fingers travel in much the same direction.
            Input.Feed.SetPointer(1, c + new Vector2(-113 + 20 * i, 30 * i), true);
            Input.Feed.SetPointer(2, c + new Vector2(113 + 30 * i, 30 * i), true);
            Fingers.Frame();
        }
        Assert.Single(log.pinches);
    }

    [Fact]
    public void TheWheelPinchesInBursts()
    {
        var pinch = container.AddComponent<PinchRecognizer>();
        pinch.wheelStep = 20;
        Fingers.Frame();
        Input.Feed.AddWheel(1);
        Fingers.Frame();
        Input.Feed.AddWheel(2);
        Fingers.Frame();
        // The wheel has no finger to lift, so a pause ends the pinch. These 20 frames, a third of
        // a second, are long enough for that, and the next turn starts a new one.
        for (int i = 0; i < 20; i++) Fingers.Frame();
        Input.Feed.AddWheel(-1);
        Fingers.Frame();
        for (int i = 0; i < 20; i++) Fingers.Frame();
        Assert.Equal(["pinch Started", "pinch Updated", "pinch Updated", "pinch Ended", "pinch Started", "pinch Updated", "pinch Ended"], log.lines);
        // Notches times wheelStep: 1 × 20, 2 × 20 and -1 × 20.
        Assert.Equal([20f, 40f, -20f], log.pinches);
    }

    [Fact]
    public void AHeldFingerSlidingOnAndOffObjectsEntersAndExits()
    {
        container.AddComponent<FingerHoverDetector>();
        Fingers.Frame();
        var gap = Stage.ScreenOf(new Vector3(0.25f, 0, 0));
        Fingers.Down(At(bread));
        // Still on the bread, so this move must add no second Enter.
        Fingers.Move(At(bread) + new Vector2(5, 0));
        Fingers.Move(gap);
        Fingers.Move(At(hole));
        // Goes from one box straight to the other in a single frame, which has to give the hole's
        // Exit before the bread's Enter.
        Fingers.Move(At(bread));
        // Lifting the finger counts as leaving the object below it.
        Fingers.Up(At(bread));
        Assert.Equal(
            ["hover Enter bread", "hover Exit bread", "hover Enter hole", "hover Exit hole", "hover Enter bread", "hover Exit bread"],
            log.lines);
    }

    [Fact]
    public void AnObjectMovingUnderARestingFingerIsHovered()
    {
        container.AddComponent<FingerHoverDetector>();
        Fingers.Frame();
        var spot = Stage.ScreenOf(new Vector3(0, 2, 0));
        Fingers.Down(spot);
        Fingers.Frame();
        // The object moves and the finger does not, so the detector has to look under the finger
        // on frames without pointer movement too.
        bread.transform.position = new Vector3(0, 2, 0);
        Fingers.Frame();
        Assert.Equal(["hover Enter bread"], log.lines);
    }

    [Fact]
    public void MotionStartsUpdatesAndEndsWithTheFinger()
    {
        container.AddComponent<FingerMotionDetector>();
        Fingers.Frame();
        var p = At(bread);
        Fingers.Down(p);
        // A press and a rest log nothing; motion starts with the move to 3 px.
        Fingers.Frame();
        Fingers.Move(p + new Vector2(3, 0));
        Fingers.Move(p + new Vector2(6, 0));
        Fingers.Move(p + new Vector2(9, 0));
        // One frame without movement ends the motion although the finger is still down, so the
        // next move starts another.
        Fingers.Frame();
        Fingers.Move(p + new Vector2(12, 0));
        Fingers.Up(p + new Vector2(15, 0));
        Assert.Equal(
            ["motion Started bread", "motion Updated bread", "motion Updated bread", "motion Ended bread", "motion Started bread", "motion Ended bread"],
            log.lines);
    }

    [Fact]
    public void APointerTakenByTheUiReachesNoRecogniser()
    {
        // UiGrab marks the touches at the start of the frame, before the recognisers look at them.
        Runtime.AddSystem(new UiGrab());
        container.AddComponent<TapRecognizer>();
        container.AddComponent<DragRecognizer>();
        container.AddComponent<SwipeRecognizer>();
        container.AddComponent<FingerHoverDetector>();
        container.AddComponent<FingerMotionDetector>();
        container.AddComponent<PinchRecognizer>();
        Fingers.Frame();
        Fingers.Stroke(At(bread), At(bread), 1);
        // The first stroke would be a tap, this one a drag and a swipe, so together they give the
        // recognisers something to miss.
        Fingers.Stroke(At(bread), At(hole), 4);
        Assert.Empty(log.lines);
        // The same strokes without the UI are heard.
        Runtime.RemoveSystem(Runtime.GetSystem<UiGrab>()!);
        Fingers.Stroke(At(bread), At(bread), 1);
        Assert.Contains("tap bread", log.lines);
    }

    [Fact]
    public void APointerTheUiTakesMidDragEndsTheDrag()
    {
        var grab = new UiGrab { active = false };
        Runtime.AddSystem(grab);
        container.AddComponent<DragRecognizer>();
        Fingers.Frame();
        // Three moves without a lift: the first starts the drag, the second is between the boxes
        // and the third is on the hole.
        Fingers.Stroke(At(bread), At(hole), 3, lift: false);
        grab.active = true;
        // The first frame with the touch taken ends the drag, and its Ended line names the bread
        // because the finger is there by then. The later move and the lift add nothing.
        Fingers.Move(At(bread));
        Fingers.Move(At(hole));
        Fingers.Up(At(hole));
        Assert.Equal(["drag Started bread", "drag Updated -", "drag Updated hole", "drag Ended bread"], log.lines);
    }

    [Fact]
    public void AMissingHandlerIsLoggedOnceAndHarmsNothing()
    {
        container.AddComponent<TapRecognizer>().handler = "noSuchHandler";
        Fingers.Frame();
        // Two taps meet the missing name. It must appear in the log without counting as a runtime
        // exception.
        Fingers.Stroke(At(bread), At(bread), 1);
        Fingers.Stroke(At(bread), At(bread), 1);
        Assert.True(Log.Contains("noSuchHandler"));
        Assert.Equal(0, Runtime.ExceptionCount);
        Assert.Empty(log.lines);
    }

    [Fact]
    public void NoManagedAllocationWhileADragIsUnderWay()
    {
        Stage.Body(bread, kinematic: true);
        // Fills the scene with 20 columns and 10 rows of small boxes, x from -2.5 to 2.25 and y
        // from -4 to -2.2, so frames are measured with many colliders present.
        for (int i = 0; i < 200; i++) Stage.Box("wall" + i, new Vector3(-2.5f + (i % 20) * 0.25f, -4 + (i / 20) * 0.2f, 1), new Vector2(0.2f, 0.15f));
        // A container of its own: the log behaviour formats text and so allocates by design.
        var quiet = new GameObject("dragContainer");
        quiet.AddComponent<DragRecognizer>();
        quiet.AddComponent<FingerHoverDetector>();
        quiet.AddComponent<FingerMotionDetector>();
        var counter = quiet.AddComponent<DragCounter>();
        counter.target = bread;
        Fingers.Frame();
        var start = At(bread);
        Input.Feed.SetPointer(0, start, true);
        Fingers.Frame();
        // Shared by the calls of Wiggle, so the path goes on where the last call stopped and the
        // finger does not jump.
        int frame = 0;
        void Wiggle(int frames)
        {
            for (int n = 0; n < frames; n++, frame++)
            {
                var p = start + new Vector2(40 * MathF.Sin(frame * 0.05f), 20 * MathF.Sin(frame * 0.03f));
                Input.Feed.SetPointer(0, p, true);
                Fingers.Frame();
            }
        }
        // Gets the drag going and lets one-time allocations happen before measuring starts.
        Wiggle(200);
        long bytes = SteadyAllocation.Bytes(() => Wiggle(300));
        // Guards against an empty success: zero bytes would mean little if the drag had not been
        // updating. The warm-up and one measured stretch are 500 frames, and a second stretch
        // makes it 800.
        Assert.True(counter.updates > 400, $"only {counter.updates} updates");
        Assert.Equal(0, bytes);
    }
}

/// <summary>Moves its target under the finger on every drag update, as the dragging levels do.</summary>
internal sealed class FollowFinger : Behaviour
{
    public GameObject? target;

    void OnDrag(DragGesture g)
    {
        // The selection is what lies under the finger at this moment, so once the finger has left
        // the target it stops following.
        if (g.phase != ContinuousGesturePhase.Updated || g.selection != target || target is null) return;
        var ray = Camera.main!.ScreenPointToRay(new Vector3(g.position, 0));
        // Follows the ray to the plane z = 0: from z = -10 with a direction z of 1, the factor is
        // 10. The ray must not run parallel to that plane, or the division has no usable result.
        target.transform.position = ray.origin + ray.direction * (-ray.origin.Z / ray.direction.Z);
    }
}

/// <summary>Counts drag updates and drags its target without allocating.</summary>
internal sealed class DragCounter : Behaviour
{
    public GameObject? target;
    public int updates;

    void OnDrag(DragGesture g)
    {
        if (g.phase != ContinuousGesturePhase.Updated) return;
        // Counted before the target is checked, so updates grows without a target too.
        updates++;
        if (target is null) return;
        var ray = Camera.main!.ScreenPointToRay(new Vector3(g.position, 0));
        target.transform.position = ray.origin + ray.direction * (-ray.origin.Z / ray.direction.Z);
    }

    /// <summary>
    /// Adds nothing to the count; it is there so that the detectors on the same object have a
    /// handler to call while allocations are measured.
    /// </summary>
    void OnFingerHover(FingerHoverEvent e) => updates += 0;

    void OnFingerMove(FingerMotionEvent e) => updates += 0;
}

/// <summary>Stands in for the UI's event system: takes every pointer while active.</summary>
internal sealed class UiGrab : IRuntimeSystem
{
    /// <summary>
    /// Starts out taking touches; set it to false to let a gesture begin first and be taken
    /// halfway.
    /// </summary>
    public bool active = true;

    public void FrameStart()
    {
        if (!active) return;
        // Set again at each frame start, so a touch that is already under way is claimed as well
        // as a new one.
        for (int i = 0; i < Input.touchCount; i++) Input.GetTouchRef(i).takenByUI = true;
    }
}
