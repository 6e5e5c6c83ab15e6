/*
 * Writes faulty scene and prefab files into a TestWorld and checks the text of the
 * SceneFileException that SceneLoader.BuildScene throws. Those tests look the file up with
 * SceneManager.FileFor and build it directly, so the exception reaches them. The last test goes
 * through SceneManager instead, where the fault is logged and the active scene has to stay.
 */
using System.Text;
using Xunit;

namespace Breadwinner.Engine.Tests;

/// <summary>
/// Every fault of a scene or prefab file comes out of the loader as its error naming the file and the place, never as
/// another exception, and a scene change to such a file leaves the player in the scene they were in.
/// </summary>
public class DataFaultTests
{
    /// <summary>
    /// STATES and TRANSITIONS are markers that the rows fill with Replace. Replacing TRANSITIONS
    /// with nothing leaves an empty list, while "null" gives a list of one null, hence the place
    /// transitions[0] in the expected error.
    /// </summary>
    const string Anim = """{ "type": "Animator", "states": [ STATES ], "transitions": [ TRANSITIONS ] }""";

    /// <summary>
    /// Pastes the text in unchecked, so it also takes several objects joined by commas, as the
    /// object limit test does.
    /// </summary>
    static string Scene(string obj) => "{ \"objects\": [ " + obj + " ] }";

    public static TheoryData<string, string> Faults() => new()
    {
        { Scene("""{ "name": 5 }"""), "\"name\" must be a text" },
        { Scene("""{ "name": null }"""), "\"name\" must be a text" },
        { Scene("""{ "prefab": 3 }"""), "\"prefab\" must be the name of a prefab" },
        { Scene("""{ "prefab": ["Stage"] }"""), "\"prefab\" must be the name of a prefab" },
        { Scene("""{ "name": "a", "tag": 7 }"""), "object 'a': field 'tag'" },
        { Scene("""{ "name": "a", "\uD800": 1 }"""), "assets/scenes/s.json: " },
        { Scene("""{ "name": "a", "components": [ { "type": "Everything", "label": "\uDC00" } ] }"""), "field 'label'" },
        { Scene("""{ "name": "a", "components": [ ANIM ] }""".Replace("ANIM", Anim.Replace("STATES", """{ "name": "s", "frames": [null] }""").Replace("TRANSITIONS", ""))),
          "object 'a': Animator: field 'states[0].frames[0]': needs a value" },
        { Scene("""{ "name": "a", "components": [ ANIM ] }""".Replace("ANIM", Anim.Replace("STATES", """{ "name": "s", "frames": null }""").Replace("TRANSITIONS", ""))),
          "field 'states[0].frames': needs a value" },
        { Scene("""{ "name": "a", "components": [ ANIM ] }""".Replace("ANIM", Anim.Replace("STATES", """{ "name": "s" }""").Replace("TRANSITIONS", "null"))),
          "object 'a': Animator: field 'transitions[0]': needs a value" },
        { Scene("""{ "name": "a", "components": [ { "type": "Tracer" }, { "type": "TapRecognizer", "handler": null } ] }"""),
          "object 'a': TapRecognizer: field 'handler': needs a value" },
        { Scene("""{ "name": "a", "components": [ { "type": "ParticleEffect", "count": 100000 } ] }"""),
          "object 'a': ParticleEffect: field 'count': 100000 is outside 0 … 10000" },
        { Scene("""{ "name": "a", "children": [ { "name": "b", "pos": [1, "x"] } ] }"""), "object 'b': field 'pos'" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_a_file_is_the_loaders_error_with_its_place(string scene, string says)
    {
        using var w = new TestWorld();
        w.WriteScene("s", scene);
        var e = Assert.Throws<SceneFileException>(() => SceneLoader.BuildScene(SceneManager.FileFor("s")!));
        Assert.Contains("s.json", e.Message);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void Bytes_that_are_not_utf8_are_refused_with_their_line_and_column()
    {
        using var w = new TestWorld();
        // The text holds a single capital X, a one-byte character, so it can be swapped for a bad
        // byte without moving anything else.
        var bytes = Encoding.UTF8.GetBytes("{ \"objects\": [\n  { \"name\": \"bad X\" } ] }");
        bytes[Array.IndexOf(bytes, (byte)'X')] = 0xC3; // a lead byte with nothing after it
        File.WriteAllBytes(Path.Combine(w.Assets, "scenes", "s.json"), bytes);
        var e = Assert.Throws<SceneFileException>(() => SceneLoader.BuildScene(SceneManager.FileFor("s")!));
        Assert.Contains("line 2, column 18: not UTF-8 text", e.Message);
    }

    [Fact]
    public void A_prefab_that_includes_itself_or_makes_too_many_objects_is_refused()
    {
        using var w = new TestWorld();
        // The circle passes through both ways of including: Loop takes in Loop2 as a child, and
        // Loop2 takes in Loop through a component's template field. A check that followed children
        // alone would miss it.
        w.WritePrefab("Loop", """{ "name": "loop", "children": [ { "prefab": "Loop2" } ] }""");
        w.WritePrefab("Loop2", """{ "name": "loop2", "components": [ { "type": "Everything", "template": { "prefab": "Loop" } } ] }""");
        w.WriteScene("s", Scene("""{ "prefab": "Loop" }"""));
        Assert.Contains("includes itself", Assert.Throws<SceneFileException>(() => SceneLoader.BuildScene(SceneManager.FileFor("s")!)).Message);

        // A hundred includes of a prefab of three hundred objects: 30,000 objects from a file of a few kilobytes.
        w.WritePrefab("Wide", "{ \"name\": \"wide\", \"children\": [" + string.Join(",", Enumerable.Repeat("{}", 299)) + "] }");
        // Each Wide is its root and 299 children. 66 of them, 19,800 objects, would still fit the
        // limit, and the 67th brings the total to 20,100.
        w.WriteScene("many", Scene(string.Join(",", Enumerable.Repeat("""{ "prefab": "Wide" }""", 100))));
        Assert.Contains("more than the 20000 objects", Assert.Throws<SceneFileException>(() => SceneLoader.BuildScene(SceneManager.FileFor("many")!)).Message);
    }

    [Fact]
    public void A_scene_change_to_a_faulty_file_logs_its_error_and_stays()
    {
        using var w = new TestWorld();
        w.WriteScene("home", Scene("""{ "name": "here", "components": [ { "type": "Tracer", "label": "home" } ] }"""));
        w.WriteScene("broken", Scene("""{ "name": 5 }"""));
        SceneManager.LoadScene("home");
        // Frames carry out the requested change. The good scene has to be active before the broken
        // one is asked for, or there would be nothing to stay in.
        w.Frames(2);
        Assert.False(SceneManager.CanLoad("broken", out var error));
        Assert.Contains("\"name\" must be a text", error);

        SceneManager.LoadScene("broken");
        w.Frames(2);
        Assert.Equal("home", SceneManager.ActiveSceneName);
        Assert.NotNull(GameObject.Find("here"));
        Assert.True(Log.Contains("scene 'broken' not loaded: assets/scenes/broken.json"));
        // The asynchronous way refuses at once by returning null, and the frames after it show
        // that no late switch follows.
        Assert.Null(SceneManager.LoadSceneAsync("broken"));
        w.Frames(4);
        Assert.Equal("home", SceneManager.ActiveSceneName);
    }
}
