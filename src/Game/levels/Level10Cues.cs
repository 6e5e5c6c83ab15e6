using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 10 shows when the shuffle is over: the cups pulse while one may be chosen.</summary>
public sealed class Level10Cues : Behaviour
{
    Level10? level;
    bool shown;

    protected override void Start() => level = GetComponent<Level10>();

    protected override void Update()
    {
        if (level is null || level.cantouch == shown) return;
        shown = level.cantouch;
        foreach (var cup in level.cups)
            if (cup.IsAlive()) cup.GetComponent<Animator>()?.SetBool("choosing", shown);
    }
}
