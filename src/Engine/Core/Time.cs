namespace Breadwinner.Engine;

/// <summary>
/// Frame time. Scaled ("game") time stops when <see cref="timeScale"/> is 0; unscaled ("real") time never does.
/// The scale is global and survives scene changes. A frame's delta is capped at <see cref="MaxDelta"/>.
/// </summary>
public static class Time
{
    public const float MaxDelta = 1f / 3f;
    public const float FixedStep = 0.02f;

    static float scale = 1f;

    /// <summary>Scaled seconds of this frame.</summary>
    public static float deltaTime { get; private set; }
    /// <summary>Real seconds of this frame (capped like the scaled one).</summary>
    public static float unscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the run began.</summary>
    public static float time { get; private set; }
    /// <summary>Real seconds since the run began.</summary>
    public static float unscaledTime { get; private set; }
    public static float fixedDeltaTime => FixedStep;
    public static int frameCount { get; private set; }

    public static float timeScale
    {
        get => scale;
        set => scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal static double TimeAsDouble { get; private set; }

    internal static void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        if (realDelta > MaxDelta) realDelta = MaxDelta;
        unscaledDeltaTime = realDelta;
        deltaTime = realDelta * scale;
        unscaledTime += realDelta;
        TimeAsDouble += deltaTime;
        time = (float)TimeAsDouble;
        frameCount++;
    }

    /// <summary>Puts the clock back to its state at process start (hosts and tests).</summary>
    public static void Reset()
    {
        scale = 1f;
        deltaTime = unscaledDeltaTime = 0;
        time = unscaledTime = 0;
        TimeAsDouble = 0;
        frameCount = 0;
    }
}
