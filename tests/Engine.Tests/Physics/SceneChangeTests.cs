/*
 * Checks that physics, picking and gestures work in scenes loaded from JSON and go away with their
 * scene. The constructor writes two scenes to a temporary folder, resets the stage and points
 * Resources at the folder; Dispose undoes this. The test plays the first scene, then loads the
 * second while one object is kept alive. A second class checks that a physics warm-up does not get
 * in the way of the world used afterwards.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Engine.Tests;

public sealed class SceneChangeTests : IDisposable
{
    /// <summary>
    /// The random part keeps instances from sharing a folder, which matters because Dispose deletes
    /// it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "bw-physics-scenes-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read in a field initializer, which runs before the constructor body changes the root.
    /// </summary>
    readonly string oldRoot = Resources.Root;

    public SceneChangeTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "scenes", "physA.json"), """
            { "objects": [
              { "name": "Main Camera", "tag": "MainCamera", "pos": [0, 0, -10], "components": [ { "type": "Camera" } ] },
              { "name": "zone", "pos": [0, -2], "components": [ { "type": "BoxCollider", "size": [2, 1], "isTrigger": true }, { "type": "ContactLog" } ] },
              { "name": "bread", "pos": [0, 1], "components": [ { "type": "SphereCollider", "radius": 0.25 }, { "type": "Rigidbody", "mass": 2 } ] },
              { "name": "gameContainer", "components": [ { "type": "TapRecognizer", "handler": "tapBread", "tolerance": 20 }, { "type": "GestureLog" } ] }
            ] }
            """);
        File.WriteAllText(Path.Combine(dir, "scenes", "physB.json"), """
            { "objects": [
              { "name": "Main Camera", "tag": "MainCamera", "pos": [0, 0, -10], "components": [ { "type": "Camera" } ] },
              { "name": "wall", "components": [ { "type": "BoxCollider", "size": 1 } ] }
            ] }
            """);
        Stage.Begin();
        // The scenes name ContactLog and GestureLog, which live in this test assembly, so the
        // loader has to know its types before a scene is loaded.
        ComponentTypes.Register(typeof(SceneChangeTests).Assembly);
        Resources.SetRoot(dir);
        // Drops scenes cached under the former root, so that a lookup by name reads the new
        // folder.
        SceneLoader.ClearCache();
    }

    public void Dispose()
    {
        // The old root is put back and the cache emptied before the folder goes, so later tests do
        // not look for scenes in it.
        Resources.SetRoot(oldRoot);
        SceneLoader.ClearCache();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AScenesBodiesTriggersAndRecognisersWorkAndGoWithIt()
    {
        SceneManager.LoadScene("physA");
        // One second of play. The bread needs about 0.68 s to fall from 1 to −1.25, where it
        // touches the zone's top at −1.5, and by the end it has dropped out below.
        for (int i = 0; i < 60; i++) Runtime.Frame(1 / 60f);
        var zone = GameObject.Find("zone")!;
        Assert.Equal(["bread"], zone.GetComponent<ContactLog>()!.triggers);
        Assert.Equal(2f, GameObject.Find("bread")!.GetComponent<Rigidbody>()!.mass);

        var zonePoint = Stage.ScreenOf(new Vector3(0.8f, -2, 0));
        // Starts and ends at the same point, so it counts as a tap. The logged line joins the
        // handler's name with the object that was hit.
        Fingers.Stroke(zonePoint, zonePoint, 1);
        Assert.Equal(["tapBread zone"], GameObject.Find("gameContainer")!.GetComponent<GestureLog>()!.lines);

        var keeper = Stage.Box("keeper", new Vector3(2, 0, 0), new Vector2(0.5f, 0.5f));
        // Marked before the load, since the objects not kept are dropped with the old scene.
        GameObject.DontDestroyOnLoad(keeper);
        SceneManager.LoadScene("physB");
        Runtime.Frame(1 / 60f);
        Assert.Equal("wall", Picking.Pick(Stage.ScreenOf(Vector3.Zero))?.name);
        Assert.Null(Picking.Pick(zonePoint));
        Assert.Equal(keeper, Picking.Pick(Stage.ScreenOf(new Vector3(2, 0, 0))));
        // The wall and the keeper; a zone or bread left behind would raise the count.
        Assert.Equal(2, PhysicsWorld.Active!.ColliderCount);
    }
}

/// <summary>
/// Starts the warm-up before the first body exists, then makes sure that an ordinary body still
/// falls.
/// </summary>
public class PhysicsWarmUpTests
{
    [Fact]
    public void The_warm_up_runs_its_world_to_the_end_and_a_scene_world_starts_after_it()
    {
        using var w = new TestWorld();
        PhysicsWarmUp.Start();
        // The scene's world waits for the warm-up, then works as ever.
        var body = new GameObject("ball");
        body.AddComponent<Rigidbody>();
        body.AddComponent<CircleCollider2D>();
        w.Frames(10);
        Assert.True(body.transform.position.Y < 0, "the ball did not fall");
        // The fall alone would not show that the warm-up gave up, so the log is searched for its
        // message.
        Assert.False(Log.Contains("physics warm-up skipped"), "the warm-up failed against the physics library");
    }
}
