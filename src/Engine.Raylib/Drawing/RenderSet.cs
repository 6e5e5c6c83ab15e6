namespace Breadwinner.Engine.Raylib;

/// <summary>
/// The drawable components of the world, the root canvases and the cameras, kept between frames so a frame
/// does not search every object. Found again in full when a scene loads or the object set grows (the engine
/// has no registry hook yet: the registry's slot count and last object stand in for a change counter), and
/// otherwise a few hundred objects a frame are looked at in turn, which catches components added later.
/// Destroyed entries drop out as they are met.
/// </summary>
public sealed class RenderSet
{
    const int ScanPerFrame = 192;

    readonly List<Component> world = new(256);
    readonly List<Canvas> canvases = new(8);
    readonly List<Camera> cameras = new(2);
    readonly HashSet<Component> known = new(ReferenceEqualityComparer.Instance);
    bool dirty = true;
    int seenSlots = -1;
    GameObject? seenLast;
    int cursor;

    public List<Component> World => world;
    public List<Canvas> Canvases => canvases;

    /// <summary>Full rebuilds so far (for tests).</summary>
    public int Rebuilds { get; private set; }

    public void MarkDirty() => dirty = true;

    /// <summary>Brings the set up to date; call once a frame before drawing.</summary>
    public void Refresh()
    {
        int slots = Runtime.ObjectSlotCount;
        var last = slots > 0 ? Runtime.ObjectAt(slots - 1) : null;
        if (dirty || slots != seenSlots || last != seenLast)
        {
            Rebuild();
            seenSlots = slots;
            seenLast = last;
            dirty = false;
        }
        else ScanSome();
        Prune();
        SortCanvases();
    }

    void Rebuild()
    {
        Rebuilds++;
        world.Clear();
        canvases.Clear();
        cameras.Clear();
        known.Clear();
        int n = Runtime.ObjectSlotCount;
        for (int i = 0; i < n; i++) Consider(Runtime.ObjectAt(i));
        cursor = 0;
    }

    void ScanSome()
    {
        int n = Runtime.ObjectSlotCount;
        if (n == 0) return;
        for (int k = 0; k < ScanPerFrame && k < n; k++)
        {
            if (cursor >= n) cursor = 0;
            Consider(Runtime.ObjectAt(cursor++));
        }
    }

    void Consider(GameObject? go)
    {
        if (go is null || go.IsDestroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || known.Contains(c)) continue;
            if (WorldDrawing.Handles(c)) { world.Add(c); known.Add(c); }
            else if (c is Canvas cv && IsRoot(cv)) { canvases.Add(cv); known.Add(c); }
            else if (c is Camera cam) { cameras.Add(cam); known.Add(c); }
        }
    }

    /// <summary>A canvas below another canvas draws as part of that one's tree.</summary>
    static bool IsRoot(Canvas c)
    {
        for (var p = c.transform.parent; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is not null) return false;
        return true;
    }

    void Prune()
    {
        int removed = 0;
        for (int i = 0; i < world.Count; i++) if (world[i].destroyed || world[i].Owner is null || world[i].Owner!.destroyed) { known.Remove(world[i]); world[i] = null!; removed++; }
        if (removed > 0) world.RemoveAll(static c => c is null);
        removed = 0;
        for (int i = 0; i < canvases.Count; i++) if (canvases[i].IsDestroyed) { known.Remove(canvases[i]); canvases[i] = null!; removed++; }
        if (removed > 0) canvases.RemoveAll(static c => c is null);
        removed = 0;
        for (int i = 0; i < cameras.Count; i++) if (cameras[i].IsDestroyed) { known.Remove(cameras[i]); cameras[i] = null!; removed++; }
        if (removed > 0) cameras.RemoveAll(static c => c is null);
    }

    /// <summary>Canvases by sorting order, then in hierarchy (load) order. Insertion sort: few, and nearly sorted.</summary>
    void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.gameObject.registryIndex < b.gameObject.registryIndex;

    /// <summary>The camera the world is seen through: the first enabled one tagged "MainCamera", else the first enabled one.</summary>
    public Camera? MainCamera()
    {
        Camera? first = null;
        foreach (var c in cameras)
        {
            if (!c.isActiveAndEnabled) continue;
            if (c.tag == "MainCamera") return c;
            first ??= c;
        }
        return first;
    }
}
