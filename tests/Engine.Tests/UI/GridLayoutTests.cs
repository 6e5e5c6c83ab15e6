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
        for (int i = 0; i < 8; i++) cells.Add(UiKit.Rect("level" + (i + 1), page, 10, 10, 999, 999));
        return (grid, cells);
    }

    static Vector2 TopLeft(GameObject go)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)go.transform).GetWorldCorners(c);
        Assert.Equal(150f, c[2].X - c[1].X, 3);
        Assert.Equal(150f, c[1].Y - c[0].Y, 3);
        return new Vector2(c[1].X, c[1].Y);
    }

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
        Assert.Equal(new Vector2(-20, 300), TopLeft(cells[3]));

        cells[2].SetActive(true);
        var ninth = UiKit.Rect("level9", grid.gameObject, 10, 10);
        UiKit.Frame();

        Assert.Equal(new Vector2(-20, 300), TopLeft(cells[2]));
        Assert.Equal(new Vector2(150, 300), TopLeft(cells[3]));
        Assert.Equal(new Vector2(-360, -40), TopLeft(ninth));
    }

    [Fact]
    public void A_settled_grid_writes_nothing()
    {
        Page(GridLayoutGroup.Corner.UpperLeft, TextAnchor.UpperLeft);
        UiKit.Frames(2);
        int stamp = Transform.ChangeStamp;

        UiKit.Frames(10);

        Assert.Equal(stamp, Transform.ChangeStamp);
    }
}
