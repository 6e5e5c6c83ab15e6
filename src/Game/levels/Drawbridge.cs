using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// A plank standing up at the edge of a gap, hinged at its own origin; a tap on it lays it down across the gap
/// (its collider turns with it), so the gap can be walked over. It goes down once.
/// </summary>
public sealed class Drawbridge : Behaviour
{
    /// <summary>The z angle of the plank once it lies across the gap.</summary>
    public float downAngle;
    public float seconds = 0.45f;
    /// <summary>Shown while the plank waits to be tapped.</summary>
    public GameObject? cue;
    public bool lowered;

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || Riddle.Locked || lowered || gesture.selection != gameObject) return;
        lowered = true;
        cue?.SetActive(false);
        Tween.RotateZ(gameObject, downAngle, seconds).SetEase(Ease.InQuad);
        GameManager.getInstance().playSfx("drop");
    }
}
