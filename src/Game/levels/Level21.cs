using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Level 21: a device with two spinning blades sinks past the bread; the bread can be taken once it is below.
/// A pinch slides the two poles apart or together, and a pole that reaches the blades blows the bread up.
/// </summary>
public sealed class Level21 : Behaviour
{
    static readonly Vector3 SinkPerStep = new(0, -0.004f, 0);
    const float BladeTurn = 5f;
    const float PoleStep = 0.1f;

    public GameObject? pole1;
    public GameObject? pole2;
    public GameObject? saw1;
    public GameObject? saw2;
    public GameObject? bread;
    public GameObject? sawDevice;
    public bool canpick;
    public bool Pinching;

    protected override void FixedUpdate()
    {
        if (Riddle.Ended || canpick || sawDevice is null) return;
        sawDevice.transform.Translate(SinkPerStep, Transform.Space.Self);
        if (bread is not null && sawDevice.transform.position.Y < bread.transform.position.Y)
        {
            canpick = true;
            return;
        }
        saw1?.transform.Rotate(new Vector3(0, 0, -BladeTurn), Transform.Space.Self);
        saw2?.transform.Rotate(new Vector3(0, 0, BladeTurn), Transform.Space.Self);
    }

    // Not lock-tested: the poles answer the fingers whatever the state of the level.
    public void OnPinch(PinchGesture? gesture)
    {
        if (gesture is null) return;
        switch (gesture.phase)
        {
            case ContinuousGesturePhase.Started:
                Pinching = true;
                break;
            case ContinuousGesturePhase.Updated:
                if (!Pinching) break;
                // One step per update whatever its size; an update without change counts as spreading.
                float s = gesture.deltaPinch < 0 ? -1f : 1f;
                pole1?.transform.Translate(new Vector3(-PoleStep * s, 0, 0), Transform.Space.World);
                pole2?.transform.Translate(new Vector3(PoleStep * s, 0, 0), Transform.Space.World);
                break;
            default:
                Pinching = false;
                break;
        }
    }

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || Riddle.Locked) return;
        if (bread is not null && gesture.selection == bread && canpick)
        {
            bread.SetActive(false);
            Riddle.Win();
        }
    }

    /// <summary>A pole has reached the blades (sent by the scene trigger).</summary>
    public void sawed()
    {
        Riddle.Fail();
        var explode = GameObject.Find("explode");
        if (explode is not null && bread is not null)
        {
            explode.transform.position = bread.transform.position + new Vector3(0, 0.3f, 0);
            explode.GetComponent<Animator>()?.SetTrigger("play");
            GameObject.Destroy(explode, 0.6f);
        }
        bread?.SetActive(false);
        GameManager.getInstance().playSfx("explosion");
    }
}
