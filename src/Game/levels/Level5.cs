/*
 * A coroutine holds the bread still for startn seconds and then throws it; from there a tap on it
 * wins, while Update checks each frame whether it has fallen.
 */
using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 5: after a short random delay the bread is thrown; tap it before it falls off the screen.</summary>
public sealed class Level5 : Behaviour
{
    public GameObject? bread;
    public int startn;

    protected override void Start()
    {
        startn = Rng.Range(1, 4);
        // Started only after startn is drawn, since the routine builds its wait from that value.
        StartCoroutine(startThrow());
    }

    public IEnumerator<object?> startThrow()
    {
        yield return new WaitForSeconds(startn);
        var body = bread?.GetComponent<Rigidbody>();
        if (body is null) yield break;
        // Must come before the push, as a kinematic body does not respond to forces.
        body.isKinematic = false;
        body.AddForce(new Vector3(200, 400, 0), ForceMode.Force);
    }

    protected override void Update() => Riddle.FailIfFallen(bread);

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || Riddle.Locked) return;
        if (bread is not null && gesture.selection == bread)
        {
            bread.SetActive(false);
            Riddle.Win();
        }
    }
}
