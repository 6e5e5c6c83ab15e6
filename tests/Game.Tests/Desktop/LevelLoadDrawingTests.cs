using System.Diagnostics;
using System.Numerics;
using Breadwinner.Engine;
using Breadwinner.Engine.Raylib;
using Breadwinner.Engine.Tests;
using Xunit;
using Xunit.Abstractions;

namespace Breadwinner.Game.Tests.Desktop;

/// <summary>
/// The drawing side under a level selection's load (the SandboxMenu scene: 1409 buttons on 177 masked pages),
/// headless: only the page on screen is described, clipped to its mask, and an idle frame is cheap and allocates nothing.
/// </summary>
public sealed class LevelLoadDrawingTests : GameTest, IDisposable
{
    readonly ITestOutputHelper output;
    readonly SceneRenderer renderer;
    readonly Transform container;

    public LevelLoadDrawingTests(ITestOutputHelper output)
    {
        this.output = output;
        GameBoot.Install();
        EngineSystems.Install();
        Screen.SetSize(540, 960);
        renderer = new SceneRenderer(new ArtCache(), FontBook.FindAsync(null, null, Path.Combine(AssetsRoot, "lang"))) { WindowReady = false };
        Runtime.AddSystem(renderer);
        SceneManager.LoadScene("SandboxMenu");
        Frames(2);
        GameObject.Find("Canvas")!.GetComponent<SandboxPages>()!.turnEvery = 0;
        container = GameObject.Find("Canvas/mainContainer")!.transform;
        Frames(2);
    }

    public void Dispose() => renderer.Dispose();

    List<string> Numbers() => renderer.Shown.Ui.Where(c => c.Op == DrawOp.Text && c.Block!.Text.All(char.IsDigit)).Select(c => c.Block!.Text).ToList();

    [Fact]
    public void Only_the_page_on_screen_is_described_and_it_is_clipped_to_its_mask()
    {
        Assert.Equal(177, container.childCount);
        // Every fifth level is locked and shows no number.
        Assert.Equal(new[] { "1", "2", "3", "4", "6", "7", "8" }, Numbers());
        var clipped = renderer.Shown.Ui.Where(c => c.Clipped).ToList();
        Assert.InRange(clipped.Count, 8 * 3, 8 * 6);
        // The mask is the page: 720 × 860 reference pixels at 0.75 viewport pixels each, out to whole pixels.
        Assert.All(clipped, c => Assert.Equal(540f, c.Clip.Width));
        Assert.All(clipped, c => Assert.InRange(c.Clip.Height, 645f, 647f));

        container.localPosition = new Vector3(-720 * 3 - 360, container.localPosition.Y, 0);
        Frames(1);
        // Half of page 3 and half of page 4: the right column pair of one, the left pair of the other.
        Assert.Equal(new[] { "27", "28", "31", "32", "33", "34", "37", "38" }, Numbers().OrderBy(int.Parse));
        Assert.All(renderer.Shown.Ui.Where(c => c.Op == DrawOp.Text && c.Block!.Text.All(char.IsDigit)), c => Assert.True(c.Clipped));
    }

    [Fact]
    public void An_idle_frame_allocates_nothing_and_describes_in_well_under_a_millisecond()
    {
        Frames(60);
        long drawnBefore = renderer.FramesDrawn;
        var describe = renderer.DescribeTime;
        const int n = 300;
        var sw = Stopwatch.StartNew();
        Frames(n);
        double frameMs = sw.Elapsed.TotalMilliseconds / n;
        double describeMs = (renderer.DescribeTime - describe).TotalMilliseconds / n;
        long bytes = SteadyAllocation.Bytes(() => Frames(n));
        output.WriteLine($"{n} idle frames: {frameMs:F3} ms a frame, describing {describeMs:F3} ms, {bytes} bytes allocated");
        Assert.Equal(0, bytes);
        Assert.Equal(drawnBefore, renderer.FramesDrawn);
        Assert.True(frameMs < 1.0, $"{frameMs} ms a frame");
    }
}
