using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// Reads the mouse, touches, keys and a gamepad each frame and feeds them to the engine's input, in viewport
/// pixels with the origin at the bottom left: the left button is finger 0, Ctrl adds finger 1 mirrored through
/// the centre, real touches are fingers 10 and up, the wheel scrolls, typed and pasted text goes to the engine, and
/// tilt and shake are simulated (from the keys only while no text field has the keyboard).
/// </summary>
public sealed class DeviceInput
{
    public const int MouseFinger = 0;
    public const int MirrorFinger = 1;
    public const int FirstTouchFinger = 10;
    const int MaxTouches = 8;
    const float StickDeadZone = 0.15f;

    static readonly (KeyboardKey device, Key key)[] Keys =
    [
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.LeftShift, Key.LeftShift),
        (KeyboardKey.RightShift, Key.RightShift),
    ];

    static readonly Func<int> NextChar = RL.GetCharPressed;
    static readonly Func<string?> Clipboard = RL.GetClipboardText_;

    readonly MotionSimulator motion = new();
    bool pressInside;
    bool mirrorDown;
    int touchesBefore;
    readonly Vector2[] touchAt = new Vector2[MaxTouches];

    public MotionSimulator Motion => motion;

    /// <summary>Feeds this frame's device state. With <paramref name="simulateMotion"/> false the accelerometer is left alone.</summary>
    public void Feed(Letterbox box, float dt, bool simulateMotion)
    {
        int vw = Screen.width, vh = Screen.height;
        var mouseWindow = RL.GetMousePosition();
        var mouse = box.ToViewport(mouseWindow, vw, vh);
        Input.Feed.SetMouse(mouse);

        bool left = RL.IsMouseButtonDown(MouseButton.Left);
        bool ctrl = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        // A press that starts on the bars is not a touch of the game.
        if (RL.IsMouseButtonPressed(MouseButton.Left)) pressInside = box.Contains(mouseWindow);
        if (!left) pressInside = false;
        bool down = left && pressInside;
        Input.Feed.SetPointer(MouseFinger, mouse, down);
        mirrorDown = down && ctrl;
        Input.Feed.SetPointer(MirrorFinger, Letterbox.Mirror(mouse, vw, vh), mirrorDown);

        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) Input.Feed.AddWheel(wheel);

        FeedTouches(box, vw, vh, left, mouseWindow);

        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        foreach (var (device, key) in Keys)
        {
            bool k = RL.IsKeyDown(device);
            // Alt+Enter is the fullscreen toggle, not an Enter for the game.
            if (key == Key.Enter) k = (k || RL.IsKeyDown(KeyboardKey.KpEnter)) && !alt;
            Input.Feed.SetKey(key, k);
        }
        bool shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
        bool paste = (ctrl && RL.IsKeyPressed(KeyboardKey.V)) || (shift && RL.IsKeyPressed(KeyboardKey.Insert));
        if (KeyboardText.Collect(NextChar, paste, Clipboard) is { } typed) Input.Feed.AddText(typed);

        if (!simulateMotion) return;
        // Letters and arrows typed into a field are not a tilt, nor its spaces a shake.
        bool typing = TextField.focused is not null;
        float tilt = typing ? 0f : (RL.IsKeyDown(KeyboardKey.Right) || RL.IsKeyDown(KeyboardKey.D) ? 1f : 0f)
                   - (RL.IsKeyDown(KeyboardKey.Left) || RL.IsKeyDown(KeyboardKey.A) ? 1f : 0f);
        if (RL.IsGamepadAvailable(0))
        {
            float stick = RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            if (MathF.Abs(stick) > StickDeadZone) tilt += stick;
        }
        if (!typing && RL.IsKeyPressed(KeyboardKey.Space)) motion.Shake();
        motion.TrackMouse(mouseWindow, dt);
        Input.Feed.SetAcceleration(motion.Step(dt, tilt));
    }

    void FeedTouches(Letterbox box, int vw, int vh, bool mouseDown, Vector2 mouseWindow)
    {
        int n = Math.Min(RL.GetTouchPointCount(), MaxTouches);
        // On the desktop raylib reports the held mouse as one touch: that one is the mouse finger already.
        if (n == 1 && mouseDown && Vector2.DistanceSquared(RL.GetTouchPosition(0), mouseWindow) < 1f) n = 0;
        for (int i = 0; i < n; i++)
        {
            touchAt[i] = box.ToViewport(RL.GetTouchPosition(i), vw, vh);
            Input.Feed.SetPointer(FirstTouchFinger + i, touchAt[i], true);
        }
        // A lifted finger ends where it was last seen.
        for (int i = n; i < touchesBefore; i++)
            Input.Feed.SetPointer(FirstTouchFinger + i, touchAt[i], false);
        touchesBefore = n;
    }

    /// <summary>Lifts every finger (when the window loses the game, e.g. minimised).</summary>
    public void LiftAll()
    {
        Input.Feed.LiftAll();
        pressInside = false;
        touchesBefore = 0;
    }
}
