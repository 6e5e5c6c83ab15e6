using System.Globalization;
using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The hole's trigger: every body that enters it is made a trigger (so it falls through the ground), pushed down
/// the hole and counted, with the sound "drop"; in every frame in which as many bodies have entered as the block
/// had cubes, the win is reported. A body counts once: one still sinking when the hole passes over it again is not
/// counted twice (that would put the win out of reach).
/// </summary>
public sealed class DropBehavior : Behaviour
{
    public cubeMatrix? cm;
    internal int count;
    readonly HashSet<Collider> dropped = new();
    bool saidWin;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!dropped.Add(other)) return;
        other.isTrigger = true;
        var down = -transform.up;
        other.attachedRigidbody?.AddForce(down);
        GameManager.getInstance().playSfx("drop");
        count++;
        Log.Info(count.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        if (cm is null || count != cm.count)
        {
            saidWin = false;
            return;
        }
        // Logged when the counts meet; reported in every frame they stay equal.
        if (!saidWin) Log.Info("win");
        saidWin = true;
        Riddle.Win();
    }
}
