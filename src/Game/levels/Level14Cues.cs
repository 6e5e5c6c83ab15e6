using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Level 14 shows that holding on works: while a finger keeps the mouse standing, sweat drops gather over its head,
/// one more for each stretch of the wait, until it gives up.
/// </summary>
public sealed class Level14Cues : Behaviour
{
    public GameObject? sweat;
    /// <summary>One drop, two drops, three drops.</summary>
    public Sprite[] drops = [];
    /// <summary>The physics steps of holding after which the mouse gives up (the level's count).</summary>
    public int giveUpSteps = 200;

    Level14? level;
    SpriteRenderer? look;

    protected override void Start()
    {
        level = GetComponent<Level14>();
        look = sweat?.GetComponent<SpriteRenderer>();
    }

    protected override void Update()
    {
        if (level is null || sweat is null) return;
        bool show = level.started && level.onTouching && !level.isCatch && level.holdtime > 0 && drops.Length > 0 && !Riddle.Ended;
        if (show && look is not null)
            look.sprite = drops[Math.Min(drops.Length - 1, level.holdtime * drops.Length / giveUpSteps)];
        if (sweat.ActiveSelf != show) sweat.SetActive(show);
    }
}
