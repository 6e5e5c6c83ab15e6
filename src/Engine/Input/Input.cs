using System.Numerics;

namespace Breadwinner.Engine;

public enum PointerPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>Keys the game and the hosts use.</summary>
public enum Key
{
    None, Space, Escape, Enter, Left, Right, Up, Down, A, D, W, S, F11, LeftAlt, RightAlt, LeftControl, RightControl,
    Backspace, Delete, Home, End, Tab, LeftShift, RightShift,
}

/// <summary>One finger (or the mouse button) this frame, in viewport pixels with the origin at the bottom left.</summary>
public struct Pointer
{
    public int id;
    public Vector2 position;
    public Vector2 startPosition;
    public Vector2 deltaPosition;
    public PointerPhase phase;
    public float startTime;
    /// <summary>A user-interface element took this press; gestures ignore it.</summary>
    public bool takenByUI;
}

/// <summary>
/// Device state for the current frame: pointers (mouse and touches), keys, typed text, the mouse wheel and the
/// accelerometer. Hosts and the script runner write raw state through <see cref="Feed"/>; at the start of each frame
/// it becomes this frame's state, with phases worked out from the previous frame.
/// </summary>
public static class Input
{
    const int MaxPointers = 10;
    static readonly Pointer[] current = new Pointer[MaxPointers];
    static readonly Pointer[] scratch = new Pointer[MaxPointers];
    static int currentCount;
    static readonly bool[] keys = new bool[32];
    static readonly bool[] keysBefore = new bool[32];
    static readonly bool[] keysUsed = new bool[32];
    static float wheel;
    static Vector2 mouseDelta;
    static Vector2 lastMouse;
    static bool mouseWasDown;
    static bool mouseDown;

    public static int touchCount => currentCount;
    public static Pointer GetTouch(int index) => current[index];
    public static ref Pointer GetTouchRef(int index) => ref current[index];

    /// <summary>The primary pointer's position (the mouse, or the first finger).</summary>
    public static Vector2 mousePosition { get; private set; }
    public static Vector3 acceleration { get; private set; } = new(0, 0, -1);
    public static float mouseScrollDelta => wheel;

    public static bool GetMouseButton(int button) => button == 0 && mouseDown;
    public static bool GetMouseButtonDown(int button) => button == 0 && mouseDown && !mouseWasDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && !mouseDown && mouseWasDown;

    /// <summary>Held this frame (a key that the user interface took reads as up until it is let go).</summary>
    public static bool GetKey(Key k) => keys[(int)k] && !keysUsed[(int)k];
    public static bool GetKeyDown(Key k) => keys[(int)k] && !keysBefore[(int)k] && !keysUsed[(int)k];
    public static bool GetKeyUp(Key k) => !keys[(int)k] && keysBefore[(int)k] && !keysUsed[(int)k];

    /// <summary>Held this frame, whoever took it.</summary>
    internal static bool KeyHeld(Key k) => keys[(int)k];

    internal static bool KeyPressed(Key k) => keys[(int)k] && !keysBefore[(int)k];

    /// <summary>
    /// The user interface took this key (a text field's Esc or letters): the rest of the game sees it as up from now
    /// until it is let go, its release included.
    /// </summary>
    internal static void UseKey(Key k)
    {
        if (keys[(int)k]) keysUsed[(int)k] = true;
    }

    /// <summary>The text typed since the last frame, pastes included, in the order it came ("" when none).</summary>
    public static string inputString { get; private set; } = "";

    /// <summary>"Mouse X" and "Mouse Y" (pointer motion this frame, in viewport pixels / 10), "Horizontal" (keys).</summary>
    public static float GetAxis(string axis) => axis switch
    {
        "Mouse X" => mouseDelta.X * 0.1f,
        "Mouse Y" => mouseDelta.Y * 0.1f,
        "Horizontal" => (GetKey(Key.Right) || GetKey(Key.D) ? 1f : 0f) - (GetKey(Key.Left) || GetKey(Key.A) ? 1f : 0f),
        _ => 0f,
    };

    /// <summary>Raw device state, written by hosts between frames.</summary>
    public static class Feed
    {
        internal struct Raw
        {
            public int id;
            public Vector2 position;
            public bool down;
            public bool used;
        }

        internal static readonly Raw[] raw = new Raw[MaxPointers];
        internal static float wheelAccum;
        internal static readonly bool[] rawKeys = new bool[32];
        internal static Vector3 rawAccel = new(0, 0, -1);
        internal static Vector2 rawMouse;
        internal static readonly System.Text.StringBuilder rawText = new();

