using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// The orthographic camera: it looks along +z at the play plane z = 0, world (0, 0) at the viewport centre when it
/// stands at x = y = 0; <see cref="orthographicSize"/> is half the visible height in world units.
/// Screen points are viewport pixels with the origin at the bottom left.
/// </summary>
public sealed class Camera : Component
{
    static Camera? mainCamera;

    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.75f, 0.89f, 0.95f, 1f);

    /// <summary>The first enabled camera of the scene (tagged "MainCamera" preferred).</summary>
    public static Camera? main
    {
        get
        {
            if (mainCamera is { } c && c.isActiveAndEnabled) return c;
            mainCamera = null;
            foreach (var cam in GameObject.FindObjectsOfType<Camera>())
            {
                if (!cam.isActiveAndEnabled) continue;
                if (cam.tag == "MainCamera") { mainCamera = cam; break; }
                mainCamera ??= cam;
            }
            return mainCamera;
        }
    }

    protected internal override void OnDisable()
    {
        if (mainCamera == this) mainCamera = null;
    }

    public float aspect => Screen.width / (float)Screen.height;

    /// <summary>World units per viewport pixel.</summary>
    public float UnitsPerPixel => 2f * orthographicSize / Screen.height;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = world - transform.position;
        float k = 1f / UnitsPerPixel;
        return new Vector3(local.X * k + Screen.width * 0.5f, local.Y * k + Screen.height * 0.5f, world.Z - transform.position.Z);
    }

    /// <summary>The world point under a screen point, at depth z (distance along the view from the camera).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float u = UnitsPerPixel;
        var p = transform.position;
        return new Vector3(p.X + (screen.X - Screen.width * 0.5f) * u, p.Y + (screen.Y - Screen.height * 0.5f) * u, p.Z + screen.Z);
    }

    /// <summary>The ray through a screen point, from the camera's plane along +z.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var o = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0));
        return new Ray(o, Vector3.UnitZ);
    }

    internal static void ForgetMain() => mainCamera = null;
}
