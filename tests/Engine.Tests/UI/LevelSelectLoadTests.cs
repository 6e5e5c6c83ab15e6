/*
 * Measures and checks the UI at the size of a full level selection. Build makes the whole tree of
 * pages, level buttons and dots, and the tests then look at what is drawn and pressed, at
 * allocation over idle frames, and at the time for hit tests and list rebuilds. rec and container
 * are set by Build, so each test calls it first. Most checks run with and without a mask on every
 * page.
 */
using System.Diagnostics;
using System.Numerics;
using Xunit;
using Xunit.Abstractions;

namespace Breadwinner.Engine.Tests;

/// <summary>The level selection's load on the UI: 1409 level buttons on 177 pages, one page on screen, 177 page dots.</summary>
public sealed class LevelSelectLoadTests
{
    const int Levels = 1409, PerPage = 8;
    readonly ITestOutputHelper output;
    CallRecorder rec = null!;
    GameObject container = null!;

    public LevelSelectLoadTests(ITestOutputHelper output)
    {
        this.output = output;
        UiKit.Fresh();
    }

    void Build(bool maskedPages)
    {
        var canvas = UiKit.Canvas();
        rec = new GameObject("LevelMenu").AddComponent<CallRecorder>();
        UiKit.Rect("bg", canvas, 720, 1280).AddComponent<Image>().raycastTarget = false;

        var shelf = UiKit.Rect("templates", canvas, 10, 10);
        var template = UiKit.Button("levelButton", shelf, 150, 150);
        // Bound once on the template; each copy then passes itself as the argument, which is how
        // the tests tell levels apart.
        template.AddBinding(rec.gameObject, "clickLevel");
        UiKit.Rect("num", template.gameObject, 150, 60).AddComponent<Text>().text = "0";
        for (int k = 1; k <= 3; k++) UiKit.Rect("star" + k, template.gameObject, 40, 40, -50 + 50 * (k - 1), -50).AddComponent<Image>().raycastTarget = false;
        UiKit.Rect("lock", template.gameObject, 60, 60).AddComponent<Image>().raycastTarget = false;
        // Hides the template through its parent, so the template's own active flag stays on and
        // copies placed under an active page show at once.
        shelf.SetActive(false);

        container = UiKit.Rect("mainContainer", canvas, 720, 900, 0, 100);
        // Rounds up: (1409 + 7) / 8 = 177. The first 176 pages hold 1408 levels and the last one
        // holds a single button.
        int pageCount = (Levels + PerPage - 1) / PerPage;
        var pages = new List<GameObject>();
        for (int p = 0; p < pageCount; p++)
        {
            // Pages stand side by side, one canvas width of 720 apart, so moving the container by
            // -720 brings the next page into view.
            var page = UiKit.Rect("page" + p, container, 720, 900, 720 * p, 0);
            var grid = page.AddComponent<GridLayoutGroup>();
            grid.cellSize = new Vector2(150, 150);
            grid.spacing = new Vector2(20, 40);
            grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            grid.constraintCount = 4;
            grid.childAlignment = TextAnchor.MiddleCenter;
            if (maskedPages) page.AddComponent<RectMask2D>();
            pages.Add(page);
        }
        for (int i = 0; i < Levels; i++)
        {
            // Integer division picks the page: index 7 (level8) goes to page 0 and index 8
            // (level9) to page 1. The grid sets the position, so none is given here.
            var b = GameObject.Instantiate(template.gameObject, pages[i / PerPage].transform);
            b.name = "level" + (i + 1);
            b.transform.Find("num")!.gameObject.GetComponent<Text>()!.text = (i + 1).ToString();
        }
        var dots = UiKit.Rect("dots", canvas, 720, 40, 0, -560);
        for (int p = 0; p < pageCount; p++)
        {
            var dot = UiKit.Rect("dot_" + p, dots, 20, 20, -350 + 24 * p, 0);
            dot.AddComponent<Image>().raycastTarget = false;
            UiKit.Button("inner", dot, 20, 20).AddBinding(rec.gameObject, "clickDot");
        }
        UiKit.Frames(2);
    }

