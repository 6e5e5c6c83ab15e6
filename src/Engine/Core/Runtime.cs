/*
 * Keeps the registry of game objects and drives them through frames, from first activation to
 * destruction. Copies enter through RegisterTree and ActivateTree, which run Awake and OnEnable
 * and queue Start; Frame then runs starts, fixed steps, updates, routines, tweens, late updates
 * and drawing in that order. Destroy only queues, and ProcessDestroys empties the queues near the
 * end of the frame, while DestroySceneObjects tears a scene down at once. Component hooks run
 * inside try blocks that hand exceptions to ReportException, so one failing component does not
 * stop the rest. The state is static and used without locks, so calls have to come from one
 * thread.
 */
using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// The running world: every live object, the per-frame call lists, the frame itself, destruction and copies.
/// One per process; hosts and tests call <see cref="Reset"/> to start from nothing.
/// </summary>
public static class Runtime
{
    /// <summary>
    /// List order is load order. A destroyed object leaves a null slot instead of being removed, so
    /// the registryIndex of the others stays right; holes counts these slots until CompactRegistry
    /// closes them.
    /// </summary>
    static readonly List<GameObject?> objects = new(1024);
    static int holes;
    static readonly CallList calls = new();
    /// <summary>
    /// Components enabled but not yet started. One can be listed twice if it is disabled and
    /// enabled again before its start; the started flag keeps Start to a single call.
    /// </summary>
    static readonly List<Component> pendingStart = new();
    static readonly List<GameObject> destroyQueue = new();
    static readonly List<Component> componentDestroyQueue = new();
    /// <summary>
    /// Due times are on the Time.TimeAsDouble clock. A target is not marked pending while it waits
    /// here, so it goes on being updated as usual.
    /// </summary>
    static readonly List<(object target, double due)> delayedDestroys = new();
    static readonly List<IRuntimeSystem> systems = new();
    /// <summary>
    /// Scaled time not yet used up by fixed steps; what is left carries over to the next frame.
    /// </summary>
    static double fixedAccumulator;
    static bool inFrame;

    internal static readonly RoutineScheduler Routines = new();

    /// <summary>Exceptions thrown by game code and caught by the runtime since the last reset.</summary>
    public static int ExceptionCount { get; private set; }
    public static string? LastException { get; private set; }

    public static IReadOnlyList<IRuntimeSystem> Systems => systems;

    public static T? GetSystem<T>() where T : class
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    public static void AddSystem(IRuntimeSystem system)
    {
        // Frame calls the systems in the order they were added, and adding one twice does not make
        // it run twice.
        if (!systems.Contains(system)) systems.Add(system);
    }

    public static void RemoveSystem(IRuntimeSystem system) => systems.Remove(system);

    /// <summary>Destroys everything, clears the clock, the tweens, the routines and the systems.</summary>
    public static void Reset()
    {
        // This loop only sets flags and calls no OnDisable or OnDestroy. With an index of -1, a
        // later Unregister of an old object leaves the new registry alone.
        foreach (var go in objects) if (go is not null) { go.destroyed = true; go.registryIndex = -1; }
        objects.Clear();
        holes = 0;
        calls.Clear();
        pendingStart.Clear();
        destroyQueue.Clear();
        componentDestroyQueue.Clear();
        delayedDestroys.Clear();
        systems.Clear();
        Routines.Clear();
        DeferredWork.Clear();
        Tween.Clear();
        RenderRegistry.Reset();
        Light.Reset();
        UiDrawList.Reset();
        SceneManager.Reset();
        fixedAccumulator = 0;
        Time.Reset();
        Input.Reset();
        Camera.ForgetMain();
        Application.Reset();
        Screen.ResetFullScreen();
        ExceptionCount = 0;
        LastException = null;
        inFrame = false;
    }

    /// <summary>Reports an exception thrown by game code; the frame goes on.</summary>
    public static void ReportException(Exception e, string where)
    {
        ExceptionCount++;
        LastException = $"{where}: {e}";
        Log.Error($"exception in {where}: {e}");
    }

    // ---- registry ------------------------------------------------------------------

