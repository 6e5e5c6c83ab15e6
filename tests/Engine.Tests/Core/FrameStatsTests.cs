using System.Text.Json;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Engine.Tests;

public sealed class SlowStart : Behaviour
{
    protected internal override void Start() => Thread.Sleep(40);
}

public class FrameStatsTests
{
    [Fact]
    public void A_scene_load_counts_until_its_first_frame_is_over_starts_included()
    {
        using var w = new TestWorld();
        w.WriteScene("slow", """{ "objects": [ { "name": "s", "components": [ { "type": "SlowStart" } ] } ] }""");
        var stats = new FrameStats();
        SceneManager.LoadScene("slow");
        for (int i = 0; i < 5; i++)
        {
            stats.BeginFrame();
            Runtime.Frame(1f / 60f);
            stats.EndFrame();
        }
        using var doc = JsonDocument.Parse(stats.ToJson());
        var scene = doc.RootElement.GetProperty("scenes")[0];
        Assert.Equal("slow", scene.GetProperty("name").GetString());
        Assert.True(scene.GetProperty("loadMs").GetDouble() >= 40, scene.ToString());
        // The frame that ran the slow Start belongs to the load, not to the frames measured after it.
        Assert.True(scene.GetProperty("updateMs").GetProperty("max").GetDouble() < 40, scene.ToString());
    }
}
