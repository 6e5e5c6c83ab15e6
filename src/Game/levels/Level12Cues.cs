using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Level 12 shows when the door stands on its mark closely enough to open there: a tick on the door, while the mark
/// can still be seen and the door is shut.
/// </summary>
public sealed class Level12Cues : Behaviour
{
    public GameObject? onMark;

    Level12? level;

    protected override void Start() => level = GetComponent<Level12>();

    protected override void Update()
    {
        if (level is null || onMark is null) return;
        var door = level.dragObjects.Length > 0 ? level.dragObjects[0] : null;
        var mark = level.doorMark;
        bool show = !level.isopened && door.IsAlive() && mark.IsAlive() && level.sp.IsAlive()
            && MathF.Abs(door!.transform.position.X - mark!.transform.position.X) < Level12.MarkReach
            && level.sp!.color.a >= Level12.MarkSeen;
        if (onMark.ActiveSelf != show) onMark.SetActive(show);
    }
}
