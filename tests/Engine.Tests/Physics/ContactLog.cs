/*
 * Records trigger and collision callbacks in arrival order, so that a test can run some steps and
 * then read the lists.
 */
using Breadwinner.Engine;

namespace Breadwinner.Engine.Tests;

/// <summary>Writes down the trigger enters and contacts its object receives.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> triggers = new();
    public readonly List<Collision> collisions = new();
    public readonly List<(int step, string name)> stays = new();
    int step;
    public float firstTriggerTime = -1;

    protected internal override void OnTriggerEnter(Collider other)
    {
        // Only the first enter sets the time; −1 means none has come yet.
        if (triggers.Count == 0) firstTriggerTime = Time.time;
        triggers.Add(other.name);
    }

    /// <summary>
    /// Counts before the step's stays arrive, so a stay in the third step is logged as 3.
    /// </summary>
    protected internal override void FixedUpdate() => step++;

    protected internal override void OnTriggerStay(Collider other) => stays.Add((step, other.name));

    protected internal override void OnCollisionEnter(Collision collision) => collisions.Add(collision);
}
