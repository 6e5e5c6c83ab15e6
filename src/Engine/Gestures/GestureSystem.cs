namespace Breadwinner.Engine;

/// <summary>
/// Runs the gesture recognisers placed in the scene. At the start of each frame it reads the pointers of
/// <see cref="Input"/> into fingers (a pointer the UI took reaches no recogniser; a pointer that the UI takes
/// during a press counts as cancelled there), then lets every active, enabled recogniser look at every finger, in
/// the order the recognisers were enabled; handlers are called from there. Recognisers are global: each sees every
/// finger on the screen. Enabling and disabling recognisers takes effect at the next frame.
/// </summary>
public sealed class GestureSystem : IRuntimeSystem
{
    /// <summary>As many fingers as <see cref="Input"/> tracks.</summary>
    internal const int MaxFingers = 10;

    readonly Finger[] fingers = new Finger[MaxFingers];
    readonly List<GestureRecognizer> recognizers = new();
    readonly List<(GestureRecognizer r, bool add)> queue = new();
    int serials;

    public GestureSystem()
    {
        for (int i = 0; i < MaxFingers; i++) fingers[i] = new Finger(i);
    }

    /// <summary>The running gesture system, or null when no recogniser has been enabled since the last reset.</summary>
    public static GestureSystem? Active => Runtime.GetSystem<GestureSystem>();

    /// <summary>The running gesture system, added to the runtime on first use (hosts add it after the UI's event system).</summary>
    public static GestureSystem Current
    {
        get
        {
            var s = Active;
            if (s is not null) return s;
            s = new GestureSystem();
            Runtime.AddSystem(s);
            return s;
        }
    }

    internal Finger[] Fingers => fingers;

    internal void Register(GestureRecognizer r) => queue.Add((r, true));

    internal void Unregister(GestureRecognizer r) => queue.Add((r, false));

    void IRuntimeSystem.FrameStart()
    {
        Commit();
        ReadFingers();
        for (int i = 0; i < recognizers.Count; i++)
        {
            var r = recognizers[i];
            if (!r.isActiveAndEnabled) continue;
            try { r.Process(this); }
            catch (Exception e) { Runtime.ReportException(e, $"{r.GetType().Name} on {r.gameObject.name}"); }
        }
    }

    void Commit()
    {
        for (int i = 0; i < queue.Count; i++)
        {
            var (r, add) = queue[i];
            if (add && !r.registered && r.isActiveAndEnabled)
            {
                r.registered = true;
                recognizers.Add(r);
            }
            else if (!add && r.registered && !r.isActiveAndEnabled)
            {
                r.registered = false;
                recognizers.Remove(r);
            }
        }
        queue.Clear();
    }

    void ReadFingers()
    {
        foreach (var f in fingers)
        {
            if (f.lifted) f.inUse = false;
            f.live = f.began = f.moved = f.lifted = f.canceled = false;
            f.down = false;
        }
        int n = Input.touchCount;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref Input.GetTouchRef(i);
            bool ending = p.phase is PointerPhase.Ended or PointerPhase.Canceled;
            var f = Find(p.id);
            bool fresh = false;
            if (f is null)
            {
                if (ending) continue;
                f = FreeSlot();
                if (f is null) continue;
                fresh = true;
                f.inUse = true;
                f.id = p.id;
                f.serial = ++serials;
                f.start = p.startPosition;
                f.startTime = p.startTime;
                f.position = p.position;
                f.blocked = p.phase != PointerPhase.Began;
            }
            f.delta = fresh ? default : p.position - f.position;
            f.position = p.position;
            f.began = fresh;
            f.down = !ending;
            f.moved = !ending && !fresh && f.delta != default;
            f.lifted = ending;
            f.canceled = p.phase == PointerPhase.Canceled;
            if (p.takenByUI && !f.blocked)
            {
                f.blocked = true;
                // Taken in the middle of a press: the recognisers see it cancelled once.
                if (!fresh)
                {
                    f.live = true;
                    f.down = f.moved = false;
                    f.lifted = f.canceled = true;
                    continue;
                }
            }
            f.live = !f.blocked;
        }
        // A slot whose pointer vanished without a lift is cancelled.
        foreach (var f in fingers)
        {
            if (!f.inUse || f.lifted || f.down) continue;
            f.live = !f.blocked;
            f.lifted = f.canceled = true;
        }
    }

    Finger? Find(int id)
    {
        foreach (var f in fingers)
            if (f.inUse && !f.lifted && f.id == id) return f;
        return null;
    }

    Finger? FreeSlot()
    {
        foreach (var f in fingers)
            if (!f.inUse) return f;
        return null;
    }
}
