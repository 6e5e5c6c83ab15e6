namespace Breadwinner.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force acting for one step: velocity change = force / mass × step.</summary>
    Force = 0,
    /// <summary>Like Force, ignoring mass.</summary>
    Acceleration = 5,
    /// <summary>An impulse: velocity change = force / mass.</summary>
    Impulse = 1,
    /// <summary>A velocity change, ignoring mass.</summary>
    VelocityChange = 2,
}
