/*
 * Checks that leaving a scene ends all it had running. BusyLeaver starts an endless routine and
 * two long tweens, one of them on an object that outlives the scene. The test lets them run, loads
 * an empty scene, then runs more frames to see that nothing moves or counts any further, and that
 * the old objects were told and unlinked.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Engine.Tests;

/// <summary>Counts its frames in a routine, moves a child and a kept object with tweens called back on itself.</summary>
public sealed class BusyLeaver : Behaviour
{
    public static int Ticks;
    /// <summary>
    /// Must be set before the scene's first frame, since Start uses it without a null check.
    /// </summary>
    public static GameObject? Kept;

    protected internal override void Start()
    {
        StartCoroutine(Tick());
        // Ten seconds is far longer than the frames run here, so neither tween can end by itself.
        Tween.MoveX(transform.GetChild(0).gameObject, 50, 10f);
        // The target outlives the scene but the callback object does not, so this tween must be
        // stopped because of its callback.
        Tween.MoveX(Kept!, 50, 10f).OnUpdate("Nudged", gameObject);
    }

    public void Nudged(float _) { }

    IEnumerator<object?> Tick()
    {
        while (true)
        {
            Ticks++;
            yield return null;
        }
    }
}

public class SceneTeardownTests
{
    [Fact]
    public void Leaving_a_scene_stops_its_routines_and_tweens_and_tells_every_object_it_went()
    {
        using var w = new TestWorld();
        w.WriteScene("busy", """
            { "objects": [ { "name": "root", "components": [ { "type": "BusyLeaver" }, { "type": "Tracer", "label": "root" } ], "children": [
                { "name": "a", "components": [ { "type": "Tracer", "label": "a" } ], "children": [ { "name": "a1", "components": [ { "type": "Tracer", "label": "a1" } ] } ] },
                { "name": "b", "components": [ { "type": "Tracer", "label": "b" } ] } ] } ] }
            """);
        w.WriteScene("next", """{ "objects": [ { "name": "next" } ] }""");
        var kept = new GameObject("kept");
        GameObject.DontDestroyOnLoad(kept);
        BusyLeaver.Kept = kept;
        BusyLeaver.Ticks = 0;
        SceneManager.LoadScene("busy");
        w.Frames(3);
        // Taken before the switch, because Find could not return these objects once they are
        // destroyed.
        var root = GameObject.Find("root")!;
        var a = GameObject.Find("a")!;
        Assert.True(BusyLeaver.Ticks > 0);
        Assert.True(Tween.ActiveCount == 2);

        SceneManager.LoadScene("next");
        // Read after the switch and before any further frame, so a single later tick would make
        // the counts differ.
        int ticks = BusyLeaver.Ticks;
        float keptX = kept.transform.position.X;
        w.Frames(5);

        Assert.Equal(ticks, BusyLeaver.Ticks);
        Assert.Equal(0, Tween.ActiveCount);
        // The kept object stays, and no tween of the scene gone moves it any more.
        Assert.False(kept.IsDestroyed);
        Assert.Equal(keptX, kept.transform.position.X);
        foreach (var label in new[] { "root", "a", "a1", "b" })
        {
            Assert.Contains(label + ".OnDisable", w.Trace);
            Assert.Contains(label + ".OnDestroy", w.Trace);
        }
        Assert.True(root.IsDestroyed && a.IsDestroyed);
        // Destroyed objects must also let go of each other: the child has no parent and the root
        // no children, though the test still holds both.
        Assert.Null(a.transform.parent);
        Assert.Equal(0, root.transform.childCount);
        Assert.Equal(0, Runtime.ExceptionCount);
    }
}
