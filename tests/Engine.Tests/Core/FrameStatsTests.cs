using System.Text.Json;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Engine.Tests;

public sealed class SlowStart : Behaviour
{
    protected internal override void Start() => Thread.Sleep(40);
}

/// <summary>A slow start that moves straight on to another scene (as the game's start scene does).</summary>
public sealed class SlowStartThenOn : Behaviour
{
    public string scene = "";

    protected internal override void Start()
    {
        Thread.Sleep(30);
        SceneManager.LoadScene(scene);
    }
}

public class FrameStatsTests
{
    /// <summary>One frame as a host runs it, with its statistics.</summary>
    static void Frame(FrameStats stats, bool switchScene = true)
    {
        stats.BeginFrame();
        Runtime.Frame(1f / 60f, switchScene);
        stats.EndFrame();
    }

    [Fact]
    public void A_host_shows_a_frame_before_the_scene_change_it_asked_for_and_each_scene_keeps_its_own_load()
    {
        using var w = new TestWorld();
        w.WriteScene("first", """{ "objects": [ { "name": "f", "components": [ { "type": "SlowStartThenOn", "scene": "slow" } ] } ] }""");
        w.WriteScene("slow", """{ "objects": [ { "name": "s", "components": [ { "type": "SlowStart" } ] } ] }""");
        var stats = new FrameStats();
        SceneManager.LoadScene("first");
        Frame(stats, switchScene: false);
        // The frame is over and could be shown: the scene it asked for is not built yet.
        Assert.Equal("first", SceneManager.ActiveSceneName);
        SceneManager.ApplyPendingLoad();
        Assert.Equal("slow", SceneManager.ActiveSceneName);
        for (int i = 0; i < 3; i++)
        {
            Frame(stats, switchScene: false);
            SceneManager.ApplyPendingLoad();
        }
        using var doc = JsonDocument.Parse(stats.ToJson());
        var scenes = doc.RootElement.GetProperty("scenes");
        Assert.Equal(2, scenes.GetArrayLength());
        Assert.InRange(scenes[0].GetProperty("loadMs").GetDouble(), 30, 70);
        Assert.True(scenes[1].GetProperty("loadMs").GetDouble() >= 40, scenes[1].ToString());
        Assert.Equal(3, scenes[1].GetProperty("frames").GetInt32() + 1);
    }

    [Fact]
    public void A_scene_load_counts_until_its_first_frame_is_over_starts_included()
    {
        using var w = new TestWorld();
        w.WriteScene("slow", """{ "objects": [ { "name": "s", "components": [ { "type": "SlowStart" } ] } ] }""");
        var stats = new FrameStats();
        SceneManager.LoadScene("slow");
        for (int i = 0; i < 5; i++) Frame(stats);
        using var doc = JsonDocument.Parse(stats.ToJson());
        var scene = doc.RootElement.GetProperty("scenes")[0];
        Assert.Equal("slow", scene.GetProperty("name").GetString());
        Assert.True(scene.GetProperty("loadMs").GetDouble() >= 40, scene.ToString());
        // The frame that ran the slow Start belongs to the load, not to the frames measured after it.
        Assert.True(scene.GetProperty("updateMs").GetProperty("max").GetDouble() < 40, scene.ToString());
    }

    [Fact]
    public void Frames_that_go_on_with_deferred_work_are_counted_and_the_others_timed_apart()
    {
        using var w = new TestWorld();
        w.WriteScene("lazy", """{ "objects": [ { "name": "b", "components": [ { "type": "SlowBuilder", "count": 100000 } ] } ] }""");
        var stats = new FrameStats();
        SceneManager.LoadScene("lazy");
        for (int i = 0; i < 400 && (i < 10 || DeferredWork.Pending); i++) Frame(stats);
        for (int i = 0; i < FrameStats.SettleFrames + 5; i++) Frame(stats);
        using var doc = JsonDocument.Parse(stats.ToJson());
        var scene = doc.RootElement.GetProperty("scenes")[0];
        int frames = scene.GetProperty("frames").GetInt32(), building = scene.GetProperty("buildingFrames").GetInt32();
        Assert.InRange(building, 1, frames - 5);
        Assert.True(scene.GetProperty("settledFrameMs").GetProperty("max").GetDouble() <= scene.GetProperty("frameMs").GetProperty("max").GetDouble());
    }

    [Fact]
    public void Settled_frames_begin_a_second_after_the_load_leave_out_the_load_work_a_host_reports_and_are_timed_without_the_driver()
    {
        using var w = new TestWorld();
        w.WriteScene("plain", """{ "objects": [ { "name": "p" } ] }""");
        var stats = new FrameStats();
        SceneManager.LoadScene("plain");
        int frames = FrameStats.SettleFrames + 40;
        for (int i = 0; i < frames; i++)
        {
            stats.BeginFrame();
            Runtime.Frame(1f / 60f, true);
            bool late = i > FrameStats.SettleFrames;
            // As a drawing host reports: every late frame spent 3 ms of its drawing in the driver, and every tenth
            // made a texture the load left for later.
            if (late) Thread.Sleep(4);
            stats.AddDrawTime(late ? 4 : 0, late ? 3 : 0, loadWork: late && i % 10 == 0);
            stats.EndFrame();
        }
        using var doc = JsonDocument.Parse(stats.ToJson());
        var scene = doc.RootElement.GetProperty("scenes")[0];
        // The first frame is the load's; of the others, neither the first second nor the reported ones are settled.
        Assert.Equal(frames - 1, scene.GetProperty("frames").GetInt32());
        Assert.Equal(3, scene.GetProperty("buildingFrames").GetInt32());
        var settled = scene.GetProperty("settledFrameMs");
        var own = scene.GetProperty("settledOwnMs");
        Assert.True(settled.GetProperty("p50").GetDouble() >= 4, scene.ToString());
        Assert.InRange(settled.GetProperty("p50").GetDouble() - own.GetProperty("p50").GetDouble(), 2.99, 3.01);
        Assert.True(settled.GetProperty("max").GetDouble() - own.GetProperty("max").GetDouble() >= 2.99, scene.ToString());
    }
}
