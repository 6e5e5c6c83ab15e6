using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 20: the bread swings on a knotted rope; a swipe from the knot lets it drop, and it must land on target.</summary>
public sealed class Level20 : Behaviour
{
    public GameObject? ankle;
    public GameObject? bread;

    // Swipes are not lock-tested: once the rope is undone, a later swipe has nothing left to change.
    public void OnSwipe(SwipeGesture? gesture)
    {
        if (gesture is null || ankle is null || gesture.startSelection != ankle) return;
        var hinge = bread?.GetComponent<HingeJoint2D>();
        if (hinge is not null) hinge.enabled = false;
    }

    protected override void Update() => Riddle.FailIfFallen(bread, transform.position.Y - 1f);
}
