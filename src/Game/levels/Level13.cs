using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 13: the bread in view is a fake that turns to stone; the real one is behind a wall of twelve taps.</summary>
public sealed class Level13 : Behaviour
{
    const int WallTaps = 12;

    public GameObject? bread;
    public GameObject? stone;
    public GameObject? wallhole;
    public GameObject? breadfake;
    public GameObject? destroywall;
    /// <summary>Cracks on the wall, shown one after another as the taps add up, so the player sees it giving way.</summary>
    public GameObject[] cracks = [];
    public int n;

    Vector3 wallHome;

    protected override void Start()
    {
        if (destroywall is not null) wallHome = destroywall.transform.localPosition;
    }

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || Riddle.Locked) return;
        var sel = gesture.selection;
        if (sel is null) return;
        if (destroywall.IsAlive() && sel == destroywall)
        {
            n++;
            ShowDamage();
            if (n == WallTaps)
            {
                wallhole?.SetActive(true);
                bread?.SetActive(true);
                GameObject.Destroy(destroywall);
                GameManager.getInstance().playSfx("break");
            }
        }
        if (breadfake.IsAlive() && sel == breadfake)
        {
            breadfake!.SetActive(false);
            stone?.SetActive(true);
            Riddle.Fail();
        }
        if (bread.IsAlive() && sel == bread)
        {
            GameObject.Destroy(bread);
            Riddle.Win();
        }
    }

    void ShowDamage()
    {
        for (int i = 0; i < cracks.Length; i++)
            cracks[i]?.SetActive(n >= (i + 1) * WallTaps / (cracks.Length + 1));
        // A jolt at every tap, from where the wall stands (a tap in the middle of a jolt starts it again).
        Tween.Stop(destroywall!);
        destroywall!.transform.localPosition = wallHome;
        Tween.ShakePosition(destroywall, new Vector3(0.05f, 0.03f, 0), 0.2f, local: true);
    }
}
