/*
 * Checks the path from scene file to running objects, and the copying, resource loading and frame
 * cost around it. Most tests write JSON into a TestWorld, load it through SceneManager, run frames
 * and then look at objects, the Trace or the Log. Outside a frame LoadScene switches before it
 * returns; inside a frame the switch waits for the frame's end. Everything has a field for each
 * kind of value the files can bind, and it also serves the tests of copying and of load time.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Engine.Tests;

/// <summary>
/// Scene files give the value by name, and an unknown name such as "Sleepy" is an error.
/// </summary>
public enum Mood { Calm, Angry }

/// <summary>A component with one public field of every kind the scene files bind.</summary>
public sealed class Everything : Behaviour
{
    public int count;
    public float speed;
    public bool on;
    public string label = "";
    public Mood mood;
    public Vector3 where;
    public Vector2 size;
    public Color tint;
    public GameObject? other;
    /// <summary>
    /// Bound by object name or path like a GameObject field, but receives that object's Transform.
    /// </summary>
    public Transform? otherTransform;
    public Tracer? tracer;
    public GameObject[] many = [];
    public List<GameObject> list = new();
    /// <summary>
    /// Bound from { "prefab": ... } and not from the name of a scene object.
    /// </summary>
    public GameObject? template;
    public TextAsset? notes;
    public int[] numbers = [];
    /// <summary>
    /// A mask can be written as one layer name, a list of names or a plain number of bits; these
    /// three fields cover one form each.
    /// </summary>
    public LayerMask surface;
    public LayerMask surfaces;
    public LayerMask bits;
}

public class SceneTests
{
    /// <summary>
    /// "holder" refers to objects by bare name, by path ("first/kid") and to the inactive "second".
    /// The last entry includes a prefab, renames it and adds a component to it.
    /// </summary>
    const string ValidScene = """
    {
      // comments and trailing commas are fine
      "objects": [
        { "name": "first", "tag": "game", "layer": "Ignore Raycast", "pos": [1, 2], "rot": 30, "scale": 2,
          "components": [ { "type": "Tracer", "label": "first" } ],
          "children": [ { "name": "kid", "components": [ { "type": "Tracer", "label": "kid" } ] } ] },
        { "name": "second", "active": false, "components": [ { "type": "Tracer", "label": "second" } ] },
        { "name": "holder", "components": [ {
            "type": "Everything", "count": 7, "speed": 1.5, "on": true, "label": "hi", "mood": "Angry",
            "where": [1, 2, 3], "size": [4, 5], "tint": "#E4572E", "other": "first", "otherTransform": "first/kid",
            "tracer": "second", "many": ["first", "second"], "list": ["kid"], "template": { "prefab": "Crumb" },
            "notes": "notes.txt", "numbers": [1, 2, 3], "surface": "Water", "surfaces": ["Water", "Wave"], "bits": 6,
          } ] },
        { "prefab": "Crumb", "name": "crumbInScene", "pos": [0, -1, 0], "components": [ { "type": "Everything", "other": "first" } ] },
      ],
    }
    """;

    /// <summary>
    /// Call this before loading "valid": the scene needs the layer "Wave", the Crumb prefab and
    /// notes.txt to exist when it is read.
    /// </summary>
    static void WriteValid(TestWorld w)
    {
        // A layer of the game's own, named as a game names its layers.
        Layers.Define(10, "Wave");
        w.WriteScene("valid", ValidScene);
        w.WritePrefab("Crumb", """{ "name": "crumb", "components": [ { "type": "Tracer", "label": "crumb" } ] }""");
        File.WriteAllText(Path.Combine(w.Assets, "notes.txt"), "a=b");
    }

    [Fact]
    public void A_scene_file_binds_every_kind_of_field_and_wakes_all_before_any_start()
    {
        using var w = new TestWorld();
        WriteValid(w);
        SceneManager.LoadScene("valid");
        Assert.Equal("valid", SceneManager.GetActiveScene().name);
        var first = GameObject.Find("first")!;
        Assert.Equal("game", first.tag);
        Assert.Equal(2, first.layer);
        // Short forms are filled out: two numbers for "pos" leave z at 0, one number for "rot"
        // turns about Z, and one for "scale" sets all three axes.
        Assert.Equal(new Vector3(1, 2, 0), first.transform.localPosition);
        Assert.Equal(30f, first.transform.localEulerAngles.Z);
        Assert.Equal(new Vector3(2, 2, 2), first.transform.localScale);
        Assert.Null(GameObject.Find("second")); // inactive objects are not found
        var e = GameObject.Find("holder")!.GetComponent<Everything>()!;
        Assert.Equal((7, 1.5f, true, "hi", Mood.Angry), (e.count, e.speed, e.on, e.label, e.mood));
        Assert.Equal(new Vector3(1, 2, 3), e.where);
        Assert.Equal(new Vector2(4, 5), e.size);
        // 0xE4 is 228, and 228 / 255 is about 0.8941; the last argument compares to four decimals.
        Assert.Equal(0xE4 / 255f, e.tint.r, 4);
        Assert.Same(first, e.other);
        Assert.Same(first.transform.Find("kid"), e.otherTransform);
        // Find skips the inactive "second", yet a reference in the file still reaches it.
        Assert.Equal("second", e.tracer!.label);
        Assert.Equal(new[] { "first", "second" }, e.many.Select(g => g.name));
        Assert.Equal("kid", e.list.Single().name);
        Assert.NotNull(e.template);
        // Passes when the template is inactive in the hierarchy or belongs to no scene; being both
        // active and in a scene fails.
        Assert.False(e.template!.activeInHierarchy && e.template.scene is not null); // a template is not a scene object
        Assert.Equal("a=b", e.notes!.text);
        Assert.Equal(new[] { 1, 2, 3 }, e.numbers);
        // Water is layer 4, so "surface" is 16; with Wave on layer 10 "surfaces" is 16 + 1024 =
        // 1040; the number 6 is taken as the bits themselves.
        Assert.Equal((1 << 4, 1 << 4 | 1 << 10, 6), (e.surface.value, e.surfaces.value, e.bits.value));
        Assert.True(e.surfaces.Contains(Layers.NameToLayer("Wave")) && !e.surfaces.Contains(0));
        var crumb = GameObject.Find("crumbInScene")!;
        Assert.Equal("crumb", crumb.GetComponent<Tracer>()!.label); // the prefab's own component
        Assert.Same(first, crumb.GetComponent<Everything>()!.other); // added by the scene, resolved in the scene

        // Start runs in the first frame, so without this the trace would have no Start to compare.
        w.Frames(1);
        int lastAwake = w.Trace.FindLastIndex(t => t.EndsWith(".Awake", StringComparison.Ordinal));
        int firstStart = w.Trace.FindIndex(t => t.EndsWith(".Start", StringComparison.Ordinal));
        Assert.True(lastAwake < firstStart, string.Join(", ", w.Trace));
        Assert.DoesNotContain("second.Awake", w.Trace); // woken only when first switched on
    }

    /// <summary>
    /// Each row gives a faulty file and two texts its message must hold. The row for "f" isn't
    /// valid JSON, so no object can be named; it looks for the file's name and a line instead.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Everything", "count": "lots" } ] } ] }""", "object 'a'", "field 'count'")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Everything", "nope": 1 } ] } ] }""", "object 'a'", "field 'nope'")]
    [InlineData("""{ "objects": [ { "name": "b", "components": [ { "type": "NoSuchThing" } ] } ] }""", "object 'b'", "NoSuchThing")]
    [InlineData("""{ "objects": [ { "name": "c", "components": [ { "type": "Everything", "other": "ghost" } ] } ] }""", "object 'c'", "field 'other'")]
    [InlineData("""{ "objects": [ { "name": "d", "colour": 1 } ] }""", "object 'd'", "colour")]
    [InlineData("""{ "objects": [ { "name": "e", "components": [ { "type": "Everything", "mood": "Sleepy" } ] } ] }""", "object 'e'", "field 'mood'")]
    [InlineData("""{ "objects": [ { "name": "f" ] }""", "bad", "line")]
    [InlineData("""{ "objects": [ { "name": "g", "components": [ { "type": "Everything", "surfaces": ["Water", "Lava"] } ] } ] }""", "object 'g'", "field 'surfaces'")]
    public void A_bad_file_names_the_file_the_object_and_the_field(string json, string obj, string field)
    {
        using var w = new TestWorld();
        w.WriteScene("bad", json);
        var ex = Assert.Throws<SceneFileException>(() => SceneLoader.BuildScene(SceneManager.FileFor("bad")!));
        Assert.Contains("scenes/bad.json", ex.Message);
        Assert.Contains(obj, ex.Message);
        Assert.Contains(field, ex.Message);
        // Loading it as a scene logs the fault and leaves the current scene in place.
        SceneManager.LoadScene("bad");
        Assert.Equal("", SceneManager.GetActiveScene().name);
        Assert.True(Log.Contains("scenes/bad.json"));
    }

    [Fact]
    public void A_scene_change_asked_for_in_a_frame_happens_at_its_end_and_survivors_survive()
    {
        using var w = new TestWorld();
        w.WriteScene("one", """{ "objects": [ { "name": "a", "components": [ { "type": "Asker" } ] }, { "name": "keeper" } ] }""");
        w.WriteScene("two", """{ "objects": [ { "name": "b" } ] }""");
        SceneManager.LoadScene("one");
        // Must be done before the frame, which destroys what is left of scene "one" at its end.
        GameObject.DontDestroyOnLoad(GameObject.Find("keeper")!);
        // The field is static and could still hold the value of an earlier run.
        Asker.seenAfterRequest = null;
        w.Frames(1);
        // The asker saw its own scene still active after asking, within the same frame.
        Assert.Equal("one", Asker.seenAfterRequest);
        Assert.Equal("two", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("a"));
        Assert.NotNull(GameObject.Find("b"));
        Assert.NotNull(GameObject.Find("keeper"));
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_changes_nothing()
    {
        using var w = new TestWorld();
        w.WriteScene("one", """{ "objects": [ { "name": "a" } ] }""");
        SceneManager.LoadScene("one");
        SceneManager.LoadScene("level23");
        w.Frames(2);
        Assert.Equal("one", SceneManager.GetActiveScene().name);
        Assert.True(Log.Contains("level23"));
        // The background form reports an unknown scene by returning null, so callers have to check
        // before reading progress.
        Assert.Null(SceneManager.LoadSceneAsync("level23"));
    }

    [Fact]
    public void A_background_load_reports_progress_then_switches()
    {
        using var w = new TestWorld();
        w.WriteScene("one", """{ "objects": [ { "name": "a" } ] }""");
        w.WriteScene("two", """{ "objects": [ { "name": "b" } ] }""");
        SceneManager.LoadScene("one");
        var op = SceneManager.LoadSceneAsync("two")!;
        Assert.Equal(0f, op.progress);
        var seen = new List<float>();
        // Five frames is the upper limit, so a load that never finishes fails the next assertion
        // and doesn't hang the test.
        for (int i = 0; i < 5 && !op.isDone; i++) { Runtime.Frame(1 / 60f); seen.Add(op.progress); }
        Assert.True(op.isDone);
        // The load must be seen waiting at 0.9 after some frame before the switch.
        Assert.Contains(0.9f, seen);
        Assert.Equal("two", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Instantiate_copies_a_tree_with_references_inside_it_remapped()
    {
        using var w = new TestWorld();
        var root = new GameObject("root");
        var kid = new GameObject("kid");
        kid.transform.SetParent(root.transform, false);
        var outside = new GameObject("outside");
        var e = root.AddComponent<Everything>();
        e.other = kid;
        // One target lies inside the copied tree and one outside it: the first must become the
        // copy's own kid, the second must stay the same object.
        e.many = [kid, outside];
        e.list = [kid];
        var copy = GameObject.Instantiate(root, new Vector3(3, 0, 0), Quaternion.Identity);
        var ce = copy.GetComponent<Everything>()!;
        Assert.Same(copy.transform.Find("kid")!.gameObject, ce.other);
        Assert.Same(ce.other, ce.many[0]);
        Assert.Same(outside, ce.many[1]);
        // A shared list would let a change to the copy alter the original.
        Assert.NotSame(e.list, ce.list);
        Assert.Equal(new Vector3(3, 0, 0), copy.transform.position);
        Assert.Same(kid, e.other); // the original is untouched
    }

    [Fact]
    public void A_copy_under_a_new_parent_keeps_its_local_place_or_its_world_place_when_asked()
    {
        using var w = new TestWorld();
        var holder = new GameObject("holder");
        holder.transform.position = new Vector3(10, 0, 0);
        var piece = new GameObject("piece");
        piece.transform.position = new Vector3(1, 2, 0);
        var local = GameObject.Instantiate(piece, holder.transform);
        var world = GameObject.Instantiate(piece, holder.transform, worldPositionStays: true);
        // The piece keeps its local (1, 2, 0), and the holder at x = 10 moves it to (11, 2, 0).
        // With worldPositionStays it remains at (1, 2, 0) in the world.
        Assert.Equal(new Vector3(11, 2, 0), local.transform.position);
        Assert.Equal(new Vector3(1, 2, 0), world.transform.position);
        Assert.Same(holder.transform, world.transform.parent);
    }

    [Fact]
    public void Resource_paths_cannot_leave_the_assets_folder()
    {
        using var w = new TestWorld();
        // The file really exists one level above the assets, so the null below can't come from a
        // missing file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(w.Assets)!, "secret.txt"), "x");
        Assert.Null(Resources.Load<TextAsset>("../secret.txt"));
        Assert.Null(Resources.Load<TextAsset>("..\\secret.txt"));
        Assert.Null(Resources.Load<TextAsset>("/etc/passwd"));
        Assert.True(Log.Contains("refused"));
        Directory.CreateDirectory(Path.Combine(w.Assets, "sound"));
        // One byte is no playable sound, but the test asks just for a clip object found without
        // its extension.
        File.WriteAllBytes(Path.Combine(w.Assets, "sound", "click.wav"), [0]);
        Assert.NotNull(Resources.Load<AudioClip>("sound\\click"));
        // Both slashes must lead to the same cached clip and not to two copies.
        Assert.Same(Resources.Load<AudioClip>("sound\\click"), Resources.Load<AudioClip>("sound/click"));
    }

    [Fact]
    public void Loading_ten_thousand_objects_is_quick()
    {
        using var w = new TestWorld();
        var sb = new StringBuilder("{ \"objects\": [");
        for (int i = 0; i < 10_000; i++)
        {
            if (i > 0) sb.Append(',');
            // Objects lie in rows of 50, so number 123 is at (23, 2). Each also refers to "o0",
            // which puts 10,000 name lookups into the load.
            sb.Append($$"""{ "name": "o{{i}}", "pos": [{{i % 50}}, {{i / 50}}], "components": [ { "type": "Tracer", "label": "t" }, { "type": "Everything", "count": {{i}}, "other": "o0" }, { "type": "Camera" } ] }""");
        }
        sb.Append("] }");
        w.WriteScene("big", sb.ToString());
        w.WriteScene("empty", """{ "objects": [] }""");
        var times = new List<double>();
        for (int run = 0; run < 6; run++)
        {
            // Going back to an empty scene outside the timed part keeps the teardown of the last
            // big scene out of the figure.
            SceneManager.LoadScene("empty");
            var sw = Stopwatch.StartNew();
            SceneManager.LoadScene("big");
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        // An exact count also shows that no objects of the earlier runs are left behind.
        Assert.Equal(10_000, Runtime.AllObjects().Count());
        times.RemoveAt(0); // the first run parses the file and compiles the setters
        times.Sort();
        // Five times remain after the first is removed, so index 2 of the sorted list is the
        // middle one.
        double median = times[2];
        Console.WriteLine($"load of 10,000 objects × 3 components: median {median:F1} ms of {string.Join(", ", times.Select(t => t.ToString("F1")))}");
        // The target is 50 ms in a release build (bench/EngineBench scene-load); this debug-build guard
        // catches a return to walking the file on every load, with room for a busy machine.
        Assert.True(median < 250, $"median {median:F1} ms");
    }

    [Fact]
    public void An_empty_frame_allocates_nothing()
    {
        using var w = new TestWorld();
        // Tracing is off because writing trace entries would allocate in each Update.
        for (int i = 0; i < 50; i++) new GameObject("o" + i).AddComponent<Tracer>().traceUpdates = false;
        // Warm-up frames let Start calls and other first-time work happen before the measurement.
        w.Frames(120);
        long bytes = SteadyAllocation.Bytes(() => w.Frames(600));
        Assert.Equal(0, bytes);
    }
}

/// <summary>Asks for a scene change in its first Update and notes which scene is active right after.</summary>
public sealed class Asker : Behaviour
{
    /// <summary>
    /// Static so that the test can read it after the scene switch has destroyed the component.
    /// </summary>
    public static string? seenAfterRequest;
    bool asked;

    protected internal override void Update()
    {
        // One request is enough; without the guard each further Update would ask for the scene
        // again.
        if (asked) return;
        asked = true;
        SceneManager.LoadScene("two");
        // Read straight after the request, so it shows whether the switch was put off or made on
        // the spot.
        seenAfterRequest = SceneManager.GetActiveScene().name;
    }
}
