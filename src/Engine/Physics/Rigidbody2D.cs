namespace Breadwinner.Engine;

/// <summary>The same body under its flat name; every body of the game lives in one plane.</summary>
public sealed class Rigidbody2D : Rigidbody
{
}
