using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Switches its object off once it has fallen below a height of −5, out of view, so it costs nothing more.</summary>
public sealed class selfDisablePer : Behaviour
{
    public const float Floor = -5f;

    protected override void FixedUpdate()
    {
        if (transform.position.Y < Floor) gameObject.SetActive(false);
    }
}
