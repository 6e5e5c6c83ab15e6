using System.Numerics;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// The accelerometer a desktop lacks: tilt keys or a stick ease the x reading towards ±0.6 g, and a shake
/// (Space, or the mouse flung back and forth) gives a short spike of ±3 g.
/// </summary>
public sealed class MotionSimulator
{
    public const float TiltG = 0.6f;
    /// <summary>How fast the tilt follows its target, per second.</summary>
    public const float TiltEase = 6f;
    public const float ShakeG = 3f;
    /// <summary>Frames a shake spike lasts.</summary>
    public const int ShakeFrames = 3;
    /// <summary>Mouse speed (window pixels per second) that counts as a fling.</summary>
    public const float FlingSpeed = 4000f;
    /// <summary>A fling back within this many seconds of one forth is a shake.</summary>
    public const float ReversalWindow = 0.25f;

    float tiltX;
    int spikeLeft;
    Vector2 lastMouse;
    bool haveMouse;
    double clock;
    // Per axis: direction (+1/−1) and time of the last fling.
    int flingDirX, flingDirY;
    double flingAtX = double.NegativeInfinity, flingAtY = double.NegativeInfinity;

    public float TiltX => tiltX;
    public bool Spiking => spikeLeft > 0;

    /// <summary>Starts a shake spike (Space pressed, or a detected mouse shake).</summary>
    public void Shake()
    {
        if (spikeLeft == 0) spikeLeft = ShakeFrames;
    }

    /// <summary>Watches the mouse for a hard shake; call once a frame with its window position.</summary>
    public void TrackMouse(Vector2 window, float dt)
    {
        clock += dt;
        if (!haveMouse || dt <= 0) { lastMouse = window; haveMouse = true; return; }
        var v = (window - lastMouse) / dt;
        lastMouse = window;
        if (Fling(v.X, ref flingDirX, ref flingAtX) | Fling(v.Y, ref flingDirY, ref flingAtY)) Shake();
    }

    bool Fling(float speed, ref int lastDir, ref double lastAt)
    {
        if (MathF.Abs(speed) < FlingSpeed) return false;
        int dir = speed > 0 ? 1 : -1;
        bool reversal = lastDir == -dir && clock - lastAt <= ReversalWindow;
        lastDir = dir;
        lastAt = clock;
        if (reversal) lastDir = 0;
        return reversal;
    }

    /// <summary>Advances by <paramref name="dt"/> with the tilt input in [−1, 1]; the reading in g (rest (0, 0, −1)).</summary>
    public Vector3 Step(float dt, float tiltInput)
    {
        float target = Math.Clamp(tiltInput, -1f, 1f) * TiltG;
        tiltX += (target - tiltX) * (1f - MathF.Exp(-TiltEase * MathF.Max(0, dt)));
        if (MathF.Abs(tiltX - target) < 1e-4f) tiltX = target;
        if (spikeLeft > 0)
        {
            float sign = spikeLeft % 2 == 1 ? 1f : -1f;
            spikeLeft--;
            return new Vector3(tiltX + sign * ShakeG, 1f, -1f);
        }
        return new Vector3(tiltX, 0f, -1f);
    }
}
