using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>One of level 22's lose triggers: the walking character entering it fails the level, and so does a set <see cref="lose"/>.</summary>
public sealed class level22Lose : Behaviour
{
    public bool lose;

    // Reported every frame while set; the controller counts the first failure only.
    protected override void Update()
    {
        if (lose) Riddle.Fail();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (level22.BodyOf(other).tag == "Player" && !Riddle.Locked) Riddle.Fail();
    }
}
