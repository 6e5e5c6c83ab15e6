using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// A recognised gesture as a handler receives it. Positions are viewport pixels with the origin at the bottom left.
/// A recogniser hands the same record object every time, so its values hold during the handler call only.
/// </summary>
public abstract class Gesture
{
    /// <summary>The object under the finger (see each record for when it is picked), or null.</summary>
    public GameObject? selection;
    /// <summary>The finger's current point.</summary>
    public Vector2 position;
    /// <summary>Where the finger went down.</summary>
    public Vector2 startPosition;
    public int fingerId;
    public GestureRecognizer? recognizer;
}
