using System.Numerics;
using System.Runtime.InteropServices;

namespace Breadwinner.Engine;

/// <summary>
/// The UI graphics that are on screen, in drawing order: canvases by sorting order (then load order), and within a
/// canvas depth first through the hierarchy, so later objects draw on top. Graphics of inactive objects, switched-off
/// graphics, and graphics wholly outside the viewport or their masks are left out. Hit-testing walks the same list
/// backwards, so what is drawn on top takes the press.
/// <see cref="Refresh"/> first runs the layout groups, then rebuilds the list only when a transform or the hierarchy
/// changed, a graphic, canvas or mask was switched on or off, a canvas's sorting order or the viewport changed; an idle
/// frame costs a few comparisons and allocates nothing.
/// </summary>
public static class UiDrawList
{
    static readonly List<UiDrawItem> items = new();
    static readonly List<Canvas> roots = new();
    static readonly List<int> rootOrders = new();
    static readonly List<GridLayoutGroup> layouts = new();
    static readonly List<GridLayoutGroup> layoutAdds = new();
    static bool layoutRemovals;
    static int builtStamp = -1, builtUi = -1, builtW = -1, builtH = -1;
    static int layoutStamp = -1, layoutUi = -1;

    /// <summary>Raised by every rebuild of the list.</summary>
    public static int Version { get; private set; }

    /// <summary>The graphics to draw this frame, back to front (call <see cref="Refresh"/> first).</summary>
    public static ReadOnlySpan<UiDrawItem> Items => CollectionsMarshal.AsSpan(items);

    /// <summary>Lays out and rebuilds what changed since the last call.</summary>
    public static void Refresh()
    {
        RenderRegistry.Commit();
        CommitLayouts();
        if (layoutStamp != Transform.ChangeStamp || layoutUi != RenderRegistry.UiVersion)
        {
            for (int i = 0; i < layouts.Count; i++)
                if (layouts[i].isActiveAndEnabled) layouts[i].LayoutIfChanged();
            layoutStamp = Transform.ChangeStamp;
            layoutUi = RenderRegistry.UiVersion;
        }
        if (builtStamp == Transform.ChangeStamp && builtUi == RenderRegistry.UiVersion && builtW == Screen.width
            && builtH == Screen.height && !RootOrderChanged())
            return;
        Rebuild();
    }

    /// <summary>The topmost raycast-target graphic under a viewport point, or null.</summary>
    public static Graphic? Raycast(Vector2 screen)
    {
        Refresh();
        var span = CollectionsMarshal.AsSpan(items);
        for (int i = span.Length - 1; i >= 0; i--)
        {
            ref readonly var it = ref span[i];
            var g = it.graphic;
            if (!g.raycastTarget || !it.screenRect.Contains(screen) || (it.clipped && !it.clip.Contains(screen))) continue;
            if (g.transform is RectTransform rt && Canvas.ScreenPointInside(rt, screen)) return g;
        }
        return null;
    }

    /// <summary>The nearest switched-on widget at or above the graphic's object, or null.</summary>
    public static Selectable? WidgetOf(Graphic? g)
    {
        for (var t = g?.transform; t is not null; t = t.parent)
        {
            var list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Selectable s && s.isActiveAndEnabled) return s;
        }
        return null;
    }

    static bool RootOrderChanged()
    {
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].sortingOrder != rootOrders[i]) return true;
        return false;
    }

    static void Rebuild()
    {
        items.Clear();
        roots.Clear();
        rootOrders.Clear();
        foreach (var c in RenderRegistry.Canvases)
        {
            if (!IsRoot(c)) continue;
            // Insertion keeps equal orders in load order.
            int at = roots.Count;
            while (at > 0 && DrawsAfter(roots[at - 1], c)) at--;
            roots.Insert(at, c);
        }
        var viewport = new Rect(0, 0, Screen.width, Screen.height);
        for (int i = 0; i < roots.Count; i++)
        {
            rootOrders.Add(roots[i].sortingOrder);
            Walk(roots[i].transform, viewport, false);
        }
        builtStamp = Transform.ChangeStamp;
        builtUi = RenderRegistry.UiVersion;
        builtW = Screen.width;
        builtH = Screen.height;
        Version++;
    }

    static bool DrawsAfter(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder > b.sortingOrder : a.gameObject.registryIndex > b.gameObject.registryIndex;

    static bool IsRoot(Canvas c)
    {
        for (var t = c.transform.parent; t is not null; t = t.parent)
        {
            var list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Canvas other && other.enabledRegistered) return false;
        }
        return true;
    }

    static void Walk(Transform t, Rect clip, bool clipped)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var rt = t as RectTransform;
        var list = go.components;
        if (rt is not null)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not RectMask2D { enabledRegistered: true }) continue;
                clip = Intersect(clip, Canvas.ScreenRectOf(rt));
                clipped = true;
                if (clip.width <= 0 || clip.height <= 0) return;
                break;
            }
            bool boundsKnown = false;
            Rect bounds = default;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not Graphic { enabledRegistered: true } g) continue;
                if (!boundsKnown) { bounds = Canvas.ScreenRectOf(rt); boundsKnown = true; }
                if (Overlaps(bounds, clip)) items.Add(new UiDrawItem(g, bounds, clip, clipped));
            }
        }
        var kids = t.childList;
        // A long row of cells inside a mask (the page dots): only the cells near the mask are looked at.
        if (clipped && kids.Count > CullAbove)
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not GridLayoutGroup grid) continue;
                if (!grid.VisibleRange(clip, out int from, out int to)) break;
                for (int k = from; k <= to; k++) Walk(kids[grid.ChildOfCell(k)], clip, clipped);
                return;
            }
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], clip, clipped);
    }

    /// <summary>Children a grid must have before its cells are culled by index.</summary>
    const int CullAbove = 16;

    static bool Overlaps(Rect a, Rect b) => a.xMin <= b.xMax && a.xMax >= b.xMin && a.yMin <= b.yMax && a.yMax >= b.yMin;

    /// <summary>The overlap of two screen rectangles (empty when they do not meet).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    internal static void AddLayout(GridLayoutGroup g) => layoutAdds.Add(g);

    internal static void RemoveLayout() => layoutRemovals = true;

    static void CommitLayouts()
    {
        if (layoutRemovals)
        {
            layoutRemovals = false;
            layouts.RemoveAll(static g => !g.enabledRegistered || g.destroyed);
        }
        for (int i = 0; i < layoutAdds.Count; i++)
        {
            var g = layoutAdds[i];
            if (g.enabledRegistered && !g.destroyed && !layouts.Contains(g)) layouts.Add(g);
        }
        if (layoutAdds.Count > 0) layoutStamp = -1;
        layoutAdds.Clear();
    }

    internal static void Reset()
    {
        items.Clear();
        roots.Clear();
        rootOrders.Clear();
        layouts.Clear();
        layoutAdds.Clear();
        layoutRemovals = false;
        builtStamp = builtUi = builtW = builtH = -1;
        layoutStamp = layoutUi = -1;
        Version++;
        Gui.Reset();
    }
}
