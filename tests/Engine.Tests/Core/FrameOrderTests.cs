/*
 * Pins down when things happen within and across calls of Runtime.Frame: the order of callbacks,
 * the moment of destruction, and how game time and real time drive waits, tweens and fixed steps.
 * OrderProbe and DrawProbe write to one static list that is cleared before measuring, while Waiter
 * keeps its counts per instance. Frame counts in the tests take a TestWorld frame as 1/60 s, so 60
 * frames make a second.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Engine.Tests;

/// <summary>Records the order of frame events from one behaviour and one system.</summary>
sealed class OrderProbe : Behaviour
{
    /// <summary>
    /// Static so that DrawProbe, which is no component, can add to the same sequence. It outlives a
    /// test, so a test that reads it must clear it first.
    /// </summary>
    public static readonly List<string> Calls = new();
    bool routineStarted;

    protected internal override void FixedUpdate() => Calls.Add("fixed");

    protected internal override void Update()
    {
        Calls.Add("update");
        // Without this flag each Update would start another pair of routines, and their entries
        // would appear several times in a frame.
        if (!routineStarted)
        {
            routineStarted = true;
            StartCoroutine(Routine());
            StartCoroutine(EndOfFrame());
        }
    }

    protected internal override void LateUpdate() => Calls.Add("late");

    IEnumerator<object?> Routine()
    {
        while (true)
        {
            // The entry is written on resuming, so its place in the list shows when the runtime
            // continues a routine that yielded null.
            yield return null;
            Calls.Add("routine");
        }
    }

    IEnumerator<object?> EndOfFrame()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            Calls.Add("endOfFrame");
        }
    }

    protected internal override void OnDestroy() => Calls.Add("destroyed");
}

sealed class DrawProbe : IRuntimeSystem
{
    public void Draw() => OrderProbe.Calls.Add("draw");
    public void FrameEnd() => OrderProbe.Calls.Add("frameEnd");
}

public class FrameOrderTests
{
    [Fact]
    public void A_frame_runs_fixed_steps_update_routines_late_draw_end_of_frame_then_destruction()
    {
        using var w = new TestWorld();
        OrderProbe.Calls.Clear();
        Runtime.AddSystem(new DrawProbe());
        var go = new GameObject("probe");
        go.AddComponent<OrderProbe>();
        // 1/60 s frames owe a fixed step on some frames only; a 0.04 s frame owes two.
        Runtime.Frame(0.04f);
        // Drops the first frame, in which the routines were started, so that the list holds one
        // full round.
        OrderProbe.Calls.Clear();
        // Destroyed before the frame runs, the object still gets every callback of that frame, and
        // OnDestroy comes only after the end-of-frame routines.
        GameObject.Destroy(go);
        Runtime.Frame(0.04f);
        Assert.Equal(new[] { "fixed", "fixed", "update", "routine", "late", "draw", "endOfFrame", "destroyed", "frameEnd" }, OrderProbe.Calls);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_and_a_delay_counts_game_time()
    {
        using var w = new TestWorld();
        var a = new GameObject("a");
        var b = new GameObject("b");
        GameObject.Destroy(a);
        Assert.True(a.IsDestroyed); // flagged at once
        Assert.Null(GameObject.Find("a"));
        Assert.Contains(a, Runtime.AllObjectsIncludingPending());
        Runtime.Frame(1 / 60f);
        Assert.DoesNotContain(a, Runtime.AllObjectsIncludingPending());

        // Half a second is 30 frames of game time. The 60 frames at scale 0 add nothing, 29 more
        // are one too few, and the last two pass the mark with a frame to spare for rounding.
        GameObject.Destroy(b, 0.5f);
        Time.timeScale = 0;
        w.Frames(60);
        Assert.False(b.IsDestroyed); // game time stood still
        Time.timeScale = 1;
        w.Frames(29);
        Assert.False(b.IsDestroyed);
        w.Frames(2);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_but_not_real_time()
    {
        using var w = new TestWorld();
        OrderProbe.Calls.Clear();
        var go = new GameObject("probe");
        var probe = go.AddComponent<Waiter>();
        var moving = new GameObject("moving");
        var realMoving = new GameObject("realMoving");
        Tween.MoveX(moving, 10, 1f).SetEase(Ease.Linear);
        Tween.MoveX(realMoving, 10, 1f).SetEase(Ease.Linear).RealTime();
        OrderProbe.Calls.Clear();
        var fixedBefore = probe.fixedSteps;
        Time.timeScale = 0;
        // Two seconds of real time, enough to finish the one-second real wait and tween, while
        // their game-time twins must not have moved.
        w.Frames(120);
        Assert.Equal(fixedBefore, probe.fixedSteps);
        Assert.False(probe.gameWaitDone);
        Assert.True(probe.realWaitDone);
        Assert.Equal(0f, moving.transform.position.X);
        Assert.Equal(10f, realMoving.transform.position.X, 3);
        Time.timeScale = 1;
        w.Frames(61);
        Assert.True(probe.gameWaitDone);
        Assert.Equal(10f, moving.transform.position.X, 3);
        // A 0.04 s frame owes two fixed steps, which fits a step of 0.02 s. The 61 frames last
        // about 1.017 s and so owe 50 or 51 steps, and the range allows one more on either side.
        Assert.InRange(probe.fixedSteps - fixedBefore, 49, 52);
    }

    [Fact]
    public void Delta_is_capped_at_a_third_of_a_second()
    {
        using var w = new TestWorld();
        Runtime.Frame(5f);
        // Both clocks take the cap, the unscaled one too, so the rest of a long stall is dropped
        // from game time and real time alike.
        Assert.Equal(1f / 3f, Time.deltaTime, 5);
        Assert.Equal(1f / 3f, Time.unscaledDeltaTime, 5);
        Assert.Equal(1, Time.frameCount);
    }

    [Fact]
    public void A_routine_stops_when_its_object_is_switched_off_and_waits_resume_on_time()
    {
        using var w = new TestWorld();
        var go = new GameObject("counter");
        var c = go.AddComponent<Waiter>();
        w.Frames(2);
        // Still 0, as two frames are far short of Tick's first second. Had the routine lived on,
        // the 120 frames that follow would have raised it.
        int ticks = c.ticks;
        go.SetActive(false);
        w.Frames(120);
        Assert.Equal(ticks, c.ticks);
        go.SetActive(true);
        w.Frames(120);
        Assert.Equal(ticks, c.ticks); // a switched-off routine is gone, not paused
        // Switching the object on again did not restart the routine, so it is started here by
        // name. 61 frames then give one tick, not two.
        c.StartCoroutine("Tick");
        w.Frames(61);
        Assert.Equal(ticks + 1, c.ticks);
    }

    [Fact]
    public void A_tween_completion_callback_runs_once_on_time_by_name_with_its_argument()
    {
        using var w = new TestWorld();
        var go = new GameObject("panel");
        var rec = go.AddComponent<Waiter>();
        // "Done" names the method on the object's Waiter and "buyClose" is the argument it gets.
        // RealTime lets the tween finish although the scale is set to 0 next.
        Tween.MoveY(go, 40, 1f, local: true).RealTime().OnComplete("Done", "buyClose");
        Time.timeScale = 0;
        w.Frames(59);
        Assert.Empty(rec.completions);
        w.Frames(2);
        Assert.Equal(new[] { "buyClose" }, rec.completions);
        Assert.Equal(40f, go.transform.localPosition.Y, 4);
        w.Frames(60);
        Assert.Single(rec.completions);
    }

    [Fact]
    public void A_tween_dies_with_its_object()
    {
        using var w = new TestWorld();
        var go = new GameObject("x");
        var rec = go.AddComponent<Waiter>();
        Tween.MoveX(go, 5, 0.5f).OnComplete("Done");
        w.Frames(10);
        // Ten frames into a tween of 30, so the 60 frames after this would have completed it.
        GameObject.Destroy(go);
        w.Frames(60);
        Assert.Empty(rec.completions);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Value_tween_reports_each_step_to_a_float_handler_with_the_default_ease_out()
    {
        using var w = new TestWorld();
        var go = new GameObject("mask");
        var rec = go.AddComponent<Waiter>();
        // Runs down from 1 to 0. With the usual exponential ease-out, 1 - 2^(-10t), half the time
        // leaves about 0.03, whereas a linear tween would report 0.5 and fail the range.
        Tween.Value(go, 1, 0, 1f).RealTime().OnUpdate("Alpha");
        w.Frames(30);
        // exponential ease-out is well past half way at half the time
        Assert.InRange(rec.lastAlpha, 0f, 0.1f);
        w.Frames(31);
        Assert.Equal(0f, rec.lastAlpha);
    }

    [Fact]
    public void Angle_tweens_continue_from_unwrapped_angles()
    {
        using var w = new TestWorld();
        var hand = new GameObject("hand");
        Tween.RotateZ(hand, -180, 0.5f).SetEase(Ease.Linear);
        w.Frames(40);
        // The hand rests at -180 by now, its 30 frames being over. 15 frames are half of this
        // tween, so Z should be near -270.
        Tween.RotateZ(hand, -360, 0.5f).SetEase(Ease.Linear);
        w.Frames(15);
        // a quarter of the second half turn: clockwise past -180, not back through 0
        Assert.InRange(hand.transform.localEulerAngles.Z, -280f, -200f);
        w.Frames(30);
        Assert.Equal(-360f, hand.transform.localEulerAngles.Z, 3);
    }

    [Fact]
    public void Shake_ends_where_it_began()
    {
        using var w = new TestWorld();
        var cam = new GameObject("cam");
        cam.transform.position = new Vector3(1, 2, -10);
        Tween.ShakePosition(cam, new Vector3(1, 0, 0), 1f).SetEase(Ease.InOutQuint);
        w.Frames(20);
        // The shake has no Y amplitude, so Y must match exactly even halfway through.
        Assert.Equal(2f, cam.transform.position.Y);
        w.Frames(50);
        // Compared without tolerance: any offset left over from the shake would fail.
        Assert.Equal(new Vector3(1, 2, -10), cam.transform.position);
    }
}

/// <summary>Counts fixed steps and finishes waits of game and real time.</summary>
sealed class Waiter : Behaviour
{
    public int fixedSteps;
    public int ticks;
    public bool gameWaitDone;
    public bool realWaitDone;
    public readonly List<string> completions = new();
    /// <summary>
    /// Lies outside the 0 to 1 span of the tween, so a handler that was never called fails the
    /// range check.
    /// </summary>
    public float lastAlpha = -1;

    protected internal override void Start()
    {
        StartCoroutine(GameWait());
        StartCoroutine(RealWait());
        // Started by name, unlike the other two, so that a test can start it again in the same
        // way.
        StartCoroutine("Tick");
    }

    protected internal override void FixedUpdate() => fixedSteps++;

    IEnumerator<object?> GameWait()
    {
        yield return new WaitForSeconds(1f);
        gameWaitDone = true;
    }

    IEnumerator<object?> RealWait()
    {
        yield return new WaitForSecondsRealtime(1f);
        realWaitDone = true;
    }

    public IEnumerator<object?> Tick()
    {
        while (true)
        {
            yield return new WaitForSeconds(1f);
            ticks++;
        }
    }

    public void Done(string arg) => completions.Add(arg);

    public void Alpha(float v) => lastAlpha = v;
}