    static Vector2 CenterOf(string name) => UiKit.Center(GameObject.Find(name)!);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_the_page_on_screen_is_drawn_and_pressed(bool maskedPages)
    {
        Build(maskedPages);

        foreach (var it in UiDrawList.Items)
        {
            // The number, stars and lock sit two levels below their page, so the grandparent's
            // name tells which page they belong to.
            var page = it.graphic.transform.parent?.parent?.gameObject.name;
            Assert.True(page is null || !page.StartsWith("page", StringComparison.Ordinal) || page == "page0", page);
        }
        var at = CenterOf("level5");
        UiKit.Click(at);
        Assert.Equal("level5", ((GameObject)Assert.Single(rec.calls).arg!).name);

        container.transform.localPosition += new Vector3(-720, 0, 0);
        UiKit.Frame();
        UiKit.Click(at);
        // level5 is slot 4 of page 0. One page further, slot 4 is index 8 + 4 = 12, level13, at
        // the same point on the screen.
        Assert.Equal("level13", ((GameObject)rec.calls[1].arg!).name);

        UiKit.Click(CenterOf("dot_3") );
        Assert.Equal("inner", ((GameObject)rec.calls[2].arg!).name);
        // The clicked object is called "inner" under every dot, so only its parent's name shows
        // which dot was hit.
        Assert.Equal("dot_3", ((GameObject)rec.calls[2].arg!).transform.parent!.gameObject.name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_idle_frame_allocates_nothing_and_neither_does_a_moving_mouse(bool mouseMoves)
    {
        Build(maskedPages: true);
        var a = CenterOf("level2");
        var b = CenterOf("level7");
        // Warms up first, with the same mouse movement as in the measured part, so that one-time
        // allocations are not counted.
        for (int i = 0; i < 60; i++)
        {
            if (mouseMoves) Input.Feed.SetMouse(i % 2 == 0 ? a : b);
            UiKit.Frame();
        }

        long bytes = SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                if (mouseMoves) Input.Feed.SetMouse(i % 2 == 0 ? a : b);
                UiKit.Frame();
            }
        });

        output.WriteLine($"300 frames, mouse {(mouseMoves ? "moving between buttons" : "still")}: {bytes} bytes");
        Assert.Equal(0, bytes);
        // Makes sure the moving mouse really was over a button; otherwise zero bytes would prove
        // little.
        if (mouseMoves) Assert.NotNull(Runtime.GetSystem<UiEventSystem>()!.hoveredWidget);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hit_testing_a_press_costs_microseconds(bool maskedPages)
    {
        Build(maskedPages);
        var at = CenterOf("level6");
        const int n = 2000;
        // Runs the hit test before timing it, so first-call costs stay out of the average.
        for (int i = 0; i < 100; i++) UiDrawList.Raycast(at);

        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) UiDrawList.Raycast(at);
        double raycastUs = sw.Elapsed.TotalMicroseconds / n;

        // A page slide moves every page: the list is rebuilt once for that frame.
        const int m = 50;
        sw.Restart();
        for (int i = 0; i < m; i++)
        {
            // Steps of +1 and -1 alternate, and 50 of them cancel out, so level6 is back under the
            // press point afterwards. Every step is a real move, so Refresh has work to do.
            container.transform.localPosition += new Vector3(i % 2 == 0 ? 1 : -1, 0, 0);
            UiDrawList.Refresh();
        }
        double rebuildUs = sw.Elapsed.TotalMicroseconds / m;

        sw.Restart();
        UiKit.Down(at);
        // Only written to the output; no limit is checked on it.
        double pressFrameUs = sw.Elapsed.TotalMicroseconds;
        UiKit.Up(at);

        output.WriteLine($"pages {(maskedPages ? "masked" : "unmasked")}: {UiDrawList.Items.Length} graphics on screen; " +
                         $"hit test {raycastUs:F2} µs; rebuild after a move {rebuildUs:F0} µs; press frame {pressFrameUs:F0} µs");
        // The single call comes from the Down and Up pair, which shows that the raw hit tests
        // before it did not click anything.
        Assert.Equal("level6", ((GameObject)Assert.Single(rec.calls).arg!).name);
        Assert.True(raycastUs < 50, $"hit test {raycastUs} µs");
        // The limit is ten times lower with masks, so the masked rebuild is held to a much smaller
        // cost.
        Assert.True(rebuildUs < (maskedPages ? 3000 : 30000), $"rebuild {rebuildUs} µs");
    }
}
