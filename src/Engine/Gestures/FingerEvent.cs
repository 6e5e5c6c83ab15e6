using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>Something that happened to one held finger; the record object is reused like gesture records.</summary>
public abstract class FingerEvent
{
    /// <summary>The object concerned: the one under the finger at the event.</summary>
    public GameObject? selection;
    public Vector2 position;
    public int fingerId;
    public GestureRecognizer? detector;
}
