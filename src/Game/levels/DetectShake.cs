using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Feels a shake of the device: a reading that jumps away from its slowly filtered value by at least the threshold.
/// Sends "shake" to its own object for every physics step in which it does; a steady tilt is followed by the filter
/// and never counts.
/// </summary>
public sealed class DetectShake : Behaviour
{
    public float accelerometerUpdateInterval = 1f / 60f;
    public float lowPassKernelWidthInSeconds = 1f;
    public float shakeDetectionThreshold = 2f;
    public float lowPassFilterFactor;
    public Vector3 lowPassValue;
    public Vector3 acceleration;
    public Vector3 deltaAcceleration;

    protected override void Start()
    {
        shakeDetectionThreshold *= shakeDetectionThreshold;
        lowPassFilterFactor = accelerometerUpdateInterval / lowPassKernelWidthInSeconds;
        lowPassValue = Input.acceleration;
    }

    protected override void FixedUpdate()
    {
        acceleration = Input.acceleration;
        lowPassValue += (acceleration - lowPassValue) * Mathf.Clamp01(lowPassFilterFactor);
        deltaAcceleration = acceleration - lowPassValue;
        if (deltaAcceleration.LengthSquared() >= shakeDetectionThreshold) gameObject.SendMessage("shake");
    }
}
