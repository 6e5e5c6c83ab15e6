using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 22's win trigger: the walking character that reaches it stops there and the level is won.</summary>
public sealed class level22 : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var body = BodyOf(other);
        if (body.tag != "Player" || Riddle.Locked) return;
        body.GetComponent<Animator>()?.SetBool("run", false);
        var walk = body.GetComponent<MainCharacterMovement>();
        if (walk is not null) walk.speed = 0;
        Riddle.Win();
    }

    /// <summary>The object of the body the collider belongs to (the collider's own when it has none).</summary>
    internal static GameObject BodyOf(Collider c) => c.attachedRigidbody?.gameObject ?? c.gameObject;
}