        /// <summary>Finger (or mouse button) <paramref name="id"/> is down at this point, or lifted.</summary>
        public static void SetPointer(int id, Vector2 position, bool down)
        {
            for (int i = 0; i < MaxPointers; i++)
            {
                if (raw[i].used && raw[i].id == id) { raw[i].position = position; raw[i].down = down; return; }
            }
            if (!down) return;
            for (int i = 0; i < MaxPointers; i++)
            {
                if (raw[i].used) continue;
                raw[i] = new Raw { id = id, position = position, down = true, used = true };
                return;
            }
        }

        public static void LiftAll()
        {
            for (int i = 0; i < MaxPointers; i++) raw[i].down = false;
        }

        /// <summary>The mouse's position even when no button is held (hover).</summary>
        public static void SetMouse(Vector2 position) => rawMouse = position;

        public static void SetKey(Key k, bool down) => rawKeys[(int)k] = down;

        /// <summary>Typed or pasted text, delivered in <see cref="inputString"/> of the next frame.</summary>
        public static void AddText(string text) => rawText.Append(text);

        public static void AddWheel(float amount) => wheelAccum += amount;

        /// <summary>The accelerometer, in g; at rest (0, 0, −1).</summary>
        public static void SetAcceleration(Vector3 g) => rawAccel = g;
    }

    /// <summary>Makes the raw state this frame's state. Called first in every frame.</summary>
    internal static void Latch()
    {
        Array.Copy(keys, keysBefore, keys.Length);
        Array.Copy(Feed.rawKeys, keys, keys.Length);
        for (int k = 0; k < keys.Length; k++)
        {
            // A taken key stays taken through its release, so nobody sees it come up either.
            if (!keysUsed[k] || keys[k]) continue;
            keysUsed[k] = false;
            keysBefore[k] = false;
        }
        inputString = Feed.rawText.Length == 0 ? "" : Feed.rawText.ToString();
        Feed.rawText.Clear();
        wheel = Feed.wheelAccum;
        Feed.wheelAccum = 0;
        acceleration = Feed.rawAccel;

        // Keep the order of fingers stable: survivors first, in their old order, then new ones.
        var next = scratch;
        int n = 0;
        for (int i = 0; i < currentCount; i++)
        {
            var p = current[i];
            if (p.phase is PointerPhase.Ended or PointerPhase.Canceled) continue;
            int r = FindRaw(p.id);
            if (r < 0) { p.phase = PointerPhase.Canceled; p.deltaPosition = Vector2.Zero; next[n++] = p; continue; }
            var rp = Feed.raw[r];
            p.deltaPosition = rp.position - p.position;
            p.position = rp.position;
            p.phase = !rp.down ? PointerPhase.Ended : p.deltaPosition.LengthSquared() > 0 ? PointerPhase.Moved : PointerPhase.Stationary;
            next[n++] = p;
        }
        for (int i = 0; i < Feed.raw.Length; i++)
        {
            var rp = Feed.raw[i];
            if (!rp.used || !rp.down) continue;
            bool known = false;
            for (int k = 0; k < n; k++) if (next[k].id == rp.id && next[k].phase != PointerPhase.Ended) known = true;
            if (known || n >= MaxPointers) continue;
            next[n++] = new Pointer
            {
                id = rp.id, position = rp.position, startPosition = rp.position, phase = PointerPhase.Began,
                startTime = Time.unscaledTime,
            };
        }
        for (int i = 0; i < Feed.raw.Length; i++) if (Feed.raw[i].used && !Feed.raw[i].down) Feed.raw[i].used = false;
        for (int i = 0; i < n; i++) current[i] = next[i];
        currentCount = n;

        mouseWasDown = mouseDown;
        mouseDown = false;
        var mp = Feed.rawMouse;
        for (int i = 0; i < n; i++)
        {
            if (current[i].phase is PointerPhase.Ended or PointerPhase.Canceled) continue;
            mouseDown = true;
            mp = current[i].position;
            break;
        }
        if (!mouseDown && n > 0) mp = current[0].position;
        mouseDelta = mp - lastMouse;
        lastMouse = mp;
        mousePosition = mp;
    }

    static int FindRaw(int id)
    {
        for (int i = 0; i < Feed.raw.Length; i++) if (Feed.raw[i].used && Feed.raw[i].id == id) return i;
        return -1;
    }

    internal static void Reset()
    {
        currentCount = 0;
        Array.Clear(keys);
        Array.Clear(keysBefore);
        Array.Clear(keysUsed);
        inputString = "";
        Feed.rawText.Clear();
        Array.Clear(Feed.raw);
        Array.Clear(Feed.rawKeys);
        Feed.wheelAccum = 0;
        Feed.rawAccel = new Vector3(0, 0, -1);
        acceleration = Feed.rawAccel;
        wheel = 0;
        mouseDown = mouseWasDown = false;
        mouseDelta = Vector2.Zero;
        lastMouse = Feed.rawMouse = mousePosition = Vector2.Zero;
    }
}