    internal static void Register(GameObject go)
    {
        go.registryIndex = objects.Count;
        objects.Add(go);
        if (SceneManager.activeSceneInternal is { } s && !go.persistent) go.sceneRef = s;
    }

    static void Unregister(GameObject go)
    {
        // The slot must still hold this very object, so a stale index cannot blank another
        // object's entry or count a hole twice.
        if (go.registryIndex >= 0 && go.registryIndex < objects.Count && objects[go.registryIndex] == go)
        {
            objects[go.registryIndex] = null;
            holes++;
        }
        go.registryIndex = -1;
    }

    static void CompactRegistry()
    {
        // Closing holes costs a pass over the whole list, so it waits for at least 256 holes that
        // make up half the slots: 600 slots with 299 holes stay as they are, with 300 they are
        // compacted. Survivors keep their order and get new indexes, so this must not run inside a
        // loop over the slots.
        if (holes < 256 || holes < objects.Count / 2) return;
        int w = 0;
        for (int r = 0; r < objects.Count; r++)
        {
            var go = objects[r];
            if (go is null) continue;
            go.registryIndex = w;
            objects[w++] = go;
        }
        objects.RemoveRange(w, objects.Count - w);
        holes = 0;
    }

    /// <summary>Every live object in load order (holes skipped), children made only on demand made first.</summary>
    public static IEnumerable<GameObject> AllObjects()
    {
        // This method is not an iterator itself, so the children are made when it is called, not
        // when the caller starts to enumerate.
        DeferredWork.MakeAllOnDemand();
        return LiveObjects();
    }

    /// <summary>Every live object made so far, in load order, making nothing: for passes that only look at what exists (drawing ahead).</summary>
    public static IEnumerable<GameObject> LiveObjects()
    {
        // An index loop that reads Count again each time lets the caller create objects while
        // enumerating; a foreach over the list would throw. Objects added meanwhile are visited
        // too.
        for (int i = 0; i < objects.Count; i++)
            if (objects[i] is { } go && !go.IsDestroyed) yield return go;
    }

    /// <summary>Every registered object, those flagged for destruction this frame included.</summary>
    internal static IEnumerable<GameObject> AllObjectsIncludingPending()
    {
        for (int i = 0; i < objects.Count; i++)
            if (objects[i] is { destroyed: false } go) yield return go;
    }

    /// <summary>The components that define OnGUI, committed; for the UI event system's drawing step.</summary>
    internal static List<Component> GuiCalls
    {
        get { calls.Commit(); return calls.Gui; }
    }

    /// <summary>
    /// Counts slots, not objects: ObjectAt returns null for a hole, so callers have to test for it.
    /// </summary>
    internal static int ObjectSlotCount => objects.Count;
    internal static GameObject? ObjectAt(int i) => objects[i];

    // A name not found may belong to what deferred work is still to make: finish it and look again.
    internal static GameObject? FindActive(string name) =>
        FindActiveNow(name) ?? (DeferredWork.AnyToMake && DeferredWork.CompleteAll() ? FindActiveNow(name) : null);

