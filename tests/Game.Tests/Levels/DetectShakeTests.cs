using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public class DetectShakeTests : GameTest
{
    public sealed class ShakeCounter : Behaviour
    {
        public int shakes;
        public void shake() => shakes++;
    }

    static (DetectShake detector, ShakeCounter counter) Detector(Action<DetectShake>? set = null, Vector3? startReading = null)
    {
        Time.timeScale = 1f;
        Input.Feed.SetAcceleration(startReading ?? new Vector3(0, 0, -1));
        Frames(1);
        var go = new GameObject("gameContainer");
        var d = go.AddComponent<DetectShake>();
        set?.Invoke(d);
        var c = go.AddComponent<ShakeCounter>();
        Frames(1);
        return (d, c);
    }

    /// <summary>Frames of 0.02 s, one physics step each, with this reading.</summary>
    static void Feel(Vector3 g, int steps = 1)
    {
        Input.Feed.SetAcceleration(g);
        Frames(steps, 0.02f);
    }

    [Fact]
    public void It_starts_from_the_reading_of_its_start_with_the_threshold_squared()
    {
        var (d, _) = Detector(startReading: new Vector3(0.3f, 0.1f, -0.9f));
        Assert.Equal(4f, d.shakeDetectionThreshold);
        Assert.Equal(1f / 60f, d.lowPassFilterFactor, 6);
        Assert.Equal(new Vector3(0.3f, 0.1f, -0.9f), d.lowPassValue);
    }

    // With the filter held still, the change against it is exactly the reading's step from rest.
    [Theory]
    [InlineData(2f, 0f, -1f, 1)]
    [InlineData(0f, 0f, -3f, 1)]
    [InlineData(-2f, 0f, -1f, 1)]
    [InlineData(1.99f, 0f, -1f, 0)]
    [InlineData(1.4f, 1.4f, -1f, 0)]
    public void A_change_of_exactly_two_g_counts_and_less_does_not(float x, float y, float z, int shakes)
    {
        var (d, c) = Detector(d => d.accelerometerUpdateInterval = 0f);
        Feel(new Vector3(x, y, z));
        Assert.Equal(new Vector3(x, y, z) - new Vector3(0, 0, -1), d.deltaAcceleration);
        Assert.Equal(shakes, c.shakes);
    }

    [Fact]
    public void A_sudden_jump_counts_in_every_step_until_the_filter_catches_up()
    {
        var (d, c) = Detector();
        Feel(new Vector3(3f, 0, -1), 3);
        Assert.Equal(3, c.shakes);
        // The filter closes in on a reading that stays: after a while the same reading is no shake any more.
        Feel(new Vector3(3f, 0, -1), 200);
        int settled = c.shakes;
        Feel(new Vector3(3f, 0, -1), 20);
        Assert.Equal(settled, c.shakes);
        Assert.InRange(d.lowPassValue.X, 2.9f, 3f);
    }

    [Fact]
    public void A_steady_tilt_is_followed_by_the_filter_and_never_shakes()
    {
        var (d, c) = Detector();
        // Tipped over to 3 g sideways in two seconds, then held there.
        for (int i = 1; i <= 100; i++) Feel(new Vector3(3f * i / 100f, 0, -1));
        Feel(new Vector3(3f, 0, -1), 150);
        Assert.Equal(0, c.shakes);
        Assert.InRange(d.lowPassValue.X, 2.8f, 3f);
    }
}
