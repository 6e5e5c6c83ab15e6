/*
 * Keeps one list per per-frame callback, so a component overriding both Update and OnGUI sits in
 * two. Add queues and Remove only raises a flag; Commit then drops components no longer enabled
 * before it appends the queued ones in order. The component's own listed flag guards against
 * double entry.
 */
namespace Breadwinner.Engine;

/// <summary>
/// The components that are called per frame. Adds and removes are queued and committed at the start of a pass,
/// so a pass never sees the list change under it.
/// </summary>
internal sealed class CallList
{
    /// <summary>
    /// Clears listed as it matches, so that a later Add can list the component again.
    /// </summary>
    static readonly Predicate<Component> notListed = static c =>
    {
        if (c.enabledRegistered && !c.destroyed) return false;
        c.listed = false;
        return true;
    };

    public readonly List<Component> Update = new();
    public readonly List<Component> Fixed = new();
    public readonly List<Component> Late = new();
    public readonly List<Component> Gui = new();
    readonly List<Component> adds = new();
    bool removals;

    public void Add(Component c) => adds.Add(c);

    public void Remove() => removals = true;

    public void Commit()
    {
        if (removals)
        {
            removals = false;
            Update.RemoveAll(notListed);
            Fixed.RemoveAll(notListed);
            Late.RemoveAll(notListed);
            Gui.RemoveAll(notListed);
        }
        if (adds.Count == 0) return;
        foreach (var c in adds)
        {
            // A component switched off and on again between commits kept its place above, so its
            // queued add is skipped.
            if (!c.enabledRegistered || c.destroyed || c.listed) continue;
            c.listed = true;
            var ti = c.typeInfo;
            if (ti.HasUpdate) Update.Add(c);
            if (ti.HasFixedUpdate) Fixed.Add(c);
            if (ti.HasLateUpdate) Late.Add(c);
            if (ti.HasOnGui) Gui.Add(c);
        }
        adds.Clear();
    }

    public void Clear()
    {
        // A flag left set would make Commit skip the component if it is added again.
        foreach (var c in Update) c.listed = false;
        foreach (var c in Fixed) c.listed = false;
        foreach (var c in Late) c.listed = false;
        foreach (var c in Gui) c.listed = false;
        Update.Clear(); Fixed.Clear(); Late.Clear(); Gui.Clear(); adds.Clear();
        removals = false;
    }
}
