/*
 * Checks how a button turns pointer input into calls on its bindings, and which visual state it
 * shows on the way. Tests build a canvas either from the Hud scene text or with UiKit, step frames
 * with simulated presses, and read what a CallRecorder noted as pairs of method and argument.
 * UiKit.Down and UiKit.Up are checked with no separate Frame call after them, while a mouse set
 * through Input.Feed needs one. The constructor starts every test from a fresh UI.
 */
using System.Numerics;
using Xunit;

namespace Breadwinner.Engine.Tests;

public sealed class ButtonTests : IDisposable
{
    readonly SceneFiles files = new();

    public ButtonTests() => UiKit.Fresh();

    public void Dispose() => files.Dispose();

    /// <summary>
    /// Five buttons that differ in their binding: no argument, an object argument, a text argument,
    /// a method recorded without an argument, and two bindings on one button. They are 200 by 100
    /// and their positions keep them apart, so a click at one centre cannot land on another. The
    /// names are matched by the test data below.
    /// </summary>
    const string Hud = """
    {
      "objects": [
        { "name": "gameContainer", "components": [ { "type": "CallRecorder" } ] },
        { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
          { "name": "btnTip", "rect": { "size": [200, 100], "pos": [-200, 400] },
            "components": [ { "type": "Image" },
              { "type": "Button", "onClick": [ { "target": "gameContainer", "method": "buttonHandler" } ] } ] },
          { "name": "btnCover", "rect": { "size": [200, 100], "pos": [200, 400] },
            "components": [ { "type": "Image" },
              { "type": "Button", "onClick": [ { "target": "gameContainer", "method": "buttonHandler", "arg": "gameContainer" } ] } ] },
          { "name": "btnLevel", "rect": { "size": [200, 100], "pos": [-200, 0] },
            "components": [ { "type": "Image" },
              { "type": "Button", "onClick": [ { "target": "gameContainer", "method": "fadeIn", "text": "LevelMenu" } ] } ],
            "children": [ { "name": "label", "rect": { "stretch": true },
                            "components": [ { "type": "Text", "text": "Levels", "raycastTarget": true } ] } ] },
          { "name": "btnContinue", "rect": { "size": [200, 100], "pos": [200, 0] },
            "components": [ { "type": "Image" },
              { "type": "Button", "onClick": [ { "target": "gameContainer", "method": "continueLevel" } ] } ] },
          { "name": "btnRetry", "rect": { "size": [200, 100], "pos": [0, -400] },
            "components": [ { "type": "Image" },
              { "type": "Button", "onClick": [ { "target": "gameContainer", "method": "buttonHandler" },
                                              { "target": "gameContainer", "method": "OnClick" } ] } ] }
        ] }
      ]
    }
    """;

    /// <summary>
    /// Looks the recorder up anew on each use, so it belongs to the scene just loaded; used before
    /// a load it would fail on the missing object.
    /// </summary>
    static CallRecorder Recorder => GameObject.Find("gameContainer")!.GetComponent<CallRecorder>()!;

    /// <summary>
    /// The third value encodes the expected argument as kind and value. A binding without an
    /// argument gives buttonHandler the clicked button itself, whereas continueLevel is recorded
    /// with null.
    /// </summary>
    [Theory]
    [InlineData("btnTip", "buttonHandler", "object:btnTip")]
    [InlineData("btnCover", "buttonHandler", "object:gameContainer")]
    [InlineData("btnLevel", "fadeIn", "text:LevelMenu")]
    [InlineData("btnContinue", "continueLevel", "none")]
    public void A_click_makes_the_scene_binding_call_with_its_argument(string button, string method, string arg)
    {
        files.Load("Hud", Hud);
        UiKit.Frame();

        UiKit.Click(UiKit.Center(GameObject.Find(button)!));

        var call = Assert.Single(Recorder.calls);
        Assert.Equal(method, call.method);
        // "object:btnTip" splits into two parts and matches the first case with name btnTip;
        // "none" has no colon, gives a single part and falls to the default, which expects null.
        switch (arg.Split(':'))
        {
            case ["object", var name]: Assert.Same(GameObject.Find(name), call.arg); break;
            case ["text", var text]: Assert.Equal(text, call.arg); break;
            default: Assert.Null(call.arg); break;
        }
    }

