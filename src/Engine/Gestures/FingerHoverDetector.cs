namespace Breadwinner.Engine;

/// <summary>
/// Reports, for every held finger, when the object under it changes: Exit for the object it left, then Enter for
/// the one it came onto. Lifting the finger exits the object under it. Objects that move under a resting finger
/// count too.
/// </summary>
public sealed class FingerHoverDetector : GestureRecognizer
{
    struct Slot
    {
        public int serial;
        public GameObject? over;
    }

    Slot[] slots = new Slot[GestureSystem.MaxFingers];
    FingerHoverEvent record = new();

    public FingerHoverDetector() : base("OnFingerHover") { }

    internal override void ResetState()
    {
        slots = new Slot[GestureSystem.MaxFingers];
        record = new FingerHoverEvent();
    }

    internal override void Process(GestureSystem system)
    {
        foreach (var f in system.Fingers)
        {
            if (!f.live) continue;
            ref var s = ref slots[f.slot];
            if (s.serial != f.serial) s = new Slot { serial = f.serial };
            var now = f.down ? PickAt(f.position) : null;
            if (now == s.over) continue;
            var old = s.over;
            s.over = now;
            if (old is not null) Send(f, old, FingerHoverPhase.Exit);
            if (now is not null && isActiveAndEnabled) Send(f, now, FingerHoverPhase.Enter);
        }
    }

    void Send(Finger f, GameObject selection, FingerHoverPhase phase)
    {
        record.detector = this;
        record.fingerId = f.id;
        record.position = f.position;
        record.selection = selection;
        record.phase = phase;
        Deliver(record);
    }
}
