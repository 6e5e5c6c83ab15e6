using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Breadwinner.Engine.Raylib;

/// <summary>Windowed or fullscreen (F11, Alt+Enter), and the windowed size to come back to and to remember.</summary>
public sealed class WindowMode
{
    int windowedW, windowedH;

    public bool Fullscreen { get; private set; }

    public WindowMode(int width, int height)
    {
        windowedW = width;
        windowedH = height;
    }

    /// <summary>Toggles on F11 or Alt+Enter; true when it toggled.</summary>
    public bool HandleKeys()
    {
        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        if (RL.IsKeyPressed(KeyboardKey.F11) || (alt && (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter))))
        {
            Toggle();
            return true;
        }
        if (!Fullscreen && !RL.IsWindowMinimized())
        {
            windowedW = RL.GetScreenWidth();
            windowedH = RL.GetScreenHeight();
        }
        return false;
    }

    public void Toggle()
    {
        if (!Fullscreen)
        {
            windowedW = RL.GetScreenWidth();
            windowedH = RL.GetScreenHeight();
        }
        // Borderless on the desktop's own mode: no mode switch, quick to leave.
        RL.ToggleBorderlessWindowed();
        Fullscreen = !Fullscreen;
        if (!Fullscreen) RL.SetWindowSize(windowedW, windowedH);
    }

    public void Remember(WindowSettings s)
    {
        s.width = Math.Clamp(windowedW, 90, 10000);
        s.height = Math.Clamp(windowedH, 160, 10000);
        s.fullscreen = Fullscreen;
    }
}
