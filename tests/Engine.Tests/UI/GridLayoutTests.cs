/*
 * Checks where a grid layout puts its children, when it does so again, and which cells a masked
 * row draws. Tests build a page or a row under a canvas, step a frame so that the layout runs, and
 * compare world corners, which here are in canvas units with the origin at the canvas centre.
 * Expected numbers follow from the cell size plus spacing.
 */
using System.Numerics;
using Xunit;

namespace Breadwinner.Engine.Tests;

public sealed class GridLayoutTests
{
    public GridLayoutTests() => UiKit.Fresh();

    /// <summary>A page of 720 × 600 at the canvas centre with eight 150-pixel level buttons, four to a row.</summary>
    static (GridLayoutGroup grid, List<GameObject> cells) Page(GridLayoutGroup.Corner corner, TextAnchor alignment)
    {
        var canvas = UiKit.Canvas();
        var page = UiKit.Rect("page", canvas, 720, 600);
        var grid = page.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(150, 150);
        grid.spacing = new Vector2(20, 20);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 4;
        grid.startCorner = corner;
        grid.childAlignment = alignment;
        var cells = new List<GameObject>();
        // The cells start at the wrong size and far away at (999, 999), so a correct result can
        // only come from the grid setting both.
        for (int i = 0; i < 8; i++) cells.Add(UiKit.Rect("level" + (i + 1), page, 10, 10, 999, 999));
        return (grid, cells);
    }

