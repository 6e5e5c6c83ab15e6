using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Level 10: three cups come down over the bread, swap places twelve times, and the player taps the cup that holds
/// it. The bread rides inside its cup as a child, so the answer is read from the tapped cup alone; each cup is named
/// after the slot it stands on or is moving to.
/// </summary>
public sealed class Level10 : Behaviour
{
    const float Drop = 0.6f;
    const float SwapTime = 0.4f;

    public GameObject[] cups = [];
    public GameObject? bread;
    public Vector3[] pos3 = new Vector3[3];
    public int[] moveround = new int[12];
    public int[] desround = new int[12];
    public bool ismove;
    public int moveroundNo;
    public bool cantouch;

    protected override void Start() => StartCoroutine(wait2());

    public IEnumerator<object?> wait2()
    {
        yield return new WaitForSeconds(2f);
        for (int i = 0; i < cups.Length && i < pos3.Length; i++)
        {
            var cup = cups[i];
            var at = cup.transform.position;
            Tween.MoveY(cup, at.Y - Drop, 1f).RealTime().SetEase(Ease.OutExpo).OnComplete("playmove", new[] { cup }, gameObject);
            pos3[i] = at + new Vector3(0, -Drop, 0);
        }
    }

    /// <summary>Completion of each drop; the first one starts the shuffle.</summary>
    public void playmove(GameObject[] cup)
    {
        if (ismove) return;
        if (bread is not null && cups.Length > 1)
        {
            bread.transform.SetParent(cups[1].transform, true);
            var look = bread.GetComponent<SpriteRenderer>();
            if (look is not null) look.enabled = false;
        }
        ismove = true;
        for (int i = 0; i < moveround.Length; i++)
        {
            moveround[i] = Rng.Range(0, 3);
            do desround[i] = Rng.Range(0, 3);
            while (desround[i] == moveround[i]);
        }
        moveroundNo = 0;
        swap();
    }

    /// <summary>Completion of each swap's first tween.</summary>
    public void cupmove1()
    {
        if (moveroundNo >= moveround.Length - 1)
        {
            cantouch = true;
            return;
        }
        moveroundNo++;
        swap();
    }

    void swap()
    {
        settle();
        int a = moveround[moveroundNo], b = desround[moveroundNo];
        var mover = GameObject.Find("cup" + a);
        var partner = GameObject.Find("cup" + b);
        if (mover is null || partner is null) return;
        mover.name = "cup" + b;
        partner.name = "cup" + a;
        var from = mover.transform.position;
        Tween.MoveXY(mover, pos3[b].X, pos3[b].Y, SwapTime).SetEase(Ease.Linear).OnComplete("cupmove1", null, gameObject);
        Tween.MoveXY(partner, from.X, from.Y, SwapTime).SetEase(Ease.Linear);
    }

    // The tweens that end as a swap begins (the drops, the last swap's partner) may take their last step after this
    // call in the same frame; without this a cup's start would be read a step short of its slot.
    void settle()
    {
        for (int i = 0; i < pos3.Length; i++)
        {
            var cup = GameObject.Find("cup" + i);
            if (cup is null) continue;
            var p = cup.transform.position;
            cup.transform.position = new Vector3(pos3[i].X, pos3[i].Y, p.Z);
        }
    }

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || Riddle.Locked) return;
        foreach (var cup in cups)
        {
            if (cup is null || cup != gesture.selection || !cantouch) continue;
            gameover(cup);
            cantouch = false;
        }
    }

    /// <summary>The reveal: the outcome is read from the chosen cup's children, then every cup rises.</summary>
    public void gameover(GameObject showcup)
    {
        var look = bread?.GetComponent<SpriteRenderer>();
        if (look is not null) look.enabled = true;
        if (showcup.transform.Find("bread") is not null) Riddle.Win();
        else Riddle.Fail();
        bread?.transform.SetParent(null, true);
        foreach (var cup in cups)
            Tween.MoveY(cup, cup.transform.position.Y + Drop, 1f).SetEase(Ease.OutExpo);
    }
}
