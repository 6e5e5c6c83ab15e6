using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Level 14: a mouse creeps up on the bread. A finger held on the bread stops it; held for 200 physics steps in a row,
/// the mouse gives up and runs off. If it reaches the bread it carries it away.
/// </summary>
public sealed class Level14 : Behaviour
{
    const int GiveUpSteps = 200;
    const float CarriedOff = -3f;
    static readonly WaitForSeconds TwoSeconds = new(2f);

    public GameObject? mouse;
    public GameObject? bread;
    public SpriteRenderer? runsp;
    public SpriteRenderer? idlesp;
    public bool started;
    public bool onTouching;
    public bool isCatch;
    public int holdtime;

    protected override void Start()
    {
        StartCoroutine(wait2());
        onTouching = false;
        runsp = mouse?.GetComponent<SpriteRenderer>();
        idlesp = mouse?.transform.Find("mouseidle")?.GetComponent<SpriteRenderer>();
    }

    public IEnumerator<object?> wait2()
    {
        yield return TwoSeconds;
        mouse?.SetActive(true);
        started = true;
    }

    public void OnFingerHover(FingerHoverEvent? e)
    {
        if (e is null || !bread.IsAlive() || e.selection != bread) return;
        // A finger that leaves the bread while a panel is up has still left it: dropping that would let the mouse
        // stand for a finger no longer there once the panel closes.
        if (e.phase == FingerHoverPhase.Exit) onTouching = false;
        else if (e.phase == FingerHoverPhase.Enter && !Riddle.Locked) onTouching = true;
    }

    // Taps mean nothing here: only a finger held on the bread counts.
    public void OnTap(TapGesture? gesture) { }

    public void mouseHitBread()
    {
        isCatch = true;
        if (bread.IsAlive() && mouse is not null) bread!.transform.SetParent(mouse.transform, true);
    }

    protected override void FixedUpdate()
    {
        if (Riddle.Ended || !started || mouse is null || !bread.IsAlive()) return;
        if (mouse.transform.position.X > bread!.transform.position.X && Approach()) return;
        if (bread.transform.position.X < CarriedOff) Riddle.Fail();
    }

    /// <summary>One step of the mouse on its way to the bread; true when it gave up.</summary>
    bool Approach()
    {
        if (!onTouching || isCatch)
        {
            mouse!.transform.Translate(-0.01f, 0, 0);
            holdtime = 0;
            if (isCatch) return false;
        }
        if (idlesp is not null) idlesp.enabled = onTouching;
        if (runsp is not null) runsp.enabled = !onTouching;
        if (!onTouching)
        {
            holdtime = 0;
            return false;
        }
        if (++holdtime < GiveUpSteps) return false;
        started = false;
        Riddle.Win();
        if (idlesp is not null) idlesp.enabled = false;
        if (runsp is not null) runsp.enabled = true;
        Tween.MoveX(mouse!, transform.position.X + 3f, 3f).SetEase(Ease.OutExpo);
        mouse!.transform.localScale = new System.Numerics.Vector3(-1, 1, 1);
        return true;
    }
}
