/*
 * Checks what happens when a scene asks for another one while it is itself arriving. The scene
 * files form a chain: "start" asks for "gate" in Start, and "gate" asks for "menu" in Awake.
 * Tracer components write to the world's Trace, which shows which callbacks ran and in what order.
 * One test enters at the gate from outside a frame, the other begins at "start" and crosses both
 * switches in a single frame.
 */
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Engine.Tests;

/// <summary>Asks for another scene as soon as it wakes (a scene that only decides where to go).</summary>
public sealed class LoadsOnAwake : Behaviour
{
    /// <summary>
    /// Filled from the "scene" key of the component's JSON.
    /// </summary>
    public string scene = "";

    protected internal override void Awake()
    {
        TestWorld.Current?.Trace.Add("redirect.Awake");
        SceneManager.LoadScene(scene);
    }
}

/// <summary>Asks for another scene when it starts, inside a frame.</summary>
public sealed class LoadsOnStart : Behaviour
{
    public string scene = "";

    protected internal override void Start() => SceneManager.LoadScene(scene);
}

public class SceneSwitchTests
{
    static void Write(TestWorld w)
    {
        // The Tracer beside the redirect shows how far the gate's life got.
        w.WriteScene("gate", """{ "objects": [ { "name": "gate", "components": [ { "type": "LoadsOnAwake", "scene": "menu" }, { "type": "Tracer", "label": "gate" } ] } ] }""");
        w.WriteScene("menu", """{ "objects": [ { "name": "menu", "components": [ { "type": "Tracer", "label": "menu", "traceUpdates": true } ] } ] }""");
        w.WriteScene("start", """{ "objects": [ { "name": "start", "components": [ { "type": "LoadsOnStart", "scene": "gate" } ] } ] }""");
    }

    [Fact]
    public void A_load_asked_for_by_an_arriving_scene_replaces_it_before_it_runs_a_frame()
    {
        using var w = new TestWorld();
        Write(w);
        var loaded = new List<string>();
        SceneManager.sceneLoaded += s => loaded.Add(s.name);

        SceneManager.LoadScene("gate");

        // No frame has run yet, so both loads finished inside the one LoadScene call.
        Assert.Equal("menu", SceneManager.ActiveSceneName);
        Assert.Equal(["gate", "menu"], loaded);
        Assert.Null(GameObject.Find("gate"));
        Assert.NotNull(GameObject.Find("menu"));
        w.Frames(1);
        // The gate woke and went away; it never started and the menu never saw it.
        Assert.DoesNotContain("gate.Start", w.Trace);
        Assert.Contains("gate.OnDestroy", w.Trace);
        // The comparison runs from the first menu entry to the end of the trace, so it also fails
        // if the gate leaves any entry after the menu woke.
        Assert.Equal(["menu.Awake", "menu.OnEnable", "menu.Start", "menu.Update", "menu.LateUpdate"], w.Trace.SkipWhile(t => !t.StartsWith("menu.", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_same_holds_when_the_gate_is_reached_from_a_running_frame()
    {
        using var w = new TestWorld();
        Write(w);
        SceneManager.LoadScene("start");
        // Loading alone doesn't run Start, so the redirect is still waiting for the first frame.
        Assert.Equal("start", SceneManager.ActiveSceneName);
        w.Frames(1);

        Assert.Equal("menu", SceneManager.ActiveSceneName);
        Assert.Equal(0, Runtime.ExceptionCount);
        Assert.DoesNotContain("gate.Start", w.Trace);
    }
}
