using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 18: rub the skull sign off the bread before taking it, or the bread makes the player sick.</summary>
public sealed class Level18 : Behaviour
{
    const float FadePerMove = 0.004f;
    const float SafeAlpha = 0.01f;

    public GameObject? skull;
    public SpriteRenderer? sp;
    public GameObject? bread;
    public float myalpha;

    protected override void Start() => sp = skull?.GetComponent<SpriteRenderer>();

    // Not lock-tested: rubbing may go on under a panel or after the outcome; it only fades the sign.
    public void OnFingerMove(FingerMotionEvent? e)
    {
        if (e is null || skull is null || sp is null || e.selection != skull || e.phase != FingerMotionPhase.Updated) return;
        var c = sp.color;
        myalpha = c.a - FadePerMove;
        sp.color = c.WithAlpha(myalpha);
        if (myalpha <= 0 && sp.enabled)
        {
            sp.enabled = false;
            // A sign that is gone no longer catches the taps meant for the bread beneath it.
            var col = skull.GetComponent<Collider>();
            if (col is not null) col.enabled = false;
        }
    }

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || Riddle.Locked || bread is null || gesture.selection != bread) return;
        GameObject.Destroy(bread);
        if (sp is not null && sp.color.a > SafeAlpha)
        {
            Riddle.Fail();
            GameManager.getInstance().playSfx("puke");
        }
        else Riddle.Win();
    }
}
