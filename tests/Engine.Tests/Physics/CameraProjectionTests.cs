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
        var onPlane = ray.origin + ray.direction * (-ray.origin.Z / ray.direction.Z);
        Assert.Equal(x, onPlane.X, 4);
        Assert.Equal(y, onPlane.Y, 4);
        Assert.Equal(0f, onPlane.Z, 6);
    }

    [Fact]
    public void AnObjectOffThePlaneLandsOnThePlaneUnderItsOwnScreenPoint()
    {
        var cam = Stage.Begin();
        var world = new Vector3(1.5f, -2f, 4f);
        var screen = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(new Vector3(screen.X, screen.Y, 0));
        var onPlane = ray.origin + ray.direction * (-ray.origin.Z / ray.direction.Z);
        Assert.Equal(new Vector3(1.5f, -2f, 0f), onPlane);
    }
}
