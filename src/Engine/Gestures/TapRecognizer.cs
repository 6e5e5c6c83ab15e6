namespace Breadwinner.Engine;

/// <summary>
/// A tap: a press that never strays more than <see cref="tolerance"/> pixels from where it went down and is lifted
/// within <see cref="maxDuration"/> seconds. With <see cref="requiredTaps"/> above 1 the taps must follow each other
/// within <see cref="maxDelayBetweenTaps"/> near the first one. The selection is picked where the finger is lifted.
/// </summary>
public sealed class TapRecognizer : GestureRecognizer
{
    public float tolerance = 12f;
    /// <summary>Longest press that still counts, in seconds; 0 for no limit.</summary>
    public float maxDuration = 1f;
    public int requiredTaps = 1;
    public float maxDelayBetweenTaps = 0.4f;

    struct Slot
    {
        public int serial;
        public bool candidate;
    }

    Slot[] slots = new Slot[GestureSystem.MaxFingers];
    TapGesture record = new();
    int count;
    float lastTap;
    System.Numerics.Vector2 firstTap;

    public TapRecognizer() : base("OnTap") { }

    internal override void ResetState()
    {
        slots = new Slot[GestureSystem.MaxFingers];
        record = new TapGesture();
        count = 0;
    }

    internal override void Process(GestureSystem system)
    {
        foreach (var f in system.Fingers)
        {
            if (!f.live) continue;
            ref var s = ref slots[f.slot];
            if (f.began) s = new Slot { serial = f.serial, candidate = true };
            else if (s.serial != f.serial) continue;
            if (!s.candidate) continue;
            if (System.Numerics.Vector2.Distance(f.position, f.start) > tolerance) s.candidate = false;
            if (!f.lifted) continue;
            bool quick = maxDuration <= 0 || Now - f.startTime <= maxDuration;
            bool ok = s.candidate && !f.canceled && quick;
            s.candidate = false;
            if (ok) Tapped(f);
        }
    }

    void Tapped(Finger f)
    {
        if (requiredTaps > 1)
        {
            if (count > 0 && (Now - lastTap > maxDelayBetweenTaps || System.Numerics.Vector2.Distance(f.position, firstTap) > tolerance * 2)) count = 0;
            if (count == 0) firstTap = f.position;
            count++;
            lastTap = Now;
            if (count < requiredTaps) return;
            count = 0;
        }
        record.recognizer = this;
        record.fingerId = f.id;
        record.position = f.position;
        record.startPosition = f.start;
        record.taps = System.Math.Max(1, requiredTaps);
        record.selection = PickAt(f.position);
        Deliver(record);
    }
}
