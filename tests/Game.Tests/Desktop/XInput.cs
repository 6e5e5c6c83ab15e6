using System.Runtime.InteropServices;
using Xunit;

namespace Breadwinner.Game.Tests.Desktop;

/// <summary>
/// Real pointer and key events on the X display, through the XTest extension: what a player's mouse and keyboard
/// would send to a game window, so that a test can play the window's own input path.
/// </summary>
internal sealed class XInput : IDisposable
{
    const string X11 = "libX11.so.6";
    const string Xtst = "libXtst.so.6";
    const ulong ControlLeftKeysym = 0xffe3;

    readonly nint display;
    readonly nint window;

    XInput(nint display, nint window)
    {
        this.display = display;
        this.window = window;
    }

    /// <summary>Whether this machine can send such events (an X display and the XTest library).</summary>
    public static bool Available =>
        OperatingSystem.IsLinux() && NativeLibrary.TryLoad(X11, out var a) && NativeLibrary.TryLoad(Xtst, out var b) && a != 0 && b != 0;

    /// <summary>Waits for the top-level window of the process and opens the display on it.</summary>
    public static XInput ForProcess(int pid, TimeSpan timeout)
    {
        var d = XOpenDisplay(0);
        Assert.True(d != 0, "the X display cannot be opened");
        var until = DateTime.UtcNow + timeout;
        var pidAtom = XInternAtom(d, "_NET_WM_PID", 0);
        while (DateTime.UtcNow < until)
        {
            var w = FindByPid(d, XDefaultRootWindow(d), pidAtom, pid, 2);
            if (w != 0) return new XInput(d, w);
            Thread.Sleep(100);
        }
        XCloseDisplay(d);
        throw new TimeoutException($"no window of process {pid} within {timeout.TotalSeconds} s");
    }

    static nint FindByPid(nint d, nint w, nint pidAtom, int pid, int depth)
    {
        if (XQueryTree(d, w, out _, out _, out var kids, out uint n) == 0) return 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var k = Marshal.ReadIntPtr(kids, i * IntPtr.Size);
                if (PidOf(d, k, pidAtom) == pid) return k;
                if (depth > 1 && FindByPid(d, k, pidAtom, pid, depth - 1) is var found && found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (kids != 0) XFree(kids);
        }
    }

    static long PidOf(nint d, nint w, nint pidAtom)
    {
        const nint AnyPropertyType = 0;
        if (XGetWindowProperty(d, w, pidAtom, 0, 1, 0, AnyPropertyType, out _, out int format, out var items, out _, out var data) != 0) return -1;
        try { return format == 32 && items > 0 ? Marshal.ReadInt64(data) & 0xffffffffL : -1; }
        finally
        {
            if (data != 0) XFree(data);
        }
    }

    /// <summary>Moves the pointer to a point of the window (pixels from its top left), wherever the window is now.</summary>
    public void MoveTo(int x, int y)
    {
        // Asked each time: a new window may still be moved after it appears (centred on the screen).
        XTranslateCoordinates(display, window, XDefaultRootWindow(display), 0, 0, out int left, out int top, out _);
        XTestFakeMotionEvent(display, -1, left + x, top + y, 0);
        XSync(display, 0);
    }

    public void Button(bool down)
    {
        XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
        XSync(display, 0);
    }

    public void Control(bool down)
    {
        XTestFakeKeyEvent(display, XKeysymToKeycode(display, (nint)ControlLeftKeysym), down ? 1 : 0, 0);
        XSync(display, 0);
    }

    /// <summary>A left click held for <paramref name="holdMs"/> at a point of the window.</summary>
    public void Click(int x, int y, int holdMs = 120)
    {
        MoveTo(x, y);
        Thread.Sleep(60);
        Button(true);
        Thread.Sleep(holdMs);
        Button(false);
    }

    public void Dispose()
    {
        // Nothing may stay pressed for the tests after this one.
        XTestFakeKeyEvent(display, XKeysymToKeycode(display, (nint)ControlLeftKeysym), 0, 0);
        XTestFakeButtonEvent(display, 1, 0, 0);
        XSync(display, 0);
        XCloseDisplay(display);
    }

    [DllImport(X11)] static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] static extern int XCloseDisplay(nint d);
    [DllImport(X11)] static extern nint XDefaultRootWindow(nint d);
    [DllImport(X11)] static extern int XQueryTree(nint d, nint w, out nint root, out nint parent, out nint children, out uint count);
    [DllImport(X11)] static extern int XFree(nint data);
    [DllImport(X11)] static extern nint XInternAtom(nint d, string name, int onlyIfExists);
    [DllImport(X11)]
    static extern int XGetWindowProperty(nint d, nint w, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nint items, out nint bytesAfter, out nint data);
    [DllImport(X11)] static extern int XTranslateCoordinates(nint d, nint src, nint dest, int x, int y, out int destX, out int destY, out nint child);
    [DllImport(X11)] static extern byte XKeysymToKeycode(nint d, nint keysym);
    [DllImport(X11)] static extern int XSync(nint d, int discard);
    [DllImport(Xtst)] static extern int XTestFakeMotionEvent(nint d, int screen, int x, int y, nint delay);
    [DllImport(Xtst)] static extern int XTestFakeButtonEvent(nint d, uint button, int press, nint delay);
    [DllImport(Xtst)] static extern int XTestFakeKeyEvent(nint d, uint keycode, int press, nint delay);
}
