/*
 * Tests the text field from the player's side: a scene with two fields and a button is loaded from
 * JSON, and clicks, keys and typed text are fed through Input.Feed one frame at a time. Assertions
 * read both the TextField and the parts it drives, namely the shown text, placeholder, caret,
 * selection and focus frame. A watcher object in the same scene records which keys game code still
 * sees and which fields submitted. Every test starts with no field focused, so it must click one
 * before typing.
 */
using System.Numerics;
using Xunit;

namespace Breadwinner.Engine.Tests;

/// <summary>Notes what the rest of the game sees of the keyboard, and the fields' Enter calls.</summary>
public sealed class KeyboardWatcher : Behaviour
{
    /// <summary>
    /// Grows by one entry for every frame in which a condition holds, so a key held for several
    /// frames adds several "d held" entries.
    /// </summary>
    public readonly List<string> seen = new();
    public readonly List<TextField> submitted = new();

    protected internal override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) seen.Add("esc down");
        if (Input.GetKeyUp(Key.Escape)) seen.Add("esc up");
        if (Input.GetKey(Key.D)) seen.Add("d held");
    }

    /// <summary>
    /// The scene JSON names this method as text in onSubmit, so a rename here must be made there
    /// too.
    /// </summary>
    public void OnSubmit(TextField f) => submitted.Add(f);
}

public sealed class TextFieldTests : IDisposable
{
    readonly SceneFiles files = new();

    public TextFieldTests()
    {
        // The world is reset before the scene is loaded, and one frame then runs so that the tests
        // start from a form that has been through an update.
        UiKit.Fresh();
        files.Load("Form", Form);
        UiKit.Frame();
    }

    public void Dispose() => files.Dispose();

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only double braces insert values.
    /// The part paths start with the field's own name, which lets two fields share child names
    /// without clashing. A limit of 0 means no limit: the first field, built with 0, accepts 30
    /// letters.
    /// </summary>
    static string FieldJson(string name, float y, int limit) => $$"""
        { "name": "{{name}}", "rect": { "size": [400, 80], "pos": [0, {{y}}] },
          "components": [ { "type": "Image" },
            { "type": "TextField", "textComponent": "{{name}}/area/text", "placeholder": "{{name}}/area/hint",
              "caret": "{{name}}/area/caret", "selectionHighlight": "{{name}}/area/selection", "focusFrame": "{{name}}/focus",
              "characterLimit": {{limit}}, "onSubmit": [ { "target": "watcher", "method": "OnSubmit" } ] } ],
          "children": [
            { "name": "focus", "rect": { "stretch": true }, "components": [ { "type": "Image", "raycastTarget": false } ] },
            { "name": "area", "rect": { "size": [360, 60] }, "components": [ { "type": "RectMask2D" } ], "children": [
              { "name": "selection", "rect": { "size": [0, 50] }, "components": [ { "type": "Image", "raycastTarget": false } ] },
              { "name": "text", "rect": { "stretch": true },
                "components": [ { "type": "Text", "fontSize": 40, "alignment": "MiddleLeft", "wrap": false } ] },
              { "name": "hint", "rect": { "stretch": true },
                "components": [ { "type": "Text", "text": "type here", "fontSize": 40, "alignment": "MiddleLeft", "wrap": false } ] },
              { "name": "caret", "rect": { "size": [4, 50] }, "components": [ { "type": "Image", "raycastTarget": false } ] } ] } ] }
        """;

    static readonly string Form = $$"""
        { "objects": [
          { "name": "watcher", "components": [ { "type": "KeyboardWatcher" } ] },
          { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
            {{FieldJson("nameField", 300, 0)}},
            {{FieldJson("mailField", 100, 8)}},
            { "name": "button", "rect": { "size": [200, 100], "pos": [0, -300] }, "components": [ { "type": "Image" }, { "type": "Button" } ] }
          ] } ] }
        """;

    // The headless measure: 0.55 × 40 = 22 reference pixels a character.
    const float Char = 22f;

    static TextField Field(string name) => GameObject.Find(name)!.GetComponent<TextField>()!;
    static KeyboardWatcher Watcher => GameObject.Find("watcher")!.GetComponent<KeyboardWatcher>()!;
    /// <summary>
    /// The path leaves out "area", though the text object sits below it, so FindTarget also finds a
    /// descendant that is not a direct child.
    /// </summary>
    static Text Shown(string field) => ScriptRunner.FindTarget(field + "/text")!.GetComponent<Text>()!;
    static Image Part(string path) => ScriptRunner.FindTarget(path)!.GetComponent<Image>()!;

