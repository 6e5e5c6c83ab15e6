using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The pond showcase's hand: a tap drops a copy of <see cref="pebble"/> from where it was made; left alone, one drops
/// every <see cref="every"/> seconds somewhere over the pond. Each pebble is gone after <see cref="keep"/> seconds.
/// A pebble that has come to rest (on a plank, say) leaves its layer for the default one, so that it stops stirring
/// the surface it lies on.
/// </summary>
public sealed class SandboxPebbles : Behaviour
{
    public GameObject? pebble;
    public float every = 4f;
    /// <summary>Left and right end of where pebbles drop on their own.</summary>
    public Vector2 span = new(-2.2f, 2.2f);
    public float dropHeight = 3.5f;
    public float keep = 25f;

    /// <summary>Pebbles dropped so far (for scripts and tests).</summary>
    public int dropped;

    float wait;
    readonly List<(Rigidbody body, float since)> falling = new();

    protected override void Start() => wait = every * 0.25f;

    protected override void Update()
    {
        Settle();
        if (every <= 0) return;
        wait -= Time.deltaTime;
        if (wait > 0) return;
        wait += every;
        Drop(new Vector2(Rng.Range(span.X, span.Y), dropHeight));
    }

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || Camera.main is not { } cam) return;
        var at = cam.ScreenToWorldPoint(new Vector3(gesture.position, 0));
        Drop(new Vector2(at.X, at.Y));
        wait = every;
    }

    void Drop(Vector2 at)
    {
        if (pebble is null) return;
        var copy = GameObject.Instantiate(pebble, new Vector3(at, pebble.transform.position.Z), Quaternion.Identity);
        if (!copy.ActiveSelf) copy.SetActive(true);
        GameObject.Destroy(copy, keep);
        dropped++;
        if (copy.GetComponent<Rigidbody>() is { } body) falling.Add((body, Time.time));
    }

    void Settle()
    {
        for (int i = falling.Count - 1; i >= 0; i--)
        {
            var (body, since) = falling[i];
            bool still = body.isKinematic || body.velocity.LengthSquared() < 0.01f;
            if (body.IsDestroyed || still && Time.time - since > 0.5f)
            {
                if (!body.IsDestroyed) body.gameObject.layer = Layers.Default;
                falling.RemoveAt(i);
            }
        }
    }
}
