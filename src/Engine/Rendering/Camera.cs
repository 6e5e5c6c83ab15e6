using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// The camera. Orthographic (the default): it looks along +z at the play plane z = 0, world (0, 0) at the viewport
/// centre when it stands at x = y = 0, unturned whatever its rotation; <see cref="orthographicSize"/> is half the
/// visible height in world units. Perspective: it looks along its own forward axis (local +z, local +y up) with a
/// vertical field of view of <see cref="fieldOfView"/> degrees, and a screen point's depth is its distance along
/// that axis. Screen points are viewport pixels with the origin at the bottom left.
/// </summary>
public sealed class Camera : Component
{
    static Camera? mainCamera;

    public bool orthographic = true;
    public float orthographicSize = 5f;
    /// <summary>Vertical field of view in degrees (perspective only).</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.75f, 0.89f, 0.95f, 1f);
    /// <summary>Light that every lit surface of a perspective view gets, whatever the lights.</summary>
    public Color ambientLight = new(0.35f, 0.35f, 0.4f, 1f);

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

    /// <summary>World units per viewport pixel (for a perspective camera: at depth 1).</summary>
    public float UnitsPerPixel => orthographic ? 2f * orthographicSize / Screen.height : 2f * HalfHeightAtDepthOne / Screen.height;

    /// <summary>Half the visible height at distance 1 along the view (perspective).</summary>
    float HalfHeightAtDepthOne => MathF.Tan(Math.Clamp(fieldOfView, 1e-3f, 179f) * 0.5f * Mathf.Deg2Rad);

    /// <summary>The screen point of a world point; z is its depth (distance along the view from the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        if (orthographic)
        {
            var local = world - transform.position;
            float k = 1f / UnitsPerPixel;
            return new Vector3(local.X * k + Screen.width * 0.5f, local.Y * k + Screen.height * 0.5f, world.Z - transform.position.Z);
        }
        var v = Vector3.Transform(world - transform.position, Quaternion.Conjugate(transform.rotation));
        // Points behind the camera are mirrored through it, as a projection does; their depth stays negative.
        float perPixel = Screen.height * 0.5f / (HalfHeightAtDepthOne * v.Z);
        return new Vector3(Screen.width * 0.5f + v.X * perPixel, Screen.height * 0.5f + v.Y * perPixel, v.Z);
    }

    /// <summary>The world point under a screen point, at depth z (distance along the view from the camera).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = transform.position;
        if (orthographic)
        {
            float u = UnitsPerPixel;
            return new Vector3(p.X + (screen.X - Screen.width * 0.5f) * u, p.Y + (screen.Y - Screen.height * 0.5f) * u, p.Z + screen.Z);
        }
        return p + Vector3.Transform(ViewDirection(screen) * screen.Z, transform.rotation);
    }

    /// <summary>
    /// The ray through a screen point: orthographic, from the camera's plane along +z; perspective, from the camera
    /// through the point (unit direction).
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        if (orthographic)
        {
            var o = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0));
            return new Ray(o, Vector3.UnitZ);
        }
        var dir = Vector3.Normalize(Vector3.Transform(ViewDirection(screen), transform.rotation));
        return new Ray(transform.position, dir);
    }

    /// <summary>In the camera's own space, the point at depth 1 under a screen point.</summary>
    Vector3 ViewDirection(Vector3 screen)
    {
        float u = 2f * HalfHeightAtDepthOne / Screen.height;
        return new Vector3((screen.X - Screen.width * 0.5f) * u, (screen.Y - Screen.height * 0.5f) * u, 1f);
    }

    /// <summary>From world space to the camera's own space (x right, y up, z along the view), row-vector layout.</summary>
    public Matrix4x4 worldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-transform.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(transform.rotation));

    /// <summary>
    /// Perspective: from the camera's space to viewport pixels with the origin at the top left, in homogeneous
    /// form (row-vector layout): x/w and y/w are the pixel, z/w runs from 0 at the near plane to −1 at the far one.
    /// </summary>
    public Matrix4x4 CameraToPixelMatrix(int width, int height)
    {
        float f = height * 0.5f / HalfHeightAtDepthOne;
        float n = MathF.Max(1e-4f, nearClipPlane), far = MathF.Max(n * 1.001f, farClipPlane);
        float k = far / (far - n);
        // x' = f x + (w/2) z, y' = −f y + (h/2) z, z' = −k (z − n), w' = z.
        return new Matrix4x4(
            f, 0, 0, 0,
            0, -f, 0, 0,
            width * 0.5f, height * 0.5f, -k, 1,
            0, 0, k * n, 0);
    }

    internal static void ForgetMain() => mainCamera = null;
}
