using System.Numerics;
using Breadwinner.Engine.Raylib;
using Xunit;

namespace Breadwinner.Game.Tests.Desktop;

public class MotionSimulatorTests
{
    const float Dt = 1f / 60f;

    [Fact]
    public void Tilt_eases_towards_point_six_g_and_back()
    {
        var m = new MotionSimulator();
        var a = m.Step(Dt, 1f);
        Assert.InRange(a.X, 0.05f, 0.12f); // one frame of an ease of 6 per second
        for (int i = 0; i < 59; i++) a = m.Step(Dt, 1f);
        Assert.InRange(a.X, 0.59f, 0.6f);
        Assert.Equal(0f, a.Y);
        Assert.Equal(-1f, a.Z);
        for (int i = 0; i < 120; i++) a = m.Step(Dt, 3f);
        Assert.Equal(MotionSimulator.TiltG, a.X, 3); // input beyond full is full
        for (int i = 0; i < 180; i++) a = m.Step(Dt, -1f);
        Assert.InRange(a.X, -0.6f, -0.59f);
        for (int i = 0; i < 240; i++) a = m.Step(Dt, 0f);
        Assert.Equal(new Vector3(0, 0, -1), a);
    }

    [Fact]
    public void A_shake_is_a_spike_of_three_g_for_a_few_frames()
    {
        var m = new MotionSimulator();
        m.Shake();
        var seen = new List<float>();
        for (int i = 0; i < 6; i++) seen.Add(m.Step(Dt, 0).X);
        Assert.Equal(MotionSimulator.ShakeFrames, seen.Count(x => MathF.Abs(x) >= 3f));
        Assert.Contains(seen, x => x >= 3f);
        Assert.Contains(seen, x => x <= -3f);
        Assert.All(seen.Skip(MotionSimulator.ShakeFrames), x => Assert.Equal(0f, x));
    }

    // Mouse x positions a frame apart; whether they make a shake.
    public static TheoryData<float[], bool> Flings => new()
    {
        { [0, 100, 200, 100, 0], true },        // 6000 px/s forth, then back at once
        { [0, 100, 200, 300, 400], false },     // fast, but one way only
        { [0, 20, 40, 20, 0], false },          // back and forth, but slow
        { [0, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 0], false }, // back too late
    };

    [Theory]
    [MemberData(nameof(Flings))]
    public void Flinging_the_mouse_back_and_forth_shakes(float[] xs, bool shakes)
    {
        var m = new MotionSimulator();
        bool spiked = false;
        foreach (var x in xs)
        {
            m.TrackMouse(new Vector2(x, 300), Dt);
            spiked |= MathF.Abs(m.Step(Dt, 0).X) >= 3f;
        }
        Assert.Equal(shakes, spiked);
    }
}
