using System.Runtime.InteropServices;

namespace Breadwinner.Engine;

/// <summary>A component that sits in one of the draw sets of <see cref="RenderRegistry"/>.</summary>
internal interface IDrawListed
{
    bool drawListed { get; set; }
}

/// <summary>
/// The live members of one kind of drawable, in the order they were switched on. Adds and removes made during a frame
/// are queued and applied at <see cref="Commit"/>, so a reader never sees the set change under it.
/// </summary>
internal sealed class DrawSet<T> where T : Component, IDrawListed
{
    static readonly Predicate<T> gone = static c =>
    {
        if (c.enabledRegistered && !c.destroyed) return false;
        c.drawListed = false;
        return true;
    };

    readonly List<T> items = new();
    readonly List<T> adds = new();
    bool removals;

    public void Add(T c) => adds.Add(c);

    public void Remove() => removals = true;

    public bool Pending => removals || adds.Count > 0;

    /// <summary>Applies the queued changes; true when the set changed.</summary>
    public bool Commit()
    {
        bool changed = false;
        if (removals)
        {
            removals = false;
            changed = items.RemoveAll(gone) > 0;
        }
        if (adds.Count == 0) return changed;
        for (int i = 0; i < adds.Count; i++)
        {
            var c = adds[i];
            if (!c.enabledRegistered || c.destroyed || c.drawListed) continue;
            c.drawListed = true;
            items.Add(c);
            changed = true;
        }
        adds.Clear();
        return changed;
    }

    public ReadOnlySpan<T> Items => CollectionsMarshal.AsSpan(items);

    public void Clear()
    {
        foreach (var c in items) c.drawListed = false;
        foreach (var c in adds) c.drawListed = false;
        items.Clear();
        adds.Clear();
        removals = false;
    }
}
