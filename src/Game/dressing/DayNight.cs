using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// A light that circles the scene: every frame the light's intensity becomes twice the object's height, the object
/// turns about the world origin around the world x axis by 10 degrees a second, and it faces the main camera.
/// </summary>
public sealed class DayNight : Behaviour
{
    const float DegreesPerSecond = 10f;

    public Light? dlight;

    protected override void Update()
    {
        if (dlight is not null) dlight.intensity = 2f * transform.position.Y;
        transform.RotateAround(Vector3.Zero, Vector3.UnitX, DegreesPerSecond * Time.deltaTime);
        if (Camera.main is { } cam) transform.rotation = Transform.LookRotation(cam.transform.position - transform.position, Vector3.UnitY);
    }
}
