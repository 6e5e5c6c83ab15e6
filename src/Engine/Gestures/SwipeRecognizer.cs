using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// A swipe: a stroke of at least <see cref="minDistance"/> pixels at an average speed of at least
/// <see cref="minSpeed"/> pixels per second, delivered once when the finger is lifted. The start selection is the
/// object that was under the finger when it went down.
/// </summary>
public sealed class SwipeRecognizer : GestureRecognizer
{
    public float minDistance = 50f;
    public float minSpeed = 200f;

    struct Slot
    {
        public int serial;
        public bool tracking;
        public GameObject? startSelection;
    }

    Slot[] slots = new Slot[GestureSystem.MaxFingers];
    SwipeGesture record = new();

    public SwipeRecognizer() : base("OnSwipe") { }

    internal override void ResetState()
    {
        slots = new Slot[GestureSystem.MaxFingers];
        record = new SwipeGesture();
    }

    internal override void Process(GestureSystem system)
    {
        foreach (var f in system.Fingers)
        {
            if (!f.live) continue;
            ref var s = ref slots[f.slot];
            if (f.began) s = new Slot { serial = f.serial, tracking = true, startSelection = PickAt(f.start) };
            else if (s.serial != f.serial) continue;
            if (!s.tracking || !f.lifted) continue;
            var start = s.startSelection;
            s.tracking = false;
            s.startSelection = null;
            if (f.canceled) continue;
            var move = f.position - f.start;
            float distance = move.Length();
            float speed = distance / MathF.Max(1e-4f, Now - f.startTime);
            if (distance < minDistance || speed < minSpeed) continue;
            record.recognizer = this;
            record.fingerId = f.id;
            record.position = f.position;
            record.startPosition = f.start;
            record.move = move;
            record.velocity = speed;
            record.direction = MathF.Abs(move.X) >= MathF.Abs(move.Y)
                ? move.X >= 0 ? SwipeDirection.Right : SwipeDirection.Left
                : move.Y >= 0 ? SwipeDirection.Up : SwipeDirection.Down;
            record.startSelection = start.IsAlive() ? start : null;
            record.selection = PickAt(f.position);
            Deliver(record);
        }
    }
}
