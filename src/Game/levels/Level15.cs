using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 15: every tap blows the bread up a little; after exactly ten, wait. An eleventh makes it burst.</summary>
public sealed class Level15 : Behaviour
{
    const int WaitSteps = 200;

    public GameObject? bread;
    /// <summary>The gauge's needle, turned a notch at every tap so the player sees how full the bread is.</summary>
    public GameObject? needle;
    /// <summary>The needle's turn per tap, in degrees (clockwise for positive).</summary>
    public float notch = 15f;
    public int timecount;
    public int n = 1;

    float needleStart;

    protected override void Start()
    {
        if (needle is not null) needleStart = needle.transform.localEulerAngles.Z;
    }

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || Riddle.Locked || !bread.IsAlive() || gesture.selection != bread) return;
        bread!.transform.localScale += new Vector3(n / 100f, n / 100f, 1);
        timecount = 0;
        n++;
        GameManager.getInstance().playSfx("select");
        ShowPressure();
        if (n != 12) return;
        bread.SetActive(false);
        var explode = GameObject.Find("explode");
        if (explode is not null)
        {
            explode.transform.position = bread.transform.position + new Vector3(0, 0.3f, 0);
            explode.GetComponent<Animator>()?.SetTrigger("play");
            GameObject.Destroy(explode, 0.6f);
        }
        Riddle.Fail();
    }

    protected override void FixedUpdate()
    {
        if (Riddle.Ended || Riddle.Locked) return;
        if (n == 11)
        {
            if (++timecount == WaitSteps) Riddle.Win();
        }
        else timecount = 0;
    }

    void ShowPressure()
    {
        if (needle is null) return;
        Tween.Stop(needle);
        Tween.RotateZ(needle, needleStart - notch * (n - 1), 0.25f).SetEase(Ease.OutBack);
    }
}
