using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// What level 7 shows of its rules without deciding anything: at each of the girl's turns a bubble over her head
/// counts the turns she has left, and the hanging bread sways when tapped while she still walks.
/// </summary>
public sealed class Level7Cues : Behaviour
{
    /// <summary>The bubble over the girl's head; hidden between turns.</summary>
    public GameObject? bubble;
    /// <summary>The bubble's pictures: one turn left, two turns left, …</summary>
    public Sprite[] turnsLeft = [];
    public float showFor = 1.6f;

    Level7? level;
    SpriteRenderer? bubbleLook;
    int shownTurns;
    float hideAt;

    protected override void Start()
    {
        level = GetComponent<Level7>();
        bubbleLook = bubble?.GetComponent<SpriteRenderer>();
        shownTurns = level?.walkround ?? 0;
    }

    protected override void Update()
    {
        if (level is null || bubble is null) return;
        int left = level.walkround;
        if (left != shownTurns)
        {
            shownTurns = left;
            bool counted = left > 0 && left <= turnsLeft.Length;
            if (counted && bubbleLook is not null) bubbleLook.sprite = turnsLeft[left - 1];
            bubble.SetActive(counted);
            hideAt = Time.time + showFor;
        }
        else if (bubble.ActiveSelf && Time.time >= hideAt) bubble.SetActive(false);
    }

    // Runs after the level's own tap handler, which takes the bread only once she stands.
    public void OnTap(TapGesture? gesture)
    {
        if (level?.bread is not { } bread || !bread.IsAlive() || Riddle.Locked || Riddle.Ended) return;
        if (gesture?.selection != bread || level.walkround <= 0) return;
        if (bread.GetComponent<Rigidbody>() is { isKinematic: true }) bread.GetComponent<Animator>()?.SetTrigger("nudge");
    }
}