    static void Click(string name) => UiKit.Click(UiKit.Center(GameObject.Find(name)!));

    /// <summary>
    /// The text is not addressed to a field: whichever one has the keyboard in the next frame gets
    /// it, and with none focused it is lost.
    /// </summary>
    static void Type(string s)
    {
        Input.Feed.AddText(s);
        UiKit.Frame();
    }

    /// <summary>
    /// All keys go down in one frame and up in the next, so a modifier is held while its partner is
    /// pressed. A key is down for one frame only, too short to start repeating.
    /// </summary>
    static void Press(params Key[] keys)
    {
        foreach (var k in keys) Input.Feed.SetKey(k, true);
        UiKit.Frame();
        foreach (var k in keys) Input.Feed.SetKey(k, false);
        UiKit.Frame();
    }

    /// <summary>The viewport point over the text of a field, <paramref name="x"/> reference pixels from the area's left edge.</summary>
    static Vector2 AlongText(string field, float x)
    {
        // Goes through the area and not the text object, because the text object moves when a long
        // text scrolls while the area stays put.
        var area = (RectTransform)ScriptRunner.FindTarget(field + "/area")!.transform;
        var left = area.TransformPoint(new Vector3(area.rect.xMin + x, 0, 0));
        return Canvas.CanvasToScreen(left);
    }

    /// <summary>The caret's x in the area, in reference pixels from its left edge.</summary>
    static float CaretX(string field) => ((RectTransform)Part(field + "/area/caret").transform).anchoredPosition.X;

    [Fact]
    public void A_first_click_selects_all_so_typing_replaces_and_a_second_click_puts_the_caret_where_it_lands()
    {
        var f = Field("nameField");
        f.text = "Pim";
        Assert.False(Part("nameField/focus").enabled);

        Click("nameField");
        Assert.True(f.isFocused);
        Assert.True(Part("nameField/focus").enabled);
        // The caret is hidden while a selection is shown, so the two assertions that follow belong
        // together.
        Assert.Equal((0, 3), (f.selectionStart, f.selectionEnd));
        Assert.True(Part("nameField/area/selection").enabled);
        Assert.False(Part("nameField/area/caret").enabled);

        Type("Oskar");
        Assert.Equal("Oskar", Shown("nameField").text);
        Assert.Equal(5, f.caretPosition);
        Assert.True(Part("nameField/area/caret").enabled);
        Assert.Equal(5 * Char, CaretX("nameField"), 2);

        // Just right of the second letter's middle: the caret goes after it.
        UiKit.Click(AlongText("nameField", 1.6f * Char));
        // The second letter runs from 22 to 44 with its middle at 33. The click lands at 1.6 × 22
        // = 35.2, nearer to the boundary at 44, which is caret position 2.
        Assert.Equal(2, f.caretPosition);
        Type("-");
        Assert.Equal("Os-kar", f.text);
    }

