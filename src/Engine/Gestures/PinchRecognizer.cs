using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// A pinch of the first two fingers on the screen. It starts once their distance has changed by more than
/// <see cref="threshold"/> pixels while they move in opposite directions; each later change of more than the
/// threshold, again with the fingers moving in opposite directions, is an update whose delta is the change since the
/// previous update times <see cref="factor"/> (positive when the fingers part). It ends when either finger is
/// lifted. The mouse wheel pinches too: a burst of wheel turns is Started, one update per turned frame
/// (<see cref="wheelStep"/> pixels per notch, wheel up parting the fingers) and Ended after
/// <see cref="wheelIdle"/> seconds without turning.
/// </summary>
public sealed class PinchRecognizer : GestureRecognizer
{
    public float factor = 1f;
    public float threshold = 2f;
    /// <summary>Largest cosine between the two fingers' motions that still counts as opposite.</summary>
    public float maxOppositeCosine = -0.5f;
    public float wheelStep = 20f;
    public float wheelIdle = 0.2f;

    PinchGesture record = new();
    Finger? a, b;
    int serialA, serialB;
    bool pinching;
    float referenceGap;
    bool wheelActive;
    float lastWheel;

    public PinchRecognizer() : base("OnPinch") { }

    internal override void ResetState()
    {
        record = new PinchGesture();
        a = b = null;
        pinching = wheelActive = false;
    }

    internal override void Process(GestureSystem system)
    {
        if (a is not null && (!Holds(a, serialA) || !Holds(b!, serialB)))
        {
            bool wasStarted = pinching;
            var pa = a.position;
            var pb = b!.position;
            a = b = null;
            pinching = false;
            if (wasStarted) Send(ContinuousGesturePhase.Ended, 0, pa, pb);
        }
        if (a is null) Choose(system);
        if (a is not null) Track();
        Wheel();
    }

    static bool Holds(Finger f, int serial) => f.live && f.down && f.serial == serial;

    void Choose(GestureSystem system)
    {
        Finger? first = null;
        foreach (var f in system.Fingers)
        {
            if (!f.live || !f.down) continue;
            if (first is null) { first = f; continue; }
            a = first;
            b = f;
            serialA = first.serial;
            serialB = f.serial;
            referenceGap = Vector2.Distance(a.position, b.position);
            pinching = false;
            return;
        }
    }

    void Track()
    {
        var f0 = a!;
        var f1 = b!;
        float gap = Vector2.Distance(f0.position, f1.position);
        float change = gap - referenceGap;
        if (MathF.Abs(change) <= threshold || !Opposite(f0.delta, f1.delta)) return;
        referenceGap = gap;
        if (!pinching)
        {
            pinching = true;
            Send(ContinuousGesturePhase.Started, 0, f0.position, f1.position);
            return;
        }
        Send(ContinuousGesturePhase.Updated, change * factor, f0.position, f1.position);
    }

    bool Opposite(Vector2 d0, Vector2 d1)
    {
        float l0 = d0.Length(), l1 = d1.Length();
        if (l0 <= 0 || l1 <= 0) return false;
        return Vector2.Dot(d0, d1) / (l0 * l1) <= maxOppositeCosine;
    }

    void Wheel()
    {
        float w = Input.mouseScrollDelta;
        if (w != 0 && !pinching)
        {
            var m = Input.mousePosition;
            if (!wheelActive)
            {
                wheelActive = true;
                Send(ContinuousGesturePhase.Started, 0, m, m);
            }
            lastWheel = Now;
            float change = w * wheelStep;
            if (MathF.Abs(change) > threshold) Send(ContinuousGesturePhase.Updated, change * factor, m, m);
            return;
        }
        if (wheelActive && (pinching || Now - lastWheel >= wheelIdle))
        {
            wheelActive = false;
            var m = Input.mousePosition;
            Send(ContinuousGesturePhase.Ended, 0, m, m);
        }
    }

    void Send(ContinuousGesturePhase phase, float delta, Vector2 p0, Vector2 p1)
    {
        var mid = (p0 + p1) * 0.5f;
        record.recognizer = this;
        record.phase = phase;
        record.deltaPinch = delta;
        record.gap = Vector2.Distance(p0, p1);
        record.position = mid;
        if (phase == ContinuousGesturePhase.Started)
        {
            record.startPosition = mid;
            record.selection = PickAt(mid);
        }
        record.fingerId = a?.id ?? -1;
        Deliver(record);
    }
}
