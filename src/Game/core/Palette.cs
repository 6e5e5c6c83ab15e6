using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>The colours of the game's look, for what code draws itself.</summary>
public static class Palette
{
    public static readonly Color Ink = new(0x3B / 255f, 0x2A / 255f, 0x1E / 255f, 1);
    public static readonly Color Cream = new(1f, 0xF4 / 255f, 0xDC / 255f, 1);
    public static readonly Color Red = new(0xE4 / 255f, 0x57 / 255f, 0x2E / 255f, 1);
    public static readonly Color Blue = new(0x2E / 255f, 0x86 / 255f, 0xAB / 255f, 1);
    public static readonly Color Gold = new(0xF2 / 255f, 0xB7 / 255f, 0x05 / 255f, 1);
}
