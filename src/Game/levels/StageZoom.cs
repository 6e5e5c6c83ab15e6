using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// On a stage prefab's root: shows more of the world than the shared stage does. Sets the camera below this object
/// to <see cref="orthographicSize"/> and scales the other children (the backdrop) by the same ratio, so that the
/// backdrop still fills the view and its horizon stays where it is on the screen.
/// </summary>
public sealed class StageZoom : Behaviour
{
    public float orthographicSize = 5f;

    protected override void Awake()
    {
        var cam = GetComponentInChildren<Camera>(true);
        if (cam is null || cam.orthographicSize <= 0 || orthographicSize <= 0) return;
        float k = orthographicSize / cam.orthographicSize;
        cam.orthographicSize = orthographicSize;
        foreach (var child in transform.children)
        {
            if (child == cam.transform) continue;
            var p = child.localPosition;
            child.localPosition = new Vector3(p.X * k, p.Y * k, p.Z);
            var s = child.localScale;
            child.localScale = new Vector3(s.X * k, s.Y * k, s.Z);
        }
    }
}