    /// <summary>
    /// A call must not come on the press or while it is held, only on the release, and must not
    /// repeat in later frames.
    /// </summary>
    [Fact]
    public void The_call_comes_in_the_release_frame_and_both_dispatchers_run_in_order()
    {
        files.Load("Hud", Hud);
        UiKit.Frame();
        var retry = GameObject.Find("btnRetry")!;
        var at = UiKit.Center(retry);

        UiKit.Down(at);
        Assert.Empty(Recorder.calls);
        Assert.Equal(SelectionState.Pressed, retry.GetComponent<Button>()!.visualState);
        // A second Down at the same point holds the press for another step, which must not call
        // anything either.
        UiKit.Down(at);
        Assert.Empty(Recorder.calls);
        UiKit.Up(at);

        // The order is that of the onClick array in the scene text, and both calls receive the
        // button because neither binding names an argument.
        Assert.Equal(["buttonHandler", "OnClick"], Recorder.calls.Select(c => c.method));
        Assert.All(Recorder.calls, c => Assert.Same(retry, c.arg));
        UiKit.Frames(3);
        Assert.Equal(2, Recorder.calls.Count);
    }

    /// <summary>
    /// The label stretches over btnLevel and is itself a raycast target, so the press meets the
    /// label first and has to be passed up to the button that holds it.
    /// </summary>
    [Fact]
    public void A_press_on_a_label_inside_a_button_clicks_the_button()
    {
        files.Load("Hud", Hud);
        UiKit.Frame();
        var label = GameObject.Find("label")!;

        UiKit.Click(UiKit.Center(label));

        Assert.Equal(("fadeIn", (object?)"LevelMenu"), Assert.Single(Recorder.calls));
    }

    [Theory]
    // Steps: d = down, m = move, u = up; i = on the button, o = off it.
    [InlineData("di mo uo", 0)]
    [InlineData("di mo mi ui", 1)]
    [InlineData("do mi ui", 0)]
    [InlineData("di mi ui", 1)]
    [InlineData("di mo mo uo", 0)]
    public void Only_a_press_that_begins_and_ends_on_the_button_clicks(string steps, int clicks)
    {
        UiKit.Canvas();
        var rec = new GameObject("gameContainer").AddComponent<CallRecorder>();
        var button = UiKit.Button("btnTip", GameObject.Find("Canvas")!, 200, 100);
        button.AddBinding(rec.gameObject, "buttonHandler");
        UiKit.Frame();
        var on = UiKit.Center(button.gameObject);
        // The button is 200 wide, so its edge is 100 canvas units from the centre; 300 to the
        // right is well outside.
        var off = on + new Vector2(300, 0);
        var scale = button.transform.localScale;

        foreach (var step in steps.Split(' '))
        {
            var at = step[1] == 'i' ? on : off;
            // Down serves for both the first press and a move, since a Down while the pointer is
            // already held moves it.
            if (step[0] == 'u') UiKit.Up(at);
            else UiKit.Down(at);
            if (step[0] == 'u') continue;
            // Index 1 of the whole string, not of the current step, tells where the press began.
            // In "do mi ui" it is 'o', so the button must stay Normal even when the pointer is
            // moved onto it; in "di mo mi ui" it is 'i', so the button is Pressed, then Normal,
            // then Pressed again.
            bool pressedHere = steps[1] == 'i';
            var expected = pressedHere && step[1] == 'i' ? SelectionState.Pressed : SelectionState.Normal;
            Assert.Equal(expected, button.visualState);
            // The scale is compared with the one saved before the press, so a press scale applied
            // twice or not undone on leaving would fail here.
            Assert.Equal(expected == SelectionState.Pressed ? scale * button.pressScale : scale, button.transform.localScale);
        }

        Assert.Equal(clicks, rec.calls.Count);
        // The mouse rests where it was released.
        Assert.Equal(steps.EndsWith("ui") ? SelectionState.Hover : SelectionState.Normal, button.visualState);
        Assert.Equal(scale, button.transform.localScale);
    }

