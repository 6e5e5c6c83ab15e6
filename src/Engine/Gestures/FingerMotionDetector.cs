namespace Breadwinner.Engine;

/// <summary>
/// Reports, for every held finger, Started on the first frame it moves, Updated on each further frame it moves,
/// and Ended on the first frame it rests again or when it is lifted while moving. The selection is the object
/// under the finger at that moment.
/// </summary>
public sealed class FingerMotionDetector : GestureRecognizer
{
    struct Slot
    {
        public int serial;
        public bool moving;
    }

    Slot[] slots = new Slot[GestureSystem.MaxFingers];
    FingerMotionEvent record = new();

    public FingerMotionDetector() : base("OnFingerMove") { }

    internal override void ResetState()
    {
        slots = new Slot[GestureSystem.MaxFingers];
        record = new FingerMotionEvent();
    }

    internal override void Process(GestureSystem system)
    {
        foreach (var f in system.Fingers)
        {
            if (!f.live) continue;
            ref var s = ref slots[f.slot];
            if (s.serial != f.serial) s = new Slot { serial = f.serial };
            if (f.moved)
            {
                var phase = s.moving ? FingerMotionPhase.Updated : FingerMotionPhase.Started;
                s.moving = true;
                Send(f, phase);
            }
            else if (s.moving)
            {
                s.moving = false;
                Send(f, FingerMotionPhase.Ended);
            }
        }
    }

    void Send(Finger f, FingerMotionPhase phase)
    {
        record.detector = this;
        record.fingerId = f.id;
        record.position = f.position;
        record.selection = PickAt(f.position);
        record.phase = phase;
        Deliver(record);
    }
}