    static GameObject? FindActiveNow(string name)
    {
        if (name.Contains('/'))
        {
            // Empty parts are dropped, so "/A//B" is searched as A then B, and "/" alone finds
            // nothing.
            var parts = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            for (int i = 0; i < objects.Count; i++)
            {
                var go = objects[i];
                // The first part may match an object at any depth, not just a root. If the rest of
                // the path fails below it, the search goes on with the next object of that name.
                if (go is null || go.IsDestroyed || !go.activeInHierarchy || go.name != parts[0]) continue;
                var t = go.transform;
                for (int k = 1; k < parts.Length && t is not null; k++) t = t.FindDeep(parts[k], true);
                if (t is not null) return t.gameObject;
            }
            return null;
        }
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go is not null && !go.IsDestroyed && go.activeInHierarchy && go.name == name) return go;
        }
        return null;
    }

    /// <summary>The first object of that name, active or not, in load order.</summary>
    public static GameObject? FindAny(string name) =>
        FindAnyNow(name) ?? (DeferredWork.AnyToMake && DeferredWork.CompleteAll() ? FindAnyNow(name) : null);

    static GameObject? FindAnyNow(string name)
    {
        // The name is compared whole, so unlike FindActiveNow a slash here is an ordinary
        // character and does not start a path search.
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go is not null && !go.IsDestroyed && go.name == name) return go;
        }
        return null;
    }

    internal static T? FindObjectOfType<T>() where T : class
    {
        DeferredWork.MakeAllOnDemand();
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go is null || go.IsDestroyed || !go.activeInHierarchy) continue;
            // Disabled components are passed over here, whereas FindObjectsOfType returns them as
            // well.
            foreach (var c in go.components)
                if (c is T t && !c.destroyed && c.enabled) return t;
        }
        return null;
    }

    internal static List<T> FindObjectsOfType<T>() where T : class
    {
        DeferredWork.MakeAllOnDemand();
        var list = new List<T>();
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go is null || go.IsDestroyed || !go.activeInHierarchy) continue;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) list.Add(t);
        }
        return list;
    }

    internal static GameObject[] FindWithTag(string tag)
    {
        // Children still to be made on demand could carry the tag, so they are made before the
        // scan.
        DeferredWork.MakeAllOnDemand();
        var list = new List<GameObject>();
        for (int i = 0; i < objects.Count; i++)
            if (objects[i] is { } go && !go.IsDestroyed && go.activeInHierarchy && go.tag == tag) list.Add(go);
        return list.ToArray();
    }

    // ---- activation ----------------------------------------------------------------

    internal static void RefreshActivity(GameObject go)
    {
        // Relies on the parent's cached activity being up to date, and looks no further up the
        // tree. An object without a parent counts as having an active one.
        var parent = go.transform.parent;
        bool parentActive = parent is null || parent.gameObject.activeInHierarchyCache;
        Apply(go, parentActive);
    }

    internal static void ParentChanged(GameObject go) => RefreshActivity(go);

    static void Apply(GameObject go, bool parentActive)
    {
        if (go.destroyed) return;
        bool now = go.ActiveSelf && parentActive;
        bool was = go.activeInHierarchyCache;
        // The cache is written before the hooks run, so a hook that reads it, or that changes
        // activity again, starts from the new state. Components of the object get their hooks
        // before those of its children.
        go.activeInHierarchyCache = now;
        if (now && !was)
        {
            ActivateComponents(go);
        }
        else if (!now && was)
        {
            DeactivateComponents(go);
        }
        var kids = go.transform.childList;
        for (int i = 0; i < kids.Count; i++)
        {
            if (i >= kids.Count) break;
            Apply(kids[i].gameObject, now);
        }
    }

    static void ActivateComponents(GameObject go)
    {
        var list = go.components;
        // Count is read on each turn, so a component that an Awake adds to the same object is
        // reached too.
        for (int i = 0; i < list.Count; i++)
        {
            // An Awake or OnEnable may have switched the object off; the components after it then
            // wait for the next activation.
            if (!go.activeInHierarchyCache) return;
            Activate(list[i]);
        }
    }

    internal static void Activate(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            // Set before the call, so Awake runs at most once even if it throws or causes a nested
            // activation. It runs for disabled components too; only OnEnable depends on enabled.
            c.awoken = true;
            try { c.Awake(); } catch (Exception e) { ReportException(e, $"{c.GetType().Name}.Awake"); }
            // Awake may have destroyed the component or deactivated its object, in which case
            // OnEnable must not follow.
            if (c.destroyed || !c.gameObject.activeInHierarchyCache) return;
        }
        if (c.enabled && !c.enabledRegistered) Enable(c);
    }

    static void Enable(Component c)
    {
        // Set before OnEnable, so a nested refresh from inside the hook does not enable the
        // component a second time.
        c.enabledRegistered = true;
        var ti = c.typeInfo;
        // Only types that define a per-frame hook join the call lists, which spares Frame empty
        // calls.
        if (ti.HasUpdate || ti.HasFixedUpdate || ti.HasLateUpdate || ti.HasOnGui) calls.Add(c);
        if (!c.started) pendingStart.Add(c);
        try { c.OnEnable(); } catch (Exception e) { ReportException(e, $"{c.GetType().Name}.OnEnable"); }
    }

    static void Disable(Component c)
    {
        // Frame tests this flag before each call, so a component disabled in the middle of a pass
        // is skipped even while it is still in the list being walked.
        c.enabledRegistered = false;
        calls.Remove();
        try { c.OnDisable(); } catch (Exception e) { ReportException(e, $"{c.GetType().Name}.OnDisable"); }
    }

    static void DeactivateComponents(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Routines stop for disabled components as well, since they belong to the object's
            // activity. Switching off a single component through RefreshEnabled does not stop them
            // here.
            if (!tearingDown) Routines.StopAll(c);
            if (c.enabledRegistered) Disable(c);
        }
    }

    internal static void RefreshEnabled(Component c)
    {
        // The object's activity is not tested here, so the caller has to make sure the object is
        // active; otherwise OnEnable would run on an inactive one.
        if (c.enabled && !c.enabledRegistered) Enable(c);
        else if (!c.enabled && c.enabledRegistered) Disable(c);
    }

    // ---- destruction ---------------------------------------------------------------

    internal static void Destroy(GameObject? go, float delay)
    {
        if (go is null || go.destroyed) return;
        if (go.isTemplate) return;
        // A delayed call may be repeated: each adds an entry, and entries that come due after the
        // object is gone end at the first test above.
        if (delay > 0) { delayedDestroys.Add((go, Time.TimeAsDouble + delay)); return; }
        if (go.pendingDestroy) return;
        // Marks the whole subtree, so a later Destroy of a child returns early and the child goes
        // with its parent.
        MarkPending(go);
        destroyQueue.Add(go);
    }

    static void MarkPending(GameObject go)
    {
        go.pendingDestroy = true;
        foreach (var k in go.transform.childList) MarkPending(k.gameObject);
    }

    internal static void Destroy(Component? c, float delay)
    {
        if (c is null || c.destroyed) return;
        // An object cannot be without its transform, so destroying the transform means destroying
        // the object.
        if (c is Transform) { Destroy(c.gameObject, delay); return; }
        if (delay > 0) { delayedDestroys.Add((c, Time.TimeAsDouble + delay)); return; }
        componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys at once, with OnDisable and OnDestroy, children first.</summary>
    // True while a whole scene goes: the routines and tweens of its objects are stopped in one pass at the end instead
    // of a search of every list for each object, which made a level selection of 8,500 objects take 4.5 ms to leave.
    static bool tearingDown;

    internal static void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        if (go.activeInHierarchyCache)
        {
            // The pending mark is lifted while OnDisable runs, so the hooks do not find their
            // object flagged as pending, and is put back afterwards. The cache goes false first,
            // so a nested refresh does not see the object as active and disable it again.
            go.pendingDestroy = false;
            go.activeInHierarchyCache = false;
            DeactivateComponents(go);
            go.pendingDestroy = true;
        }
        var kids = go.transform.childList;
        // DestroyNow normally detaches the child itself. A child that was already destroyed
        // returns at once and stays in the list, so it is removed below; without that the loop
        // would not end.
        while (kids.Count > 0)
        {
            var k = kids[^1].gameObject;
            DestroyNow(k);
            if (kids.Count > 0 && kids[^1].gameObject == k) kids.RemoveAt(kids.Count - 1);
        }
        foreach (var c in go.components)
        {
            if (!tearingDown) Routines.StopAll(c);
            // Components whose object was never active have had no Awake, and so get no OnDestroy
            // either.
            if (c.awoken && !c.destroyed)
            {
                try { c.OnDestroy(); } catch (Exception e) { ReportException(e, $"{c.GetType().Name}.OnDestroy"); }
            }
            c.destroyed = true;
        }
        go.transform.destroyed = true;
        if (!tearingDown) Tween.KillFor(go);
        go.destroyed = true;
        go.transform.SetParentRaw(null);
        // Last, because the object has to keep its slot while its hooks run. The null left behind
        // keeps the indexes valid for a caller that is walking the list.
        Unregister(go);
    }

    static void DestroyComponentNow(Component c)
    {
        // The same component can be queued twice in one frame; the second entry ends here.
        if (c.destroyed) return;
        Routines.StopAll(c);
        // OnDisable comes before OnDestroy, as it does when a whole object goes, and the component
        // stays on its owner until both have run.
        if (c.enabledRegistered) Disable(c);
        if (c.awoken)
        {
            try { c.OnDestroy(); } catch (Exception e) { ReportException(e, $"{c.GetType().Name}.OnDestroy"); }
        }
        c.destroyed = true;
        c.Owner?.RemoveComponent(c);
    }

    static void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = Time.TimeAsDouble;
            for (int i = 0; i < delayedDestroys.Count; i++)
            {
                var (target, due) = delayedDestroys[i];
                // The small margin absorbs rounding in the sum of clock and delay, so an object
                // due exactly now does not wait another frame.
                if (due > now + 1e-9) continue;
                // Stepping back after the removal keeps the entry that moves into this slot from
                // being skipped. The target goes to the queues below with no delay, so it is
                // destroyed in this same call.
                delayedDestroys.RemoveAt(i--);
                if (target is GameObject g) Destroy(g, 0);
                else if (target is Component c) Destroy(c, 0);
            }
        }
        // Taken from the end until empty, so components queued by an OnDisable or OnDestroy in
        // this loop are handled too. Those queued by the object loop below wait for the next call.
        while (componentDestroyQueue.Count > 0)
        {
            var c = componentDestroyQueue[^1];
            componentDestroyQueue.RemoveAt(componentDestroyQueue.Count - 1);
            DestroyComponentNow(c);
        }
        // Count is read again on each turn, so objects that an OnDestroy queues are destroyed
        // before the list is cleared.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    internal static void MarkPersistent(GameObject go)
    {
        // The whole tree is marked from its root, because DestroySceneObjects tests persistence on
        // roots alone and destroys children with them.
        var root = go.transform.root.gameObject;
        SetPersistent(root);
    }

    static void SetPersistent(GameObject go)
    {
        go.persistent = true;
        go.sceneRef = null;
        foreach (var k in go.transform.childList) SetPersistent(k.gameObject);
    }

    /// <summary>Destroys every object that does not survive scene changes (for a scene change).</summary>
    internal static void DestroySceneObjects()
    {
        // Systems hear of the change while the objects still exist, so they can still read them.
        for (int i = 0; i < systems.Count; i++) systems[i].SceneUnloading();
        tearingDown = true;
        try
        {
            for (int i = 0; i < objects.Count; i++)
            {
                var go = objects[i];
                // Children are skipped because DestroyNow on their root takes them along.
                if (go is null || go.persistent || go.transform.parent is not null) continue;
                DestroyNow(go);
            }
        }
        finally
        {
            // Reset even if the loop throws, otherwise later single destructions would leave
            // routines and tweens running. The two passes below rely on the destroyed flags set by
            // the loop.
            tearingDown = false;
            Routines.StopAllOfDestroyed();
            Tween.KillForDestroyed();
        }
        // Entries for persistent objects stay, so their delayed destruction still happens in the
        // next scene.
        delayedDestroys.RemoveAll(static d => d.target is GameObject { destroyed: true } || d.target is Component { destroyed: true });
        DeferredWork.DropDestroyed();
        destroyQueue.Clear();
        pendingStart.RemoveAll(static c => c.destroyed);
        calls.Remove();
        calls.Commit();
        // Only now that the loop over the slots is done may they be renumbered.
        CompactRegistry();
    }

    // ---- copies ------------------------------------------------------------------

    // One map serves copy after copy (the level selection makes 1409 in a frame); a copy made while another is being
    // made (from an Awake or OnCloned) takes a map of its own.
    static Dictionary<object, object>? spareMap;

    internal static GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldStays)
    {
        // Keys are compared by reference, so two different objects that count as equal still get
        // separate copies.
        var map = spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        spareMap = null;
        if (worldStays && parent is not null && position is null && rotation is null && !original.isTemplate)
        {
            // The copy keeps the original's place in the world, whatever the new parent's.
            position = original.transform.position;
            rotation = original.transform.rotation;
        }
        try { return InstantiateWith(map, original, position, rotation, parent); }
        finally
        {
            // Emptied so that the kept map does not hold the original and the copy in memory.
            map.Clear();
            spareMap = map;
        }
    }

    static GameObject InstantiateWith(Dictionary<object, object> map, GameObject original, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var copy = CloneTree(original, map, original.isTemplate);
        // References to something outside the copied tree come back unchanged, so the copy shares
        // those objects with the original. This pass needs the complete map, because a component
        // may point to a part of the tree cloned after it.
        Func<object?, object?> remap = o => o is not null && map.TryGetValue(o, out var r) ? r : o;
        foreach (var (src, dst) in map)
        {
            if (src is Component sc && dst is Component dc && src is not Transform)
            {
                FieldCloner.Remap(dc, map);
                try { dc.OnCloned(sc, remap); } catch (Exception e) { ReportException(e, $"{dc.GetType().Name}.OnCloned"); }
            }
        }
        // Otherwise a copy keeps its local place under the new parent.
        if (parent is not null) copy.transform.SetParentRaw(parent);
        // World position and rotation are set after the parent, since the local values they lead
        // to depend on it.
        if (position is Vector3 p) copy.transform.position = p;
        if (rotation is Quaternion q) copy.transform.rotation = q;
        // Registered and activated last, so that Awake finds its references remapped, its parent
        // set and the object in the registry.
        RegisterTree(copy);
        ActivateTree(copy);
        return copy;
    }

    static GameObject CloneTree(GameObject src, Dictionary<object, object> map, bool fromTemplate)
    {
        // Only the root of a copy gets the suffix: the recursive call passes true for children,
        // which keep their names.
        var dst = new GameObject(fromTemplate || src.isTemplate ? src.name : src.name + "(Clone)", true, src.transform is RectTransform)
        {
            tag = src.tag,
            layer = src.layer,
        };
        // Set without running hooks, since components and children are still missing; ActivateTree
        // runs them later.
        dst.SetActiveSilently(src.ActiveSelf);
        dst.transform.CopyLocalFrom(src.transform);
        if (src.transform is RectTransform sr && dst.transform is RectTransform dr) dr.CopyRectFrom(sr);
        map[src] = dst;
        map[src.transform] = dst.transform;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var cc = c.CloneShallow();
            cc.ResetCloneState();
            dst.AddComponentSilently(cc);
            map[c] = cc;
        }
        foreach (var k in src.transform.childList)
        {
            var kc = CloneTree(k.gameObject, map, true);
            kc.transform.SetParentRaw(dst.transform);
        }
        return dst;
    }

    /// <summary>Makes a built template tree live: registered in load order (parents first).</summary>
    internal static void RegisterTree(GameObject go)
    {
        // Destroy ignores templates, so the flag has to go before the object is live.
        go.isTemplate = false;
        Register(go);
        foreach (var k in go.transform.childList) RegisterTree(k.gameObject);
    }

    /// <summary>Computes activity down the tree and runs Awake/OnEnable where it becomes active.</summary>
    internal static void ActivateTree(GameObject go)
    {
        go.activeInHierarchyCache = false;
        // With the cache false all the way down, Apply sees each object that should be active as
        // newly active and runs its hooks. A flag left true would make it skip them.
        ClearActivity(go);
        RefreshActivity(go);
    }

    static void ClearActivity(GameObject go)
    {
        go.activeInHierarchyCache = false;
        foreach (var k in go.transform.childList) ClearActivity(k.gameObject);
    }

    // ---- the frame -----------------------------------------------------------------

    /// <summary>True while a frame is being run.</summary>
    public static bool InFrame => inFrame;

    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> seconds of real time. A scene change asked for during it follows at
    /// its end, unless <paramref name="switchScene"/> is false: then the host applies it (<see cref="SceneManager.ApplyPendingLoad"/>)
    /// once it has shown the frame, before the next one.
    /// </summary>
    public static void Frame(float realDelta, bool switchScene = true)
    {
        inFrame = true;
        Time.BeginFrame(realDelta);
        Input.Latch();
        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static x => x.FrameStart(), "input");
        RunPendingStarts();

        fixedAccumulator += Time.deltaTime;
        int guard = 0;
        // At most 20 steps run per frame, so one long frame cannot hold up the game; time left
        // over stays in the accumulator. If a step were 0.02 s and a frame 0.05 s, two steps would
        // run from empty and 0.01 s would remain. The margin of 1e-7 keeps rounding from delaying
        // a step.
        while (fixedAccumulator >= Time.FixedStep - 1e-7 && guard++ < 20)
        {
            fixedAccumulator -= Time.FixedStep;
            calls.Commit();
            var fl = calls.Fixed;
            for (int i = 0; i < fl.Count; i++)
            {
                var c = fl[i];
                if (!c.enabledRegistered) continue;
                try { c.FixedUpdate(); } catch (Exception e) { ReportException(e, $"{c.GetType().Name}.FixedUpdate"); }
            }
            for (int i = 0; i < systems.Count; i++)
            {
                try { systems[i].FixedStep(Time.FixedStep); } catch (Exception e) { ReportException(e, "physics"); }
            }
            // Components enabled during this step are started before the next step or the updates
            // that follow.
            RunPendingStarts();
        }
        // Drops the remainder while time stands still, so no fraction from before a pause counts
        // towards a step after it.
        if (Time.timeScale == 0) fixedAccumulator = 0;

        calls.Commit();
        var ul = calls.Update;
        for (int i = 0; i < ul.Count; i++)
        {
            var c = ul[i];
            if (!c.enabledRegistered) continue;
            try { c.Update(); } catch (Exception e) { ReportException(e, $"{c.GetType().Name}.Update"); }
        }
        // Routines and tweens move things after Update and before LateUpdate, so late updates such
        // as those that follow a target see the positions of this frame.
        Routines.RunDue();
        Tween.Step();
        calls.Commit();
        var ll = calls.Late;
        for (int i = 0; i < ll.Count; i++)
        {
            var c = ll[i];
            if (!c.enabledRegistered) continue;
            try { c.LateUpdate(); } catch (Exception e) { ReportException(e, $"{c.GetType().Name}.LateUpdate"); }
        }
        DeferredWork.RunSlices();
        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static x => x.Draw(), "draw");
        Routines.RunEndOfFrame();
        // Destruction waits until drawing and the end-of-frame routines are over, so no loop above
        // loses an object from under it through Destroy.
        ProcessDestroys();
        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static x => x.FrameEnd(), "frame end");
        PlayerPrefs.EndFrame();
        CompactRegistry();
        // Cleared before a pending scene change is applied, so the change runs outside the frame,
        // after the registry has been tidied.
        inFrame = false;
        if (switchScene) SceneManager.ApplyPending();
    }

    static void Guard(IRuntimeSystem s, Action<IRuntimeSystem> a, string where)
    {
        // Each system is guarded by itself, so when one throws the others still get their turn.
        try { a(s); } catch (Exception e) { ReportException(e, $"{s.GetType().Name} ({where})"); }
    }

    static void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        // Starts may create objects that need starting too; those run in the next pass.
        int n = pendingStart.Count;
        // The second bound matters when a Start empties the list, for instance through a scene
        // change or Reset.
        for (int i = 0; i < n && i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.started || c.destroyed || !c.enabledRegistered) continue;
            // Set before the call, so a Start that throws is not tried again.
            c.started = true;
            long t0 = SceneManager.TraceLoads ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            try { c.Start(); } catch (Exception e) { ReportException(e, $"{c.GetType().Name}.Start"); }
            if (SceneManager.TraceLoads && System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds is > 0.3 and var ms)
                Console.Error.WriteLine(FormattableString.Invariant($"  {c.GetType().Name}.Start on {c.gameObject.name}: {ms:F1} ms"));
        }
        pendingStart.RemoveRange(0, Math.Min(n, pendingStart.Count));
        // Entries disabled before their start are dropped as well; Enable lists them again when
        // they are switched back on.
        pendingStart.RemoveAll(static c => c.started || c.destroyed || !c.enabledRegistered);
    }
}
