using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Shows <see cref="peeker"/> now and then, for a moment, on game time (a head that peeks out of its hole), until
/// <see cref="until"/> comes out itself; then it stays hidden. Only the picture: nothing of it can be touched.
/// </summary>
public sealed class PeekCue : Behaviour
{
    public GameObject? peeker;
    public GameObject? until;
    public float firstAfter = 0.4f;
    public float interval = 2.4f;
    public float visibleFor = 1.3f;

    float t;
    bool shown;
    bool over;

    protected override void Start() => peeker?.SetActive(false);

    protected override void Update()
    {
        if (over || peeker is null) return;
        if (until is not null && until.activeInHierarchy)
        {
            over = true;
            peeker.SetActive(false);
            return;
        }
        t += Time.deltaTime;
        bool show = t >= firstAfter && (t - firstAfter) % interval < visibleFor;
        if (show == shown) return;
        shown = show;
        peeker.SetActive(show);
        if (!show) return;
        peeker.transform.localScale = new Vector3(0.6f, 0.6f, 1);
        Tween.ScaleTo(peeker, Vector3.One, 0.18f).SetEase(Ease.OutBack);
    }
}

/// <summary>Breathes its object's size in and out (a ring that says "tap here"), until <see cref="until"/> is active.</summary>
public sealed class PulseCue : Behaviour
{
    public GameObject? until;
    public float amount = 0.08f;
    public float period = 1.1f;

    Vector3 rest;
    float t;

    protected override void Awake() => rest = transform.localScale;

    protected override void Update()
    {
        if (until is not null && until.activeInHierarchy)
        {
            gameObject.SetActive(false);
            return;
        }
        // Real time: it invites a tap while the start card still holds the level.
        t += Time.unscaledDeltaTime;
        float k = 1 + amount * MathF.Sin(t * MathF.Tau / period);
        transform.localScale = new Vector3(rest.X * k, rest.Y * k, rest.Z);
    }
}

/// <summary>
/// Once its object has been taken up by <see cref="carrier"/> (made its child), lifts it onto the carrier's back, so a
/// loaf picked up reads as carried off rather than pushed along.
/// </summary>
public sealed class CarryCue : Behaviour
{
    public GameObject? carrier;
    /// <summary>Where the object rides, in the carrier's own space.</summary>
    public Vector3 offset = new(0.1f, 0.45f, -0.5f);
    public float tilt = -12f;

    bool lifted;

    protected override void Update()
    {
        if (lifted || carrier is null || transform.parent != carrier.transform) return;
        lifted = true;
        Tween.MoveTo(gameObject, offset, 0.25f, local: true).SetEase(Ease.OutQuad);
        Tween.RotateZ(gameObject, tilt, 0.25f);
    }
}

/// <summary>A sneaking gait: while its object moves sideways, it bobs and rocks a little with every step.</summary>
public sealed class WaddleCue : Behaviour
{
    public float bob = 0.05f;
    public float rock = 5f;
    public float stepsPerUnit = 3f;

    float lastX;
    float travelled;
    float baseY;
    bool started;

    protected override void OnEnable()
    {
        lastX = transform.position.X;
        baseY = transform.position.Y;
        started = true;
    }

    protected override void LateUpdate()
    {
        if (!started) return;
        float x = transform.position.X;
        float dx = MathF.Abs(x - lastX);
        lastX = x;
        if (dx <= 0) return;
        travelled += dx;
        float phase = travelled * stepsPerUnit * MathF.Tau;
        var p = transform.position;
        transform.position = new Vector3(p.X, baseY + bob * MathF.Abs(MathF.Sin(phase)), p.Z);
        transform.localEulerAngles = new Vector3(0, 0, rock * MathF.Sin(phase));
    }
}

/// <summary>
/// Level 4's warning before the loaf drops: the loaf's picture sways on its peg, and shakes hard once the next tick
/// lets it go. It reads the level's count of food still to come, and changes nothing of it.
/// </summary>
public sealed class DropCue : Behaviour
{
    public Level4? level;
    /// <summary>The picture that sways (a child of the loaf, so the loaf's body is never turned).</summary>
    public Transform? art;
    /// <summary>The dotted way down, shown while the loaf waits.</summary>
    public GameObject? guide;
    public float sway = 3f;
    public float shake = 14f;

    float t;

    protected override void Update()
    {
        if (art is null || level is null) return;
        var body = level.bread?.GetComponent<Rigidbody>();
        if (body is not null && !body.isKinematic)
        {
            if (art.localEulerAngles.Z != 0) art.localEulerAngles = Vector3.Zero;
            guide?.SetActive(false);
            return;
        }
        t += Time.deltaTime;
        // No food left to come: the loaf goes at the next tick, at most two seconds away.
        bool next = level.istick && level.endn <= 0;
        float angle = next ? shake * MathF.Sin(t * 28f) : sway * MathF.Sin(t * 2.2f);
        art.localEulerAngles = new Vector3(0, 0, angle);
    }
}

/// <summary>
/// Level 5's warning before the throw: the springboard is pressed down while the throw comes, quivers at the end and
/// springs up as the loaf goes. It reads the level's delay and changes nothing of it.
/// </summary>
public sealed class ChargeCue : Behaviour
{
    public Level5? level;
    /// <summary>The loaf's picture, which rides down with the board.</summary>
    public Transform? breadArt;
    public float squash = 0.35f;
    /// <summary>The board's height in world units, for keeping its foot on the ground as it squashes.</summary>
    public float height = 1.2f;

    Vector3 rest, artRest;
    float t;
    bool sprung;

    protected override void Start()
    {
        rest = transform.localPosition;
        if (breadArt is not null) artRest = breadArt.localPosition;
    }

    protected override void Update()
    {
        if (level is null || sprung) return;
        var body = level.bread?.GetComponent<Rigidbody>();
        if (body is not null && !body.isKinematic)
        {
            sprung = true;
            transform.localScale = new Vector3(1, 1.15f, 1);
            transform.localPosition = rest + new Vector3(0, 0.075f * height, 0);
            Tween.ScaleTo(gameObject, Vector3.One, 0.3f).SetEase(Ease.OutBack);
            Tween.MoveTo(gameObject, rest, 0.3f, local: true);
            if (breadArt is not null) breadArt.localPosition = artRest;
            return;
        }
        t += Time.deltaTime;
        float wait = Math.Max(0.5f, level.startn);
        float k = Math.Clamp(t / wait, 0, 1);
        float s = 1 - squash * k;
        float quiver = k > 0.6f ? 0.04f * MathF.Sin(t * 60f) : 0f;
        transform.localScale = new Vector3(1, s + quiver, 1);
        float drop = (1 - s) * height / 2;
        transform.localPosition = rest - new Vector3(0, drop, 0);
        if (breadArt is not null) breadArt.localPosition = artRest - new Vector3(0, 2 * drop, 0);
    }
}
