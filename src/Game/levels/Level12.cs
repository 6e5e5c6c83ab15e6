using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Level 12: a fading mark shows where the loose door belongs. Slide the door onto it and tap it open before the
/// mark has gone; the bread then lies in the doorway.
/// </summary>
public sealed class Level12 : Behaviour
{
    /// <summary>How near the mark the door must stand, in world x, and how faint the mark may be, to open on it.</summary>
    public const float MarkReach = 0.1f;
    public const float MarkSeen = 0.01f;

    public GameObject[] dragObjects = [];
    public GameObject? bread;
    public GameObject? doorMark;
    public SpriteRenderer? sp;
    public bool isopened;

    GameObject? door => dragObjects.Length > 0 ? dragObjects[0] : null;

    protected override void Start() => sp = doorMark?.GetComponent<SpriteRenderer>();

    // Fades on after the outcome too; the alpha goes on below 0 (nothing below 0 is drawn).
    protected override void FixedUpdate()
    {
        if (sp.IsAlive()) sp!.color = Color.white.WithAlpha(sp.color.a - 0.003f);
    }

    public void OnDrag(DragGesture? gesture)
    {
        if (gesture is null || Riddle.Locked || gesture.phase != ContinuousGesturePhase.Updated) return;
        Riddle.FollowDrag(gesture, dragObjects, true, false);
    }

    public void OnTap(TapGesture? gesture)
    {
        if (Riddle.Ended || Riddle.Locked || gesture?.selection is not { } sel) return;
        if (bread.IsAlive() && sel == bread)
        {
            GameObject.Destroy(bread);
            Riddle.Win();
        }
        var d = door;
        if (d is null || sel != d) return;
        d.transform.Find("door1")?.gameObject.SetActive(false);
        d.transform.Find("door2")?.gameObject.SetActive(true);
        if (isopened) return;
        GameManager.getInstance().playSfx("kata");
        isopened = true;
        bool placed = doorMark.IsAlive() && MathF.Abs(d.transform.position.X - doorMark!.transform.position.X) < MarkReach;
        bool seen = sp.IsAlive() && sp!.color.a >= MarkSeen;
        if (!placed || !seen) Riddle.Fail();
        else if (bread.IsAlive()) bread!.transform.position = d.transform.position + new Vector3(0, -0.9f, -1);
    }
}
