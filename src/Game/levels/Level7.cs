using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Level 7: a girl walks to and fro under the hanging bread and picks it up if it lies in her way; once she has
/// turned four times she stands still and the bread can be taken.
/// </summary>
public sealed class Level7 : Behaviour
{
    const float Bound = 4f;
    static readonly WaitForSeconds OneSecond = new(1f);

    public GameObject? girl;
    public GameObject? bread;
    public GameObject? touchArea;
    public Animator? anim;
    public Animator? anim2;
    public float xspeed = -0.03f;
    public bool stop;
    public int walkround = 4;

    SpriteRenderer? girlSprite;
    SpriteRenderer? walkSprite;

    protected override void Start()
    {
        if (girl is null) return;
        anim = girl.GetComponent<Animator>();
        girlSprite = girl.GetComponent<SpriteRenderer>();
        var walk = girl.transform.Find("girlwalk")?.gameObject;
        anim2 = walk?.GetComponent<Animator>();
        walkSprite = walk?.GetComponent<SpriteRenderer>();
    }

    // Goes on after the outcome: she keeps walking until her turns are used up.
    protected override void FixedUpdate()
    {
        if (stop || girl is null) return;
        var t = girl.transform;
        float x = t.position.X;
        if (x + xspeed > Bound || x + xspeed < -Bound)
        {
            xspeed = -xspeed;
            if (girlSprite is not null) girlSprite.flipX = xspeed > 0;
            if (walkSprite is not null) walkSprite.flipX = xspeed > 0;
            walkround--;
        }
        if (walkround >= 1) t.Translate(xspeed, 0, 0);
        ShowWalking(walkround >= 1);

        if (bread.IsAlive() && MathF.Abs(t.position.X - bread!.transform.position.X) < 0.2f && bread.transform.position.Y < t.position.Y)
        {
            anim?.SetTrigger("pickup");
            anim2?.SetTrigger("pickup");
            ShowWalking(false);
            stop = true;
            StartCoroutine(wait1second());
            GameObject.Destroy(bread, 0.5f);
            Riddle.Fail();
        }
    }

    // The walk cycle plays only while she moves, so that a girl who has stopped reads as standing still.
    void ShowWalking(bool on)
    {
        if (anim is not null && anim.HasParameter("walking")) anim.SetBool("walking", on);
        if (anim2 is not null && anim2.HasParameter("walking")) anim2.SetBool("walking", on);
    }

    public IEnumerator<object?> wait1second()
    {
        yield return OneSecond;
        stop = false;
    }

    public void OnTap(TapGesture? gesture)
    {
        if (Riddle.Ended || gesture is null || Riddle.Locked) return;
        var sel = gesture.selection;
        if (sel is null) return;
        if (sel == bread && walkround <= 0)
        {
            GameObject.Destroy(bread);
            Riddle.Win();
        }
        if (sel == touchArea && bread.IsAlive() && bread!.GetComponent<Rigidbody>() is { isKinematic: true } body)
        {
            body.isKinematic = false;
            body.AddForce(new Vector3(0, -1, 0), ForceMode.Force);
            GameObject.Destroy(touchArea);
        }
    }
}