    /// <summary>
    /// The pointer does not move here, only the button, so the pressed look must be worked out
    /// again each frame rather than just on pointer movement.
    /// </summary>
    [Fact]
    public void A_button_that_slides_away_under_a_still_finger_lets_go_of_the_press()
    {
        var canvas = UiKit.Canvas();
        var rec = new GameObject("LevelMenu").AddComponent<CallRecorder>();
        var level = UiKit.Button("level3", canvas, 150, 150);
        level.AddBinding(rec.gameObject, "clickLevel");
        UiKit.Frame();
        var at = UiKit.Center(level.gameObject);

        UiKit.Down(at);
        Assert.Equal(SelectionState.Pressed, level.visualState);
        // 720 is far more than the 150 width, so the button no longer lies under the finger.
        level.transform.localPosition += new Vector3(-720, 0, 0);
        UiKit.Down(at);
        // Proves that the finger counts as still, so the change to Normal below comes from the
        // button's move alone.
        Assert.Equal(PointerPhase.Stationary, Input.GetTouch(0).phase);
        Assert.Equal(SelectionState.Normal, level.visualState);
        UiKit.Up(at);

        Assert.Empty(rec.calls);
    }

    [Fact]
    public void A_button_that_is_not_interactable_takes_the_press_but_does_not_click()
    {
        var canvas = UiKit.Canvas();
        var rec = new GameObject("gameContainer").AddComponent<CallRecorder>();
        var button = UiKit.Button("btnSkip", canvas, 200, 100);
        button.AddBinding(rec.gameObject, "buttonHandler");
        button.interactable = false;
        UiKit.Frame();

        UiKit.Down(UiKit.Center(button.gameObject));
        // The press is still claimed by the UI, so a disabled button shields whatever reads
        // touches behind it.
        Assert.True(Input.GetTouch(0).takenByUI);
        UiKit.Up(UiKit.Center(button.gameObject));

        Assert.Empty(rec.calls);
        Assert.Equal(SelectionState.Disabled, button.visualState);
        Assert.Equal(button.disabledColor, button.targetGraphic!.tint);
    }

    /// <summary>
    /// Draw order decides the winner: within one canvas the later sibling is on top, and between
    /// canvases the higher sortingOrder wins whichever was made first.
    /// </summary>
    [Theory]
    [InlineData("later sibling", "top")]
    [InlineData("higher canvas made first", "top")]
    [InlineData("lower canvas made later", "top")]
    public void The_topmost_of_overlapping_buttons_gets_the_click(string arrangement, string winner)
    {
        var rec = new GameObject("gameContainer").AddComponent<CallRecorder>();
        GameObject c1, c2;
        switch (arrangement)
        {
            case "later sibling":
                c1 = c2 = UiKit.Canvas();
                break;
            case "higher canvas made first":
                c2 = UiKit.Canvas("front", sortingOrder: 5);
                c1 = UiKit.Canvas("back", sortingOrder: 0);
                break;
            default:
                c1 = UiKit.Canvas("front", sortingOrder: 5);
                c2 = UiKit.Canvas("back", sortingOrder: 0);
                break;
        }
        // a goes on c1 and b on c2. Only in the last arrangement is c1 the front canvas, so there
        // a is named "top"; in the other two b is, as the later sibling or on the canvas with
        // order 5.
        var a = UiKit.Button(arrangement == "lower canvas made later" ? "top" : "bottom", c1, 200, 100);
        var b = UiKit.Button(arrangement == "lower canvas made later" ? "bottom" : "top", c2, 200, 100, 50, 0);
        a.AddBinding(rec.gameObject, "buttonHandler");
        b.AddBinding(rec.gameObject, "buttonHandler");
        UiKit.Frame();

        // In canvas units a spans -100 to 100 and b, shifted by 50, spans -50 to 150, so a point
        // slightly right of a's centre lies on both.
        UiKit.Click(UiKit.Center(a.gameObject) + new Vector2(30, 0));

        Assert.Equal(winner, ((GameObject)Assert.Single(rec.calls).arg!).name);
    }

