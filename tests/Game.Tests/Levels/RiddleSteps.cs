using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

/// <summary>Input for a level under test, fed as the automation steps feed it: through the devices and the gestures.</summary>
static class RiddleSteps
{
    /// <summary>Plays script steps against the running scene, calling <paramref name="eachFrame"/> after every frame.</summary>
    public static void Play(string steps, Action? eachFrame = null)
    {
        var runner = new ScriptRunner(steps, "steps");
        while (runner.BeforeFrame())
        {
            GameHost.Frame(1f / 60f);
            eachFrame?.Invoke();
        }
        Assert.True(runner.Failures.Count == 0, string.Join("\n", runner.Failures));
    }

    public static GameObject Obj(string path) => ScriptRunner.FindTarget(path) ?? throw new InvalidOperationException("no " + path);

    public static T Level<T>() where T : class => GameObject.FindObjectOfType<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name);

    /// <summary>The z angle of a world rotation, in degrees within (−180, 180].</summary>
    public static float AngleZ(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * Mathf.Rad2Deg is var a && a > 180f ? a - 360f : a <= -180f ? a + 360f : a;

    /// <summary>The signed step from one angle to the next, the short way round, in (−180, 180].</summary>
    public static float Step(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }
}