    /// <summary>
    /// Each inner array is one Press, so keys listed together are held together. In the row with
    /// Left, Right and Backspace, Left drops the full selection to its start at 0, Right moves to
    /// 1, and Backspace removes the "a", leaving "bc" with the caret at 0. Caret positions count
    /// UTF-16 units, but a step never stops inside a character.
    /// </summary>
    public static TheoryData<string, Key[][], string, int> Edits => new()
    {
        // start text (all selected after the click), key presses, text, caret
        { "abc", [[Key.End], [Key.Backspace]], "ab", 2 },
        { "abc", [[Key.Backspace]], "", 0 },
        { "abc", [[Key.Home], [Key.Delete]], "bc", 0 },
        { "abc", [[Key.Left], [Key.Right], [Key.Backspace]], "bc", 0 },
        { "abc", [[Key.End], [Key.LeftShift, Key.Left], [Key.Delete]], "ab", 2 },
        { "abc", [[Key.Home], [Key.Backspace], [Key.Delete], [Key.Delete]], "c", 0 },
        // a letter with a combining accent and a character beyond 16 bits each go as one
        { "ae\u0301", [[Key.End], [Key.Backspace]], "a", 1 },
        { "x\U0001F35E", [[Key.End], [Key.Left], [Key.Delete]], "x", 1 },
        { "abc", [[Key.End], [Key.LeftControl, Key.A], [Key.Delete]], "", 0 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Editing_keys_move_and_delete_whole_characters(string start, Key[][] presses, string text, int caret)
    {
        var f = Field("nameField");
        // The text is set before the click, because it is the first click that selects everything
        // each row starts from.
        f.text = start;
        Click("nameField");
        foreach (var keys in presses) Press(keys);
        Assert.Equal(text, f.text);
        Assert.Equal(caret, f.caretPosition);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_pause()
    {
        var f = Field("nameField");
        f.text = "abcdefghijklmnopqrstuvwxyz";
        Click("nameField");
        Press(Key.End);
        // Set directly and not through Press, which would let the key go after one frame.
        Input.Feed.SetKey(Key.Backspace, true);
        UiKit.Frames(20);
        // 20 frames are a third of a second: the press itself has removed one of 26 letters and
        // the repeat has not begun.
        Assert.Equal(25, f.text.Length);
        UiKit.Frames(20);
        Input.Feed.SetKey(Key.Backspace, false);
        UiKit.Frame();
        // Read after the frame that handles the release, so that the 30 frames below can show that
        // nothing more is deleted.
        int left = f.text.Length;
        // A range and not an exact count, so the repeat rate may be tuned without breaking the
        // test. At least one repeat must have happened by frame 40.
        Assert.InRange(left, 10, 24);
        UiKit.Frames(30);
        Assert.Equal(left, f.text.Length);
    }

    [Fact]
    public void Pasted_control_characters_are_kept_but_shown_and_the_limit_cuts_what_comes_in()
    {
        Click("nameField");
        Type("a\tb\nc");
        Assert.Equal("a\tb\nc", Field("nameField").text);
        // Each control character is shown as one replacement character, so shown and stored text
        // keep the same length and caret positions fit both.
        Assert.Equal("a\uFFFDb\uFFFDc", Shown("nameField").text);

        var mail = Field("mailField");
        Click("mailField");
        Type("123456");
        Type("7\U0001F35E9");
        // The limit of 8 counts whole characters: seven digits and the emoji make 8, although the
        // string is 9 UTF-16 units long, and the "9" is dropped.
        Assert.Equal("1234567\U0001F35E", mail.text);
        Type("x");
        Assert.Equal("1234567\U0001F35E", mail.text);
        mail.text = "far too long for it";
        // Setting the text from code is cut as well: "far too " is 8 characters with its last
        // space.
        Assert.Equal("far too ", mail.text);
    }

    [Fact]
    public void The_placeholder_shows_exactly_while_the_field_is_empty()
    {
        var hint = ScriptRunner.FindTarget("nameField/hint")!.GetComponent<Text>()!;
        Assert.True(hint.enabled);
        Click("nameField");
        Type("x");
        Assert.False(hint.enabled);
        Press(Key.Backspace);
        Assert.True(hint.enabled);
    }

    [Fact]
    public void Enter_submits_with_the_field_and_keys_never_reach_the_game_while_it_has_the_keyboard()
    {
        var f = Field("nameField");
        Click("nameField");
        Input.Feed.SetKey(Key.D, true);
        Input.Feed.AddText("d");
        // The key stays down for three frames but its text was fed once, so the field ends up with
        // a single "d".
        UiKit.Frames(3);
        Input.Feed.SetKey(Key.D, false);
        Press(Key.Enter);
        Assert.Equal([f], Watcher.submitted);
        Assert.True(f.isFocused);

        // Esc lets the keyboard go; neither its press nor its release is the game's "back".
        Input.Feed.SetKey(Key.Escape, true);
        // Focus is lost while Esc is still down. The further frames show that the rest of the hold
        // does not reach the game either.
        UiKit.Frames(3);
        Assert.False(f.isFocused);
        Input.Feed.SetKey(Key.Escape, false);
        UiKit.Frame();
        Assert.Empty(Watcher.seen);
        Assert.Equal("d", f.text);

        // Without a focused field the keys are the game's again.
        Press(Key.Escape);
        Input.Feed.SetKey(Key.D, true);
        UiKit.Frame();
        Input.Feed.SetKey(Key.D, false);
        UiKit.Frame();
        // The list was empty before, so these come from the last four frames: Press gives Esc a
        // frame down and a frame up, and D is held for just one.
        Assert.Equal(["esc down", "esc up", "d held"], Watcher.seen);
    }

    [Fact]
    public void The_keyboard_goes_with_a_press_elsewhere_a_tab_or_the_field_switched_off()
    {
        var name = Field("nameField");
        var mail = Field("mailField");
        Click("nameField");
        Press(Key.Tab);
        Assert.True(mail.isFocused);
        Press(Key.LeftShift, Key.Tab);
        Assert.True(name.isFocused);

        Click("button");
        Assert.Null(TextField.focused);
        Assert.False(Part("nameField/area/caret").enabled);
        Type("lost");
        // The field was never typed into, so any letter found here would have come from the text
        // sent after focus was lost.
        Assert.Equal("", name.text);

        Click("mailField");
        // A corner of the viewport with no UI object under it, so a press on nothing also ends the
        // focus.
        UiKit.Click(new Vector2(5, 5));
        Assert.Null(TextField.focused);

        Click("mailField");
        mail.gameObject.SetActive(false);
        UiKit.Frame();
        Assert.Null(TextField.focused);
        // Switching the field on again must not bring the focus or its frame back.
        mail.gameObject.SetActive(true);
        UiKit.Frame();
        Assert.False(Part("mailField/focus").enabled);
    }

    [Fact]
    public void A_long_text_scrolls_so_the_caret_stays_inside_the_field()
    {
        var f = Field("nameField");
        Click("nameField");
        Type(new string('w', 30));
        var textRect = (RectTransform)ScriptRunner.FindTarget("nameField/text")!.transform;
        float caretX = CaretX("nameField");
        Assert.InRange(caretX, 0, 360);
        // The caret and the text shift together, so their difference stays the caret's place in
        // the text: 30 × 22 = 660, whatever the scroll.
        Assert.Equal(30 * Char, caretX - textRect.anchoredPosition.X, 2);
        // 660 of text in an area 360 wide needs a shift of 300 just to bring the caret to the
        // right edge. The shift must be larger, which keeps the caret inside that edge.
        Assert.True(textRect.anchoredPosition.X < -300);

        Press(Key.Home);
        Assert.Equal(0, CaretX("nameField"), 2);
        Assert.Equal(0, textRect.anchoredPosition.X, 2);

        // A field without the keyboard shows its text from the start.
        Press(Key.End);
        Press(Key.Escape);
        Assert.Equal(0, textRect.anchoredPosition.X, 2);
        Assert.Equal(30, f.text.Length);
    }

    [Fact]
    public void The_caret_blinks_while_the_field_waits_and_shows_at_once_after_a_key()
    {
        Click("nameField");
        Type("a");
        var caret = Part("nameField/area/caret");
        var lit = new List<bool>();
        for (int i = 0; i < 80; i++)
        {
            UiKit.Frame();
            lit.Add(caret.enabled);
        }
        // Also guards the loop below, which waits for the caret to go dark and would not end if it
        // never did.
        Assert.Contains(false, lit);
        Assert.Contains(true, lit);
        while (caret.enabled) UiKit.Frame();
        // The caret is dark at this point, so only the typed letter can have lit it within the one
        // frame that Type runs.
        Type("b");
        Assert.True(caret.enabled);
    }

    [Fact]
    public void A_script_types_into_a_field_as_a_player_would_replacing_what_it_held()
    {
        Field("nameField").text = "someone";
        // The string is raw, so the backslashes reach the runner as written and it is the runner
        // that turns them into a tab, a backslash and an "A". The "# 2" belongs to the typed text
        // and is not a comment.
        var runner = new ScriptRunner("""
            type nameField Pim # 2
            expect text nameField/text Pim # 2
            type mailField a\tb\\\u0041
            type nameField
            key Backspace
            type button x
            """, "typing.txt");
        while (runner.BeforeFrame()) UiKit.Frame();

        // The field held "Pim # 2" before. One Backspace empties it, so a type command without
        // text must not leave just a caret behind the old text.
        Assert.Equal("", Field("nameField").text);
        Assert.Equal("a\tb\\A", Field("mailField").text);
        var failure = Assert.Single(runner.Failures);
        // A failing command is noted with its line, counted from 1, and does not throw out of the
        // loop.
        Assert.Equal("typing.txt line 6: button is not a text field that takes the keyboard", failure);
    }
}
