using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// One pointer as the gesture recognisers see it this frame. A slot keeps its finger from the press to the lift;
/// <see cref="serial"/> tells one press from the next in the same slot.
/// </summary>
internal sealed class Finger
{
    public readonly int slot;
    public int id;
    public int serial;
    /// <summary>The slot holds a pointer this frame.</summary>
    public bool inUse;
    /// <summary>Recognisers look at this finger this frame (not taken by the UI).</summary>
    public bool live;
    /// <summary>Taken by the UI, or first seen in the middle of a press: ignored until it is lifted.</summary>
    public bool blocked;
    public bool began;
    public bool down;
    public bool moved;
    /// <summary>Lifted (or cancelled) this frame; the slot is freed before the next frame.</summary>
    public bool lifted;
    public bool canceled;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 start;
    public float startTime;

    public Finger(int slot) => this.slot = slot;
}
