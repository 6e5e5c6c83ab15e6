using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Helpers the dragging levels share.</summary>
public sealed class Util : Behaviour
{
    /// <summary>
    /// The point on the play plane z = 0 under the finger, for a dragged object; <paramref name="locky"/> keeps the
    /// object's own screen height, <paramref name="lockx"/> its own screen column.
    /// </summary>
    public static Vector3 GetWorldPos(Vector2 screenPos, GameObject dragobject, bool locky, bool lockx)
    {
        var cam = Camera.main;
        if (cam is null) return dragobject.transform.position;
        var s = cam.WorldToScreenPoint(dragobject.transform.position);
        var p = new Vector3(lockx ? s.X : screenPos.X, locky ? s.Y : screenPos.Y, 0);
        var ray = cam.ScreenPointToRay(p);
        return ray.origin + ray.direction * (-ray.origin.Z / ray.direction.Z);
    }

    /// <summary>Shakes the object's local position: 10 units up and down for 0.4 s, ending where it began.</summary>
    public static void shake(GameObject obj) =>
        Tween.ShakePosition(obj, new Vector3(0, 10, 0), 0.4f, local: true);
}
