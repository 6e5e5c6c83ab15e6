using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 16: tilt the cover over the hole before the bread drops, then take the bread from the cover.</summary>
public sealed class Level16 : Behaviour
{
    static readonly WaitForSeconds FiveSeconds = new(5f);

    public GameObject? holeCover;
    public GameObject? bread;
    public bool canpick;
    public float speed = 10f;
    /// <summary>How far the cover may slide, in world x: the room's walls, so that it never leaves the screen.</summary>
    public float slideMin = float.NegativeInfinity;
    public float slideMax = float.PositiveInfinity;

    protected override void Start() => StartCoroutine(wait3());

    // The name says three; the bread hangs for five seconds.
    public IEnumerator<object?> wait3()
    {
        yield return FiveSeconds;
        var body = bread?.GetComponent<Rigidbody>();
        if (body is null) yield break;
        body.isKinematic = false;
        body.AddForce(new Vector3(0, -1, 0), ForceMode.Force);
    }

    // Steering goes on after the outcome: the cover is the player's toy.
    protected override void Update()
    {
        if (holeCover is null) return;
        float ax = Input.acceleration.X;
        if (MathF.Abs(ax) <= 0.1f) return;
        float dx = Math.Clamp(ax, -1f, 1f) * Time.deltaTime;
        var t = holeCover.transform;
        t.Translate(dx * speed, 0, 0);
        var p = t.position;
        if (p.X < slideMin || p.X > slideMax) t.position = p with { X = Math.Clamp(p.X, slideMin, slideMax) };
    }

    public void dropInHole()
    {
        var body = bread?.GetComponent<Rigidbody>();
        if (bread is null || body is null || body.isKinematic) return;
        bread.SetActive(false);
        Riddle.Fail();
    }

    public void dropOnCover()
    {
        if (bread is null || holeCover is null) return;
        var sphere = bread.GetComponent<SphereCollider>();
        if (sphere is not null) sphere.isTrigger = false;
        var body = bread.GetComponent<Rigidbody>();
        if (body is not null) body.isKinematic = true;
        bread.transform.position = new Vector3(holeCover.transform.position.X, bread.transform.position.Y + 0.2f, 0);
        // Resting on the cover, the bread rides along when the cover is tilted on.
        bread.transform.SetParent(holeCover.transform, true);
        canpick = true;
    }

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || Riddle.Locked) return;
        if (bread is not null && gesture.selection == bread && canpick)
        {
            GameObject.Destroy(bread);
            Riddle.Win();
        }
    }
}
