using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// A drag: starts once a finger has moved more than <see cref="threshold"/> pixels from where it went down
/// (Started, selection picked where it went down), then Updated on every frame the finger moves and Ended when it is
/// lifted or cancelled, each time with the selection picked at the finger's current point.
/// </summary>
public sealed class DragRecognizer : GestureRecognizer
{
    public float threshold = 12f;

    struct Slot
    {
        public int serial;
        public bool tracking;
        public bool started;
    }

    Slot[] slots = new Slot[GestureSystem.MaxFingers];
    DragGesture record = new();

    public DragRecognizer() : base("OnDrag") { }

    internal override void ResetState()
    {
        slots = new Slot[GestureSystem.MaxFingers];
        record = new DragGesture();
    }

    internal override void Process(GestureSystem system)
    {
        foreach (var f in system.Fingers)
        {
            if (!f.live) continue;
            ref var s = ref slots[f.slot];
            if (f.began) s = new Slot { serial = f.serial, tracking = true };
            else if (s.serial != f.serial) continue;
            if (!s.tracking) continue;
            if (!s.started)
            {
                if (f.lifted) { s.tracking = false; continue; }
                if (Vector2.Distance(f.position, f.start) <= threshold) continue;
                s.started = true;
                Send(f, ContinuousGesturePhase.Started, f.position - f.start, PickAt(f.start));
                continue;
            }
            if (f.lifted)
            {
                s.tracking = s.started = false;
                Send(f, ContinuousGesturePhase.Ended, f.delta, PickAt(f.position));
            }
            else if (f.moved)
            {
                Send(f, ContinuousGesturePhase.Updated, f.delta, PickAt(f.position));
            }
        }
    }

    void Send(Finger f, ContinuousGesturePhase phase, Vector2 delta, GameObject? selection)
    {
        record.recognizer = this;
        record.phase = phase;
        record.fingerId = f.id;
        record.position = f.position;
        record.startPosition = f.start;
        record.deltaMove = delta;
        record.totalMove = f.position - f.start;
        record.selection = selection;
        Deliver(record);
    }
}
