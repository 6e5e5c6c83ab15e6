using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>The walking character: while its switch is on it runs along its own left axis at its speed.</summary>
public sealed class MainCharacterMovement : Behaviour
{
    public float speed;
    public bool canWalk;
    public Animator? an;

    protected override void Start() => an = GetComponent<Animator>();

    // With the switch off it leaves everything, the running animation included, as it is.
    protected override void Update()
    {
        if (!canWalk) return;
        an?.SetBool("run", true);
        transform.Translate(new Vector3(-speed * Time.deltaTime, 0, 0), Transform.Space.Self);
    }
}
