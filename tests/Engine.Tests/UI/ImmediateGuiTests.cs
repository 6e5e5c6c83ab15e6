/*
 * Checks immediate-mode buttons, which are declared anew in every OnGUI pass, queued for the host
 * to draw, and report a click as a return value. ReloadButton counts its passes and clicks; the
 * tests step frames and send presses through UiKit, then compare those counters with Gui.Buttons.
 */
using System.Numerics;
using Xunit;

namespace Breadwinner.Engine.Tests;

/// <summary>An on-screen reload button drawn in immediate mode.</summary>
public sealed class ReloadButton : Behaviour
{
    public int clicks;
    public int passes;

    protected internal override void OnGUI()
    {
        passes++;
        // Button returns true only in the frame of the release, so clicks grows by one per click
        // although the call runs in every pass.
        if (Gui.Button(new Rect(100, 100, 100, 100), "Click")) clicks++;
    }
}

public sealed class ImmediateGuiTests
{
    public ImmediateGuiTests() => UiKit.Fresh();

    // GUI (150, 150) is 150 pixels below the top of the 960-pixel viewport.
    static readonly Vector2 Inside = new(150, 960 - 150);
    /// <summary>
    /// The rect spans x from 100 to 200, so 250 misses it at the same height.
    /// </summary>
    static readonly Vector2 Outside = new(250, 960 - 150);

    [Fact]
    public void The_button_is_queued_every_frame_for_the_host()
    {
        var rb = new GameObject("reload").AddComponent<ReloadButton>();
        UiKit.Frames(3);

        Assert.Equal(3, rb.passes);
        // Three frames leave one entry, so the queue is emptied between frames rather than
        // growing.
        var b = Assert.Single(Gui.Buttons.ToArray());
        Assert.Equal(new Rect(100, 100, 100, 100), b.rect);
        Assert.Equal("Click", b.label);
        Assert.False(b.pressed);

        rb.enabled = false;
        UiKit.Frame();
        Assert.Equal(3, rb.passes);
        // A disabled behaviour gets no pass, and its button must leave the queue too instead of
        // lingering from the last frame.
        Assert.Equal(0, Gui.Buttons.Length);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void It_reports_a_click_once_in_the_release_frame(bool pressInside, bool releaseInside, int clicks)
    {
        var rb = new GameObject("reload").AddComponent<ReloadButton>();
        UiKit.Frame();

        UiKit.Down(pressInside ? Inside : Outside);
        Assert.Equal(pressInside, Input.GetTouch(0).takenByUI);
        Assert.Equal(pressInside, Gui.Buttons[0].pressed);
        Assert.Equal(0, rb.clicks);
        UiKit.Up(releaseInside ? Inside : Outside);
        Assert.Equal(clicks, rb.clicks);
        UiKit.Frames(3);
        Assert.Equal(clicks, rb.clicks);
    }

    [Fact]
    public void It_takes_the_press_before_a_canvas_button_under_it()
    {
        new GameObject("reload").AddComponent<ReloadButton>();
        var canvas = UiKit.Canvas();
        // Large enough to lie under both test points, so the click at Outside shows that this
        // button does work when nothing covers it.
        var under = UiKit.Button("under", canvas, 720, 1280);
        int canvasClicks = 0;
        under.AddListener(() => canvasClicks++);
        UiKit.Frame();

        UiKit.Click(Inside);

        Assert.Equal(1, GameObject.Find("reload")!.GetComponent<ReloadButton>()!.clicks);
        Assert.Equal(0, canvasClicks);
        UiKit.Click(Outside);
        Assert.Equal(1, canvasClicks);
    }
}
