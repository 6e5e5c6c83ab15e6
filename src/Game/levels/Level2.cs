/*
 * The order of two taps decides the level. The hole first sets mouseScared and sends the mouse
 * off, so a later tap on the bread wins at once. The bread first sets touched and brings the mouse
 * out, and the loss waits for the end of its run.
 */
using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 2: scare the mouse away through its hole before taking the bread.</summary>
public sealed class Level2 : Behaviour
{
    public GameObject? mouse;
    public GameObject? bread;
    public GameObject? hole;
    public bool mouseScared;
    public bool touched;

    protected override void Start() => mouse?.SetActive(false);

    public void tap(TapGesture? gesture)
    {
        if (gesture is null || Riddle.Locked) return;
        var sel = gesture.selection;
        if (sel is not null && sel == bread)
        {
            if (touched) return;
            touched = true;
            if (mouseScared)
            {
                GameObject.Destroy(bread);
                Riddle.Win();
            }
            else if (mouse is not null)
            {
                mouse.SetActive(true);
                // The tween calls failed by its name on this object, five seconds after the tap,
                // at one unit a second.
                Tween.MoveX(mouse, mouse.transform.position.X - 5, 5f).SetEase(Ease.Linear).CallbacksOn(gameObject).OnComplete(nameof(failed));
            }
        }
        // Once the bread has been touched, the hole can no longer scare the mouse.
        if (sel is not null && sel == hole && !touched)
        {
            mouseScared = true;
            if (mouse is null) return;
            mouse.SetActive(true);
            mouse.transform.localScale = new Vector3(-1, 1, 1);
            Tween.MoveX(mouse, mouse.transform.position.X + 3, 3f).SetEase(Ease.Linear);
        }
    }

    public void mouseHitBread()
    {
        if (bread.IsAlive() && mouse is not null) bread!.transform.SetParent(mouse.transform, true);
    }

    public void failed() => Riddle.Fail();
}
