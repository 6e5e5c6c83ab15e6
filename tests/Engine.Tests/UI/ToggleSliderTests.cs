/*
 * Tests toggles and a slider loaded from a JSON menu whose onValueChanged entries point at one
 * CallRecorder. Each test loads the menu, runs a frame, changes a control by click, drag or
 * property, and then checks the control's state, the graphic that shows it, and the calls that
 * were recorded. The recorder's list is never cleared within a test, so every expected list or
 * count covers all calls since the load.
 */
using System.Numerics;
using Xunit;

namespace Breadwinner.Engine.Tests;

public sealed class ToggleSliderTests : IDisposable
{
    readonly SceneFiles files = new();

    public ToggleSliderTests() => UiKit.Fresh();

    public void Dispose() => files.Dispose();

    /// <summary>
    /// The method names must match those of CallRecorder, whose parameter types decide what is
    /// passed: OnToggle gets the Toggle, SetMuted the new state and OnVolume the value. The slider
    /// has no image of its own, so a press lands on its "Fill Area" child and must find its way up
    /// to the slider.
    /// </summary>
    const string Menu = """
    {
      "objects": [
        { "name": "panelMain", "components": [ { "type": "CallRecorder" } ] },
        { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
          { "name": "ToggleMusic", "rect": { "size": [120, 120], "pos": [-200, 0] },
            "components": [ { "type": "Image" },
              { "type": "Toggle", "isOn": false, "graphic": "ToggleMusic/Checkmark",
                "onValueChanged": [ { "target": "panelMain", "method": "OnToggle" } ] } ],
            "children": [ { "name": "Checkmark", "rect": { "stretch": true }, "components": [ { "type": "Image", "raycastTarget": false } ] } ] },
          { "name": "ToggleSfx", "rect": { "size": [120, 120], "pos": [200, 0] },
            "components": [ { "type": "Image" },
              { "type": "Toggle", "isOn": true, "graphic": "ToggleSfx/Checkmark",
                "onValueChanged": [ { "target": "panelMain", "method": "SetMuted" } ] } ],
            "children": [ { "name": "Checkmark", "rect": { "stretch": true }, "components": [ { "type": "Image", "raycastTarget": false } ] } ] },
          { "name": "sl", "rect": { "size": [400, 40], "pos": [0, -300] },
            "components": [ { "type": "Slider", "value": 5, "minValue": 0, "maxValue": 10, "fillRect": "sl/Fill Area/Fill",
                              "onValueChanged": [ { "target": "panelMain", "method": "OnVolume" } ] } ],
            "children": [ { "name": "Fill Area", "rect": { "stretch": true }, "components": [ { "type": "Image" } ], "children": [
              { "name": "Fill", "rect": { "stretch": true }, "components": [ { "type": "Image", "raycastTarget": false } ] } ] } ] }
        ] }
      ]
    }
    """;

    static CallRecorder Recorder => GameObject.Find("panelMain")!.GetComponent<CallRecorder>()!;

    static Toggle ToggleOf(string name) => GameObject.Find(name)!.GetComponent<Toggle>()!;

    /// <summary>
    /// Searches below the named toggle, because both toggles have a child called "Checkmark" and a
    /// search of the whole scene could return the wrong one.
    /// </summary>
    static Graphic MarkOf(string name) => GameObject.Find(name)!.transform.Find("Checkmark")!.gameObject.GetComponent<Image>()!;

    [Fact]
    public void A_click_flips_the_toggle_shows_its_mark_and_passes_the_toggle()
    {
        files.Load("Menu", Menu);
        UiKit.Frame();
        var music = ToggleOf("ToggleMusic");
        // Loading the starting state is not a change and makes no call.
        Assert.Empty(Recorder.calls);
        Assert.False(music.isOn);
        Assert.False(MarkOf("ToggleMusic").enabled);

        UiKit.Click(UiKit.Center(music.gameObject));
        Assert.True(music.isOn);
        Assert.True(MarkOf("ToggleMusic").enabled);
        Assert.Equal(("OnToggle", (object?)music), Assert.Single(Recorder.calls));

        UiKit.Click(UiKit.Center(music.gameObject));
        Assert.False(music.isOn);
        Assert.False(MarkOf("ToggleMusic").enabled);
        Assert.Equal(2, Recorder.calls.Count);
    }

