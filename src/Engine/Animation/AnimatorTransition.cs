namespace Breadwinner.Engine;

/// <summary>
/// A move from one state (<see cref="from"/>, or "any") to another, taken as soon as every condition it names holds:
/// the <see cref="trigger"/> has been fired (and is then used up), the bool <see cref="whenTrue"/> is true, the bool
/// <see cref="whenFalse"/> is false, and with <see cref="atEnd"/> the state has played to its end (for a looping state:
/// at least one round). A transition from "any" does not restart the state it leads to unless <see cref="canSelf"/>.
/// In scene data: { "from": "any", "to": "boom", "trigger": "play" } or { "from": "boom", "to": "idle", "atEnd": true }
/// </summary>
public sealed class AnimatorTransition
{
    public string from = "";
    public string to = "";
    public string trigger = "";
    public string whenTrue = "";
    public string whenFalse = "";
    public bool atEnd;
    public bool canSelf;
}
