using System.Diagnostics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

/// <summary>A theory timed only in an optimised build (dotnet test -c Release), where its figures mean something.</summary>
public sealed class ReleaseTheoryAttribute : TheoryAttribute
{
    public ReleaseTheoryAttribute()
    {
#if DEBUG
        Skip = "timed in Release only: dotnet test -c Release";
#endif
    }
}

/// <summary>
/// A scene visited again is usable within one frame of 60 Hz: from the request to the end of its first frame, its
/// Awake and Start calls included, on the headless host. A generous guard; the figures themselves stand in the
/// benchmark's table.
/// </summary>
public class SceneLoadTimeTests : MenuTest
{
    const double FrameMs = 16;

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(AssetsRoot, "scenes"), "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(f);
            // The showcases and the account sample lie off the player's road.
            if (!name.StartsWith("Sandbox", StringComparison.Ordinal) && name != "Account") data.Add(name);
        }
        return data;
    }

    [ReleaseTheory]
    [MemberData(nameof(Scenes))]
    public void A_warm_load_first_frame_included_fits_in_a_frame(string scene)
    {
        var warm = new List<double>();
        for (int visit = 0; visit < 6; visit++)
        {
            long t0 = Stopwatch.GetTimestamp();
            SceneManager.LoadScene(scene);
            // A scene that moves straight on (the start scene) is timed without the next one's load.
            Runtime.Frame(1f / 60f, switchScene: false);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (visit > 0) warm.Add(ms);
            SceneManager.ApplyPendingLoad();
            Frames(3);
        }
        warm.Sort();
        double median = warm[warm.Count / 2];
        Assert.True(median < FrameMs, $"{scene}: warm load {median:F1} ms (visits {string.Join(", ", warm.Select(t => t.ToString("F1")))})");
        Assert.Equal(0, Runtime.ExceptionCount);
    }
}