    [Fact]
    public void Setting_the_state_without_notice_makes_no_call_and_setting_it_plainly_does()
    {
        files.Load("Menu", Menu);
        UiKit.Frame();
        var music = ToggleOf("ToggleMusic");

        music.SetIsOnWithoutNotify(true);
        Assert.True(MarkOf("ToggleMusic").enabled);
        Assert.Empty(Recorder.calls);

        music.isOn = true;
        // The toggle was already on, so assigning the same state is silent. Only the next
        // assignment, to false, is a change.
        Assert.Empty(Recorder.calls);
        music.isOn = false;
        Assert.Same(music, Assert.Single(Recorder.calls).arg);
    }

    [Fact]
    public void A_handler_taking_a_bool_gets_the_new_state()
    {
        files.Load("Menu", Menu);
        UiKit.Frame();
        var sfx = ToggleOf("ToggleSfx");
        Assert.True(MarkOf("ToggleSfx").enabled);

        UiKit.Click(UiKit.Center(sfx.gameObject));
        UiKit.Click(UiKit.Center(sfx.gameObject));

        // The toggle starts on, so two clicks pass false and then true.
        Assert.Equal([("SetMuted", (object?)false), ("SetMuted", true)], Recorder.calls);
    }

    [Fact]
    public void A_slider_keeps_its_value_in_range_and_stretches_its_fill()
    {
        files.Load("Menu", Menu);
        UiKit.Frame();
        var sl = GameObject.Find("sl")!.GetComponent<Slider>()!;
        var fill = (RectTransform)GameObject.Find("Fill")!.transform;
        Assert.Equal(5f, sl.value);
        // The fill shows the value through its right anchor: 5 on a range of 0 to 10 is a share of
        // 0.5.
        Assert.Equal(0.5f, fill.anchorMax.X, 4);
        Assert.Empty(Recorder.calls);

        sl.value = 20;
        Assert.Equal(10f, sl.value);
        Assert.Equal(1f, fill.anchorMax.X, 4);
        Assert.Equal(0f, fill.anchorMin.X);
        sl.value = -3;
        Assert.Equal(0f, sl.value);
        Assert.Equal(0f, fill.anchorMax.X);
        // The handler gets the value after clamping, 10 and 0, and not the 20 and -3 that were
        // assigned.
        Assert.Equal([("OnVolume", (object?)10f), ("OnVolume", 0f)], Recorder.calls);

        sl.SetValueWithoutNotify(2.5f);
        // Without notice the fill still follows, 2.5 / 10 = 0.25, while the count of calls stays
        // at 2.
        Assert.Equal(0.25f, fill.anchorMax.X, 4);
        Assert.Equal(2, Recorder.calls.Count);
    }

    [Theory]
    [InlineData(0.25f, 2.5f)]
    [InlineData(0.9f, 9f)]
    [InlineData(-0.2f, 0f)]
    public void Pressing_and_dragging_a_slider_follows_the_pointer(float fraction, float expected)
    {
        files.Load("Menu", Menu);
        UiKit.Frame();
        var sl = GameObject.Find("sl")!.GetComponent<Slider>()!;
        var r = Canvas.ScreenRectOf((RectTransform)sl.transform);
        // 0.6 of the width on a range of 0 to 10 gives 6, which differs from the starting 5 and so
        // proves that the press alone moves the value.
        var start = new Vector2(r.x + r.width * 0.6f, r.center.Y);

        UiKit.Down(start);
        Assert.Equal(6f, sl.value, 2);
        // The pointer moves 30 pixels off the centre line as well, and only its x may count. A
        // fraction of -0.2 lies left of the slider and is held at 0.
        UiKit.Down(new Vector2(r.x + r.width * fraction, r.center.Y + 30));
        UiKit.Up(new Vector2(r.x + r.width * fraction, r.center.Y + 30));

        Assert.Equal(expected, sl.value, 2);
    }
}
