using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 9: three seconds in, the bread falls past a hand; one tap sends the hand out to catch it.</summary>
public sealed class Level9 : Behaviour
{
    static readonly WaitForSeconds ThreeSeconds = new(3f);

    public GameObject? hand;
    public GameObject? bread;
    public GameObject? touchArea;
    public bool locker;

    protected override void Start() => StartCoroutine(wait3());

    public IEnumerator<object?> wait3()
    {
        yield return ThreeSeconds;
        if (!bread.IsAlive() || bread!.GetComponent<Rigidbody>() is not { } body) yield break;
        body.isKinematic = false;
        body.AddForce(new Vector3(0, -200, 0), ForceMode.Force);
    }

    protected override void Update() => Riddle.FailIfFallen(bread);

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || Riddle.Locked) return;
        if (touchArea is null || gesture.selection != touchArea || locker || hand is null) return;
        locker = true;
        Tween.MoveX(hand, hand.transform.position.X - 2, 0.2f).SetEase(Ease.OutExpo).CallbacksOn(gameObject).OnComplete("handout");
    }

    public void handout()
    {
        if (hand is null) return;
        Tween.MoveX(hand, hand.transform.position.X + 2, 1f).SetEase(Ease.OutExpo).CallbacksOn(gameObject).OnComplete("over");
    }

    // The one try stays used: there is no second one in this attempt.
    public void over() => locker = true;
}
