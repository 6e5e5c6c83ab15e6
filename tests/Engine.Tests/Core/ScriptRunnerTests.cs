/*
 * Drives the script runner against small JSON scenes and checks what it finds, what it reports and
 * where its taps land. A test makes a TestWorld, writes and loads a scene, then hands the script
 * to Play, which alternates BeforeFrame with a runtime frame until the script ends; after that the
 * test reads Failures. The scenes name PressCounter as a component, so TestWorld has to register
 * this assembly before a scene loads. Object paths and pixel shifts are also checked directly
 * through FindTarget and TryGetPoint, and the command line through HostOptions.Parse, which needs
 * no world.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Engine.Tests;

/// <summary>Counts presses that begin near its object and shows the count in its text.</summary>
public sealed class PressCounter : Behaviour
{
    /// <summary>
    /// Filled from the scene by object name ("label": "label"); stays null in the Nested scene,
    /// where only the count is read.
    /// </summary>
    public Text? label;
    public int presses;

    protected internal override void Update()
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            // A touch spans several frames but is in phase Began at its start, so holding a finger
            // down adds one press, not one a frame.
            if (t.phase != PointerPhase.Began) continue;
            var me = Camera.main!.WorldToScreenPoint(transform.position);
            // The limit is in screen pixels and exclusive: a press 30 px away does not count.
            // World distance would make it depend on the camera's size.
            if (Vector2.Distance(new Vector2(me.X, me.Y), t.position) < 30) presses++;
        }
        // Written on each update, not just after a press, so the text turns from "" into "presses
        // 0" on the first one. The failure test relies on that.
        if (label is not null) label.text = "presses " + presses;
    }
}

public class ScriptRunnerTests
{
    /// <summary>
    /// The camera's orthographicSize of 5 shows 10 world units over a height of 960 px, which is 96
    /// px a unit. The button at (1, -2) therefore lies 96 px right of and 192 px below the centre
    /// (270, 480).
    /// </summary>
    const string Scene = """
    { "objects": [
      { "name": "Main Camera", "tag": "MainCamera", "pos": [0, 0, -10], "components": [ { "type": "Camera", "orthographicSize": 5 } ] },
      { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
        { "name": "label", "rect": { "size": [300, 60], "pos": [0, 500] }, "components": [ { "type": "Text", "text": "" } ] } ] },
      { "name": "button", "pos": [1, -2, 0], "components": [ { "type": "PressCounter", "label": "label" } ] },
      { "name": "hidden", "active": false }
    ] }
    """;

    /// <summary>
    /// BeforeFrame comes first, so a step can feed input or check the world before the frame that
    /// follows. When it returns false no further frame runs.
    /// </summary>
    static ScriptRunner Play(string script)
    {
        var runner = new ScriptRunner(script, "test.txt");
        // Stops a script that does not end after 10,000 frames, about 167 seconds of game time.
        // Play then returns as usual, so a test that cares must assert Finished.
        int guard = 0;
        while (runner.BeforeFrame() && guard++ < 10_000) Runtime.Frame(1f / 60f);
        return runner;
    }

    [Fact]
    public void A_script_taps_targets_and_checks_what_the_player_sees()
    {
        using var w = new TestWorld();
        w.WriteScene("s", Scene);
        SceneManager.LoadScene("s");
        // Two taps land on the button and count. The third, at (10, 10), is hundreds of pixels
        // from (366, 288), so the label must still read 2. An unset pref compared with 0 passes.
        var runner = Play("""
            # two taps on the object, one beside it
            tap button
            wait 0.1
            tap button
            tap @10,10
            expect text label presses 2
            expect active button
            expect inactive hidden
            expect gone nothing
            pref set coin int 19
            expect pref coin 19
            expect pref nothing 0
            expect scene s
            """);
        Assert.True(runner.Finished);
        Assert.Empty(runner.Failures);
        // button at (1, -2): 54 px per unit on a 540 × 960 viewport
        Assert.Equal(new Vector2(270 + 96, 480 - 192), ScriptRunner.PointOf(GameObject.Find("button")!));
    }

    [Fact]
    public void Failed_expectations_name_their_line_and_what_was_found_and_the_script_goes_on()
    {
        using var w = new TestWorld();
        w.WriteScene("s", Scene);
        SceneManager.LoadScene("s");
        // Each step but the first fails, for a different reason. "frames 1" has to come first:
        // without a frame the label would still hold the empty text of the scene and not 'presses
        // 0'.
        var runner = Play("""
            frames 1
            expect scene MainMenu
            expect text label hello
            tap ghost
            expect active hidden
            jump around
            expect pref coin 5
            """);
        Assert.True(runner.Finished);
        Assert.Equal(6, runner.Failures.Count);
        Assert.Contains("test.txt line 2: expected scene MainMenu, found s", runner.Failures[0]);
        Assert.Contains("line 3: expected text of label 'hello', found 'presses 0'", runner.Failures[1]);
        Assert.Contains("line 4: no target 'ghost'", runner.Failures[2]);
        Assert.Contains("line 5: expected hidden active, found it inactive", runner.Failures[3]);
        Assert.Contains("line 6: unknown step 'jump'", runner.Failures[4]);
        Assert.Contains("line 7: expected pref coin = 5, found 0", runner.Failures[5]);
    }

    /// <summary>
    /// One object for each reason a picture can be seen or not: enabled Image, disabled Image, no
    /// Image, inactive object, renderer with a sprite, renderer without one.
    /// </summary>
    const string Pictures = """
    { "objects": [
      { "name": "Main Camera", "tag": "MainCamera", "pos": [0, 0, -10], "components": [ { "type": "Camera", "orthographicSize": 5 } ] },
      { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
        { "name": "on", "rect": { "size": [60, 60] }, "components": [ { "type": "Image" } ] },
        { "name": "off", "rect": { "size": [60, 60] }, "components": [ { "type": "Image", "enabled": false } ] },
        { "name": "bare", "rect": { "size": [60, 60] } },
        { "name": "away", "active": false, "rect": { "size": [60, 60] }, "components": [ { "type": "Image" } ] } ] },
      { "name": "pic", "components": [ { "type": "SpriteRenderer", "sprite": "dot" } ] },
      { "name": "blank", "components": [ { "type": "SpriteRenderer" } ] }
    ] }
    """;

    [Fact]
    public void Shown_and_hidden_tell_a_drawn_picture_from_a_switched_off_or_empty_one_and_an_unset_pref_reads_empty()
    {
        using var w = new TestWorld();
        // The picture has to be on disk before the scene loads, because the object "pic" refers to
        // it by the bare name "dot".
        Directory.CreateDirectory(Path.Combine(w.Assets, "art"));
        File.WriteAllText(Path.Combine(w.Assets, "art", "dot.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"></svg>");
        w.WriteScene("s", Pictures);
        SceneManager.LoadScene("s");
        var runner = Play("""
            frames 1
            expect shown on
            expect hidden off
            expect hidden bare
            expect hidden away
            expect shown pic
            expect hidden blank
            expect pref hat
            pref set hat text item3
            expect shown off
            expect hidden on
            expect shown ghost
            expect pref hat
            """);
        Assert.True(runner.Finished);
        Assert.Equal(4, runner.Failures.Count);
        Assert.Contains("line 10: expected off shown, found it hidden", runner.Failures[0]);
        Assert.Contains("line 11: expected on hidden, found it shown", runner.Failures[1]);
        // An object that does not exist gets a message of its own and is not reported as hidden.
        Assert.Contains("line 12: expected ghost shown, found no such object", runner.Failures[2]);
        Assert.Contains("line 13: expected pref hat = , found item3", runner.Failures[3]);
    }

    /// <summary>
    /// A chain of table, cup and bread, three levels deep, so that stepping up can be tried once,
    /// twice and past the root. The cup's PressCounter has no label.
    /// </summary>
    const string Nested = """
    { "objects": [
      { "name": "Main Camera", "tag": "MainCamera", "pos": [0, 0, -10], "components": [ { "type": "Camera", "orthographicSize": 5 } ] },
      { "name": "table", "children": [
        { "name": "cup", "pos": [1, -2, 0], "components": [ { "type": "PressCounter" } ], "children": [
          { "name": "bread", "pos": [0, -1.5, 0] } ] } ] }
    ] }
    """;

    [Theory]
    [InlineData("bread/..", "cup")]
    [InlineData("bread/../..", "table")]
    [InlineData("table/bread/..", "cup")]
    [InlineData("bread/../bread", "bread")]
    [InlineData("table/..", null)]
    [InlineData("bread/../../..", null)]
    [InlineData("..", null)]
    [InlineData("../bread", null)]
    public void Two_dots_in_a_path_step_up_to_the_parent(string target, string? found)
    {
        using var w = new TestWorld();
        w.WriteScene("s", Nested);
        SceneManager.LoadScene("s");
        w.Frames(1);
        // "table/bread/.." gives the cup although bread is no direct child of table, so a name
        // matches deeper descendants too. Stepping above a root, or starting with "..", gives
        // null, not an exception.
        Assert.Equal(found, ScriptRunner.FindTarget(target)?.name);
    }

    // The cup stands at (1, -2): 96 px a unit from the centre of a 540 × 960 viewport.
    [Theory]
    [InlineData("cup", true, 366f, 288f)]
    [InlineData("cup+10,-20", true, 376f, 268f)]
    [InlineData("cup-30,5.5", true, 336f, 293.5f)]
    [InlineData("table/cup+0,40", true, 366f, 328f)]
    [InlineData("ghost+10,0", false, 0f, 0f)]
    [InlineData("cup+ten,0", false, 0f, 0f)]
    [InlineData("cup+10", false, 0f, 0f)]
    [InlineData("+10,0", false, 0f, 0f)]
    public void A_target_may_be_shifted_by_pixels_from_an_objects_point(string target, bool found, float x, float y)
    {
        using var w = new TestWorld();
        w.WriteScene("s", Nested);
        SceneManager.LoadScene("s");
        w.Frames(1);
        // A shift is added to the object's screen point: "cup-30,5.5" gives 366 - 30 = 336 and 288
        // + 5.5 = 293.5, the sign being part of the first number. A missing object, a shift that
        // is no number, a single number or a missing name gives false.
        Assert.Equal(found, ScriptRunner.TryGetPoint(target, out var p));
        // The point is compared only for targets that were found; the zeros in the other rows are
        // fillers.
        if (found) Assert.Equal(new Vector2(x, y), p);
    }

    [Fact]
    public void A_tap_on_a_parent_path_lands_on_the_holder()
    {
        using var w = new TestWorld();
        w.WriteScene("s", Nested);
        SceneManager.LoadScene("s");
        var runner = Play("""
            tap bread/..
            expect active bread/..
            expect gone bread/../../..
            """);
        Assert.Empty(runner.Failures);
        // Shows that the tap went to the cup: the bread hangs 1.5 units, or 144 px, lower, far
        // outside the 30 px within which PressCounter counts.
        Assert.Equal(1, GameObject.Find("cup")!.GetComponent<PressCounter>()!.presses);
    }

    [Fact]
    public void Expect_state_reads_a_member_of_the_game_state_by_its_type()
    {
        using var w = new TestWorld();
        w.WriteScene("s", Scene);
        SceneManager.LoadScene("s");
        var state = new FakeState { coin = 20, isWin = true, name = "bread" };
        // The provider is static and would outlive this test, so the finally block sets it back to
        // null even when an assertion throws.
        ScriptRunner.StateProvider = () => state;
        try
        {
            var runner = Play("""
                expect state coin 20
                expect state isWin true
                expect state name bread
                expect state coin 21
                """);
            // The three matching steps cover an int, a bool and a string, each written as plain
            // text in the script. Only the wrong number, 21 against 20, may fail.
            Assert.Single(runner.Failures);
            Assert.Contains("line 4: expected state coin = 21, found 20", runner.Failures[0]);
        }
        finally { ScriptRunner.StateProvider = null; }
    }

    /// <summary>
    /// Its member names are the words the script uses after "expect state", so renaming one breaks
    /// the script text, which the compiler does not check.
    /// </summary>
    public sealed class FakeState
    {
        public int coin;
        public bool isWin;
        public string name = "";
    }

    [Theory]
    [InlineData(new[] { "--headless", "--frames", "10", "--seed", "7", "--window", "720x1280" }, null)]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a whole number")]
    [InlineData(new[] { "--window", "10x10" }, "--window needs WxH")]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--script" }, "--script needs a value")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a folder, not an empty text")]
    [InlineData(new[] { "--data-dir", "  " }, "--data-dir needs a folder, not an empty text")]
    public void The_command_line_is_read_strictly(string[] args, string? error)
    {
        var o = HostOptions.Parse(args);
        // Compares presence first: a good line must leave Error null and a bad one must set it.
        // The text is then matched in part, so wording around it may change.
        Assert.Equal(error is null, o.Error is null);
        if (error is not null) Assert.Contains(error, o.Error);
        else
        {
            Assert.True(o.Headless);
            Assert.Equal(10, o.Frames);
            Assert.Equal(7, o.Seed);
            Assert.Equal((720, 1280), o.Window);
        }
    }
}
