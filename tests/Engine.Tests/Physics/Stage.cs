/*
 * Gives the physics tests a common set-up: a reset runtime, a known screen and camera, and short
 * ways to make colliders and bodies. Begin comes first, because it resets the runtime and makes
 * the camera that ScreenOf relies on. Objects are then placed with Box or Circle, given a
 * Rigidbody by Body if they need one, and moved on by Steps.
 */
using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Engine.Tests;

/// <summary>A fresh world with a main camera at (0, 0, −10): 540 × 960 pixels, 96 pixels to a unit.</summary>
internal static class Stage
{
    /// <summary>
    /// Seconds per step, so 50 steps make one second.
    /// </summary>
    public const float Step = 0.02f;

    public static Camera Begin()
    {
        Runtime.Reset();
        Screen.SetSize(540, 960);
        // The tag lets Camera.main find this camera.
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        return cam.AddComponent<Camera>();
    }

    public static GameObject Box(string name, Vector3 position, Vector2 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1);
        box.isTrigger = trigger;
        return go;
    }

    public static GameObject Circle(string name, Vector3 position, float radius, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Without this call an object has a collider but no Rigidbody, and serves as fixed scenery.
    /// The flags are set before the next step can move the body.
    /// </summary>
    public static Rigidbody Body(GameObject go, bool kinematic = false, bool gravity = true)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        return rb;
    }

    /// <summary>Runs frames of one physics step each.</summary>
    public static void Steps(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(Step);
    }

    /// <summary>
    /// Drops the depth, leaving the pixel position that Picking takes.
    /// </summary>
    public static Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
