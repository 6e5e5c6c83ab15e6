using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>The mouse's movement of this frame along an axis.</summary>
public static class Helper
{
    public static float GetMouseAxis(MouseAxis axis) => axis switch
    {
        MouseAxis.x => Input.GetAxis("Mouse X"),
        MouseAxis.y => Input.GetAxis("Mouse Y"),
        _ => 0f,
    };
}
