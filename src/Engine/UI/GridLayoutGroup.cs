using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// Places the active children of its object in a grid of equal cells inside its rectangle: each child gets the cell's
/// size and position (anchored at the top left of the group). Cells are filled from <see cref="startCorner"/> along
/// <see cref="startAxis"/>; <see cref="constraint"/> fixes the number of columns or rows (or fits as many columns as
/// the width allows); the block of cells sits in the rectangle as <see cref="childAlignment"/> says. The layout runs
/// when the group is switched on and again before drawing and hit-testing whenever anything in the scene moved or
/// changed; children whose place is already right are not touched, so a settled grid costs nothing.
/// In scene data: { "type": "GridLayoutGroup", "cellSize": [150, 150], "spacing": [20, 20],
///                  "constraint": "FixedColumnCount", "constraintCount": 4 }
/// </summary>
public sealed class GridLayoutGroup : Component
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing = Vector2.Zero;
    public RectOffset padding = new();
    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public Constraint constraint = Constraint.Flexible;
    public int constraintCount = 2;

    protected internal override void OnEnable()
    {
        UiDrawList.AddLayout(this);
        SetLayout();
    }

    protected internal override void OnDisable() => UiDrawList.RemoveLayout();

    /// <summary>Places the children now (normally left to the next layout pass).</summary>
    public void SetLayout()
    {
        if (transform is not RectTransform rt) return;
        laidState = State(rt);
        var kids = rt.childList;
        int n = 0;
        for (int i = 0; i < kids.Count; i++) if (kids[i].gameObject.ActiveSelf && kids[i] is RectTransform) n++;
        if (n == 0) return;

        var size = rt.size;
        float innerW = size.X - padding.left - padding.right;
        float innerH = size.Y - padding.top - padding.bottom;
        int cols, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                cols = Math.Max(1, constraintCount);
                rows = (n + cols - 1) / cols;
                break;
            case Constraint.FixedRowCount:
                rows = Math.Max(1, constraintCount);
                cols = (n + rows - 1) / rows;
                break;
            default:
                cols = Math.Max(1, (int)MathF.Floor((innerW + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                rows = (n + cols - 1) / cols;
                break;
        }
        // Along the vertical axis the columns fill first, so count rows from the height as well.
        if (startAxis == Axis.Vertical && constraint == Constraint.Flexible)
        {
            rows = Math.Max(1, (int)MathF.Floor((innerH + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
            cols = (n + rows - 1) / rows;
        }
        int usedCols = startAxis == Axis.Horizontal ? Math.Min(cols, n) : cols;
        int usedRows = startAxis == Axis.Vertical ? Math.Min(rows, n) : rows;
        float blockW = usedCols * cellSize.X + (usedCols - 1) * spacing.X;
        float blockH = usedRows * cellSize.Y + (usedRows - 1) * spacing.Y;
        var (ax, ay) = AlignmentOf(childAlignment);
        float x0 = padding.left + (innerW - blockW) * ax;
        float y0 = padding.top + (innerH - blockH) * ay;

        laidCount = n;
        laidKids.Clear();
        for (int i = 0; i < kids.Count; i++) if (kids[i].gameObject.ActiveSelf && kids[i] is RectTransform) laidKids.Add(i);
        laidCols = cols;
        laidRows = usedRows;
        laidOrigin = new Vector2(x0, y0);
        int k = 0;
        var topLeft = new Vector2(0, 1);
        for (int i = 0; i < kids.Count; i++)
        {
            if (!kids[i].gameObject.ActiveSelf || kids[i] is not RectTransform child) continue;
            int col, row;
            if (startAxis == Axis.Horizontal) { col = k % cols; row = k / cols; }
            else { row = k % rows; col = k / rows; }
            k++;
            if (startCorner is Corner.UpperRight or Corner.LowerRight) col = usedCols - 1 - col;
            if (startCorner is Corner.LowerLeft or Corner.LowerRight) row = usedRows - 1 - row;
            float x = x0 + col * (cellSize.X + spacing.X);
            float y = y0 + row * (cellSize.Y + spacing.Y);
            var pivot = child.pivot;
            var pos = new Vector3(x + pivot.X * cellSize.X, -(y + (1 - pivot.Y) * cellSize.Y), child.localPosition.Z);
            if (child.anchorMin != topLeft) child.anchorMin = topLeft;
            if (child.anchorMax != topLeft) child.anchorMax = topLeft;
            if (child.sizeDelta != cellSize) child.sizeDelta = cellSize;
            if (child.localPosition != pos) child.localPosition = pos;
        }
    }

    /// <summary>
    /// The layout pass: places the children unless nothing it reads changed since the last layout (its own size and
    /// settings, which children are shown, and their own values), so a grid that only moves along with its parent
    /// costs a few comparisons.
    /// </summary>
    internal void LayoutIfChanged()
    {
        if (transform is RectTransform rt && State(rt) == laidState) return;
        SetLayout();
    }

    (int, Vector2, Vector2, Vector2, int, int) laidState;

    (int, Vector2, Vector2, Vector2, int, int) State(RectTransform rt)
    {
        var kids = rt.childList;
        int h = kids.Count;
        for (int i = 0; i < kids.Count; i++)
            h = h * 31 + kids[i].LocalVersion * 2 + (kids[i].gameObject.ActiveSelf ? 1 : 0);
        int settings = HashCode.Combine(padding.left, padding.right, padding.top, padding.bottom, startCorner, startAxis, childAlignment, HashCode.Combine(constraint, constraintCount));
        return (h, rt.size, cellSize, spacing, settings, kids.Count);
    }

    // What the last layout made, for drawing only the cells inside a mask.
    int laidCount = -1, laidCols, laidRows;
    Vector2 laidOrigin;
    readonly List<int> laidKids = new();

    /// <summary>The index among the children of the <paramref name="k"/>-th cell's child (after <see cref="VisibleRange"/>).</summary>
    internal int ChildOfCell(int k) => laidKids[k];

    /// <summary>
    /// The range of cells (see <see cref="ChildOfCell"/>) that, with a cell's margin all round, can meet
    /// <paramref name="clip"/>, a rectangle of the viewport, when the children shown are those the last layout placed,
    /// filled row by row from the top left, and nothing turns or mirrors the grid; false when that cannot be told.
    /// </summary>
    internal bool VisibleRange(Rect clip, out int from, out int to)
    {
        from = 0;
        to = -1;
        if (!isActiveAndEnabled || transform is not RectTransform rt || startCorner != Corner.UpperLeft || startAxis != Axis.Horizontal) return false;
        var kids = rt.childList;
        if (laidCount != laidKids.Count || laidCols <= 0) return false;
        int shown = 0;
        for (int i = 0; i < kids.Count; i++) if (kids[i].gameObject.ActiveSelf && kids[i] is RectTransform) shown++;
        if (shown != laidCount) return false;
        for (int k = 0; k < laidKids.Count; k++)
            if (laidKids[k] >= kids.Count || !kids[laidKids[k]].gameObject.ActiveSelf) return false;
        var m = rt.localToWorldMatrix;
        if (MathF.Abs(m.M12) > 1e-5f || MathF.Abs(m.M21) > 1e-5f || m.M11 <= 0 || m.M22 <= 0) return false;
        float stepX = cellSize.X + spacing.X, stepY = cellSize.Y + spacing.Y;
        if (stepX <= 0 || stepY <= 0) return false;
        var r = Canvas.ScreenRectOf(rt);
        var size = rt.size;
        if (r.width <= 0 || r.height <= 0) return false;
        float sx = size.X / r.width, sy = size.Y / r.height;
        // The clip in the grid's own units, measured from its top left as the cells are.
        float u0 = (clip.xMin - r.xMin) * sx, u1 = (clip.xMax - r.xMin) * sx;
        float v0 = (r.yMax - clip.yMax) * sy, v1 = (r.yMax - clip.yMin) * sy;
        int c0 = Math.Max(0, (int)MathF.Floor((u0 - laidOrigin.X) / stepX) - 1), c1 = Math.Min(laidCols - 1, (int)MathF.Floor((u1 - laidOrigin.X) / stepX) + 1);
        int r0 = Math.Max(0, (int)MathF.Floor((v0 - laidOrigin.Y) / stepY) - 1), r1 = Math.Min(laidRows - 1, (int)MathF.Floor((v1 - laidOrigin.Y) / stepY) + 1);
        if (c0 > c1 || r0 > r1) return true;
        from = Math.Max(0, r0 * laidCols + c0);
        to = Math.Min(laidCount - 1, r1 * laidCols + c1);
        return true;
    }

    static (float x, float y) AlignmentOf(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    protected internal override void OnCloned(Component source, Func<object?, object?> remap) =>
        padding = new RectOffset { left = padding.left, right = padding.right, top = padding.top, bottom = padding.bottom };
}
