/*
 * A single coroutine, tick, paces the level in rounds of two seconds, counting endn down with one
 * round of food each. When endn has reached 0, the next round releases the bread and clears
 * istick, which ends the loop. Meanwhile Update watches for the bread's fall and OnDrag moves the
 * objects listed in dragObjects.
 */
using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 4: food falls a random number of times, then the bread; only the bread may reach the basket.</summary>
public sealed class Level4 : Behaviour
{
    static readonly WaitForSeconds TwoSeconds = new(2f);

    public GameObject[] food = [];
    public GameObject? bread;
    public GameObject[] dragObjects = [];
    public int endn;
    public bool istick = true;

    protected override void Start()
    {
        StartCoroutine(tick());
        // Set in time although tick is already started, because tick waits two seconds before it
        // first reads endn. With 5, food rounds come at 2 to 10 seconds and the bread at 12.
        endn = Rng.Range(5, 12);
    }

    public IEnumerator<object?> tick()
    {
        while (istick)
        {
            yield return TwoSeconds;
            if (endn > 0)
            {
                int index = Rng.Range(0, 5);
                float x = Rng.Range(-1.5f, 1.5f);
                if (index < food.Length && food[index] is { } template)
                {
                    var copy = GameObject.Instantiate(template, new Vector3(x, 3, 0), Quaternion.Identity);
                    var body = copy.GetComponent<Rigidbody>();
                    if (body is not null) body.isKinematic = false;
                    GameObject.Destroy(copy, 3f);
                }
                // Counts even when the index had no template, so the bread's turn still comes.
                endn--;
            }
            else
            {
                var body = bread?.GetComponent<Rigidbody>();
                if (body is not null)
                {
                    body.isKinematic = false;
                    body.AddForce(new Vector3(0, 1, 0), ForceMode.Force);
                }
                istick = false;
            }
        }
    }

    protected override void Update() => Riddle.FailIfFallen(bread);

    public void OnDrag(DragGesture? gesture)
    {
        if (gesture is null || Riddle.Locked || gesture.phase != ContinuousGesturePhase.Updated) return;
        Riddle.FollowDrag(gesture, dragObjects, true, false);
    }
}
