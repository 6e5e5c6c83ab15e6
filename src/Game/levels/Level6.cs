using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 6: a time bomb with a clock; wind it to 6 with taps before taking the bread.</summary>
public sealed class Level6 : Behaviour
{
    public GameObject? explodeAnim;
    public GameObject? bread;
    public GameObject? timeBomb;
    public GameObject? hourNeedle;
    public GameObject? minuteNeedle;
    public int cHour = 12;
    public bool islock;

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || Riddle.Locked) return;
        var sel = gesture.selection;
        if (sel is null) return;
        if (sel == bread)
        {
            if (cHour == 6)
            {
                bread.SetActive(false);
                Riddle.Win();
            }
            else Explode();
        }
        if (sel == timeBomb && !islock && !Riddle.Ended && minuteNeedle is not null)
        {
            // A full turn ends at -360: start the next one from the same pose at 0, so that both halves turn clockwise.
            var e = minuteNeedle.transform.localEulerAngles;
            float z = e.Z % 360f;
            minuteNeedle.transform.localEulerAngles = e with { Z = z < 0 ? z + 360f : z };
            Tween.RotateZ(minuteNeedle, -180f, 0.5f).SetEase(Ease.Linear).CallbacksOn(gameObject).OnComplete("m1over");
            islock = true;
        }
    }

    void Explode()
    {
        if (explodeAnim is not null && timeBomb is not null)
            GameObject.Destroy(GameObject.Instantiate(explodeAnim, timeBomb.transform.position, Quaternion.Identity), 2f);
        Riddle.Fail();
        GameObject.Destroy(timeBomb);
        bread?.SetActive(false);
        GameManager.getInstance().playSfx("explosion");
    }

    public void m1over()
    {
        if (minuteNeedle is null) return;
        Tween.RotateZ(minuteNeedle, -360f, 0.5f).SetEase(Ease.Linear).CallbacksOn(gameObject).OnComplete("moveh");
    }

    public void moveh()
    {
        cHour++;
        // Along the shorter way, so that -390 (13 o'clock) is one more step of 30 degrees from 12.
        if (hourNeedle is not null) Tween.RotateTo(hourNeedle, new Vector3(0, 0, -30f * cHour), 0.5f, local: false).SetEase(Ease.OutExpo);
        if (cHour == 13) cHour = 1;
        islock = false;
    }
}