    /// <summary>
    /// Returns the top left corner and checks on the way that the cell was resized to 150 by 150.
    /// The corners run bottom left, top left, top right, bottom right, so index 1 is the one
    /// wanted.
    /// </summary>
    static Vector2 TopLeft(GameObject go)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)go.transform).GetWorldCorners(c);
        Assert.Equal(150f, c[2].X - c[1].X, 3);
        Assert.Equal(150f, c[1].Y - c[0].Y, 3);
        return new Vector2(c[1].X, c[1].Y);
    }

    /// <summary>
    /// The step is 150 + 20 = 170 and the page's top left is (-360, 300). Child 5 is column 1, row
    /// 1: -360 + 170 = -190 and 300 - 170 = 130. The block measures 660 by 320, so centred it
    /// starts at (-330, 160). The start corner only reverses the filling order inside the block:
    /// from the upper right, child 0 takes column 3 at -360 + 510 = 150.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, TextAnchor.UpperLeft, 0, -360, 300)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, TextAnchor.UpperLeft, 5, -190, 130)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, TextAnchor.UpperLeft, 7, 150, 130)]
    [InlineData(GridLayoutGroup.Corner.UpperRight, TextAnchor.UpperLeft, 0, 150, 300)]
    [InlineData(GridLayoutGroup.Corner.UpperRight, TextAnchor.UpperLeft, 1, -20, 300)]
    [InlineData(GridLayoutGroup.Corner.LowerLeft, TextAnchor.UpperLeft, 0, -360, 130)]
    [InlineData(GridLayoutGroup.Corner.LowerLeft, TextAnchor.UpperLeft, 4, -360, 300)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, TextAnchor.MiddleCenter, 0, -330, 160)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, TextAnchor.MiddleCenter, 7, 180, -10)]
    public void Cells_are_placed_row_by_row_from_the_start_corner(GridLayoutGroup.Corner corner, TextAnchor alignment, int child, float left, float top)
    {
        var (_, cells) = Page(corner, alignment);
        UiKit.Frame();

        var tl = TopLeft(cells[child]);
        Assert.Equal(left, tl.X, 3);
        Assert.Equal(top, tl.Y, 3);
    }

    [Fact]
    public void Inactive_children_are_skipped_and_a_child_added_later_is_placed_in_the_next_frame()
    {
        var (grid, cells) = Page(GridLayoutGroup.Corner.UpperLeft, TextAnchor.UpperLeft);
        cells[2].SetActive(false);
        UiKit.Frame();
        // With cells[2] inactive, cells[3] takes slot 2, at -360 + 2 * 170 = -20.
        Assert.Equal(new Vector2(-20, 300), TopLeft(cells[3]));

        cells[2].SetActive(true);
        var ninth = UiKit.Rect("level9", grid.gameObject, 10, 10);
        UiKit.Frame();

        Assert.Equal(new Vector2(-20, 300), TopLeft(cells[2]));
        Assert.Equal(new Vector2(150, 300), TopLeft(cells[3]));
        // The ninth child is slot 8, the start of row 2, at 300 - 2 * 170 = -40.
        Assert.Equal(new Vector2(-360, -40), TopLeft(ninth));
    }

    /// <summary>
    /// Guards against a layout that rewrites equal values every frame, which would keep moving the
    /// change stamp. Two frames are stepped first so that the real placement is done.
    /// </summary>
    [Fact]
    public void A_settled_grid_writes_nothing()
    {
        Page(GridLayoutGroup.Corner.UpperLeft, TextAnchor.UpperLeft);
        UiKit.Frames(2);
        int stamp = Transform.ChangeStamp;

        UiKit.Frames(10);

        Assert.Equal(stamp, Transform.ChangeStamp);
    }

    [Fact]
    public void A_grid_puts_back_a_child_moved_away_while_the_grid_itself_moves()
    {
        var (grid, cells) = Page(GridLayoutGroup.Corner.UpperLeft, TextAnchor.UpperLeft);
        UiKit.Frame();
        var page = (RectTransform)grid.transform;
        page.localPosition += new Vector3(30, 0, 0);
        cells[5].transform.localPosition = new Vector3(999, 999, 0);
        UiKit.Frame();
        // Slot 5 is normally at -190 and the page moved by 30, so -160 shows that the child was
        // put back relative to the page's new place.
        Assert.Equal(new Vector2(-160, 130), TopLeft(cells[5]));
        Assert.Equal(new Vector2(-330, 300), TopLeft(cells[0]));
    }

    /// <summary>
    /// Pairs of scroll and turn in degrees: the row's start, two places further along, a row pushed
    /// right, and a slightly tilted one.
    /// </summary>
    public static TheoryData<float, float> Scrolls => new() { { 0, 0 }, { -2400, 0 }, { -5210, 0 }, { 200, 0 }, { -100, 2 } };

    [Theory]
    [MemberData(nameof(Scrolls))]
    public void A_long_row_inside_a_mask_draws_exactly_the_cells_that_meet_the_mask(float scroll, float turn)
    {
        var canvas = UiKit.Canvas();
        var window = UiKit.Rect("window", canvas, 600, 80);
        window.AddComponent<RectMask2D>();
        var row = UiKit.Rect("row", window, 100, 60);
        var rt = (RectTransform)row.transform;
        // With the pivot on the left edge, the row's x position is where its first cell starts, so
        // scroll can be read as that offset.
        rt.pivot = new Vector2(0, 0.5f);
        var grid = row.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(26, 26);
        grid.spacing = new Vector2(14, 0);
        grid.constraint = GridLayoutGroup.Constraint.FixedRowCount;
        grid.constraintCount = 1;
        grid.childAlignment = TextAnchor.MiddleLeft;
        var hidden = UiKit.Rect("template", row, 26, 26);
        hidden.AddComponent<Image>();
        // An inactive first child takes up no cell, so dot_0 still starts the row.
        hidden.SetActive(false);
        var dots = new List<Image>();
        for (int i = 0; i < 200; i++)
        {
            var d = UiKit.Rect("dot_" + i, row, 26, 26);
            dots.Add(d.AddComponent<Image>());
            // The shown dot is drawn larger than its cell.
            if (i == 70) d.transform.localScale = new Vector3(1.3f, 1.3f, 1);
        }
        rt.SetSize(200 * 40, 60);
        UiKit.Frame();
        rt.localPosition = new Vector3(scroll, 0, 0);
        rt.localEulerAngles = new Vector3(0, 0, turn);
        UiKit.Frame();

        UiDrawList.Refresh();
        var drawn = new List<Graphic>();
        foreach (var it in UiDrawList.Items) drawn.Add(it.graphic);
        var clip = Engine.Canvas.ScreenRectOf((RectTransform)window.transform);
        // Works out the expected cells by testing every dot against the mask, edges included. At
        // scroll 0 the mask spans -300 to 300 and dot i starts at 40 * i, so dots 0 to 7 qualify.
        // Comparing whole lists also checks that they are drawn in sibling order.
        var expected = dots.Where(d =>
        {
            var r = Engine.Canvas.ScreenRectOf((RectTransform)d.transform);
            return r.xMin <= clip.xMax && r.xMax >= clip.xMin && r.yMin <= clip.yMax && r.yMax >= clip.yMin;
        }).Cast<Graphic>().ToList();
        Assert.NotEmpty(expected);
        Assert.Equal(expected, drawn);
    }
}
