/*
 * Dragging the stick and tapping the bread meet in one piece of state: whether steelfixed is
 * active. A stick let go near trapoff is destroyed and steelfixed shown in its place; let go
 * elsewhere, it returns to the position stored in Start. The first tap on the bread then reads
 * steelfixed to choose between win and loss, and touched keeps that choice from being made twice.
 */
using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 3: jam the trap with the loose steel stick before taking the bread.</summary>
public sealed class Level3 : Behaviour
{
    public Vector2 steelStartPos;
    public bool touched;
    public GameObject? trapoff;
    public GameObject? trapon;
    public GameObject? bread;
    public GameObject? steelstick;
    public GameObject? steelfixed;
    public GameObject[] dragObjects = [];

    protected override void Start()
    {
        if (steelstick is not null) steelStartPos = new Vector2(steelstick.transform.position.X, steelstick.transform.position.Y);
    }

    public void OnDrag(DragGesture? gesture)
    {
        if (gesture is null || Riddle.Locked || gesture.phase == ContinuousGesturePhase.Started) return;
        var sel = gesture.selection;
        if (gesture.phase == ContinuousGesturePhase.Updated) Riddle.FollowDrag(gesture, dragObjects, false, false);
        else if (gesture.phase == ContinuousGesturePhase.Ended && sel is not null && sel == steelstick && Array.IndexOf(dragObjects, sel) >= 0)
        {
            var s = steelstick.transform.position;
            // Without a trap the distance comes out infinite, so the stick just goes back.
            var t = trapoff?.transform.position ?? new Vector3(float.MaxValue);
            float dist = Vector2.Distance(new Vector2(t.X, t.Y), new Vector2(s.X, s.Y));
            // Depth is ignored: a stick 0.3 across and 0.2 up is about 0.36 away and fits, while
            // 0.3 and 0.3 gives 0.42 and does not.
            if (dist < 0.4f && !touched)
            {
                GameObject.Destroy(steelstick);
                steelfixed?.SetActive(true);
            }
            else steelstick.transform.position = new Vector3(steelStartPos.X, steelStartPos.Y, 0);
        }
    }

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || Riddle.Locked || bread is null || gesture.selection != bread || touched) return;
        touched = true;
        // The scene has to begin with steelfixed inactive, or the first tap would win without the
        // stick.
        if (steelfixed is not null && steelfixed.activeInHierarchy)
        {
            GameObject.Destroy(bread);
            Riddle.Win();
            return;
        }
        var explode = GameObject.Find("explode");
        if (explode is not null)
        {
            explode.transform.position = bread.transform.position + new Vector3(0, 0.3f, 0);
            explode.GetComponent<Animator>()?.SetTrigger("play");
            GameObject.Destroy(explode, 0.6f);
        }
        bread.SetActive(false);
        GameObject.Find("floor")?.SetActive(false);
        Riddle.Fail();
        trapoff?.SetActive(false);
        trapon?.SetActive(true);
        GameManager.getInstance().playSfx("hitmetal");
    }
}