    /// <summary>
    /// References into the copied tree must follow the copy, while the recorder, which lies outside
    /// that tree, stays the shared target.
    /// </summary>
    [Fact]
    public void A_copied_button_passes_its_own_copy_and_points_into_the_copied_tree()
    {
        var canvas = UiKit.Canvas();
        var rec = new GameObject("Canvas-handler").AddComponent<CallRecorder>();
        var dot = UiKit.Rect("dot", canvas, 40, 40, -100, 0);
        var inner = UiKit.Button("inner", dot, 30, 30);
        inner.AddBinding(rec.gameObject, "clickDot");
        var badge = UiKit.Rect("badge", dot, 10, 10, 200, 200);
        inner.AddBinding(rec.gameObject, "buttonHandler", badge);
        // A listener added in code is not carried over to a copy: the copy's click gives two
        // calls, the original's gives three.
        inner.AddListener(() => rec.calls.Add(("listener", null)));

        // The copy is moved to x = 100 while the original stays at -100, so the two 30-wide inner
        // buttons do not overlap and each can be clicked alone.
        var copy = GameObject.Instantiate(dot, canvas.transform);
        copy.name = "dot_7";
        copy.transform.localPosition = new Vector3(100, 0, 0);
        UiKit.Frame();
        var copyInner = copy.transform.Find("inner")!.gameObject;

        UiKit.Click(UiKit.Center(copyInner));

        Assert.Equal(2, rec.calls.Count);
        Assert.Same(copyInner, rec.calls[0].arg);
        Assert.Same(copy.transform.Find("badge")!.gameObject, rec.calls[1].arg);

        rec.calls.Clear();
        UiKit.Click(UiKit.Center(inner.gameObject));
        Assert.Equal(["clickDot", "buttonHandler", "listener"], rec.calls.Select(c => c.method));
        Assert.Same(inner.gameObject, rec.calls[0].arg);
        Assert.Same(badge, rec.calls[1].arg);
    }

    /// <summary>
    /// The broken binding comes first, so the two recorded calls also show that it does not stop
    /// the one after it.
    /// </summary>
    [Fact]
    public void A_binding_to_a_missing_method_is_logged_once_and_the_game_goes_on()
    {
        var canvas = UiKit.Canvas();
        var rec = new GameObject("gameContainer").AddComponent<CallRecorder>();
        var button = UiKit.Button("btnOdd", canvas, 200, 100);
        button.AddBinding(rec.gameObject, "noSuchHandler");
        button.AddBinding(rec.gameObject, "buttonHandler");
        UiKit.Frame();
        // Empties the log just before the clicks, so the count covers only what they write.
        Log.Clear();

        UiKit.Click(UiKit.Center(button.gameObject));
        UiKit.Click(UiKit.Center(button.gameObject));

        Assert.Equal(1, Log.Recent().Count(l => l.Contains("noSuchHandler")));
        // The message has to name the button as well as the method, so that the faulty binding can
        // be found in a scene.
        Assert.Contains("btnOdd", Log.Recent().First(l => l.Contains("noSuchHandler")));
        Assert.Equal(2, rec.calls.Count);
    }

    [Fact]
    public void The_mouse_over_a_button_shows_hover_and_leaving_it_shows_normal()
    {
        var canvas = UiKit.Canvas();
        var button = UiKit.Button("btnStart", canvas, 200, 100);
        UiKit.Frame();
        var g = button.targetGraphic!;

        Input.Feed.SetMouse(UiKit.Center(button.gameObject));
        UiKit.Frame();
        Assert.Equal(SelectionState.Hover, button.visualState);
        Assert.Equal(button.hoverColor, g.tint);

        // (5, 5) is near a corner of the screen, far from the centred button, so the pointer has
        // left it.
        Input.Feed.SetMouse(new Vector2(5, 5));
        UiKit.Frame();
        Assert.Equal(SelectionState.Normal, button.visualState);
        Assert.Equal(button.normalColor, g.tint);
    }
}
