/*
 * Checks that the camera's conversions between world, screen and ray agree with one another, for
 * orthographic and perspective views. The orthographic tests project a point, send a ray back
 * through the pixel and see where it crosses the plane z = 0. The perspective ones build their
 * camera with the Perspective helper and also compare the result with the matrices used for
 * drawing. Stage.Begin supplies the 540 × 960 screen that the pixel numbers rest on.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Engine.Tests;

public sealed class CameraProjectionTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 5f)]
    [InlineData(1.25f, -3.5f, 0f, 0f, 5f)]
    [InlineData(-2.7f, 4.4f, 0.5f, -1f, 6.5f)]
    [InlineData(2.2f, 0.3f, -3f, 2f, 3f)]
    public void TheRayThroughAProjectedPointMeetsThePlayPlaneAtThatPoint(float x, float y, float camX, float camY, float size)
    {
        var cam = Stage.Begin();
        cam.orthographicSize = size;
        cam.transform.position = new Vector3(camX, camY, -10);
        var world = new Vector3(x, y, 0);
        var screen = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(new Vector3(screen.X, screen.Y, 0));
        // Solves origin.Z + t × direction.Z = 0 for t, which needs a ray that is not parallel to
        // the plane.
        var onPlane = ray.origin + ray.direction * (-ray.origin.Z / ray.direction.Z);
        Assert.Equal(x, onPlane.X, 4);
        Assert.Equal(y, onPlane.Y, 4);
        Assert.Equal(0f, onPlane.Z, 6);
    }

    [Fact]
    public void AnObjectOffThePlaneLandsOnThePlaneUnderItsOwnScreenPoint()
    {
        var cam = Stage.Begin();
        // An orthographic ray runs straight along z, so dropping the depth of 4 must leave x and y
        // unchanged.
        var world = new Vector3(1.5f, -2f, 4f);
        var screen = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(new Vector3(screen.X, screen.Y, 0));
        var onPlane = ray.origin + ray.direction * (-ray.origin.Z / ray.direction.Z);
        Assert.Equal(new Vector3(1.5f, -2f, 0f), onPlane);
    }

    /// <summary>
    /// Restarts the stage and turns its camera into a perspective one. Each call resets the world,
    /// so anything else a test needs has to be made afterwards.
    /// </summary>
    static Camera Perspective(Vector3 at, Vector3 euler, float fov)
    {
        var cam = Stage.Begin();
        cam.orthographic = false;
        cam.fieldOfView = fov;
        cam.transform.position = at;
        cam.transform.eulerAngles = euler;
        return cam;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 60f, 0f, 0f, 5f)]
    [InlineData(30f, 0f, 0f, 60f, 1f, -2f, 3f)]
    [InlineData(45f, 20f, 0f, 40f, -3f, 0.5f, 8f)]
    [InlineData(-10f, 170f, 5f, 75f, 2f, 2f, -6f)]
    public void A_perspective_camera_maps_a_point_to_the_screen_and_back_at_its_depth_and_its_ray_passes_through_it(
        float pitch, float yaw, float roll, float fov, float x, float y, float z)
    {
        var cam = Perspective(new Vector3(0, 6, -10), new Vector3(pitch, yaw, roll), fov);
        // A point in front of the camera, wherever it looks.
        var world = cam.transform.position + cam.transform.forward * 12f + cam.transform.right * x + cam.transform.up * y + new Vector3(0, 0, z * 0.1f);
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0);
        // Works because WorldToScreenPoint leaves the depth in Z, which ScreenToWorldPoint needs
        // to choose one point along the pixel's ray.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
        Assert.Equal(world.Z, back.Z, 3);

        var ray = cam.ScreenPointToRay(screen);
        Assert.Equal(1f, ray.direction.Length(), 4);
        // The distance can serve as the ray parameter only because the direction has length 1, as
        // checked just above.
        var onRay = ray.GetPoint(Vector3.Distance(ray.origin, world));
        Assert.True(Vector3.Distance(onRay, world) < 1e-3f, $"{onRay} vs {world}");

        // The drawing side's matrix lands the point on the same pixel (rows from the top), in front of the near plane.
        var h = Vector4.Transform(new Vector4(world, 1), cam.worldToCameraMatrix * cam.CameraToPixelMatrix(Screen.width, Screen.height));
        Assert.Equal(screen.X, h.X / h.W, 2);
        Assert.Equal(Screen.height - screen.Y, h.Y / h.W, 2);
        Assert.InRange(h.Z / h.W, -1f, 0f);
    }

    [Fact]
    public void A_perspective_view_narrows_with_depth_and_its_field_of_view_spans_the_viewport_height()
    {
        // Half the height is 480 pixels and tan 45° = 1, so a point lands at 480 + 480 × y /
        // depth: 4 / 4 gives 960 and 4 / 8 gives 720. The horizontal scale also comes from the
        // height, hence 270 + 480 × 2 / 4 = 510.
        var cam = Perspective(Vector3.Zero, Vector3.Zero, 90f);
        // With 90 degrees the top edge at depth d is d above the axis.
        Assert.Equal(960f, cam.WorldToScreenPoint(new Vector3(0, 4, 4)).Y, 2);
        Assert.Equal(960f, cam.WorldToScreenPoint(new Vector3(0, 8, 8)).Y, 2);
        Assert.Equal(720f, cam.WorldToScreenPoint(new Vector3(0, 4, 8)).Y, 2);
        Assert.Equal(270f + 480f * 2f / 4f, cam.WorldToScreenPoint(new Vector3(2, 0, 4)).X, 2);
        Assert.Equal(new Vector3(0, 0, 0.5f), cam.ScreenToWorldPoint(new Vector3(270, 480, 0.5f)));
        Assert.Equal(Vector3.UnitZ, cam.ScreenPointToRay(new Vector3(270, 480, 0)).direction);
    }
}
