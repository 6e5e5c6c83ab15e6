/*
 * Checks prefabs that list outside object names under "expects" and leave them for the including
 * scene to supply. The shared Panel text is written to a temporary asset folder together with a
 * scene, then built straight through SceneLoader, so failures arrive as exceptions. One test
 * follows the resolved references; the others check the message for a missing name, a missing
 * method, an undeclared name and a prefab built on its own.
 */
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Engine.Tests;

/// <summary>A prefab made to be included names the objects it needs from the file that includes it.</summary>
public class IncludedPrefabTests
{
    /// <summary>
    /// "boss" points out of the prefab, while "panel/close" is a path inside it, starting at the
    /// prefab's own root. METHOD is plain text that must be replaced before the file is written.
    /// </summary>
    const string Panel = """
    { "expects": ["boss"], "name": "panel", "rect": {},
      "components": [ { "type": "Everything", "other": "boss", "tracer": "panel/close" } ],
      "children": [ { "name": "close", "rect": {}, "components": [
        { "type": "Tracer", "label": "close" },
        { "type": "Button", "onClick": [ { "target": "boss", "method": "METHOD" } ] } ] } ] }
    """;

    static void Write(TestWorld w, string scene, string method = "Start")
    {
        w.WritePrefab("Panel", Panel.Replace("METHOD", method));
        w.WriteScene("s", scene);
    }

    [Fact]
    public void Its_outside_names_resolve_among_the_including_files_objects_even_later_ones()
    {
        using var w = new TestWorld();
        // Panel comes before boss, so its references can't be resolved in a single pass down the
        // file.
        Write(w, """{ "objects": [ { "prefab": "Panel" }, { "name": "boss", "components": [ { "type": "Tracer" } ] } ] }""");
        var roots = SceneLoader.BuildScene(SceneManager.FileFor("s")!);
        var everything = roots[0].GetComponent<Everything>()!;
        Assert.Same(roots[1], everything.other);
        // The field is a Tracer, so the path to the object "close" yields that object's component.
        Assert.Equal("close", everything.tracer!.label);
        Assert.Same(roots[1], roots[0].transform.Find("close")!.gameObject.GetComponent<Button>()!.onClick[0].target);
    }

    /// <summary>
    /// The second row does supply boss, so the name resolves and just the misspelt method is left
    /// to fail.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "prefab": "Panel" } ] }""", "Start", "expects an object named 'boss'")]
    [InlineData("""{ "objects": [ { "prefab": "Panel" }, { "name": "boss", "components": [ { "type": "Tracer" } ] } ] }""", "Strat", "method 'Strat'")]
    public void A_missing_name_or_method_of_the_including_file_fails_when_it_is_read(string scene, string method, string says)
    {
        using var w = new TestWorld();
        Write(w, scene, method);
        // No button is clicked here: the method name is checked during the build.
        var e = Assert.Throws<SceneFileException>(() => SceneLoader.BuildScene(SceneManager.FileFor("s")!));
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void An_outside_name_it_does_not_expect_fails_and_it_cannot_be_built_alone()
    {
        using var w = new TestWorld();
        // There is no "expects" list here, so "boss" counts as an unknown name.
        w.WritePrefab("Stray", """{ "name": "stray", "components": [ { "type": "Everything", "other": "boss" } ] }""");
        Assert.Contains("no object named 'boss'", Assert.Throws<SceneFileException>(() => SceneLoader.CheckPrefab(Path.Combine(w.Assets, "prefabs", "Stray.json"))).Message);
        w.WritePrefab("Panel", Panel.Replace("METHOD", "Start"));
        Assert.Contains("made to be included", Assert.Throws<SceneFileException>(() => SceneLoader.BuildPrefab(Path.Combine(w.Assets, "prefabs", "Panel.json"))).Message);
    }
}
